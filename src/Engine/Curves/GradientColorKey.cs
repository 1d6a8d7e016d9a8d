/*
 * Holds one colour stop as a mutable value; Gradient keeps copies sorted by time and takes just r,
 * g and b from them.
 */
namespace Calderwynfield.Engine;

/// <summary>A colour (its alpha is ignored) at a time in [0, 1] of a <see cref="Gradient"/>.</summary>
public struct GradientColorKey : IEquatable<GradientColorKey>, ITimedKey
{
    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }

    public Color color { readonly get; set; }
    /// <summary>
    /// Setting this in an array read from Gradient.colorKeys changes a copy; assign the array back
    /// to apply and re-sort it.
    /// </summary>
    public float time { readonly get; set; }

    public readonly bool Equals(GradientColorKey other) => color == other.color && time == other.time;
    public override readonly bool Equals(object? obj) => obj is GradientColorKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(color, time);
    public static bool operator ==(GradientColorKey a, GradientColorKey b) => a.Equals(b);
    public static bool operator !=(GradientColorKey a, GradientColorKey b) => !a.Equals(b);
}
