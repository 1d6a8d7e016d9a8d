using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>How branches break: what they break against, the body and push of a broken branch, and how it sinks away.</summary>
public class TreeBranchConfig : ConfigAsset
{
    /// <summary>Margin added on every side of the branch's trigger box in the overlap checks.</summary>
    public float FallBreakOverlapPadding = 0.05f;

    /// <summary>What a branch may break against.</summary>
    public LayerMask FallBreakLayerMask = ~0;

    /// <summary>Names the layer a broken branch moves to (its highest selected layer).</summary>
    public LayerMask BrokenBranchLayer = 0;

    /// <summary>Body mass of a broken branch.</summary>
    public float Mass = 6f;

    public float Drag = 2f;
    public float AngularDrag = 1f;

    /// <summary>Impulse away from the breaking source.</summary>
    public float DetachImpulse = 2.5f;

    /// <summary>Upward impulse.</summary>
    public float DetachUpImpulse = 1.25f;

    /// <summary>Scale of a random horizontal impulse.</summary>
    public float RandomHorizontalImpulse = 1.1f;

    /// <summary>Scale of a random torque.</summary>
    public float RandomTorqueImpulse = 2f;

    public ForceMode DetachForceMode = ForceMode.Impulse;
    public CollisionDetectionMode CollisionDetectionMode = CollisionDetectionMode.Discrete;
    public RigidbodyInterpolation Interpolation = RigidbodyInterpolation.None;

    /// <summary>Seconds a broken branch lies as a body before it sinks.</summary>
    public float PhysicsLifetime = 6f;

    /// <summary>Seconds to sink.</summary>
    public float SinkDuration = 1.5f;

    /// <summary>How far it sinks.</summary>
    public float SinkDistance = 0.6f;
}
