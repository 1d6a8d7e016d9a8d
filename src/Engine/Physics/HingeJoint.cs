using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Calderwynfield.Engine;

/// <summary>
/// Hinges this object's body to another body (or to the world when none is set) about an axis through an anchor,
/// optionally between two angles. Doors use it.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public sealed class HingeJoint : Component
{
    [SerializeField] private Rigidbody? _connectedBody;
    [SerializeField] private Vector3 _anchor;
    [SerializeField] private Vector3 _axis = Vector3.UnitY;
    [SerializeField] private bool _useLimits;
    [SerializeField] private float _minAngle;
    [SerializeField] private float _maxAngle;
    [SerializeField] private bool _enabled = true;

    internal JHinge? Joint;
    internal Jitter2.Dynamics.RigidBody? JointBody1;
    internal Jitter2.Dynamics.RigidBody? JointBody2;
    internal bool Dirty = true;

    /// <summary>The body at the other end, or null for the world.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            MarkDirty();
        }
    }

    /// <summary>The hinge point in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            MarkDirty();
        }
    }

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 axis
    {
        get => _axis;
        set
        {
            _axis = value;
            MarkDirty();
        }
    }

    /// <summary>Whether the swing is limited to [minAngle, maxAngle] degrees from the pose at creation.</summary>
    public bool useLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            MarkDirty();
        }
    }

    public float minAngle
    {
        get => _minAngle;
        set
        {
            _minAngle = value;
            MarkDirty();
        }
    }

    public float maxAngle
    {
        get => _maxAngle;
        set
        {
            _maxAngle = value;
            MarkDirty();
        }
    }

    /// <summary>A disabled joint holds nothing.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            MarkDirty();
        }
    }

    /// <summary>The current hinge angle in degrees (0 when the joint is not active).</summary>
    public float angle
    {
        get
        {
            JitterBridge.Sync();
            return Joint is null ? 0f : Joint.HingeAngle.Angle.Degree;
        }
    }

    private void MarkDirty()
    {
        Dirty = true;
        JitterBridge.MarkDirty(this);
    }

    internal override void OnAddedInternal() => MarkDirty();

    internal override void OnActiveStateChangedInternal() => MarkDirty();

    internal override void OnRemovedInternal() => JitterBridge.RemoveJoint(this);

    protected internal override void OnCloned(Component source) => MarkDirty();

    /// <summary>Creates, keeps or removes the Jitter2 joint to match the component and its bodies.</summary>
    internal void Refresh()
    {
        var rb = IsAttached && !IsDestroyed ? GetComponent<Rigidbody>() : null;
        var live = _enabled && rb is { InWorld: true } && gameObject.activeInHierarchy && !IsDestroyed;
        var other = _connectedBody is { InWorld: true } cb ? cb.Body : null;
        if (live && _connectedBody is not null && other is null)
        {
            live = false; // the other end is not in the world yet
        }

        var b1 = live ? rb!.Body : null;
        var world = JitterBridge.World;
        var b2 = live ? other ?? world.NullBody : null;
        if (!Dirty && Joint is not null && ReferenceEquals(b1, JointBody1) && ReferenceEquals(b2, JointBody2) && b1 is not null)
        {
            return;
        }

        Dirty = false;
        Remove();
        if (!live || b1 is null || b2 is null)
        {
            return;
        }

        var tr = transform;
        var center = tr.TransformPoint(_anchor).ToJ();
        var worldAxis = Vector3.Normalize(tr.TransformDirection(_axis.LengthSquared() > 1e-12f ? _axis : Vector3.UnitY)).ToJ();
        var limit = _useLimits ? AngularLimit.FromDegree(_minAngle, _maxAngle) : AngularLimit.Full;
        Joint = new JHinge(world, b1, b2, center, worldAxis, limit, JointDrive.None);
        JointBody1 = b1;
        JointBody2 = b2;
        b1.SetActivationState(true);
    }

    internal void Remove()
    {
        if (Joint is not null)
        {
            try
            {
                if (JointBody1 is { IsValid: true })
                {
                    Joint.Remove();
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, this);
            }

            JointBody1?.SetActivationState(true);
        }

        Joint = null;
        JointBody1 = null;
        JointBody2 = null;
    }
}
