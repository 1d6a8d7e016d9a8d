/*
 * Works as a state machine over the single order in the progress record. HandleLoadSave restores a
 * kept order or decides whether a requester appears; TryAcceptOrder starts an order, TickTimer and
 * TryRegisterAcceptedCarryable drive it to expired or completed, and a claim pays it and ends in
 * FinalizeOrder. The order's stored state and _currentState must change together, the stored one
 * first, because OnStateChanged handlers may read both. Saves are requested after such a change
 * and before the event that names the step. The end of a cooldown is noticed when availability is
 * decided again, not while time passes.
 */
using System.Globalization;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// Runs the life of special orders: decides at load whether the requester is there, accepts an order, counts its
/// time down, registers delivered items on its lines, completes or expires it, applies a rewarded extension, pays
/// and finalises the order into a cooldown. Every step is published as an event. All persistent state lives in
/// the progress service's record; the state here is derived from it at load.
/// </summary>
public partial class SpecialOrdersRuntimeService : Behaviour
{
    public const string NotGeneratedReason = "Order was not generated.";
    public const string RequesterNotAvailableFormat = "Requester is not available. State={0}.";
    public const string GeneratorMissingReason = "SpecialOrderGenerator is missing.";
    public const string ProgressServiceMissingReason = "SpecialOrdersProgressService is missing.";

    [SerializeField] private SpecialOrdersConfig? _config;
    [SerializeField] private SpecialOrdersProgressService? _progressService;
    [SerializeField] private SpecialOrderGenerator? _generator;
    [SerializeField] private bool _enableDebugLogs;
    /// <summary>
    /// Not saved: a load works it out again from the record, so a new state also needs a rule in
    /// RestoreStateFromActiveOrder or in the availability methods.
    /// </summary>
    [NonSerialized] private SpecialOrdersRuntimeState _currentState = SpecialOrdersRuntimeState.Unavailable;
    /// <summary>
    /// Part of a second carried from frame to frame, so that short frames add up to whole seconds.
    /// </summary>
    [NonSerialized] private float _timerAccumulatorSeconds;
    /// <summary>
    /// The last value sent through OnOrderTimerChanged; -1 means nothing has been sent since the
    /// last reset.
    /// </summary>
    [NonSerialized] private int _lastEmittedRemainingTimeSeconds = -1;
    /// <summary>
    /// These two flags limit each tutorial request to once per load; the lasting "completed" marks
    /// are in the record.
    /// </summary>
    [NonSerialized] private bool _hasRequestedFirstAvailableTutorialThisSession;
    [NonSerialized] private bool _hasRequestedFirstAcceptedTutorialThisSession;
    [NonSerialized] private SpecialOrderTruckContainer? _deliveryContainer;

    /// <summary>
    /// Static events keep their subscribers beyond the life of a single service, so the registered
    /// callback drops both lists. Handlers have to subscribe again after it has run.
    /// </summary>
    static SpecialOrdersRuntimeService() => EngineReset.Register(static () =>
    {
        OnAnyOrderAcceptedForAchievement = null;
        OnAnyOrderCompletedForAchievement = null;
    });

    /// <summary>Any service accepted an order (raised right after <see cref="OnOrderAccepted"/>).</summary>
    public static event Action<SpecialOrderRuntimeData>? OnAnyOrderAcceptedForAchievement;

    /// <summary>Any service completed an order (raised right after <see cref="OnOrderCompleted"/>).</summary>
    public static event Action<SpecialOrderRuntimeData>? OnAnyOrderCompletedForAchievement;

    /// <summary>
    /// Raised just before the state changes, so a handler that reads CurrentState or
    /// IsRequesterAvailable still sees the previous state.
    /// </summary>
    public event Action? OnRequesterBecameAvailable;

    /// <summary>
    /// Comes before the state change when availability is decided, but after it when an order is
    /// finalised. It can be raised again while the requester is already absent.
    /// </summary>
    public event Action? OnRequesterBecameUnavailable;

    /// <summary>
    /// Follows the state change, the save request and the first timer event of the new order.
    /// </summary>
    public event Action<SpecialOrderRuntimeData>? OnOrderAccepted;

    /// <summary>
    /// Raised for each registered item, including the last one, where it comes before
    /// OnOrderCompleted.
    /// </summary>
    public event Action<SpecialOrderRuntimeData>? OnOrderProgressChanged;

    /// <summary>The order and its remaining whole seconds.</summary>
    public event Action<SpecialOrderRuntimeData, int>? OnOrderTimerChanged;

    /// <summary>
    /// Nothing has been paid yet at this point; the preview shows what a claim would grant.
    /// </summary>
    public event Action<SpecialOrderRuntimeData, SpecialOrderRewardPreviewData>? OnOrderCompleted;

    /// <summary>
    /// Not raised when a load finds an order already out of time; then the state change and the
    /// timer event are the signals.
    /// </summary>
    public event Action<SpecialOrderRuntimeData>? OnOrderExpired;

    public event Action<SpecialOrderRuntimeData>? OnOrderExtended;

