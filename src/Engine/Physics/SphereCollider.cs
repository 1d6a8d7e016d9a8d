using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Calderwynfield.Engine;

/// <summary>A sphere; its radius scales with the largest axis of the lossy scale. The radius may change at run time.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            MarkDirty();
        }
    }

    /// <summary>The radius in local units (0 is allowed: a point-sized sphere).</summary>
    public float radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            MarkDirty();
        }
    }

    internal float WorldRadius(Vector3 scale) => MathF.Max(_radius * MaxAbs(scale), 1e-4f);

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        var inner = new SphereShape(WorldRadius(scale));
        var t = relPos + Vector3.Transform(_center * scale, relRot);
        into.Add(new ConvexColliderShape(this, inner, t.ToJ(), RotationMatrix(relRot)));
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        var tr = transform;
        return ClosestOnBall(p, tr.TransformPoint(_center), WorldRadius(tr.lossyScale));
    }
}
