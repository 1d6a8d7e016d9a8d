namespace Calderwynfield.Engine;

/// <summary>A start value: a constant, or a fresh random pick between two numbers for every particle.</summary>
[Serializable]
public struct ParticleRange
{
    /// <summary>The low end (the value itself when constant).</summary>
    public float min;

    /// <summary>The high end (equal to <see cref="min"/> when constant).</summary>
    public float max;

    /// <summary>A constant.</summary>
    public ParticleRange(float value)
    {
        min = value;
        max = value;
    }

    /// <summary>A random value between two ends.</summary>
    public ParticleRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>The constant (or the low end).</summary>
    public readonly float constant => min;

    /// <summary>A value for one particle.</summary>
    public readonly float Pick() => min == max ? min : Rng.Range(min, max);

    public static implicit operator ParticleRange(float value) => new(value);
}
