using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Dents a vehicle where it hits things. A collision whose speed along the contact normal reaches
/// <see cref="impactThreshold"/> pushes the vertices of the listed meshes (and, with
/// <see cref="useColliderDeformation"/>, of the listed mesh colliders, which are then rebuilt) that lie within
/// <see cref="deformRadius"/> of the contact along that impact velocity, more near the centre, each push and each vertex's total offset capped; listed nodes (bumpers, doors)
/// within the radius move the same way. The three damage amounts grow with the deformation and are 0 undamaged.
/// Each applied collision raises <see cref="onImpactApplied"/> once with the point and velocity in this object's
/// local space, exactly what <see cref="ApplyImpact"/> takes to reproduce the dent. The undamaged state is taken
/// the first time it is needed, before any damage.
/// </summary>
public sealed partial class VehicleDamage : Behaviour
{
    [SerializeField] private VehicleController? _vehicleController;
    [SerializeField] private List<MeshFilter> _meshes = new();
    [SerializeField] private List<MeshCollider> _meshColliders = new();
    [SerializeField] private List<Transform> _nodes = new();
    [SerializeField] private float _impactThreshold = 2.5f;
    [SerializeField] private float _deformRadius = 0.75f;
    [SerializeField] private float _deformPerVelocity = 0.02f;
    [SerializeField] private float _maxDeformPerImpact = 0.12f;
    [SerializeField] private float _maxDeformation = 0.3f;
    [SerializeField] private float _repairSpeed = 0.25f;
    [SerializeField] private bool _useColliderDeformation = true;
    [SerializeField] private bool _enableRepairKey = true;
    [SerializeField] private KeyCode _repairKey = KeyCode.R;

    private readonly List<object> _impactOthers = new();
    private double _impactStepTime = double.NaN;
    private bool _isRepairing;
    private float _meshDamage;
    private float _colliderDamage;
    private float _nodeDamage;

    /// <summary>Raised once for every collision dent just applied: (local point, local velocity).</summary>
    public event Action<Vector3, Vector3>? onImpactApplied;

    /// <summary>The vehicle's controller (the one on this object when left empty).</summary>
    public VehicleController? vehicleController
    {
        get => _vehicleController is { } c && Alive(c) ? c : null;
        set => _vehicleController = value;
    }

    /// <summary>The meshes deformed (each is given its own copy on first use, so shared meshes stay intact).</summary>
    public List<MeshFilter> meshes => _meshes;

    /// <summary>The mesh colliders deformed and rebuilt while <see cref="useColliderDeformation"/> is on.</summary>
    public List<MeshCollider> meshColliders => _meshColliders;

    /// <summary>The nodes moved by nearby impacts.</summary>
    public List<Transform> nodes => _nodes;

    /// <summary>Closing speed along the contact normal, m/s, below which a collision leaves no dent.</summary>
    public float impactThreshold
    {
        get => _impactThreshold;
        set => _impactThreshold = MathF.Max(0f, value);
    }

    /// <summary>Radius around the impact point within which vertices and nodes move, metres.</summary>
    public float deformRadius
    {
        get => _deformRadius;
        set => _deformRadius = MathF.Max(0.001f, value);
    }

    /// <summary>Push at the impact point per m/s of impact velocity, metres.</summary>
    public float deformPerVelocity
    {
        get => _deformPerVelocity;
        set => _deformPerVelocity = MathF.Max(0f, value);
    }

    /// <summary>Largest push of one vertex by one impact, metres.</summary>
    public float maxDeformPerImpact
    {
        get => _maxDeformPerImpact;
        set => _maxDeformPerImpact = MathF.Max(0f, value);
    }

    /// <summary>Largest total offset of a vertex or node from its undamaged place, metres.</summary>
    public float maxDeformation
    {
        get => _maxDeformation;
        set => _maxDeformation = MathF.Max(0f, value);
    }

    /// <summary>Speed of the gradual repair, metres per second per vertex.</summary>
    public float repairSpeed
    {
        get => _repairSpeed;
        set => _repairSpeed = MathF.Max(0.0001f, value);
    }

    /// <summary>Whether the mesh colliders are deformed (and rebuilt) too.</summary>
    public bool useColliderDeformation
    {
        get => _useColliderDeformation;
        set => _useColliderDeformation = value;
    }

    /// <summary>Whether the repair key (<see cref="repairKey"/>) starts a gradual repair.</summary>
    public bool enableRepairKey
    {
        get => _enableRepairKey;
        set => _enableRepairKey = value;
    }

    /// <summary>The key that starts a repair while <see cref="enableRepairKey"/> is on.</summary>
    public KeyCode repairKey
    {
        get => _repairKey;
        set => _repairKey = value;
    }

