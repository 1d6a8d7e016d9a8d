using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// Turns items accepted by the house zones into stage progress: one unit of the current stage's line is reserved,
/// the item flies to its stage's accept point, then the unit is committed and the item taken out of the game, or
/// the reservation is cancelled and the item handed back to physics where it is. The matcher reads the ids of the
/// items in flight. The one enabled consumer of the scene is <see cref="Instance"/>.
/// </summary>
public sealed class HouseConstructionResourceConsumer : Behaviour
{
    /// <summary>The error a second enabled consumer writes before it disables itself.</summary>
    public const string DuplicateConsumerError = "HouseConstructionResourceConsumer: в сцене найдено больше одного consumer-компонента.";

    /// <summary>The start of the error written when a counted item could not be taken.</summary>
    public const string ConsumeFailedError = "[HouseConstructionConsumer] Failed to consume carryable after committed progress. CarryableId=";

    private const string LogPrefix = "[HouseConstructionConsumer] ";

    private static readonly bool EventResetRegistered = RegisterReset();

    [SerializeField] private HouseConstructionAcceptAnimationSettings _animationSettings = new();
    [SerializeField] private bool _isDebugEnabled;

    private readonly HashSet<string> _reservedCarryableIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ConstructionAcceptOperation<HouseConstructionResourceAcceptRequest>> _flightsByCarryableId =
        new(StringComparer.Ordinal);

    private readonly List<ConstructionAcceptOperation<HouseConstructionResourceAcceptRequest>> _flightBuffer = new();
    private readonly ConstructionAcceptFlow<HouseConstructionResourceAcceptRequest, HouseConstructionAcceptFailReason> _flow;

    public HouseConstructionResourceConsumer()
    {
        _flow = new(this, _flightsByCarryableId, _flightBuffer,
            settings: () => _animationSettings,
            canContinue: CanContinue,
            snapBeforeFinalDelay: true,
            arrive: Commit,
            cancelReservation: static reservationId =>
            {
                if (Service is { } service && Alive(service))
                {
                    service.CancelReservedProgress(reservationId);
                }
            },
            started: static request => OnResourceAcceptStarted?.Invoke(request),
            failed: static (request, reason) => OnResourceAcceptFailed?.Invoke(request, reason),
            rolledBack: LogRolledBack,
            removed: id => _reservedCarryableIds.Remove(id));
    }

    /// <summary>The enabled consumer, or null.</summary>
    public static HouseConstructionResourceConsumer? Instance { get; private set; }

    /// <summary>The house service's <see cref="HouseConstructionService.Instance"/>.</summary>
    public static HouseConstructionService? Service => HouseConstructionService.Instance;

    /// <summary>A flight began (raised from its first step).</summary>
    public static event Action<HouseConstructionResourceAcceptRequest>? OnResourceAcceptStarted;

    /// <summary>A delivery was counted (its item taken, or, when that failed, left active where it is).</summary>
    public static event Action<HouseConstructionResourceAcceptRequest>? OnResourceAcceptCompleted;

    /// <summary>A delivery did not start, or ended without a counted unit.</summary>
    public static event Action<HouseConstructionResourceAcceptRequest, HouseConstructionAcceptFailReason>? OnResourceAcceptFailed;

    /// <summary>A counted item was taken out of the game.</summary>
    public static event Action<HouseConstructionResourceConsumedInfo>? OnResourceConsumed;

    /// <summary>The flight of this consumer's deliveries.</summary>
    public HouseConstructionAcceptAnimationSettings AnimationSettings
    {
        get => _animationSettings;
        set => _animationSettings = value ?? new HouseConstructionAcceptAnimationSettings();
    }

    public bool IsDebugEnabled
    {
        get => _isDebugEnabled;
        set => _isDebugEnabled = value;
    }

    /// <summary>How many deliveries are in flight.</summary>
    public int ActiveFlightCount => _flightsByCarryableId.Count;

    /// <summary>A consumer exists and the item, by its non-blank id, is in its accept flow.</summary>
    public static bool IsCarryableReserved(string? carryableId) =>
        Instance is { } consumer && !string.IsNullOrWhiteSpace(carryableId) && consumer._reservedCarryableIds.Contains(carryableId);

    protected override void OnEnable()
    {
        if (ConstructionServiceHooks.IsHeldByAnother(Instance, this))
        {
            Debug.LogError(DuplicateConsumerError, this);
            enabled = false;
            return;
        }

        Instance = this;
    }

