using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The chainsaw refuel station: its announcement that a refuel could not be paid.</summary>
public partial class ChainsawRefuelStationInteractable
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A refuel could not be paid; the tools shop opens on it.</summary>
    public static event Action? OnNotEnoughCurrency;

    internal static void RaiseNotEnoughCurrency() => OnNotEnoughCurrency?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
