using System.Text.Json.Serialization;

namespace Calderwynfield.Engine;

/// <summary>
/// A float curve through keys sorted by time: cubic Hermite between neighbouring keys, the end values
/// held outside the keyed range. No keys evaluate to 0. Serialises as <c>{"keys": [...]}</c>.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    /// <summary>A curve with no keys (evaluates to 0).</summary>
    public AnimationCurve() => _keys = [];

    /// <summary>A curve through the given keys (sorted by time here).</summary>
    public AnimationCurve(params Keyframe[] keys) => _keys = TimedKeys.Sorted(keys);

    /// <summary>
    /// The keys in time order. Reading gives a copy (changing it does not change the curve); setting copies and
    /// sorts. Use <see cref="MoveKey"/>, <see cref="AddKey(Keyframe)"/> and <see cref="RemoveKey"/> to edit.
    /// </summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = TimedKeys.Sorted(value);
    }

    /// <summary>Number of keys.</summary>
    [JsonIgnore]
    public int length => _keys.Length;

    /// <summary>Key i, read without copying the array.</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>
    /// Ease in and out from (timeStart, valueStart) to (timeEnd, valueEnd): flat slopes at both ends, so the
    /// midpoint is halfway between the values.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float span = timeEnd - timeStart;
        float slope = span != 0f ? (valueEnd - valueStart) / span : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>The value <paramref name="value"/> from timeStart to timeEnd (and, clamped, everywhere).</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>The curve's value at <paramref name="t"/>, or t itself when the curve is null or has no keys.</summary>
    public static float EvaluateOrIdentity(AnimationCurve? curve, float t) =>
        curve is null || curve._keys.Length == 0 ? t : curve.Evaluate(t);

    /// <summary>The curve's value at time t. Allocation-free.</summary>
    public float Evaluate(float t)
    {
        Keyframe[] k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        if (float.IsNaN(t)) return k[0].value;

        // Binary search for the last key with time <= t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid;
            else hi = mid;
        }
        return Hermite(in k[lo], in k[hi], t);
    }

    /// <summary>Adds a key; returns its index, or −1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = InsertionIndex(key.time);
        if (index < 0) return -1;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, index);
        next[index] = key;
        Array.Copy(_keys, index, next, index + 1, _keys.Length - index);
        _keys = next;
        return index;
    }

    /// <summary>
    /// Adds a key at (time, value) with the slope of the line through its neighbours (flat for a lone key);
    /// returns its index, or −1 when a key already sits at that time.
    /// </summary>
    public int AddKey(float time, float value)
    {
        int index = AddKey(new Keyframe(time, value));
        if (index >= 0) SetNeighbourSlope(index);
        return index;
    }

    /// <summary>Replaces key index with key, keeping the keys in time order; returns the key's new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        int at = AddKey(key);
        return at >= 0 ? at : ReplaceAtSameTime(key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var next = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, next, 0, index);
        Array.Copy(_keys, index + 1, next, index, _keys.Length - index - 1);
        _keys = next;
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float t)
    {
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float m0 = a.outTangent * span;
        float m1 = b.inTangent * span;
        if (!float.IsFinite(m0) || !float.IsFinite(m1)) return a.value;
        float s = (t - a.time) / span;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * m0
            + (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * m1;
    }

    // Index where a key at time would go; −1 when one is already there.
    private int InsertionIndex(float time)
    {
        int i = 0;
        while (i < _keys.Length && _keys[i].time < time) i++;
        if (i < _keys.Length && _keys[i].time == time) return -1;
        return i;
    }

    private int ReplaceAtSameTime(Keyframe key)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i].time != key.time) continue;
            _keys[i] = key;
            return i;
        }
        return -1;
    }

    private void SetNeighbourSlope(int i)
    {
        Keyframe k = _keys[i];
        Keyframe left = i > 0 ? _keys[i - 1] : k;
        Keyframe right = i < _keys.Length - 1 ? _keys[i + 1] : k;
        float span = right.time - left.time;
        float slope = span > 0f ? (right.value - left.value) / span : 0f;
        k.inTangent = slope;
        k.outTangent = slope;
        _keys[i] = k;
    }
}
