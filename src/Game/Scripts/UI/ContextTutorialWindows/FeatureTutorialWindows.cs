/*
 * Opens one-time explanation windows when a game event first makes a feature relevant, and records
 * in the save that they were seen. A window attaches to its events in HandleActivated and detaches
 * in HandleDeactivated; in between, its handler tests the save and the event's details, then calls
 * Initialize. SetTutorialFlagPasssed writes the flag that the handler tests, which keeps the
 * window from opening again. The windows share the live save record, read through
 * TutorialWindowChecks at the moment of each event instead of being cached. The rental expiry
 * window is the exception: it has no flag and reopens on request.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.UI;

/// <summary>Shared checks of the feature windows.</summary>
internal static class TutorialWindowChecks
{
    /// <summary>
    /// The null pattern only proves that a reference exists; Alive also rules out an engine object
    /// that was already destroyed. Both cases come out as null, so callers need a single null test.
    /// </summary>
    public static SaveSystem? Save => SaveSystem.Instance is { } s && EngineObject.Alive(s) ? s : null;

    /// <summary>The first-play tutorial is completed in the live document.</summary>
    public static bool TutorialDone => Save is { IsTutorialCompleted: true };

    /// <summary>Total play time in whole seconds; 0 without a document.</summary>
    public static int Playtime => Save?.Data?.Analytics?.Playtime ?? 0;

    /// <summary>
    /// Null when the save system, its document or the tools record is missing. A test such as "is {
    /// Flag: false }" fails on null, so handlers written that way open nothing until a record
    /// exists.
    /// </summary>
    public static ToolsSaveData? Tools => Save?.Data?.Tools;
}

/// <summary>Explains the axe's wear the first time the active axe's condition falls below the threshold.</summary>
public sealed class AxePanelTutorial : TutorialWindow
{
    /// <summary>
    /// The event is static and outlives any window, so its listeners are dropped on an engine
    /// reset; otherwise they would be carried over into the next run.
    /// </summary>
    static AxePanelTutorial() => EngineReset.Register(static () => OnCallToShowAxeTutorial = null);

    /// <summary>
    /// Compared with the normalized condition, not the current one, so it must be on the same
    /// scale.
    /// </summary>
    [SerializeField] private float _conditionToShowTutorial = Tutorial.TutorialFeature.FeatureWindowsFile.Asset.AxeConditionToShowTutorial;
    private Axe? _axe;
    private AxeConditionController? _condition;

    // The bound axe's condition at its last report (or at binding); below 0 while unknown.
    private float _lastCondition = -1f;

    /// <summary>Raised when the window is shown; the axe's condition panel listens.</summary>
    public static event Action? OnCallToShowAxeTutorial;

    public float ConditionToShowTutorial
    {
        get => _conditionToShowTutorial;
        set => _conditionToShowTutorial = value;
    }

    /// <summary>
    /// False also when there is no tools record, so only a flag that is really set counts as done.
    /// </summary>
    private static bool Done => TutorialWindowChecks.Tools is { IsAxeConditionTutorialCompleted: true };

    /// <summary>
    /// Raises the event only on the call that actually opens the window: a repeated call leaves at
    /// the guard, and a base call that leaves IsInitialized false raises nothing.
    /// </summary>
    public override void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        base.Initialize();
        if (IsInitialized)
        {
            OnCallToShowAxeTutorial?.Invoke();
        }
    }

    /// <summary>
    /// Once the flag is set, both handlers below stop acting through Done. No save is requested
    /// here; only the loaded record changes.
    /// </summary>
    public override void SetTutorialFlagPasssed()
    {
        if (TutorialWindowChecks.Tools is { } tools)
        {
            tools.IsAxeConditionTutorialCompleted = true;
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        ToolsController.OnActiveAxeChanged += OnActiveAxeChanged;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        ToolsController.OnActiveAxeChanged -= OnActiveAxeChanged;
        // The subscription to the axe's condition controller is separate from the static one
        // above, so it has to be released too, or the controller would keep calling this window.
        Unbind();
    }

    private void OnActiveAxeChanged(Axe? axe)
    {
        // Leaves before Unbind, so an earlier binding can remain until HandleDeactivated;
        // OnConditionChanged therefore tests Done for itself.
        if (Done)
        {
            return;
        }

        // Releasing the old axe first prevents two axes from reporting here, and clears its last
        // condition so that the new axe's first report is not compared with another axe's wear.
        Unbind();
        if (axe is null || !Alive(axe))
        {
            return;
        }

        _axe = axe;
        _condition = axe.ConditionController;
        if (_condition is not null)
        {
            // An initialized axe supplies its present condition as the baseline. Otherwise -1
            // stands for unknown, and the first report can only set the baseline, not open the
            // window.
            _lastCondition = _condition.IsInitialized ? _condition.NormalizedCondition : -1f;
            _condition.OnConditionChanged += OnConditionChanged;
        }
    }

    private void Unbind()
    {
        if (_condition is not null)
        {
            _condition.OnConditionChanged -= OnConditionChanged;
        }

        _axe = null;
        _condition = null;
        _lastCondition = -1f;
    }

    /// <summary>
    /// A condition report of the bound axe: the window opens when wear takes the axe from the threshold or above to
    /// below it, not on a report of an axe that was already below it (a load, an upgrade, a partial sharpening).
    /// </summary>
    public void OnConditionChanged(float normalizedCondition, float currentCondition)
    {
        // The old value is kept aside and the new one stored before the test, so a report is
        // compared with the one just before it. With a threshold of 0.3, for example, 0.35
        // followed by 0.28 opens the window, and so does exactly 0.3 followed by 0.28; 0.28
        // followed by 0.25 does not, nor does -1 followed by 0.28.
        var previous = _lastCondition;
        _lastCondition = normalizedCondition;
        if (!Done && previous >= _conditionToShowTutorial && normalizedCondition < _conditionToShowTutorial)
        {
            Initialize();
        }
    }
}

/// <summary>A window shown once per save when a processing station is first opened after the tutorial.</summary>
public abstract class StationOpenTutorial : TutorialWindow
{
    /// <summary>The station's flag in the document's wood-processing record.</summary>
    protected abstract bool IsDone(WoodProccessing.WoodProcessingStationsSaveData record);

    /// <summary>
    /// Must set the same field that IsDone reads; if the two differed, the window would come back
    /// at later openings of the station.
    /// </summary>
    protected abstract void MarkDone(WoodProccessing.WoodProcessingStationsSaveData record);

    /// <summary>
    /// Adds the handler to the station's opening event when attach is true and removes it when
    /// false. Both directions must name the same event, or the handler would stay attached after
    /// deactivation.
    /// </summary>
    protected abstract void Listen(Action handler, bool attach);

    public override void SetTutorialFlagPasssed()
    {
        if (TutorialWindowChecks.Save?.Data?.WoodProcessingStations is { } record)
        {
            MarkDone(record);
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        Listen(OnStationOpened, true);
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        Listen(OnStationOpened, false);
    }

    /// <summary>
    /// An opening before the first-play tutorial is finished does not use up the window: the flag
    /// stays unset, so the next opening afterwards still shows it. Without a record nothing opens.
    /// </summary>
    private void OnStationOpened()
    {
        if (TutorialWindowChecks.TutorialDone && TutorialWindowChecks.Save?.Data?.WoodProcessingStations is { } record && !IsDone(record))
        {
            Initialize();
        }
    }
}

/// <summary>
/// Supplies the debarking station's event and flag to the shared logic. The flag is its own, so
/// seeing this window does not mark the other stations as explained.
/// </summary>
public sealed class DebarkingStationOpenTutorial : StationOpenTutorial
{
    protected override bool IsDone(WoodProccessing.WoodProcessingStationsSaveData record) => record.IsDebarkingOpenTutorialCompleted;

    protected override void MarkDone(WoodProccessing.WoodProcessingStationsSaveData record) => record.IsDebarkingOpenTutorialCompleted = true;

    protected override void Listen(Action handler, bool attach)
    {
        if (attach) GlobalEventsManager.OnDebarkingStationOpened += handler;
        else GlobalEventsManager.OnDebarkingStationOpened -= handler;
    }
}

/// <summary>
/// Same flow as the other stations, tied to the rectangle beam station's event and flag.
/// </summary>
public sealed class RectangleBeamStationOpenTutorial : StationOpenTutorial
{
    protected override bool IsDone(WoodProccessing.WoodProcessingStationsSaveData record) => record.IsRectangleBeamOpenTutorialCompleted;

    protected override void MarkDone(WoodProccessing.WoodProcessingStationsSaveData record) => record.IsRectangleBeamOpenTutorialCompleted = true;

    protected override void Listen(Action handler, bool attach)
    {
        if (attach) GlobalEventsManager.OnRectangleBeamStationOpened += handler;
        else GlobalEventsManager.OnRectangleBeamStationOpened -= handler;
    }
}

/// <summary>
/// Same flow as the other stations, tied to the board production station's event and flag.
/// </summary>
public sealed class BoardProductionStationOpenTutorial : StationOpenTutorial
{
    protected override bool IsDone(WoodProccessing.WoodProcessingStationsSaveData record) => record.IsBoardProductionOpenTutorialCompleted;

    protected override void MarkDone(WoodProccessing.WoodProcessingStationsSaveData record) => record.IsBoardProductionOpenTutorialCompleted = true;

    protected override void Listen(Action handler, bool attach)
    {
        if (attach) GlobalEventsManager.OnBoardProductionStationOpened += handler;
        else GlobalEventsManager.OnBoardProductionStationOpened -= handler;
    }
}

/// <summary>
/// Same flow as the other stations, tied to the board polishing station's event and flag.
/// </summary>
public sealed class BoardPolishingStationOpenTutorial : StationOpenTutorial
{
    protected override bool IsDone(WoodProccessing.WoodProcessingStationsSaveData record) => record.IsBoardPolishingOpenTutorialCompleted;

    protected override void MarkDone(WoodProccessing.WoodProcessingStationsSaveData record) => record.IsBoardPolishingOpenTutorialCompleted = true;

    protected override void Listen(Action handler, bool attach)
    {
        if (attach) GlobalEventsManager.OnBoardPolishingStationOpened += handler;
        else GlobalEventsManager.OnBoardPolishingStationOpened -= handler;
    }
}

/// <summary>Explains the full timber truck's trip the first time a truck fills up after the tutorial.</summary>
public sealed class TimberTruckTutorial : TutorialWindow
{
    public override void SetTutorialFlagPasssed()
    {
        // Only the loaded record changes here; unlike the push button window, this one does not
        // request a save itself.
        if (TutorialWindowChecks.Save?.Data?.TimberTrucks is { } record)
        {
            record.IsFullTimberTruckTutorialCompleted = true;
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        TimberTruck.TimberTruckContainer.OnAnyTruckBecameFull += OnTruckFull;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        TimberTruck.TimberTruckContainer.OnAnyTruckBecameFull -= OnTruckFull;
    }

    private void OnTruckFull()
    {
        // The pattern needs both an existing record and an unset flag. A truck that fills during
        // the first-play tutorial is ignored, and a later one can still open the window.
        if (TutorialWindowChecks.TutorialDone && TutorialWindowChecks.Save?.Data?.TimberTrucks is { IsFullTimberTruckTutorialCompleted: false })
        {
            Initialize();
        }
    }
}

/// <summary>Explains the push button the first time a tree can be pushed over, once the player has played long enough.</summary>
public sealed class PushButtonTutorial : TutorialWindow
{
    /// <summary>
    /// Compared with total play time, and the limit itself is enough: with 600, a playtime of 599
    /// is refused and 600 passes.
    /// </summary>
    [SerializeField] private int _minimumPlaytimeInSeconds = Tutorial.TutorialFeature.FeatureWindowsFile.Asset.PushButtonMinimumPlaytimeSeconds;

    public int MinimumPlaytimeInSeconds
    {
        get => _minimumPlaytimeInSeconds;
        set => _minimumPlaytimeInSeconds = value;
    }

    public override void SetTutorialFlagPasssed()
    {
        if (TutorialWindowChecks.Tools is { } tools)
        {
            tools.IsPushButtonTutorialCompleted = true;
            // Requests a save at once, so that the acknowledgement does not depend on a later save
            // taking place.
            TutorialWindowChecks.Save?.Save(showMessageAboutSave: false, ignoreBlockers: true);
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        Tree.TreeFellingController.OnAnyBecamePushable += OnBecamePushable;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        Tree.TreeFellingController.OnAnyBecamePushable -= OnBecamePushable;
    }

    /// <summary>A tree became pushable.</summary>
    public void OnBecamePushable(Tree.TreeFellingController? controller)
    {
        // Only a chop config that says mini-chop mode blocks the window. A null controller, chop
        // controller or config makes the last test true, so missing data does not hold it back.
        if (TutorialWindowChecks.TutorialDone && TutorialWindowChecks.Tools is { IsPushButtonTutorialCompleted: false } &&
            TutorialWindowChecks.Playtime >= _minimumPlaytimeInSeconds && controller?.TreeChopController?.ChopConfig is not { IsMiniChopMode: true })
        {
            Initialize();
        }
    }
}

/// <summary>Explains the perfect-hit rhythm at the first perfect window after enough play.</summary>
public sealed partial class ComboSystemTutorial : TutorialWindow
{
    [SerializeField] private int _minimumPlaytimeInSeconds = Tutorial.TutorialFeature.FeatureWindowsFile.Asset.ComboMinimumPlaytimeSeconds;

    public int MinimumPlaytimeInSeconds
    {
        get => _minimumPlaytimeInSeconds;
        set => _minimumPlaytimeInSeconds = value;
    }

    public override void Initialize()
    {
        // Read before the base call because that call may change it. Comparing before and after
        // announces only the change from hidden to shown, not a repeated call on an open window.
        var wasShown = IsInitialized;
        base.Initialize();
        if (!wasShown && IsInitialized)
        {
            RaiseComboTutorialShown();
        }
    }

    public override void DeactivateWindow()
    {
        // Raised without checking whether the window was ever shown, and HandleDeactivated raises
        // it as well. Listeners must therefore accept it repeatedly or with no shown event before
        // it.
        RaiseComboTutorialHidden();
        base.DeactivateWindow();
    }

    public override void SetTutorialFlagPasssed()
    {
        if (TutorialWindowChecks.Tools is { } tools)
        {
            tools.IsComboTutorialCompleted = true;
            TutorialWindowChecks.Save?.Save(showMessageAboutSave: false, ignoreBlockers: true);
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        AxeRhythmController.OnPerfectWindowStarted += OnPerfectWindowStarted;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        AxeRhythmController.OnPerfectWindowStarted -= OnPerfectWindowStarted;
        // Covers a window that is switched off without passing through DeactivateWindow, so that
        // listeners do not go on acting as if it were on screen.
        RaiseComboTutorialHidden();
    }

    private void OnPerfectWindowStarted()
    {
        // The cheap refusals come from the save: tutorial unfinished, no tools record, flag
        // already set, or too little play time. A perfect window refused for play time leaves the
        // flag alone, so a later one can succeed.
        if (TutorialWindowChecks.TutorialDone && TutorialWindowChecks.Tools is { IsComboTutorialCompleted: false } &&
            TutorialWindowChecks.Playtime >= _minimumPlaytimeInSeconds)
        {
            Initialize();
        }
    }
}

/// <summary>Welcomes the chainsaw once it is unlocked (or at the next load after the tutorial, when it already is).</summary>
public sealed class ChainsawPurchasedTutorial : TutorialWindow
{
    [SerializeField] private float _showDelayAfterPurchase = 1f;
    /// <summary>
    /// True while a delayed show is pending. It keeps an unlock and a rental that come close
    /// together from queuing two shows.
    /// </summary>
    private bool _isShowScheduled;

    public bool IsShowScheduled => _isShowScheduled;

    public override void SetTutorialFlagPasssed()
    {
        if (TutorialWindowChecks.Tools is { } tools)
        {
            tools.IsChainsawPurchasedTutorialCompleted = true;
            TutorialWindowChecks.Save?.Save(showMessageAboutSave: false, ignoreBlockers: true);
        }
    }

    /// <summary>The selected chainsaw is unlocked (or rented) after the tutorial, and the window was not acknowledged.</summary>
    public static bool CanShowTutorialForAnyUnlockedChainsaw()
    {
        // Refuses when the save, the tools record or either list is missing, so the lookups below
        // can read both lists without further null tests.
        if (TutorialWindowChecks.Save is null || !TutorialWindowChecks.TutorialDone ||
            TutorialWindowChecks.Tools is not { IsChainsawPurchasedTutorialCompleted: false } tools || tools.Tools is null || tools.Selections is null)
        {
            return false;
        }

        // Only the selected chainsaw counts. If saw A is selected and only saw B is unlocked, the
        // result is false; with no chainsaw selection the id becomes empty and the next test
        // refuses.
        var selected = tools.Selections.FirstOrDefault(s => s is not null && s.Category == ToolCategory.ChainSaw)?.SelectedToolId ?? string.Empty;
        if (string.IsNullOrWhiteSpace(selected))
        {
            return false;
        }

        // Two separate ways to qualify: the selected id is unlocked in the tools list, or a rental
        // is active for that same id. A rental of a different saw does not count.
        return tools.Tools.Any(t => t is not null && t.Id == selected && t.IsUnlocked) ||
               tools.ChainsawRental is { IsRentalActive: true } rental && rental.RentalChainsawId == selected;
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        ToolsController.OnToolUnlocked += OnToolUnlocked;
        ChainsawRentalService.OnRentalStarted += OnRentalStarted;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        ToolsController.OnToolUnlocked -= OnToolUnlocked;
        ChainsawRentalService.OnRentalStarted -= OnRentalStarted;
        SaveSystem.OnLoadSave -= OnLoadSave;
        // Flag and pending call are cleared together. A flag left set would make ScheduleShow
        // refuse after reactivation, and a call left pending could open the window after it was
        // deactivated.
        _isShowScheduled = false;
        CancelInvoke(nameof(ShowScheduledTutorial));
    }

    private void OnToolUnlocked(ToolConfig config)
    {
        // Does not look at the selection yet. That is checked when the delay ends, so a chainsaw
        // unlocked but not selected by then opens nothing.
        if (TutorialWindowChecks.Save is not null && TutorialWindowChecks.TutorialDone &&
            TutorialWindowChecks.Tools is { IsChainsawPurchasedTutorialCompleted: false } && config is { Category: ToolCategory.ChainSaw })
        {
            ScheduleShow(_showDelayAfterPurchase);
        }
    }

    private void OnRentalStarted(string chainsawId)
    {
        if (TutorialWindowChecks.Save is not null && TutorialWindowChecks.TutorialDone &&
            TutorialWindowChecks.Tools is { IsChainsawPurchasedTutorialCompleted: false } && !string.IsNullOrWhiteSpace(chainsawId))
        {
            ScheduleShow(_showDelayAfterPurchase);
        }
    }

    private void OnLoadSave(SaveData data)
    {
        // The load path uses a delay of 0, so the window opens within this call instead of through
        // Invoke.
        if (CanShowTutorialForAnyUnlockedChainsaw())
        {
            ScheduleShow(0f);
        }
    }

    private void ScheduleShow(float delay)
    {
        // A window already open or already waiting absorbs further requests; the first delay
        // stands and is not restarted.
        if (IsInitialized || _isShowScheduled)
        {
            return;
        }

        _isShowScheduled = true;
        // With the default of 1 the show is left to Invoke and the flag stays set until it fires.
        // With 0 or less the flag is cleared again at once and the window opens here.
        if (delay > 0f)
        {
            Invoke(nameof(ShowScheduledTutorial), delay);
            return;
        }

        _isShowScheduled = false;
        if (CanShowTutorialForAnyUnlockedChainsaw())
        {
            Initialize();
        }
    }

    /// <summary>Shows the chainsaw window that was put off, if an unlocked chainsaw still calls for it.</summary>
    public void ShowScheduledTutorial()
    {
        // Cleared before the test, so a refusal does not block later scheduling. The conditions
        // are tested again because the selection or the rental may have changed during the delay.
        _isShowScheduled = false;
        if (CanShowTutorialForAnyUnlockedChainsaw())
        {
            Initialize();
        }
    }
}

/// <summary>Says that a chainsaw rental ran out; shown again at every later expiry.</summary>
public sealed class ChainsawRentalExpiredWindow : TutorialWindow
{
    [SerializeField] private Text? _description;

    /// <summary>The description under the message.</summary>
    public Text? Description
    {
        get => _description;
        set => _description = value;
    }

    /// <summary>Shows the window afresh: texts, fade-in and the button's delay.</summary>
    public void Show()
    {
        // Without this reset, Initialize would return at its guard from the second expiry on. The
        // object is activated again because an earlier dismissal may have hidden it.
        IsInitialized = false;
        gameObject.SetActive(true);
        Initialize();
    }

    public override void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        base.Initialize();
        // The description is filled only if the base call really opened the window. Its text is
        // looked up at each showing, so it is not held over from an earlier one.
        if (IsInitialized && _description is not null)
        {
            _description.text = Localization.Get("Chainsaw_Rental_Expired_Description");
        }
    }

    /// <summary>Dismissal only hides the window: it keeps listening.</summary>
    public override void DeactivateWindow()
    {
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        ChainsawRentalService.OnRentalExpiredWindowRequested += Show;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        ChainsawRentalService.OnRentalExpiredWindowRequested -= Show;
    }
}

/// <summary>Explains cutting the first time the action button offers a cut with the chainsaw in hand.</summary>
public sealed class ChainsawCuttingTutorial : TutorialWindow
{
    public override void SetTutorialFlagPasssed()
    {
        if (TutorialWindowChecks.Tools is { } tools)
        {
            tools.IsChainsawCuttingTutorialCompleted = true;
            TutorialWindowChecks.Save?.Save(showMessageAboutSave: false, ignoreBlockers: true);
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        InteractionHandler.OnInteractionTypeChanged += OnInteractionTypeChanged;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        InteractionHandler.OnInteractionTypeChanged -= OnInteractionTypeChanged;
    }

    private void OnInteractionTypeChanged(InteractionTypes type)
    {
        // Needs the purchase window's flag first, so the welcome comes before the cutting lesson.
        // The active category must also be the chainsaw, so a cut offered while another kind of
        // tool is active leaves the window for later.
        if (type == InteractionTypes.Cut && TutorialWindowChecks.Save is not null && TutorialWindowChecks.TutorialDone &&
            TutorialWindowChecks.Tools is { IsChainsawPurchasedTutorialCompleted: true, IsChainsawCuttingTutorialCompleted: false, ActiveCategory: ToolCategory.ChainSaw })
        {
            Initialize();
        }
    }
}
