/*
 * Draws the station window from the house service's state and turns its two buttons into calls on
 * that service. Refresh does the drawing: it rewrites the buffs text, then picks the empty,
 * completed or stage layout and sets both buttons to suit. Initialize, the service's state events
 * and successful button operations lead to Refresh, while buff events rewrite only the buffs text.
 * HandleActivated and HandleDeactivated attach and detach those events as a pair, so a closed
 * window does not follow changes.
 */
using System.Globalization;
using System.Text;
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house station's window: the current stage's name and recipe lines with their progress, the button that
/// completes the stage for money, the rewarded help that adds units, and the buffs earlier stages granted. A stage
/// whose reward is still unclaimed shows its full lines without buttons; a finished house only its completion
/// text. It only reads the house service and calls its operations.
/// </summary>
public partial class HouseConstructionStationMiniGameUI : MiniGameUI
{
    /// <summary>A house construction purchase could not be paid; the tools shop opens on it.</summary>
    public static readonly NotEnoughCurrencyEvent NotEnoughCurrency = new();

    /// <summary>
    /// The first three keys are looked up directly with Localization.Get, while the two buffs keys
    /// below each come with a fallback text.
    /// </summary>
    public const string CompleteStageKey = "HouseConstruction_CompleteStage";
    public const string RewardedHelpKey = "HouseConstruction_RewardedHelp";
    public const string HouseCompletedKey = "HouseConstruction_HouseCompleted";
    public const string AppliedBuffsHeaderKey = "HouseConstruction_AppliedBuffs_Header";
    public const string AppliedBuffsHeaderFallback = "Примененные эффекты:";
    public const string AppliedBuffsEmptyKey = "HouseConstruction_AppliedBuffs_Empty";
    public const string AppliedBuffsEmptyFallback = "пока их нет";

    /// <summary>The name of the in-memory good the completion button is bound to.</summary>
    public const string CompleteStageGoodName = "HouseConstructionCompleteStage";

    [SerializeField] private GameObject? _activeStageRoot;
    [SerializeField] private GameObject? _houseCompletedRoot;
    [SerializeField] private Text? _stageNameText;
    [SerializeField] private HouseConstructionRecipeLinesListView? _linesListView;
    [SerializeField] private BuyButton? _completeForCurrencyButton;
    [SerializeField] private RewardedButtonPanel? _rewardedHelpButtonPanel;
    [SerializeField] private Text? _houseCompletedText;
    [SerializeField] private Text? _appliedBuffsText;
    /// <summary>
    /// Cleared and reused for each rebuild of the buffs text; 256 is only the starting capacity,
    /// and longer text makes it grow.
    /// </summary>
    private readonly StringBuilder _appliedBuffsStringBuilder = new(256);
    /// <summary>
    /// Emptied before each rebuild, so a count of zero means there are no buffs to list and selects
    /// the empty text.
    /// </summary>
    private readonly List<PlayerBuffDisplayEntry> _appliedBuffEntries = new();
    private readonly List<HouseConstructionRecipeLineProgressViewData> _lineViewData = new();
    private HouseConstructionService? _service;
    /// <summary>
    /// Owned by this window: RefreshCompleteButton creates it once and then only changes its price,
    /// and OnDestroy destroys it.
    /// </summary>
    private GoodData? _completeForCurrencyGoodData;
    private bool _isAttached;

    /// <summary>Wires the parts (the builder does this before the window wakes).</summary>
    public void Configure(GameObject? activeStageRoot, GameObject? houseCompletedRoot, Text? stageName, HouseConstructionRecipeLinesListView? lines,
        BuyButton? completeButton, RewardedButtonPanel? rewardedHelp, Text? houseCompletedText, Text? appliedBuffsText)
    {
        (_activeStageRoot, _houseCompletedRoot, _stageNameText, _linesListView) = (activeStageRoot, houseCompletedRoot, stageName, lines);
        (_completeForCurrencyButton, _rewardedHelpButtonPanel, _houseCompletedText, _appliedBuffsText) = (completeButton, rewardedHelp, houseCompletedText, appliedBuffsText);
    }

