using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>A processing station's warehouse: its announcement that an unlock could not be paid.</summary>
public partial class StationWarehouse
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A warehouse unlock could not be paid; the tools shop opens on it.</summary>
    public static event Action? OnNotEnoughCurrency;

    internal static void RaiseNotEnoughCurrency() => OnNotEnoughCurrency?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
