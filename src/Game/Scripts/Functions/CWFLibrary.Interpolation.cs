using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>
    /// The library's ease: S(S(p)) with S(x) = 3x² − 2x³ and x clamped to 0..1 before each S. It leaves and arrives
    /// with zero slope and is steeper in the middle than a single S.
    /// </summary>
    internal static float Eased(float p) => Mathf.SmoothStep(0f, 1f, Mathf.SmoothStep(0f, 1f, p));

    /// <summary>start + (end − start) × t for a t in 0..1; exactly <paramref name="end"/> at t = 1.</summary>
    internal static float Mix(float start, float end, float t) => t >= 1f ? end : start + (end - start) * t;

    /// <inheritdoc cref="Mix(float, float, float)"/>
    internal static Vector2 Mix(Vector2 start, Vector2 end, float t) => t >= 1f ? end : start + (end - start) * t;

    /// <inheritdoc cref="Mix(float, float, float)"/>
    internal static Vector3 Mix(Vector3 start, Vector3 end, float t) => t >= 1f ? end : start + (end - start) * t;

    /// <inheritdoc cref="Mix(float, float, float)"/>
    internal static Color Mix(Color start, Color end, float t) => t >= 1f ? end : start + (end - start) * t;

    /// <summary>
    /// The turn from <paramref name="from"/> to <paramref name="to"/> degrees the short way: the difference taken
    /// into 0..360, minus 360 when above 180 (350 → 10 is +20).
    /// </summary>
    internal static float ShortestTurn(float from, float to) => Mathf.DeltaAngle(from, to);

    /// <summary><see cref="ShortestTurn(float, float)"/> on each component.</summary>
    internal static Vector3 ShortestTurn(Vector3 from, Vector3 to) =>
        new(ShortestTurn(from.X, to.X), ShortestTurn(from.Y, to.Y), ShortestTurn(from.Z, to.Z));
}
