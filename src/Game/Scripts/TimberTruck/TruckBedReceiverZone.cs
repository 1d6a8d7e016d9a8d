using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// What the triggers over the trucks' beds share: the trigger, the bed's storage volume, the free items being
/// watched, and the resting rule they are watched by. An item is calm while its speed and its spin are at most their
/// thresholds (one without a body always is); it has rested once it has been calm for the required time, and it is
/// refused once watched for longer than the candidate lifetime. Every value is zero or more.
/// </summary>
public abstract class TruckBedReceiverZone : Behaviour
{
    /// <summary>A point counts as inside a collider when its squared distance to the collider's closest point is at most this.</summary>
    public const float InsideSquaredDistance = 0.0001f;

    [SerializeField] private Collider? _receiverTrigger;
    [SerializeField] private Collider? _storageVolumeCollider;
    [SerializeField] private float _requiredStableTime = 0.35f;
    [SerializeField] private float _maxCandidateLifetime = 10f;
    [SerializeField] private float _acceptedLinearVelocityThreshold = 0.45f;
    [SerializeField] private float _acceptedAngularVelocityThreshold = 1.25f;
    [SerializeField] private bool _enableDebugLogs;
    [NonSerialized] private readonly ReceiverCandidateBuffer _candidates = new();

    /// <param name="enableDebugLogs">Whether the zone writes its info lines until told otherwise.</param>
    protected TruckBedReceiverZone(bool enableDebugLogs) => _enableDebugLogs = enableDebugLogs;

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
    public IReadOnlyDictionary<string, ReceiverCandidate> Candidates => _candidates.ById;

    /// <summary>The watched items, for the zone's own passes.</summary>
    protected ReceiverCandidateBuffer CandidateBuffer => _candidates;

    /// <summary>An item without a body is calm; otherwise both speeds must be at most their thresholds.</summary>
    public virtual bool IsCalm(Carryable? item) =>
        item is not null && (item.Rigidbody is not { } rb
            || (rb.velocity.LengthSquared() <= _acceptedLinearVelocityThreshold * _acceptedLinearVelocityThreshold
                && rb.angularVelocity.LengthSquared() <= _acceptedAngularVelocityThreshold * _acceptedAngularVelocityThreshold));

    /// <summary>Whether a rested item lies in the bed.</summary>
    public abstract bool IsInsideStorageVolume(Carryable item);

    /// <summary>The point lies inside (or on) the collider.</summary>
    protected static bool IsInside(Collider volume, Vector3 point) =>
        Vector3.DistanceSquared(volume.ClosestPoint(point), point) <= InsideSquaredDistance;

    protected override void Reset() => Validate();

    protected override void OnValidate() => Validate();

    /// <summary>Finds the trigger on the zone's own object when none is set, and keeps every value at zero or more.</summary>
    protected virtual void Validate()
    {
        _receiverTrigger ??= GetComponent<Collider>();
        _requiredStableTime = MathF.Max(0f, _requiredStableTime);
        _maxCandidateLifetime = MathF.Max(0f, _maxCandidateLifetime);
        _acceptedLinearVelocityThreshold = MathF.Max(0f, _acceptedLinearVelocityThreshold);
        _acceptedAngularVelocityThreshold = MathF.Max(0f, _acceptedAngularVelocityThreshold);
    }
}
