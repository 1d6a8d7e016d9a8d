using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Stations.Shop;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Systems;

/// <summary>
/// The time of day. It advances on real (unscaled) frame time while the game is actively played, turns the
/// container of the sun and the moon about the world X axis, publishes the hour and keeps the time of day in the
/// save document as a fraction of the day. Hours run 1 .. 24; the first hour after midnight is 24.
/// </summary>
[DisallowMultipleComponent]
public sealed class DayNightSystem : Behaviour
{
    public const double HoursInDay = 24.0;
    public const double SecondsInMinute = 60.0;
    public const double MinCycleDurationMinutes = 0.01;

    private static readonly bool StaticResetRegistered = RegisterStaticReset();

    [SerializeField] private Transform? _rotationObject;
    [SerializeField] private float _cycleDurationMinutes = Sky.WorldEnvironmentFeature.DayNightFile.Asset.CycleDurationMinutes;
    [SerializeField] private float _startHour = Sky.WorldEnvironmentFeature.DayNightFile.Asset.StartHour;
    [SerializeField] private float _midnightRotationX;
    [SerializeField] private float _noonRotationX = 180f;
    [SerializeField] private float _rotationY;
    [SerializeField] private float _rotationZ;

    private readonly HashSet<DayNightPauseReason> _pauseReasons = new();
    private double _currentCycleTimeSeconds;
    private int _lastSentHour;
    private float _previewRotationX;
    private bool _isInitialized;
    private bool _hasAppliedInitialSaveState;
    private bool _hasLoggedInvalidCycleDuration;
    private bool _hasLoggedMissingRotationObject;
    private bool _skipNextTickAfterPause;

    /// <summary>The hour last applied, 1 .. 24; 0 before the clock applied a time.</summary>
    public static int CurrentHour { get; private set; }

    /// <summary>
    /// Developer setting (the desktop program's <c>--hour</c> switch): when set, the clock jumps to this hour once
    /// the save is applied, as the editor's time commands do. A player's build never sets it. Reset with the engine.
    /// </summary>
    public static float? DeveloperHour { get; set; }

    /// <summary>Raised whenever the applied hour differs from the hour last sent (once at creation).</summary>
    public static event Action<int>? OnNewHour;

    /// <summary>The container turned about X (the sun and the moon hang under it).</summary>
    public Transform? RotationObject
    {
        get => _rotationObject;
        set => _rotationObject = value;
    }

    /// <summary>Real minutes of active play in one day.</summary>
    public float CycleDurationMinutes
    {
        get => _cycleDurationMinutes;
        set => _cycleDurationMinutes = value;
    }

    /// <summary>Hour of a new game and of a save without day data.</summary>
    public float StartHour
    {
        get => _startHour;
        set => _startHour = Math.Clamp(value, 0f, 24f);
    }

    /// <summary>The container's X angle at midnight (degrees).</summary>
    public float MidnightRotationX
    {
        get => _midnightRotationX;
        set => _midnightRotationX = value;
    }

    /// <summary>The container's X angle at noon (degrees).</summary>
    public float NoonRotationX
    {
        get => _noonRotationX;
        set => _noonRotationX = value;
    }

    /// <summary>Fixed Y angle written with every rotation (degrees).</summary>
    public float RotationY
    {
        get => _rotationY;
        set => _rotationY = value;
    }

    /// <summary>Fixed Z angle written with every rotation (degrees).</summary>
    public float RotationZ
    {
        get => _rotationZ;
        set => _rotationZ = value;
    }

    /// <summary>The X angle last computed.</summary>
    public float PreviewRotationX => _previewRotationX;

    /// <summary>Seconds since midnight within the current day.</summary>
    public double CurrentCycleTimeSeconds => _currentCycleTimeSeconds;

    /// <summary>True while a stop reason is present.</summary>
    public bool IsPaused => _pauseReasons.Count > 0;

    /// <summary>True when the reason is present.</summary>
    public bool HasPauseReason(DayNightPauseReason reason) => _pauseReasons.Contains(reason);

    /// <summary>Length of a day in real seconds; an invalid setting gives 0.6 s and one warning.</summary>
    public double GetCycleDurationSeconds()
    {
        double minutes = _cycleDurationMinutes;
        if (minutes > 0.0)
        {
            _hasLoggedInvalidCycleDuration = false;
            return minutes * SecondsInMinute;
        }

        if (!_hasLoggedInvalidCycleDuration)
        {
            _hasLoggedInvalidCycleDuration = true;
            Debug.LogWarning(
                string.Format(CultureInfo.InvariantCulture, "[{0}] Некорректная длительность цикла: {1}. ", nameof(DayNightSystem), _cycleDurationMinutes)
                + string.Format(CultureInfo.InvariantCulture, "Используется fallback {0} минуты.", MinCycleDurationMinutes), this);
        }

        return MinCycleDurationMinutes * SecondsInMinute;
    }

    /// <summary>The time of day as a fraction of the day, 0 (midnight) up to but excluding 1.</summary>
    public double GetNormalizedDayProgress()
    {
        var c = GetCycleDurationSeconds();
        var p = Normalize(_currentCycleTimeSeconds, c) / c;
        return p >= 1.0 ? 0.0 : p;
    }

