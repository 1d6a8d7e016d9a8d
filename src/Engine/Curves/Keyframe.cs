namespace Calderwynfield.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slope (value per unit of time)
/// arriving at it and leaving it. An infinite slope makes the segment hold its start value (a step).
/// </summary>
public struct Keyframe : IEquatable<Keyframe>, ITimedKey
{
    /// <summary>A key with flat slopes.</summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    /// <summary>A key with the given slopes.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public float time { readonly get; set; }
    public float value { readonly get; set; }

    /// <summary>Slope arriving at this key from the left.</summary>
    public float inTangent { readonly get; set; }

    /// <summary>Slope leaving this key to the right.</summary>
    public float outTangent { readonly get; set; }

    public readonly bool Equals(Keyframe other) =>
        time == other.time && value == other.value && inTangent == other.inTangent && outTangent == other.outTangent;
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => $"Key(t {time}, v {value}, in {inTangent}, out {outTangent})";
}