    /// <summary>
    /// A request alone adds no time: the order stays expired until TryApplyRewardedExtension is
    /// called.
    /// </summary>
    public event Action? OnRewardedExtensionRequested;

    /// <summary>The order, the amount granted and whether the rewarded multiplier was used.</summary>
    public event Action<SpecialOrderRuntimeData, int, bool>? OnOrderRewardClaimed;

    /// <summary>The order and whether it was successful.</summary>
    public event Action<SpecialOrderRuntimeData, bool>? OnOrderFinished;

    /// <summary>
    /// Raised after the record has let go of the order; a handler that needs its data should use
    /// OnOrderFinished.
    /// </summary>
    public event Action? OnActiveOrderCleared;

    public event Action? OnFirstSpecialOrderAvailableTutorialRequested;

    public event Action<SpecialOrderRuntimeData>? OnFirstSpecialOrderAcceptedTutorialRequested;

    /// <summary>The previous and the new state.</summary>
    public event Action<SpecialOrdersRuntimeState, SpecialOrdersRuntimeState>? OnStateChanged;

    public SpecialOrdersConfig? Config { get => _config; set => _config = value; }

    public SpecialOrdersProgressService? ProgressService { get => _progressService; set => _progressService = value; }

    public SpecialOrderGenerator? Generator { get => _generator; set => _generator = value; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>
    /// The order truck's bed. The delivered items it holds have been paid for by the order, so they are used up
    /// when the order is finalised (otherwise the bed would keep every order's deliveries for good).
    /// </summary>
    public SpecialOrderTruckContainer? DeliveryContainer { get => _deliveryContainer; set => _deliveryContainer = value; }

    // ---- queries ----

    public SpecialOrdersRuntimeState CurrentState => _currentState;

    public bool IsRequesterAvailable => _currentState == SpecialOrdersRuntimeState.RequesterAvailable;

    public bool CanAcceptResources => _currentState == SpecialOrdersRuntimeState.OrderActive;

    /// <summary>
    /// Also true while a completed order waits for its claim or an expired one for a decision,
    /// because the order stays in the record until FinalizeOrder.
    /// </summary>
    public bool HasActiveOrder => GetActiveOrderUnsafe() is not null;

    public bool TryGetActiveOrder(out SpecialOrderRuntimeData? order)
    {
        order = GetActiveOrderUnsafe();
        return order is not null;
    }

    /// <summary>The record's order while it holds one; none otherwise.</summary>
    public SpecialOrderRuntimeData? GetActiveOrderUnsafe() =>
        Present(_progressService) is { } progress && progress.TryGetActiveOrder(out var order) ? order : null;

    /// <summary>
    /// A missing config or a negative setting gives 0, which turns extensions off.
    /// </summary>
    public int GetMaxRewardedExtensionsPerOrder() => _config is null ? 0 : Math.Max(0, _config.MaxRewardedExtensionsPerOrder);

    /// <summary>
    /// With a maximum of 2, an expired order that has used 1 extension may have another, and one
    /// that has used 2 may not.
    /// </summary>
    public bool CanUseRewardedExtension =>
        _currentState == SpecialOrdersRuntimeState.OrderExpiredPendingDecision
        && GetActiveOrderUnsafe() is { } order && order.RewardedExtensionsUsedCount < GetMaxRewardedExtensionsPerOrder();

    /// <summary>
    /// Meant for states in which items are refused. The two waiting states have their own reasons;
    /// the rest share the general one.
    /// </summary>
    public SpecialOrderReceiverRejectReason GetRejectReasonForCurrentState() => _currentState switch
    {
        SpecialOrdersRuntimeState.OrderCompletedPendingReward => SpecialOrderReceiverRejectReason.OrderCompleted,
        SpecialOrdersRuntimeState.OrderExpiredPendingDecision => SpecialOrderReceiverRejectReason.OrderExpired,
        _ => SpecialOrderReceiverRejectReason.OrderNotAcceptingResources,
    };

    /// <summary>Whole seconds of total play from the save document's analytics record, at least 0; 0 without a document.</summary>
    public static int GetCurrentPlaytimeSeconds() =>
        SaveSystem.Instance is { } save && Alive(save) && save.Data?.Analytics is { } analytics ? Math.Max(0, analytics.Playtime) : 0;

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        // Subscribed before the check below, so a later load is heard as well as one that has
        // already happened.
        SaveSystem.OnLoadSave += HandleLoadSave;
        // A service enabled after the load has missed the event, so a document that is already
        // there is handled at once.
        if (SaveSystem.Instance is { } save && Alive(save) && save.Data is { } document)
        {
            HandleLoadSave(document);
        }
    }

    /// <summary>
    /// The event is static and would go on holding and calling a disabled service without this.
    /// </summary>
    protected override void OnDisable() => SaveSystem.OnLoadSave -= HandleLoadSave;

    protected override void Update() => TickTimer(Time.deltaTime);