    /// <summary>The hour of the current time, 1 .. 24.</summary>
    public int GetCurrentHour() => HourOf(GetNormalizedDayProgress());

    /// <summary>Sets the time of day from an hour (wrapped into a day) and applies it.</summary>
    public void SetTimeByHour(float hour)
    {
        var h = hour - MathF.Floor(hour / 24f) * 24f;
        if (!float.IsFinite(h))
        {
            h = 0f;
        }

        h = Math.Clamp(h, 0f, 24f);
        _currentCycleTimeSeconds = h / HoursInDay * GetCycleDurationSeconds();
        _isInitialized = true;
        ApplyRotation();
    }

    /// <summary>Sets the time from the start hour.</summary>
    public void InitializeNewGameTime() => SetTimeByHour(_startHour);

    /// <summary>Adds a stop reason (present twice counts once).</summary>
    public void AddPauseReason(DayNightPauseReason reason) => _pauseReasons.Add(reason);

    /// <summary>Removes a stop reason; when it was the last one, the next frame does not advance the clock.</summary>
    public void RemovePauseReason(DayNightPauseReason reason)
    {
        if (_pauseReasons.Remove(reason) && _pauseReasons.Count == 0)
        {
            _skipNextTickAfterPause = true;
        }
    }

    /// <summary>Sets a day fraction (the editor's time commands: 0, 0.25, 1/3, 0.5, 0.75) and applies it.</summary>
    public void SetNormalizedTime(double fraction)
    {
        var p = fraction - Math.Floor(fraction);
        _currentCycleTimeSeconds = (double.IsFinite(p) ? p : 0.0) * GetCycleDurationSeconds();
        _isInitialized = true;
        ApplyRotation();
    }

    /// <summary>Re-applies the current time.</summary>
    public void ApplyCurrentTime() => ApplyRotation();

    /// <summary>
    /// The degrees the container turns from midnight to noon: noon − midnight wrapped into 0 .. 360, and 180 when
    /// the two angles are the same.
    /// </summary>
    public static float HalfCycleAngle(float midnight, float noon)
    {
        var a = noon - midnight;
        a = Math.Clamp(a - MathF.Floor(a / 360f) * 360f, 0f, 360f);
        if (MathF.Abs(a) < MathF.Max(0.000001f * MathF.Abs(a), float.Epsilon * 8f))
        {
            a = 180f;
        }

        return a;
    }

    /// <summary>The container's X angle for a day fraction: the first half of the day turns it by the half-cycle angle, the second by the rest.</summary>
    public static float RotationAngle(double fraction, float midnight, float noon)
    {
        var a = HalfCycleAngle(midnight, noon);
        var n = midnight + a;
        float angle;
        if (fraction < 0.5)
        {
            var s = Math.Clamp((float)(2.0 * fraction), 0f, 1f);
            angle = midnight + s * a;
        }
        else
        {
            var s = Math.Clamp((float)(2.0 * (fraction - 0.5)), 0f, 1f);
            angle = n + s * (midnight + 360f - n);
        }

        return Math.Clamp(angle - MathF.Floor(angle / 360f) * 360f, 0f, 360f);
    }

    /// <summary>The hour of a day fraction: whole hours since midnight, with the first hour after midnight as 24.</summary>
    public static int HourOf(double fraction)
    {
        var h = (int)MathF.Floor((float)(fraction * HoursInDay));
        return h <= 0 ? 24 : Math.Min(h, 23);
    }

    protected override void Awake()
    {
        SetTimeByHour(_startHour);
        ApplyRotation();
    }

    protected override void OnEnable()
    {
        SaveSystem.OnPrepareSave += HandlePrepareSave;
        SaveSystem.OnLoadSave += HandleLoadSave;
        Shop.OnEnterShop += HandleEnterShop;
        Shop.OnExitShop += HandleExitShop;
        ShopStation.OnEnterShop += HandleEnterShopStation;
        ShopStation.OnExitShop += HandleExitShopStation;
        PauseUI.OnEnterPauseUI += HandleEnterPause;
        PauseUI.OnExitPauseUI += HandleExitPause;
        AdsSystem.OnShowRewarded += HandleShowRewarded;
        AdsSystem.OnRewardFinished += HandleRewardEnded;
        AdsSystem.OnRewardClosed += HandleRewardEnded;
        AdsSystem.OnRewardShowFailed += HandleRewardEnded;
    }

    protected override void Start()
    {
        if (!_hasAppliedInitialSaveState && SaveSystem.Instance is { } save && EngineObject.Alive(save) && save.Data is { } data)
        {
            HandleLoadSave(data);
        }
    }

    protected override void Update()
    {
        if (!_isInitialized || _pauseReasons.Count > 0)
        {
            return;
        }

        if (_skipNextTickAfterPause)
        {
            _skipNextTickAfterPause = false;
            return;
        }

        var dt = Time.unscaledDeltaTime;
        if (dt > 0f)
        {
            _currentCycleTimeSeconds = Normalize(_currentCycleTimeSeconds + dt, GetCycleDurationSeconds());
            ApplyRotation();
        }
    }