    public GameObject? ActiveStageRoot => _activeStageRoot;

    public GameObject? HouseCompletedRoot => _houseCompletedRoot;

    public Text? StageNameText => _stageNameText;

    public HouseConstructionRecipeLinesListView? LinesListView => _linesListView;

    public BuyButton? CompleteForCurrencyButton => _completeForCurrencyButton;

    public RewardedButtonPanel? RewardedHelpButtonPanel => _rewardedHelpButtonPanel;

    public Text? HouseCompletedText => _houseCompletedText;

    public Text? AppliedBuffsText => _appliedBuffsText;

    public HouseConstructionService? Service => _service;

    /// <summary>The good the completion button is bound to; created on first need.</summary>
    public GoodData? CompleteForCurrencyGoodData => _completeForCurrencyGoodData;

    /// <summary>The rewarded help's caption: the localised help text and the units it adds.</summary>
    public static string FormatRewardedHelpLabel(int amountToAdd) =>
        string.Format(CultureInfo.InvariantCulture, "{0} +{1}", Localization.Get(RewardedHelpKey), amountToAdd);

    public void Initialize(HouseConstructionService? service)
    {
        // May be null, which shows the empty window. A different service can be given later
        // without subscribing again, because HandleServiceChanged compares against this field.
        _service = service;
        Refresh();
    }

    /// <summary>Rebuilds the buffs text, then shows the first state that holds: empty, completed, pending reward or active stage.</summary>
    public void Refresh()
    {
        // Done before the state is chosen, so the buffs text is current in each layout, even while
        // the house is locked.
        RefreshAppliedBuffsText();
        if (_service is not { IsUnlocked: true } service || !Alive(service))
        {
            ShowEmpty();
        }
        else if (service.IsHouseCompleted)
        {
            ShowCompleted();
        }
        else if (service.HasPendingStageReward)
        {
            // This case comes before the current stage so that a stage awaiting its reward offers
            // no purchase or help. ShowActiveStage leaves the buttons alone, so any left from the
            // previous refresh must be hidden here.
            if (service.TryGetPendingRewardStage(out var pending) && pending is not null)
            {
                ShowActiveStage(service, pending);
                HideCompleteButton();
                HideRewardedHelp();
            }
            else
            {
                // A reward is reported as pending but its stage cannot be found, so there are no
                // lines to show.
                ShowEmpty();
            }
        }
        else if (service.CurrentStage is { } stage)
        {
            ShowActiveStage(service, stage);
            RefreshCompleteButton(service);
            RefreshRewardedHelp(service);
        }
        else
        {
            ShowEmpty();
        }
    }

    /// <summary>Completes the stage for money when it can be paid; otherwise announces the shortfall and pays nothing.</summary>
    public void OnCompleteForCurrencyButtonClicked()
    {
        // The price is asked for again at the click instead of being read from the button's good,
        // since the stage may have changed after the last refresh. Without a price the click does
        // nothing.
        if (_service is not { } service || !Alive(service) || !service.TryGetCurrentStageCompletionPriceInfo(out var info) || info.Price is not { } price)
        {
            return;
        }

        // A missing price service counts as being unable to pay and raises the same announcement
        // as too little money.
        if (service.PriceService is not { } prices || !prices.CanPay(price))
        {
            NotEnoughCurrency.Raise();
            return;
        }

        // The service can still refuse after the check above; the window is then left as it is.
        if (service.TryCompleteCurrentStageWithCurrency())
        {
            Refresh();
        }
    }

