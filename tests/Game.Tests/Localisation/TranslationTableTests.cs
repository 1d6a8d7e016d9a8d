/*
 * Checks the text tables from two sides: the shipped ones must give an empty problem list, and
 * small faulty ones must give a message holding an expected fragment. Both go through
 * TranslationTables.Problems, so the faulty tables show that an empty list for the shipped ones
 * means something. Row and Header build most of the faulty tables. The key lookup test works
 * differently: it scans the C# sources under src with two regular expressions and compares the
 * keys it finds with those read from the tables.
 */
using System.Text.RegularExpressions;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Localisation;

/// <summary>
/// Every table under src/Game/Data/Localization (each feature's own file included) has all 14 languages for every
/// key, with the English text's placeholders, and every key the code looks up by name is in a table.
/// </summary>
public partial class TranslationTableTests
{
    /// <summary>
    /// Written out in full, independent of TranslationTables.Header, which is derived from the
    /// Languages enum. A renamed, added or reordered enum member therefore fails the header test.
    /// </summary>
    private const string Header =
        "key,Russian,German,English,Spanish,Turkish,Portuguese,French,Polish,Italian,Romanian,Indonesian,Chinese,Korean,Japanese";

    [Fact]
    public void The_header_is_the_key_then_the_14_languages_in_their_order() =>
        Assert.Equal(Header, string.Join(',', TranslationTables.Header));

    [Fact]
    public void Every_shipped_table_has_every_language_with_the_english_placeholders()
    {
        var files = TranslationTables.Files(TranslationTables.SourceTablesFolder()).ToList();
        // An empty folder would give no problems and pass, so at least one table must be found.
        Assert.NotEmpty(files);

        // The files go in as one call because duplicate keys are tracked within a call; a key
        // defined in two files is found only this way.
        var problems = TranslationTables.Problems(files.Select(f => (Path.GetFileName(f), File.ReadAllText(f))));

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the table's content and a fragment that one
    /// of its problems must contain. A table may cause more problems than the named one: the one
    /// with three language columns also lacks texts for the other languages.
    /// </summary>
    public static TheoryData<string, string, string> BadTables => new()
    {
        { "a language column missing", "key,Russian,German,English\nK,а,b,c\n", "the header is" },
        { "a short row", Header + "\nK,а,b,c\n", "K has no Spanish text" },
        { "a blank translation", Row("Sold", de: " "), "K is blank in German" },
        { "a lost format item", Row("Sold {0}", de: "Verkauft"), "K in German has [], English [{0}]" },
        { "a changed format item", Row("{0} of {1}", de: "{0} von {2}"), "K in German has [{0} {2}]" },
        { "a lost colour tag", Row("<color=#FFD700>{0}</color> sold", de: "{0} verkauft"), "K in German" },
        { "a lost strike tag", Row("<s>{0}</s> {1}", ja: "{0} {1}"), "K in Japanese" },
        { "a lost line break", Row("First\nSecond", tr: "Birinci İkinci"), "K in Turkish" },
        { "a lost written line break", Row(@"First\nSecond", ko: "첫째 둘째"), "K in Korean" },
        { "no English text", Header + "\nK,а\n", "K has no English text" },
        { "an unquoted comma", Row("A, B", zh: "甲").TrimEnd('\n') + ",extra\n", "an unquoted comma" },
        { "a key defined twice", Row("One") + Row("Two").Split('\n')[1] + "\n", "K is already defined" },
        { "a JSON table with English only", """{ "K": { "English": "Sold" } }""", "K has no Russian text" },
        { "a broken file", "key,English\n\"open", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_table_fault_is_reported(string fault, string content, string expected)
    {
        // The extension picks the parser in TranslationTables.Read, so content that opens with a
        // brace has to be named as JSON.
        var name = content.TrimStart().StartsWith('{') ? "feature.json" : "feature.csv";

        var problems = TranslationTables.Problems([(name, content)]);

        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)),
            $"{fault}: expected \"{expected}\" among [{string.Join(" | ", problems)}]");
    }

