using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// The trigger over the order truck's bed. While an order runs it watches free items in the trigger with the
/// timber truck's resting rule; an item that has rested inside the bed is validated against the order, stored in
/// the bed, priced and registered on its line. Nothing is paid here.
/// </summary>
public sealed class SpecialOrderTruckReceiverZone : Behaviour
{
    /// <summary>Most colliders one overlap refresh looks at.</summary>
    public const int OverlapBufferSize = 64;

    /// <summary>An item being watched.</summary>
    public sealed class ReceiverCandidate
    {
        public Carryable? Carryable;
        public float CreatedAtTime;
        public float StableTime;
        public int OverlapCount;

        public ReceiverCandidate(Carryable? carryable, float createdAtTime)
        {
            Carryable = carryable;
            CreatedAtTime = createdAtTime;
            OverlapCount = 1;
        }
    }

    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private SpecialOrderResourceAcceptanceService? _acceptanceService;
    [SerializeField] private SpecialOrderTruckContainer? _truckContainer;
    [SerializeField] private Collider? _receiverTrigger;
    [SerializeField] private Collider? _storageVolumeCollider;
    [SerializeField] private float _requiredStableTime = 0.35f;
    [SerializeField] private float _maxCandidateLifetime = 10f;
    [SerializeField] private float _acceptedLinearVelocityThreshold = 0.45f;
    [SerializeField] private float _acceptedAngularVelocityThreshold = 1.25f;
    [SerializeField] private bool _enableDebugLogs;
    [NonSerialized] private readonly Dictionary<string, ReceiverCandidate> _candidates = new(StringComparer.Ordinal);
    [NonSerialized] private readonly List<string> _candidateKeysBuffer = new(16);
    [NonSerialized] private readonly List<string> _keysToRemoveBuffer = new(16);
    [NonSerialized] private readonly Collider[] _overlapResultsBuffer = new Collider[OverlapBufferSize];
    [NonSerialized] private SpecialOrdersRuntimeService? _subscribed;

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

    public Collider? ReceiverTrigger { get => _receiverTrigger; set => _receiverTrigger = value; }

    public Collider? StorageVolumeCollider { get => _storageVolumeCollider; set => _storageVolumeCollider = value; }

    public float RequiredStableTime { get => _requiredStableTime; set => _requiredStableTime = MathF.Max(0f, value); }

    public float MaxCandidateLifetime { get => _maxCandidateLifetime; set => _maxCandidateLifetime = MathF.Max(0f, value); }

    public float AcceptedLinearVelocityThreshold { get => _acceptedLinearVelocityThreshold; set => _acceptedLinearVelocityThreshold = MathF.Max(0f, value); }

    public float AcceptedAngularVelocityThreshold { get => _acceptedAngularVelocityThreshold; set => _acceptedAngularVelocityThreshold = MathF.Max(0f, value); }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>The items being watched, by unique id.</summary>
    public IReadOnlyDictionary<string, ReceiverCandidate> Candidates => _candidates;

    protected override void Reset() => Validate();

    protected override void OnValidate() => Validate();

    private void Validate()
    {
        _receiverTrigger ??= GetComponent<Collider>();
        _truckContainer ??= GetComponentInParent<SpecialOrderTruckContainer>(true);
        _acceptanceService ??= GetComponentInParent<SpecialOrderResourceAcceptanceService>(true);
        _requiredStableTime = MathF.Max(0f, _requiredStableTime);
        _maxCandidateLifetime = MathF.Max(0f, _maxCandidateLifetime);
        _acceptedLinearVelocityThreshold = MathF.Max(0f, _acceptedLinearVelocityThreshold);
        _acceptedAngularVelocityThreshold = MathF.Max(0f, _acceptedAngularVelocityThreshold);
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        Unsubscribe();
        _candidates.Clear();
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

        if (_candidates.TryGetValue(item.UniqueId, out var existing))
        {
            existing.OverlapCount++;
            return;
        }

        _candidates[item.UniqueId] = new ReceiverCandidate(item, Time.time);
    }

