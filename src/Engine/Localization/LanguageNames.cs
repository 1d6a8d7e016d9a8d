/*
 * Maps a locale name to an English language name. FromLocale strips any encoding or modifier
 * suffix, splits the rest into subtags and looks up the first one in a table. Only Chinese needs
 * the later subtags, which the Chinese method examines. Input that is blank or not in the table
 * gives "Unknown" rather than an exception.
 */
namespace Calderwynfield.Engine;

/// <summary>
/// English names of languages from locale names such as "ru_RU.UTF-8", "pt-BR", "zh_TW" or "zh-Hans-CN".
/// Chinese is split by script, or else by region, into "Chinese Simplified" and "Chinese Traditional".
/// </summary>
internal static class LanguageNames
{
    public const string Unknown = "Unknown";

    /// <summary>
    /// Keys match in any letter case. Several codes may share a name, as "he" and "iw" do.
    /// FromLocale compares against the value "Chinese", so changing that text here alone would turn
    /// off the script and region split.
    /// </summary>
    private static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["az"] = "Azerbaijani", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["bn"] = "Bengali", ["bs"] = "Bosnian", ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish",
        ["de"] = "German", ["el"] = "Greek", ["en"] = "English", ["es"] = "Spanish", ["et"] = "Estonian",
        ["eu"] = "Basque", ["fa"] = "Persian", ["fi"] = "Finnish", ["fil"] = "Filipino", ["fo"] = "Faroese",
        ["fr"] = "French", ["ga"] = "Irish", ["gl"] = "Galician", ["he"] = "Hebrew", ["iw"] = "Hebrew",
        ["hi"] = "Hindi", ["hr"] = "Croatian", ["hu"] = "Hungarian", ["hy"] = "Armenian", ["id"] = "Indonesian",
        ["in"] = "Indonesian", ["is"] = "Icelandic", ["it"] = "Italian", ["ja"] = "Japanese", ["ka"] = "Georgian",
        ["kk"] = "Kazakh", ["ko"] = "Korean", ["ky"] = "Kyrgyz", ["lt"] = "Lithuanian", ["lv"] = "Latvian",
        ["mk"] = "Macedonian", ["mn"] = "Mongolian", ["ms"] = "Malay", ["nb"] = "Norwegian", ["nn"] = "Norwegian",
        ["no"] = "Norwegian", ["nl"] = "Dutch", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian",
        ["ru"] = "Russian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["sq"] = "Albanian", ["sr"] = "Serbian",
        ["sv"] = "Swedish", ["sw"] = "Swahili", ["ta"] = "Tamil", ["th"] = "Thai", ["tl"] = "Filipino",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["ur"] = "Urdu", ["uz"] = "Uzbek", ["vi"] = "Vietnamese",
        ["zh"] = "Chinese",
    };

    /// <summary>The English name of the locale's language, or "Unknown" (also for the "C" and "POSIX" locales).</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return Unknown;
        }

        var name = locale.Trim();
        // Cutting comes before splitting because a suffix may itself hold a hyphen: "ru_RU.UTF-8"
        // becomes "ru_RU", then "ru" and "RU", which gives "Russian".
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }

        var parts = name.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        // The length test must come first: input such as "_" or ".UTF-8" leaves no parts to index.
        if (parts.Length == 0 || parts[0].Equals("C", StringComparison.OrdinalIgnoreCase) ||
            parts[0].Equals("POSIX", StringComparison.OrdinalIgnoreCase))
        {
            return Unknown;
        }

        if (!ByCode.TryGetValue(parts[0], out var language))
        {
            return Unknown;
        }

        return language == "Chinese" ? Chinese(parts) : language;
    }

    private static string Chinese(string[] parts)
    {
        // The script is searched in all subtags before any region, so it wins: "zh-Hans-HK" is
        // Simplified, although "zh-HK" is Traditional.
        foreach (var p in parts.Skip(1))
        {
            if (p.Equals("Hans", StringComparison.OrdinalIgnoreCase))
            {
                return "Chinese Simplified";
            }

            if (p.Equals("Hant", StringComparison.OrdinalIgnoreCase))
            {
                return "Chinese Traditional";
            }
        }

        foreach (var p in parts.Skip(1))
        {
            // Upper-casing lets "zh_tw" match the labels, and the invariant form keeps this
            // independent of the current culture.
            switch (p.ToUpperInvariant())
            {
                case "CN" or "SG":
                    return "Chinese Simplified";
                case "TW" or "HK" or "MO":
                    return "Chinese Traditional";
            }
        }

        // Reached when neither script nor region decides, as with plain "zh".
        return "Chinese";
    }
}
