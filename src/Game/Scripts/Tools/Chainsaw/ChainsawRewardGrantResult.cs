namespace Calderwynfield.Tools;

/// <summary>What the wheel of fortune's chainsaw prize did.</summary>
/// <param name="IsSuccess">The prize was given.</param>
/// <param name="WasDemoStarted">A new rental was started.</param>
/// <param name="WasFuelRefilled">The tank was filled.</param>
/// <param name="WasEquipped">The chainsaw was selected.</param>
public readonly record struct ChainsawRewardGrantResult(bool IsSuccess, bool WasDemoStarted, bool WasFuelRefilled, bool WasEquipped);
