/*
 * Presents an expired order and leads to one of two ways out: claiming the reward as it stands, or
 * extending the time through an advertisement. Show fills the views and RefreshButtons decides
 * what can be pressed. For an extension, the panel's request reaches RequestExtension, which asks
 * the service and starts waiting; ApplyExtension, the callback given to the panel, then applies it
 * and hides the window. If the advertisement closes or fails while the window still waits,
 * HandleRewardEnded brings the buttons back.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;

namespace Calderwynfield.SpecialOrders;

/// <summary>The window of an order whose time ran out: its lines, the reward for what was delivered, finish as is or extend after an advertisement.</summary>
public sealed class SpecialOrderExpiredWindow : Behaviour
{
    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Text? _titleText;
    [SerializeField] private SpecialOrderLinesListView? _linesListView;
    [SerializeField] private SpecialOrderRewardBreakdownView? _rewardBreakdownView;
    [SerializeField] private Button? _finishAsIsButton;
    [SerializeField] private Text? _finishAsIsButtonText;
    [SerializeField] private RewardedButtonPanel? _rewardedButtonPanel;
    /// <summary>
    /// True from a granted advertisement request until the extension is tried, the advertisement
    /// ends, or the window is shown or hidden again. Finishing is blocked meanwhile, so the order
    /// cannot be claimed while its extension is pending.
    /// </summary>
    private bool _isWaitingRewardedResult;
    private bool _isVisible;

    public SpecialOrdersRuntimeService? RuntimeService { get => _runtimeService; set => _runtimeService = value; }
    public Button? FinishAsIsButton => _finishAsIsButton;
    public RewardedButtonPanel? RewardedButtonPanel => _rewardedButtonPanel;
    public SpecialOrderRewardBreakdownView? RewardBreakdownView => _rewardBreakdownView;
    public SpecialOrderLinesListView? LinesListView => _linesListView;
    public bool IsVisible => _isVisible;
    public bool IsWaitingRewardedResult => _isWaitingRewardedResult;

    public void Configure(SpecialOrdersRuntimeService? service, CanvasGroup? group, Text? title, SpecialOrderLinesListView? lines,
        SpecialOrderRewardBreakdownView? breakdown, Button? finish, Text? finishText, RewardedButtonPanel? rewarded)
    {
        (_runtimeService, _canvasGroup, _titleText, _linesListView) = (service, group, title, lines);
        (_rewardBreakdownView, _finishAsIsButton, _finishAsIsButtonText, _rewardedButtonPanel) = (breakdown, finish, finishText, rewarded);
    }

    protected override void Awake()
    {
        if (_titleText is not null)
        {
            _titleText.text = Localization.Get("SpecialOrder_ExpiredTitle");
        }

        if (_finishAsIsButtonText is not null)
        {
            _finishAsIsButtonText.text = Localization.Get("SpecialOrder_FinishAsIsButton");
        }

        // Only the canvas group is set here; ApplyWindow would also touch the cursor demand, which
        // this window has not raised yet.
        SpecialOrderWindowLook.Apply(_canvasGroup, false);
    }

    protected override void OnEnable()
    {
        _finishAsIsButton?.onClick.AddListener(FinishAsIs);
        if (_rewardedButtonPanel is not null)
        {
            _rewardedButtonPanel.OnRewardRequested += RequestExtension;
        }

        // These events are static and report other placements too, so the handlers must be removed
        // in OnDisable, and HandleRewardEnded filters by placement.
        AdsSystem.OnRewardClosed += HandleRewardEnded;
        AdsSystem.OnRewardShowFailed += HandleRewardEnded;
    }

    protected override void OnDisable()
    {
        _finishAsIsButton?.onClick.RemoveListener(FinishAsIs);
        if (_rewardedButtonPanel is not null)
        {
            _rewardedButtonPanel.OnRewardRequested -= RequestExtension;
        }

        AdsSystem.OnRewardClosed -= HandleRewardEnded;
        AdsSystem.OnRewardShowFailed -= HandleRewardEnded;
    }

    public void Show(SpecialOrderRuntimeData? order, SpecialOrderRewardPreviewData? preview)
    {
        // Cleared before RefreshButtons runs, which reads it; a leftover true would open the
        // window with finishing blocked and no extension offered.
        _isWaitingRewardedResult = false;
        SetVisible(true);
        // A null order binds an empty list instead of skipping the call.
        _linesListView?.Bind(order?.Lines ?? (IReadOnlyList<SpecialOrderLineData>)Array.Empty<SpecialOrderLineData>());
        _rewardBreakdownView?.Bind(preview, true);
        RefreshButtons();
    }

    public void Hide()
    {
        _isWaitingRewardedResult = false;
        _rewardedButtonPanel?.Deactivate();
        SetVisible(false);
    }

    private void RefreshButtons()
    {
        if (_finishAsIsButton is not null)
        {
            _finishAsIsButton.interactable = !_isWaitingRewardedResult;
        }

        var panel = _rewardedButtonPanel;
        if (panel is null)
        {
            return;
        }

        if (_runtimeService is not null && !_isWaitingRewardedResult && _runtimeService.CanUseRewardedExtension)
        {
            // The panel's object is switched on before the panel is asked to activate. If
            // TryToActivate refuses, control falls through to the lines below, which switch it off
            // again.
            panel.gameObject.SetActive(true);
            // An extension already on offer stays up.
            if (panel.IsActive || panel.TryToActivate(ApplyExtension, string.Empty, string.Empty,
                    Localization.Get("SpecialOrder_ExtendRewardedButton"), false))
            {
                return;
            }
        }

        panel.Deactivate();
        panel.gameObject.SetActive(false);
    }

    private void FinishAsIs()
    {
        // When the claim is refused the window stays open with its buttons unchanged.
        if (_runtimeService is not null && _runtimeService.TryClaimExpiredOrderReward(out _, out _))
        {
            Hide();
        }
    }

    private void RequestExtension()
    {
        if (_runtimeService is null || !_runtimeService.RequestRewardedExtension())
        {
            return;
        }

        // RefreshButtons is deliberately not used here: with the flag set it would deactivate the
        // panel whose callback is still awaited. Only the finish button is disabled.
        _isWaitingRewardedResult = true;
        if (_finishAsIsButton is not null)
        {
            _finishAsIsButton.interactable = false;
        }
    }

    private void ApplyExtension()
    {
        if (_runtimeService is null)
        {
            _isWaitingRewardedResult = false;
            return;
        }

        if (_runtimeService.TryApplyRewardedExtension())
        {
            Hide();
            return;
        }

        // The service refused the extension, so waiting ends and the choices are worked out anew
        // from its current state.
        _isWaitingRewardedResult = false;
        RefreshButtons();
    }

    private void HandleRewardEnded(RewardedPlacementTypes placement)
    {
        // Once ApplyExtension has cleared the flag, a later close event for the same advertisement
        // stops here.
        if (placement != RewardedPlacementTypes.SpecialOrderTimeExtension || !_isWaitingRewardedResult)
        {
            return;
        }

        _isWaitingRewardedResult = false;
        RefreshButtons();
    }

    private void SetVisible(bool visible)
    {
        _isVisible = visible;
        SpecialOrderWindowLook.ApplyWindow(this, _canvasGroup, visible);
    }
}
