using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// The arithmetic a value tween needs for one value type, resolved once per type so a running tween calls it
/// without boxing.
/// </summary>
internal abstract class ValueMath<T>
{
    public static readonly ValueMath<T>? Instance = Create();

    /// <summary>Unclamped interpolation (eases such as Back and Elastic overshoot).</summary>
    public abstract T Lerp(T a, T b, float t);

    public abstract T Add(T a, T b);

    /// <summary>The change from a to b, such that Add(a, Delta(a, b)) is b.</summary>
    public abstract T Delta(T a, T b);

    /// <summary>The change applied k times.</summary>
    public abstract T Repeat(T delta, int k);

    /// <summary>Moves an end of Euler angles so each axis turns the short way from start.</summary>
    public virtual T ShortestAngles(T start, T end) => end;

    /// <summary>The start moved by an offset (position and scale add it; rotations turn by it in degrees).</summary>
    public virtual T Offset(T start, Vector3 offset) =>
        throw new NotSupportedException($"Offset tweens are not supported for {typeof(T).Name}.");

    private static ValueMath<T>? Create()
    {
        object? m = typeof(T) == typeof(float) ? new FloatMath()
            : typeof(T) == typeof(int) ? new IntMath()
            : typeof(T) == typeof(Vector2) ? new Vector2Math()
            : typeof(T) == typeof(Vector3) ? new Vector3Math()
            : typeof(T) == typeof(Vector4) ? new Vector4Math()
            : typeof(T) == typeof(Color) ? new ColorMath()
            : typeof(T) == typeof(Quaternion) ? new QuaternionMath()
            : null;
        return m as ValueMath<T>;
    }
}

internal sealed class FloatMath : ValueMath<float>
{
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float b) => a + b;
    public override float Delta(float a, float b) => b - a;
    public override float Repeat(float delta, int k) => delta * k;
    public override float Offset(float start, Vector3 offset) => start + offset.X;
}

/// <summary>Whole steps: the interpolated value is rounded to the nearest integer.</summary>
internal sealed class IntMath : ValueMath<int>
{
    public override int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public override int Add(int a, int b) => a + b;
    public override int Delta(int a, int b) => b - a;
    public override int Repeat(int delta, int k) => delta * k;
}

internal sealed class Vector2Math : ValueMath<Vector2>
{
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Delta(Vector2 a, Vector2 b) => b - a;
    public override Vector2 Repeat(Vector2 delta, int k) => delta * k;
    public override Vector2 Offset(Vector2 start, Vector3 offset) => start + new Vector2(offset.X, offset.Y);
}

internal sealed class Vector3Math : ValueMath<Vector3>
{
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Delta(Vector3 a, Vector3 b) => b - a;
    public override Vector3 Repeat(Vector3 delta, int k) => delta * k;
    public override Vector3 Offset(Vector3 start, Vector3 offset) => start + offset;

    public override Vector3 ShortestAngles(Vector3 start, Vector3 end) => new(
        start.X + Mathf.DeltaAngle(start.X, end.X),
        start.Y + Mathf.DeltaAngle(start.Y, end.Y),
        start.Z + Mathf.DeltaAngle(start.Z, end.Z));
}

internal sealed class Vector4Math : ValueMath<Vector4>
{
    public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public override Vector4 Delta(Vector4 a, Vector4 b) => b - a;
    public override Vector4 Repeat(Vector4 delta, int k) => delta * k;
}

internal sealed class ColorMath : ValueMath<Color>
{
    public override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public override Color Add(Color a, Color b) => a + b;
    public override Color Delta(Color a, Color b) => b - a;
    public override Color Repeat(Color delta, int k) => delta * k;
}

/// <summary>Rotations: spherical interpolation; a relative end turns the start in its own frame.</summary>
internal sealed class QuaternionMath : ValueMath<Quaternion>
{
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    public override Quaternion Delta(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(a) * b);
    public override Quaternion Repeat(Quaternion delta, int k) => Quaternion.Slerp(Quaternion.Identity, delta, k);
    public override Quaternion Offset(Quaternion start, Vector3 offset) => Quaternion.Normalize(start * Quaternion.Euler(offset));
}
