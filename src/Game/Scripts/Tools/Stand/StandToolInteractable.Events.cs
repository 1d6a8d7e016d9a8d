using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

public partial class StandToolInteractable
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A soft-currency unlock could not be paid; the tools shop opens on it.</summary>
    public static event Action? OnNotEnoughCurrency;

    private static void RaiseNotEnoughCurrency() => OnNotEnoughCurrency?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
