using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>The house construction station's window: its announcement that a purchase could not be paid.</summary>
public partial class HouseConstructionStationMiniGameUI
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A house construction purchase could not be paid; the tools shop opens on it.</summary>
    public static event Action? OnNotEnoughCurrency;

    internal static void RaiseNotEnoughCurrency() => OnNotEnoughCurrency?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
