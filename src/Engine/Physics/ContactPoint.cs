using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>One contact point of a collision, seen from the receiving side.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
{
    /// <summary>The contact point in world space.</summary>
    public Vector3 point { get; } = point;

    /// <summary>The contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 normal { get; } = normal;

    /// <summary>Distance between the surfaces at the point (negative when penetrating).</summary>
    public float separation { get; } = separation;

    public Collider thisCollider { get; } = thisCollider;

    public Collider otherCollider { get; } = otherCollider;
}
