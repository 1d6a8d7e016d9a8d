/*
 * Runs a state machine that Update feeds through Tick: a warm-up runs out, a window of frames is
 * counted, and EvaluateWindow sorts its average into bad, neutral or good. A window that changes
 * nothing is followed at once by the next; a change of render scale or quality level puts a
 * warm-up in between. Pause and Resume keep a set of reason bits that overrides this cycle, and
 * sampling starts again when the set is empty. AfterInit has to validate the tuning before the
 * first factor is applied, because Normalize relies on ordered bounds. Apply sets the factor and
 * RenderScale together, and SaveCalibration then stores what Apply left.
 */
using System.Globalization;
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>Where adaptive resolution stands.</summary>
public enum AdaptiveResolutionState
{
    /// <summary>
    /// Zero, so a new instance is in this state before AfterInit has run.
    /// </summary>
    InitialWarmup = 0,
    Measuring = 1,
    PostChangeWarmup = 2,
    ResumeWarmup = 3,
    /// <summary>
    /// Tick has no case for this state, so no time or frames are counted until Resume leaves it.
    /// </summary>
    Paused = 4,
}

/// <summary>How a measurement window went.</summary>
public enum FpsWindowClassification
{
    Bad = 0,
    /// <summary>
    /// Includes averages exactly on a threshold: with 30 and 45, both 30.0 and 45.0 are neutral,
    /// since the comparisons are strict.
    /// </summary>
    Neutral = 1,
    Good = 2,
}

/// <summary>Why adaptive resolution is not sampling; any combination.</summary>
[Flags]
public enum AdaptiveResolutionPauseReason
{
    None = 0,
    /// <summary>
    /// The reasons are separate bits so that they can overlap: application pause with focus lost is
    /// 1 | 2 = 3, and regaining focus leaves 1, which is still a pause.
    /// </summary>
    ApplicationPause = 1,
    FocusLost = 2,
    External = 4,
    Ads = 8,
}

/// <summary>
/// Adaptive resolution (a surviving service): measures the average frame rate over windows of real time and
/// adjusts the 3D view's render scale (<see cref="RenderScale"/>) within bounds, down after a bad window and up
/// after a run of good ones. The chosen factor is the device's calibration, kept in the preferences with the
/// configuration version it belongs to. Sampling stops while the application is paused or unfocused and while an
/// advertisement is on screen, and restarts with a warm-up after each pause and each scene load.
/// </summary>
public sealed partial class AdaptiveResolutionSystem : SingletonBehaviourDontDestroy<AdaptiveResolutionSystem>
{
    /// <summary>Lower bound of the minimum factor, the step and every duration.</summary>
    public const float MinimumPositiveValue = 0.01f;

    /// <summary>Two factors closer than this are equal.</summary>
    public const float FactorComparisonEpsilon = 0.0001f;

    /// <summary>
    /// Mask for the arguments of Pause and Resume. A bit outside it, such as 16, is dropped before
    /// it can enter the active set.
    /// </summary>
    private const AdaptiveResolutionPauseReason KnownReasons = AdaptiveResolutionPauseReason.ApplicationPause
        | AdaptiveResolutionPauseReason.FocusLost | AdaptiveResolutionPauseReason.External | AdaptiveResolutionPauseReason.Ads;

    /// <summary>The shipped tuning of the adaptive resolution, which the fields below start from.</summary>
    private static AdaptiveResolutionConfig Tuning => Monetization.LiveOpsFeature.AdaptiveResolutionFile.Asset;

