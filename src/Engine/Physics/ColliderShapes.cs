using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

/// <summary>A Jitter2 shape that knows the collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex shape placed in its body's frame (the collider's offset and rotation relative to the body).</summary>
internal sealed class ConvexColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>One triangle of a non-convex mesh, in its body's frame. Rays hit it from either side.</summary>
internal sealed class TriangleColliderShape(Collider owner, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>
    /// Room added on every side of the triangle's box: a triangle that is being reshaped in place (a notch cut
    /// deeper hit after hit) then keeps fitting its node in the physics tree instead of being moved every time.
    /// </summary>
    public float Slack;

    /// <summary>The triangle's own box in the world (no slack) at its body's pose.</summary>
    public void ExactWorldBox(out JBoundingBox box)
    {
        var body = RigidBody;
        base.CalculateBoundingBox(body.Orientation, body.Position, out box);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        if (Slack > 0f)
        {
            var s = new JVector(Slack, Slack, Slack);
            box = new JBoundingBox(box.Min - s, box.Max + s);
        }
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // Two-sided ray test (Möller–Trumbore): mesh winding differs between sources, and look rays must hit both ways.
        normal = JVector.Zero;
        lambda = 0f;
        var tri = Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        var a = verts[tri.IndexA];
        var b = verts[tri.IndexB];
        var c = verts[tri.IndexC];
        var e1 = b - a;
        var e2 = c - a;
        var p = JVector.Cross(direction, e2);
        var det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var t = origin - a;
        var u = JVector.Dot(t, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = JVector.Cross(t, e1);
        var v = JVector.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        var l = JVector.Dot(e2, q) * inv;
        if (l < 0f)
        {
            return false;
        }

        var n = JVector.Cross(e1, e2);
        if (JVector.Dot(n, direction) > 0f)
        {
            n = -n;
        }

        normal = JVector.Normalize(n);
        lambda = l;
        return true;
    }
}
