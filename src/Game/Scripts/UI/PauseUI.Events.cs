using Calderwynfield.Engine;

namespace Calderwynfield.UI;

/// <summary>
/// The pause menu's announcements. The menu raises a settings event after it has stored the new value, so a
/// listener reads the new setting.
/// </summary>
public partial class PauseUI
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The pause menu opened.</summary>
    public static event Action? OnEnterPauseUI;

    /// <summary>The pause menu closed (the time scale is back to 1).</summary>
    public static event Action? OnExitPauseUI;

    /// <summary>The sound switch was toggled.</summary>
    public static event Action? OnChangeSound;

    /// <summary>The music switch was toggled.</summary>
    public static event Action? OnChangeMusic;

    /// <summary>The joystick switch was toggled; carries the new value.</summary>
    public static event Action<bool>? OnChangeJoystick;

    /// <summary>The menu was left with Continue: the look input reads the sensitivity again.</summary>
    public static event Action? OnChangeSensitivity;

    /// <summary>The player asked to be put back on a safe spot (on foot).</summary>
    public static event Action? OnPlayerStuck;

    internal static void RaiseEnterPauseUI() => OnEnterPauseUI?.Invoke();

    internal static void RaiseExitPauseUI() => OnExitPauseUI?.Invoke();

    internal static void RaiseChangeSound() => OnChangeSound?.Invoke();

    internal static void RaiseChangeMusic() => OnChangeMusic?.Invoke();

    internal static void RaiseChangeJoystick(bool floating) => OnChangeJoystick?.Invoke(floating);

    internal static void RaiseChangeSensitivity() => OnChangeSensitivity?.Invoke();

    internal static void RaisePlayerStuck() => OnPlayerStuck?.Invoke();

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnEnterPauseUI = null;
            OnExitPauseUI = null;
            OnChangeSound = null;
            OnChangeMusic = null;
            OnChangeJoystick = null;
            OnChangeSensitivity = null;
            OnPlayerStuck = null;
        });
        return true;
    }
}
