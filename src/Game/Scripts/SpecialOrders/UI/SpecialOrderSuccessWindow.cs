/*
 * Presents the reward of a completed order and claims it through the runtime service, either plain
 * or multiplied after a rewarded advertisement. Show fills the breakdown and sets up both buttons;
 * a successful claim hides the window again. Pressing the rewarded button sets
 * _isWaitingRewardedResult, which blocks the plain claim until ClaimRewarded runs or the
 * advertisement ends or fails to show. After an ad without a claim, a fresh preview from the
 * service decides again which buttons are offered.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;

namespace Calderwynfield.SpecialOrders;

/// <summary>The window of a completed order: the reward breakdown, the plain claim and the claim multiplied after an advertisement.</summary>
public sealed class SpecialOrderSuccessWindow : Behaviour
{
    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Text? _titleText;
    [SerializeField] private Button? _claimButton;
    [SerializeField] private Text? _claimButtonText;
    [SerializeField] private RewardedButtonPanel? _rewardedButtonPanel;
    [SerializeField] private SpecialOrderRewardBreakdownView? _rewardBreakdownView;
    /// <summary>
    /// True from the request for an advertisement until its outcome is known; while it is set,
    /// RefreshButtons offers neither claim.
    /// </summary>
    private bool _isWaitingRewardedResult;
    private bool _isVisible;

    public SpecialOrdersRuntimeService? RuntimeService { get => _runtimeService; set => _runtimeService = value; }
    public Button? ClaimButton => _claimButton;
    public RewardedButtonPanel? RewardedButtonPanel => _rewardedButtonPanel;
    public SpecialOrderRewardBreakdownView? RewardBreakdownView => _rewardBreakdownView;
    public bool IsVisible => _isVisible;
    public bool IsWaitingRewardedResult => _isWaitingRewardedResult;

    /// <summary>
    /// Call this while the window is disabled. OnEnable and OnDisable attach to and detach from
    /// whatever button and panel are set at that moment, so a swap in between leaves handlers on
    /// the old ones.
    /// </summary>
    public void Configure(SpecialOrdersRuntimeService? service, CanvasGroup? group, Text? title, Button? claim, Text? claimText,
        RewardedButtonPanel? rewarded, SpecialOrderRewardBreakdownView? breakdown)
    {
        (_runtimeService, _canvasGroup, _titleText, _claimButton, _claimButtonText) = (service, group, title, claim, claimText);
        (_rewardedButtonPanel, _rewardBreakdownView) = (rewarded, breakdown);
    }

    protected override void Awake()
    {
        if (_titleText is not null)
        {
            _titleText.text = Localization.Get("SpecialOrder_SuccessTitle");
        }

        if (_claimButtonText is not null)
        {
            _claimButtonText.text = Localization.Get("SpecialOrder_ClaimRewardButton");
        }

        // Only the canvas group is hidden here; _isVisible is already false until the first Show.
        SpecialOrderWindowLook.Apply(_canvasGroup, false);
    }

    protected override void OnEnable()
    {
        _claimButton?.onClick.AddListener(ClaimPlain);
        if (_rewardedButtonPanel is not null)
        {
            _rewardedButtonPanel.OnRewardRequested += StartWaiting;
        }

        // These events belong to the AdsSystem type, not to an instance, so they would keep a
        // disabled window reachable and calling back if OnDisable did not remove the handlers.
        // Closing and failing share one handler because both end the wait.
        AdsSystem.OnRewardClosed += HandleRewardEnded;
        AdsSystem.OnRewardShowFailed += HandleRewardEnded;
    }

    protected override void OnDisable()
    {
        _claimButton?.onClick.RemoveListener(ClaimPlain);
        if (_rewardedButtonPanel is not null)
        {
            _rewardedButtonPanel.OnRewardRequested -= StartWaiting;
        }

        AdsSystem.OnRewardClosed -= HandleRewardEnded;
        AdsSystem.OnRewardShowFailed -= HandleRewardEnded;
    }

    /// <summary>
    /// With a null preview the window still opens and the plain claim stays usable, but the
    /// breakdown keeps its old figures and the rewarded offer is switched off.
    /// </summary>
    public void Show(SpecialOrderRewardPreviewData? preview)
    {
        // Must come before RefreshButtons, which reads the flag; a wait left over from an earlier
        // order would otherwise disable both claims.
        _isWaitingRewardedResult = false;
        SetVisible(true);
        _rewardBreakdownView?.Bind(preview, false);
        RefreshButtons(preview);
    }

    public void Hide()
    {
        _isWaitingRewardedResult = false;
        _rewardedButtonPanel?.Deactivate();
        SetVisible(false);
    }

    /// <summary>
    /// Puts the currency sign after the amount: 250 gives "250$".
    /// </summary>
    public static string FormatRewardedLabel(int rewardedTotal) => string.Format(CultureInfo.InvariantCulture, "{0}$", rewardedTotal);

    /// <summary>
    /// Brings both buttons in line with the waiting flag and the preview. The plain claim is
    /// handled first because it must work even when there is no rewarded panel.
    /// </summary>
    private void RefreshButtons(SpecialOrderRewardPreviewData? preview)
    {
        if (_claimButton is not null)
        {
            _claimButton.interactable = !_isWaitingRewardedResult;
        }

        var panel = _rewardedButtonPanel;
        if (panel is null)
        {
            return;
        }

        // The rewarded offer needs a preview that allows it, a service to claim from and no
        // advertisement already in progress.
        if (preview is null || _runtimeService is null || !preview.CanUseRewardedRewardMultiplier || _isWaitingRewardedResult)
        {
            SwitchOff(panel);
            return;
        }

        panel.gameObject.SetActive(true);
        var label = FormatRewardedLabel(preview.RewardedTotalRewardAmount);
        if (panel.IsActive)
        {
            // Already offered: keep the button up and bring its label to this preview.
            if (panel.Label is not null)
            {
                panel.Label.text = panel.BuildLabel(string.Empty, string.Empty, label);
            }

            return;
        }

        // ClaimRewarded is handed over as the panel's callback. If the panel refuses to activate,
        // its object, switched on above, is switched off again so that no dead button remains.
        if (!panel.TryToActivate(ClaimRewarded, string.Empty, string.Empty, label, false))
        {
            SwitchOff(panel);
        }
    }

    private static void SwitchOff(RewardedButtonPanel panel)
    {
        panel.Deactivate();
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// The window closes only when the service accepts the claim; after a refusal it stays open and
    /// the player can press again.
    /// </summary>
    private void ClaimPlain()
    {
        if (_runtimeService is not null && _runtimeService.TryClaimSuccessfulOrderReward(false, out _, out _))
        {
            Hide();
        }
    }

    /// <summary>
    /// Runs on the panel's request event and locks the plain claim, so the same reward cannot be
    /// taken while the advertisement is pending.
    /// </summary>
    private void StartWaiting()
    {
        _isWaitingRewardedResult = true;
        if (_claimButton is not null)
        {
            _claimButton.interactable = false;
        }
    }

    /// <summary>
    /// On success Hide also clears the waiting flag, so an advertisement event arriving afterwards
    /// is ignored by HandleRewardEnded. On refusal the buttons are rebuilt from a new preview,
    /// which makes the plain claim available again.
    /// </summary>
    private void ClaimRewarded()
    {
        if (_runtimeService is null)
        {
            _isWaitingRewardedResult = false;
            return;
        }

        if (_runtimeService.TryClaimSuccessfulOrderReward(true, out _, out _))
        {
            Hide();
            return;
        }

        // Cleared before RefreshButtons, which would otherwise keep both claims off.
        _isWaitingRewardedResult = false;
        if (_runtimeService.TryBuildCurrentSuccessRewardPreview(out var preview))
        {
            RefreshButtons(preview);
        }
    }

    private void HandleRewardEnded(RewardedPlacementTypes placement)
    {
        // The ad events are shared by other placements, so only this window's placement counts,
        // and only while it is waiting.
        if (placement != RewardedPlacementTypes.SpecialOrderRewardMultiplier || !_isWaitingRewardedResult)
        {
            return;
        }

        _isWaitingRewardedResult = false;
        if (_runtimeService is not null && _runtimeService.TryBuildCurrentSuccessRewardPreview(out var preview))
        {
            RefreshButtons(preview);
        }
    }

    private void SetVisible(bool visible)
    {
        _isVisible = visible;
        SpecialOrderWindowLook.ApplyWindow(this, _canvasGroup, visible);
    }
}
