namespace Calderwynfield.Engine;

/// <summary>Application-wide state: focus, pause, quit, frame-rate target and the data folder.</summary>
public static partial class Application
{
    /// <summary>Frame-rate target the desktop host applies (60 by default in the game; -1 = host default).</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>The folder for preferences, saves and logs. The host sets it before the first frame.</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "calderwynfield");

    /// <summary>The game's version string.</summary>
    public static string version { get; set; } = "1.0.0";

    public static string productName { get; set; } = "Calderwynfield";

    public static string companyName { get; set; } = "Quorvandel";

    /// <summary>True while the frame loop runs.</summary>
    public static bool isPlaying { get; internal set; }

    /// <summary>True when the window has focus.</summary>
    public static bool isFocused { get; internal set; } = true;

    /// <summary>True in development builds (same as <see cref="Debug.isDebugBuild"/>).</summary>
    public static bool IsDevelopmentBuild => Debug.isDebugBuild;

    /// <summary>True when running without a window (tests, tools).</summary>
    public static bool isBatchMode { get; internal set; }

    /// <summary>Set once <see cref="Quit"/> was called; the loop ends after the current frame.</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>Raised once while quitting, after every OnApplicationQuit; modules flush their files here.</summary>
    public static event Action? quitting;

    /// <summary>Raised when focus changes.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public static void Quit()
    {
        if (!IsQuitting)
        {
            EngineRuntime.QuitRequested = true;
        }
    }

    internal static void RaiseQuitting()
    {
        try
        {
            quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void RaiseFocusChanged(bool focused)
    {
        try
        {
            focusChanged?.Invoke(focused);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void Reset()
    {
        targetFrameRate = -1;
        runInBackground = false;
        isPlaying = false;
        isFocused = true;
        IsQuitting = false;
        quitting = null;
        focusChanged = null;
    }
}
