using Calderwynfield.Engine;

namespace Calderwynfield.UI;

/// <summary>The combo tutorial window's announcements; while it is shown the action button's glow is forced on.</summary>
public partial class ComboSystemTutorial
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The combo tutorial window appeared.</summary>
    public static event Action? OnComboTutorialShown;

    /// <summary>The combo tutorial window went away.</summary>
    public static event Action? OnComboTutorialHidden;

    internal static void RaiseComboTutorialShown() => OnComboTutorialShown?.Invoke();

    internal static void RaiseComboTutorialHidden() => OnComboTutorialHidden?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnComboTutorialShown = null;
            OnComboTutorialHidden = null;
        });
        return true;
    }
}