    [Fact]
    public void Placeholders_may_move_and_line_breaks_may_be_quoted_or_crlf()
    {
        // Three cells are written out and eleven repeated, which makes 14 languages. Markup turns
        // CRLF into LF and sorts what it finds, so both orders give the same list: </color>,
        // <color=red>, \n, {0}, {1}.
        var csv = Header + "\n" +
                  "K,\"<color=red>{1}</color>\r\n{0}\",\"{0}\n<color=red>{1}</color>\",\"{0}\n<color=red>{1}</color>\"" +
                  string.Concat(Enumerable.Repeat(",\"<color=red>{1}</color>\n{0}\"", 11)) + "\n";

        Assert.Empty(TranslationTables.Problems([("feature.csv", csv)]));
    }

    [Fact]
    public void Every_key_the_code_looks_up_by_name_is_in_a_table()
    {
        var root = TranslationTables.RepositoryRoot();
        var sources = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal) &&
                        !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => (Path.GetRelativePath(root, f), File.ReadAllText(f)))
            .ToList();

        // Keys named in the call itself, or through a string constant declared anywhere in the sources.
        var constants = sources.SelectMany(s => ConstantPattern().Matches(s.Item2))
            .GroupBy(m => m.Groups[1].Value)
            .ToDictionary(g => g.Key, g => g.Select(m => m.Groups[2].Value).ToList());
        var lookups = new List<(string Key, string File)>();
        foreach (var (file, text) in sources)
        {
            foreach (Match m in LookupPattern().Matches(text))
            {
                if (m.Groups["literal"].Success)
                {
                    // The match is source text, so an escape such as \" has to become the
                    // character the key holds at run time.
                    lookups.Add((Regex.Unescape(m.Groups["literal"].Value), file));
                }
                else if (constants.TryGetValue(m.Groups["name"].Value.Split('.')[^1], out var values) && values.Count == 1)
                {
                    // Only the last segment of the name counts, so BuyButton.BuyKey is looked up
                    // as BuyKey. A name that is no known constant, such as a variable, is passed
                    // over, and so is one declared more than once, since the pattern does not tell
                    // which type declares it.
                    lookups.Add((values[0], file));
                }
            }
        }

        // If the pattern stopped matching, nothing would be checked and the test would pass
        // without this line.
        Assert.NotEmpty(lookups);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Read needs a list for header and cell count faults; it is ignored here because the
        // shipped table test reports them.
        var none = new List<string>();
        foreach (var f in TranslationTables.Files(TranslationTables.SourceTablesFolder()))
        {
            foreach (var row in TranslationTables.Read(Path.GetFileName(f), File.ReadAllText(f), none))
            {
                keys.Add(row.Key);
            }
        }

        var missing = lookups.Where(l => !keys.Contains(l.Key)).Select(l => $"{l.Key} (looked up in {l.File})").Distinct().ToList();
        Assert.True(missing.Count == 0, "Keys without a text: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Builds a table with the single key K, where each language repeats the English text unless a
    /// replacement is given. Repeated texts carry the English placeholders, so Row("Sold {0}", de:
    /// "Verkauft") has one faulty cell, the German one.
    /// </summary>
    private static string Row(string english, string? de = null, string? tr = null, string? ja = null, string? ko = null, string? zh = null)
    {
        var cells = TranslationTables.Header.Skip(1).Select(language => language switch
        {
            "German" when de is not null => de,
            "Turkish" when tr is not null => tr,
            "Japanese" when ja is not null => ja,
            "Korean" when ko is not null => ko,
            "Chinese" when zh is not null => zh,
            _ => english,
        });
        return Header + "\nK," + string.Join(',', cells.Select(Quote)) + "\n";

        // Without the quotes, a comma would split the cell and a real line break would end the
        // row.
        static string Quote(string cell) =>
            cell.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : cell;
    }

    /// <summary>Localization.Get("Some_Key") or Localization.Get(SomeConstant), with any qualifier.</summary>
    [GeneratedRegex("""\bLocalization\.Get\(\s*(?:"(?<literal>(?:[^"\\]|\\.)+)"|(?<name>[A-Za-z_][\w.]*))\s*\)""")]
    private static partial Regex LookupPattern();

    /// <summary>
    /// Group 1 is the name, group 2 the value as written. The value must be one plain literal
    /// followed by a semicolon, so concatenated, verbatim and interpolated constants are not found.
    /// </summary>
    [GeneratedRegex("""\bconst\s+string\s+(\w+)\s*=\s*"((?:[^"\\]|\\.)*)"\s*;""")]
    private static partial Regex ConstantPattern();
}
