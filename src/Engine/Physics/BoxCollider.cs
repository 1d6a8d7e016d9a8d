/*
 * Models a box as a centre and size, which BuildShapes turns into one Jitter shape in the body's
 * frame. The setters only store a value and mark the collider dirty, while ClosestPointWorld works
 * from the fields and the current transform, not from the built shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Calderwynfield.Engine;

/// <summary>A box, given by its centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    /// <summary>The box centre in local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            MarkDirty();
        }
    }

    /// <summary>The full edge lengths in local space.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            // Size (-2, 1, 1) is stored as (2, 1, 1), so the clamp bounds in ClosestPointWorld
            // stay ordered.
            _size = Vector3.Abs(value);
            MarkDirty();
        }
    }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        // The floor keeps a flat box solid: an edge of 0 becomes 0.0001.
        var s = Vector3.Max(_size * Vector3.Abs(scale), new Vector3(1e-4f));
        var inner = new BoxShape(s.X, s.Y, s.Z);
        // The scale keeps its sign here, so a mirrored object moves an off-centre box to the other
        // side.
        var t = relPos + Vector3.Transform(_center * scale, relRot);
        into.Add(new ConvexColliderShape(this, inner, t.ToJ(), RotationMatrix(relRot)));
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        var tr = transform;
        var scale = tr.lossyScale;
        var rot = tr.rotation;
        var c = tr.position + Vector3.Transform(_center * scale, rot);
        // Undoing only the rotation leaves world units, hence the scaled half extents below.
        var local = Vector3.Transform(p - c, Quaternion.Inverse(rot));
        var half = _size * Vector3.Abs(scale) * 0.5f;
        var clamped = Vector3.Clamp(local, -half, half);
        // With half extents of 1, local (3, 0.5, 0) clamps to (1, 0.5, 0); an unchanged point is
        // inside and returns without rounding.
        return clamped == local ? p : c + Vector3.Transform(clamped, rot);
    }
}
