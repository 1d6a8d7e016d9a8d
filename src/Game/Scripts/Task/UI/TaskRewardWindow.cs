/*
 * Runs the claim of one completed task, from Show to Hide. The plain button claims through
 * TaskSystem at once; the multiplier panel first reports a request, which puts the window into a
 * waiting state, and its callback then claims with the multiplier. If the advertisement closes or
 * fails during the wait, the choices come back. A successful claim leaves the window as it is, and
 * TaskPanelUI hides it when its look changes.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.Tasks;

/// <summary>
/// The reward of a completed task: claim its amount, or five times it after a rewarded advertisement when the task
/// allows. While it is open the mouse cursor is free for its buttons.
/// </summary>
public sealed class TaskRewardWindow : Behaviour
{
    public const string ClaimKey = "Task_Claim";

    /// <summary>The caption of the five-fold button; the amount fills it.</summary>
    public const string MultiplierCaption = "x5 {0}";

    [SerializeField] private GameObject? _root;
    [SerializeField] private Text? _rewardAmountText;
    [SerializeField] private Button? _claimButton;
    [SerializeField] private Text? _claimButtonText;
    [SerializeField] private RewardedButtonPanel? _rewardMultiplierButtonPanel;
    private TaskConfig? _currentConfig;
    /// <summary>
    /// True from the request for the advertisement until it stops, the claim fails, or Show or Hide
    /// resets it. The plain claim is refused meanwhile, so the two ways of claiming cannot overlap.
    /// </summary>
    private bool _isWaitingRewardedResult;

    public GameObject? Root => _root;

    public Text? RewardAmountText => _rewardAmountText;

    public Button? ClaimButton => _claimButton;

    public RewardedButtonPanel? MultiplierPanel => _rewardMultiplierButtonPanel;

    public TaskConfig? CurrentConfig => _currentConfig;

    public bool IsWaitingRewardedResult => _isWaitingRewardedResult;

    public void Configure(GameObject? root, Text? amount, Button? claim, Text? claimText, RewardedButtonPanel? multiplier)
    {
        _root = root;
        _rewardAmountText = amount;
        _claimButton = claim;
        _claimButtonText = claimText;
        _rewardMultiplierButtonPanel = multiplier;
    }

    /// <summary>
    /// The component sits on the holder, which stays on while the window is closed, so these
    /// handlers can run with no task shown and check for that themselves.
    /// </summary>
    protected override void OnEnable()
    {
        _claimButton?.onClick.AddListener(OnClaimClicked);
        if (_rewardMultiplierButtonPanel is not null)
        {
            _rewardMultiplierButtonPanel.OnRewardRequested += OnRewardRequested;
        }

        AdsSystem.OnRewardClosed += OnRewardStopped;
        AdsSystem.OnRewardShowFailed += OnRewardStopped;
    }

    protected override void OnDisable()
    {
        _claimButton?.onClick.RemoveListener(OnClaimClicked);
        if (_rewardMultiplierButtonPanel is not null)
        {
            _rewardMultiplierButtonPanel.OnRewardRequested -= OnRewardRequested;
        }

        AdsSystem.OnRewardClosed -= OnRewardStopped;
        AdsSystem.OnRewardShowFailed -= OnRewardStopped;
        // Disabling the window while it is open bypasses Hide, so its demand for the cursor is
        // withdrawn here too.
        CursorDemand.Hide(this);
    }

    public void Show(TaskConfig? config)
    {
        _currentConfig = config;
        // The config and this flag must be set before RefreshButtons, which decides from both what
        // can be pressed.
        _isWaitingRewardedResult = false;
        _root?.SetActive(true);
        CursorDemand.Show(this);
        if (_rewardAmountText is not null)
        {
            _rewardAmountText.text = (config?.RewardSoftCurrency ?? 0).ToString(CultureInfo.InvariantCulture);
        }

        if (_claimButtonText is not null)
        {
            _claimButtonText.text = Localization.Get(ClaimKey);
        }

        RefreshButtons();
    }

    /// <summary>
    /// TaskPanelUI calls this on each change of look, progress updates included, so it must also
    /// work when the window is already closed.
    /// </summary>
    public void Hide()
    {
        _currentConfig = null;
        _isWaitingRewardedResult = false;
        HideMultiplier();
        _root?.SetActive(false);
        CursorDemand.Hide(this);
    }

    private void HideMultiplier()
    {
        if (_rewardMultiplierButtonPanel is not null)
        {
            _rewardMultiplierButtonPanel.Deactivate();
            _rewardMultiplierButtonPanel.gameObject.SetActive(false);
        }
    }

    private void RefreshButtons()
    {
        if (_claimButton is not null)
        {
            _claimButton.interactable = _currentConfig is not null && !_isWaitingRewardedResult;
        }

        if (_rewardMultiplierButtonPanel is not { } panel)
        {
            return;
        }

        if (_currentConfig is not { AllowRewardMultiplierAd: true } config || _isWaitingRewardedResult)
        {
            HideMultiplier();
            return;
        }

        panel.gameObject.SetActive(true);
        // The "x5" in the caption is fixed text while the amount uses TaskSystem.RewardMultiplier,
        // so the two must be changed together. With a multiplier of 5, a reward of 40 reads "x5
        // 200".
        var caption = string.Format(CultureInfo.InvariantCulture, MultiplierCaption, config.RewardSoftCurrency * TaskSystem.RewardMultiplier);
        // When the panel cannot be activated it is hidden again, and the plain claim remains the
        // only choice.
        if (!panel.TryToActivate(ClaimWithMultiplier, null, null, caption, false))
        {
            HideMultiplier();
        }
    }

    private void OnClaimClicked()
    {
        if (_isWaitingRewardedResult || _currentConfig is null || TaskSystem.Instance is not { } system || !Alive(system))
        {
            return;
        }

        if (_claimButton is not null)
        {
            // Off before the claim, so a second click cannot repeat it. A refused claim turns it
            // on again through RefreshButtons; after a successful one it stays off until the next
            // Show.
            _claimButton.interactable = false;
        }

        if (!system.ClaimReward(false))
        {
            RefreshButtons();
        }
    }

    private void OnRewardRequested()
    {
        if (_currentConfig is null)
        {
            return;
        }

        _isWaitingRewardedResult = true;
        if (_claimButton is not null)
        {
            // Only the plain button is switched off. RefreshButtons would, during the wait, also
            // deactivate the multiplier panel, whose callback is still to come.
            _claimButton.interactable = false;
        }
    }

    private void ClaimWithMultiplier()
    {
        if (TaskSystem.Instance is { } system && Alive(system) && system.ClaimReward(true))
        {
            return;
        }

        // The claim was refused or no live system was there to take it, so the wait ends and the
        // player can choose again.
        _isWaitingRewardedResult = false;
        RefreshButtons();
    }

    private void OnRewardStopped(RewardedPlacementTypes placement)
    {
        // These events are not tied to this window, so the waiting flag decides whether one
        // matters here; the placement is not looked at.
        if (!_isWaitingRewardedResult)
        {
            return;
        }

        _isWaitingRewardedResult = false;
        RefreshButtons();
    }
}
