namespace Calderwynfield.Engine.UI;

/// <summary>One placed glyph: its codepoint, its cell (pen position to advance, line top to line bottom) and its markup colour.</summary>
public readonly record struct TextGlyph(int Codepoint, Rect Cell, Color? Color);

/// <summary>The settings a layout depends on.</summary>
public readonly record struct TextSettings(
    Font Font,
    float FontSize,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    float LineSpacing,
    bool RichText);

/// <summary>The result of laying out a text in a rectangle.</summary>
public sealed class TextLayoutResult
{
    public readonly List<TextGlyph> Glyphs = new();

    /// <summary>Strike-through bars, in local space.</summary>
    public readonly List<Rect> Strikes = new();

    /// <summary>Number of lines laid out (including ones truncated away).</summary>
    public int LineCount;

    /// <summary>Widest line and the height of all lines.</summary>
    public float Width;

    public float Height;

    public float FontSize;

    public float LineHeight;
}

/// <summary>
/// Breaks text into lines (at "\n", and at the right edge after a blank or, in a word wider than the rectangle,
/// anywhere) and places the glyphs in a rectangle by alignment. Chinese and Japanese text also breaks between
/// any two characters (<see cref="CanBreakBetween"/>), except that closing punctuation and small kana never start
/// a line and opening brackets never end one; Korean breaks at blanks, as the Latin scripts do.
/// </summary>
public static class TextLayout
{
    private readonly record struct Item(int Codepoint, float Advance, Color? Color, bool Strike);

    /// <summary>Characters that never start a line: closing brackets and quotes, stops and commas, small kana, iteration and prolonged sound marks.</summary>
    private const string NoLineStart =
        ")]},.:;!?%»" + "、。，．：；！？）］｝」』】〕〉》〗〙〛｠’”・ー゠〜～ゝゞヽヾ々〻‥…‼⁇⁈⁉゛゜" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ" + "｡｣､･ｰｧｨｩｪｫｬｭｮｯﾞﾟ";

    /// <summary>Characters that never end a line: opening brackets and quotes.</summary>
    private const string NoLineEnd = "([{«" + "（［｛「『【〔〈《〖〘〚｟‘“" + "｢";

    /// <summary>True for wide East Asian codepoints (measured double width by the fixed metrics).</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>
    /// True for the characters of Chinese and Japanese (ideographs, kana, their punctuation, full-width forms), which
    /// a line may break before or after without a blank. Hangul is not among them: Korean puts blanks between words.
    /// </summary>
    public static bool BreaksAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x312F or >= 0x3190 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xA000 and <= 0xA4CF
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF01 and <= 0xFF9F or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;

    /// <summary>
    /// True when a line may break between two characters that have no blank between them: one of them is Chinese
    /// or Japanese, the second may start a line and the first may end one. (After a blank a line may always break.)
    /// </summary>
    public static bool CanBreakBetween(int before, int after) =>
        (BreaksAnywhere(before) || BreaksAnywhere(after)) && !IsBlank(after) && !IsBlank(before)
        && !In(NoLineStart, after) && !In(NoLineEnd, before);

    private static bool IsBlank(int cp) => cp is ' ' or '\t' or '\n' or '\r' or 0x3000;

    private static bool In(string set, int cp) => cp <= char.MaxValue && set.Contains((char)cp, StringComparison.Ordinal);

    /// <summary>Lays out <paramref name="text"/> in <paramref name="rect"/> (local space, +Y up).</summary>
    public static TextLayoutResult Build(string? text, TextSettings s, Rect rect, IFontMetrics metrics, TextLayoutResult? into = null)
    {
        var result = into ?? new TextLayoutResult();
        result.Glyphs.Clear();
        result.Strikes.Clear();
        result.FontSize = s.FontSize;
        var lineHeight = metrics.GetLineHeight(s.Font, s.FontSize);
        var step = lineHeight * (s.LineSpacing > 0f ? s.LineSpacing : 1f);
        result.LineHeight = lineHeight;

        var items = new List<Item>();
        foreach (var run in RichText.Parse(text, s.RichText))
        {
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                var adv = cp is '\n' or '\r' ? 0f : metrics.GetAdvance(s.Font, cp, s.FontSize);
                items.Add(new Item(cp, adv, run.Color, run.Strikethrough));
            }
        }