    /// <summary>Decides the state from a loaded document.</summary>
    public void HandleLoadSave(SaveData? saveData)
    {
        // A new load starts a new session for the tutorials, so both may be requested again if the
        // record does not mark them as done.
        _hasRequestedFirstAvailableTutorialThisSession = false;
        _hasRequestedFirstAcceptedTutorialThisSession = false;
        if (Present(_progressService) is not { } progress)
        {
            SetState(SpecialOrdersRuntimeState.Unavailable);
            return;
        }

        // The record must be the loaded one before anything is decided from it, whichever service heard the load first.
        if (saveData is not null && (saveData.SpecialOrders is null || !ReferenceEquals(progress.RuntimeData, saveData.SpecialOrders)))
        {
            // Skipped when the progress service already holds this document's own record, so the
            // same load is not applied twice.
            progress.OnLoadSave(saveData);
        }

        // A kept order comes before everything else: neither the cooldown nor the availability
        // flag is looked at while there is one.
        if (saveData?.SpecialOrders is { HasActiveOrder: true, ActiveOrder: not null })
        {
            RestoreStateFromActiveOrder();
            if (_currentState == SpecialOrdersRuntimeState.OrderActive)
            {
                TryRequestFirstAcceptedTutorial(GetActiveOrderUnsafe());
            }
            else if (_currentState == SpecialOrdersRuntimeState.RequesterAvailable)
            {
                TryRequestFirstAvailableTutorial();
            }

            return;
        }

        // The record's earlier decision is tried first; a fresh evaluation, with its trial
        // generation, runs when the record leaves the question open.
        if (!RestoreRequesterAvailabilityFromSave(progress.RuntimeData))
        {
            EvaluateRequesterAvailabilityForCurrentSession();
        }
    }

    /// <summary>The state an order kept in the record stands for; an active order without time left is expired.</summary>
    public void RestoreStateFromActiveOrder()
    {
        var order = GetActiveOrderUnsafe();
        SpecialOrdersRuntimeState state;
        switch (order?.State)
        {
            case SpecialOrderState.ExpiredPendingDecision:
                state = SpecialOrdersRuntimeState.OrderExpiredPendingDecision;
                break;
            case SpecialOrderState.CompletedPendingReward:
                state = SpecialOrdersRuntimeState.OrderCompletedPendingReward;
                break;
            case SpecialOrderState.Active when order!.RemainingTimeSeconds <= 0:
                // The stored order is corrected too, so that record and runtime state agree. An
                // order saved as Active with 0 seconds left comes back as expired.
                order.State = SpecialOrderState.ExpiredPendingDecision;
                state = SpecialOrdersRuntimeState.OrderExpiredPendingDecision;
                break;
            case SpecialOrderState.Active:
                state = SpecialOrdersRuntimeState.OrderActive;
                break;
            default:
                // Covers a missing order and the stored states None and Finished, which offer
                // nothing to continue.
                state = SpecialOrdersRuntimeState.Unavailable;
                break;
        }

        SetState(state);
        // Forgets the part-second and the last sent value from before the load, then the forced
        // event brings displays up to date even if the seconds are the same.
        ResetTimer();
        EmitTimerChangedIfNeeded(true);
    }

    /// <summary>Keeps a requester decided at an earlier load; false when the record does not decide.</summary>
    private bool RestoreRequesterAvailabilityFromSave(SpecialOrdersSaveData? record)
    {
        if (record is null)
        {
            return false;
        }

        // The cooldown outranks the stored flag, so a requester marked as available still stays
        // away until it is over.
        if (IsCooldownActive())
        {
            OnRequesterBecameUnavailable?.Invoke();
            SetState(SpecialOrdersRuntimeState.Cooldown);
            return true;
        }

        // False does not mean refused for good: the caller evaluates afresh, so a player who has
        // met the conditions since can get a requester at this load.
        if (!record.IsSpecialOrderRequesterAvailableOnLoad)
        {
            return false;
        }

        // The earlier decision is kept without another trial generation, so an available requester
        // does not vanish at a reload because supplies have changed.
        OnRequesterBecameAvailable?.Invoke();
        SetState(SpecialOrdersRuntimeState.RequesterAvailable);
        TryRequestFirstAvailableTutorial();
        return true;
    }

    /// <summary>
    /// Playtime has not yet passed the cooldown after the last finalised order. A new record counts from playtime
    /// 0, so the first requester can come no earlier than the cooldown.
    /// </summary>
    public bool IsCooldownActive()
    {
        if (_config is null || Present(_progressService)?.RuntimeData is not { } record || _config.OrdersCooldownSeconds <= 0)
        {
            return false;
        }

        // The comparison is strict: with a cooldown of 600 and a last order at 1000, the cooldown
        // holds at 1599 and is over at 1600. The sum is taken as long so that large values cannot
        // overflow.
        return GetCurrentPlaytimeSeconds() < (long)_config.OrdersCooldownSeconds + Math.Max(0, record.LastCompletedAtPlaytimeSeconds);
    }

