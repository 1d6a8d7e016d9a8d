namespace Calderwynfield.Engine;

/// <summary>
/// A colour ramp over [0, 1]: colour keys give r, g, b and alpha keys give a, each sorted by time.
/// Outside the keys the end keys hold; with no colour keys the colour is white, with no alpha keys alpha is 1.
/// Serialises as <c>{"colorKeys": [...], "alphaKeys": [...], "mode": 0}</c>.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    /// <summary>Blend or Fixed.</summary>
    public GradientMode mode { get; set; } = GradientMode.Blend;

    /// <summary>Colour keys in time order. Reading gives a copy; setting copies and sorts.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = TimedKeys.Sorted(value);
    }

    /// <summary>Alpha keys in time order. Reading gives a copy; setting copies and sorts.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = TimedKeys.Sorted(value);
    }

    /// <summary>Sets both key lists.</summary>
    public void SetKeys(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        _colorKeys = TimedKeys.Sorted(colorKeys);
        _alphaKeys = TimedKeys.Sorted(alphaKeys);
    }

    /// <summary>The colour at time t (clamped to [0, 1]). Allocation-free.</summary>
    public Color Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        float r = 1f, g = 1f, b = 1f, a = 1f;

        GradientColorKey[] ck = _colorKeys;
        if (ck.Length > 0)
        {
            int i = TimedKeys.Segment(ck, t);
            Color c;
            if (i < 0) c = ck[0].color;
            else if (i >= ck.Length - 1) c = ck[^1].color;
            else if (mode == GradientMode.Fixed) c = t <= ck[i].time ? ck[i].color : ck[i + 1].color;
            else c = Color.LerpUnclamped(ck[i].color, ck[i + 1].color, Fraction(ck[i].time, ck[i + 1].time, t));
            r = c.r; g = c.g; b = c.b;
        }

        GradientAlphaKey[] ak = _alphaKeys;
        if (ak.Length > 0)
        {
            int i = TimedKeys.Segment(ak, t);
            if (i < 0) a = ak[0].alpha;
            else if (i >= ak.Length - 1) a = ak[^1].alpha;
            else if (mode == GradientMode.Fixed) a = t <= ak[i].time ? ak[i].alpha : ak[i + 1].alpha;
            else a = Mathf.LerpUnclamped(ak[i].alpha, ak[i + 1].alpha, Fraction(ak[i].time, ak[i + 1].time, t));
        }
        return new Color(r, g, b, a);
    }

    private static float Fraction(float t0, float t1, float t) => t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
}