        var lines = BreakLines(items, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity);
        result.LineCount = lines.Count;
        var visible = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && rect.height > 0f)
        {
            visible = 0;
            while (visible < lines.Count && visible * step + lineHeight <= rect.height + 1e-3f)
            {
                visible++;
            }
        }

        var total = lines.Count == 0 ? 0f : (lines.Count - 1) * step + lineHeight;
        var shown = visible == 0 ? 0f : (visible - 1) * step + lineHeight;
        result.Height = total;
        var col = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.yMax - (rect.height - shown) * 0.5f,
            _ => rect.yMin + shown,
        };

        for (var li = 0; li < lines.Count; li++)
        {
            var (start, end) = lines[li];
            var width = LineWidth(items, start, end);
            result.Width = MathF.Max(result.Width, width);
            if (li >= visible)
            {
                continue;
            }

            var x = col switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - width) * 0.5f,
                _ => rect.xMax - width,
            };
            var lineTop = top - li * step;
            float strikeStart = 0f, strikeEnd = 0f;
            var striking = false;
            for (var k = start; k < end; k++)
            {
                var it = items[k];
                if (it.Codepoint is '\n' or '\r')
                {
                    continue;
                }

                result.Glyphs.Add(new TextGlyph(it.Codepoint, new Rect(x, lineTop - lineHeight, it.Advance, lineHeight), it.Color));
                if (it.Strike)
                {
                    if (!striking)
                    {
                        striking = true;
                        strikeStart = x;
                    }

                    strikeEnd = x + it.Advance;
                }
                else if (striking)
                {
                    AddStrike(result, strikeStart, strikeEnd, lineTop, lineHeight, s.FontSize);
                    striking = false;
                }

                x += it.Advance;
            }

            if (striking)
            {
                AddStrike(result, strikeStart, strikeEnd, lineTop, lineHeight, s.FontSize);
            }
        }

        return result;
    }

    /// <summary>The size the text needs: widest line (no wrapping) and the height of all lines.</summary>
    public static (float width, float height) Measure(string? text, TextSettings s, IFontMetrics metrics, float wrapWidth = float.PositiveInfinity)
    {
        var r = Build(text, s with { VerticalOverflow = VerticalWrapMode.Overflow, HorizontalOverflow = float.IsInfinity(wrapWidth) ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap },
            new Rect(0f, 0f, float.IsInfinity(wrapWidth) ? 0f : wrapWidth, 0f), metrics);
        return (r.Width, r.Height);
    }

    private static void AddStrike(TextLayoutResult r, float x0, float x1, float lineTop, float lineHeight, float size)
    {
        var thickness = MathF.Max(1f, size * 0.07f);
        var mid = lineTop - lineHeight * 0.55f;
        r.Strikes.Add(new Rect(x0, mid - thickness * 0.5f, x1 - x0, thickness));
    }

    private static float LineWidth(List<Item> items, int start, int end)
    {
        // Trailing blanks do not count toward alignment.
        while (end > start && items[end - 1].Codepoint is ' ' or '\n' or '\r')
        {
            end--;
        }

        var w = 0f;
        for (var k = start; k < end; k++)
        {
            w += items[k].Advance;
        }

        return w;
    }

    private static List<(int start, int end)> BreakLines(List<Item> items, float maxWidth)
    {
        var lines = new List<(int, int)>();
        var start = 0;
        var width = 0f;
        var lastBreak = -1; // index after which a break may go
        for (var i = 0; i < items.Count; i++)
        {
            var cp = items[i].Codepoint;
            if (cp == '\n')
            {
                lines.Add((start, i + 1));
                start = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }

            if (!IsBlank(cp) && width + items[i].Advance > maxWidth + 1e-3f && i > start)
            {
                // Break after the last break opportunity; a word wider than the line breaks before this glyph.
                var breakAt = lastBreak >= start ? lastBreak + 1 : i;

                lines.Add((start, breakAt));
                start = breakAt;
                width = 0f;
                for (var k = start; k < i; k++)
                {
                    width += items[k].Advance;
                }

                lastBreak = -1;
            }

            width += items[i].Advance;
            if (IsBlank(cp) || (i + 1 < items.Count && CanBreakBetween(cp, items[i + 1].Codepoint)))
            {
                lastBreak = i;
            }
        }

        if (start < items.Count || lines.Count == 0 && items.Count > 0)
        {
            lines.Add((start, items.Count));
        }
        else if (items.Count > 0 && items[^1].Codepoint == '\n')
        {
            lines.Add((items.Count, items.Count));
        }

        return lines;
    }
}
