using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

/// <summary>The arc of a throw: a straight line from start to end lifted by a parabola of the given height.</summary>
public class MathParabola : Behaviour
{
    /// <summary>
    /// The point at <paramref name="t"/> of the arc: the straight line at clamp(t, 0, 1), raised by
    /// 4·height·t − 4·height·t² (t not clamped): 0 at both ends, <paramref name="height"/> half-way, below the line past 1.
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        var m = CWFLibrary.Mix(start, end, Mathf.Clamp01(t));
        return new Vector3(m.X, m.Y + Lift(height, t), m.Z);
    }

    /// <inheritdoc cref="Parabola(Vector3, Vector3, float, float)"/>
    public static Vector2 Parabola(Vector2 start, Vector2 end, float height, float t)
    {
        var m = CWFLibrary.Mix(start, end, Mathf.Clamp01(t));
        return new Vector2(m.X, m.Y + Lift(height, t));
    }

    private static float Lift(float height, float t) => 4f * height * t - 4f * height * t * t;
}
