using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Monetization;

/// <summary>
/// The advertisement service (a surviving service). A feature trades a rewarded advertisement at one of its
/// placements for a benefit: the service checks that one is loaded, shows it through the advertisement SDK and
/// runs the reward callback only after the SDK reported the reward. The SDK's callbacks only set flags; the frame
/// step ends the request as watched, closed or failed. When nothing can be shown it puts the "not ready" popup on
/// screen instead. Interstitial requests show nothing.
/// </summary>
public sealed partial class AdsSystem : SingletonBehaviourDontDestroy<AdsSystem>
{
    /// <summary>Game time from the service's start to the SDK's start (s).</summary>
    public const float SdkStartDelay = 1f;

    /// <summary>Game time from a request to the advertisement (s).</summary>
    public const float ShowDelay = 0.2f;

    /// <summary>How long the "not ready" popup stays (s of game time).</summary>
    public const float NotReadyPopupTime = 2f;

    /// <summary>The longest wait between failed loads is 2 to this power (s).</summary>
    public const int MaxRetryExponent = 6;

    /// <summary>The text key of the "not ready" popup.</summary>
    public const string NotReadyKey = "Menu_AdNotReady";

    /// <summary>The rewarded unit of the game.</summary>
    public const string DefaultRewardedAdUnitId = "calderwynfield-rewarded";

    private const string LoadRetryKey = "LoadRewardedRetry";
    private const string StartSdkKey = "StartSdk";

    [SerializeField] private string _rewardedAdUnitId = DefaultRewardedAdUnitId;
    [SerializeField] private GameObject? _adsNotReadyUI;

    private IAdsSdk? _sdk;
    private bool _isSdkInitialized;
    private bool _isSdkInitializing;
    private bool _isSubscribedToRewarded;
    private Action? _actionOnEarned;
    private Action? _actionOnStopped;
    private RewardedPlacementTypes _lastRewardedType;
    private bool _isRewardedShowed;
    private bool _isRewardedFinished;
    private bool _isRewardedClosed;
    private bool _isRewardedShowFailed;
    private bool _rewardedClosedWithFinish;

    /// <summary>
    /// The open request's advertisement was handed to the SDK and has not ended yet. The SDK's reward, close and
    /// display-failure callbacks carry no request, so they belong to this advertisement only while it is set: a
    /// callback of an advertisement whose end was already handled (a late reward, say) finds it clear, also when a
    /// new request has opened since, and neither grants nor ends anything.
    /// </summary>
    private bool _isRewardedAdOnScreen;
    private int _rewardedRetryAttempt;
    private GameObject? _currentNotReadyUI;
    private object? _holder;
    private float _heldUntil;

    /// <summary>The SDK's rewarded unit id; empty means rewarded advertisements are never available.</summary>
    public string RewardedAdUnitId
    {
        get => _rewardedAdUnitId;
        set => _rewardedAdUnitId = value ?? string.Empty;
    }

    /// <summary>The template of the "not ready" popup (it holds a text); set when the service is built.</summary>
    public GameObject? AdsNotReadyUI
    {
        get => _adsNotReadyUI;
        set => _adsNotReadyUI = value;
    }

    /// <summary>True once the SDK reported that it is initialised.</summary>
    public bool IsSdkInitialized => _isSdkInitialized;

    /// <summary>True while a rewarded request is in progress (from the call until it ends).</summary>
    public bool IsRewardedInProgress => _isRewardedShowed;

    /// <summary>Consecutive failed loads.</summary>
    public int RewardedRetryAttempt => _rewardedRetryAttempt;

    /// <summary>The "not ready" popup on screen, or null.</summary>
    public GameObject? CurrentNotReadyUI => Alive(_currentNotReadyUI) ? _currentNotReadyUI : null;

    /// <summary>The placement of the request in progress, or of the last one.</summary>
    public RewardedPlacementTypes LastRewardedType => _lastRewardedType;

    private IAdsSdk Sdk => _sdk ??= PlatformServices.ads;

    private bool HasUnit => !string.IsNullOrEmpty(_rewardedAdUnitId);

    /// <summary>Detaches and survives scene loads; the SDK starts 1 s of game time later.</summary>
    protected override void AfterInit()
    {
        base.AfterInit();
        Invoke(StartSdk, SdkStartDelay, StartSdkKey);
    }

