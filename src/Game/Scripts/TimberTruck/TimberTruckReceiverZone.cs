using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// The trigger over a timber truck's bed. Every free item whose collider overlaps it is watched as a candidate and
/// handed to the truck only once it has been calm for a while with its pivot or centre of mass inside the bed's
/// storage volume; logs that bounce, roll or slide off are never sold.
/// </summary>
public sealed class TimberTruckReceiverZone : Behaviour
{
    /// <summary>A point counts as inside a collider when its squared distance to the collider's closest point is at most this.</summary>
    public const float InsideSquaredDistance = 0.0001f;

    /// <summary>An item being watched.</summary>
    public sealed class TimberTruckReceiverCandidate
    {
        public Carryable? Carryable;

        public float EnterTime;

        public float StableTime;

        public int OverlapCount;

        public TimberTruckReceiverCandidate(Carryable? carryable, float enterTime)
        {
            Carryable = carryable;
            EnterTime = enterTime;
            StableTime = 0f;
            OverlapCount = 0;
        }
    }

    [SerializeField] private TimberTruckContainer? _truckContainer;
    [SerializeField] private Collider? _receiverTrigger;
    [SerializeField] private Collider? _storageVolumeCollider;
    [SerializeField] private float _requiredStableTime = 0.35f;
    [SerializeField] private float _maxCandidateLifetime = 10f;
    [SerializeField] private float _acceptedLinearVelocityThreshold = 0.45f;
    [SerializeField] private float _acceptedAngularVelocityThreshold = 1.25f;
    [SerializeField] private bool _enableDebugLogs = true;
    [NonSerialized] private readonly Dictionary<string, TimberTruckReceiverCandidate> _candidates = new(StringComparer.Ordinal);
    [NonSerialized] private readonly List<string> _keys = new();
    [NonSerialized] private readonly List<string> _removed = new();
    [NonSerialized] private TimberTruckContainer? _subscribed;

    public TimberTruckContainer? TruckContainer
    {
        get => _truckContainer;
        set
        {
            if (isActiveAndEnabled)
            {
                Unsubscribe();
            }

            _truckContainer = value;
            if (isActiveAndEnabled)
            {
                Subscribe();
            }
        }
    }

    public Collider? ReceiverTrigger
    {
        get => _receiverTrigger;
        set => _receiverTrigger = value;
    }

    public Collider? StorageVolumeCollider
    {
        get => _storageVolumeCollider;
        set => _storageVolumeCollider = value;
    }

    public float RequiredStableTime
    {
        get => _requiredStableTime;
        set => _requiredStableTime = MathF.Max(0f, value);
    }

    public float MaxCandidateLifetime
    {
        get => _maxCandidateLifetime;
        set => _maxCandidateLifetime = MathF.Max(0f, value);
    }

    public float AcceptedLinearVelocityThreshold
    {
        get => _acceptedLinearVelocityThreshold;
        set => _acceptedLinearVelocityThreshold = MathF.Max(0f, value);
    }

