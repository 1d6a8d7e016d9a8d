using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// The trigger over the order truck's bed. While an order runs it watches free items in the trigger with the
/// timber truck's resting rule; an item that has rested inside the bed is validated against the order, stored in
/// the bed, priced and registered on its line. Nothing is paid here.
/// </summary>
public sealed class SpecialOrderTruckReceiverZone : TruckBedReceiverZone
{
    /// <summary>Most colliders one overlap refresh looks at.</summary>
    public const int OverlapBufferSize = 64;

    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private SpecialOrderResourceAcceptanceService? _acceptanceService;
    [SerializeField] private SpecialOrderTruckContainer? _truckContainer;
    [NonSerialized] private readonly Collider[] _overlapResultsBuffer = new Collider[OverlapBufferSize];
    [NonSerialized] private SpecialOrdersRuntimeService? _subscribed;

    public SpecialOrderTruckReceiverZone()
        : base(enableDebugLogs: false)
    {
    }

    /// <summary>An item was delivered to the active order.</summary>
    public event Action<Carryable>? OnCarryableAccepted;

    /// <summary>A rested item was refused, and why.</summary>
    public event Action<Carryable, SpecialOrderReceiverRejectReason>? OnCarryableRejected;

    public SpecialOrdersRuntimeService? RuntimeService
    {
        get => _runtimeService;
        set
        {
            Unsubscribe();
            _runtimeService = value;
            if (isActiveAndEnabled)
            {
                Subscribe();
            }
        }
    }

    public SpecialOrderResourceAcceptanceService? AcceptanceService { get => _acceptanceService; set => _acceptanceService = value; }

    public SpecialOrderTruckContainer? TruckContainer { get => _truckContainer; set => _truckContainer = value; }

    /// <summary>Also finds the truck's container and the acceptance service above the zone when none are set.</summary>
    protected override void Validate()
    {
        base.Validate();
        _truckContainer ??= GetComponentInParent<SpecialOrderTruckContainer>(true);
        _acceptanceService ??= GetComponentInParent<SpecialOrderResourceAcceptanceService>(true);
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        Unsubscribe();
        CandidateBuffer.Clear();
    }

    private void Subscribe()
    {
        if (_subscribed is null && _runtimeService is not null && Alive(_runtimeService))
        {
            _runtimeService.OnOrderAccepted += OnOrderStarted;
            _runtimeService.OnOrderExtended += OnOrderStarted;
            _subscribed = _runtimeService;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnOrderAccepted -= OnOrderStarted;
            _subscribed.OnOrderExtended -= OnOrderStarted;
            _subscribed = null;
        }
    }

    private void OnOrderStarted(SpecialOrderRuntimeData order) => RefreshOverlaps();

    private bool IsReceiving =>
        _runtimeService is not null && Alive(_runtimeService) && _truckContainer is not null && Alive(_truckContainer)
        && _runtimeService.CurrentState == SpecialOrdersRuntimeState.OrderActive;

    // ---- trigger reports ----

    protected override void OnTriggerEnter(Collider other) => RegisterOverlapEnter(other);

    protected override void OnTriggerExit(Collider other) => RegisterOverlapExit(other);

    /// <summary>One of an item's colliders entered the trigger (only while an order runs).</summary>
    public void RegisterOverlapEnter(Collider? other)
    {
        if (other is null || _runtimeService is null || !Alive(_runtimeService) || _runtimeService.CurrentState != SpecialOrdersRuntimeState.OrderActive)
        {
            return;
        }

        Register(other.GetComponentInParent<Carryable>());
    }

    private void Register(Carryable? item)
    {
        if (item is null || string.IsNullOrEmpty(item.UniqueId) || !item.CanBeAcceptedByPhysicalReceiver)
        {
            return;
        }

        if (CandidateBuffer.CountEnter(item.UniqueId) is null)
        {
            CandidateBuffer.Add(item, Time.time);
        }
    }

    /// <summary>One of an item's colliders left the trigger; the candidate stays until the next pass.</summary>
    public void RegisterOverlapExit(Collider? other)
    {
        if (other?.GetComponentInParent<Carryable>() is { } item)
        {
            CandidateBuffer.CountExit(item);
        }
    }

