using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// Turns accepted items into bridge progress: one unit is reserved for the item, the item flies to the accept
/// point, then the unit is committed and the item taken out of the game, or the reservation is cancelled and the
/// item handed back to physics where it is. A save never finds a delivery half done: every flight is finished at
/// once before the items and the bridge are written. The one enabled consumer of the scene is <see cref="Instance"/>.
/// </summary>
public sealed class BridgeConstructionResourceConsumer : Behaviour
{
    /// <summary>The error a second enabled consumer writes before it disables itself.</summary>
    public const string DuplicateConsumerError = "BridgeConstructionResourceConsumer: в сцене найдено больше одного consumer строительства моста.";

    /// <summary>The start of the error written when a counted item could not be taken.</summary>
    public const string ConsumeFailedError = "[BridgeConstructionConsumer] Failed to consume carryable after committed progress. CarryableId=";

    private static readonly bool EventResetRegistered = RegisterEventReset();
    private static readonly HouseConstructionAcceptAnimationSettings DefaultSettings = new();

    private readonly Dictionary<string, ConstructionAcceptOperation<BridgeConstructionResourceAcceptRequest>> _operationsByCarryableId =
        new(StringComparer.Ordinal);

    private readonly List<ConstructionAcceptOperation<BridgeConstructionResourceAcceptRequest>> _operationBuffer = new();
    private readonly ConstructionAcceptFlow<BridgeConstructionResourceAcceptRequest, BridgeConstructionAcceptFailReason> _flow;
    private bool _isAttached;

    public BridgeConstructionResourceConsumer()
    {
        _flow = new(this, _operationsByCarryableId, _operationBuffer,
            settings: static () => Service?.Config?.AcceptAnimationSettings ?? DefaultSettings,
            canContinue: CanContinue,
            snapBeforeFinalDelay: false,
            arrive: operation => Finalize(operation, stopRoutine: false),
            cancelReservation: static reservationId =>
            {
                if (Service is { } service && Alive(service))
                {
                    service.CancelReservedProgress(reservationId);
                }
            },
            started: static request => OnResourceAcceptStarted?.Invoke(request),
            failed: static (request, reason) => OnResourceAcceptFailed?.Invoke(request, reason));
    }

    /// <summary>The one enabled consumer, or null.</summary>
    public static BridgeConstructionResourceConsumer? Instance { get; private set; }

    /// <summary>The bridge service's <see cref="BridgeConstructionService.Instance"/>.</summary>
    public static BridgeConstructionService? Service => BridgeConstructionService.Instance;

    /// <summary>A flight began (raised from its first step).</summary>
    public static event Action<BridgeConstructionResourceAcceptRequest>? OnResourceAcceptStarted;

    /// <summary>A delivery was counted and its item taken.</summary>
    public static event Action<BridgeConstructionResourceAcceptRequest>? OnResourceAcceptCompleted;

    /// <summary>A delivery did not start, or ended without a counted unit (or its counted item could not be taken).</summary>
    public static event Action<BridgeConstructionResourceAcceptRequest, BridgeConstructionAcceptFailReason>? OnResourceAcceptFailed;

    /// <summary>A counted item was taken out of the game.</summary>
    public static event Action<BridgeConstructionResourceConsumedInfo>? OnResourceConsumed;

    /// <summary>How many deliveries are in flight.</summary>
    public int ActiveOperationCount => _operationsByCarryableId.Count;

    /// <summary>A consumer exists and the item, by its non-blank id, is in flight.</summary>
    public static bool IsCarryableInAcceptFlow(string? carryableId) =>
        Instance is { } consumer && !string.IsNullOrWhiteSpace(carryableId) && consumer._operationsByCarryableId.ContainsKey(carryableId);

    /// <summary>Finishes every flight of the consumer at once (nothing without one); a save calls it before it writes.</summary>
    public static void FinalizeActiveOperationsBeforeSave() => Instance?.FinalizeAllActiveOperations();

    protected override void OnEnable()
    {
        if (ConstructionServiceHooks.IsHeldByAnother(Instance, this))
        {
            Debug.LogError(DuplicateConsumerError, this);
            enabled = false;
            return;
        }

        Instance = this;
        CarryableManager.OnBeforeCaptureCarryableSaveData += FinalizeAllActiveOperations;
        _isAttached = true;
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            CarryableManager.OnBeforeCaptureCarryableSaveData -= FinalizeAllActiveOperations;
            _isAttached = false;
        }

