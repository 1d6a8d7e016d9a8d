using Calderwynfield.Engine;

namespace Calderwynfield.Tutorial;

/// <summary>The first-play tutorial's announcements that other features hear.</summary>
public partial class TutorialController
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The first-play tutorial was finished (raised once, when its last stage completes).</summary>
    public static event Action? OnFinishTutorial;

    /// <summary>Raises <see cref="OnFinishTutorial"/>.</summary>
    internal static void RaiseFinishTutorial() => OnFinishTutorial?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnFinishTutorial = null);
        return true;
    }
}