    private void EvaluateRequesterAvailabilityForCurrentSession()
    {
        if (Present(_progressService)?.RuntimeData is not { } record)
        {
            OnRequesterBecameUnavailable?.Invoke();
            SetState(SpecialOrdersRuntimeState.Unavailable);
            return;
        }

        var available = CanRequesterBeAvailableAtSceneLoad();
        // Stored so that RestoreRequesterAvailabilityFromSave can keep the decision at the next
        // load.
        record.IsSpecialOrderRequesterAvailableOnLoad = available;
        // An active cooldown has already made the result false; it is asked again to report
        // Cooldown instead of plain Unavailable.
        if (IsCooldownActive())
        {
            OnRequesterBecameUnavailable?.Invoke();
            SetState(SpecialOrdersRuntimeState.Cooldown);
            return;
        }

        if (available)
        {
            OnRequesterBecameAvailable?.Invoke();
            SetState(SpecialOrdersRuntimeState.RequesterAvailable);
            TryRequestFirstAvailableTutorial();
        }
        else
        {
            OnRequesterBecameUnavailable?.Invoke();
            SetState(SpecialOrdersRuntimeState.Unavailable);
        }
    }

    /// <summary>Everything a requester needs at load, ending with a trial generation whose order is thrown away.</summary>
    public bool CanRequesterBeAvailableAtSceneLoad()
    {
        // The cheap conditions come first, and the trial generation, which builds a snapshot, runs
        // when they have all passed.
        if (_config is null || Present(_generator) is not { } generator || SaveSystem.Instance is not { } save || !Alive(save) || save.Data is null)
        {
            return false;
        }

        // Reaching the minimum playtime exactly is enough, as the test refuses lower values alone.
        if (!save.IsTutorialCompleted || GetCurrentPlaytimeSeconds() < _config.FirstOrderMinPlaytimeSeconds || HasActiveOrder || IsCooldownActive())
        {
            return false;
        }

        // Shows that an order is possible now. Acceptance generates again with new random draws,
        // so the player may get a different order or, if supplies have changed, none.
        return generator.TryGenerateOrder() is { IsSuccess: true, Order: not null };
    }

    // ---- accept ----

    /// <summary>The requester's interaction: generates an order and starts it.</summary>
    public bool TryAcceptOrder(out SpecialOrderGenerationResult generationResult)
    {
        // Gives the out value a failure from the start, so that an early return carries a reason.
        generationResult = SpecialOrderGenerationResult.CreateFailure(NotGeneratedReason);
        if (_currentState != SpecialOrdersRuntimeState.RequesterAvailable)
        {
            generationResult = SpecialOrderGenerationResult.CreateFailure(
                string.Format(CultureInfo.InvariantCulture, RequesterNotAvailableFormat, _currentState));
            return false;
        }

        if (Present(_generator) is not { } generator)
        {
            generationResult = SpecialOrderGenerationResult.CreateFailure(GeneratorMissingReason);
            return false;
        }

        generationResult = generator.TryGenerateOrder();
        // The state stays RequesterAvailable after a failed generation, so the player can ask
        // again; the result carries the generator's reason.
        if (!generationResult.IsSuccess || generationResult.Order is not { } order)
        {
            return false;
        }

        if (Present(_progressService) is not { } progress)
        {
            generationResult = SpecialOrderGenerationResult.CreateFailure(ProgressServiceMissingReason);
            return false;
        }

        order.State = SpecialOrderState.Active;
        // The order goes into the record before the state changes, because state handlers and the
        // timer look it up there.
        progress.SetActiveOrder(order);
        SetState(SpecialOrdersRuntimeState.OrderActive);
        // Drops the part-second left from an earlier order, which would otherwise shorten the
        // first second of this one.
        ResetTimer();
        // The offer is used up. Cleared before the save, so a later load does not take the
        // requester as still waiting.
        progress.EnsureRuntimeData().IsSpecialOrderRequesterAvailableOnLoad = false;
        RequestSave();
        EmitTimerChangedIfNeeded(true);
        OnOrderAccepted?.Invoke(order);
        OnAnyOrderAcceptedForAchievement?.Invoke(order);
        TryRequestFirstAcceptedTutorial(order);
        DebugLog(string.Format(CultureInfo.InvariantCulture, "Order accepted. TemplateId={0}, RemainingTime={1}", order.TemplateId, order.RemainingTimeSeconds));
        return true;
    }

    // ---- timer ----

    /// <summary>Counts whole seconds down while an order runs, the game is not paused and no mini-game is open.</summary>
    public void TickTimer(float deltaTime)
    {
        // A time scale of 0 or an open mini-game stops the countdown without losing the
        // part-second gathered so far.
        if (_currentState != SpecialOrdersRuntimeState.OrderActive || Time.timeScale <= 0f || MiniGame.HasActiveMiniGame
            || GetActiveOrderUnsafe() is not { } order)
        {
            return;
        }

        // One long frame can take several seconds off. With 0.5 gathered and a frame of 1.75 the
        // sum is 2.25, so two seconds are removed, two events are raised and 0.25 is carried on.
        _timerAccumulatorSeconds += deltaTime;
        while (_timerAccumulatorSeconds >= 1f && order.RemainingTimeSeconds > 0)
        {
            _timerAccumulatorSeconds -= 1f;
            order.RemainingTimeSeconds--;
            EmitTimerChangedIfNeeded(false);
        }

        // Looked at again because timer handlers have run in the loop above and may have completed
        // the order in the meantime.
        if (_currentState != SpecialOrdersRuntimeState.OrderCompletedPendingReward && order.State != SpecialOrderState.CompletedPendingReward
            && order.RemainingTimeSeconds <= 0)
        {
            order.RemainingTimeSeconds = 0;
            HandleOrderExpired(order);
        }
    }

