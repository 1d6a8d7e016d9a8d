/*
 * Drives the stamina panel from static game events: stamina reports move the bars, spell events
 * run the countdown, and the tutorial, shop, vehicle and mini-game events hide or show the whole
 * panel. Nearly every handler ends in RefreshOffer, which compares the offer's button with
 * CanShowOffer and switches it on or off; Update repeats that check on a timer. Configure must run
 * before the object is enabled, since OnEnable subscribes to the offer's button. A click marks a
 * reward as in progress, which withholds the offer until the reward arrives, the advertisement
 * closes or fails, or a spell starts.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Stamina;

/// <summary>
/// The HUD's stamina panel: the stamina bar with a lagging bar that shows the last loss, the fatigue bar, the
/// countdown of an infinite-stamina spell and, once the player has played long enough and is tired, the offer of a
/// spell for a rewarded advertisement. It hides during the tutorial, in the shop, in a vehicle, in the station
/// upgrade and in the furniture workshop.
/// </summary>
public sealed class StaminaPanelUI : Behaviour
{
    [SerializeField] private StaminaConfig? _staminaConfig;
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Image? _mainStaminaFill;
    [SerializeField] private Image? _lagStaminaFill;
    [SerializeField] private Image? _fatigueFill;
    [SerializeField] private Text? _infiniteStaminaTimerText;
    [SerializeField] private GameObject? _infiniteStaminaVisualContainer;
    [SerializeField] private RewardedButtonPanel? _infiniteStaminaRewardedButton;
    /// <summary>
    /// A loss drains the lag bar slowly so that it stays readable, while a gain catches up in about
    /// a third of the time.
    /// </summary>
    [SerializeField] private float _lagDecreaseDuration = 0.35f;
    [SerializeField] private float _lagIncreaseDuration = 0.12f;
    [SerializeField] private float _fatigueDuration = 0.2f;
    /// <summary>
    /// Differences in fill below this are set at once instead of being animated.
    /// </summary>
    [SerializeField] private float _minTweenDelta = 0.001f;
    /// <summary>
    /// Copied from the configuration when the panel is created, so a later change to the asset does
    /// not reach it. Zero turns the play-time condition off.
    /// </summary>
    [SerializeField] private int _minimumPlaytimeToShowInfiniteStaminaRewardedSeconds =
        StaminaFeature.ConfigFile.Asset.RewardedInfiniteStaminaMinimumPlaytimeSeconds;
    [SerializeField] private float _rewardedAvailabilityRefreshInterval = 0.5f;

    /// <summary>
    /// The handles are kept so that a new animation, an instant update or disabling can stop the
    /// one still running on the same bar.
    /// </summary>
    private Tween? _lagStaminaTween;
    private Tween? _fatigueTween;
    /// <summary>
    /// The share from the previous report, used to tell a loss from a gain when the lag bar's
    /// duration is chosen.
    /// </summary>
    private float _lastStaminaNormalized = 1f;
    private float _lastFatigueNormalized;
    /// <summary>
    /// The lowest value makes the first Update check the offer at once.
    /// </summary>
    private float _nextRewardedAvailabilityRefreshTime = float.MinValue;
    private bool _isInfiniteStaminaRewardedButtonActive;
    /// <summary>
    /// Set by a click on the offer and cleared by every way the advertisement can end, as well as
    /// by the start of a spell. If an ending failed to clear it, the offer would not come back.
    /// </summary>
    private bool _isRewardInProgress;
    /// <summary>
    /// Each reason to hide has its own flag because they can overlap; the panel returns only when
    /// all five are false.
    /// </summary>
    private bool _isTutorial;
    private bool _isShopOpen;
    private bool _isVehicleActive;
    private bool _isBlockedByWoodStationUpgradeMiniGame;
    private bool _isBlockedByFurnitureCraftingMiniGame;

    /// <summary>Sets the panel's parts (before it is enabled).</summary>
    public void Configure(StaminaConfig? config, CanvasGroup group, Image main, Image lag, Image fatigue, Text timer, GameObject spellVisual,
        RewardedButtonPanel? offer)
    {
        _staminaConfig = config;
        _canvasGroup = group;
        _mainStaminaFill = main;
        _lagStaminaFill = lag;
        _fatigueFill = fatigue;
        _infiniteStaminaTimerText = timer;
        _infiniteStaminaVisualContainer = spellVisual;
        _infiniteStaminaRewardedButton = offer;
    }

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Image? MainStaminaFill => _mainStaminaFill;

    public Image? LagStaminaFill => _lagStaminaFill;

    public Image? FatigueFill => _fatigueFill;

    public Text? InfiniteStaminaTimerText => _infiniteStaminaTimerText;

    public GameObject? InfiniteStaminaVisualContainer => _infiniteStaminaVisualContainer;

    /// <summary>The offer is on screen.</summary>
    public bool IsOfferActive => _isInfiniteStaminaRewardedButtonActive;

    /// <summary>Play time (seconds) before the offer may appear.</summary>
    public int MinimumPlaytimeToShowOffer
    {
        get => _minimumPlaytimeToShowInfiniteStaminaRewardedSeconds;
        set => _minimumPlaytimeToShowInfiniteStaminaRewardedSeconds = Math.Max(0, value);
    }

    /// <summary>The two bar shares of a stamina report: stamina over the base maximum, and the share fatigue took from it.</summary>
    public static (float Stamina, float Fatigue) Shares(float current, float currentMax, float baseMax) =>
        baseMax <= 0f ? (0f, 0f) : (Math.Clamp(current / baseMax, 0f, 1f), Math.Clamp(1f - (currentMax / baseMax), 0f, 1f));

    /// <summary>The countdown text of a spell: "mm:ss" in whole seconds.</summary>
    public static string FormatCountdown(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    /// <summary>
    /// The instance is also tested with Alive, because a reference to a destroyed object need not
    /// be null.
    /// </summary>
    private static StaminaSystem? System => StaminaSystem.Instance is { } s && Alive(s) ? s : null;

    private static SaveSystem? Save => SaveSystem.Instance is { } s && Alive(s) ? s : null;

    private bool HasHider => _isTutorial || _isShopOpen || _isVehicleActive || _isBlockedByWoodStationUpgradeMiniGame || _isBlockedByFurnitureCraftingMiniGame;

    protected override void OnValidate()
    {
        _minimumPlaytimeToShowInfiniteStaminaRewardedSeconds = Math.Max(0, _minimumPlaytimeToShowInfiniteStaminaRewardedSeconds);
        _rewardedAvailabilityRefreshInterval = MathF.Max(0.1f, _rewardedAvailabilityRefreshInterval);
    }

    /// <summary>
    /// Sets the bars without animation, which OnEnable does not do, and repeats the countdown and
    /// offer checks with the state as it is by now.
    /// </summary>
    protected override void Start()
    {
        if (System is not null)
        {
            ApplyInstant();
            SyncCountdown();
        }

        RefreshSpellVisuals();
        RefreshOffer();
    }

    /// <summary>
    /// Most of these events are static and outlive the panel, so each subscription needs its
    /// counterpart in OnDisable. A missing one would leave a dead panel being called, and enabling
    /// again would double the handler.
    /// </summary>
    protected override void OnEnable()
    {
        StaminaSystem.OnStaminaStateChanged += OnStaminaStateChanged;
        StaminaSystem.OnInfiniteStaminaSecondsChanged += OnInfiniteStaminaSecondsChanged;
        StaminaSystem.OnInfiniteStaminaStarted += OnInfiniteStaminaStarted;
        StaminaSystem.OnInfiniteStaminaFinished += OnInfiniteStaminaFinished;
        TutorialController.OnStartTutorial += OnStartTutorial;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        Shop.OnEnterShop += OnEnterShop;
        Shop.OnExitShop += OnExitShop;
        VehicleDriverMode.OnVehicleEnterStarted += OnVehicleEnterStarted;
        VehicleDriverMode.OnVehicleExited += OnVehicleExited;
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameEntered += OnUpgradeEntered;
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameExited += OnUpgradeExited;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        AdsSystem.OnRewardFinished += OnRewardFinished;
        AdsSystem.OnRewardClosed += OnRewardClosedOrFailed;
        AdsSystem.OnRewardShowFailed += OnRewardClosedOrFailed;
        SaveSystem.OnLoadSave += OnLoadSave;
        if (_infiniteStaminaRewardedButton is not null)
        {
            _infiniteStaminaRewardedButton.OnRewardRequested += OnOfferClicked;
        }

        // Without a save system the tutorial counts as not running.
        _isTutorial = Save is { } save && !save.IsTutorialCompleted;
        SyncCountdown();
        RefreshSpellVisuals();
        RefreshOffer();
    }

    protected override void OnDisable()
    {
        StaminaSystem.OnStaminaStateChanged -= OnStaminaStateChanged;
        StaminaSystem.OnInfiniteStaminaSecondsChanged -= OnInfiniteStaminaSecondsChanged;
        StaminaSystem.OnInfiniteStaminaStarted -= OnInfiniteStaminaStarted;
        StaminaSystem.OnInfiniteStaminaFinished -= OnInfiniteStaminaFinished;
        TutorialController.OnStartTutorial -= OnStartTutorial;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        Shop.OnEnterShop -= OnEnterShop;
        Shop.OnExitShop -= OnExitShop;
        VehicleDriverMode.OnVehicleEnterStarted -= OnVehicleEnterStarted;
        VehicleDriverMode.OnVehicleExited -= OnVehicleExited;
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameEntered -= OnUpgradeEntered;
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameExited -= OnUpgradeExited;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        AdsSystem.OnRewardFinished -= OnRewardFinished;
        AdsSystem.OnRewardClosed -= OnRewardClosedOrFailed;
        AdsSystem.OnRewardShowFailed -= OnRewardClosedOrFailed;
        SaveSystem.OnLoadSave -= OnLoadSave;
        if (_infiniteStaminaRewardedButton is not null)
        {
            _infiniteStaminaRewardedButton.OnRewardRequested -= OnOfferClicked;
            _infiniteStaminaRewardedButton.Deactivate();
        }

        // Cleared so that the next enabling makes the offer afresh instead of taking it for still
        // active.
        _isInfiniteStaminaRewardedButtonActive = false;
        // Stopped so that no animation goes on writing to the bars while the panel is off.
        _lagStaminaTween?.Kill();
        _fatigueTween?.Kill();
        _lagStaminaTween = null;
        _fatigueTween = null;
    }

    protected override void Update()
    {
        // Play time and the availability of advertisements can change without any event this panel
        // listens to, so the offer is polled, by default twice a second.
        if (Time.time >= _nextRewardedAvailabilityRefreshTime)
        {
            _nextRewardedAvailabilityRefreshTime = Time.time + MathF.Max(0.1f, _rewardedAvailabilityRefreshInterval);
            RefreshOffer();
        }
    }

    /// <summary>
    /// Jumps to the current values, for the start and for a loaded save, where animating from the
    /// old state would look like a loss or a gain. Without a stamina system the bars stay as they
    /// are.
    /// </summary>
    private void ApplyInstant()
    {
        if (System is not { } system)
        {
            return;
        }

        var (stamina, fatigue) = Shares(system.CurrentStamina, system.CurrentMaxStamina, system.BaseMaxStamina);
        // Running animations have to stop first, or they would overwrite the values set below.
        _lagStaminaTween?.Kill();
        _fatigueTween?.Kill();
        SetFill(_mainStaminaFill, stamina);
        SetFill(_lagStaminaFill, stamina);
        SetFill(_fatigueFill, fatigue);
        _lastStaminaNormalized = stamina;
        _lastFatigueNormalized = fatigue;
    }

    private void OnStaminaStateChanged(float current, float currentMax, float baseMax)
    {
        // With a base maximum of 1, a current maximum of 0.8 and 0.5 left, stamina is 0.5 and
        // fatigue 0.2. Both use the base maximum, so the two bars can share one frame.
        var (stamina, fatigue) = Shares(current, currentMax, baseMax);
        SetFill(_mainStaminaFill, stamina);
        // The main bar has already jumped to the new share, and the lag bar follows. After a drop
        // from 0.7 to 0.55 it takes 0.35 seconds, and the strip between the two shows what was
        // lost.
        _lagStaminaTween = TweenFill(_lagStaminaFill, _lagStaminaTween, stamina,
            stamina < _lastStaminaNormalized ? _lagDecreaseDuration : _lagIncreaseDuration);
        _fatigueTween = TweenFill(_fatigueFill, _fatigueTween, fatigue, _fatigueDuration);
        // Stored only after the comparison above, which needs the previous share.
        _lastStaminaNormalized = stamina;
        _lastFatigueNormalized = fatigue;
        RefreshSpellVisuals();
        RefreshOffer();
    }

    /// <summary>
    /// Returns the handle the caller must keep: the new tween, null when the value was set
    /// directly, or the old handle when there is no image.
    /// </summary>
    private Tween? TweenFill(Image? image, Tween? running, float share, float duration)
    {
        if (image is null)
        {
            return running;
        }

        // Compares with what the bar shows now, not with its earlier target, so a bar caught in
        // mid-animation is judged by its visible position.
        if (MathF.Abs(image.fillAmount - share) < _minTweenDelta)
        {
            running?.Kill();
            image.fillAmount = share;
            return null;
        }

        running?.Kill();
        // Kept out of the tween pool: the handle outlives the tween, and killing a finished handle whose object
        // was recycled for another bar would stop that bar's tween instead.
        return image.DOFillAmount(share, duration).SetEase(Ease.OutQuad).SetRecyclable(false);
    }

    private static void SetFill(Image? image, float share)
    {
        if (image is not null)
        {
            image.fillAmount = share;
        }
    }

    private void OnInfiniteStaminaSecondsChanged(int seconds)
    {
        ShowCountdown(seconds);
        RefreshSpellVisuals();
    }

    /// <summary>
    /// Clears the reward flag whatever granted the spell. Rounding up shows 299.2 seconds as 05:00
    /// and keeps the countdown above zero until the time has run out.
    /// </summary>
    private void OnInfiniteStaminaStarted(float remaining)
    {
        _isRewardInProgress = false;
        ShowCountdown((int)MathF.Ceiling(remaining));
        RefreshSpellVisuals();
        RefreshOffer();
    }

    private void OnInfiniteStaminaFinished()
    {
        ShowCountdown(0);
        RefreshSpellVisuals();
        RefreshOffer();
    }

    /// <summary>
    /// Zero or less hides the text and leaves its old content; 125 shows as 02:05.
    /// </summary>
    private void ShowCountdown(int seconds)
    {
        if (_infiniteStaminaTimerText is null)
        {
            return;
        }

        _infiniteStaminaTimerText.enabled = seconds > 0;
        if (seconds > 0)
        {
            _infiniteStaminaTimerText.text = FormatCountdown(seconds);
        }
    }

    /// <summary>
    /// Reads the remaining time directly, for moments when no event has reported it, such as
    /// enabling or loading. Without a stamina system the countdown is hidden.
    /// </summary>
    private void SyncCountdown() =>
        ShowCountdown(System is { } system ? (int)MathF.Ceiling(system.InfiniteStaminaRemainingSeconds) : 0);

    /// <summary>
    /// The mark follows the system's own timed-spell state and not the displayed seconds, so it is
    /// off when there is no system.
    /// </summary>
    private void RefreshSpellVisuals()
    {
        if (_infiniteStaminaVisualContainer is not null)
        {
            _infiniteStaminaVisualContainer.SetActive(System is { HasTimedInfiniteStamina: true });
        }
    }

    /// <summary>Whether the offer may be on screen now.</summary>
    public bool CanShowOffer()
    {
        // Every condition has to hold, and a missing configuration or stamina system counts as a
        // refusal. The advertisement service is asked last, after the panel's own conditions.
        if (_isRewardInProgress || HasHider || _staminaConfig is null || System is not { } system)
        {
            return false;
        }

        if (system.HasTimedInfiniteStamina)
        {
            return false;
        }

        // Missing save data counts as too little play time. With a minimum of 1200 a player at
        // 1199 seconds is refused and one at 1200 passes.
        if (_minimumPlaytimeToShowInfiniteStaminaRewardedSeconds > 0 &&
            !(Save?.Data?.Analytics is { } analytics && analytics.Playtime >= _minimumPlaytimeToShowInfiniteStaminaRewardedSeconds))
        {
            return false;
        }

        // Fatigue must be strictly above the threshold: at 0.3, a share of exactly 0.3 brings no
        // offer. The negated form also refuses a value that is not a number.
        if (!(system.CurrentFatigueNormalized > _staminaConfig.RewardedInfiniteStaminaFatigueThreshold))
        {
            return false;
        }

        return AdsSystem.Instance is { } ads && Alive(ads) && ads.CanShowRewardedOrUseSkipAds();
    }

    /// <summary>
    /// Brings the button in line with CanShowOffer and may be called at any time: it withdraws the
    /// offer, leaves a visible one alone, or makes a new one.
    /// </summary>
    private void RefreshOffer()
    {
        var button = _infiniteStaminaRewardedButton;
        if (button is null || !Alive(button))
        {
            return;
        }

        if (!CanShowOffer())
        {
            // The flag, the button's own state and its object are reset together, so that the next
            // permitted check starts from nothing.
            _isInfiniteStaminaRewardedButtonActive = false;
            button.Deactivate();
            button.gameObject.SetActive(false);
            return;
        }

        // The HUD's rewarded group switches the button off when it starts; an offer it hid is made again.
        if (_isInfiniteStaminaRewardedButtonActive && button.gameObject.activeSelf)
        {
            return;
        }

        // Reached also when the flag is set but the object was switched off elsewhere, so the old
        // activation is ended before a new one.
        _isInfiniteStaminaRewardedButtonActive = false;
        button.Deactivate();

        // The object is on before activation is tried. If the button refuses, it is hidden again
        // and the next poll makes another attempt.
        button.gameObject.SetActive(true);
        _isInfiniteStaminaRewardedButtonActive = button.TryToActivate(OnRewarded, string.Empty, string.Empty, null, false);
        if (!_isInfiniteStaminaRewardedButtonActive)
        {
            button.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Checks the conditions again, because they may have changed since the last refresh. Setting
    /// the flag before anything else keeps a refresh during the advertisement from making a second
    /// offer.
    /// </summary>
    private void OnOfferClicked()
    {
        if (!CanShowOffer())
        {
            return;
        }

        _isRewardInProgress = true;
        _infiniteStaminaRewardedButton?.Deactivate();
        _isInfiniteStaminaRewardedButtonActive = false;
    }

    /// <summary>
    /// The callback given to TryToActivate, and the only place in this class that grants the spell.
    /// The final refresh then withdraws the offer, since CanShowOffer refuses during a timed spell.
    /// </summary>
    private void OnRewarded()
    {
        _isRewardInProgress = false;
        if (System is { } system && _staminaConfig is not null)
        {
            system.AddInfiniteStaminaTime(_staminaConfig.RewardedInfiniteStaminaDurationSeconds, true);
            RefreshSpellVisuals();
        }

        RefreshOffer();
    }

    /// <summary>
    /// Only ends the waiting state; the spell itself comes from OnRewarded. Advertisements shown
    /// for other placements are ignored, so they cannot release this offer early.
    /// </summary>
    private void OnRewardFinished(RewardedPlacementTypes placement)
    {
        if (placement != RewardedPlacementTypes.InfiniteStaminaContext)
        {
            return;
        }

        _isRewardInProgress = false;
        RefreshSpellVisuals();
        RefreshOffer();
    }

    /// <summary>
    /// Serves both closing and failure to show. No spell is granted here, and the offer may return
    /// at once if its conditions still hold.
    /// </summary>
    private void OnRewardClosedOrFailed(RewardedPlacementTypes placement)
    {
        if (placement != RewardedPlacementTypes.InfiniteStaminaContext)
        {
            return;
        }

        _isRewardInProgress = false;
        RefreshOffer();
    }

    /// <summary>
    /// A loaded save can change everything shown, so the bars jump to the new state instead of
    /// animating, and visibility is set again from the current hiding flags.
    /// </summary>
    private void OnLoadSave(SaveData data)
    {
        ApplyInstant();
        SyncCountdown();
        RefreshSpellVisuals();
        ShowIfAllowed();
    }

    /// <summary>Shown: opaque, blocking and interactable; hidden: none of these. Either way the offer is re-checked.</summary>
    private void SetShown(bool shown)
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = shown ? 1f : 0f;
            _canvasGroup.blocksRaycasts = shown;
            _canvasGroup.interactable = shown;
        }

        RefreshOffer();
    }

    private void ShowIfAllowed() => SetShown(!HasHider);

    /// <summary>
    /// Takes the flag by reference so that all reasons share one path. Clearing one shows the panel
    /// only if no other is set: leaving the shop during the tutorial keeps it hidden.
    /// </summary>
    private void SetHider(ref bool hider, bool value)
    {
        hider = value;
        if (value)
        {
            SetShown(false);
        }
        else
        {
            ShowIfAllowed();
        }
    }

    private void OnStartTutorial() => SetHider(ref _isTutorial, true);

    private void OnFinishTutorial() => SetHider(ref _isTutorial, false);

    private void OnEnterShop() => SetHider(ref _isShopOpen, true);

    private void OnExitShop() => SetHider(ref _isShopOpen, false);

    /// <summary>
    /// Hides as soon as entering begins and shows again only once the vehicle has been left, so the
    /// panel is also away during the transitions.
    /// </summary>
    private void OnVehicleEnterStarted(VehicleDriverMode mode) => SetHider(ref _isVehicleActive, true);

    private void OnVehicleExited(VehicleDriverMode mode) => SetHider(ref _isVehicleActive, false);

    private void OnUpgradeEntered() => SetHider(ref _isBlockedByWoodStationUpgradeMiniGame, true);

    private void OnUpgradeExited() => SetHider(ref _isBlockedByWoodStationUpgradeMiniGame, false);

    /// <summary>
    /// Other mini-games leave the panel visible; the station upgrade is handled through its own
    /// pair of events.
    /// </summary>
    private void OnStartMiniGame(MiniGames kind)
    {
        if (kind == MiniGames.FurnitureCrafting)
        {
            SetHider(ref _isBlockedByFurnitureCraftingMiniGame, true);
        }
    }

    /// <summary>
    /// Uses the same filter as the start, so the end of another mini-game does not clear this flag.
    /// </summary>
    private void OnExitMiniGame(MiniGames kind)
    {
        if (kind == MiniGames.FurnitureCrafting)
        {
            SetHider(ref _isBlockedByFurnitureCraftingMiniGame, false);
        }
    }
}
