using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// How a falling trunk that got stuck (leaning, almost motionless and not flat) is helped over: when it is checked,
/// how long it must be stuck, and the growing impulse and torque of each of a few assists.
/// </summary>
public class TreeFallAssistConfig : ConfigAsset
{
    /// <summary>Seconds from the fall start to the first check.</summary>
    public float InitialCheckDelay = 0.75f;

    /// <summary>Seconds between checks (at least 0.01 is used).</summary>
    public float CheckInterval = 0.35f;

    /// <summary>Stuck time needed before an assist.</summary>
    public float StuckDetectionDelay = 0.75f;

    public float StuckLinearVelocityThreshold = 0.2f;
    public float StuckAngularVelocityThreshold = 0.2f;

    /// <summary>Force along the fall direction.</summary>
    public float AssistForce = 35f;

    /// <summary>Torque about the tipping axis.</summary>
    public float AssistTorque = 55f;

    /// <summary>Force straight down.</summary>
    public float AssistDownwardForce = 12f;

    public ForceMode AssistForceMode = ForceMode.Impulse;
    public ForceMode AssistTorqueForceMode = ForceMode.Impulse;

    /// <summary>Most assists per fall.</summary>
    public int MaxAssistAttempts = 6;

    /// <summary>Least seconds between two assists.</summary>
    public float AssistCooldown = 0.5f;

    /// <summary>Growth of force and torque per earlier attempt (at least 1 is used).</summary>
    public float AssistForceMultiplierPerAttempt = 1.15f;
}
