/*
 * Checks gradient evaluation in blend and fixed mode, the defaults for missing keys, and a JSON
 * round trip. The evaluation and JSON tests share one three-colour gradient built by RedGreenBlue.
 * A separate helper, SampleSky, combines Lerp, Pow, SmoothStep and Clamp01 into a sky colour, so
 * that the sky test checks those functions working together against worked numbers.
 */
using System.Text.Json;
using Calderwynfield.Engine.Tests.Maths;

namespace Calderwynfield.Engine.Tests.Curves;

public class GradientTests
{
    /// <summary>
    /// The colour keys are listed out of time order on purpose: the expected values hold only if
    /// evaluation orders them by time. Alpha runs from 1 at 0.2 to 0 at 0.8, so at 0.25 a blend
    /// gives 1 - 0.05 / 0.6 = 0.9166667.
    /// </summary>
    private static Gradient RedGreenBlue(GradientMode mode) => new()
    {
        mode = mode,
        colorKeys = [new(Color.blue, 1f), new(Color.red, 0f), new(Color.green, 0.5f)],
        alphaKeys = [new(1f, 0.2f), new(0f, 0.8f)],
    };

    public static TheoryData<GradientMode, float, Color> Cases => new()
    {
        { GradientMode.Blend, 0f, new Color(1f, 0f, 0f, 1f) },
        { GradientMode.Blend, 0.25f, new Color(0.5f, 0.5f, 0f, 0.9166667f) },
        { GradientMode.Blend, 0.5f, new Color(0f, 1f, 0f, 0.5f) },
        { GradientMode.Blend, 0.75f, new Color(0f, 0.5f, 0.5f, 0.0833333f) },
        { GradientMode.Blend, 1f, new Color(0f, 0f, 1f, 0f) },
        { GradientMode.Blend, -2f, new Color(1f, 0f, 0f, 1f) },  // clamped
        { GradientMode.Blend, 3f, new Color(0f, 0f, 1f, 0f) },
        // Fixed: each key's colour holds from the previous key up to its own time.
        { GradientMode.Fixed, 0f, new Color(1f, 0f, 0f, 1f) },
        { GradientMode.Fixed, 0.25f, new Color(0f, 1f, 0f, 0f) },
        { GradientMode.Fixed, 0.5f, new Color(0f, 1f, 0f, 0f) },
        { GradientMode.Fixed, 0.51f, new Color(0f, 0f, 1f, 0f) },
        { GradientMode.Fixed, 0.1f, new Color(0f, 1f, 0f, 1f) },
        { GradientMode.Fixed, 5f, new Color(0f, 0f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate_blend_and_fixed(GradientMode mode, float t, Color expected) =>
        Approx.Equal(expected, RedGreenBlue(mode).Evaluate(t), 1e-5f);

    [Fact]
    public void Without_keys_is_opaque_white()
    {
        Assert.Equal(Color.white, new Gradient().Evaluate(0.3f));
        var onlyAlpha = new Gradient { alphaKeys = [new(0.25f, 0f)] };
        // A single key holds at every time, so its alpha of 0.25 at time 0 still applies at 0.9.
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), onlyAlpha.Evaluate(0.9f));
    }

    [Fact]
    public void Round_trips_through_json()
    {
        Gradient g = RedGreenBlue(GradientMode.Fixed);
        string json = JsonSerializer.Serialize(g);
        Gradient back = JsonSerializer.Deserialize<Gradient>(json)!;
        Assert.Equal(g.colorKeys, back.colorKeys);
        Assert.Equal(g.alphaKeys, back.alphaKeys);
        Assert.Equal(GradientMode.Fixed, back.mode);
        Assert.Equal(g.Evaluate(0.3f), back.Evaluate(0.3f));
    }

    /// <summary>The sky colour at relative height y01, built from the colour and scalar helpers.</summary>
    private static Color SampleSky(float y01, Color horizon, Color mid, Color zenith)
    {
        // The inner clamp keeps the base of Pow from going negative, which with a fractional
        // exponent would give NaN.
        Color lower = Color.Lerp(horizon, mid, Mathf.Clamp01(Mathf.Pow(Mathf.Clamp01(2f * y01), 0.8f)));
        Color upper = Color.Lerp(mid, zenith, Mathf.Clamp01(Mathf.Pow(Mathf.Clamp01(2f * (y01 - 0.5f)), 0.8f)));
        float s = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01(y01));
        // The weight runs only from 0.35 to 0.65, so both halves contribute at every height. At
        // y01 = 0.08, s is about 0.0182 and w about 0.3555.
        float w = Mathf.Clamp01(0.65f * s + 0.35f * (1f - s));
        return Color.Lerp(lower, upper, w);
    }

    private static readonly Color HorizonDay = new(0.7f, 0.85f, 1f);
    private static readonly Color MidDay = new(0.35f, 0.6f, 1f);
    private static readonly Color ZenithDay = new(0.15f, 0.45f, 0.95f);

    [Fact]
    public void Sky_sample_just_above_the_horizon()
    {
        Approx.Equal(0.2308f, Mathf.Pow(0.16f, 0.8f), 1e-4f);
        Approx.Equal(new Color(0.5235f, 0.7239f, 1f, 1f), SampleSky(0.08f, HorizonDay, MidDay, ZenithDay), 1e-4f);
        Approx.Equal(Color.Lerp(HorizonDay, MidDay, 0.35f), SampleSky(0f, HorizonDay, MidDay, ZenithDay));
        Approx.Equal(Color.Lerp(MidDay, ZenithDay, 0.65f), SampleSky(1f, HorizonDay, MidDay, ZenithDay));
    }
}
