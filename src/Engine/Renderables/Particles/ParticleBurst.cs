namespace Calderwynfield.Engine;

/// <summary>A number of particles emitted at once at a time into the cycle, optionally repeated.</summary>
[Serializable]
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle of the first burst.</summary>
    public float time;

    /// <summary>Particles per burst (a random count between the ends when they differ).</summary>
    public int minCount;

    /// <summary>See <see cref="minCount"/>.</summary>
    public int maxCount;

    /// <summary>Bursts per cycle (at least 1).</summary>
    public int cycleCount;

    /// <summary>Seconds between repeated bursts.</summary>
    public float repeatInterval;

    /// <summary>A single burst of <paramref name="count"/> particles at <paramref name="time"/>.</summary>
    public ParticleBurst(float time, int count)
        : this(time, count, count, 1, 0.01f)
    {
    }

    /// <summary>A burst of a random count, repeated <paramref name="cycleCount"/> times every <paramref name="repeatInterval"/> seconds.</summary>
    public ParticleBurst(float time, int minCount, int maxCount, int cycleCount, float repeatInterval)
    {
        this.time = time;
        this.minCount = minCount;
        this.maxCount = maxCount;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }

    internal readonly int PickCount()
    {
        int lo = Math.Max(0, Math.Min(minCount, maxCount)), hi = Math.Max(0, Math.Max(minCount, maxCount));
        return lo == hi ? lo : Rng.Range(lo, hi + 1);
    }
}
