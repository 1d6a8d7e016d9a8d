using System.Text.Json;
using System.Text.RegularExpressions;
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Localisation;

/// <summary>
/// Reads the shipped text tables as the game reads them and lists what is wrong with them: a header that is not
/// "key" and the 14 game languages in their order, a key without a text in some language, a blank text where the
/// English one is not blank, a translation whose format items ({0}), rich-text tags (&lt;color=…&gt;, &lt;s&gt;) or
/// line breaks (real or written "\n") differ from the English text's, and a key defined twice.
/// </summary>
internal static partial class TranslationTables
{
    /// <summary>The header every table starts with: the key column, then the languages in the order of <see cref="Languages"/>.</summary>
    public static readonly string[] Header =
        ["key", .. Enum.GetValues<Languages>().OrderBy(l => (int)l).Select(l => l.ToString())];

    public const string English = nameof(Languages.English);

    /// <summary>The shipped tables' folder in the source tree.</summary>
    public static string SourceTablesFolder() => Path.Combine(RepositoryRoot(), "src", "Game", "Data", "Localization");

    /// <summary>The repository's root folder (the one holding Calderwynfield.slnx).</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Calderwynfield.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No Calderwynfield.slnx above {AppContext.BaseDirectory}.");
    }

    /// <summary>The table files (.csv and .json) of a folder, in the order the game loads them.</summary>
    public static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);

    /// <summary>The rows of one table: key and, per language, its text (absent when the table has none).</summary>
    public static List<(string Key, Dictionary<string, string> Texts)> Read(string fileName, string content, List<string> problems)
    {
        var result = new List<(string, Dictionary<string, string>)>();
        if (fileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            using var doc = JsonDocument.Parse(content);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var text in entry.Value.EnumerateObject())
                {
                    texts[text.Name.Trim()] = text.Value.GetString() ?? string.Empty;
                }

                result.Add((entry.Name.Trim(), texts));
            }

            return result;
        }

        var rows = CsvTable.Parse(content);
        var header = rows.Count > 0 ? rows[0].Select(h => h.Trim()).ToArray() : [];
        if (!header.SequenceEqual(Header, StringComparer.Ordinal))
        {
            problems.Add($"{fileName}: the header is \"{string.Join(',', header)}\", it must be \"{string.Join(',', Header)}\"");
        }

        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            var key = row[0].Trim();
            if (key.Length == 0)
            {
                continue;
            }

            if (row.Count > header.Length)
            {
                problems.Add($"{fileName}: {key} has {row.Count} cells, the header {header.Length} (an unquoted comma?)");
            }

            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var c = 1; c < row.Count && c < header.Length; c++)
            {
                texts[header[c]] = row[c];
            }

            result.Add((key, texts));
        }

        return result;
    }

    /// <summary>Every problem of the tables, each as "file: key …"; empty when all is well.</summary>
    public static List<string> Problems(IEnumerable<(string FileName, string Content)> tables)
    {
        var problems = new List<string>();
        var definedIn = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (fileName, content) in tables)
        {
            List<(string Key, Dictionary<string, string> Texts)> rows;
            try
            {
                rows = Read(fileName, content, problems);
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
            {
                problems.Add($"{fileName}: cannot be read: {e.Message}");
                continue;
            }

            foreach (var (key, texts) in rows)
            {
                if (definedIn.TryGetValue(key, out var earlier))
                {
                    problems.Add($"{fileName}: {key} is already defined in {earlier}");
                }
                else
                {
                    definedIn[key] = fileName;
                }

                CheckRow(fileName, key, texts, problems);
            }
        }

        return problems;
    }

    private static void CheckRow(string fileName, string key, Dictionary<string, string> texts, List<string> problems)
    {
        if (!texts.TryGetValue(English, out var english))
        {
            problems.Add($"{fileName}: {key} has no English text");
            return;
        }

        var expected = Markup(english);
        foreach (var language in Header.Skip(1))
        {
            if (!texts.TryGetValue(language, out var text))
            {
                problems.Add($"{fileName}: {key} has no {language} text");
                continue;
            }

            if (string.IsNullOrWhiteSpace(text) && !string.IsNullOrWhiteSpace(english))
            {
                problems.Add($"{fileName}: {key} is blank in {language}");
                continue;
            }

            var found = Markup(text);
            if (!found.SequenceEqual(expected, StringComparer.Ordinal))
            {
                problems.Add($"{fileName}: {key} in {language} has [{string.Join(' ', found)}], English [{string.Join(' ', expected)}]");
            }
        }

        foreach (var language in texts.Keys.Where(l => !Header.Contains(l, StringComparer.Ordinal)))
        {
            problems.Add($"{fileName}: {key} has a text in '{language}', which is no game language");
        }
    }

    /// <summary>The format items, rich-text tags and line breaks of a text, sorted (their order may change in a translation).</summary>
    internal static string[] Markup(string text) =>
        MarkupPattern().Matches(text.Replace("\r\n", "\n", StringComparison.Ordinal))
            .Select(m => m.Value == "\n" ? "\\n" : m.Value)
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>"{0}", "{1:F1}", "&lt;color=#FF0000&gt;", "&lt;/color&gt;", "&lt;s&gt;", a line break, or a written "\n".</summary>
    [GeneratedRegex(@"\{\d+(?:[,:][^{}]*)?\}|<[^<>\s][^<>]*>|\n|\\n")]
    private static partial Regex MarkupPattern();
}
