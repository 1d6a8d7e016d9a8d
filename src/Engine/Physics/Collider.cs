using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> on its object or a parent
/// (re-parenting moves it); without one it is static and follows its transform. Shapes scale with the lossy scale.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;

    // ---- world state (never cloned) ----
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal Rigidbody? Owner;
    internal RigidBody? OwnBody;
    internal bool InWorld;
    internal bool Dirty;
    internal int SyncedVersion = -1;
    internal Vector3 SyncedScale;

    /// <summary>The collider's pose in its body's frame (unscaled).</summary>
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;

    /// <summary>True for the character motor's capsule: it moves kinematically and counts as a body for triggers.</summary>
    internal bool IsCharacter;
    private Transform? _tr;

    /// <summary>The transform, cached for the per-step scans.</summary>
    internal Transform Tr => _tr ??= transform;

    internal Vector3 LastStepPosition;
    internal JitterBridge.PlacedPose Placed;
    internal Quaternion LastStepRotation = Quaternion.Identity;

    /// <summary>The trigger check last passed when a collider with a body of its own was placed or shaped.</summary>
    internal long ChangedAtTriggerCheck = long.MaxValue;

    /// <summary>Enabled colliders on active objects take part in the simulation and in queries.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                MarkDirty();
            }
        }
    }

    /// <summary>A trigger has no contact response; it reports overlaps through the trigger callbacks.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MarkDirty();
            }
        }
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            JitterBridge.FlushIfDirty();
            return Owner;
        }
    }

    /// <summary>The world-space bounding box of the collider (empty at the transform when it is not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            JitterBridge.Sync();
            return InWorld ? ShapeBounds() : new Bounds(transform.position, Vector3.Zero);
        }
    }

    /// <summary>The world box of the collider's shapes (it is in the world).</summary>
    internal virtual Bounds ShapeBounds()
    {
        if (Shapes.Count == 0)
        {
            return new Bounds(transform.position, Vector3.Zero);
        }

        var box = Shapes[0].WorldBoundingBox;
        for (var i = 1; i < Shapes.Count; i++)
        {
            var b = Shapes[i].WorldBoundingBox;
            JBoundingBox.CreateMerged(in box, in b, out box);
        }

        return Bounds.FromMinMax(box.Min.ToN(), box.Max.ToN());
    }

    /// <summary>The point on the collider nearest to p; p itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        JitterBridge.Sync();
        return ClosestPointWorld(position);
    }

    /// <summary>The point on the collider's bounding box nearest to p; p itself when it is inside.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider only, ignoring layers and the trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        JitterBridge.Sync();
        hitInfo = default;
        if (!InWorld)
        {
            return false;
        }

        var o = ray.origin.ToJ();
        var d = ray.direction.ToJ();
        var best = float.MaxValue;
        var found = false;
        var shapes = Shapes;
        RayShapes.Clear();
        if (GatherRayShapes(ray, maxDistance, RayShapes))
        {
            shapes = RayShapes;
        }

        foreach (var s in shapes)
        {
            if (s.RayCast(in o, in d, out var n, out var lambda) && lambda <= maxDistance && lambda < best)
            {
                best = lambda;
                found = true;
                hitInfo = new RaycastHit { point = ray.GetPoint(lambda), normal = n.ToN(), distance = lambda, collider = this };
            }
        }

        RayShapes.Clear();
        return found;
    }

    private static readonly List<RigidBodyShape> RayShapes = new();

    /// <summary>
    /// The shapes a ray up to a distance may meet, into the list; false to test every shape (an endless ray). By
    /// default those under the box the ray covers.
    /// </summary>
    internal virtual bool GatherRayShapes(Ray ray, float maxDistance, List<RigidBodyShape> into)
    {
        if (!RayBox(ray, maxDistance, out var box))
        {
            return false;
        }

        GetBodyPose(out var bp, out var bo);
        GatherShapes(in box, in bp, in bo, into);
        return true;
    }

    /// <summary>The body pose of the collider's shapes in the world.</summary>
    internal void GetBodyPose(out JVector position, out JQuaternion orientation)
    {
        var body = OwnBody ?? Owner?.Body;
        if (body is null)
        {
            position = transform.position.ToJ();
            orientation = transform.rotation.ToJ();
            return;
        }

        position = body.Position;
        orientation = body.Orientation;
    }

    /// <summary>The body pose that puts this collider at a given world pose (for tests at a chosen pose).</summary>
    internal void BodyPoseFor(Vector3 colliderPosition, Quaternion colliderRotation, out JVector position, out JQuaternion orientation)
    {
        var bodyRot = colliderRotation * Quaternion.Inverse(RelRotation);
        orientation = bodyRot.ToJ();
        position = (colliderPosition - Vector3.Transform(RelPosition, bodyRot)).ToJ();
    }

    /// <summary>Exact closest point in world space; the default works on the convex shapes through GJK.</summary>
    internal virtual Vector3 ClosestPointWorld(Vector3 p)
    {
        if (!InWorld || Shapes.Count == 0)
        {
            return transform.position;
        }

        GetBodyPose(out var pos, out var ori);
        var point = Jitter2.Collision.SupportPrimitives.CreatePoint();
        var pj = p.ToJ();
        var qi = JQuaternion.Identity;
        var best = p;
        var bestD = float.MaxValue;
        foreach (var s in Shapes)
        {
            var shape = s;
            if (!Jitter2.Collision.NarrowPhase.Distance(in point, in shape, in qi, in ori, in pj, in pos,
                    out _, out var pb, out _, out var dist))
            {
                return p;
            }

            if (dist < bestD)
            {
                bestD = dist;
                best = pb.ToN();
            }
        }

        return best;
    }

    /// <summary>
    /// Adds the shapes that may touch <paramref name="worldBox"/> while the collider's body stands at
    /// (<paramref name="bodyPosition"/>, <paramref name="bodyOrientation"/>). Every shape by default; colliders made
    /// of many small shapes (a height field) hand out only those under the box, so queries against them stay cheap.
    /// </summary>
    internal virtual void GatherShapes(in JBoundingBox worldBox, in JVector bodyPosition, in JQuaternion bodyOrientation,
        List<RigidBodyShape> into) => into.AddRange(Shapes);

    /// <summary>
    /// Applies a change of shape values to the shapes already in the world, when the collider can (new vertex
    /// positions of the same triangles); false when the shapes must be built anew.
    /// </summary>
    internal virtual bool TryRefreshInPlace() => false;

    /// <summary>The world box a ray covers up to a distance (the whole collider for an endless ray).</summary>
    internal static bool RayBox(Ray ray, float maxDistance, out JBoundingBox box)
    {
        if (!float.IsFinite(maxDistance) || maxDistance > 1e6f)
        {
            box = default;
            return false;
        }

        var end = ray.GetPoint(MathF.Max(0f, maxDistance));
        box = new JBoundingBox(Vector3.Min(ray.origin, end).ToJ(), Vector3.Max(ray.origin, end).ToJ());
        return true;
    }

    /// <summary>
    /// Builds the collider's shapes in its body's frame. relPos/relRot place the collider in that frame;
    /// scale is the collider's lossy scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>True when the shapes cannot go on a moving dynamic body (non-convex meshes, terrain).</summary>
    internal virtual bool IsConcave => false;

    /// <summary>Marks the collider for a rebuild at the next sync (shape parameters changed).</summary>
    protected void MarkDirty() => JitterBridge.MarkDirty(this);

    internal override void OnAddedInternal() => MarkDirty();

    internal override void OnActiveStateChangedInternal() => MarkDirty();

    internal override void OnRemovedInternal() => JitterBridge.RemoveCollider(this);

    protected internal override void OnCloned(Component source) => MarkDirty();

    internal static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>The point of a solid ball closest to <paramref name="p"/>: p itself when it lies inside.</summary>
    internal static Vector3 ClosestOnBall(Vector3 p, Vector3 centre, float radius)
    {
        var d = p - centre;
        var len = d.Length();
        return len <= radius ? p : centre + d * (radius / len);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
