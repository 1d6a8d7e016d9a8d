/*
 * Gives the maths tests assertions that allow for float rounding, with both values in the failure
 * message. The Equal overloads compare in the units of their type, while SameRotation and
 * SameAngle compare in degrees and accept different representations of one rotation or angle.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Maths;

/// <summary>Tolerant comparisons for float results.</summary>
internal static class Approx
{
    /// <summary>
    /// A difference equal to the tolerance passes. NaN on either side fails, because a comparison
    /// with NaN is false.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (±{tolerance})");

    /// <summary>
    /// The tolerance bounds the length of the error, not its components: 1e-5 off on three axes is
    /// about 1.7e-5 apart and fails at the default.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (±{tolerance})");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (±{tolerance})");

    /// <summary>
    /// Channels are checked one by one, so errors in several channels do not add up.
    /// </summary>
    public static void Equal(Color expected, Color actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual} (±{tolerance})");

    /// <summary>Same rotation (q and −q count as equal).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 1e-2f) =>
        Assert.True(Quaternion.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual}: {Quaternion.Angle(expected, actual)}° apart");

    /// <summary>Equal angles modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}°");
}