        // Rolls every flight back: each item falls where it is and its reservation is released.
        _flow.CancelAll(BridgeConstructionAcceptFailReason.BridgeCompletedDuringAccept);
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Reserves the match's units for the item and starts its flight. False, with the failure raised, for an invalid
    /// request, a missing service or accept point, a complete bridge, a refused reservation or an item already in flight.
    /// </summary>
    public bool TryStartAccept(BridgeConstructionResourceAcceptRequest? request, bool takeExternalControl, out BridgeConstructionAcceptFailReason failReason)
    {
        if (!Validate(request, out failReason))
        {
            _flow.RaiseFailed(request, failReason);
            return false;
        }

        if (!Service!.TryReserveProgress(request!.LineId, request.MatchResult!.ProgressAmount, request.CarryableId, out var reservationId))
        {
            failReason = BridgeConstructionAcceptFailReason.ProgressReservationFailed;
            _flow.RaiseFailed(request, failReason);
            return false;
        }

        if (!TryStartReservedAccept(request, reservationId, takeExternalControl, out failReason))
        {
            Service?.CancelReservedProgress(reservationId);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Starts the flight of an item whose units the caller reserved. False, with the failure raised, for an invalid
    /// request, a blank reservation id, a missing service or accept point, a complete bridge, a consumer that is
    /// switched off or an item already in flight; the caller's reservation is then left to the caller.
    /// </summary>
    public bool TryStartReservedAccept(BridgeConstructionResourceAcceptRequest? request, string? reservationId, bool takeExternalControl,
        out BridgeConstructionAcceptFailReason failReason)
    {
        if (!Validate(request, out failReason) || string.IsNullOrWhiteSpace(reservationId))
        {
            failReason = failReason == BridgeConstructionAcceptFailReason.None ? BridgeConstructionAcceptFailReason.InvalidRequest : failReason;
            _flow.RaiseFailed(request, failReason);
            return false;
        }

        if (!isActiveAndEnabled)
        {
            // A consumer switched off flies nothing: its flights would never run.
            failReason = BridgeConstructionAcceptFailReason.MissingService;
            _flow.RaiseFailed(request, failReason);
            return false;
        }

        if (_flow.Contains(request!.CarryableId!))
        {
            failReason = BridgeConstructionAcceptFailReason.CarryableAlreadyReserved;
            _flow.RaiseFailed(request, failReason);
            return false;
        }

        if (takeExternalControl)
        {
            request.Carryable!.SetExternalControlMode(true);
        }

        _flow.Start(request, reservationId);
        return true;
    }

    /// <summary>Every item in flight jumps to its accept point, its unit is committed and the item taken, at once.</summary>
    public void FinalizeAllActiveOperations() => _flow.EndAll(operation => Finalize(operation, stopRoutine: true));

    /// <summary>The first failing test decides; see <see cref="BridgeConstructionAcceptFailReason"/>.</summary>
    private static bool Validate(BridgeConstructionResourceAcceptRequest? request, out BridgeConstructionAcceptFailReason failReason)
    {
        failReason = request is null || request.Carryable is null || !Alive(request.Carryable) || string.IsNullOrWhiteSpace(request.CarryableId)
                     || string.IsNullOrWhiteSpace(request.LineId) || request.MatchResult is not { CanAccept: true }
            ? BridgeConstructionAcceptFailReason.InvalidRequest
            : Service is not { } service || !Alive(service) ? BridgeConstructionAcceptFailReason.MissingService
            : request.AcceptTargetPoint is null || !Alive(request.AcceptTargetPoint) ? BridgeConstructionAcceptFailReason.MissingAcceptTarget
            : service.IsCompleted ? BridgeConstructionAcceptFailReason.BridgeCompletedDuringAccept
            : BridgeConstructionAcceptFailReason.None;
        return failReason == BridgeConstructionAcceptFailReason.None;
    }

    /// <summary>The item and its accept point exist and the bridge is there and not complete; else the reason to stop.</summary>
    private static bool CanContinue(BridgeConstructionResourceAcceptRequest request, out BridgeConstructionAcceptFailReason reason)
    {
        if (request.Carryable is null || !Alive(request.Carryable))
        {
            reason = BridgeConstructionAcceptFailReason.CarryableDestroyedDuringAccept;
            return false;
        }

        reason = BridgeConstructionAcceptFailReason.BridgeCompletedDuringAccept;
        return Service is { IsCompleted: false } service && Alive(service) && request.AcceptTargetPoint is not null && Alive(request.AcceptTargetPoint);
    }

    /// <summary>Sets the item onto the accept point, commits its unit and takes the item; a commit that adds nothing hands it back.</summary>
    private void Finalize(ConstructionAcceptOperation<BridgeConstructionResourceAcceptRequest> operation, bool stopRoutine)
    {
        if (operation.IsFinished)
        {
            return;
        }

        operation.IsFinished = true;
        if (stopRoutine)
        {
            StopCoroutine(operation.Routine);
        }

        var request = operation.Request;
        var item = request.Carryable is { } c && Alive(c) ? c : null;
        if (item is not null && request.AcceptTargetPoint is { } target && Alive(target))
        {
            ConstructionAcceptFlight.Snap(item.transform, target);
            item.gameObject.SetActive(false);
        }

        var service = Service;
        var added = service is not null && Alive(service) ? service.CommitReservedProgress(operation.ReservationId) : 0;
        if (added <= 0)
        {
            ConstructionAcceptFlight.Restore(item);
            _flow.Remove(operation);
            _flow.RaiseFailed(request, BridgeConstructionAcceptFailReason.ProgressCommitFailed);
            return;
        }

        if (CarryableManager.Consume(item))
        {
            _flow.Remove(operation);
            OnResourceConsumed?.Invoke(new BridgeConstructionResourceConsumedInfo(request.CarryableId, request.LineId));
            OnResourceAcceptCompleted?.Invoke(request);
            return;
        }

        ConstructionAcceptFlight.Restore(item is not null && Alive(item) ? item : null);
        _flow.Remove(operation);
        Debug.LogError(ConsumeFailedError + request.CarryableId, this);
        _flow.RaiseFailed(request, BridgeConstructionAcceptFailReason.ConsumeFailed);
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            Instance = null;
            OnResourceAcceptStarted = null;
            OnResourceAcceptCompleted = null;
            OnResourceAcceptFailed = null;
            OnResourceConsumed = null;
        });
        return true;
    }
}
