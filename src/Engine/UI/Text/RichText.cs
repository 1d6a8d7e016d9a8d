namespace Calderwynfield.Engine.UI;

/// <summary>A piece of text with one style.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Strikethrough);

/// <summary>
/// The markup texts understand when rich text is on: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) …
/// <c>&lt;/color&gt;</c> and <c>&lt;s&gt;</c> … <c>&lt;/s&gt;</c>, nestable. Any other tag, a malformed colour or a
/// closing tag with nothing open stays in the text as written. A tag left open runs to the end.
/// </summary>
public static class RichText
{
    /// <summary>Splits text into styled runs; with <paramref name="rich"/> false the text is one plain run.</summary>
    public static List<TextRun> Parse(string? text, bool rich)
    {
        var runs = new List<TextRun>();
        text ??= "";
        if (!rich)
        {
            if (text.Length > 0)
            {
                runs.Add(new TextRun(text, null, false));
            }

            return runs;
        }

        var colors = new Stack<Color>();
        var strike = 0;
        var sb = new System.Text.StringBuilder();

        void Flush()
        {
            if (sb.Length > 0)
            {
                runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, strike > 0));
                sb.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, colors, ref strike, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            sb.Append(text[i]);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text without the tags that <see cref="Parse"/> understands.</summary>
    public static string Strip(string? text, bool rich)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text, rich))
        {
            sb.Append(r.Text);
        }

        return sb.ToString();
    }

    private static bool TryApply(ReadOnlySpan<char> tag, Stack<Color> colors, ref int strike, Action flush)
    {
        if (tag.Equals("s", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            strike++;
            return true;
        }

        if (tag.Equals("/s", StringComparison.OrdinalIgnoreCase))
        {
            if (strike == 0)
            {
                return false;
            }

            flush();
            strike--;
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0)
            {
                return false;
            }

            flush();
            colors.Pop();
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"');
            if (TryParseHex(value, out var c))
            {
                flush();
                colors.Push(c);
                return true;
            }
        }

        return false;
    }

    private static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length is not (7 or 9) || s[0] != '#')
        {
            return false;
        }

        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        for (var k = 0; k < (s.Length - 1) / 2; k++)
        {
            if (!byte.TryParse(s.Slice(1 + k * 2, 2), System.Globalization.NumberStyles.HexNumber, null, out b[k]))
            {
                return false;
            }
        }

        color = new Color(b[0] / 255f, b[1] / 255f, b[2] / 255f, b[3] / 255f);
        return true;
    }
}
