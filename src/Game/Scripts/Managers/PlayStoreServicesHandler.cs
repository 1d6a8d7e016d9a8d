using System.Collections;
using Calderwynfield.Achievements;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Leaderboard;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Managers;

/// <summary>
/// The game's one gateway to the platform's game services and its in-app review (a surviving service): it signs
/// the player in 3 seconds after start, tells the game when a sign-in starts, ends and changes, sends achievements,
/// opens the achievements screen, and asks for a review at good moments of play, at most once per run and never
/// within the cooldown of game time of the previous request. When it starts it makes sure the achievement and
/// leaderboard handlers exist.
/// </summary>
public sealed class PlayStoreServicesHandler : SingletonBehaviourDontDestroy<PlayStoreServicesHandler>
{
    /// <summary>The pickup, whose first drive after a load may ask for a review.</summary>
    public const string PickupVehicleId = "vehicle.pickup.01";

    public const int SecondsPerMinute = 60;

    /// <summary>The shortest pause between two review requests, seconds of game time.</summary>
    public const float MinCallRateUsCooldown = 600f;

    /// <summary>Seconds from start to the first sign-in.</summary>
    public const float AuthenticationDelay = 3f;

    /// <summary>The shipped tuning of the review requests, which the fields below start from.</summary>
    private static RateUsConfig Tuning => GameServicesFeature.RateUsFile.Asset;

    [SerializeField] private float _minCallRateUsCooldown = Tuning.CooldownSeconds;
    [SerializeField] private int _treesFelledRateStep = Tuning.TreesFelledStep;
    [SerializeField] private int _rawLogsSoldRateStep = Tuning.RawLogsSoldStep;
    [SerializeField] private int _minPlaytimeMinutes = Tuning.MinimumPlaytimeMinutes;

    private bool _isAuthenticationInProgress;
    private bool _isRateUsShownThisSession;
    private float _lastCallRateUsTime = float.MinValue;
    private bool _isPickupRateUsTriggeredThisSession;
    private int _cachedRank = -1;
    private float _lastUpdateLeaderboardTime = -999f;
    private float _minUpdateInterval = 60f;
    private ReviewInfo? _reviewInfo;

    static PlayStoreServicesHandler() => EngineReset.Register(static () =>
    {
        OnGameServiceAuthenticationChanged = null;
        OnGameServiceAuthenticationInProgressChanged = null;
    });

    /// <summary>A sign-in finished (true when signed in); raised with true again when the game regains focus signed in.</summary>
    public static event Action<bool>? OnGameServiceAuthenticationChanged;

    /// <summary>A sign-in attempt started (true) or ended (false).</summary>
    public static event Action<bool>? OnGameServiceAuthenticationInProgressChanged;

    /// <summary>True once a review was asked for in this run.</summary>
    public bool IsRateUsShownThisSession => _isRateUsShownThisSession;

    private static IGameServices Services => PlatformServices.gameServices;

    /// <summary>Creates the service on a new object of the scene being built.</summary>
    public static PlayStoreServicesHandler Create() => new GameObject(nameof(PlayStoreServicesHandler)).AddComponent<PlayStoreServicesHandler>();

    protected override void Start()
    {
        GameServicesCatalogValidator.ValidateIosCatalog();
        if (GetComponent<AchievementHandler>() is null && !(AchievementHandler.Instance is { } achievements && Alive(achievements)))
        {
            gameObject.AddComponent<AchievementHandler>();
        }

        if (GetComponent<LeaderboardHandler>() is null && !(LeaderboardHandler.Instance is { } leaderboards && Alive(leaderboards)))
        {
            gameObject.AddComponent<LeaderboardHandler>();
        }

        DescribeToStandIn();
        StartCoroutine(AuthenticateLater());
    }

    protected override void OnEnable()
    {
        SaveSystem.OnLoadSave += OnLoadSave;
        GlobalEventsManager.OnAxePurchased += OnAxePurchased;
        VehicleDriverMode.OnVehicleControlEnabledByPlayer += OnVehicleControlEnabledByPlayer;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnLoadSave -= OnLoadSave;
        GlobalEventsManager.OnAxePurchased -= OnAxePurchased;
        VehicleDriverMode.OnVehicleControlEnabledByPlayer -= OnVehicleControlEnabledByPlayer;
    }

    /// <summary>Whether the player is signed in to the game services (false before they are set up).</summary>
    public bool IsGameServiceAuthenticated() => Services.IsActivated && Services.IsAuthenticated;

    /// <summary>Whether a sign-in attempt runs.</summary>
    public bool IsGameServiceAuthenticationInProgress() => _isAuthenticationInProgress;

    /// <summary>Starts a sign-in unless one runs or the player is signed in; there is no automatic retry.</summary>
    public void RequestAuthentication()
    {
        if (_isAuthenticationInProgress || IsGameServiceAuthenticated())
        {
            return;
        }

        _isAuthenticationInProgress = true;
        OnGameServiceAuthenticationInProgressChanged?.Invoke(true);
        if (!Services.IsActivated)
        {
            Services.Activate();
        }

        Services.Authenticate(signedIn =>
        {
            _isAuthenticationInProgress = false;
            OnGameServiceAuthenticationInProgressChanged?.Invoke(false);
            OnGameServiceAuthenticationChanged?.Invoke(signedIn);
        });
    }