    /// <summary>
    /// Every flight is rolled back as the bridge's are (reservation cancelled, the item back under physics where it
    /// is, the failure raised), so that no item is left hanging kinematic, unpickable and reserved; then the set is
    /// cleared.
    /// </summary>
    protected override void OnDisable()
    {
        _flow.CancelAll(HouseConstructionAcceptFailReason.StageChangedDuringAccept);
        _flightsByCarryableId.Clear();
        _reservedCarryableIds.Clear();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Reserves the match's units of the request's stage and line and starts the flight. False, with the failure
    /// raised, for an invalid request, a missing service or accept point, an item already in flight, a stage that is
    /// no longer current, a refused reservation or a consumer that is switched off.
    /// </summary>
    public bool TryStartAccept(HouseConstructionResourceAcceptRequest? request, out HouseConstructionAcceptFailReason failReason)
    {
        failReason = Validate(request);
        if (failReason == HouseConstructionAcceptFailReason.None && !isActiveAndEnabled)
        {
            // A consumer switched off flies nothing: its flights would never run.
            failReason = HouseConstructionAcceptFailReason.MissingService;
        }

        if (failReason != HouseConstructionAcceptFailReason.None)
        {
            _flow.RaiseFailed(request, failReason);
            return false;
        }

        var carryableId = request!.CarryableId!;
        if (!_reservedCarryableIds.Add(carryableId))
        {
            failReason = HouseConstructionAcceptFailReason.CarryableAlreadyReserved;
            _flow.RaiseFailed(request, failReason);
            return false;
        }

        if (!Service!.TryReserveProgress(request.StageId, request.RecipeLineId, request.MatchResult!.ProgressAmount, out var reservationId))
        {
            _reservedCarryableIds.Remove(carryableId);
            failReason = HouseConstructionAcceptFailReason.ProgressReservationFailed;
            _flow.RaiseFailed(request, failReason);
            return false;
        }

        request.Carryable!.SetExternalControlMode(true);
        _flow.Start(request, reservationId);
        return true;
    }

    /// <summary>Notes an item as on its way to the accept point.</summary>
    internal bool AddToAcceptFlow(string? carryableId) => !string.IsNullOrWhiteSpace(carryableId) && _reservedCarryableIds.Add(carryableId);

    /// <summary>The item left the accept flow.</summary>
    internal bool RemoveFromAcceptFlow(string? carryableId) => !string.IsNullOrWhiteSpace(carryableId) && _reservedCarryableIds.Remove(carryableId);

    /// <summary>The first failing test decides; see <see cref="HouseConstructionAcceptFailReason"/>.</summary>
    private HouseConstructionAcceptFailReason Validate(HouseConstructionResourceAcceptRequest? request)
    {
        if (request is null || request.Carryable is null || !Alive(request.Carryable) || string.IsNullOrWhiteSpace(request.CarryableId)
            || string.IsNullOrWhiteSpace(request.StageId) || string.IsNullOrWhiteSpace(request.RecipeLineId) || request.MatchResult is not { CanAccept: true })
        {
            return HouseConstructionAcceptFailReason.InvalidRequest;
        }

        if (Service is not { } service || !Alive(service))
        {
            return HouseConstructionAcceptFailReason.MissingService;
        }

        if (request.AcceptTargetPoint is null || !Alive(request.AcceptTargetPoint))
        {
            return HouseConstructionAcceptFailReason.MissingAcceptTarget;
        }

        if (_reservedCarryableIds.Contains(request.CarryableId))
        {
            return HouseConstructionAcceptFailReason.CarryableAlreadyReserved;
        }

        return service.CurrentStage is { } stage && string.Equals(stage.StageId, request.StageId, StringComparison.Ordinal)
            ? HouseConstructionAcceptFailReason.None
            : HouseConstructionAcceptFailReason.StageChangedDuringAccept;
    }

    /// <summary>
    /// The item exists (else it was destroyed) and the house is there with the request's stage current and not
    /// complete, and the accept point exists (else the stage changed).
    /// </summary>
    private static bool CanContinue(HouseConstructionResourceAcceptRequest request, out HouseConstructionAcceptFailReason reason)
    {
        if (request.Carryable is null || !Alive(request.Carryable))
        {
            reason = HouseConstructionAcceptFailReason.CarryableDestroyedDuringAccept;
            return false;
        }

        reason = HouseConstructionAcceptFailReason.StageChangedDuringAccept;
        return Service is { } service && Alive(service) && service.CurrentStage is { } stage
               && string.Equals(stage.StageId, request.StageId, StringComparison.Ordinal) && !service.IsStageCompleted(stage.StageId)
               && request.AcceptTargetPoint is not null && Alive(request.AcceptTargetPoint);
    }

    /// <summary>Commits the unit and takes the item; a commit that adds nothing hands the item back.</summary>
    private void Commit(ConstructionAcceptOperation<HouseConstructionResourceAcceptRequest> flight)
    {
        var request = flight.Request;
        var item = request.Carryable!;
        item.gameObject.SetActive(false);
        var service = Service;
        var added = service is not null && Alive(service) ? service.CommitReservedProgress(flight.ReservationId) : 0;
        if (added <= 0)
        {
            // The roll-back brings the item back active under physics at the accept point.
            _flow.FailAndRollback(flight, HouseConstructionAcceptFailReason.ProgressCommitFailed);
            return;
        }

        flight.IsFinished = true;
        var info = new HouseConstructionResourceConsumedInfo(request.CarryableId, request.StageId, request.RecipeLineId);
        if (CarryableManager.Consume(item))
        {
            _flow.Remove(flight);
            OnResourceConsumed?.Invoke(info);
        }
        else
        {
            if (Alive(item))
            {
                item.gameObject.SetActive(true);
            }

            _flow.Remove(flight);
            Debug.LogError($"{ConsumeFailedError}{request.CarryableId}, StageId={request.StageId}, LineId={request.RecipeLineId}", this);
        }

        OnResourceAcceptCompleted?.Invoke(request);
    }

    private void LogRolledBack(HouseConstructionResourceAcceptRequest request, HouseConstructionAcceptFailReason reason)
    {
        if (_isDebugEnabled)
        {
            Debug.Log($"{LogPrefix}Accept flow failed. CarryableId={request.CarryableId}, StageId={request.StageId}, LineId={request.RecipeLineId}, Reason={reason}", this);
        }
    }

    private static bool RegisterReset()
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