    /// <summary>
    /// The initialisers copy the tuning as it stands; ValidateConfiguration brings the copies into
    /// range later, so code that runs before AfterInit must not count on ordered bounds.
    /// </summary>
    [SerializeField] private float _defaultFixedDpiFactor = Tuning.DefaultFixedDpiFactor;
    [SerializeField] private float _minFixedDpiFactor = Tuning.MinFixedDpiFactor;
    [SerializeField] private float _maxFixedDpiFactor = Tuning.MaxFixedDpiFactor;
    [SerializeField] private float _adjustmentStep = Tuning.AdjustmentStep;
    [SerializeField] private int _configVersion = Tuning.ConfigVersion;
    [SerializeField] private float _initialWarmupDuration = Tuning.InitialWarmupDuration;
    [SerializeField] private float _measurementDuration = Tuning.MeasurementDuration;
    [SerializeField] private float _postChangeWarmupDuration = Tuning.PostChangeWarmupDuration;
    [SerializeField] private float _resumeWarmupDuration = Tuning.ResumeWarmupDuration;
    [SerializeField] private float _lowFpsThreshold = Tuning.LowFpsThreshold;
    [SerializeField] private float _highFpsThreshold = Tuning.HighFpsThreshold;
    [SerializeField] private int _badWindowsRequired = Tuning.BadWindowsRequired;
    [SerializeField] private int _goodWindowsRequired = Tuning.GoodWindowsRequired;
    [SerializeField] private bool _enableDebugLogs;

    private AdaptiveResolutionState _state;
    /// <summary>
    /// Shared by the three warm-up states, hence the reset whenever one begins. The measured window
    /// has its own clock below.
    /// </summary>
    private float _stateElapsedTime;
    private float _measurementElapsedTime;
    private int _measurementFrameCount;
    /// <summary>
    /// At most one of the two streaks is above zero, as a window of one kind clears the other. They
    /// last from window to window, but a pause or a scene load clears them.
    /// </summary>
    private int _badWindowStreak;
    private int _goodWindowStreak;
    private AdaptiveResolutionPauseReason _activePauseReasons;
    private float _currentFixedDpiFactor;
    /// <summary>
    /// Set when the first warm-up runs out and not cleared afterwards. It decides whether an
    /// interruption is followed by the resume warm-up or by the whole initial one again.
    /// </summary>
    private bool _hasCompletedInitialWarmup;
    /// <summary>
    /// These two keep the bound messages from repeating in every window spent at a bound; Apply
    /// rearms them once the factor has left it.
    /// </summary>
    private bool _hasLoggedMinFactorReached;
    private bool _hasLoggedMaxFactorReached;

    /// <summary>Creates the service on a new object of the scene being built.</summary>
    public static AdaptiveResolutionSystem Create() =>
        new GameObject(nameof(AdaptiveResolutionSystem)).AddComponent<AdaptiveResolutionSystem>();

    /// <summary>The factor in use.</summary>
    public float CurrentFixedDpiFactor => _currentFixedDpiFactor;

    /// <summary>The sampling state.</summary>
    public AdaptiveResolutionState State => _state;

    /// <summary>The pause reasons in force.</summary>
    public AdaptiveResolutionPauseReason ActivePauseReasons => _activePauseReasons;

    /// <summary>Good windows in a row so far.</summary>
    public int GoodWindowStreak => _goodWindowStreak;

    /// <summary>Bad windows in a row so far.</summary>
    public int BadWindowStreak => _badWindowStreak;

    /// <summary>True once the first warm-up after start-up has run out.</summary>
    public bool HasCompletedInitialWarmup => _hasCompletedInitialWarmup;

    /// <summary>The configuration version the calibration belongs to.</summary>
    public int ConfigVersion
    {
        get => _configVersion;
        // Stored as given. The startup comparison reads it in AfterInit; a later value goes into
        // the preferences with the next SaveCalibration.
        set => _configVersion = value;
    }

    /// <summary>The factor's upper bound.</summary>
    public float MaxFixedDpiFactor
    {
        get => _maxFixedDpiFactor;
        // The value must not be below the minimum factor, because Math.Clamp in Normalize throws
        // when its bounds are reversed. The factor in use stays as it is until the next Normalize.
        set => _maxFixedDpiFactor = value;
    }

    /// <summary>Average frame rate below which a window is bad.</summary>
    public float LowFpsThreshold
    {
        get => _lowFpsThreshold;
        set => _lowFpsThreshold = value;
    }

    /// <summary>Average frame rate above which a window is good.</summary>
    public float HighFpsThreshold
    {
        get => _highFpsThreshold;
        set => _highFpsThreshold = value;
    }

