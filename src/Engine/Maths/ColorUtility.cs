namespace Calderwynfield.Engine;

/// <summary>HTML-style colour text: parsing "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and writing hex strings.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (hex digits in either case; short forms repeat each
    /// digit, so "#FFFF" is opaque white). Alpha is 1 when not given. On anything else returns false and
    /// <paramref name="color"/> is <see cref="Color.clear"/>.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = default;
        if (htmlString is null) return false;
        ReadOnlySpan<char> s = htmlString.AsSpan().Trim();
        if (s.Length < 2 || s[0] != '#') return false;
        s = s[1..];
        Span<byte> channels = stackalloc byte[4] { 0, 0, 0, 255 };
        switch (s.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < s.Length; i++)
                {
                    int d = HexDigit(s[i]);
                    if (d < 0) return false;
                    channels[i] = (byte)(d * 17);
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < s.Length / 2; i++)
                {
                    int hi = HexDigit(s[2 * i]), lo = HexDigit(s[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    channels[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        color = new Color32(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    /// <summary>"RRGGBB" in upper case, no '#', from the colour rounded to bytes.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        return $"{c.r:X2}{c.g:X2}{c.b:X2}";
    }

    /// <summary>"RRGGBBAA" in upper case, no '#', from the colour rounded to bytes.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}";
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