    protected override void OnEnable()
    {
        if (_isSdkInitialized)
        {
            SubscribeRewarded();
        }
    }

    protected override void OnDisable()
    {
        UnsubscribeRewarded();
    }

    /// <summary>
    /// True when no request is in progress, no chain of requests holds the service and a rewarded advertisement
    /// can be shown now: the save system and its document exist, the first-play tutorial is completed, the SDK is
    /// initialised, the unit is set and the SDK has one loaded.
    /// </summary>
    public bool CanShowRewardedOrUseSkipAds() => CanShowRewardedFor(null);

    /// <summary>
    /// As <see cref="CanShowRewardedOrUseSkipAds"/> for a request made by <paramref name="holder"/>: while the
    /// service is held by another, nothing can be shown.
    /// </summary>
    internal bool CanShowRewardedFor(object? holder)
    {
        if (_isRewardedShowed || IsHeldAgainst(holder))
        {
            return false;
        }

        var save = SaveSystem.Instance;
        return Alive(save) && save!.Data is not null && save.IsTutorialCompleted && _isSdkInitialized && HasUnit &&
               Sdk.IsRewardedReady(_rewardedAdUnitId);
    }

    /// <summary>True while a chain of requests holds the service between its advertisements.</summary>
    public bool IsHeld => IsHeldAgainst(null);

    /// <summary>
    /// Holds the service for <paramref name="holder"/> for up to <paramref name="seconds"/> of real time (a chain
    /// of requests between its advertisements): meanwhile only the holder's requests are opened, the others are
    /// refused as when nothing is loaded. A new hold by the same holder extends it.
    /// </summary>
    internal void Hold(object holder, float seconds)
    {
        _holder = holder;
        _heldUntil = Time.realtimeSinceStartup + seconds;
    }

    /// <summary>Ends the hold of <paramref name="holder"/>; another holder's hold stays.</summary>
    internal void Release(object holder)
    {
        if (ReferenceEquals(_holder, holder))
        {
            _holder = null;
        }
    }

    private bool IsHeldAgainst(object? requester)
    {
        if (_holder is null || ReferenceEquals(_holder, requester))
        {
            return false;
        }

        if (Time.realtimeSinceStartup < _heldUntil)
        {
            return true;
        }

        // A hold never released lapses.
        _holder = null;
        return false;
    }

    /// <summary>The same check as <see cref="CanShowRewardedOrUseSkipAds"/>.</summary>
    public bool CanShowRewarded() => CanShowRewardedOrUseSkipAds();

    /// <summary>
    /// Opens a rewarded request at the placement; <paramref name="onRewarded"/> runs once the reward is granted.
    /// When nothing can be shown now the "not ready" popup appears and the callback is dropped.
    /// </summary>
    public void TryToShowRewarded(RewardedPlacementTypes placement, Action? onRewarded) =>
        TryToOpenRewarded(placement, onRewarded, null);

    /// <summary>
    /// As <see cref="TryToShowRewarded"/>, and <paramref name="onStopped"/> runs when the opened request ends
    /// without a reward (closed early or failed to show). Returns false when the request was refused (the popup
    /// is shown and neither callback will run). A request by the service's <paramref name="holder"/> passes its hold.
    /// </summary>
    internal bool TryToOpenRewarded(RewardedPlacementTypes placement, Action? onRewarded, Action? onStopped, object? holder = null)
    {
        var save = SaveSystem.Instance;
        if (!Alive(save) || save!.Data is null || _isRewardedShowed || !CanShowRewardedFor(holder))
        {
            ShowNotReadyPopup();
            return false;
        }

        _actionOnEarned = onRewarded;
        _actionOnStopped = onStopped;
        _lastRewardedType = placement;
        _isRewardedShowed = true;
        _isRewardedFinished = false;
        _isRewardedClosed = false;
        _isRewardedShowFailed = false;
        _rewardedClosedWithFinish = false;
        _isRewardedAdOnScreen = false;

        OnShowRewarded?.Invoke(placement);
        StartCoroutine(this.DoAfterSeconds(() => ShowRewardedNow(placement), ShowDelay, nameof(AdsSystem)));
        return true;
    }