    /// <summary>
    /// The end of the time, not always a failure: it sorts the order into completed or expired.
    /// TickTimer and DebugForceExpireActiveOrder both come through here.
    /// </summary>
    private void HandleOrderExpired(SpecialOrderRuntimeData order)
    {
        // An order whose lines are all filled counts as a success even with no seconds left; it
        // just gets no bonus for remaining time.
        if (order.IsFullyCompleted())
        {
            HandleOrderCompleted(order);
            return;
        }

        // Needed for the debug call, which can come in any state; without it an order that is
        // already waiting would be saved and announced as expired again.
        if (_currentState is SpecialOrdersRuntimeState.OrderCompletedPendingReward or SpecialOrdersRuntimeState.OrderExpiredPendingDecision)
        {
            return;
        }

        order.State = SpecialOrderState.ExpiredPendingDecision;
        SetState(SpecialOrdersRuntimeState.OrderExpiredPendingDecision);
        RequestSave();
        EmitTimerChangedIfNeeded(true);
        OnOrderExpired?.Invoke(order);
    }

    private void HandleOrderCompleted(SpecialOrderRuntimeData order)
    {
        // Makes completion happen once, so that a second call cannot repeat the events or the
        // achievement signal.
        if (_currentState == SpecialOrdersRuntimeState.OrderCompletedPendingReward)
        {
            return;
        }

        order.State = SpecialOrderState.CompletedPendingReward;
        SetState(SpecialOrdersRuntimeState.OrderCompletedPendingReward);
        RequestSave();
        // The timer runs in OrderActive alone, so the remaining seconds now stand still and a
        // later claim works with the same bonus.
        var preview = BuildSuccessfulRewardPreview(order);
        OnOrderCompleted?.Invoke(order, preview);
        OnAnyOrderCompletedForAchievement?.Invoke(order);
    }

    // ---- validation and delivery ----

    /// <summary>Whether the active order takes this item now, and on which line.</summary>
    public bool TryValidateCarryableForActiveOrder(Carryable? carryable, out int targetLineIndex, out SpecialOrderReceiverRejectReason rejectReason) =>
        Validate(carryable, true, out targetLineIndex, out rejectReason);

    /// <summary>The same test without the item's own state (already accepted, free for a receiver), for hints about carried items.</summary>
    public bool TryValidateCarryableRequirementForActiveOrder(Carryable? carryable, out int targetLineIndex, out SpecialOrderReceiverRejectReason rejectReason) =>
        Validate(carryable, false, out targetLineIndex, out rejectReason);

    /// <summary>
    /// The order of the tests decides which reason the player sees: item data, then order, state,
    /// the item itself and last the lines. An unsuitable item offered to an expired order is
    /// therefore refused with OrderExpired.
    /// </summary>
    private bool Validate(Carryable? carryable, bool checkItemState, out int targetLineIndex, out SpecialOrderReceiverRejectReason rejectReason)
    {
        targetLineIndex = -1;
        if (carryable is null || !Alive(carryable) || carryable.Config is null)
        {
            rejectReason = SpecialOrderReceiverRejectReason.MissingCarryableData;
            return false;
        }

        if (GetActiveOrderUnsafe() is not { } order)
        {
            rejectReason = SpecialOrderReceiverRejectReason.NoActiveOrder;
            return false;
        }

        if (_currentState != SpecialOrdersRuntimeState.OrderActive)
        {
            rejectReason = GetRejectReasonForCurrentState();
            return false;
        }

        // Both item tests are left out for hints, where a carried item may match a line although a
        // receiver could not take it yet.
        if (checkItemState && order.HasAcceptedCarryable(carryable.UniqueId))
        {
            rejectReason = SpecialOrderReceiverRejectReason.AlreadyAccepted;
            return false;
        }

        if (checkItemState && !carryable.CanBeAcceptedByPhysicalReceiver)
        {
            rejectReason = SpecialOrderReceiverRejectReason.InvalidCarryableState;
            return false;
        }

        // Remembers a matching line that is already full, so the final reason can tell "enough of
        // this" from "not wanted". With two matching lines at 5 of 5 and 2 of 4, the loop passes
        // the first and returns index 1.
        var anyMatch = false;
        for (var i = 0; i < order.Lines.Count; i++)
        {
            if (order.Lines[i] is not { } line || !line.Matches(carryable))
            {
                continue;
            }

            if (line.DeliveredAmount < line.RequiredAmount || line.RequiredAmount <= 0)
            {
                targetLineIndex = i;
                rejectReason = SpecialOrderReceiverRejectReason.None;
                return true;
            }

            anyMatch = true;
        }

        rejectReason = anyMatch ? SpecialOrderReceiverRejectReason.LineAlreadyCompleted : SpecialOrderReceiverRejectReason.DescriptorMismatch;
        return false;
    }

