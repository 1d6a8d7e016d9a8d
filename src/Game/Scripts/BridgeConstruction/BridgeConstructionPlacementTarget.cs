using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// Lets the player put the top carried item onto the bridge with the Put interaction: a matching item reserves its
/// unit, is set down on the placement point and then flies on to the accept point, where it is counted.
/// </summary>
public sealed class BridgeConstructionPlacementTarget : Behaviour, ICarryablePlacementTarget
{
    public const float DefaultPlacementDuration = 0.35f;
    public const float DefaultPlacementArcHeight = 0.35f;

    [SerializeField] private Transform? _placementPoint;
    [SerializeField] private Transform? _acceptTargetPoint;
    [SerializeField] private BridgeConstructionResourceConsumer? _resourceConsumer;
    [SerializeField] private float _placementDuration = DefaultPlacementDuration;
    [SerializeField] private float _placementArcHeight = DefaultPlacementArcHeight;
    private readonly Dictionary<string, PendingPlacementReservation> _pendingReservationsByCarryableId = new(StringComparer.Ordinal);

    /// <summary>Where the put item is set down first.</summary>
    public Transform? PlacementPoint
    {
        get => _placementPoint;
        set => _placementPoint = value;
    }

    /// <summary>Where the item then flies and is counted.</summary>
    public Transform? AcceptTargetPoint
    {
        get => _acceptTargetPoint;
        set => _acceptTargetPoint = value;
    }

    /// <summary>The consumer; when unset, <see cref="BridgeConstructionResourceConsumer.Instance"/>.</summary>
    public BridgeConstructionResourceConsumer? ResourceConsumer
    {
        get => _resourceConsumer;
        set => _resourceConsumer = value;
    }

    public float PlacementDuration
    {
        get => _placementDuration;
        set => _placementDuration = value;
    }

    public float PlacementArcHeight
    {
        get => _placementArcHeight;
        set => _placementArcHeight = value;
    }

    /// <summary>How many puts hold a reservation now.</summary>
    public int PendingReservationCount => _pendingReservationsByCarryableId.Count;

    private static BridgeConstructionService? Service => BridgeConstructionService.Instance is { } s && Alive(s) ? s : null;

    protected override void OnDisable()
    {
        foreach (var pending in _pendingReservationsByCarryableId.Values)
        {
            Service?.CancelReservedProgress(pending.ReservationId);
        }

        _pendingReservationsByCarryableId.Clear();
    }

    /// <summary>
    /// The item matches the bridge; an item on the shoulder sits in a container, so the test for an item lying free
    /// in the world is left out here.
    /// </summary>
    public bool CanPlaceCarryable(Carryable item) =>
        new BridgeConstructionResourceMatcher(Service).MatchCarryable(item, requirePhysicalReceiverAvailability: false).CanAccept;

    /// <summary>Reserves the item's unit; a refusal is reported to the service (so its thought shows) and refuses the put.</summary>
    public bool TryReservePlacement(Carryable item)
    {
        if (item is null || Service is not { } service)
        {
            return false;
        }

        var result = new BridgeConstructionResourceMatcher(service).MatchCarryable(item, requirePhysicalReceiverAvailability: false);
        if (!result.CanAccept)
        {
            service.ReportResourceRejected(item, result);
            return false;
        }

        if (string.IsNullOrWhiteSpace(item.UniqueId) || !service.TryReserveProgress(result.LineId, result.ProgressAmount, item.UniqueId, out var reservationId))
        {
            return false;
        }

        _pendingReservationsByCarryableId[item.UniqueId] = new PendingPlacementReservation(reservationId, result);
        return true;
    }

    /// <summary>The item holds a reservation here and the bridge is not complete (a missing service counts as complete).</summary>
    public bool BeginPlacement(Carryable item) =>
        item?.UniqueId is { } id && _pendingReservationsByCarryableId.ContainsKey(id) && Service is { IsCompleted: false };

    /// <summary>The placement point's pose, else the accept point's, else the target's own; always found.</summary>
    public bool TryGetPlacementPose(Carryable item, out Vector3 position, out Quaternion rotation)
    {
        var pose = Present(_placementPoint) ?? Present(_acceptTargetPoint) ?? transform;
        position = pose.position;
        rotation = pose.rotation;
        return true;
    }

    /// <summary>The item has been set down: the consumer flies it on to the accept point with the reservation made for it.</summary>
    public bool CompletePlacement(Carryable item)
    {
        if (item?.UniqueId is not { } id || !_pendingReservationsByCarryableId.Remove(id, out var pending))
        {
            return false;
        }

        var consumer = _resourceConsumer is not null && Alive(_resourceConsumer) ? _resourceConsumer : BridgeConstructionResourceConsumer.Instance;
        if (consumer is not null)
        {
            var request = new BridgeConstructionResourceAcceptRequest
            {
                Carryable = item,
                CarryableId = id,
                LineId = pending.MatchResult.LineId,
                AcceptTargetPoint = Present(_acceptTargetPoint) ?? Present(_placementPoint),
                Source = this,
                MatchResult = pending.MatchResult,
            };
            if (consumer.TryStartReservedAccept(request, pending.ReservationId, takeExternalControl: false, out _))
            {
                return true;
            }
        }

        Service?.CancelReservedProgress(pending.ReservationId);
        return false;
    }

    /// <summary>Drops the item's reservation, when it holds one here.</summary>
    public void CancelPlacement(Carryable item)
    {
        if (item?.UniqueId is { } id && _pendingReservationsByCarryableId.Remove(id, out var pending))
        {
            Service?.CancelReservedProgress(pending.ReservationId);
        }
    }

    public float GetPlacementDuration(Carryable item) => MathF.Max(0f, _placementDuration);

    public float GetPlacementArcHeight(Carryable item) => MathF.Max(0f, _placementArcHeight);

    private static Transform? Present(Transform? t) => t is not null && Alive(t) ? t : null;

    /// <summary>A put that holds its unit until the item has been set down.</summary>
    private readonly record struct PendingPlacementReservation(string ReservationId, BridgeConstructionResourceMatchResult MatchResult);
}
