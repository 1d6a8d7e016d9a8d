namespace Calderwynfield.Engine.UI;

/// <summary>Measures glyphs for text layout. The desktop host installs one backed by the real fonts.</summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after the codepoint at the font size, in canvas units.</summary>
    float GetAdvance(Font font, int codepoint, float fontSize);

    /// <summary>The distance between two baselines at the font size (line spacing 1).</summary>
    float GetLineHeight(Font font, float fontSize);
}

/// <summary>
/// Headless measuring: every glyph is <see cref="AdvanceRatio"/> × size wide (wide CJK glyphs twice that) and
/// a line is <see cref="LineHeightRatio"/> × size high, so layouts are predictable in tests.
/// </summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    public float AdvanceRatio { get; init; } = 0.5f;

    public float LineHeightRatio { get; init; } = 1.2f;

    public float GetAdvance(Font font, int codepoint, float fontSize) =>
        fontSize * AdvanceRatio * (TextLayout.IsWide(codepoint) ? 2f : 1f);

    public float GetLineHeight(Font font, float fontSize) => fontSize * LineHeightRatio;
}

/// <summary>The font metrics text layout uses.</summary>
public static class FontMetrics
{
    private static IFontMetrics _current = new FixedAdvanceFontMetrics();

    static FontMetrics() => EngineReset.Register(static () => _current = new FixedAdvanceFontMetrics());

    /// <summary>The installed measurer (fixed-advance by default). Texts re-lay out when it changes.</summary>
    public static IFontMetrics current
    {
        get => _current;
        set
        {
            _current = value ?? new FixedAdvanceFontMetrics();
            Version++;
        }
    }

    internal static int Version { get; private set; }

    /// <summary>Lays texts out again: the installed measurer now gives other advances (its fonts changed).</summary>
    internal static void GlyphsChanged() => Version++;
}
