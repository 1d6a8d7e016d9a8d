using System.Numerics;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>Conversions between engine values and the native library's.</summary>
internal static class RlConvert
{
    /// <summary>Engine matrices use row vectors; the native side wants the transposed layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
