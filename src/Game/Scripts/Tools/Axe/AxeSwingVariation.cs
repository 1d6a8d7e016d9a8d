using System.Numerics;

namespace Calderwynfield.Tools;

/// <summary>The small random spread of one swing's timing, pose and power.</summary>
public readonly record struct AxeSwingVariation(
    float WindupDurationMultiplier,
    float StrikeDurationMultiplier,
    float ReturnDurationMultiplier,
    float PowerMultiplier,
    Vector3 HitPositionOffset,
    Vector3 BladeRotationOffset,
    Vector3 BodyTiltOffset,
    Vector3 WindupPositionOffset,
    Vector3 WindupRotationOffset,
    float StickDurationMultiplier,
    float PullOutDurationMultiplier,
    float PullOutDistanceMultiplier,
    float StickJitterFrequencyMultiplier,
    Vector3 StickJitterPositionAmplitudeOffset,
    Vector3 StickJitterRotationAmplitudeOffset)
{
    /// <summary>No spread: every multiplier 1, every offset zero.</summary>
    public static AxeSwingVariation Neutral => new(1f, 1f, 1f, 1f, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero,
        1f, 1f, 1f, 1f, Vector3.Zero, Vector3.Zero);
}
