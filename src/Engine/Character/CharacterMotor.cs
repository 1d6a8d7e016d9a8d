using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// The first-person character's movement motor: a kinematic capsule (its <see cref="CapsuleCollider"/>, on the
/// "Player" layer when the game defines one) that moves by collide-and-slide over the physics queries. It climbs
/// steps up to <see cref="stepOffset"/>, walks slopes up to <see cref="slopeLimit"/>, stays on the ground going down,
/// and lightly pushes dynamic bodies it walks into. The transform's position is the capsule's foot point, so a new
/// <see cref="capsuleHeight"/> keeps the feet where they are. Disabled: it neither moves nor pushes.
/// </summary>
[RequireComponent(typeof(CapsuleCollider))]
[DisallowMultipleComponent]
public class CharacterMotor : Behaviour
{
    [SerializeField] private float _capsuleHeight = 1.8f;
    [SerializeField] private float _radius = 0.3f;
    [SerializeField] private float _stepOffset = 0.3f;
    [SerializeField] private float _slopeLimit = 45f;
    [SerializeField] private float _skinWidth = 0.02f;
    [SerializeField] private float _pushStrength = 1f;
    [SerializeField] private float _maxPushMass = 60f;

    private CapsuleCollider? _capsule;
    private readonly Collider[] _overlaps = new Collider[16];
    private bool _groundKnown;

    /// <summary>True when the last move ended standing on walkable ground.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>The normal of the ground under the feet (up when airborne).</summary>
    public Vector3 groundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>The collider stood on after the last move, or null.</summary>
    public Collider? groundCollider { get; private set; }

    /// <summary>The velocity of the last move (displacement over the step).</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Which sides touched something during the last move.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The capsule collider (it has its own enabled flag).</summary>
    public CapsuleCollider capsule => _capsule ??= FindCapsule();

    /// <summary>Full capsule height, feet kept in place; never less than twice the radius.</summary>
    public float capsuleHeight
    {
        get => _capsuleHeight;
        set
        {
            _capsuleHeight = MathF.Max(value, 2f * _radius);
            ApplyCapsule();
        }
    }

