using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>
/// Tuning of the first-person character: look sensitivity, move and jump speed, camera pitch limits, head motion,
/// crouching, and how the carried weight scales these. The weight curves map a carried weight of 0 (nothing) to 1
/// (the maximum) to a factor; a curve left empty gives the factor 1.
/// </summary>
public class ControlSettings : ConfigAsset
{
    /// <summary>Look sensitivity with a mouse, per axis: degrees the view turns per 100 pixels of mouse movement.</summary>
    public Vector2 MouseSensitivity = new(1f, 1f);

    /// <summary>Look sensitivity with touch input, per axis (the look joystick's output is scaled by it).</summary>
    public Vector2 MobileMouseSensitivity = new(1f, 1f);

    /// <summary>
    /// True keeps the on-screen sticks drawn on a desktop; false (the default) hides them while the keyboard and the
    /// mouse play, until a touch or a click lands on one.
    /// </summary>
    public bool KeepSticksShown;

    /// <summary>Factor of the look sensitivity over the carried weight.</summary>
    public AnimationCurve? SensitivityByWeight;

    /// <summary>Walking speed, m/s.</summary>
    public float DefaultMoveSpeed = 5f;

    /// <summary>Factor of the move speed over the carried weight.</summary>
    public AnimationCurve? SpeedByWeight;

    /// <summary>Jump speed, m/s.</summary>
    public float DefaultJump = 5f;

    /// <summary>Factor of the jump speed over the carried weight.</summary>
    public AnimationCurve? JumpByWeight;

    /// <summary>How far the camera may look down, degrees.</summary>
    public float MinPitch = -80f;

    /// <summary>How far the camera may look up, degrees.</summary>
    public float MaxPitch = 80f;

    /// <summary>The default turning speed.</summary>
    public float RotationSpeed = 0.5f;

    /// <summary>Speed of the head's floating motion: bob cycles per second of walking.</summary>
    public float HeadFloatSpeed = 1.3f;

    /// <summary>The head's height factor over the bob phase (0..1).</summary>
    public AnimationCurve? HeadBobFloatingCurve;

    /// <summary>The head's height when standing.</summary>
    public float StandHeight;

    /// <summary>The head's height when crouching.</summary>
    public float SitHeight;

    /// <summary>How long the change between standing and crouching takes, seconds.</summary>
    public float SittingDuration;

    /// <summary>Factor of the move speed while crouching (and in bushes).</summary>
    public float SittingMoveCoefficient;

    /// <summary>Factor of the crouching height over the carried weight.</summary>
    public AnimationCurve? SitHeightByWeight;

    /// <summary>The move-speed factor at a carried weight (clamped to 0..1).</summary>
    public float GetWeightSpeedCoefficient(float weight01) => Lookup(SpeedByWeight, weight01);

    /// <summary>The look-sensitivity factor at a carried weight (clamped to 0..1).</summary>
    public float GetWeightSensitivityCoefficient(float weight01) => Lookup(SensitivityByWeight, weight01);

    /// <summary>The jump-speed factor at a carried weight (clamped to 0..1).</summary>
    public float GetWeightJumpCoefficient(float weight01) => Lookup(JumpByWeight, weight01);

    /// <summary>The crouching-height factor at a carried weight (clamped to 0..1).</summary>
    public float GetWeightSitHeightCoefficient(float weight01) => Lookup(SitHeightByWeight, weight01);

    /// <summary>The curve at the clamped weight; an unset curve means no change (factor 1).</summary>
    private static float Lookup(AnimationCurve? curve, float weight01)
    {
        var w = float.IsNaN(weight01) ? 0f : Math.Clamp(weight01, 0f, 1f);
        return curve is null || curve.length == 0 ? 1f : curve.Evaluate(w);
    }
}