    /// <summary>True during a gradual repair; cleared when everything is back in place.</summary>
    public bool isRepairing
    {
        get => _isRepairing;
        set => _isRepairing = value;
    }

    /// <summary>Total offset of the mesh vertices from their undamaged places, metres.</summary>
    public float meshDamage
    {
        get => _meshDamage;
        set => _meshDamage = MathF.Max(0f, value);
    }

    /// <summary>Total offset of the collider vertices from their undamaged places, metres.</summary>
    public float colliderDamage
    {
        get => _colliderDamage;
        set => _colliderDamage = MathF.Max(0f, value);
    }

    /// <summary>Total offset of the nodes from their undamaged places, metres.</summary>
    public float nodeDamage
    {
        get => _nodeDamage;
        set => _nodeDamage = MathF.Max(0f, value);
    }

    /// <summary>Starts the gradual repair: meshes and nodes move back a little each frame, colliders at the end.</summary>
    public void Repair() => _isRepairing = true;

    /// <summary>Restores the undamaged meshes, nodes and colliders at once and clears the damage.</summary>
    public void RepairImmediate()
    {
        PrepareForUse();
        RestoreMeshes();
        RestoreNodes();
        RestoreColliders();
        _isRepairing = false;
        _meshDamage = 0f;
        _colliderDamage = 0f;
        _nodeDamage = 0f;
    }

    /// <summary>
    /// Applies one impact given in this object's local space, exactly as a collision would (meshes, colliders when
    /// enabled and nodes deform; the amounts grow). Raises no <see cref="onImpactApplied"/>, so replays are not
    /// reported again.
    /// </summary>
    public void ApplyImpact(Vector3 localPoint, Vector3 localVelocity)
    {
        PrepareForUse();
        var t = transform;
        DeformWorld(t.TransformPoint(localPoint), t.TransformDirection(localVelocity), out _, out _);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!isActiveAndEnabled || !ImpactGeometry(collision, out var point, out var normal))
        {
            return;
        }

        // The impact is how fast the other side came in along the contact normal: a scrape along a wall or the
        // ground at speed is not a crash.
        var approach = Vector3.Dot(collision.relativeVelocity, normal);
        if (!(approach >= _impactThreshold) || approach <= 0f)
        {
            return;
        }

        var velocity = normal * approach;

        // Several of the vehicle's colliders may touch the same obstacle in one step: that is one impact.
        var other = (object?)collision.rigidbody ?? collision.collider;
        var stepTime = Time._fixedTime;
        if (stepTime != _impactStepTime)
        {
            _impactStepTime = stepTime;
            _impactOthers.Clear();
        }
        else if (_impactOthers.Contains(other))
        {
            return;
        }

        _impactOthers.Add(other);
        PrepareForUse();
        DeformWorld(point, velocity, out var localPoint, out var localVelocity);
        onImpactApplied?.Invoke(localPoint, localVelocity);
    }

    protected internal override void Update()
    {
        if (_enableRepairKey && Input.GetKeyDown(_repairKey))
        {
            Repair();
        }

        if (_isRepairing)
        {
            StepRepair(Time.deltaTime);
        }
    }

    /// <summary>
    /// Where a collision touched and its normal (from the other side towards this one): the mean of its contact
    /// points; for a contact the solver stopped before it produced points, the point of the other collider nearest to
    /// this one's centre.
    /// </summary>
    private static bool ImpactGeometry(Collision collision, out Vector3 point, out Vector3 normal)
    {
        point = Vector3.Zero;
        normal = Vector3.Zero;
        if (collision.contactCount > 0)
        {
            for (var i = 0; i < collision.contactCount; i++)
            {
                var contact = collision.GetContact(i);
                point += contact.point;
                normal += contact.normal;
            }

            point /= collision.contactCount;
        }
        else
        {
            var centre = collision.thisCollider.bounds.center;
            point = collision.collider.ClosestPoint(centre);
            normal = centre - point;
        }

        var length = normal.Length();
        if (!(length > 1e-6f))
        {
            return false;
        }

        normal /= length;
        return true;
    }

    /// <summary>Finds the controller and takes the undamaged state when that was never done.</summary>
    private void PrepareForUse()
    {
        if (_vehicleController is null || !Alive(_vehicleController))
        {
            _vehicleController = GetComponent<VehicleController>();
        }

        if (!_cached)
        {
            CacheUndamaged();
            _isRepairing = false;
            _meshDamage = 0f;
            _colliderDamage = 0f;
            _nodeDamage = 0f;
            _cached = true;
        }
    }
}