    /// <summary>Capsule radius.</summary>
    public float radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0.01f, value);
            _capsuleHeight = MathF.Max(_capsuleHeight, 2f * _radius);
            ApplyCapsule();
        }
    }

    /// <summary>Highest ledge climbed without jumping.</summary>
    public float stepOffset
    {
        get => _stepOffset;
        set => _stepOffset = MathF.Max(0f, value);
    }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float slopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float skinWidth
    {
        get => _skinWidth;
        set => _skinWidth = Math.Clamp(value, 0.001f, 0.2f);
    }

    /// <summary>Share (0–1) of the walking speed given to light dynamic bodies walked into.</summary>
    public float pushStrength
    {
        get => _pushStrength;
        set => _pushStrength = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Bodies heavier than this (kg) are not pushed.</summary>
    public float maxPushMass
    {
        get => _maxPushMass;
        set => _maxPushMass = MathF.Max(0f, value);
    }

    /// <summary>The foot position.</summary>
    public Vector3 position
    {
        get => transform.position;
        set => SetPosition(value);
    }

    /// <summary>The heading in degrees about world up (0 = +Z, 90 = +X).</summary>
    public float yaw
    {
        get
        {
            var f = transform.forward;
            return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        }
        set => transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, value * (MathF.PI / 180f));
    }

    /// <summary>The rotation: a heading only.</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            var f = Vector3.Transform(Vector3.UnitZ, value);
            if (f.X * f.X + f.Z * f.Z > 1e-10f)
            {
                yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
            }
        }
    }

    /// <summary>Places the feet at a position at once. With updateGround the ground under it is probed; otherwise not.</summary>
    public void SetPosition(Vector3 worldPosition, bool updateGround = false)
    {
        transform.position = worldPosition;
        JitterBridge.TeleportCharacter(capsule);
        if (updateGround)
        {
            ProbeGround(worldPosition, _skinWidth * 2f + 0.05f);
        }
        else
        {
            _groundKnown = false;
        }
    }

    /// <summary>Turns the heading toward a direction (y ignored) by at most maxDegrees.</summary>
    public void RotateTowards(Vector3 direction, float maxDegrees)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-10f)
        {
            return;
        }

        var target = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        yaw = Mathf.MoveTowardsAngle(yaw, target, MathF.Max(0f, maxDegrees));
    }

    /// <summary>Marks the character airborne (a jump or a launch leaves the ground).</summary>
    public void LeaveGround()
    {
        isGrounded = false;
        groundCollider = null;
        groundNormal = Vector3.UnitY;
    }

    internal override void OnAddedInternal()
    {
        base.OnAddedInternal();
        _capsule = FindCapsule();
        ApplyCapsule();
    }

    protected internal override void Awake()
    {
        _capsule = FindCapsule();
        var player = LayerMask.NameToLayer("Player");
        if (player >= 0)
        {
            gameObject.layer = player;
        }

        ApplyCapsule();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _capsule = null;
    }

    private CapsuleCollider FindCapsule()
    {
        var c = gameObject.GetComponent<CapsuleCollider>() ?? gameObject.AddComponent<CapsuleCollider>();
        c.IsCharacter = true;
        return c;
    }

    private void ApplyCapsule()
    {
        var c = capsule;
        c.IsCharacter = true;
        c.direction = 1;
        c.radius = _radius;
        c.height = _capsuleHeight;
        c.center = new Vector3(0f, _capsuleHeight * 0.5f, 0f);
    }

    private float MinGroundY => MathF.Cos(_slopeLimit * (MathF.PI / 180f)) - 1e-4f;

    private int CollisionMask => Physics.GetLayerCollisionMask(gameObject.layer);

    private void Segment(Vector3 feet, out Vector3 bottom, out Vector3 top)
    {
        var s = MathF.Abs(transform.lossyScale.Y);
        var r = _radius;
        bottom = feet + new Vector3(0f, r, 0f);
        top = feet + new Vector3(0f, MathF.Max(r, _capsuleHeight * s - r), 0f);
    }

    /// <summary>
    /// Sweeps the capsule shrunk by the skin width, so surfaces it rests against do not count as overlaps. Returns the
    /// free distance the full capsule can move before it comes within half a skin of what was hit.
    /// </summary>
    private bool Sweep(Vector3 feet, Vector3 direction, float distance, out RaycastHit hit, out float free)
    {
        Segment(feet, out var a, out var b);
        var gap = 1.5f * _skinWidth;
        var r = MathF.Max(0.005f, _radius - _skinWidth);
        if (Physics.CapsuleCastExcluding(a, b, r, direction, out hit, distance + gap, CollisionMask, QueryTriggerInteraction.Ignore, capsule))
        {
            free = MathF.Max(0f, hit.distance - gap);
            if (hit.normal.LengthSquared() < 0.5f)
            {
                hit.normal = -direction; // started inside: block the move
            }

            return true;
        }

        free = distance;
        return false;
    }

    /// <summary>
    /// Moves the capsule by a displacement, sliding along what it hits, and returns the sides touched. Horizontal
    /// motion climbs steps and slopes; downward motion lands on walkable ground.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!isActiveAndEnabled || !float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            return CollisionFlags.None;
        }

        JitterBridge.Sync();
        var start = transform.position;
        var pos = start;
        var flags = CollisionFlags.None;
        var wasGrounded = isGrounded && _groundKnown;
        Depenetrate(ref pos);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var vertical = motion.Y;
        var stepUp = 0f;
        if (horizontal.LengthSquared() > 1e-12f && wasGrounded && _stepOffset > 0f && vertical <= 0f)
        {
            var up = _stepOffset;
            if (Sweep(pos, Vector3.UnitY, up, out _, out var free))
            {
                up = free;
            }

            pos.Y += up;
            stepUp = up;
        }

        if (vertical > 0f)
        {
            flags |= Slide(ref pos, new Vector3(0f, vertical, 0f), vertical: true);
        }

        flags |= Slide(ref pos, horizontal, vertical: false);

        var down = (vertical < 0f ? -vertical : 0f) + stepUp;
        isGrounded = false;
        groundCollider = null;
        groundNormal = Vector3.UnitY;
        if (down > 0f)
        {
            flags |= Slide(ref pos, new Vector3(0f, -down, 0f), vertical: true);
        }

        if (!isGrounded && vertical <= 0f)
        {
            // Stay on the ground walking down slopes and steps.
            var snap = wasGrounded ? _stepOffset + _skinWidth * 2f : _skinWidth * 2f;
            if (ProbeGround(pos, snap) && groundCollider is not null)
            {
                pos.Y -= _groundDistance;
                flags |= CollisionFlags.Below;
            }
        }

        if (vertical > 0f)
        {
            isGrounded = false;
        }

        _groundKnown = true;
        var dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        transform.position = pos;
        return flags;
    }

    private float _groundDistance;

    private bool ProbeGround(Vector3 feet, float distance)
    {
        if (Sweep(feet, -Vector3.UnitY, distance, out var hit, out var free) && hit.normal.Y > 0f && IsWalkable(hit, feet))
        {
            isGrounded = true;
            groundNormal = hit.normal;
            groundCollider = hit.collider;
            _groundDistance = free;
            _groundKnown = true;
            return true;
        }

        _groundDistance = 0f;
        return false;
    }

    /// <summary>
    /// Walkable ground: a gentle enough surface, or the edge of one (a step's rim gives a slanted sweep normal, so the
    /// face just inside the rim is checked with a short ray).
    /// </summary>
    private bool IsWalkable(RaycastHit hit, Vector3 feet)
    {
        if (hit.normal.Y >= MinGroundY)
        {
            return true;
        }

        var inward = new Vector3(hit.point.X - feet.X, 0f, hit.point.Z - feet.Z);
        inward = inward.LengthSquared() > 1e-10f ? Vector3.Normalize(inward) * 0.01f : Vector3.Zero;
        var origin = hit.point + inward + new Vector3(0f, 0.05f, 0f);
        return hit.collider.Raycast(new Ray(origin, -Vector3.UnitY), out var face, 0.1f) && face.normal.Y >= MinGroundY;
    }

    private CollisionFlags Slide(ref Vector3 pos, Vector3 move, bool vertical)
    {
        var flags = CollisionFlags.None;
        var remaining = move;
        var speed = Time.deltaTime > 0f ? move.Length() / Time.deltaTime : 0f;
        for (var i = 0; i < 4; i++)
        {
            var dist = remaining.Length();
            if (dist < 1e-6f)
            {
                break;
            }

            var dir = remaining / dist;
            if (!Sweep(pos, dir, dist, out var hit, out var travel))
            {
                pos += remaining;
                break;
            }

            pos += dir * travel;
            var n = hit.normal;
            if (dir.Y < -0.5f && n.Y > 0f && IsWalkable(hit, pos))
            {
                // Landed on walkable ground.
                isGrounded = true;
                groundNormal = n;
                groundCollider = hit.collider;
                flags |= CollisionFlags.Below;
                break;
            }

            if (n.Y < -0.5f)
            {
                flags |= CollisionFlags.Above;
            }
            else if (n.Y < MinGroundY)
            {
                flags |= CollisionFlags.Sides;
            }
            else
            {
                flags |= CollisionFlags.Below;
            }

            if (!vertical)
            {
                Push(hit, dir, speed);
                if (n.Y < MinGroundY)
                {
                    // Too steep to climb: a wall, whatever its tilt.
                    n = new Vector3(n.X, 0f, n.Z);
                    if (n.LengthSquared() < 1e-8f)
                    {
                        break;
                    }

                    n = Vector3.Normalize(n);
                }
            }

            var left = dir * (dist - travel);
            remaining = left - n * Vector3.Dot(left, n);
            if (!vertical)
            {
                // Sliding along a walkable slope may climb; never descend through the horizontal pass.
                remaining.Y = MathF.Max(0f, remaining.Y);
            }
        }

        return flags;
    }

    private void Push(RaycastHit hit, Vector3 dir, float speed)
    {
        var rb = hit.rigidbody;
        if (rb is null || rb.isKinematic || _pushStrength <= 0f || rb.mass > _maxPushMass)
        {
            return;
        }

        var push = new Vector3(dir.X, 0f, dir.Z);
        if (push.LengthSquared() < 1e-8f)
        {
            return;
        }

        push = Vector3.Normalize(push);
        var along = Vector3.Dot(rb.velocity, push);
        var target = speed * _pushStrength;
        if (along < target)
        {
            rb.AddForceAtPosition(push * (target - along) * rb.mass, hit.point, ForceMode.Impulse);
        }
    }

    /// <summary>Pushes the capsule out of anything it overlaps (after a teleport, a height change or a moving body).</summary>
    private void Depenetrate(ref Vector3 pos)
    {
        var c = capsule;
        if (!c.InWorld)
        {
            return;
        }

        for (var pass = 0; pass < 3; pass++)
        {
            Segment(pos, out var a, out var b);
            var n = Physics.OverlapCapsuleExcluding(a, b, _radius, _overlaps, CollisionMask, QueryTriggerInteraction.Ignore, c);
            var moved = false;
            for (var i = 0; i < n; i++)
            {
                var other = _overlaps[i];
                _overlaps[i] = null!;
                var ot = other.transform;
                if (Physics.ComputePenetration(c, pos, transform.rotation, other, ot.position, ot.rotation, out var dir, out var dist) && dist > 1e-4f)
                {
                    pos += dir * (dist + 1e-3f);
                    moved = true;
                }
            }

            if (!moved)
            {
                break;
            }
        }
    }
}
