using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>Measures text with the real glyphs of the atlas (needs the window's GL context).</summary>
internal sealed class RaylibFontMetrics(GlyphAtlas atlas) : IFontMetrics
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeightRatio = 1.2f;

    public float GetAdvance(Engine.Font font, int codepoint, float fontSize) => atlas.Advance(font, codepoint, fontSize);

    public float GetLineHeight(Engine.Font font, float fontSize) => fontSize * LineHeightRatio;
}
