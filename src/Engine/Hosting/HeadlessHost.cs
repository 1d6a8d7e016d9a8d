namespace Calderwynfield.Engine;

/// <summary>
/// Runs the engine with no window, GPU or sound device, on a clock the caller drives. Creating one resets all
/// engine and registered game state; tests create one per test. It plays each frame's time in full
/// (<see cref="Time.maximumFixedStepsPerFrame"/> is 0); set the limit again to play as the desktop does.
/// </summary>
public sealed class HeadlessHost : IDisposable, IWindowState
{
    private bool _disposed;

    public HeadlessHost(bool echoLogToConsole = false)
    {
        EngineRuntime.ResetAll();
        // The caller drives the clock: every frame's time is played in full, however long the frame, and a scene's
        // build takes no game time.
        Time.maximumFixedStepsPerFrame = 0;
        SceneManager.BuildTimeCounts = false;
        Debug.ConsoleEnabled = echoLogToConsole;
        Application.isBatchMode = true;
        EngineRuntime.Window = this;
    }

    /// <summary>Every line logged since the host was created.</summary>
    public List<LogEntry> Log { get; } = new();

    public bool IsFocused { get; private set; } = true;

    public bool IsHidden { get; private set; }

    public bool CloseRequested { get; private set; }

    /// <summary>True once the game quit (the loop has ended).</summary>
    public bool HasQuit => EngineRuntime.HasEnded;

    /// <summary>Starts capturing the log (called by the constructor after the reset).</summary>
    public HeadlessHost CaptureLog()
    {
        Debug.LogMessageReceived += Log.Add;
        return this;
    }

    /// <summary>Runs exactly one frame of the given real duration.</summary>
    public void Step(float unscaledDeltaTime = 1f / 60f) => EngineRuntime.RunFrame(unscaledDeltaTime);

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public void StepFrames(int frames, float unscaledDeltaTime = 1f / 60f)
    {
        for (var i = 0; i < frames && !HasQuit; i++)
        {
            Step(unscaledDeltaTime);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void RunFor(double seconds, float unscaledDeltaTime = 1f / 60f)
    {
        var end = Time._realtime + seconds - 1e-9;
        while (Time._realtime < end && !HasQuit)
        {
            Step(unscaledDeltaTime);
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float unscaledDeltaTime = 1f / 60f)
    {
        for (var i = 0; i < maxFrames && !HasQuit; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(unscaledDeltaTime);
        }

        return condition();
    }

    /// <summary>Simulates the window losing or gaining focus, and being minimised or restored; applied next frame.</summary>
    public void SimulateWindow(bool focused, bool hidden)
    {
        IsFocused = focused;
        IsHidden = hidden;
    }

    /// <summary>Simulates pressing the window's close button; applied next frame.</summary>
    public void SimulateCloseButton() => CloseRequested = true;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Debug.LogMessageReceived -= Log.Add;
        Debug.ConsoleEnabled = true;
        if (ReferenceEquals(EngineRuntime.Window, this))
        {
            EngineRuntime.Window = null;
        }
    }
}
