namespace Calderwynfield.Engine;

/// <summary>A colour of four bytes, red, green, blue and alpha, each 0..255.</summary>
public struct Color32 : IEquatable<Color32>
{
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public byte r { readonly get; set; }
    public byte g { readonly get; set; }
    public byte b { readonly get; set; }
    public byte a { readonly get; set; }

    /// <summary>Blends every channel; t clamped to [0, 1], each channel rounded to the nearest byte.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Blends every channel with no clamping of t; channels are clamped to 0..255.</summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        ToByte(a.r + (b.r - a.r) * t), ToByte(a.g + (b.g - a.g) * t),
        ToByte(a.b + (b.b - a.b) * t), ToByte(a.a + (b.a - a.a) * t));

    /// <summary>Each channel × 255, clamped to 0..255 and rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(
        ToByte(c.r * 255f), ToByte(c.g * 255f), ToByte(c.b * 255f), ToByte(c.a * 255f));

    /// <summary>Each channel / 255.</summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    private static byte ToByte(float v)
    {
        if (!(v > 0f)) return 0;
        if (v >= 255f) return 255;
        return (byte)MathF.Round(v, MidpointRounding.AwayFromZero);
    }

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
