using System.Numerics;
using Jitter2.Dynamics;

namespace Calderwynfield.Engine;

/// <summary>
/// Puts its object (and the colliders on it and its children that have no nearer body) under the physics
/// simulation. Dynamic bodies write their pose back to the transform after each step; kinematic bodies follow their
/// transform (and its parents) every step, push dynamic bodies and raise triggers.
/// </summary>
[DisallowMultipleComponent]
public sealed partial class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private bool _massSet;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _detectCollisions = true;
    [SerializeField] private CollisionDetectionMode _collisionDetectionMode;
    [SerializeField] private RigidbodyInterpolation _interpolation;
    [SerializeField] private float _sleepThreshold = 0.005f;
    [SerializeField] private float _rollingResistance;
    [SerializeField] private float _friction = DefaultFriction;

    // ---- world state (never cloned) ----
    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new(2);
    internal bool Dirty;
    internal bool ShapesDirty;
    internal bool InWorld;
    internal bool HasConcave;
    internal bool CollidersOnOwnTransform;
    internal Vector3 LocalCom;
    internal int WrittenVersion = -1;
    internal Vector3 PendingLinearDv;
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 StoredVelocity;
    internal Vector3 StoredAngularVelocity;
    internal float DampingDt = -1f;
    internal Vector3 VelocityBeforeStep; // linear velocity as the step began, before the solver acted

    // kinematic targets and interpolation
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal Vector3 KinematicTargetCom;
    internal Quaternion KinematicTargetRotation;
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal bool InterpolationValid;
    internal Vector3 LastStepCom;
    internal JitterBridge.PlacedPose Placed;
    internal Quaternion LastStepRotation = Quaternion.Identity;

    /// <summary>The transform version at the last kinematic drive.</summary>
    internal int DrivenVersion = -1;

    /// <summary>The body slept at the last trigger check.</summary>
    internal bool AsleepAtTriggerCheck;

    private Transform? _tr;

    /// <summary>The transform, cached for the per-step scans.</summary>
    internal Transform Tr => _tr ??= transform;

    internal bool MassWasSet => _massSet;

    internal float MassValue
    {
        get => _mass;
        set => _mass = value;
    }

    /// <summary>Mass in kg. Until set, it is computed from the shapes at density 1 (a 1 m cube weighs 1 kg).</summary>
    public float mass
    {
        get
        {
            JitterBridge.FlushIfDirty();
            return _mass;
        }
        set
        {
            _mass = MathF.Max(value, 1e-7f);
            _massSet = true;
            if (Body is not null)
            {
                // Resolving the body re-places its colliders, which queues the rebuild of its mass properties.
                JitterBridge.MarkDirty(this);
            }
        }
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by 1 / (1 + drag·dt).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            DampingDt = -1f;
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            DampingDt = -1f;
        }
    }

    /// <summary>
    /// Rolling resistance, metres: how far ahead of the contact the normal force acts against rolling, so a body that
    /// rolls on what it lies on slows at about g · this / radius and stops on slopes gentler than this / radius.
    /// 0 (the default) rolls without loss, as a perfect wheel would.
    /// </summary>
    public float rollingResistance
    {
        get => _rollingResistance;
        set => _rollingResistance = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>The physics library's own sliding friction, which every body has unless told otherwise.</summary>
    public const float DefaultFriction = 0.2f;

    /// <summary>
    /// Sliding friction coefficient of the body's contacts (default <see cref="DefaultFriction"/>); where two bodies
    /// touch, the larger of their values acts.
    /// </summary>
    public float friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? MathF.Max(0f, value) : DefaultFriction;
            if (Body is not null)
            {
                Body.Friction = _friction;
            }
        }
    }

    /// <summary>Whether gravity acts on the body.</summary>
    public bool useGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value)
            {
                return; // the same again: a resting body is left asleep
            }

            _useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Kinematic bodies ignore forces and gravity and follow their transform; may be toggled at any time.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (Body is not null)
            {
                JitterBridge.ApplyMotionType(this);
            }
        }
    }

    /// <summary>Off: the body's colliders make no contacts, raise no triggers and are not hit by queries.</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value)
            {
                return;
            }

            _detectCollisions = value;
            Body?.SetActivationState(true);
        }
    }

    /// <summary>Discrete, or continuous (speculative contacts against tunnelling).</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (Body is not null)
            {
                Body.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    /// <summary>Whether the rendered pose is blended between the last two steps.</summary>
    public RigidbodyInterpolation interpolation
    {
        get => _interpolation;
        set
        {
            _interpolation = value;
            InterpolationValid = false;
        }
    }

    /// <summary>
    /// Mass-normalised kinetic energy below which the body may sleep (default 0.005); 0 keeps it awake for good.
    /// </summary>
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = MathF.Max(0f, value);
            if (Body is not null)
            {
                JitterBridge.ApplySleepThreshold(this);
            }
        }
    }

    /// <summary>The centre of mass in the object's local space (unscaled, relative to the transform's axes).</summary>
    public Vector3 centerOfMass
    {
        get
        {
            JitterBridge.FlushIfDirty();
            return LocalCom;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            JitterBridge.Sync();
            return Body is not null ? Body.Position.ToN() : transform.position + Vector3.Transform(LocalCom, transform.rotation);
        }
    }

    internal override void OnAddedInternal() => JitterBridge.MarkDirty(this);

    internal override void OnActiveStateChangedInternal() => JitterBridge.MarkDirty(this);

    internal override void OnRemovedInternal() => JitterBridge.RemoveRigidbody(this);

    protected internal override void OnCloned(Component source) => JitterBridge.MarkDirty(this);
}
