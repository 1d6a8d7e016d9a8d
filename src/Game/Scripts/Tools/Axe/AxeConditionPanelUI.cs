/*
 * Follows the active axe and decides, from its condition, some timers and several blocking states,
 * whether the bar and its repair offer are on screen. Events from the axe, tutorial, mini-games,
 * advertisements and save update the flags and time stamps, and Update checks the binding and
 * visibility again every frame. ShouldKeepPanelVisible and ShouldShowRepairRewardedPlacement only
 * decide; ShowOrHide and RefreshRepairRewardedButton act on the answer. Flags and stamps must
 * therefore be set before those two are called. Binding goes through BindToAxe, which holds at
 * most one condition subscription at a time.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Tools;

/// <summary>
/// The HUD's bar of the axe in hand: its condition as a fill that steps from green to yellow to red. It shows for a
/// while after every change of condition or of the active axe and then fades away. When the axe is badly worn,
/// the player owns more than one axe and has played long enough, it also offers to repair every axe for a rewarded
/// advertisement.
/// </summary>
public sealed class AxeConditionPanelUI : Behaviour
{
    /// <summary>Within this of the target alpha a fade counts as done.</summary>
    public const float AlphaTolerance = 0.001f;

    private static readonly Color DefaultMediumColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Image? _fillAmountImage;
    [SerializeField] private Image? _fillColorImage;
    [SerializeField] private RewardedButtonPanel? _repairAllAxesRewardedButton;
    [SerializeField] private float _fadeDuration = 0.15f;
    [SerializeField] private float _hideAfterLastUpdateDelay = 3f;
    [SerializeField] private float _showOnAxeChangedDuration = 2f;
    /// <summary>
    /// Both thresholds are inclusive and the bad one is tested first: 0.67 is green, 0.66 yellow,
    /// 0.33 red. Yellow appears only while the bad threshold is the lower one.
    /// </summary>
    [SerializeField] private float _mediumThreshold = 0.66f;
    [SerializeField] private float _badThreshold = 0.33f;
    /// <summary>
    /// From this condition up, a recent change alone no longer keeps the bar on screen; only the
    /// forced window does, or the repair offer.
    /// </summary>
    [SerializeField] private float _fullThreshold = 0.999f;
    /// <summary>
    /// Read from the config when the component is created, so a later change of the config does not
    /// reach a panel that already exists.
    /// </summary>
    [SerializeField] private float _repairRewardedConditionThreshold = AxeConditionPanelFeature.ConfigFile.Asset.RepairOfferConditionThreshold;
    [SerializeField] private int _minimumPlaytimeToShowRepairRewardedSeconds = AxeConditionPanelFeature.ConfigFile.Asset.RepairOfferMinimumPlaytimeSeconds;
    [SerializeField] private float _rewardedAvailabilityRefreshInterval = 0.5f;
    [SerializeField] private Color _goodColor = new(0f, 1f, 0f, 1f);
    [SerializeField] private Color _mediumColor = DefaultMediumColor;
    [SerializeField] private Color _badColor = new(1f, 0f, 0f, 1f);

    private Axe? _currentAxe;
    private AxeConditionController? _currentConditionController;
    private Tween? _fadeTween;
    /// <summary>
    /// The lowest float means "no change yet": the time since then is far beyond any hide delay, so
    /// the bar stays hidden.
    /// </summary>
    private float _lastPanelUpdateTime = float.MinValue;
    private float _forcedVisibleUntil = float.MinValue;
    /// <summary>
    /// Starts in the past, so the first Update refreshes the offer at once.
    /// </summary>
    private float _nextRewardedAvailabilityRefreshTime = float.MinValue;
    private bool _isBlockedByFurnitureCraftingMiniGame;
    /// <summary>
    /// True only after the button accepted its activation; it keeps repeated refreshes from
    /// activating it again.
    /// </summary>
    private bool _isRepairRewardedButtonActive;
    /// <summary>
    /// Set by the click and cleared when the advertisement ends in any of the handled ways;
    /// meanwhile the offer is withheld.
    /// </summary>
    private bool _isRewardInProgress;
    private bool _isSharpenMiniGameActive;
    private bool _isVisible;
    private bool _isTutorial;
    /// <summary>
    /// The button actually subscribed to, so that OnDisable detaches from the same one even if
    /// Configure has replaced it since.
    /// </summary>
    private RewardedButtonPanel? _subscribedButton;

    /// <summary>Sets the panel's parts (the builder does this before the panel wakes).</summary>
    public void Configure(ToolsController? tools, CanvasGroup? group, Image? fill, Image? colour, RewardedButtonPanel? repairAll)
    {
        _toolsController = tools;
        _canvasGroup = group;
        _fillAmountImage = fill;
        _fillColorImage = colour;
        _repairAllAxesRewardedButton = repairAll;
    }

    public CanvasGroup? Group => _canvasGroup;

    public Image? FillImage => _fillAmountImage;

    public Image? ColorImage => _fillColorImage;

    public RewardedButtonPanel? RepairAllButton => _repairAllAxesRewardedButton;

    /// <summary>The visibility the panel last faded towards.</summary>
    public bool IsVisible => _isVisible;

    public bool IsRepairRewardedButtonActive => _isRepairRewardedButtonActive;

    public bool IsRewardInProgress => _isRewardInProgress;

    /// <summary>The axe the panel is bound to.</summary>
    public Axe? CurrentAxe => _currentAxe;

    /// <summary>
    /// Zero turns the play-time gate off, and negative values become zero.
    /// </summary>
    public int MinimumPlaytimeToShowRepairRewardedSeconds
    {
        get => _minimumPlaytimeToShowRepairRewardedSeconds;
        set => _minimumPlaytimeToShowRepairRewardedSeconds = Math.Max(0, value);
    }

    /// <summary>Red at or below the bad threshold, yellow at or below the medium one, else green.</summary>
    public Color GetFillColor(float normalizedCondition) =>
        normalizedCondition <= _badThreshold ? _badColor : normalizedCondition <= _mediumThreshold ? _mediumColor : _goodColor;

    /// <summary>Whether the panel should be on screen now.</summary>
    public bool ShouldKeepPanelVisible()
    {
        if (_isBlockedByFurnitureCraftingMiniGame || !HasVisibleActiveAxe || !HasInitializedController)
        {
            return false;
        }

        // A standing offer outranks the timers, so the bar stays for as long as the offer does.
        if (ShouldShowRepairRewardedPlacement())
        {
            return true;
        }

        var now = Time.time;
        // The forced window ignores the condition, so even a full axe shows briefly after a
        // switch.
        if (now <= _forcedVisibleUntil)
        {
            return true;
        }

        // For a worn axe changed at time 10 with the default delay of 3, this holds up to time 13.
        return _currentConditionController!.NormalizedCondition < _fullThreshold && now - _lastPanelUpdateTime <= _hideAfterLastUpdateDelay;
    }

    /// <summary>Whether the repair-all offer may show now.</summary>
    public bool ShouldShowRepairRewardedPlacement()
    {
        if (_isRewardInProgress || _isTutorial || _isSharpenMiniGameActive || _isBlockedByFurnitureCraftingMiniGame
            || !HasVisibleActiveAxe || !HasInitializedController)
        {
            return false;
        }

        // The comparison excludes the threshold itself: at 0.3 exactly there is no offer, at 0.29
        // there may be.
        if (_currentConditionController!.NormalizedCondition >= _repairRewardedConditionThreshold)
        {
            return false;
        }

        // While a minimum is set, a missing save or missing analytics counts as not having played
        // long enough.
        if (_minimumPlaytimeToShowRepairRewardedSeconds > 0
            && !(Save?.Data?.Analytics is { } analytics && analytics.Playtime >= _minimumPlaytimeToShowRepairRewardedSeconds))
        {
            return false;
        }

        if (Tools is not { } tools || tools.GetUnlockedToolCountInCategory(ToolCategory.Axe) <= 1)
        {
            return false;
        }

        // Asked last, after the local conditions, and asked afresh on each call because
        // availability can change at any time.
        return AdsSystem.Instance is { } ads && Alive(ads) && ads.CanShowRewarded();
    }

    protected override void OnEnable()
    {
        // These events are static and would keep a disabled panel referenced and called, so
        // OnDisable must mirror each subscription made here.
        ToolsController.OnActiveAxeChanged += OnActiveAxeChanged;
        TutorialController.OnStartTutorial += OnStartTutorial;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        MiniGame.OnStartMiniGame += OnEnterMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        AdsSystem.OnRewardFinished += OnRewardEnded;
        AdsSystem.OnRewardClosed += OnRewardEnded;
        AdsSystem.OnRewardShowFailed += OnRewardEnded;
        SaveSystem.OnLoadSave += OnLoadSave;
        if (_repairAllAxesRewardedButton is { } button)
        {
            _subscribedButton = button;
            button.OnRewardRequested += OnRepairAllAxesRewardRequested;
        }

        // Without a save the tutorial counts as not running.
        _isTutorial = Save is { } save && !save.IsTutorialCompleted;
        // Hides first, so that the binding below can start a fade-in from a known state. A worn
        // axe then shows for the normal delay, as binding counts as an update.
        HideInstant();
        DeactivateRepairRewardedButton();
        TryBindToCurrentActiveAxe(false);
    }

    protected override void OnDisable()
    {
        ToolsController.OnActiveAxeChanged -= OnActiveAxeChanged;
        TutorialController.OnStartTutorial -= OnStartTutorial;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        MiniGame.OnStartMiniGame -= OnEnterMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        AdsSystem.OnRewardFinished -= OnRewardEnded;
        AdsSystem.OnRewardClosed -= OnRewardEnded;
        AdsSystem.OnRewardShowFailed -= OnRewardEnded;
        SaveSystem.OnLoadSave -= OnLoadSave;
        if (_subscribedButton is { } button)
        {
            button.OnRewardRequested -= OnRepairAllAxesRewardRequested;
            _subscribedButton = null;
        }

        // Drops the binding completely, so the next OnEnable binds and subscribes afresh.
        UnbindFromCurrentAxe();
        DeactivateRepairRewardedButton();
        KillFade();
    }

    protected override void Update()
    {
        // The binding comes first because the offer and visibility checks below read the bound
        // axe. Polling also catches what no handler here reports, such as the axe being shown or
        // hidden, or a timer running out.
        SyncBindingWithActiveAxe();
        RefreshRewardedAvailabilityByInterval();
        if (_isBlockedByFurnitureCraftingMiniGame)
        {
            DeactivateRepairRewardedButton();
            ShowOrHide(false);
        }
        else
        {
            ShowOrHide(ShouldKeepPanelVisible());
        }
    }

    /// <summary>A condition report of the bound axe.</summary>
    public void OnConditionChanged(float normalizedCondition, float currentCondition)
    {
        ApplyVisuals(normalizedCondition);
        // Stamped before the visibility check below, which measures the delay from this moment.
        _lastPanelUpdateTime = Time.time;
        RefreshRepairRewardedButton();
        ShowOrHide(ShouldKeepPanelVisible());
    }

    /// <summary>The repair button was clicked and an advertisement is about to show.</summary>
    public void OnRepairAllAxesRewardRequested()
    {
        // Conditions may have changed since the button appeared, so they are checked again at the
        // click.
        if (!ShouldShowRepairRewardedPlacement())
        {
            return;
        }

        // Set before the button is switched off; otherwise the next interval refresh would bring
        // the offer straight back.
        _isRewardInProgress = true;
        DeactivateRepairRewardedButton();
        ShowOrHide(ShouldKeepPanelVisible());
    }

    /// <summary>The advertisement was watched: every unlocked axe goes back to full, saved when anything changed.</summary>
    public void OnRepairAllAxesRewardedSuccess()
    {
        // Cleared first, because the refreshes below would otherwise refuse the offer on account
        // of it.
        _isRewardInProgress = false;
        if (Tools is { } tools)
        {
            var result = tools.RestoreAllUnlockedAxesCondition();
            if (result.HasRestoredAnyAxe && Save is { } save)
            {
                save.Save(false, false);
            }

            RefreshFromCurrentController(false);
        }

        RefreshRepairRewardedButton();
    }

    private static SaveSystem? Save => SaveSystem.Instance is { } s && Alive(s) ? s : null;

    private ToolsController? Tools
    {
        get
        {
            // Looks the controller up again only while the cached one is missing or no longer
            // alive.
            if (_toolsController is null || !Alive(_toolsController))
            {
                _toolsController = FindObjectOfType<ToolsController>();
            }

            return _toolsController;
        }
    }

    private bool HasVisibleActiveAxe => _currentAxe is { IsEquipped: true, IsShown: true } axe && Alive(axe);

    /// <summary>
    /// Also rules out null, which is why callers may use the controller with a null-forgiving
    /// operator after this check.
    /// </summary>
    private bool HasInitializedController => _currentConditionController is { IsInitialized: true } c && Alive(c);

    private void ApplyVisuals(float c)
    {
        if (_fillAmountImage is not null)
        {
            _fillAmountImage.fillAmount = c;
        }

        if (_fillColorImage is not null)
        {
            _fillColorImage.color = GetFillColor(c);
        }
    }

    private void ShowOrHide(bool shouldShow)
    {
        if (_canvasGroup is not { } group)
        {
            return;
        }

        // The tutorial overrides every request and sets alpha directly, without touching
        // _isVisible. That is why the check below compares alpha too: a panel marked visible but
        // left at 0 can fade in again afterwards.
        if (_isTutorial)
        {
            group.alpha = 0f;
            DeactivateRepairRewardedButton();
            return;
        }

        var target = shouldShow ? 1f : 0f;
        // A fade already on its way to the same target runs on: restarting it every frame would never let it arrive.
        if (shouldShow == _isVisible && (MathF.Abs(group.alpha - target) <= AlphaTolerance || _fadeTween?.IsActive() == true))
        {
            return;
        }

        _isVisible = shouldShow;
        // Stops the previous fade, so that two tweens do not pull alpha in opposite directions.
        group.DOKill();
        StartFade(group, target);
        // Input follows the decision, not the fade: a panel that is fading out stops taking clicks
        // at once.
        group.blocksRaycasts = shouldShow;
        group.interactable = shouldShow;
    }

    // Apart from the per-frame check above: the fade's closure is made only when a fade starts.
    private void StartFade(CanvasGroup group, float target) =>
        _fadeTween = group.DOFade(target, _fadeDuration).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            group.alpha = target;
            _fadeTween = null;
        });

    private void HideInstant()
    {
        // A fade left running would raise alpha again after it is set to 0.
        KillFade();
        if (_canvasGroup is { } group)
        {
            group.alpha = 0f;
            group.blocksRaycasts = false;
            group.interactable = false;
        }

        _isVisible = false;
    }

    private void KillFade()
    {
        _canvasGroup?.DOKill();
        _fadeTween = null;
    }

    private void TryBindToCurrentActiveAxe(bool force)
    {
        if (Tools?.GetActiveAxe() is { } axe)
        {
            BindToAxe(axe, force);
        }
    }

    private void BindToAxe(Axe axe, bool forceShowTemporarily)
    {
        // The same axe is only refreshed; subscribing again would handle each of its reports
        // twice.
        if (ReferenceEquals(axe, _currentAxe) && _currentConditionController is not null)
        {
            RefreshFromCurrentController(forceShowTemporarily);
            return;
        }

        UnbindFromCurrentAxe();
        _currentAxe = axe;
        _currentConditionController = axe.ConditionController;
        if (HasInitializedController)
        {
            _currentConditionController!.OnConditionChanged += OnConditionChanged;
            RefreshFromCurrentController(forceShowTemporarily);
            return;
        }

        DeactivateRepairRewardedButton();
        ShowOrHide(false);
    }

    private void UnbindFromCurrentAxe()
    {
        // Tests for null only, not for being alive, so the handler is also removed from a
        // controller that has been destroyed.
        if (_currentConditionController is not null)
        {
            _currentConditionController.OnConditionChanged -= OnConditionChanged;
        }

        _currentAxe = null;
        _currentConditionController = null;
    }

    private void RefreshFromCurrentController(bool force)
    {
        if (!HasInitializedController)
        {
            DeactivateRepairRewardedButton();
            ShowOrHide(false);
            return;
        }

        ApplyVisuals(_currentConditionController!.NormalizedCondition);
        // Binding and refreshing count as an update, so a worn axe shows for the hide delay even
        // without force.
        _lastPanelUpdateTime = Time.time;
        RefreshRepairRewardedButton();
        if (force)
        {
            // With the default of 2, an axe taken in hand at time 20 is shown until 22 whatever
            // its condition.
            _forcedVisibleUntil = Time.time + _showOnAxeChangedDuration;
        }

        ShowOrHide(ShouldKeepPanelVisible());
    }

    private void SyncBindingWithActiveAxe()
    {
        if (Tools is not { } tools)
        {
            return;
        }

        if (tools.GetActiveAxe() is { } axe)
        {
            if (!ReferenceEquals(axe, _currentAxe) || _currentConditionController is null)
            {
                // Not forced, so an axe found by polling shows only if it is worn or the offer
                // applies.
                BindToAxe(axe, false);
            }
        }
        else if (_currentAxe is not null && (!Alive(_currentAxe) || !_currentAxe.IsEquipped))
        {
            // Reached only when the bound axe is gone or no longer equipped; having no active axe
            // is not enough to unbind.
            UnbindFromCurrentAxe();
            DeactivateRepairRewardedButton();
        }
    }

    private void RefreshRepairRewardedButton()
    {
        if (_repairAllAxesRewardedButton is not { } button || !Alive(button))
        {
            return;
        }

        if (!ShouldShowRepairRewardedPlacement())
        {
            DeactivateRepairRewardedButton();
            return;
        }

        // Called on every change and at each interval, so a button that is already active is left
        // alone.
        if (_isRepairRewardedButtonActive)
        {
            return;
        }

        button.gameObject.SetActive(true);
        // The object is switched on before this call and off again if activation is refused, so no
        // dead button stays visible.
        _isRepairRewardedButtonActive = button.TryToActivate(OnRepairAllAxesRewardedSuccess, string.Empty, string.Empty, null, false);
        if (!_isRepairRewardedButtonActive)
        {
            button.gameObject.SetActive(false);
        }
    }

    private void DeactivateRepairRewardedButton()
    {
        _isRepairRewardedButtonActive = false;
        if (_repairAllAxesRewardedButton is { } button && Alive(button))
        {
            button.Deactivate();
            button.gameObject.SetActive(false);
        }
    }

    private void RefreshRewardedAvailabilityByInterval()
    {
        var now = Time.time;
        if (now >= _nextRewardedAvailabilityRefreshTime)
        {
            // An interval of zero or less means a refresh every frame.
            _nextRewardedAvailabilityRefreshTime = now + MathF.Max(0f, _rewardedAvailabilityRefreshInterval);
            RefreshRepairRewardedButton();
        }
    }

    private void OnActiveAxeChanged(Axe? axe)
    {
        if (axe is not null && Alive(axe))
        {
            // The one place that forces the bar on, so switching axes shows even a sharp one.
            BindToAxe(axe, true);
            if (_isBlockedByFurnitureCraftingMiniGame)
            {
                DeactivateRepairRewardedButton();
                ShowOrHide(false);
            }

            return;
        }

        // Hides the bar but keeps the binding; SyncBindingWithActiveAxe releases it once the axe
        // is unequipped.
        DeactivateRepairRewardedButton();
        ShowOrHide(false);
    }

    private void OnStartTutorial()
    {
        _isTutorial = true;
        // Without this a running fade would overwrite the alpha of 0 set below.
        KillFade();
        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = 0f;
        }

        DeactivateRepairRewardedButton();
    }

    private void OnFinishTutorial()
    {
        // Must come first, since both the offer and ShowOrHide refuse to show anything while it is
        // set.
        _isTutorial = false;
        TryBindToCurrentActiveAxe(false);
        RefreshRepairRewardedButton();
        ShowOrHide(ShouldKeepPanelVisible());
    }

    private void OnEnterMiniGame(MiniGames kind)
    {
        switch (kind)
        {
            case MiniGames.FurnitureCrafting:
                _isBlockedByFurnitureCraftingMiniGame = true;
                DeactivateRepairRewardedButton();
                HideInstant();
                break;
            case MiniGames.Sharpen:
                // Sharpening withdraws only the offer; the bar itself may stay to show the
                // condition change.
                _isSharpenMiniGameActive = true;
                DeactivateRepairRewardedButton();
                ShowOrHide(ShouldKeepPanelVisible());
                break;
        }
    }

    private void OnExitMiniGame(MiniGames kind)
    {
        switch (kind)
        {
            case MiniGames.FurnitureCrafting:
                _isBlockedByFurnitureCraftingMiniGame = false;
                // Forgets earlier updates, so the bar does not reappear for a change made before
                // the mini-game. If the offer still applies, the next Update shows the bar again.
                _lastPanelUpdateTime = float.MinValue;
                _forcedVisibleUntil = float.MinValue;
                RefreshRepairRewardedButton();
                ShowOrHide(false);
                break;
            case MiniGames.Sharpen:
                _isSharpenMiniGameActive = false;
                RefreshRepairRewardedButton();
                ShowOrHide(ShouldKeepPanelVisible());
                break;
        }
    }

    private void OnRewardEnded(RewardedPlacementTypes placement)
    {
        // The advertisement events report all placements, and another one must not end this
        // panel's pending reward.
        if (placement != RewardedPlacementTypes.AxeRepairAll)
        {
            return;
        }

        _isRewardInProgress = false;
        RefreshRepairRewardedButton();
        ShowOrHide(ShouldKeepPanelVisible());
    }

    private void OnLoadSave(SaveData data)
    {
        // The loaded condition may differ from the one drawn, so the bar is redrawn from the
        // controller and the offer judged again.
        RefreshFromCurrentController(false);
        RefreshRepairRewardedButton();
    }
}
