/*
 * Pins the colour types: parsing and writing HTML hex strings, conversion between float Color and
 * byte Color32, interpolation, operators and HSV conversion. Exact Assert.Equal is used where the
 * result must match to the bit or byte, and Approx where float arithmetic may leave a small error.
 */
namespace Calderwynfield.Engine.Tests.Maths;

public class ColorTests
{
    /// <summary>
    /// A short form repeats its digits, so the 8 in #0f08 becomes 0x88 = 136. A missing alpha means
    /// 255, either letter case is accepted, and surrounding spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("#FFFF", 255, 255, 255, 255)]     // four digits are #RGBA
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("#336699", 0x33, 0x66, 0x99, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData(" #abcdef ", 0xAB, 0xCD, 0xEF, 255)]
    public void Parses_html_colours(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out Color color));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)color);
    }

    /// <summary>
    /// The leading # is required, and the digit count must be 3, 4, 6 or 8.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FFFFFF")]
    [InlineData("#FF")]
    [InlineData("#FFFFF")]
    [InlineData("#FFFFFFF")]
    [InlineData("#GG0000")]
    [InlineData("#FFFFFFFFF")]
    public void Rejects_malformed_html_colours(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out Color color));
        // A failed parse still assigns the out value, so callers see Color.clear and not a
        // half-read colour.
        Assert.Equal(Color.clear, color);
    }

    [Fact]
    public void Writes_upper_case_hex()
    {
        Assert.Equal("ABCDEF", ColorUtility.ToHtmlStringRGB(new Color32(0xAB, 0xCD, 0xEF, 0x12)));
        Assert.Equal("ABCDEF12", ColorUtility.ToHtmlStringRGBA(new Color32(0xAB, 0xCD, 0xEF, 0x12)));
        // 0.5 × 255 = 127.5, which rounds up to 128 = 0x80; truncation would write 7F.
        Assert.Equal("FF8000", ColorUtility.ToHtmlStringRGB(new Color(1f, 0.5f, 0f)));
        Assert.Equal("FFFFFF00", ColorUtility.ToHtmlStringRGBA(new Color(2f, 1f, 1f, -1f))); // clamped
    }

    [Fact]
    public void Color32_round_trips_every_byte()
    {
        for (int i = 0; i < 256; i++)
        {
            // The channels run through different values at the same time, so a swapped channel
            // would show as well as a rounding loss.
            var c32 = new Color32((byte)i, (byte)(255 - i), (byte)i, (byte)(i / 2));
            Color c = c32;
            Assert.Equal(c32, (Color32)c);
        }
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_does_not()
    {
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 2f));
        Approx.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.black, Color.white, 0.5f));
        // Extrapolation leaves the 0 to 1 range: the colour channels reach 2, while alpha stays 1
        // because both ends have alpha 1.
        Approx.Equal(new Color(2f, 2f, 2f, 1f), Color.LerpUnclamped(Color.black, Color.white, 2f));
        // Alpha is interpolated with the other channels: halfway from 1 to 0 gives 0.5.
        Approx.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), Color.Lerp(Color.red, new Color(0, 0, 1, 0), 0.5f));
        // Byte interpolation rounds as well: 127.5 becomes 128.
        Assert.Equal(new Color32(128, 0, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 0, 0, 255), 0.5f));
    }

    [Fact]
    public void Operators()
    {
        Assert.Equal(new Color(0.5f, 1f, 0.25f, 0.5f), new Color(1f, 2f, 0.5f, 1f) * 0.5f);
        // Sums are not clamped, so two opaque colours add up to alpha 2.
        Assert.Equal(new Color(1f, 1f, 0f, 2f), Color.red + Color.green);
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), new Color(0.5f, 0.5f, 0.5f) * Color.red);
        Assert.Equal(0.5f, Color.white.WithAlpha(0.5f).a);
    }

    /// <summary>
    /// Hue is a fraction of a full turn, not degrees. For (0.2, 0.6, 0.4) the largest channel is
    /// green and the spread is 0.4, so hue = (2 + (0.4 − 0.2) / 0.4) / 6 = 0.41667, saturation =
    /// 0.4 / 0.6 and value = 0.6. Grey has no hue and must report 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.2f, 0.6f, 0.4f, 0.41666667f, 0.6666667f, 0.6f)]
    public void Hsv_round_trip(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out float hh, out float ss, out float vv);
        Approx.Equal(h, hh);
        Approx.Equal(s, ss);
        Approx.Equal(v, vv);
        Approx.Equal(new Color(r, g, b), Color.HSVToRGB(h, s, v));
    }

    [Fact]
    public void HSVToRGB_wraps_hue_and_can_clamp()
    {
        // Hue 1 is a full turn and lands on red again, the same as hue 0.
        Approx.Equal(Color.red, Color.HSVToRGB(1f, 1f, 1f));
        Approx.Equal(Color.HSVToRGB(0.25f, 1f, 1f), Color.HSVToRGB(1.25f, 1f, 1f));
        // With hdr off, the value 3 is limited to 1; otherwise red would come out as 3.
        Approx.Equal(new Color(1f, 0f, 0f), Color.HSVToRGB(0f, 1f, 3f, hdr: false));
    }
}