    /// <summary>Shows the platform's achievements screen when signed in; nothing otherwise.</summary>
    public void OpenAchievementsUI()
    {
        if (IsGameServiceAuthenticated())
        {
            Services.ShowAchievementsUI();
        }
    }

    /// <summary>
    /// Reports the achievement as fully done when signed in and it has a platform id; the platform's answer reaches
    /// <paramref name="callback"/>. Otherwise the callback gets false at once.
    /// </summary>
    public void SubmitAchievement(GameplayAchievementType type, Action<bool>? callback)
    {
        var id = GameplayAchievementExternalIds.GetGoogleId(type);
        if (!IsGameServiceAuthenticated() || string.IsNullOrWhiteSpace(id))
        {
            callback?.Invoke(false);
            return;
        }

        Services.ReportProgress(id, 100.0, callback);
    }

    /// <summary>
    /// Asks for a review through the platform's in-app review; nothing when a review was already asked for in this
    /// run or less than the cooldown of game time has passed since the previous request.
    /// </summary>
    public void CallRateUs()
    {
        if (_isRateUsShownThisSession || Time.time - _lastCallRateUsTime < _minCallRateUsCooldown)
        {
            return;
        }

        _lastCallRateUsTime = Time.time;
        _isRateUsShownThisSession = true;
        StartCoroutine(ReviewRoutine());
    }

    /// <summary><see cref="CallRateUs"/> when no review was asked for yet and the player has played long enough.</summary>
    public void TryCallRateUsByGameplayTrigger()
    {
        if (PassesGameplayGate())
        {
            CallRateUs();
        }
    }

    /// <summary>Called right after the felled-tree count of the analytics record went up.</summary>
    public void NotifyTreeFelledCountUpdated()
    {
        if (IsTriggerCount(AnalyticsRecord()?.TreesFelledCount ?? 0, _treesFelledRateStep))
        {
            TryCallRateUsByGameplayTrigger();
        }
    }

    /// <summary>Called right after the sold-items count of the analytics record went up.</summary>
    public void NotifyRawLogsSoldCountUpdated()
    {
        if (IsTriggerCount(AnalyticsRecord()?.RawLogsSoldCount ?? 0, _rawLogsSoldRateStep))
        {
            TryCallRateUsByGameplayTrigger();
        }
    }

    /// <summary>
    /// The player's rank on a board, from a cache that nothing fills yet: the callback is answered only while the
    /// cache is fresh, so for now it is never answered.
    /// </summary>
    public void GetPlayerRank(string leaderboardId, Action<int>? callback)
    {
        if (Time.time - _lastUpdateLeaderboardTime < _minUpdateInterval)
        {
            callback?.Invoke(_cachedRank);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && !_isAuthenticationInProgress && IsGameServiceAuthenticated())
        {
            OnGameServiceAuthenticationChanged?.Invoke(true);
        }
    }

    private IEnumerator AuthenticateLater()
    {
        yield return new WaitForSecondsRealtime(AuthenticationDelay);
        RequestAuthentication();
    }

    private IEnumerator ReviewRoutine()
    {
        var answered = false;
        string? error = null;
        Services.RequestReviewFlow((info, e) =>
        {
            _reviewInfo = info;
            error = e;
            answered = true;
        });
        while (!answered)
        {
            yield return null;
        }

        if (error is null && _reviewInfo is { } reviewInfo)
        {
            var ended = false;
            Services.LaunchReviewFlow(reviewInfo, () => ended = true);
            while (!ended)
            {
                yield return null;
            }
        }

        _reviewInfo = null;
    }

    private void OnLoadSave(SaveData data) => _isPickupRateUsTriggeredThisSession = false;

    private void OnAxePurchased(string axeId) => TryCallRateUsByGameplayTrigger();

    private void OnVehicleControlEnabledByPlayer(VehicleDriverMode driverMode)
    {
        if (_isPickupRateUsTriggeredThisSession || driverMode is null || !string.Equals(driverMode.VehicleId, PickupVehicleId, StringComparison.Ordinal))
        {
            return;
        }

        _isPickupRateUsTriggeredThisSession = true;
        TryCallRateUsByGameplayTrigger();
    }

    private static bool IsTriggerCount(int count, int step) => step > 0 && count > 0 && count % step == 0;

    private static AnalyticsData? AnalyticsRecord() =>
        SaveSystem.Instance is { } save && Alive(save) ? save.Data?.Analytics : null;

    private bool PassesGameplayGate() =>
        !_isRateUsShownThisSession && AnalyticsRecord() is { } record
        && record.Playtime >= Math.Max(0, _minPlaytimeMinutes) * SecondsPerMinute;

    /// <summary>The local stand-in has no registration of the game: it is told the names of our ids for its screens.</summary>
    private static void DescribeToStandIn()
    {
        if (Services is not GameServicesStandIn standIn)
        {
            return;
        }

        foreach (var type in Enum.GetValues<GameplayAchievementType>())
        {
            standIn.Describe(GameplayAchievementExternalIds.GetGoogleId(type), type.ToString());
        }

        if (LeaderboardHandler.Instance is { } leaderboards && Alive(leaderboards))
        {
            foreach (var type in LeaderboardHandler.Boards)
            {
                standIn.Describe(leaderboards.GetLeaderboardId(type), type.ToString());
            }
        }
    }
}
