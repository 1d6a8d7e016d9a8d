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

    /// <summary>A value for one particle; ends that are not finite numbers count as 0.</summary>
    public readonly float Pick()
    {
        float lo = float.IsFinite(min) ? min : 0f, hi = float.IsFinite(max) ? max : 0f;
        return lo == hi ? lo : Rng.Range(lo, hi);
    }

    public static implicit operator ParticleRange(float value) => new(value);
}
