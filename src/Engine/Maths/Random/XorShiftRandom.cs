namespace Calderwynfield.Engine;

/// <summary>
/// The default <see cref="IRandom"/>: xorshift128+ seeded through splitmix64. Fast, allocation-free and the
/// same sequence for the same seed on every machine.
/// </summary>
public sealed class XorShiftRandom : IRandom
{
    private const float MaxFloatStep = 16777215f; // 2^24 − 1: the 24-bit draw maps onto [0, 1] inclusive

    private ulong _s0;
    private ulong _s1;

    /// <summary>A generator with the given seed.</summary>
    public XorShiftRandom(int seed)
    {
        ulong sm = unchecked((ulong)(long)seed);
        _s0 = SplitMix(ref sm);
        _s1 = SplitMix(ref sm);
        if ((_s0 | _s1) == 0) _s1 = 1; // the all-zero state would repeat zeros forever
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextULong()
    {
        ulong x = _s0;
        ulong y = _s1;
        _s0 = y;
        x ^= x << 23;
        _s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return unchecked(_s1 + y);
    }

    /// <inheritdoc/>
    public float NextFloat() => (NextULong() >> 40) / MaxFloatStep;

    /// <inheritdoc/>
    public int NextInt(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong range = (ulong)((long)maxExclusive - minInclusive);
        // Reject the top sliver of the 64-bit range so every result is equally likely.
        ulong limit = ulong.MaxValue - ulong.MaxValue % range;
        ulong x;
        do x = NextULong(); while (x >= limit);
        return (int)(minInclusive + (long)(x % range));
    }

    private static ulong SplitMix(ref ulong state)
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
