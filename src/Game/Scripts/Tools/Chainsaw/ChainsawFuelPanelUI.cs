/*
 * Decides frame by frame whether the fuel panel belongs on screen and fades it when the answer
 * changes. Update passes ShouldShowPanel to ShowOrHide, while the event handlers redraw the
 * contents through RefreshAll, some of them first moving the time until which the panel is held
 * open. Everything is read afresh for the inventory's selected saw, so no fuel or rental state is
 * kept here. Configure supplies the widgets before enabling and Bind the player's tools later;
 * without tools and an inventory the panel stays hidden.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Tools;

/// <summary>
/// The HUD's chainsaw fuel bar. It fades in while the saw is in the player's hands and for a moment after every
/// fuel change or refused cut, shows a note while the saw is rented, and offers a refill for a rewarded
/// advertisement when an owned saw runs low. Hidden during the first-play tutorial and while the tools are put away.
/// </summary>
public sealed class ChainsawFuelPanelUI : Behaviour
{
    public const string RentalInfoTitleKey = "Chainsaw_Rental_Info_Title";
    public const string RentalInfoDescriptionKey = "Chainsaw_Rental_Info_Description";

    /// <summary>How long the panel stays after a change without a configuration, seconds.</summary>
    public const float DefaultForcedDuration = 2f;

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Image? _fuelFillImage;
    [SerializeField] private RewardedButtonPanel? _rewardedButtonPanel;
    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private ToolsInventoryService? _toolsInventoryService;
    [SerializeField] private ChainsawConfig? _chainsawConfig;
    [SerializeField] private GameObject? _rentalInfoContainer;
    [SerializeField] private Text? _rentalInfoTitleText;
    [SerializeField] private Text? _rentalInfoDescriptionText;
    [SerializeField] private float _fadeDuration = 0.15f;

    /// <summary>
    /// Starts in the far past, so the panel is not held open before the first fuel change, refused
    /// cut or rental.
    /// </summary>
    private float _forcedVisibleUntil = float.MinValue;
    private bool _isVisible;
    private bool _isTutorial;
    /// <summary>
    /// Null unless a fade is running. ShowOrHide relies on this: a finished fade left here would
    /// look like one still on its way.
    /// </summary>
    private Tween? _fade;

    /// <summary>Sets the panel's parts (before it is enabled).</summary>
    public void Configure(CanvasGroup group, Image fill, RewardedButtonPanel? refill, GameObject? rentalInfo, Text? rentalTitle, Text? rentalDescription)
    {
        _canvasGroup = group;
        _fuelFillImage = fill;
        _rewardedButtonPanel = refill;
        _rentalInfoContainer = rentalInfo;
        _rentalInfoTitleText = rentalTitle;
        _rentalInfoDescriptionText = rentalDescription;
    }

    /// <summary>Links the player's tools (the scene does this once the player exists).</summary>
    public void Bind(ToolsController? tools, ToolsInventoryService? inventory, ChainsawConfig? config)
    {
        _toolsController = tools;
        _toolsInventoryService = inventory;
        _chainsawConfig = config;
        // No forced showing, so linking the tools does not by itself make the panel pop up.
        RefreshAll(false);
    }

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Image? FuelFillImage => _fuelFillImage;

    public RewardedButtonPanel? RewardedButtonPanel => _rewardedButtonPanel;

    public GameObject? RentalInfoContainer => _rentalInfoContainer;

    public Text? RentalInfoTitleText => _rentalInfoTitleText;

    public Text? RentalInfoDescriptionText => _rentalInfoDescriptionText;

    /// <summary>Whether the panel was last told to show (it may still be fading in or out).</summary>
    public bool IsVisible => _isVisible;

    public float FadeDuration
    {
        get => _fadeDuration;
        set => _fadeDuration = value;
    }

    /// <summary>The observed saw: the inventory's selected chainsaw (empty without one).</summary>
    public string ObservedChainsawId => Inventory?.GetSelectedChainsawId() ?? string.Empty;

    /// <summary>
    /// A destroyed inventory counts as none, which leaves callers a single null check; Tools does
    /// the same.
    /// </summary>
    private ToolsInventoryService? Inventory =>
        _toolsInventoryService is not null && Alive(_toolsInventoryService) ? _toolsInventoryService : null;

    private ToolsController? Tools => _toolsController is not null && Alive(_toolsController) ? _toolsController : null;

    protected override void OnEnable()
    {
        // These events are static and hold on to their subscribers, so each handler added here
        // needs its removal in OnDisable, or a disabled panel would go on reacting.
        ToolsInventoryService.OnChainsawFuelChanged += OnFuelChanged;
        ToolsInventoryService.OnChainsawNoFuelTried += OnNoFuelTried;
        ChainsawRentalService.OnRentalStarted += OnRentalStarted;
        ChainsawRentalService.OnRentalCompleted += OnRentalCompleted;
        ToolsController.OnActiveToolCategoryChanged += OnCategoryChanged;
        ToolsController.OnToolsBlockedStateChanged += OnBlockedChanged;
        ToolsController.OnToolUnlocked += OnToolUnlocked;
        SaveSystem.OnLoadSave += OnLoadSave;
        TutorialController.OnStartTutorial += OnStartTutorial;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        // Gives the fades a known start: alpha 0, no clicks, and Update brings the panel in if it
        // is due.
        HideImmediate();
    }

    protected override void OnDisable()
    {
        ToolsInventoryService.OnChainsawFuelChanged -= OnFuelChanged;
        ToolsInventoryService.OnChainsawNoFuelTried -= OnNoFuelTried;
        ChainsawRentalService.OnRentalStarted -= OnRentalStarted;
        ChainsawRentalService.OnRentalCompleted -= OnRentalCompleted;
        ToolsController.OnActiveToolCategoryChanged -= OnCategoryChanged;
        ToolsController.OnToolsBlockedStateChanged -= OnBlockedChanged;
        ToolsController.OnToolUnlocked -= OnToolUnlocked;
        SaveSystem.OnLoadSave -= OnLoadSave;
        TutorialController.OnStartTutorial -= OnStartTutorial;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        // The alpha may be left halfway; the next OnEnable resets it.
        KillFade();
    }

    protected override void Start() => RefreshAll(false);

    /// <summary>
    /// Asked every frame because the forced time runs out without any event. ShowOrHide returns
    /// early when nothing has changed.
    /// </summary>
    protected override void Update() => ShowOrHide(ShouldShowPanel());

    /// <summary>Whether the panel is to be on screen now.</summary>
    public bool ShouldShowPanel()
    {
        // These conditions beat everything below: neither a saw in hand nor a running forced time
        // shows the panel past them.
        if (_isTutorial || _canvasGroup is null || Inventory is not { } inventory || !inventory.IsChainsawAvailableForUse(ObservedChainsawId)
            || Tools is not { } tools || tools.IsBlocked)
        {
            return false;
        }

        if (IsChainsawInHands(tools))
        {
            // With the saw in hand the setting alone decides and the forced time is not read;
            // without a configuration the panel shows.
            return _chainsawConfig?.KeepVisibleWhileChainsawActive ?? true;
        }

        // A change at 10 s with a duration of 2 s keeps the panel up to and including 12 s.
        return Time.time <= _forcedVisibleUntil;
    }

    /// <summary>The refill is offered: an owned, unrented saw with fuel below 1 and at most the low threshold.</summary>
    public bool ShouldShowRewardedButton()
    {
        var id = ObservedChainsawId;
        // Without a configuration there is neither a threshold nor a refill amount, so nothing is
        // offered.
        if (_chainsawConfig is null || Inventory is not { } inventory || string.IsNullOrWhiteSpace(id) || !inventory.IsChainsawUnlocked(id)
            || inventory.IsChainsawRentalActive(id))
        {
            return false;
        }

        var fuel = inventory.GetChainsawFuelNormalized(id);
        // The first test keeps a full tank from being offered a refill even with a threshold of 1.
        // With a threshold of 0.25, a fuel of 0.25 is offered one and 0.26 is not.
        return fuel < 1f && fuel <= _chainsawConfig.LowFuelThreshold;
    }

    /// <summary>Redraws the bar, the rental note and the refill button; with <paramref name="forceShow"/> the panel stays a while.</summary>
    public void RefreshAll(bool forceShow)
    {
        var id = ObservedChainsawId;
        if (_fuelFillImage is not null)
        {
            // Without an inventory or a selected saw the bar is drawn empty.
            _fuelFillImage.fillAmount = Inventory is { } inventory && id.Length > 0 ? Math.Clamp(inventory.GetChainsawFuelNormalized(id), 0f, 1f) : 0f;
        }

        if (_rentalInfoContainer is not null)
        {
            var rented = Inventory?.IsChainsawRentalActive(id) ?? false;
            _rentalInfoContainer.SetActive(rented);
            if (rented)
            {
                if (_rentalInfoTitleText is not null)
                {
                    _rentalInfoTitleText.text = Localization.Get(RentalInfoTitleKey);
                }

                if (_rentalInfoDescriptionText is not null)
                {
                    _rentalInfoDescriptionText.text = Localization.Get(RentalInfoDescriptionKey);
                }
            }
        }

        UpdateRewardedButton();
        if (forceShow)
        {
            // Set before ShowOrHide below, because ShouldShowPanel reads it. A negative configured
            // duration counts as 0.
            _forcedVisibleUntil = Time.time + Math.Max(_chainsawConfig?.ShowOnFuelChangedDuration ?? DefaultForcedDuration, 0f);
        }

        ShowOrHide(ShouldShowPanel());
    }

    /// <summary>The rewarded refill: a quarter tank (the configured amount) for an owned, unrented saw below a full tank.</summary>
    public void TryApplyRewardedFuelRestore(string id)
    {
        // Checked again because the reward comes later than the offer, and the saw may have been
        // filled or rented since. The low threshold is not asked again, so a saw that has risen
        // from 0.2 to 0.5 still gets its fuel.
        if (Inventory is not { } inventory || _chainsawConfig is null || !inventory.IsChainsawUnlocked(id) || inventory.IsChainsawRentalActive(id)
            || inventory.GetChainsawFuelNormalized(id) >= 1f)
        {
            return;
        }

        inventory.TryAddChainsawFuel(id, _chainsawConfig.RewardedFuelRestoreAmount);
    }

    private void UpdateRewardedButton()
    {
        if (_rewardedButtonPanel is null || !Alive(_rewardedButtonPanel))
        {
            return;
        }

        // Switched off first and back on only if the offer holds, so every refresh builds the
        // button anew and an early return leaves it hidden.
        _rewardedButtonPanel.Deactivate();
        _rewardedButtonPanel.gameObject.SetActive(false);
        if (!ShouldShowRewardedButton())
        {
            return;
        }

        // The callback keeps this id, so the reward goes to the saw it was offered for even if
        // another is selected meanwhile.
        var id = ObservedChainsawId;
        _rewardedButtonPanel.gameObject.SetActive(true);
        if (!_rewardedButtonPanel.TryToActivate(() => TryApplyRewardedFuelRestore(id), string.Empty, string.Empty, null, false))
        {
            _rewardedButtonPanel.gameObject.SetActive(false);
        }
    }

    private void ShowOrHide(bool show)
    {
        if (_canvasGroup is null)
        {
            return;
        }

        var target = show ? 1f : 0f;
        // Already there: the last request was the same and the alpha is within 0.001 of it. If the
        // alpha is off with no fade running, the code goes on and fades it back.
        if (show == _isVisible && MathF.Abs(_canvasGroup.alpha - target) <= 0.001f)
        {
            return;
        }

        // A fade already on its way to the same target runs on (the frame loop asks every frame).
        if (show == _isVisible && _fade is not null)
        {
            return;
        }

        _isVisible = show;
        // Turning round midway drops the old fade, which would otherwise pull the alpha towards
        // the old target.
        KillFade();
        StartFade(_canvasGroup, target);
        // Clicks follow the decision, not the alpha, so the refill button cannot be pressed while
        // the panel is fading out.
        _canvasGroup.blocksRaycasts = show;
        _canvasGroup.interactable = show;
    }

    // Apart from the per-frame check above: the fade's closure is made only when a fade starts.
    private void StartFade(CanvasGroup group, float target) =>
        _fade = group.DOFade(target, _fadeDuration).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            group.alpha = target;
            _fade = null;
        });

    private void HideImmediate()
    {
        KillFade();
        _isVisible = false;
        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = 0f;
            _canvasGroup.blocksRaycasts = false;
            _canvasGroup.interactable = false;
        }
    }

    private void KillFade()
    {
        _fade?.Kill();
        _fade = null;
    }

    /// <summary>
    /// The active category is not enough: the saw must also be both equipped and shown. No active
    /// saw gives false.
    /// </summary>
    private bool IsChainsawInHands(ToolsController tools) =>
        tools.ActiveToolCategory == ToolCategory.ChainSaw && tools.GetActiveChainsaw() is { IsEquipped: true, IsShown: true };

    private float FuelChangedVisibilityDuration()
    {
        if (_chainsawConfig is null)
        {
            return DefaultForcedDuration;
        }

        // Away from the hands the longer of the two times applies: 2 s and 3 s give 3 s.
        return Tools is { } tools && IsChainsawInHands(tools)
            ? _chainsawConfig.ShowOnFuelChangedDuration
            : Math.Max(_chainsawConfig.ShowOnFuelChangedDuration, _chainsawConfig.AutoHideDelay);
    }

    /// <summary>
    /// A blank id is never observed, so an event without an id does not match the empty id that
    /// stands for no selected saw.
    /// </summary>
    private bool IsObserved(string? id) => !string.IsNullOrWhiteSpace(id) && string.Equals(id, ObservedChainsawId, StringComparison.Ordinal);

    private void OnFuelChanged(string id, float fuel)
    {
        if (IsObserved(id))
        {
            // The new end time replaces the old one instead of adding to it. RefreshAll then gets
            // false, as true would overwrite it with its own duration; it also reads the fuel from
            // the inventory, not from the argument.
            _forcedVisibleUntil = Time.time + Math.Max(FuelChangedVisibilityDuration(), 0f);
            RefreshAll(false);
        }
    }

    private void OnNoFuelTried(string id)
    {
        if (IsObserved(id))
        {
            // A refused cut takes the longer time whether or not the saw is in hand.
            var duration = _chainsawConfig is null ? DefaultForcedDuration : Math.Max(_chainsawConfig.ShowOnFuelChangedDuration, _chainsawConfig.AutoHideDelay);
            _forcedVisibleUntil = Time.time + Math.Max(duration, 0f);
            RefreshAll(false);
        }
    }

    private void OnRentalStarted(string id)
    {
        if (IsObserved(id))
        {
            // Forces the panel open so that the rental note is seen even with the saw put away;
            // the end of a rental just redraws.
            RefreshAll(true);
        }
    }

    private void OnRentalCompleted(string id, ChainsawRentalCompleteReason reason)
    {
        if (IsObserved(id))
        {
            RefreshAll(false);
        }
    }

    private void OnCategoryChanged(ToolCategory category) => RefreshAll(false);

    private void OnBlockedChanged(bool blocked) => RefreshAll(false);

    private void OnToolUnlocked(ToolConfig config)
    {
        // A null configuration compares as unequal and is ignored.
        if (config?.Category == ToolCategory.ChainSaw)
        {
            RefreshAll(false);
        }
    }

    /// <summary>
    /// Loading can change the selected saw, its fuel and its rental, so everything is redrawn,
    /// without forcing the panel open.
    /// </summary>
    private void OnLoadSave(SaveData data) => RefreshAll(false);

    private void OnStartTutorial()
    {
        // The flag goes up before the panel is hidden and stays up, or the next Update could fade
        // it back in.
        _isTutorial = true;
        HideImmediate();
    }

    private void OnFinishTutorial()
    {
        _isTutorial = false;
        RefreshAll(false);
    }
}
