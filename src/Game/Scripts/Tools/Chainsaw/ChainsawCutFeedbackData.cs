/*
 * Carries the result of one cutting tick as a read-only value, with its numbers brought into range
 * once, in the constructor.
 */
using System.Numerics;

namespace Calderwynfield.Tools;

/// <summary>What one damage tick that removed wood did, for the saw's feedback.</summary>
public readonly struct ChainsawCutFeedbackData
{
    public Vector3 WorldPosition { get; }
    public float AppliedDamageAmount { get; }
    public int AffectedSegmentsCount { get; }
    public float FuelNormalized { get; }
    public float CutProgress01 { get; }

    public ChainsawCutFeedbackData(Vector3 worldPosition, float appliedDamageAmount, int affectedSegmentsCount, float fuelNormalized, float cutProgress01)
    {
        WorldPosition = worldPosition;
        // Out-of-range input is clamped, not refused: -3 segments become 0 and a fuel of 1.2
        // becomes 1. A default value skips this but is all zeros, also in range.
        AppliedDamageAmount = MathF.Max(appliedDamageAmount, 0f);
        AffectedSegmentsCount = Math.Max(affectedSegmentsCount, 0);
        FuelNormalized = Math.Clamp(fuelNormalized, 0f, 1f);
        CutProgress01 = Math.Clamp(cutProgress01, 0f, 1f);
    }
}
