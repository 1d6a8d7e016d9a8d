using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The axe rhythm's announcements of its perfect-hit window, which the action button's glow follows.</summary>
public partial class AxeRhythmController
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The perfect-hit window opened after a swing's recovery.</summary>
    public static event Action? OnPerfectWindowStarted;

    /// <summary>The perfect-hit window closed.</summary>
    public static event Action? OnPerfectWindowEnded;

    internal static void RaisePerfectWindowStarted() => OnPerfectWindowStarted?.Invoke();

    internal static void RaisePerfectWindowEnded() => OnPerfectWindowEnded?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnPerfectWindowStarted = null;
            OnPerfectWindowEnded = null;
        });
        return true;
    }
}