    public float AcceptedAngularVelocityThreshold
    {
        get => _acceptedAngularVelocityThreshold;
        set => _acceptedAngularVelocityThreshold = MathF.Max(0f, value);
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>The items being watched, by unique id.</summary>
    public IReadOnlyDictionary<string, TimberTruckReceiverCandidate> Candidates => _candidates;

    protected override void Reset() => Validate();

    protected override void OnValidate() => Validate();

    private void Validate()
    {
        _receiverTrigger ??= GetComponent<Collider>();
        _requiredStableTime = MathF.Max(0f, _requiredStableTime);
        _maxCandidateLifetime = MathF.Max(0f, _maxCandidateLifetime);
        _acceptedLinearVelocityThreshold = MathF.Max(0f, _acceptedLinearVelocityThreshold);
        _acceptedAngularVelocityThreshold = MathF.Max(0f, _acceptedAngularVelocityThreshold);
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        Unsubscribe();
        ClearCandidates(false);
    }

    private void Subscribe()
    {
        if (_truckContainer is not null && Alive(_truckContainer))
        {
            _truckContainer.OnStateChanged += OnTruckStateChanged;
            _subscribed = _truckContainer;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnStateChanged -= OnTruckStateChanged;
            _subscribed = null;
        }
    }

    private void OnTruckStateChanged(TimberTruckState state)
    {
        Info("Truck state changed: " + state);
        if (state != TimberTruckState.ReadyForReceiving)
        {
            ClearCandidates(true);
        }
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

        var v = rb.velocity;
        var w = rb.angularVelocity;
        var calm = v.LengthSquared() <= _acceptedLinearVelocityThreshold * _acceptedLinearVelocityThreshold
            && w.LengthSquared() <= _acceptedAngularVelocityThreshold * _acceptedAngularVelocityThreshold;
        if (!calm && _enableDebugLogs)
        {
            Info("Candidate not stable enough for truck: " + TimberTruckContainer.Describe(item) + ", "
                + string.Format(CultureInfo.InvariantCulture, "linearVelocity: {0:F3}/{1:F3}, ", v.Length(), _acceptedLinearVelocityThreshold)
                + string.Format(CultureInfo.InvariantCulture, "angularVelocity: {0:F3}/{1:F3}", w.Length(), _acceptedAngularVelocityThreshold));
        }

        return calm;
    }

    /// <summary>The item's pivot, or else its body's centre of mass, lies inside the storage volume.</summary>
    public bool IsInsideStorageVolume(Carryable item)
    {
        if (_storageVolumeCollider is null || !Alive(_storageVolumeCollider))
        {
            Info("IsInsideStorageVolume failed because StorageVolumeCollider is missing.");
            return false;
        }

        if (IsInside(_storageVolumeCollider, item.transform.position))
        {
            if (_enableDebugLogs)
            {
                Info("Carryable pivot is inside storage volume: " + TimberTruckContainer.Describe(item));
            }

            return true;
        }

        if (item.Rigidbody is { } rb && IsInside(_storageVolumeCollider, rb.worldCenterOfMass))
        {
            if (_enableDebugLogs)
            {
                Info("Carryable center of mass is inside storage volume: " + TimberTruckContainer.Describe(item));
            }

            return true;
        }

        return false;
    }

    private static bool IsInside(Collider volume, Vector3 point) =>
        Vector3.DistanceSquared(volume.ClosestPoint(point), point) <= InsideSquaredDistance;

    // ---- trigger reports ----

    protected override void OnTriggerEnter(Collider other) => RegisterOverlapEnter(other);

    protected override void OnTriggerStay(Collider other) => RegisterOverlapStay(other);

    protected override void OnTriggerExit(Collider other) => RegisterOverlapExit(other);

    /// <summary>One of an item's colliders entered the trigger.</summary>
    public void RegisterOverlapEnter(Collider? other)
    {
        if (_truckContainer is null || !Alive(_truckContainer))
        {
            Info("RegisterOverlapEnter ignored because truck container is missing.");
            return;
        }

        if (other is null)
        {
            return;
        }

        if (!_truckContainer.IsReadyForReceiving)
        {
            if (_enableDebugLogs)
            {
                Info("RegisterOverlapEnter ignored because truck is not ready. State: " + _truckContainer.State);
            }

            if (other.GetComponentInParent<Carryable>() is { } rejected && rejected.CanBeAcceptedByPhysicalReceiver)
            {
                rejected.ForceEnableWorldPhysics();
                if (_enableDebugLogs)
                {
                    Info("Rejected carryable physics restored on trigger enter: " + TimberTruckContainer.Describe(rejected));
                }
            }

            return;
        }

        if (other.GetComponentInParent<Carryable>() is not { } item)
        {
            return;
        }

        if (_enableDebugLogs)
        {
            Info("RegisterOverlapEnter detected carryable: " + TimberTruckContainer.Describe(item) + ", collider: " + other.name);
        }

        if (string.IsNullOrEmpty(item.UniqueId))
        {
            Info("RegisterOverlapEnter rejected because carryable UniqueId is empty.");
            return;
        }

        if (!item.CanBeAcceptedByPhysicalReceiver)
        {
            if (_enableDebugLogs)
            {
                Info("RegisterOverlapEnter rejected because carryable is not available for physical receiver. " + string.Format(CultureInfo.InvariantCulture,
                    "Item: {0}, IsInWorld: {1}, IsBeingPickedUp: {2}", TimberTruckContainer.Describe(item), item.IsInWorld, item.IsBeingPickedUp));
            }

            return;
        }

        if (_candidates.TryGetValue(item.UniqueId, out var existing))
        {
            existing.OverlapCount++;
            if (_enableDebugLogs)
            {
                Info("Candidate overlap incremented: " + TimberTruckContainer.Describe(item) + ", "
                    + string.Format(CultureInfo.InvariantCulture, "overlapCount: {0}", existing.OverlapCount));
            }

            return;
        }

        if (_truckContainer.CanAcceptItem(item))
        {
            var candidate = new TimberTruckReceiverCandidate(item, Time.time) { OverlapCount = 1 };
            _candidates[item.UniqueId] = candidate;
            if (_enableDebugLogs)
            {
                Info("Candidate added: " + TimberTruckContainer.Describe(item) + ", "
                    + string.Format(CultureInfo.InvariantCulture, "overlapCount: {0}", candidate.OverlapCount));
            }
        }
        else if (_enableDebugLogs)
        {
            Info("RegisterOverlapEnter rejected by truck CanAcceptItem: " + TimberTruckContainer.Describe(item) + " | reason: "
                + (_truckContainer.GetCanAcceptItemRejectReason(item) ?? "Unknown reject reason."));
        }
    }

    /// <summary>A collider stays in the trigger: an item that is not a candidate yet becomes one when the truck takes it.</summary>
    public void RegisterOverlapStay(Collider? other)
    {
        if (_truckContainer is null || !Alive(_truckContainer) || !_truckContainer.IsReadyForReceiving || other is null)
        {
            return;
        }

        if (other.GetComponentInParent<Carryable>() is not { } item || string.IsNullOrEmpty(item.UniqueId)
            || _candidates.ContainsKey(item.UniqueId) || !item.CanBeAcceptedByPhysicalReceiver || !_truckContainer.CanAcceptItem(item))
        {
            return;
        }

        _candidates[item.UniqueId] = new TimberTruckReceiverCandidate(item, Time.time) { OverlapCount = 1 };
        if (_enableDebugLogs)
        {
            Info("Candidate restored from trigger stay: " + TimberTruckContainer.Describe(item));
        }
    }

    /// <summary>One of an item's colliders left the trigger; the candidate stays until the next pass.</summary>
    public void RegisterOverlapExit(Collider? other)
    {
        if (other?.GetComponentInParent<Carryable>() is not { } item || string.IsNullOrEmpty(item.UniqueId)
            || !_candidates.TryGetValue(item.UniqueId, out var candidate))
        {
            return;
        }

        candidate.OverlapCount = Math.Max(0, candidate.OverlapCount - 1);
        if (_enableDebugLogs)
        {
            Info("Candidate overlap exit. Collider: " + other.name + ", "
                + string.Format(CultureInfo.InvariantCulture, "overlapCount: {0}", candidate.OverlapCount));
            if (candidate.OverlapCount == 0)
            {
                Info("Candidate has fully exited receiver zone: " + TimberTruckContainer.Describe(item));
            }
        }
    }

    // ---- each frame ----

    protected override void Update() => ProcessCandidates(Time.deltaTime);

    /// <summary>One pass over the candidates: drops refused ones, advances rest times and hands rested items to the truck.</summary>
    public void ProcessCandidates(float deltaTime)
    {
        if (_truckContainer is null || !Alive(_truckContainer))
        {
            return;
        }

        if (!_truckContainer.IsReadyForReceiving)
        {
            if (_candidates.Count > 0)
            {
                if (_enableDebugLogs)
                {
                    Info(string.Format(CultureInfo.InvariantCulture, "Truck is not ready. Clearing {0} candidates.", _candidates.Count));
                }

                ClearCandidates(true);
            }

            return;
        }

        if (_candidates.Count == 0)
        {
            return;
        }

        _keys.Clear();
        _keys.AddRange(_candidates.Keys);
        _removed.Clear();
        foreach (var key in _keys)
        {
            if (!_candidates.TryGetValue(key, out var candidate) || candidate.Carryable is not { } item || !Alive(item))
            {
                Info("Candidate removed because carryable reference is null. Key: " + key);
                _removed.Add(key);
                continue;
            }

            if (RejectionReason(candidate, item) is { } rejected)
            {
                if (_enableDebugLogs)
                {
                    Info(rejected);
                    Info("Candidate rejected: " + TimberTruckContainer.Describe(item));
                }

                Wake(item);
                _removed.Add(key);
                continue;
            }

            if (IsCalm(item))
            {
                candidate.StableTime += deltaTime;
                if (_enableDebugLogs)
                {
                    Info("Candidate stable progress: " + TimberTruckContainer.Describe(item) + ", "
                        + string.Format(CultureInfo.InvariantCulture, "stableTime: {0:F2}/{1:F2}, ", candidate.StableTime, _requiredStableTime)
                        + string.Format(CultureInfo.InvariantCulture, "overlapCount: {0}", candidate.OverlapCount));
                }
            }
            else
            {
                if (candidate.StableTime > 0f && _enableDebugLogs)
                {
                    Info("Candidate lost stable state and timer reset: " + TimberTruckContainer.Describe(item) + ", "
                        + string.Format(CultureInfo.InvariantCulture, "previousStableTime: {0:F2}", candidate.StableTime));
                }

                candidate.StableTime = 0f;
            }

            if (candidate.StableTime < _requiredStableTime)
            {
                continue;
            }

            if (!IsInsideStorageVolume(item))
            {
                if (_enableDebugLogs)
                {
                    Info("Candidate is not inside storage volume yet: " + TimberTruckContainer.Describe(item));
                }

                continue;
            }

            if (_enableDebugLogs)
            {
                Info("Candidate passed final validation. Trying to accept item: " + TimberTruckContainer.Describe(item));
            }

            var accepted = _truckContainer.TryAcceptItem(item);
            _removed.Add(key);
            if (_enableDebugLogs)
            {
                Info((accepted ? "Candidate accepted by truck: " : "Truck rejected candidate during final accept: ") + TimberTruckContainer.Describe(item));
            }

            if (!_truckContainer.IsReadyForReceiving)
            {
                // The item filled the truck: its state change has already cleared and woken the others.
                break;
            }
        }

        foreach (var key in _removed)
        {
            _candidates.Remove(key);
        }
    }

    /// <summary>The line of the first failing rejection test; none when the candidate stays. Allocates only when logging.</summary>
    private string? RejectionReason(TimberTruckReceiverCandidate candidate, Carryable item)
    {
        var truck = _truckContainer!;
        if (!truck.IsReadyForReceiving)
        {
            return _enableDebugLogs ? "Candidate rejected because truck is not ready. Item: " + TimberTruckContainer.Describe(item) : string.Empty;
        }

        if (!item.CanBeAcceptedByPhysicalReceiver)
        {
            return _enableDebugLogs
                ? "Candidate rejected because carryable is no longer available for physical receiver. Item: " + TimberTruckContainer.Describe(item) + ", "
                    + string.Format(CultureInfo.InvariantCulture, "IsInWorld: {0}, IsBeingPickedUp: {1}", item.IsInWorld, item.IsBeingPickedUp)
                : string.Empty;
        }

        if (candidate.OverlapCount <= 0)
        {
            return _enableDebugLogs ? "Candidate rejected because overlap count is zero. Item: " + TimberTruckContainer.Describe(item) : string.Empty;
        }

        if (!truck.CanAcceptItem(item))
        {
            return _enableDebugLogs
                ? "Candidate rejected because truck CanAcceptItem returned false. Item: " + TimberTruckContainer.Describe(item) + " | reason: "
                    + (truck.GetCanAcceptItemRejectReason(item) ?? "Unknown reject reason.")
                : string.Empty;
        }

        var lifetime = Time.time - candidate.EnterTime;
        if (lifetime > _maxCandidateLifetime)
        {
            return _enableDebugLogs
                ? "Candidate rejected because candidate lifetime exceeded. Item: " + TimberTruckContainer.Describe(item) + ", "
                    + string.Format(CultureInfo.InvariantCulture, "lifetime: {0:F2}, max: {1:F2}", lifetime, _maxCandidateLifetime)
                : string.Empty;
        }

        return null;
    }

    /// <summary>Gives a still-free item world physics back, so a resting one moves again and keeps being reported.</summary>
    private void Wake(Carryable? item)
    {
        if (item is null || !Alive(item) || !item.CanBeAcceptedByPhysicalReceiver)
        {
            return;
        }

        item.ForceEnableWorldPhysics();
        if (_enableDebugLogs)
        {
            Info("Rejected candidate physics restored: " + TimberTruckContainer.Describe(item));
        }
    }

    /// <summary>Forgets every candidate, waking each when asked.</summary>
    public void ClearCandidates(bool wake)
    {
        if (_candidates.Count == 0)
        {
            return;
        }

        if (_enableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "Clearing candidates. Count: {0}", _candidates.Count));
        }

        if (wake)
        {
            foreach (var candidate in _candidates.Values.ToArray())
            {
                Wake(candidate.Carryable);
            }
        }

        _candidates.Clear();
    }

    private void Info(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[TimberTruckReceiverZone:" + name + "] " + message, this);
        }
    }
}
