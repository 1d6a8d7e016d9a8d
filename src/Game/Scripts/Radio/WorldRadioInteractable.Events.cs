using Calderwynfield.Engine;

namespace Calderwynfield.Radio;

/// <summary>The radio in the world: its announcement that its purchase could not be paid.</summary>
public partial class WorldRadioInteractable
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The radio's purchase could not be paid; the tools shop opens on it.</summary>
    public static event Action? OnNotEnoughCurrency;

    internal static void RaiseNotEnoughCurrency() => OnNotEnoughCurrency?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
