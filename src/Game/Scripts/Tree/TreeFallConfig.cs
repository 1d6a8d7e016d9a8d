using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// How a felled upper trunk falls: its rigid body, the launch impulse and torque (stronger for a push), the contact
/// speed that counts as hitting the ground, and how flat and still it must lie, and for how long, to count as fallen.
/// </summary>
public class TreeFallConfig : ConfigAsset
{
    public float Mass = 120f;
    public float Drag = 0.15f;
    public float AngularDrag = 0.4f;
    public bool UseGravity = true;
    public CollisionDetectionMode CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
    public RigidbodyInterpolation Interpolation = RigidbodyInterpolation.Interpolate;

    /// <summary>Launch force when the launch data gives none.</summary>
    public float InitialForce = 180f;

    /// <summary>Launch torque when the launch data gives none.</summary>
    public float InitialTorque = 320f;

    public ForceMode ForceMode = ForceMode.Impulse;
    public ForceMode TorqueForceMode = ForceMode.Impulse;

    /// <summary>Launch force factor for a fall started by the player's push.</summary>
    public float PushForceMultiplier = 1.2f;

    /// <summary>Launch torque factor for a push fall.</summary>
    public float PushTorqueMultiplier = 1.15f;

    /// <summary>Share of the launch force added straight up.</summary>
    public float UpwardForceBias = 0.05f;

    /// <summary>Least relative contact speed (m/s) of a ground impact.</summary>
    public float GroundImpactMinRelativeVelocity = 2.5f;

    public float SettledLinearVelocityThreshold = 0.15f;
    public float SettledAngularVelocityThreshold = 0.15f;

    /// <summary>Seconds the trunk must stay flat and still.</summary>
    public float SettledDelay = 1f;

    /// <summary>Degrees from horizontal that still count as lying.</summary>
    public float HorizontalAngleThreshold = 20f;

    /// <summary>Keeps edited values in their ranges.</summary>
    public void Clamp()
    {
        Mass = MathF.Max(0.01f, Mass);
        Drag = MathF.Max(0f, Drag);
        AngularDrag = MathF.Max(0f, AngularDrag);
        InitialForce = MathF.Max(0f, InitialForce);
        InitialTorque = MathF.Max(0f, InitialTorque);
        PushForceMultiplier = MathF.Max(0f, PushForceMultiplier);
        PushTorqueMultiplier = MathF.Max(0f, PushTorqueMultiplier);
        UpwardForceBias = MathF.Max(0f, UpwardForceBias);
        GroundImpactMinRelativeVelocity = MathF.Max(0f, GroundImpactMinRelativeVelocity);
        SettledLinearVelocityThreshold = MathF.Max(0f, SettledLinearVelocityThreshold);
        SettledAngularVelocityThreshold = MathF.Max(0f, SettledAngularVelocityThreshold);
        SettledDelay = MathF.Max(0f, SettledDelay);
        HorizontalAngleThreshold = Math.Clamp(HorizontalAngleThreshold, 0f, 89f);
    }

    protected override void OnValidate() => Clamp();
}