    /// <summary>
    /// Interstitial advertisements are not shown in this game: always false, nothing shown, raised or counted.
    /// A Test build writes one line saying why.
    /// </summary>
    public bool TryToShowInterstitial(InterstitialPlacementTypes placement, float delay)
    {
        if (IsTestBuild)
        {
            var save = SaveSystem.Instance;
            var reason = !Alive(save) ? "SaveSystem ещё не инициализирован"
                : !_isSdkInitialized ? "SDK рекламы ещё не инициализирован"
                : "реклама отключена у игрока";
            Debug.Log($"[AdsSystem] Interstitial не показан. Placement={placement}. Причина: {reason}");
        }

        return false;
    }

    protected override void Update()
    {
        // A close that came together with the reward stays a watched advertisement, also when both arrive before
        // the same step (ending the watched request clears the flag).
        var closedWithFinish = _rewardedClosedWithFinish;
        if (_isRewardedFinished)
        {
            _isRewardedFinished = false;
            EndAsWatched();
        }

        if (_isRewardedClosed)
        {
            _isRewardedClosed = false;
            _isRewardedShowed = false;
            _isRewardedAdOnScreen = false;
            if (!closedWithFinish && !_rewardedClosedWithFinish)
            {
                EndWithoutReward();
                OnRewardClosed?.Invoke(_lastRewardedType);
            }
        }

        if (_isRewardedShowFailed)
        {
            _isRewardedShowFailed = false;
            _rewardedClosedWithFinish = false;
            _isRewardedShowed = false;
            _isRewardedAdOnScreen = false;
            EndWithoutReward();
            OnRewardShowFailed?.Invoke(_lastRewardedType);
        }
    }

    private static bool IsTestBuild => Initializer.Instance is { } init && Alive(init) && init.BuildType == BuildTypes.Test;

    /// <summary>The delayed show: a Release build asks the SDK; a Test build ends the request as watched at once.</summary>
    private void ShowRewardedNow(RewardedPlacementTypes placement)
    {
        if (!_isRewardedShowed)
        {
            return;
        }

        if (IsTestBuild)
        {
            EndAsWatched();
            return;
        }

        if (_isSdkInitialized && HasUnit && Sdk.IsRewardedReady(_rewardedAdUnitId))
        {
            // Set first: an SDK may answer from inside the call.
            _isRewardedAdOnScreen = true;
            Sdk.ShowRewarded(_rewardedAdUnitId, placement.ToString());
        }
        else
        {
            _isRewardedShowFailed = true;
        }
    }

    /// <summary>The request ends as watched: the reward runs, the placement is counted, the finish is announced.</summary>
    private void EndAsWatched()
    {
        _isRewardedShowed = false;
        _isRewardedAdOnScreen = false;
        _rewardedClosedWithFinish = false;
        var reward = _actionOnEarned;
        _actionOnEarned = null;
        _actionOnStopped = null;
        if (reward is not null && HandlersAreAlive(reward))
        {
            reward();
        }

        var save = SaveSystem.Instance;
        if (Alive(save) && save!.Data?.Analytics is { } analytics)
        {
            analytics.AddRewarded(_lastRewardedType);
        }

        OnRewardFinished?.Invoke(_lastRewardedType);
    }

    /// <summary>The request ends without a reward: the reward is dropped and the stop callback, if any, runs.</summary>
    private void EndWithoutReward()
    {
        _actionOnEarned = null;
        var stopped = _actionOnStopped;
        _actionOnStopped = null;
        stopped?.Invoke();
    }