    /// <summary>One of an item's colliders left the trigger; the candidate stays until the next pass.</summary>
    public void RegisterOverlapExit(Collider? other)
    {
        if (other?.GetComponentInParent<Carryable>() is { } item && !string.IsNullOrEmpty(item.UniqueId)
            && _candidates.TryGetValue(item.UniqueId, out var candidate))
        {
            candidate.OverlapCount = Math.Max(0, candidate.OverlapCount - 1);
        }
    }

    /// <summary>Makes the items already lying in the trigger candidates (on an accept or an extension).</summary>
    public void RefreshOverlaps()
    {
        _candidates.Clear();
        if (_runtimeService is null || !Alive(_runtimeService) || _runtimeService.CurrentState != SpecialOrdersRuntimeState.OrderActive
            || _receiverTrigger is null || !Alive(_receiverTrigger))
        {
            return;
        }

        var bounds = _receiverTrigger.bounds;
        var count = Physics.OverlapBoxNonAlloc(bounds.center, bounds.extents, _overlapResultsBuffer, _receiverTrigger.transform.rotation,
            ~0, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++)
        {
            var hit = _overlapResultsBuffer[i];
            _overlapResultsBuffer[i] = null!;
            if (hit is not null && !ReferenceEquals(hit, _receiverTrigger))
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
            _candidates.Clear();
            return;
        }

        if (_candidates.Count == 0)
        {
            return;
        }

        _candidateKeysBuffer.Clear();
        _candidateKeysBuffer.AddRange(_candidates.Keys);
        _keysToRemoveBuffer.Clear();
        foreach (var key in _candidateKeysBuffer)
        {
            if (!_candidates.TryGetValue(key, out var candidate))
            {
                continue;
            }

            if (candidate.Carryable is not { } item || !Alive(item) || IsRejected(candidate, item))
            {
                _keysToRemoveBuffer.Add(key);
                continue;
            }

            candidate.StableTime = IsCalm(item) ? candidate.StableTime + deltaTime : 0f;
            // An item dropped into the bed from close by can come to rest while its drop cooldown still blocks it;
            // the bed would refuse it then, and it would never be looked at again while it lies there. It waits.
            if (candidate.StableTime < _requiredStableTime || !IsInsideStorageVolume(item) || item.IsPickupBlockedByDropCooldown)
            {
                continue;
            }

            _keysToRemoveBuffer.Add(key);
            if (!TryHandOver(item, out var reason) && reason != SpecialOrderReceiverRejectReason.None)
            {
                OnCarryableRejected?.Invoke(item, reason);
            }
        }

        foreach (var key in _keysToRemoveBuffer)
        {
            _candidates.Remove(key);
        }
    }

    private bool IsRejected(ReceiverCandidate candidate, Carryable item) =>
        _runtimeService!.CurrentState != SpecialOrdersRuntimeState.OrderActive
        || !item.CanBeAcceptedByPhysicalReceiver
        || candidate.OverlapCount <= 0
        || (_maxCandidateLifetime > 0f && Time.time - candidate.CreatedAtTime > _maxCandidateLifetime);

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

    // ---- the resting rule ----

    /// <summary>An item without a body is calm; otherwise both speeds must be at most their thresholds.</summary>
    public bool IsCalm(Carryable? item)
    {
        if (item is null)
        {
            return false;
        }

        if (item.Rigidbody is not { } rb)
        {
            return true;
        }

        return rb.velocity.LengthSquared() <= _acceptedLinearVelocityThreshold * _acceptedLinearVelocityThreshold
            && rb.angularVelocity.LengthSquared() <= _acceptedAngularVelocityThreshold * _acceptedAngularVelocityThreshold;
    }

    /// <summary>The item's pivot lies inside the storage volume; without a volume every rested item counts as inside.</summary>
    public bool IsInsideStorageVolume(Carryable item)
    {
        if (_storageVolumeCollider is null || !Alive(_storageVolumeCollider))
        {
            return true;
        }

        var pivot = item.transform.position;
        return Vector3.DistanceSquared(_storageVolumeCollider.ClosestPoint(pivot), pivot) <= TimberTruckReceiverZone.InsideSquaredDistance;
    }
}