    protected override void OnDisable()
    {
        SaveSystem.OnPrepareSave -= HandlePrepareSave;
        SaveSystem.OnLoadSave -= HandleLoadSave;
        Shop.OnEnterShop -= HandleEnterShop;
        Shop.OnExitShop -= HandleExitShop;
        ShopStation.OnEnterShop -= HandleEnterShopStation;
        ShopStation.OnExitShop -= HandleExitShopStation;
        PauseUI.OnEnterPauseUI -= HandleEnterPause;
        PauseUI.OnExitPauseUI -= HandleExitPause;
        AdsSystem.OnShowRewarded -= HandleShowRewarded;
        AdsSystem.OnRewardFinished -= HandleRewardEnded;
        AdsSystem.OnRewardClosed -= HandleRewardEnded;
        AdsSystem.OnRewardShowFailed -= HandleRewardEnded;
        _pauseReasons.Clear();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            RemovePauseReason(DayNightPauseReason.ApplicationFocus);
        }
        else
        {
            AddPauseReason(DayNightPauseReason.ApplicationFocus);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            AddPauseReason(DayNightPauseReason.ApplicationPause);
        }
        else
        {
            RemovePauseReason(DayNightPauseReason.ApplicationPause);
        }
    }

    private void HandleLoadSave(SaveData? data)
    {
        _hasAppliedInitialSaveState = true;
        if (data is null)
        {
            SetTimeByHour(_startHour);
        }
        else if (data.DayNight is { } record)
        {
            ApplyRecord(record);
        }
        else
        {
            data.DayNight = new DayNightSaveData();
            SetTimeByHour(_startHour);
        }

        if (DeveloperHour is { } hour)
        {
            SetTimeByHour(hour);
        }
    }

    private void ApplyRecord(DayNightSaveData record)
    {
        if (!record.HasSavedDayNightProgress)
        {
            SetTimeByHour(_startHour);
            return;
        }

        var value = record.NormalizedDayProgress;
        if (!double.IsFinite(value))
        {
            Debug.LogWarning(
                string.Format(CultureInfo.InvariantCulture, "[{0}] Некорректное сохранённое время суток: {1}. ", nameof(DayNightSystem), value)
                + "Используется стартовый час из инспектора.", this);
            SetTimeByHour(_startHour);
            return;
        }

        var p = value % 1.0;
        if (p < 0.0)
        {
            p += 1.0;
        }

        _currentCycleTimeSeconds = p * GetCycleDurationSeconds();
        _isInitialized = true;
        ApplyRotation();
    }

    private void HandlePrepareSave()
    {
        if (SaveSystem.Instance is not { } save || !EngineObject.Alive(save) || save.Data is not { } data)
        {
            return;
        }

        data.DayNight ??= new DayNightSaveData();
        data.DayNight.NormalizedDayProgress = GetNormalizedDayProgress();
        data.DayNight.HasSavedDayNightProgress = true;
    }

    private void ApplyRotation()
    {
        var angle = RotationAngle(GetNormalizedDayProgress(), _midnightRotationX, _noonRotationX);
        _previewRotationX = angle;
        if (_rotationObject is not null && EngineObject.Alive(_rotationObject))
        {
            _rotationObject.localEulerAngles = new Vector3(angle, _rotationY, _rotationZ);
        }
        else if (!_hasLoggedMissingRotationObject)
        {
            _hasLoggedMissingRotationObject = true;
            Debug.LogWarning("[DayNightSystem] Не назначен объект вращения.", this);
        }

        var h = GetCurrentHour();
        CurrentHour = h;
        if (h != _lastSentHour)
        {
            _lastSentHour = h;
            OnNewHour?.Invoke(h);
        }
    }

    private static double Normalize(double t, double c)
    {
        if (!double.IsFinite(t))
        {
            return 0.0;
        }

        var r = t % c;
        return r < 0.0 ? r + c : r;
    }

    private void HandleEnterShop() => AddPauseReason(DayNightPauseReason.Shop);

    private void HandleExitShop() => RemovePauseReason(DayNightPauseReason.Shop);

    private void HandleEnterShopStation(ShopTypes shopType) => AddPauseReason(DayNightPauseReason.ShopStation);

    private void HandleExitShopStation(ShopTypes shopType) => RemovePauseReason(DayNightPauseReason.ShopStation);

    private void HandleEnterPause() => AddPauseReason(DayNightPauseReason.PauseMenu);

    private void HandleExitPause() => RemovePauseReason(DayNightPauseReason.PauseMenu);

    private void HandleShowRewarded(RewardedPlacementTypes placement) => AddPauseReason(DayNightPauseReason.Advertisement);

    private void HandleRewardEnded(RewardedPlacementTypes placement) => RemovePauseReason(DayNightPauseReason.Advertisement);

    private static bool RegisterStaticReset()
    {
        EngineReset.Register(static () =>
        {
            CurrentHour = 0;
            DeveloperHour = null;
            OnNewHour = null;
        });
        return true;
    }
}
