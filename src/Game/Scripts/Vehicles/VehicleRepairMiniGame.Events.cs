using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>The vehicle repair mini-game: its announcement that a repair could not be paid.</summary>
public partial class VehicleRepairMiniGame
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A vehicle repair could not be paid; the tools shop opens on it.</summary>
    public static event Action? OnNotEnoughCurrency;

    internal static void RaiseNotEnoughCurrency() => OnNotEnoughCurrency?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
