namespace Calderwynfield.Engine;

/// <summary>
/// The frame clocks. Scaled time follows <see cref="timeScale"/>; unscaled time follows the host's clock. Inside a
/// fixed step, <see cref="deltaTime"/> and <see cref="time"/> read the fixed-step values.
/// </summary>
public static class Time
{
    internal static double _time;
    internal static double _unscaledTime;
    internal static double _realtime;
    internal static double _fixedTime;
    internal static double _fixedUnscaledTime;
    internal static double _levelLoadTime;
    internal static float _deltaTime;
    internal static float _unscaledDeltaTime;
    internal static float _fixedDeltaTime = 0.02f;
    internal static float _timeScale = 1f;
    internal static float _maximumDeltaTime = 1f / 3f;
    internal static int _maximumFixedStepsPerFrame = DefaultMaximumFixedStepsPerFrame;
    internal static int _frameCount;
    internal static bool _inFixedTimeStep;

    /// <summary>Scaled time since start-up, in seconds (the fixed-step time inside a fixed step).</summary>
    public static float time => (float)(_inFixedTimeStep ? _fixedTime : _time);

    /// <summary>Scaled time as a double.</summary>
    public static double timeAsDouble => _inFixedTimeStep ? _fixedTime : _time;

    /// <summary>Scaled seconds since the last frame (the fixed step inside a fixed step).</summary>
    public static float deltaTime => _inFixedTimeStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Unscaled time since start-up.</summary>
    public static float unscaledTime => (float)_unscaledTime;

    /// <summary>Unscaled time as a double.</summary>
    public static double unscaledTimeAsDouble => _unscaledTime;

    /// <summary>Unscaled seconds since the last frame (clamped like the scaled delta).</summary>
    public static float unscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Real seconds since start-up; keeps running while time is scaled to zero.</summary>
    public static float realtimeSinceStartup => (float)_realtime;

    /// <summary>Real seconds since start-up, as a double.</summary>
    public static double realtimeSinceStartupAsDouble => _realtime;

    /// <summary>Scaled seconds since the last scene was activated.</summary>
    public static float timeSinceLevelLoad => (float)((_inFixedTimeStep ? _fixedTime : _time) - _levelLoadTime);

    /// <summary>Scaled time of the current or last fixed step.</summary>
    public static float fixedTime => (float)_fixedTime;

    /// <summary>Unscaled time of the current or last fixed step.</summary>
    public static float fixedUnscaledTime => (float)_fixedUnscaledTime;

    /// <summary>Length of one fixed (physics) step in scaled seconds. Default 0.02.</summary>
    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>Time scale, at least 0. 0 stops scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Debug.LogWarning("Time.timeScale must be finite and non-negative; clamped to 0.");
                value = 0f;
            }

            _timeScale = value;
        }
    }

    /// <summary>Upper bound of a frame's unscaled delta (default 1/3 s), so a stall does not make a huge step.</summary>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = value > 0f ? value : _maximumDeltaTime;
    }

    /// <summary>The default of <see cref="maximumFixedStepsPerFrame"/>.</summary>
    public const int DefaultMaximumFixedStepsPerFrame = 3;

    /// <summary>
    /// The most fixed steps one frame runs (default 3; 0 for no limit but <see cref="maximumDeltaTime"/>). After a
    /// frame that took longer than this many steps cover (60 ms at the default 20 ms step), the physics time
    /// beyond them is dropped: <see cref="fixedTime"/> jumps ahead with the frame's time and the world moves on
    /// from where its last step left it, slower for that frame instead of making up for it. Without the limit a
    /// slow frame asks for more steps, the steps make the next frame slower still, and a burst of physics work
    /// turns into a run of frames of a second each. Scaled time, timers and tweens keep the frame's whole time. The
    /// headless host turns the limit off: a driven clock plays every frame in full.
    /// </summary>
    public static int maximumFixedStepsPerFrame
    {
        get => _maximumFixedStepsPerFrame;
        set => _maximumFixedStepsPerFrame = Math.Max(0, value);
    }

    /// <summary>Frames stepped since start-up; the first frame reads 1.</summary>
    public static int frameCount => _frameCount;

    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool inFixedTimeStep => _inFixedTimeStep;

    internal static void Reset()
    {
        _time = _unscaledTime = _realtime = _fixedTime = _fixedUnscaledTime = _levelLoadTime = 0;
        _deltaTime = _unscaledDeltaTime = 0;
        _fixedDeltaTime = 0.02f;
        _timeScale = 1f;
        _maximumDeltaTime = 1f / 3f;
        _maximumFixedStepsPerFrame = DefaultMaximumFixedStepsPerFrame;
        _frameCount = 0;
        _inFixedTimeStep = false;
    }
}
