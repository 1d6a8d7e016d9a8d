using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>A contact between two colliders, as reported to one of them.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider thisCollider, Collider other, Vector3 relativeVelocity, Vector3 impulse, ContactPoint[] contacts)
    {
        this.thisCollider = thisCollider;
        collider = other;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
        _contacts = contacts;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The other side's transform (its body's when it has one).</summary>
    public Transform transform => collider.attachedRigidbody?.transform ?? collider.transform;

    /// <summary>The other side's body, or null.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The other side's layer.</summary>
    public int layer => collider.gameObject.layer;

    /// <summary>Velocity of the other side relative to this one at the contact, at first touch.</summary>
    public Vector3 relativeVelocity { get; }

    /// <summary>Total normal impulse (N·s) of the contact's first step, along the contact normal toward this side.</summary>
    public Vector3 impulse { get; }

    public IReadOnlyList<ContactPoint> contacts => _contacts;

    /// <summary>Number of contact points.</summary>
    public int contactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}
