using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The axe rhythm's announcements: its perfect-hit window, which the action button's glow follows, and the lock of
/// hit input, which the interaction handler follows.
/// </summary>
public partial class AxeRhythmController
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The perfect-hit window opened after a swing's recovery.</summary>
    public static event Action? OnPerfectWindowStarted;

    /// <summary>The perfect-hit window closed.</summary>
    public static event Action? OnPerfectWindowEnded;

    /// <summary>The rhythm locked hit input (raised only when the lock changes).</summary>
    public static event Action? OnBlockHitRequested;

    /// <summary>The rhythm unlocked hit input again (raised only when the lock changes).</summary>
    public static event Action? OnUnlockHitRequested;

    internal static void RaiseBlockHitRequested() => OnBlockHitRequested?.Invoke();

    internal static void RaiseUnlockHitRequested() => OnUnlockHitRequested?.Invoke();

    internal static void RaisePerfectWindowStarted() => OnPerfectWindowStarted?.Invoke();

    internal static void RaisePerfectWindowEnded() => OnPerfectWindowEnded?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnPerfectWindowStarted = null;
            OnPerfectWindowEnded = null;
            OnBlockHitRequested = null;
            OnUnlockHitRequested = null;
        });
        return true;
    }
}
