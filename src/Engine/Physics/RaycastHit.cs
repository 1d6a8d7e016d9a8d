using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>One query hit: where, the surface normal, how far along the query, and what was hit.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 point { get; set; }

    /// <summary>The surface normal at the hit, in world space.</summary>
    public Vector3 normal { get; set; }

    /// <summary>Distance from the query origin to the hit.</summary>
    public float distance { get; set; }

    /// <summary>The collider hit.</summary>
    public Collider collider { get; set; }

    /// <summary>The body the hit collider belongs to, or null for static colliders.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The transform of the body hit, or of the collider when it has no body.</summary>
    public readonly Transform? transform => collider is null ? null : (collider.attachedRigidbody?.transform ?? collider.transform);
}