    /// <summary>False when a handler of the callback belongs to an object that has been destroyed.</summary>
    private static bool HandlersAreAlive(Delegate callback)
    {
        foreach (var handler in callback.GetInvocationList())
        {
            if (handler.Target is EngineObject owner && !Alive(owner))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Puts the "not ready" popup on screen for 2 s; one at a time.</summary>
    private void ShowNotReadyPopup()
    {
        if (Alive(_currentNotReadyUI) || !Alive(_adsNotReadyUI))
        {
            return;
        }

        var parent = HudCanvas.Current is { } hud && Alive(hud) ? hud.transform : _adsNotReadyUI!.transform.parent;
        var popup = Instantiate(_adsNotReadyUI!, parent);
        popup.name = "AdsNotReadyUI";
        popup.SetActive(true);
        if (popup.GetComponentInChildren<Text>(true) is { } text)
        {
            text.text = Localization.Get(NotReadyKey);
        }

        _currentNotReadyUI = popup;
        Destroy(popup, NotReadyPopupTime);
    }

    // SDK start-up and loading.

    private void StartSdk()
    {
        if (_isSdkInitialized || _isSdkInitializing)
        {
            return;
        }

        _isSdkInitializing = true;
        Sdk.Initialize(OnSdkInitialized);
    }

    private void OnSdkInitialized()
    {
        if (_isSdkInitialized || !Alive(this))
        {
            return;
        }

        Sdk.SetHasUserConsent(true);
        Sdk.SetDoNotSell(false);
        _isSdkInitialized = true;
        _isSdkInitializing = false;
        if (isActiveAndEnabled)
        {
            SubscribeRewarded();
        }

        LoadRewarded();
    }

    private void LoadRewarded()
    {
        if (HasUnit && _isSdkInitialized)
        {
            Sdk.LoadRewarded(_rewardedAdUnitId);
        }
    }

    private void SubscribeRewarded()
    {
        if (_isSubscribedToRewarded)
        {
            return;
        }

        _isSubscribedToRewarded = true;
        Sdk.RewardedLoaded += OnRewardedLoaded;
        Sdk.RewardedLoadFailed += OnRewardedLoadFailed;
        Sdk.RewardedHidden += OnRewardedHidden;
        Sdk.RewardedDisplayFailed += OnRewardedDisplayFailed;
        Sdk.RewardedReceived += OnRewardedReceived;
    }

    private void UnsubscribeRewarded()
    {
        if (!_isSubscribedToRewarded || _sdk is null)
        {
            return;
        }

        _isSubscribedToRewarded = false;
        _sdk.RewardedLoaded -= OnRewardedLoaded;
        _sdk.RewardedLoadFailed -= OnRewardedLoadFailed;
        _sdk.RewardedHidden -= OnRewardedHidden;
        _sdk.RewardedDisplayFailed -= OnRewardedDisplayFailed;
        _sdk.RewardedReceived -= OnRewardedReceived;
    }

    private bool IsOurUnit(string unitId) => string.Equals(unitId, _rewardedAdUnitId, StringComparison.Ordinal);

    private void OnRewardedLoaded(string unitId)
    {
        if (IsOurUnit(unitId))
        {
            _rewardedRetryAttempt = 0;
            CancelInvoke(LoadRetryKey);
        }
    }

    private void OnRewardedLoadFailed(string unitId, AdError error)
    {
        if (!IsOurUnit(unitId))
        {
            return;
        }

        _rewardedRetryAttempt++;
        var delay = MathF.Pow(2f, Math.Min(MaxRetryExponent, _rewardedRetryAttempt));
        Invoke(LoadRewarded, delay, LoadRetryKey);
    }

    /// <summary>True while a callback of the SDK belongs to the open request (see <see cref="_isRewardedAdOnScreen"/>).</summary>
    private bool IsForOpenRequest(string unitId) => IsOurUnit(unitId) && _isRewardedShowed && _isRewardedAdOnScreen;

    private void OnRewardedReceived(string unitId)
    {
        if (!IsForOpenRequest(unitId))
        {
            if (IsOurUnit(unitId))
            {
                Debug.Log("[AdsSystem] A reward arrived after its advertisement had ended; it is not granted.", this);
            }

            return;
        }

        _rewardedClosedWithFinish = true;
        _isRewardedFinished = true;
    }

    private void OnRewardedHidden(string unitId)
    {
        if (!IsOurUnit(unitId))
        {
            return;
        }

        LoadRewarded();
        if (IsForOpenRequest(unitId))
        {
            _isRewardedClosed = true;
            _rewardedClosedWithFinish = _isRewardedFinished;
        }
    }

    private void OnRewardedDisplayFailed(string unitId, AdError error)
    {
        if (!IsOurUnit(unitId))
        {
            return;
        }

        LoadRewarded();
        if (IsForOpenRequest(unitId))
        {
            _isRewardedShowFailed = true;
        }
    }
}