    /// <summary>The same test for a bare wood resource: the first open wood line with that descriptor.</summary>
    public bool TryValidateDescriptorForActiveOrder(WoodProccessing.WoodResourceDescriptor descriptor, out int targetLineIndex,
        out SpecialOrderReceiverRejectReason rejectReason)
    {
        targetLineIndex = -1;
        if (GetActiveOrderUnsafe() is not { } order)
        {
            rejectReason = SpecialOrderReceiverRejectReason.NoActiveOrder;
            return false;
        }

        if (_currentState != SpecialOrdersRuntimeState.OrderActive)
        {
            rejectReason = GetRejectReasonForCurrentState();
            return false;
        }

        if (order.TryFindOpenLineIndex(descriptor, out targetLineIndex))
        {
            rejectReason = SpecialOrderReceiverRejectReason.None;
            return true;
        }

        // The failed search has written to the out value, so it is set back to the -1 that callers
        // get for every refusal.
        targetLineIndex = -1;
        // Full lines still count as a match here, which separates an item that is no longer needed
        // from one that was not asked for.
        rejectReason = order.Lines.Exists(l => l is { IsWoodResourceRequirement: true } && l.Descriptor.Equals(descriptor))
            ? SpecialOrderReceiverRejectReason.LineAlreadyCompleted
            : SpecialOrderReceiverRejectReason.DescriptorMismatch;
        return false;
    }

    /// <summary>Counts a delivered item on its line and adds its base price; false when the order no longer takes it.</summary>
    public bool TryRegisterAcceptedCarryable(Carryable? carryable, int targetLineIndex, int basePrice)
    {
        // Tests state, id and line again, because the order may have changed since validation.
        // Whether the item fits the line is not tested, so the index must come from
        // TryValidateCarryableForActiveOrder for the same item.
        if (GetActiveOrderUnsafe() is not { } order || _currentState != SpecialOrdersRuntimeState.OrderActive || carryable is null
            || string.IsNullOrWhiteSpace(carryable.UniqueId) || order.HasAcceptedCarryable(carryable.UniqueId)
            || targetLineIndex < 0 || targetLineIndex >= order.Lines.Count || order.Lines[targetLineIndex] is not { } line || line.IsCompleted)
        {
            return false;
        }

        // Count, id and price are changed together before the save. The id is what makes a second
        // delivery of the same item fail, and the cap keeps the count from passing the required
        // amount.
        line.DeliveredAmount = Math.Min(line.RequiredAmount, line.DeliveredAmount + 1);
        order.AcceptedCarryableIds.Add(carryable.UniqueId);
        // Payout is built from this sum of delivered items, not from the base reward estimated at
        // generation; a negative price adds 0.
        order.AcceptedBaseRewardTotal += Math.Max(0, basePrice);
        RequestSave();
        OnOrderProgressChanged?.Invoke(order);
        // Completion follows the progress event, so listeners see the last line filled before they
        // hear that the order is done.
        if (order.IsFullyCompleted())
        {
            HandleOrderCompleted(order);
        }

        return true;
    }

    // ---- rewarded extension ----

    public bool RequestRewardedExtension()
    {
        // Changes nothing in the order; it just passes the request on while an extension is still
        // allowed.
        if (!CanUseRewardedExtension)
        {
            return false;
        }

        OnRewardedExtensionRequested?.Invoke();
        return true;
    }

    /// <summary>
    /// Takes the order from expired back to active. The right to an extension is tested again,
    /// since the state may have changed between the request and this call.
    /// </summary>
    public bool TryApplyRewardedExtension()
    {
        if (!CanUseRewardedExtension || GetActiveOrderUnsafe() is not { } order)
        {
            return false;
        }

        order.RewardedExtensionsUsedCount++;
        // Added as long and then clamped, so the sum cannot overflow: 0 seconds left plus 300
        // gives 300. Without a config nothing is added.
        order.RemainingTimeSeconds = (int)Math.Clamp((long)order.RemainingTimeSeconds + (_config?.RewardedExtensionSeconds ?? 0), 0, int.MaxValue);
        order.State = SpecialOrderState.Active;
        SetState(SpecialOrdersRuntimeState.OrderActive);
        // A long frame can leave a second or more in the accumulator when the time runs out;
        // without the reset it would be taken off the new time.
        ResetTimer();
        RequestSave();
        EmitTimerChangedIfNeeded(true);
        OnOrderExtended?.Invoke(order);
        return true;
    }

    // ---- previews, claims, finalisation ----

    public bool TryBuildCurrentSuccessRewardPreview(out SpecialOrderRewardPreviewData? preview)
    {
        // Reads and calculates without paying. The state is not tested, so a preview can be had
        // for an order that is still running.
        var order = GetActiveOrderUnsafe();
        preview = order is null ? null : BuildSuccessfulRewardPreview(order);
        return preview is not null;
    }

