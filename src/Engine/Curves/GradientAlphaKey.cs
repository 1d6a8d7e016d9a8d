/*
 * Holds one alpha stop as a mutable value, which Gradient copies, sorts by time through ITimedKey
 * and blends separately from its colour keys.
 */
namespace Calderwynfield.Engine;

/// <summary>An alpha value at a time in [0, 1] of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey : IEquatable<GradientAlphaKey>, ITimedKey
{
    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }

    public float alpha { readonly get; set; }
    /// <summary>
    /// Not clamped here: with keys at 0.5 and 1.5, Blend at t = 1 gives the halfway alpha.
    /// </summary>
    public float time { readonly get; set; }

    public readonly bool Equals(GradientAlphaKey other) => alpha == other.alpha && time == other.time;
    public override readonly bool Equals(object? obj) => obj is GradientAlphaKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(alpha, time);
    public static bool operator ==(GradientAlphaKey a, GradientAlphaKey b) => a.Equals(b);
    public static bool operator !=(GradientAlphaKey a, GradientAlphaKey b) => !a.Equals(b);
}
