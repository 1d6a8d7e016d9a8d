using System.Globalization;
using System.Text.Json;

namespace Calderwynfield.Engine;

/// <summary>
/// The localisation tables: for each key, a text per language, with languages known by name ("English",
/// "Russian"…). Tables load from CSV (a header row "Key,English,Russian,…", then one row per key) or from JSON
/// ({"key": {"English": "…", "Russian": "…"}}); later loads add keys and replace texts. <see cref="Get"/> gives
/// the current language's text; a key the current language has no entry for falls back to
/// <see cref="FallbackLanguage"/>, and a key no table knows comes back unchanged. A blank text stays blank.
/// </summary>
public static class Localization
{
    private static readonly Dictionary<string, Dictionary<string, string>> Tables = new(StringComparer.Ordinal);
    private static readonly List<string> LanguageOrder = new();
    private static string _current = DefaultLanguage;

    static Localization() => EngineReset.Register(Reset);

    /// <summary>The language used before any is chosen, and the default fallback.</summary>
    public const string DefaultLanguage = "English";

    /// <summary>Raised with the new language's name when <see cref="CurrentLanguage"/> changes.</summary>
    public static event Action<string>? LanguageChanged;

    /// <summary>The language texts are looked up in when the current one has no entry for a key.</summary>
    public static string FallbackLanguage { get; set; } = DefaultLanguage;

    /// <summary>The languages of the loaded tables, in the order they first appeared.</summary>
    public static IReadOnlyList<string> Languages => LanguageOrder;

    /// <summary>
    /// The language of <see cref="Get"/>. Setting a language no table has is allowed (texts then come from the
    /// fallback) and logged as a warning once tables are loaded.
    /// </summary>
    public static string CurrentLanguage
    {
        get => _current;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (string.Equals(_current, value, StringComparison.Ordinal))
            {
                return;
            }

            if (LanguageOrder.Count > 0 && !Tables.ContainsKey(value))
            {
                Debug.LogWarning($"[Localization] No table has the language '{value}'; texts fall back to '{FallbackLanguage}'.");
            }

            _current = value;
            RaiseChanged(value);
        }
    }

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when no table has it.</summary>
    public static string Get(string? key)
    {
        if (key is null)
        {
            return string.Empty;
        }

        if (Tables.TryGetValue(_current, out var table) && table.TryGetValue(key, out var text))
        {
            return text;
        }

        if (Tables.TryGetValue(FallbackLanguage, out var fallback) && fallback.TryGetValue(key, out text))
        {
            return text;
        }

        return key;
    }

    /// <summary>True when any language has a text for <paramref name="key"/>.</summary>
    public static bool HasKey(string? key) => key is not null && Tables.Values.Any(t => t.ContainsKey(key));

    /// <summary>
    /// Adds a CSV table. The first row names the languages (its first cell, the key column's title, is ignored);
    /// rows with an empty key are skipped; a missing cell at the end of a row means no entry for that language,
    /// an empty cell an empty text. Keys and language names are trimmed, texts are kept as written.
    /// </summary>
    /// <exception cref="FormatException">The text is not well-formed CSV or has no header.</exception>
    public static void LoadCsv(string csv)
    {
        var rows = CsvTable.Parse(csv);
        if (rows.Count == 0 || rows[0].Count < 2)
        {
            throw new FormatException("A localisation table needs a header row with a key column and at least one language.");
        }

        var languages = rows[0].Skip(1).Select(h => h.Trim()).ToArray();
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            var key = row[0].Trim();
            if (key.Length == 0)
            {
                continue;
            }

            for (var c = 1; c < row.Count && c <= languages.Length; c++)
            {
                if (languages[c - 1].Length > 0)
                {
                    Add(languages[c - 1], key, row[c]);
                }
            }
        }
    }

    /// <summary>Adds a JSON table: an object of keys, each an object of language name to text.</summary>
    /// <exception cref="FormatException">The text is not such an object.</exception>
    public static void LoadJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("A localisation table in JSON is an object of keys.");
            }

            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException($"The entry '{entry.Name}' is not an object of language texts.");
                }

                foreach (var text in entry.Value.EnumerateObject())
                {
                    if (text.Value.ValueKind != JsonValueKind.String)
                    {
                        throw new FormatException($"The '{text.Name}' text of '{entry.Name}' is not a string.");
                    }

                    Add(text.Name.Trim(), entry.Name.Trim(), text.Value.GetString()!);
                }
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"The localisation table is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Adds the table in a .csv or .json file.</summary>
    public static void LoadFile(string path)
    {
        var text = File.ReadAllText(path);
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            LoadJson(text);
        }
        else
        {
            LoadCsv(text);
        }
    }

    /// <summary>Forgets every table (the current language stays).</summary>
    public static void Clear()
    {
        Tables.Clear();
        LanguageOrder.Clear();
    }

    /// <summary>
    /// The English name of the device's interface language: "Russian", "Chinese Simplified" (zh-Hans, CN, SG),
    /// "Chinese Traditional" (zh-Hant, TW, HK, MO), "Chinese", …, or "Unknown". Read from the interface culture
    /// when it is a named one, else from the LC_ALL, LC_MESSAGES and LANG environment variables, in that order.
    /// </summary>
    public static string SystemLanguageName()
    {
        var culture = CultureInfo.CurrentUICulture.Name;
        if (!string.IsNullOrEmpty(culture))
        {
            return LanguageNames.FromLocale(culture);
        }

        foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return LanguageNames.FromLocale(value);
            }
        }

        return LanguageNames.Unknown;
    }

    private static void Add(string language, string key, string text)
    {
        if (!Tables.TryGetValue(language, out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            Tables[language] = table;
            LanguageOrder.Add(language);
        }

        table[key] = text;
    }

    private static void RaiseChanged(string language)
    {
        if (LanguageChanged is not { } handlers)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)handler)(language);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static void Reset()
    {
        Clear();
        _current = DefaultLanguage;
        FallbackLanguage = DefaultLanguage;
        LanguageChanged = null;
    }
}