    /// <summary>Makes the items already lying in the trigger candidates (on an accept or an extension).</summary>
    public void RefreshOverlaps()
    {
        CandidateBuffer.Clear();
        if (_runtimeService is null || !Alive(_runtimeService) || _runtimeService.CurrentState != SpecialOrdersRuntimeState.OrderActive
            || ReceiverTrigger is null || !Alive(ReceiverTrigger))
        {
            return;
        }

        var bounds = ReceiverTrigger.bounds;
        var count = Physics.OverlapBoxNonAlloc(bounds.center, bounds.extents, _overlapResultsBuffer, ReceiverTrigger.transform.rotation,
            ~0, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++)
        {
            var hit = _overlapResultsBuffer[i];
            _overlapResultsBuffer[i] = null!;
            if (hit is not null && !ReferenceEquals(hit, ReceiverTrigger))
            {
                Register(hit.GetComponentInParent<Carryable>());
            }
        }
    }

    // ---- each frame ----

    protected override void Update() => ProcessCandidates(Time.deltaTime);

    /// <summary>One pass: drops refused candidates, advances rest times and hands rested items over.</summary>
    public void ProcessCandidates(float deltaTime)
    {
        if (!IsReceiving)
        {
            CandidateBuffer.Clear();
            return;
        }

        foreach (var key in CandidateBuffer.BeginPass())
        {
            if (!CandidateBuffer.TryGet(key, out var candidate))
            {
                continue;
            }

            if (candidate.Carryable is not { } item || !Alive(item) || IsRejected(candidate, item))
            {
                CandidateBuffer.Drop(key);
                continue;
            }

            candidate.StableTime = IsCalm(item) ? candidate.StableTime + deltaTime : 0f;
            // An item dropped into the bed from close by can come to rest while its drop cooldown still blocks it;
            // the bed would refuse it then, and it would never be looked at again while it lies there. It waits.
            if (candidate.StableTime < RequiredStableTime || !IsInsideStorageVolume(item) || item.IsPickupBlockedByDropCooldown)
            {
                continue;
            }

            CandidateBuffer.Drop(key);
            if (!TryHandOver(item, out var reason) && reason != SpecialOrderReceiverRejectReason.None)
            {
                OnCarryableRejected?.Invoke(item, reason);
            }
        }

        CandidateBuffer.EndPass();
    }

    private bool IsRejected(ReceiverCandidate candidate, Carryable item) =>
        _runtimeService!.CurrentState != SpecialOrdersRuntimeState.OrderActive
        || !item.CanBeAcceptedByPhysicalReceiver
        || candidate.OverlapCount <= 0
        || (MaxCandidateLifetime > 0f && Time.time - candidate.EnterTime > MaxCandidateLifetime);

    /// <summary>Validation, store, price and registration of a rested item; a failed registration takes it out again.</summary>
    private bool TryHandOver(Carryable item, out SpecialOrderReceiverRejectReason reason)
    {
        if (_acceptanceService is null || !Alive(_acceptanceService) || _runtimeService is null || !Alive(_runtimeService)
            || _truckContainer is null || !Alive(_truckContainer))
        {
            reason = SpecialOrderReceiverRejectReason.NoActiveOrder;
            return false;
        }

        if (!_acceptanceService.TryValidateCarryable(item, out var line, out reason))
        {
            return false;
        }

        if (!_truckContainer.TryAcceptItem(item))
        {
            reason = SpecialOrderReceiverRejectReason.InvalidCarryableState;
            return false;
        }

        var price = _acceptanceService.CalculateBasePrice(item);
        if (!_runtimeService.TryRegisterAcceptedCarryable(item, line, price))
        {
            _truckContainer.Remove(item);
            reason = SpecialOrderReceiverRejectReason.InvalidCarryableState;
            return false;
        }

        reason = SpecialOrderReceiverRejectReason.None;
        OnCarryableAccepted?.Invoke(item);
        return true;
    }

    // ---- the bed ----

    /// <summary>The item's pivot lies inside the storage volume; without a volume every rested item counts as inside.</summary>
    public override bool IsInsideStorageVolume(Carryable item) =>
        StorageVolumeCollider is not { } volume || !Alive(volume) || IsInside(volume, item.transform.position);
}