    /// <summary>Writes the debug lines when on.</summary>
    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>Rounds to two decimals, halves to the even neighbour.</summary>
    public static float Round(float factor) => (float)(Math.Round(factor * 100.0, MidpointRounding.ToEven) / 100.0);

    /// <summary>
    /// The order matters: ApplyStartupFactor needs the validated bounds, default and version, and
    /// the warm-up starts last so that it runs, and is logged, with the factor already in use.
    /// </summary>
    protected override void AfterInit()
    {
        ValidateConfiguration();
        ApplyStartupFactor();
        base.AfterInit();
        BeginInitialWarmup();
    }

    protected override void OnValidate() => ValidateConfiguration();

    /// <summary>
    /// The scene event is static and would keep calling a disabled object, so OnDisable has to
    /// remove exactly what is added here.
    /// </summary>
    protected override void OnEnable()
    {
        SceneManager.sceneLoaded += HandleSceneLoaded;
        AttachAdEvents();
    }

    protected override void OnDisable()
    {
        SceneManager.sceneLoaded -= HandleSceneLoaded;
        DetachAdEvents();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Pause(AdaptiveResolutionPauseReason.ApplicationPause);
        }
        else
        {
            Resume(AdaptiveResolutionPauseReason.ApplicationPause);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            Resume(AdaptiveResolutionPauseReason.FocusLost);
        }
        else
        {
            Pause(AdaptiveResolutionPauseReason.FocusLost);
        }
    }

    /// <summary>
    /// Unscaled time keeps the windows in real seconds when the game's time scale is changed or set
    /// to zero.
    /// </summary>
    protected override void Update() => Tick(Time.unscaledDeltaTime);

    /// <summary>One frame of sampling with the frame's real time.</summary>
    internal void Tick(float realDeltaTime)
    {
        // A NaN added to a clock would make its comparison false for good and the state would
        // never end. Math.Max passes NaN through, so the finite check is needed as well; negative
        // time also becomes 0.
        var dt = float.IsFinite(realDeltaTime) ? Math.Max(0f, realDeltaTime) : 0f;
        switch (_state)
        {
            case AdaptiveResolutionState.InitialWarmup:
                _stateElapsedTime += dt;
                if (_stateElapsedTime >= _initialWarmupDuration)
                {
                    // From here on, pauses and scene loads lead to the resume warm-up instead of
                    // this one.
                    _hasCompletedInitialWarmup = true;
                    BeginMeasurement();
                }

                break;
            case AdaptiveResolutionState.Measuring:
                // The frame counts even when its time was replaced by 0. The window closes on the
                // first frame that reaches the duration, so it may run slightly over, and
                // EvaluateWindow divides by the time really measured.
                _measurementFrameCount++;
                _measurementElapsedTime += dt;
                if (_measurementElapsedTime >= _measurementDuration)
                {
                    EvaluateWindow();
                }

                break;
            case AdaptiveResolutionState.PostChangeWarmup:
                _stateElapsedTime += dt;
                if (_stateElapsedTime >= _postChangeWarmupDuration)
                {
                    Log("PostChangeWarmup завершён.");
                    BeginMeasurement();
                }

                break;
            case AdaptiveResolutionState.ResumeWarmup:
                _stateElapsedTime += dt;
                if (_stateElapsedTime >= _resumeWarmupDuration)
                {
                    Log("ResumeWarmup завершён.");
                    BeginMeasurement();
                }

                break;
        }
    }

    /// <summary>Stops sampling for the reason (only the four known bits count).</summary>
    public void Pause(AdaptiveResolutionPauseReason reason)
    {
        var bits = reason & KnownReasons;
        if (bits == AdaptiveResolutionPauseReason.None)
        {
            return;
        }

        // Keeps just the bits not yet active, so repeating a pause changes nothing.
        var added = bits & ~_activePauseReasons;
        if (added == AdaptiveResolutionPauseReason.None)
        {
            return;
        }

        // Has to be read before the new bits are added, or the first reason would look like a
        // further one and the state would never become Paused.
        var wasActive = _activePauseReasons != AdaptiveResolutionPauseReason.None;
        _activePauseReasons |= added;
        LogFormat("Добавлена причина паузы: {0}. Активные причины: {1}.", added, _activePauseReasons);
        // A further reason just joins the set; the first one has already stopped sampling and
        // cleared the counters.
        if (wasActive)
        {
            return;
        }

        _state = AdaptiveResolutionState.Paused;
        ResetCounters();
        LogFormat("Sampling перешёл в Paused. Активные причины: {0}.", _activePauseReasons);
    }

    /// <summary>Lifts the reason; with none left, sampling resumes after a warm-up.</summary>
    public void Resume(AdaptiveResolutionPauseReason reason)
    {
        // Limited to active bits, so a Resume without a matching Pause, such as a focus event
        // while sampling runs, does not drop the current window.
        var bits = reason & KnownReasons & _activePauseReasons;
        if (bits == AdaptiveResolutionPauseReason.None)
        {
            return;
        }

        _activePauseReasons &= ~bits;
        LogFormat("Снята причина паузы: {0}. Активные причины: {1}.", bits, _activePauseReasons);
        if (_activePauseReasons != AdaptiveResolutionPauseReason.None)
        {
            LogFormat("Sampling остаётся в Paused. Активные причины: {0}.", _activePauseReasons);
            return;
        }

        Log("Снята последняя причина паузы.");
        ResetCounters();
        // An initial warm-up that was interrupted starts over at full length; the time it had
        // already run is not credited.
        if (_hasCompletedInitialWarmup)
        {
            BeginWarmup(AdaptiveResolutionState.ResumeWarmup, _resumeWarmupDuration);
        }
        else
        {
            Log("InitialWarmup ещё не завершался; InitialWarmup перезапущен после паузы.");
            BeginInitialWarmup();
        }
    }

    /// <summary>A scene was loaded: the window is dropped and the warm-up starts again, unless sampling is paused.</summary>
    internal void ResetForScene(string sceneName)
    {
        // Cleared even while paused. The state then stays Paused, and the Resume that lifts the
        // last reason chooses the warm-up.
        ResetCounters();
        if (_activePauseReasons != AdaptiveResolutionPauseReason.None)
        {
            return;
        }

        if (_hasCompletedInitialWarmup)
        {
            Log("Scene loaded: " + sceneName + ". Measurement reset выполнен.");
            BeginWarmup(AdaptiveResolutionState.ResumeWarmup, _resumeWarmupDuration);
        }
        else
        {
            Log("Scene loaded: " + sceneName + ". InitialWarmup перезапущен без сокращения.");
            BeginInitialWarmup();
        }
    }

    private void HandleSceneLoaded(Scene scene, LoadSceneMode mode) => ResetForScene(scene.name);

    /// <summary>
    /// Works in order: the minimum is fixed first, the maximum is raised to it if lower, and the
    /// default is clamped between them. With a minimum of 0.6, a maximum of 0.5 and a default of
    /// 0.75, the last two both become 0.6.
    /// </summary>
    private void ValidateConfiguration()
    {
        _minFixedDpiFactor = Round(Math.Max(_minFixedDpiFactor, MinimumPositiveValue));
        _maxFixedDpiFactor = Math.Max(_minFixedDpiFactor, Round(_maxFixedDpiFactor));
        _defaultFixedDpiFactor = Normalize(_defaultFixedDpiFactor);
        // Rounded first, then raised: 0.004 rounds to 0 and becomes 0.01, the smallest step that
        // survives the two-decimal rounding in Normalize.
        _adjustmentStep = Math.Max(Round(_adjustmentStep), MinimumPositiveValue);
        _initialWarmupDuration = Math.Max(_initialWarmupDuration, MinimumPositiveValue);
        _measurementDuration = Math.Max(_measurementDuration, MinimumPositiveValue);
        _postChangeWarmupDuration = Math.Max(_postChangeWarmupDuration, MinimumPositiveValue);
        _resumeWarmupDuration = Math.Max(_resumeWarmupDuration, MinimumPositiveValue);
        _configVersion = Math.Max(_configVersion, 1);
        // Keeps the high threshold above the low one, so no average can be both bad and good.
        _highFpsThreshold = Math.Max(_highFpsThreshold, _lowFpsThreshold + 0.01f);
        _badWindowsRequired = Math.Max(_badWindowsRequired, 1);
        _goodWindowsRequired = Math.Max(_goodWindowsRequired, 1);
    }

    /// <summary>
    /// Clamps, then rounds: with bounds 0.6 and 0.8, 0.95 gives 0.80 and 0.625 gives 0.62.
    /// Validated bounds have two decimals themselves, so the rounding cannot leave the range.
    /// </summary>
    private float Normalize(float factor) => Round(Math.Clamp(factor, _minFixedDpiFactor, _maxFixedDpiFactor));

    /// <summary>
    /// Accepts the stored factor only if the version key exists, the version matches, the factor
    /// key exists and the number is finite. A failed check goes to ApplyDefault, which overwrites
    /// the stored pair so that the next start finds a matching one.
    /// </summary>
    private void ApplyStartupFactor()
    {
        const string versionKey = GlobalGamePrefs.AdaptiveResolutionConfigVersion;
        const string factorKey = GlobalGamePrefs.AdaptiveResolutionFixedDpiFactor;
        if (!Preferences.HasKey(versionKey))
        {
            ApplyDefault("Сохранённая calibration не найдена; применяется Default Fixed DPI Factor.");
            return;
        }

        // The fallback cannot match, since validation keeps the current version at 1 or more.
        var storedVersion = Preferences.GetInt(versionKey, int.MinValue);
        if (storedVersion != _configVersion)
        {
            ApplyDefault(Format("Config Version mismatch: saved={0}, current={1}; применяется Default Fixed DPI Factor.", storedVersion, _configVersion));
            return;
        }

        if (!Preferences.HasKey(factorKey))
        {
            ApplyDefault("Сохранённый Fixed DPI Factor не найден; применяется Default Fixed DPI Factor.");
            return;
        }

        var stored = Preferences.GetFloat(factorKey, float.NaN);
        if (!float.IsFinite(stored))
        {
            ApplyDefault("Сохранённый Fixed DPI Factor невалиден и исправлен до Default Fixed DPI Factor.");
            return;
        }

        var normalized = Normalize(stored);
        Apply(normalized);
        // Writes back only a factor that had to be corrected: a stored 0.90 with a maximum of 0.80
        // is saved as 0.80, while a stored 0.74 causes no write.
        if (Math.Abs(normalized - stored) >= FactorComparisonEpsilon)
        {
            SaveCalibration();
            LogFormat("Сохранённый Fixed DPI Factor исправлен: {0:F2} -> {1:F2}.", stored, normalized);
        }
        else
        {
            LogFormat("Загружен сохранённый Fixed DPI Factor: {0:F2}.", normalized);
        }
    }

    private void ApplyDefault(string reason)
    {
        Apply(_defaultFixedDpiFactor);
        // Must follow Apply, because the factor in use is what gets stored.
        SaveCalibration();
        Log(reason);
    }

    private void Apply(float factor)
    {
        _currentFixedDpiFactor = Normalize(factor);
        RenderScale.factor = _currentFixedDpiFactor;
        // The tolerance absorbs float error at the bound. If both bounds are equal, this test and
        // the one for the maximum both hold.
        if (_currentFixedDpiFactor <= _minFixedDpiFactor + FactorComparisonEpsilon)
        {
            LogMinReached();
        }
        else
        {
            _hasLoggedMinFactorReached = false;
        }

        if (_currentFixedDpiFactor >= _maxFixedDpiFactor - FactorComparisonEpsilon)
        {
            LogMaxReached();
        }
        else
        {
            _hasLoggedMaxFactorReached = false;
        }
    }

    /// <summary>
    /// Writes the factor and its version together, as startup rejects one without the other. The
    /// graphics quality level is not part of what is stored here.
    /// </summary>
    private void SaveCalibration()
    {
        Preferences.SetFloat(GlobalGamePrefs.AdaptiveResolutionFixedDpiFactor, _currentFixedDpiFactor);
        Preferences.SetInt(GlobalGamePrefs.AdaptiveResolutionConfigVersion, _configVersion);
        Preferences.Save();
    }

    private void BeginInitialWarmup()
    {
        _stateElapsedTime = 0f;
        _state = AdaptiveResolutionState.InitialWarmup;
        LogFormat("Старт InitialWarmup: {0:F1} сек. Fixed DPI Factor={1:F2}.", _initialWarmupDuration, _currentFixedDpiFactor);
    }

    /// <summary>
    /// The duration serves the log line alone; Tick compares the clock with the field that belongs
    /// to the state, so the caller has to pass that same field.
    /// </summary>
    private void BeginWarmup(AdaptiveResolutionState state, float duration)
    {
        _stateElapsedTime = 0f;
        _state = state;
        LogFormat(state == AdaptiveResolutionState.PostChangeWarmup ? "Старт PostChangeWarmup: {0:F1} сек." : "Старт ResumeWarmup: {0:F1} сек.", duration);
    }

    /// <summary>
    /// Clears the window's clock and frame count but leaves the streaks, which have to carry over
    /// from one window to the next.
    /// </summary>
    private void BeginMeasurement()
    {
        _measurementElapsedTime = 0f;
        _measurementFrameCount = 0;
        _state = AdaptiveResolutionState.Measuring;
        LogFormat("Старт measurement window: {0:F1} сек.", _measurementDuration);
    }

    private void EvaluateWindow()
    {
        // Frames divided by seconds: 375 frames in 15 s give 25, a bad window at the default
        // threshold of 30; 690 frames give 46, a good one above 45. A window without time counts
        // as 0.
        var average = _measurementElapsedTime > 0f ? _measurementFrameCount / _measurementElapsedTime : 0f;
        var classification = average < _lowFpsThreshold ? FpsWindowClassification.Bad
            : average > _highFpsThreshold ? FpsWindowClassification.Good
            : FpsWindowClassification.Neutral;
        // Worked out ahead for the log line; the field itself is updated in the switch.
        var goodStreak = classification == FpsWindowClassification.Good ? _goodWindowStreak + 1 : 0;
        LogFormat("Measurement window завершён: Average FPS={0:F1}; Classification={1}; Fixed DPI Factor={2:F2}; Good streak={3}.",
            average, classification, _currentFixedDpiFactor, goodStreak);
        switch (classification)
        {
            case FpsWindowClassification.Neutral:
                _badWindowStreak = 0;
                _goodWindowStreak = 0;
                BeginMeasurement();
                return;
            case FpsWindowClassification.Bad:
                _badWindowStreak++;
                _goodWindowStreak = 0;
                if (_badWindowStreak < _badWindowsRequired)
                {
                    BeginMeasurement();
                    return;
                }

                // Cleared before acting, whatever the outcome, so the next reduction needs a full
                // run of bad windows again.
                _badWindowStreak = 0;
                // The render scale gives way first. With the default tuning it goes from 0.75 by
                // 0.02 to 0.61 in seven changes and to 0.60 in the eighth; the next bad window
                // finds no change and turns to the quality level.
                if (ChangeFactor(-_adjustmentStep, "LowFPS"))
                {
                    BeginWarmup(AdaptiveResolutionState.PostChangeWarmup, _postChangeWarmupDuration);
                }
                else if (StepQuality(-1))
                {
                    // The render scale is at its least: the camera's image effects go down a level instead.
                    BeginWarmup(AdaptiveResolutionState.PostChangeWarmup, _postChangeWarmupDuration);
                }
                else
                {
                    LogMinReached();
                    BeginMeasurement();
                }

                return;
            // The good case. It undoes reductions in reverse order: the quality level is tried
            // first, and the short-circuit leaves the scale alone when the level moved, so one run
            // of good windows makes one change.
            default:
                _goodWindowStreak++;
                _badWindowStreak = 0;
                if (_goodWindowStreak < _goodWindowsRequired)
                {
                    BeginMeasurement();
                    return;
                }

                _goodWindowStreak = 0;
                if (StepQuality(1) || ChangeFactor(_adjustmentStep, "HighFPS"))
                {
                    BeginWarmup(AdaptiveResolutionState.PostChangeWarmup, _postChangeWarmupDuration);
                }
                else
                {
                    // Neither could move, so nothing needs to settle and the next window starts
                    // without a warm-up.
                    LogMaxReached();
                    BeginMeasurement();
                }

                return;
        }
    }

    /// <summary>
    /// Moves the graphics quality level one step (never above what the machine is given: a software renderer stays
    /// at the low level); true when it moved. Lowered only once the render scale has reached its minimum, raised
    /// back before the render scale grows.
    /// </summary>
    private bool StepQuality(int direction)
    {
        var before = QualitySettings.level;
        QualitySettings.level = (GraphicsQualityLevel)Math.Clamp((int)before + direction, (int)GraphicsQualityLevel.Low, (int)GraphicsQualityLevel.High);
        // Compares the level read back, not the one requested, so a request that the setting did
        // not take up counts as no move and the caller goes on to its next choice.
        if (QualitySettings.level == before)
        {
            return false;
        }

        LogFormat("Graphics quality {0} -> {1}.", before, QualitySettings.level);
        return true;
    }

    /// <summary>
    /// Returns false when the bound leaves nothing to change: 0.60 - 0.02 is clamped back to 0.60.
    /// A shortened last step still counts, as 0.79 + 0.02 becomes 0.80. A true result means that
    /// the new factor is applied and saved, and the caller then owes a warm-up.
    /// </summary>
    private bool ChangeFactor(float step, string reason)
    {
        var previous = _currentFixedDpiFactor;
        var next = Normalize(previous + step);
        if (Math.Abs(next - previous) < FactorComparisonEpsilon)
        {
            return false;
        }

        Apply(next);
        SaveCalibration();
        LogFormat("Fixed DPI Factor изменён: {0:F2} -> {1:F2}; Reason={2}.", previous, _currentFixedDpiFactor, reason);
        LogFormat("Fixed DPI Factor сохранён после runtime-изменения: {0:F2}.", _currentFixedDpiFactor);
        return true;
    }

    /// <summary>
    /// Clears streaks and clocks but not the state or the initial warm-up flag; callers set the
    /// state themselves where it has to change.
    /// </summary>
    private void ResetCounters()
    {
        _badWindowStreak = 0;
        _goodWindowStreak = 0;
        _measurementFrameCount = 0;
        _measurementElapsedTime = 0f;
        _stateElapsedTime = 0f;
    }

    /// <summary>
    /// The flag is set whether or not debug logs are on, so switching them on while the factor
    /// rests at the minimum does not bring the message back.
    /// </summary>
    private void LogMinReached()
    {
        if (_hasLoggedMinFactorReached)
        {
            return;
        }

        _hasLoggedMinFactorReached = true;
        LogFormat("Достигнут минимальный Fixed DPI Factor: {0:F2}.", _currentFixedDpiFactor);
    }

    private void LogMaxReached()
    {
        if (_hasLoggedMaxFactorReached)
        {
            return;
        }

        _hasLoggedMaxFactorReached = true;
        LogFormat("Достигнут максимальный Fixed DPI Factor: {0:F2}.", _currentFixedDpiFactor);
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[AdaptiveResolution] " + message, this);
        }
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the numbers on any device language.
    /// </summary>
    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // The message is made only when the debug logs are on: the sampling calls these every few seconds.
    private void LogFormat<T0>(string format, T0 a) => LogFormat(format, a, 0, 0, 0);

    /// <summary>
    /// The shorter overloads fill the unused places with zeros, which string.Format ignores when
    /// the text has no placeholder for them.
    /// </summary>
    private void LogFormat<T0, T1>(string format, T0 a, T1 b) => LogFormat(format, a, b, 0, 0);

    private void LogFormat<T0, T1, T2>(string format, T0 a, T1 b, T2 c) => LogFormat(format, a, b, c, 0);

    /// <summary>
    /// Generic parameters put off the boxing of numbers and enums until string.Format is reached,
    /// so a call with logs off allocates no argument array and no text.
    /// </summary>
    private void LogFormat<T0, T1, T2, T3>(string format, T0 a, T1 b, T2 c, T3 d)
    {
        if (_enableDebugLogs)
        {
            Log(string.Format(CultureInfo.InvariantCulture, format, a, b, c, d));
        }
    }
}
