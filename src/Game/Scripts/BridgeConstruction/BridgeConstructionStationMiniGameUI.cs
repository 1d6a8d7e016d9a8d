/*
 * Draws the bridge's current state from the service and redraws it whenever that state changes.
 * Initialize hands in the service, and Refresh then picks one of three views: nothing, the
 * completed part, or the active part with name, lines and rewarded help. Activation hooks the
 * static service and advertisement events, and deactivation unhooks them; a service event leads
 * back to Refresh if it concerns the service held here. The rewarded help is a small handshake: a
 * request from the panel sets a waiting flag, the success callback applies the help if the flag is
 * still set, and a closed or failed advertisement of this placement clears it.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Player;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The bridge station's window: while the bridge is being built its title, the recipe lines with their progress
/// and the rewarded help, which adds units for a watched advertisement; once it is complete only the completed part.
/// </summary>
public sealed class BridgeConstructionStationMiniGameUI : MiniGameUI
{
    public const string RewardedLabelKey = "Rewarded_BridgeConstructionProgress";
    public const string RewardedLabelFallback = "Помочь мосту";

    /// <summary>The text of the completed part.</summary>
    public const string CompletedTextKey = "BridgeConstruction_Completed";

    [SerializeField] private GameObject? _activeRoot;
    [SerializeField] private GameObject? _completedRoot;
    [SerializeField] private Text? _bridgeNameText;
    [SerializeField] private BridgeConstructionRecipeLinesListView? _linesListView;
    [SerializeField] private RewardedButtonPanel? _rewardedButtonPanel;
    [SerializeField] private Text? _completedText;
    /// <summary>
    /// One list reused by every refresh: Build receives it and the list view is bound to the same
    /// instance, so a view that keeps the reference also sees later refills.
    /// </summary>
    private readonly List<BridgeConstructionRecipeLineProgressViewData> _lineViewData = new();
    private BridgeConstructionService? _service;
    /// <summary>
    /// True from the panel's request until success, or until a close or show failure of this
    /// placement; meanwhile the help button stays hidden.
    /// </summary>
    private bool _isWaitingRewardedResult;
    /// <summary>
    /// Keeps subscribing and unsubscribing paired, so repeated activation does not add the handlers
    /// twice and make each event refresh twice.
    /// </summary>
    private bool _isAttached;
    /// <summary>
    /// The panel actually subscribed to, remembered because Configure can replace the current one
    /// before deactivation; unsubscribing from the replacement would leave the handler on the old
    /// panel.
    /// </summary>
    private RewardedButtonPanel? _attachedPanel;

    /// <summary>Wires the parts (the builder does this before the window wakes).</summary>
    public void Configure(GameObject? activeRoot, GameObject? completedRoot, Text? bridgeName, BridgeConstructionRecipeLinesListView? lines,
        RewardedButtonPanel? rewarded, Text? completedText = null)
    {
        (_activeRoot, _completedRoot, _bridgeNameText, _linesListView, _rewardedButtonPanel, _completedText) =
            (activeRoot, completedRoot, bridgeName, lines, rewarded, completedText);
    }

    public GameObject? ActiveRoot => _activeRoot;

    public GameObject? CompletedRoot => _completedRoot;

    public Text? BridgeNameText => _bridgeNameText;

    public BridgeConstructionRecipeLinesListView? LinesListView => _linesListView;

    public RewardedButtonPanel? RewardedButtonPanel => _rewardedButtonPanel;

    public bool IsWaitingRewardedResult => _isWaitingRewardedResult;

    /// <summary>
    /// Returned as stored, without the liveness check that Refresh makes before it uses the
    /// service.
    /// </summary>
    public BridgeConstructionService? Service => _service;

    /// <summary>The rewarded help's caption: the localised help title and the units it would add.</summary>
    public static string FormatRewardedLabel(int applicableAmount) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: +{1}",
            BridgeConstructionUiTextFormatter.LocalizeWithFallback(RewardedLabelKey, RewardedLabelFallback), applicableAmount);

    /// <summary>
    /// Accepts null, which leads Refresh to hide both parts and the help.
    /// </summary>
    public void Initialize(BridgeConstructionService? service)
    {
        _service = service;
        Refresh();
    }

    public void Refresh()
    {
        // A destroyed service can still be a non-null reference, so it is tested for life as well
        // and treated like a missing one.
        if (_service is not { } service || !Alive(service) || service.Config is not { } config)
        {
            SetActive(_activeRoot, false);
            SetActive(_completedRoot, false);
            _rewardedButtonPanel?.Deactivate();
            _linesListView?.Bind(null);
            return;
        }

        // Completion is decided before any line data is built; this branch leaves the name and the
        // bound lines as they were, since the root for active construction is switched off.
        if (service.IsCompleted)
        {
            SetActive(_activeRoot, false);
            SetActive(_completedRoot, true);
            if (_completedText is not null)
            {
                _completedText.text = Localization.Get(CompletedTextKey);
            }

            _rewardedButtonPanel?.Deactivate();
            return;
        }

        SetActive(_activeRoot, true);
        SetActive(_completedRoot, false);
        if (_bridgeNameText is not null)
        {
            _bridgeNameText.text = BridgeConstructionUiTextFormatter.FormatBridgeName(config);
        }

        BridgeConstructionRecipeLineProgressViewData.Build(service, _lineViewData);
        _linesListView?.Bind(_lineViewData);
        RefreshRewardedButton();
    }

    /// <summary>The panel pressed with an advertisement to show: the window waits for its result.</summary>
    public void OnRewardedRequested() => _isWaitingRewardedResult = true;

    /// <summary>The advertisement paid out: the help is applied, only while the window waited for it.</summary>
    public void OnRewardedSuccess()
    {
        // The first success clears the flag, so a second one for the same request ends here and
        // adds no units.
        if (!_isWaitingRewardedResult)
        {
            return;
        }

        // Cleared before the help is applied, because service events raised during that call come
        // back into Refresh, which would hide the button while the flag is set.
        _isWaitingRewardedResult = false;
        _service?.ApplyRewardedProgress();
        Refresh();
    }

    public void HandleRewardClosed(RewardedPlacementTypes placement) => StopWaiting(placement);

    public void HandleRewardShowFailed(RewardedPlacementTypes placement) => StopWaiting(placement);

    protected override void HandleActivated()
    {
        base.HandleActivated();
        if (!_isAttached)
        {
            // These events are static and outlive the window, so each subscription here needs its
            // counterpart in HandleDeactivated; otherwise a closed window would stay referenced
            // and keep refreshing.
            BridgeConstructionService.OnStateLoaded += HandleServiceChanged;
            BridgeConstructionService.OnProgressChanged += HandleServiceChanged;
            BridgeConstructionService.OnRewardedUsageCountChanged += HandleServiceChanged;
            BridgeConstructionService.OnBridgeCompleted += HandleServiceChanged;
            AdsSystem.OnRewardClosed += HandleRewardClosed;
            AdsSystem.OnRewardShowFailed += HandleRewardShowFailed;
            _attachedPanel = _rewardedButtonPanel;
            if (_attachedPanel is not null)
            {
                _attachedPanel.OnRewardRequested += OnRewardedRequested;
            }

            _isAttached = true;
        }
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        if (_isAttached)
        {
            BridgeConstructionService.OnStateLoaded -= HandleServiceChanged;
            BridgeConstructionService.OnProgressChanged -= HandleServiceChanged;
            BridgeConstructionService.OnRewardedUsageCountChanged -= HandleServiceChanged;
            BridgeConstructionService.OnBridgeCompleted -= HandleServiceChanged;
            AdsSystem.OnRewardClosed -= HandleRewardClosed;
            AdsSystem.OnRewardShowFailed -= HandleRewardShowFailed;
            if (_attachedPanel is not null)
            {
                _attachedPanel.OnRewardRequested -= OnRewardedRequested;
                _attachedPanel = null;
            }

            _isAttached = false;
        }
    }

    /// <summary>Hidden while an advertisement is on and when the help would add nothing; else offered with the units it adds.</summary>
    private void RefreshRewardedButton()
    {
        if (_rewardedButtonPanel is not { } panel)
        {
            return;
        }

        // Service events can refresh the window while an advertisement is running; hiding the
        // button here prevents a second request before the first has ended.
        if (_isWaitingRewardedResult)
        {
            panel.Deactivate();
            return;
        }

        if (_service is not { } service || !Alive(service) || !service.TryGetRewardedProgressPreview(out var preview))
        {
            panel.Deactivate();
            return;
        }

        // An active panel keeps its caption; a caption whose amount changed since (a delivery, help) is offered anew.
        var label = FormatRewardedLabel(preview.ApplicableAmount);
        // For example, with +5 on show and a delivery that leaves only 3 units applicable, the new
        // label ends in +3, the texts differ and the panel is switched off so that the call below
        // can offer it afresh. Equal texts leave the active panel alone.
        if (panel.IsActive && panel.Label is { } shown && !string.Equals(shown.text, label, StringComparison.Ordinal))
        {
            panel.Deactivate();
        }

        panel.TryToActivate(OnRewardedSuccess, null, null, label, false);
    }

    /// <summary>
    /// Close and failure events carry the placement they belong to, so the end of an advertisement
    /// shown elsewhere does not cancel this window's wait. Refresh follows the clearing so the
    /// button can be offered again.
    /// </summary>
    private void StopWaiting(RewardedPlacementTypes placement)
    {
        if (placement != RewardedPlacementTypes.BridgeConstructionProgress)
        {
            return;
        }

        _isWaitingRewardedResult = false;
        Refresh();
    }

    private void HandleServiceChanged(BridgeConstructionService service)
    {
        // The static events report any service, so others are ignored; before Initialize has
        // supplied one, nothing matches.
        if (ReferenceEquals(service, _service))
        {
            Refresh();
        }
    }

    private static void SetActive(GameObject? go, bool active)
    {
        // Compares the object's own switch, not its visibility through its parents, and skips the
        // call when nothing would change.
        if (go is not null && Alive(go) && go.activeSelf != active)
        {
            go.SetActive(active);
        }
    }
}
