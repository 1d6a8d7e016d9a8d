namespace Calderwynfield.Engine;

/// <summary>Smooth one-dimensional gradient noise in −1..1, repeatable for a given seed channel.</summary>
internal static class PerlinNoise
{
    /// <summary>Noise at x on channel <paramref name="seed"/>; 0 at whole numbers, smooth in between.</summary>
    public static float Sample(float x, int seed)
    {
        var i0 = (int)MathF.Floor(x);
        var f = x - i0;
        var g0 = Gradient(i0, seed);
        var g1 = Gradient(i0 + 1, seed);
        var n0 = g0 * f;
        var n1 = g1 * (f - 1f);
        var u = f * f * f * (f * (f * 6f - 15f) + 10f);
        // The largest value of this sum for unit gradients is 0.5; scale to about ±1.
        return (n0 + (n1 - n0) * u) * 2f;
    }

    private static float Gradient(int i, int seed)
    {
        unchecked
        {
            var h = (uint)i * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
