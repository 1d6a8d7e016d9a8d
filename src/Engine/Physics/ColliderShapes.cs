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

/// <summary>One triangle of a non-convex mesh, in its body's frame.</summary>
internal sealed class TriangleColliderShape(Collider owner, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}