    /// <summary>The advertisement paid out: the help is applied.</summary>
    public void OnRewardedHelpSuccess()
    {
        // Runs as the panel's success callback, possibly after the service has gone, hence the
        // check. The redraw follows only when units were really applied, and brings the lines,
        // price and next help amount up to date.
        if (_service is { } service && Alive(service) && service.ApplyRewardedResourceProgress())
        {
            Refresh();
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        // A repeated activation must not add the handlers again, or each event would redraw the
        // window more than once. The base call above runs either way.
        if (_isAttached)
        {
            return;
        }

        HouseConstructionService.ListenToStateChanges(HandleServiceChanged, true);
        PlayerBuffsService.OnBuffsChanged += HandleBuffsChanged;
        PlayerBuffsService.OnBuffsLoaded += HandleBuffsChanged;
        _isAttached = true;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        if (!_isAttached)
        {
            return;
        }

        // Removes exactly what HandleActivated added. These events are static, so a handler left
        // behind would keep this window referenced and redrawing after it closed.
        HouseConstructionService.ListenToStateChanges(HandleServiceChanged, false);
        PlayerBuffsService.OnBuffsChanged -= HandleBuffsChanged;
        PlayerBuffsService.OnBuffsLoaded -= HandleBuffsChanged;
        _isAttached = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The good was created in memory by this window, so it is destroyed here along with it. It
        // is null if no completion price was ever shown.
        if (_completeForCurrencyGoodData is not null)
        {
            Destroy(_completeForCurrencyGoodData);
            _completeForCurrencyGoodData = null;
        }
    }

    /// <summary>
    /// Hides both roots, both buttons and the recipe lines' data. The buffs text stays, as Refresh
    /// has already written it.
    /// </summary>
    private void ShowEmpty()
    {
        SetActive(_activeStageRoot, false);
        SetActive(_houseCompletedRoot, false);
        _linesListView?.Bind(null);
        HideCompleteButton();
        HideRewardedHelp();
    }

    private void ShowCompleted()
    {
        SetActive(_activeStageRoot, false);
        SetActive(_houseCompletedRoot, true);
        if (_houseCompletedText is not null)
        {
            _houseCompletedText.text = Localization.Get(HouseCompletedKey);
        }

        HideCompleteButton();
        HideRewardedHelp();
    }

    /// <summary>
    /// Fills the name and lines only. The caller decides about the buttons: hidden for a pending
    /// reward, refreshed for the current stage.
    /// </summary>
    private void ShowActiveStage(HouseConstructionService service, HouseConstructionStageConfig stage)
    {
        SetActive(_activeStageRoot, true);
        SetActive(_houseCompletedRoot, false);
        if (_stageNameText is not null)
        {
            _stageNameText.text = HouseConstructionUiTextFormatter.FormatStageName(stage);
        }

        HouseConstructionRecipeLineProgressViewData.FillForStage(service, stage, _lineViewData);
        _linesListView?.Bind(_lineViewData);
    }

    private void RefreshCompleteButton(HouseConstructionService service)
    {
        if (_completeForCurrencyButton is not { } button || !Alive(button))
        {
            return;
        }

        // A stage without a completion price gets no button at all, rather than one that does
        // nothing when clicked.
        if (!service.TryGetCurrentStageCompletionPriceInfo(out var info) || info.Price is not { } price)
        {
            HideCompleteButton();
            return;
        }

        // One good serves all stages; only its price is replaced, so refreshing does not pile up
        // new objects.
        _completeForCurrencyGoodData ??= new GoodData { Name = CompleteStageGoodName };
        _completeForCurrencyGoodData.Price = price;
        button.Initialize(_completeForCurrencyGoodData, price, true, 0);
        // Clicks go to this window's handler, which checks the price and calls the house service.
        // A hidden button is shown only after its price, handler and caption are in place.
        button.SetCustomClickHandler(OnCompleteForCurrencyButtonClicked);
        button.SetActionTextOverride(Localization.Get(CompleteStageKey));
        SetActive(button.gameObject, true);
        button.Unlock();
    }

    private void HideCompleteButton()
    {
        if (_completeForCurrencyButton is { } button && Alive(button))
        {
            // Undoes SetCustomClickHandler, so a hidden button keeps no link to this window;
            // RefreshCompleteButton sets it again when needed.
            button.ClearCustomClickHandler();
            SetActive(button.gameObject, false);
        }
    }

    private void RefreshRewardedHelp(HouseConstructionService service)
    {
        if (_rewardedHelpButtonPanel is not { } panel || !Alive(panel))
        {
            return;
        }

        // The button needs both a preview and its CanApply flag, so no advertisement is offered
        // for help that could not be applied.
        if (!service.TryGetRewardedResourceProgressPreview(out var preview) || !preview.CanApply)
        {
            HideRewardedHelp();
            return;
        }

        SetActive(panel.gameObject, true);
        // Ends the previous activation first, so the panel takes the caption for the present
        // amount: a preview of 5 units gives the help text followed by "+5". If the panel refuses
        // to activate, it is hidden again.
        panel.Deactivate();
        if (!panel.TryToActivate(OnRewardedHelpSuccess, null, null, FormatRewardedHelpLabel(preview.AmountToAdd), false))
        {
            HideRewardedHelp();
        }
    }

    private void HideRewardedHelp()
    {
        if (_rewardedHelpButtonPanel is { } panel && Alive(panel))
        {
            panel.Deactivate();
            SetActive(panel.gameObject, false);
        }
    }

    /// <summary>The header and one "- entry" line per buff with a text; else the header, a space and the empty text.</summary>
    private void RefreshAppliedBuffsText()
    {
        if (_appliedBuffsText is null)
        {
            return;
        }

        var header = HouseConstructionUiTextFormatter.LocalizeWithFallback(AppliedBuffsHeaderKey, AppliedBuffsHeaderFallback);
        _appliedBuffEntries.Clear();
        // A missing or destroyed buffs service becomes null, which leaves the entries empty and
        // leads to the empty text below.
        var buffs = PlayerBuffsService.Instance is { } instance && Alive(instance) ? instance : null;
        if (buffs is { HasAnyBuffs: true })
        {
            buffs.FillDisplayEntries(_appliedBuffEntries);
        }

        _appliedBuffsStringBuilder.Clear().Append(header);
        foreach (var entry in _appliedBuffEntries)
        {
            var text = PlayerBuffTextFormatter.FormatDisplayEntry(entry, buffs?.Config);
            // An entry without text gets no line, which avoids a lone dash.
            if (string.IsNullOrWhiteSpace(text))
            {
                continue;
            }

            // The line break goes before each entry, so the text has no trailing break: entries A
            // and B give the header, "- A" and "- B" on three lines.
            _appliedBuffsStringBuilder.Append('\n').Append("- ").Append(text);
        }

        if (_appliedBuffEntries.Count == 0)
        {
            // Stays on the header's line; with both fallbacks the result is "Примененные эффекты:
            // пока их нет".
            _appliedBuffsStringBuilder.Append(' ').Append(HouseConstructionUiTextFormatter.LocalizeWithFallback(AppliedBuffsEmptyKey, AppliedBuffsEmptyFallback));
        }

        _appliedBuffsText.text = _appliedBuffsStringBuilder.ToString();
    }

    private void HandleServiceChanged(HouseConstructionService service)
    {
        // The events are static, so only changes of the service this window was given cause a
        // redraw.
        if (ReferenceEquals(service, _service))
        {
            Refresh();
        }
    }

    /// <summary>
    /// The argument is not used; the text is rebuilt from PlayerBuffsService.Instance. Stage lines
    /// and buttons are left untouched.
    /// </summary>
    private void HandleBuffsChanged(PlayerBuffsService service) => RefreshAppliedBuffsText();

    private static void SetActive(GameObject? go, bool active)
    {
        // Accepts parts that are unset or destroyed, and skips the call when the object's own flag
        // already matches, so repeated refreshes do not switch it needlessly.
        if (go is not null && Alive(go) && go.activeSelf != active)
        {
            go.SetActive(active);
        }
    }
}
