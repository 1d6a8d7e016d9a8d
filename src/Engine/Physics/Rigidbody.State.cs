using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

public sealed partial class Rigidbody
{
    /// <summary>Linear velocity of the centre of mass, m/s.</summary>
    public Vector3 velocity
    {
        get
        {
            JitterBridge.FlushIfDirty();
            return Body is not null ? Body.Velocity.ToN() : StoredVelocity;
        }
        set
        {
            JitterBridge.FlushIfDirty();
            StoredVelocity = value;
            if (Body is not null && Body.MotionType == MotionType.Dynamic)
            {
                Body.Velocity = value.ToJ();
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in world space, rad/s.</summary>
    public Vector3 angularVelocity
    {
        get
        {
            JitterBridge.FlushIfDirty();
            return Body is not null ? Body.AngularVelocity.ToN() : StoredAngularVelocity;
        }
        set
        {
            JitterBridge.FlushIfDirty();
            StoredAngularVelocity = value;
            if (Body is not null && Body.MotionType == MotionType.Dynamic)
            {
                Body.AngularVelocity = value.ToJ();
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position (of its transform). Setting it teleports the body; its velocity is kept.</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            transform.position = value;
            JitterBridge.Sync();
        }
    }

    /// <summary>The body's rotation. Setting it teleports the body; its velocity is kept.</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            transform.rotation = value;
            JitterBridge.Sync();
        }
    }

    /// <summary>Kinematic bodies: moves to the position over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!HasMoveTarget)
        {
            MoveTargetRotation = transform.rotation;
        }

        HasMoveTarget = true;
        MoveTargetPosition = target;
    }

    /// <summary>Kinematic bodies: turns to the rotation over the next step.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (!HasMoveTarget)
        {
            MoveTargetPosition = transform.position;
        }

        HasMoveTarget = true;
        MoveTargetRotation = Quaternion.Normalize(target);
    }

    /// <summary>Velocity of a world point fixed to the body: v + ω × (p − centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Velocity of a point given in the object's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>True while the body sleeps (also when it is not in the world).</summary>
    public bool IsSleeping()
    {
        JitterBridge.FlushIfDirty();
        return Body is null || !Body.IsActive;
    }

    /// <summary>Wakes the body (applied at the next step).</summary>
    public void WakeUp()
    {
        JitterBridge.FlushIfDirty();
        Body?.SetActivationState(true);
    }

    /// <summary>Puts the body to sleep (applied at the next step).</summary>
    public void Sleep()
    {
        JitterBridge.FlushIfDirty();
        Body?.SetActivationState(false);
    }

    /// <summary>Adds a force at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => ApplyLinear(force, mode);

    /// <summary>Adds a force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        ApplyLinear(Vector3.Transform(force, transform.rotation), mode);

    /// <summary>Adds a torque (world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => ApplyAngular(torque, mode);

    /// <summary>Adds a torque given in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        ApplyAngular(Vector3.Transform(torque, transform.rotation), mode);

    /// <summary>Adds a force at a world point: the force at the centre of mass plus the torque (p − com) × F.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        ApplyLinear(force, mode);
        ApplyAngular(Vector3.Cross(worldPosition - com, force), mode);
    }

    /// <summary>
    /// Adds a force and a torque for the next step without syncing the world first (the caller has synced this
    /// step); nothing on a body that is not dynamic.
    /// </summary>
    internal void AccumulateForceUnsynced(Vector3 force, Vector3 torque)
    {
        if (!IsFinite(force) || !IsFinite(torque) || Body is not { MotionType: MotionType.Dynamic } body)
        {
            return;
        }

        PendingForce += force;
        PendingTorque += torque;
        body.SetActivationState(true);
    }

    private bool CanTakeForces()
    {
        JitterBridge.Sync();
        return Body is not null && Body.MotionType == MotionType.Dynamic;
    }

    private void ApplyLinear(Vector3 v, ForceMode mode)
    {
        if (!IsFinite(v) || !CanTakeForces())
        {
            return;
        }

        var body = Body!;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += v;
                break;
            case ForceMode.Acceleration:
                PendingLinearDv += v;
                break;
            case ForceMode.Impulse:
                body.Velocity += (v / body.Mass).ToJ();
                break;
            case ForceMode.VelocityChange:
                body.Velocity += v.ToJ();
                break;
        }

        body.SetActivationState(true);
    }

    private void ApplyAngular(Vector3 t, ForceMode mode)
    {
        if (!IsFinite(t) || !CanTakeForces())
        {
            return;
        }

        var body = Body!;
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += t;
                break;
            case ForceMode.Acceleration:
                PendingTorque += WorldInertiaTimes(body, t);
                break;
            case ForceMode.Impulse:
                body.AngularVelocity += WorldInverseInertiaTimes(body, t).ToJ();
                break;
            case ForceMode.VelocityChange:
                body.AngularVelocity += t.ToJ();
                break;
        }

        body.SetActivationState(true);
    }

    /// <summary>I⁻¹·t with the inverse inertia turned into world axes.</summary>
    internal static Vector3 WorldInverseInertiaTimes(RigidBody body, Vector3 t)
    {
        var q = body.Orientation;
        var local = JVector.ConjugatedTransform(t.ToJ(), q);
        var inv = body.InverseInertia;
        var r = JVector.Transform(local, inv);
        return JVector.Transform(r, q).ToN();
    }

    /// <summary>I·a in world axes (solves I⁻¹·x = a through the inverse of the inverse inertia).</summary>
    private static Vector3 WorldInertiaTimes(RigidBody body, Vector3 a)
    {
        var q = body.Orientation;
        var local = JVector.ConjugatedTransform(a.ToJ(), q);
        var inv = body.InverseInertia;
        if (!JSymmetricMatrix.Inverse(inv, out var inertia))
        {
            return Vector3.Zero;
        }

        var r = JVector.Transform(local, inertia);
        return JVector.Transform(r, q).ToN();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
