/*
 * Supplies the numbers for one axe swing as plain public fields with defaults; it has no methods,
 * so the code that plays the swing does the arithmetic. Hit stop, stick, pull-out, penetration,
 * contact inset and camera shake share a pattern: a base value, one multiplier for resistance, one
 * for cut depth, and a minimum and maximum for the result. The swing variation fields at the end
 * hold the spread for base values declared further up, so change the two together.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The tuning of the axe's procedural swing: the idle pose in the hand, the windup, strike and impact phases, the
/// values the wood's resistance and the cut depth scale, the camera jolt and the random spread of every swing.
/// Durations are seconds, distances world units, angles degrees; a range (a, b) is drawn uniformly, a random
/// vector r between −r and +r on each axis.
/// </summary>
public sealed class AxeAnimationConfig : ConfigAsset
{
    public const string DefaultId = "AxeAnimation";

    // Idle follow and pose
    public float FollowPositionSmoothTime = 0.08f;
    /// <summary>
    /// Has its own smooth time, so rotation can be made to lag more or less than position without
    /// touching the other.
    /// </summary>
    public float FollowRotationSmoothTime = 0.08f;
    public Vector3 IdleLocalPosition = new(0.35f, -0.35f, 0.55f);
    public Vector3 IdleLocalRotation = new(10f, 25f, -15f);

    // Windup
    public float WindupDuration = 0.22f;
    /// <summary>
    /// The curves run from (0, 0) to (1, 1), so they shape progress within a phase and leave its
    /// length to the duration field. They are nullable, so a reader must cope with a missing curve.
    /// </summary>
    public AnimationCurve? WindupPositionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve? WindupRotationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Vector3 WindupLocalOffset = new(0.12f, 0.08f, -0.18f);
    public Vector3 WindupLocalRotationOffset = new(-18f, -22f, 12f);

    // Strike
    public float StrikeDuration = 0.18f;
    public AnimationCurve? StrikePositionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve? StrikeRotationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float TargetTrackingDuration = 0.12f;
    public float StrikePenetrationDistance = 0.015f;
    public float StrikePenetrationResistanceMultiplier = 0.1f;
    public float StrikePenetrationCutDepthMultiplier = 0.15f;
    /// <summary>
    /// The bounds must enclose the base distance, as they do here: 0.005 ≤ 0.015 ≤ 0.03.
    /// </summary>
    public float StrikePenetrationMinDistance = 0.005f;
    public float StrikePenetrationMaxDistance = 0.03f;
    /// <summary>
    /// A fraction, not seconds, so it keeps its place when the strike duration varies: 0.92 of 0.18
    /// s is about 0.166 s.
    /// </summary>
    public float StrikeHitApplyNormalizedTime = 0.92f;

    // Hit pose
    public Vector3 TargetBladeRotationOffset = new(0f, 90f, 0f);
    public Vector3 TargetBodyTiltOffset = new(10f, 0f, 0f);
    public Vector3 LyingTargetBladeRotationOffset = new(0f, 90f, 0f);
    /// <summary>
    /// Differs from the standing tilt only by 12 degrees about Y.
    /// </summary>
    public Vector3 LyingTargetBodyTiltOffset = new(10f, 12f, 0f);

    // Hit stop
    public float HitStopDuration = 0.05f;
    public float HitStopResistanceMultiplier = 0.25f;
    public float HitStopCutDepthMultiplier = 0.25f;
    public float HitStopMinDuration = 0.02f;
    public float HitStopMaxDuration = 0.12f;

    // Contact inset
    public float ContactInsetDistance = 0.04f;
    public float ContactInsetResistanceMultiplier = 0.2f;
    public float ContactInsetCutDepthMultiplier = 0.25f;
    public float ContactInsetMinDistance = 0.01f;
    public float ContactInsetMaxDistance = 0.06f;

    // Stick
    public float StickDuration = 0.1f;
    public float StickResistanceMultiplier = 0.35f;
    public float StickCutDepthMultiplier = 0.45f;
    public float StickMinDuration = 0.04f;
    public float StickMaxDuration = 0.22f;
    public Vector3 StickJitterPositionAmplitude = new(0.002f, 0.002f, 0.002f);
    public Vector3 StickJitterRotationAmplitude = new(0.5f, 0.5f, 0.5f);
    public float StickJitterFrequency = 18f;

    // Pull-out
    public float PullOutDuration = 0.1f;
    public float PullOutDistance = 0.04f;
    public float PullOutResistanceMultiplier = 0.3f;
    public float PullOutCutDepthMultiplier = 0.4f;
    /// <summary>
    /// These bounds are for the duration; the pull-out distance has none, and neither has the micro
    /// bounce below.
    /// </summary>
    public float PullOutMinDuration = 0.05f;
    public float PullOutMaxDuration = 0.22f;
    public AnimationCurve? PullOutPositionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve? PullOutRotationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    // Micro bounce
    public float MicroBounceDistance = 0.025f;
    public float MicroBounceResistanceMultiplier = 0.1f;
    public float MicroBounceCutDepthMultiplier = 0.1f;

    // Return and cancel
    public float ReturnDuration = 0.2f;
    public AnimationCurve? ReturnPositionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve? ReturnRotationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float CancelReturnDuration = 0.14f;
    public float TargetLossGraceTime = 0.08f;

    // Camera impact
    public float BaseCameraShakeForce = 1f;
    public float CameraShakeForceFromAxePower = 0.5f;
    public float CameraShakeResistanceMultiplier = 0.35f;
    public float CameraShakeCutDepthMultiplier = 0.2f;
    public float CameraShakeMinForce = 0.2f;
    public float CameraShakeMaxForce = 3f;

    // Hit orientation
    public float MaxNormalYawOffset = 18f;
    public float MaxNormalPitchOffset = 10f;
    /// <summary>
    /// Has no initialiser, so it starts at 0 degrees, against 30 for the mini chop.
    /// </summary>
    public float StandingTrunkHitAngle;
    public float MiniChopHitAngle = 30f;

    // Swing variation
    public Vector2 WindupDurationMultiplierRange = new(0.95f, 1.05f);
    /// <summary>
    /// Centred on 1, so the average swing keeps its tuned length: 0.18 s varies between 0.171 and
    /// 0.189 s.
    /// </summary>
    public Vector2 StrikeDurationMultiplierRange = new(0.95f, 1.05f);
    public Vector2 ReturnDurationMultiplierRange = new(0.95f, 1.05f);
    /// <summary>
    /// Smaller than each component of WindupLocalOffset, so the spread cannot flip its direction: x
    /// stays within 0.10 to 0.14.
    /// </summary>
    public Vector3 WindupPositionRandom = new(0.02f, 0.02f, 0.02f);
    public Vector3 WindupRotationRandom = new(3f, 3f, 3f);
    public Vector3 HitPositionOffsetRandom = new(0.01f, 0.01f, 0.01f);
    /// <summary>
    /// Only Z is spread, by up to 3 degrees either way; X and Y stay at 0.
    /// </summary>
    public Vector3 BladeRotationRandom = new(0f, 0f, 3f);
    public Vector3 BodyTiltRandom = new(3f, 3f, 3f);
    public Vector2 PowerMultiplierRange = new(0.97f, 1.03f);
    public Vector2 StickDurationMultiplierRange = new(0.95f, 1.05f);
    /// <summary>
    /// A quarter of the base amplitude of 0.002, which gives 0.0015 to 0.0025 when added to it.
    /// </summary>
    public Vector3 StickJitterPositionAmplitudeRandom = new(0.0005f, 0.0005f, 0.0005f);
    public Vector3 StickJitterRotationAmplitudeRandom = new(0.15f, 0.15f, 0.15f);
    public Vector2 StickJitterFrequencyMultiplierRange = new(0.95f, 1.05f);
    public Vector2 PullOutDurationMultiplierRange = new(0.95f, 1.05f);
    public Vector2 PullOutDistanceMultiplierRange = new(0.95f, 1.05f);
}