    public bool TryBuildCurrentExpiredRewardPreview(out SpecialOrderRewardPreviewData? preview)
    {
        var order = GetActiveOrderUnsafe();
        preview = order is null ? null : BuildAsIsRewardPreview(order);
        return preview is not null;
    }

    /// <summary>Pays a completed order (with the rewarded multiplier when asked and allowed) and finalises it.</summary>
    public bool TryClaimSuccessfulOrderReward(bool useRewardedMultiplier, out int grantedRewardAmount, out SpecialOrderRewardPreviewData? rewardPreview)
    {
        grantedRewardAmount = 0;
        rewardPreview = null;
        // The claimed mark guards against paying twice even if the state has not moved on yet.
        if (_currentState != SpecialOrdersRuntimeState.OrderCompletedPendingReward || GetActiveOrderUnsafe() is not { IsFinalRewardClaimed: false } order)
        {
            return false;
        }

        rewardPreview = BuildSuccessfulRewardPreview(order);
        var rewarded = useRewardedMultiplier && rewardPreview.CanUseRewardedRewardMultiplier;
        // For an accepted base of 200 at 150 percent, a bonus of 0.5 per second with 40 seconds
        // left and a rewarded 200 percent, the plain claim pays 300 + 20 = 320 and the rewarded
        // one 640.
        grantedRewardAmount = rewarded ? rewardPreview.RewardedTotalRewardAmount : rewardPreview.TotalRewardAmount;
        // Marked before the money is granted and the events are raised, so a handler that claims
        // again gets false.
        order.IsFinalRewardClaimed = true;
        order.WasFinalRewardClaimedWithRewardedMultiplier = rewarded;
        // Raises the count that the generator reads, so the next order is no longer forced to be a
        // tutorial one. The service must be present here, because the order was just read through
        // it.
        _progressService!.IncrementSuccessfulOrdersCount();
        GrantReward(grantedRewardAmount);
        RequestSave();
        OnOrderRewardClaimed?.Invoke(order, grantedRewardAmount, rewarded);
        // Comes after the claim event, whose handlers can therefore still find the order in the
        // record.
        FinalizeOrder(order, true);
        return true;
    }

    /// <summary>The success window's claim without the multiplier.</summary>
    public bool TryFinalizeSuccessfulOrder(out SpecialOrderRewardPreviewData? rewardPreview) =>
        TryClaimSuccessfulOrderReward(false, out _, out rewardPreview);

    /// <summary>Pays an expired order the summed plain prices of what was delivered and finalises it.</summary>
    public bool TryClaimExpiredOrderReward(out int grantedRewardAmount, out SpecialOrderRewardPreviewData? rewardPreview)
    {
        grantedRewardAmount = 0;
        rewardPreview = null;
        if (_currentState != SpecialOrdersRuntimeState.OrderExpiredPendingDecision || GetActiveOrderUnsafe() is not { IsFinalRewardClaimed: false } order)
        {
            return false;
        }

        // Unlike a success this leaves the success count alone, so a player whose first order
        // expires is offered a tutorial-like one again. With nothing delivered the amount is 0 and
        // the order is still closed.
        rewardPreview = BuildAsIsRewardPreview(order);
        grantedRewardAmount = rewardPreview.TotalRewardAmount;
        order.IsFinalRewardClaimed = true;
        order.WasFinalRewardClaimedWithRewardedMultiplier = false;
        GrantReward(grantedRewardAmount);
        RequestSave();
        OnOrderRewardClaimed?.Invoke(order, grantedRewardAmount, false);
        FinalizeOrder(order, false);
        return true;
    }

    /// <summary>The expired window's "finish as is".</summary>
    public bool TryFinishOrderAsIs(out SpecialOrderRewardPreviewData? rewardPreview) => TryClaimExpiredOrderReward(out _, out rewardPreview);

    private static void GrantReward(int amount)
    {
        // An amount of 0 raises no earning event, although the claim itself still goes through.
        if (amount > 0)
        {
            GlobalEventsManager.Earn(ProfitTypes.SpecialOrderReward, new CurrencyData(CurrencyType.Soft, amount));
        }
    }

    private void FinalizeOrder(SpecialOrderRuntimeData? order, bool wasSuccessful)
    {
        if (order is null || Present(_progressService) is not { } progress)
        {
            return;
        }

        // Marked on the object itself, because the finish event still hands it out after the
        // record has dropped it.
        order.State = SpecialOrderState.Finished;
        var record = progress.EnsureRuntimeData();
        // The cooldown counts from the claim and not from the moment of completion, so time spent
        // with the reward window open does not shorten it.
        record.LastCompletedAtPlaytimeSeconds = GetCurrentPlaytimeSeconds();
        record.IsSpecialOrderRequesterAvailableOnLoad = false;
        // The delivered items stay in the truck's bed (saved with the other items): the order pays for them, it
        // does not use them up.
        progress.ClearActiveOrder();

        // Either state keeps the requester away. Nothing here moves on by itself; the next load or
        // DebugRefreshAvailability decides again.
        SetState(_config is { OrdersCooldownSeconds: > 0 } ? SpecialOrdersRuntimeState.Cooldown : SpecialOrdersRuntimeState.Unavailable);
        RequestSave();
        // These events come last, so a handler sees the cleared record and the new state.
        OnOrderFinished?.Invoke(order, wasSuccessful);
        OnActiveOrderCleared?.Invoke();
        OnRequesterBecameUnavailable?.Invoke();
    }

