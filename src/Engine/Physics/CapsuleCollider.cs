using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Calderwynfield.Engine;

/// <summary>
/// A capsule: a segment swept by a sphere. Height is the full length tip to tip along the axis
/// (<see cref="direction"/>: 0 = X, 1 = Y, 2 = Z); it is never less than twice the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            MarkDirty();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            MarkDirty();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            MarkDirty();
        }
    }

    /// <summary>The axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            MarkDirty();
        }
    }

    /// <summary>World radius and half length of the straight part, from a lossy scale.</summary>
    internal void WorldSize(Vector3 scale, out float radius, out float halfSegment)
    {
        var a = Vector3.Abs(scale);
        var (axisScale, r1, r2) = _direction switch
        {
            0 => (a.X, a.Y, a.Z),
            2 => (a.Z, a.X, a.Y),
            _ => (a.Y, a.X, a.Z),
        };
        radius = MathF.Max(_radius * MathF.Max(r1, r2), 1e-4f);
        var h = MathF.Max(_height * axisScale, 2f * radius);
        halfSegment = (h - 2f * radius) * 0.5f;
    }

    internal Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal Vector3 AxisVector => _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        WorldSize(scale, out var r, out var half);
        var inner = new CapsuleShape(r, 2f * half);
        var t = relPos + Vector3.Transform(_center * scale, relRot);
        into.Add(new ConvexColliderShape(this, inner, t.ToJ(), RotationMatrix(relRot * AxisRotation)));
    }

    /// <summary>The world end points of the capsule's segment and its world radius.</summary>
    internal void WorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var tr = transform;
        WorldSize(tr.lossyScale, out radius, out var half);
        var c = tr.TransformPoint(_center);
        var axis = Vector3.Transform(AxisVector, tr.rotation);
        a = c - axis * half;
        b = c + axis * half;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        WorldSegment(out var a, out var b, out var r);
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return ClosestOnBall(p, a + ab * t, r);
    }
}
