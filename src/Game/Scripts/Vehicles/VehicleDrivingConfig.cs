using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// How the pickup drives and is helped out of trouble: the response of steering, throttle and brake, the push from
/// behind, and when the pickup counts as stuck and where the recovery puts it.
/// </summary>
public sealed class VehicleDrivingConfig : ConfigAsset
{
    /// <summary>Factor on the steering input.</summary>
    public float SteeringSensitivity = 1f;

    /// <summary>How fast the steering moves towards its target, in full turns of the input per second.</summary>
    public float SteeringReturnSpeed = 3f;

    /// <summary>Seconds from no throttle to full throttle.</summary>
    public float ThrottleRiseDuration = 1f;

    /// <summary>Seconds from no brake to full brake.</summary>
    public float BrakeRiseDuration = 1f;

    /// <summary>Forward speed, m/s, within which the pedals may change the direction of travel.</summary>
    public float SwitchDirectionSpeedThreshold = 0.1f;

    /// <summary>The impulse of one push from behind or in front, newton seconds.</summary>
    public float PushImpulse = 900f;

    /// <summary>Least time between two pushes, seconds of game time.</summary>
    public float PushCooldown = 1f;

    /// <summary>Pushes are refused above this speed, m/s.</summary>
    public float PushMaxSpeed = 1f;

    /// <summary>Seconds after a push until the handbrake holds again.</summary>
    public float PushHandbrakeReturnDelay = 0.35f;

    /// <summary>Height above its safe point at which a recovered pickup is put down, metres.</summary>
    public float RecoveryVerticalOffset = 2.5f;

    /// <summary>A pickup pitched further than this counts as overturned, degrees.</summary>
    public float RecoveryMaxPitch = 65f;

    /// <summary>A pickup rolled further than this counts as overturned, degrees.</summary>
    public float RecoveryMaxRoll = 65f;

    /// <summary>A pickup higher than this above the ground counts as stuck, metres.</summary>
    public float RecoveryMaxHeightAboveGround = 6f;
}