    // ---- tutorials ----

    private void TryRequestFirstAvailableTutorial()
    {
        // Meant for a player who has not met special orders yet: having seen the acceptance
        // tutorial or finished one order successfully also rules it out.
        if (_hasRequestedFirstAvailableTutorialThisSession || Present(_progressService)?.RuntimeData is not { } record || !IsTutorialCompleted()
            || _currentState != SpecialOrdersRuntimeState.RequesterAvailable || record.IsFirstSpecialOrderAvailableTutorialCompleted
            || record.IsFirstSpecialOrderAcceptedTutorialCompleted || record.SuccessfullyCompletedOrdersCount > 0)
        {
            return;
        }

        // Set before the event, so a handler that leads back here does not cause a second request.
        _hasRequestedFirstAvailableTutorialThisSession = true;
        OnFirstSpecialOrderAvailableTutorialRequested?.Invoke();
    }

    /// <summary>
    /// Asks for the tutorial when a tutorial order is accepted, and again at a load while that
    /// order is running, as long as the record does not mark it as completed.
    /// </summary>
    private void TryRequestFirstAcceptedTutorial(SpecialOrderRuntimeData? order)
    {
        if (_hasRequestedFirstAcceptedTutorialThisSession || order is not { IsTutorialOrder: true } || Present(_progressService)?.RuntimeData is not { } record
            || !IsTutorialCompleted() || record.IsFirstSpecialOrderAcceptedTutorialCompleted)
        {
            return;
        }

        _hasRequestedFirstAcceptedTutorialThisSession = true;
        OnFirstSpecialOrderAcceptedTutorialRequested?.Invoke(order);
    }

    /// <summary>
    /// Without a living save system this is false, which holds both tutorial requests back.
    /// </summary>
    private static bool IsTutorialCompleted() => SaveSystem.Instance is { } save && Alive(save) && save.IsTutorialCompleted;

    // ---- developer actions ----

    /// <summary>With an order, its state again; else availability decided anew.</summary>
    public void DebugRefreshAvailability()
    {
        // An order takes precedence, as it does at load. Without one, a stored availability flag
        // is not kept but overwritten.
        if (HasActiveOrder)
        {
            RestoreStateFromActiveOrder();
        }
        else
        {
            EvaluateRequesterAvailabilityForCurrentSession();
        }
    }

    /// <summary>Runs out the active order's time at once.</summary>
    public void DebugForceExpireActiveOrder()
    {
        if (GetActiveOrderUnsafe() is { } order)
        {
            // Takes the same path as a natural end, so an order with all lines filled becomes
            // completed and not expired.
            order.RemainingTimeSeconds = 0;
            HandleOrderExpired(order);
        }
    }

    // ---- helpers ----

    private void SetState(SpecialOrdersRuntimeState state)
    {
        // Setting the same state again raises no event, so callers need not compare first.
        if (state == _currentState)
        {
            return;
        }

        var previous = _currentState;
        // Assigned before the event, so handlers that read CurrentState see the new value and get
        // the old one as an argument.
        _currentState = state;
        DebugLog(string.Format(CultureInfo.InvariantCulture, "Runtime state changed to {0}", state));
        OnStateChanged?.Invoke(previous, state);
    }

    /// <summary>
    /// Call it whenever the remaining time is set anew, that is on acceptance, extension or
    /// restore, so that no old part-second or sent value carries over.
    /// </summary>
    private void ResetTimer()
    {
        _timerAccumulatorSeconds = 0f;
        _lastEmittedRemainingTimeSeconds = -1;
    }

    /// <summary>
    /// Sends the remaining seconds when they differ from the last value sent. Force sends them
    /// regardless, for moments when listeners need a refresh, such as a restored order.
    /// </summary>
    private void EmitTimerChangedIfNeeded(bool force)
    {
        if (GetActiveOrderUnsafe() is not { } order || (!force && order.RemainingTimeSeconds == _lastEmittedRemainingTimeSeconds))
        {
            return;
        }

        // Stored before the event, so an unforced call from a handler does not send the same
        // second again.
        _lastEmittedRemainingTimeSeconds = order.RemainingTimeSeconds;
        OnOrderTimerChanged?.Invoke(order, order.RemainingTimeSeconds);
    }

    private static void RequestSave()
    {
        // Without a living save system the request is dropped and the change stays in memory.
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }

    /// <summary>
    /// Turns a destroyed engine object into a real null, because the patterns and ?. used by the
    /// callers test the reference alone.
    /// </summary>
    private static T? Present<T>(T? obj) where T : EngineObject => obj is not null && Alive(obj) ? obj : null;

    private void DebugLog(string message)
    {
        if (_enableDebugLogs)
        {
            SpecialOrdersDebug.Log(message, this);
        }
    }
}
