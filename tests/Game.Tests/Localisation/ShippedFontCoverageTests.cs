using System.Text;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Game.Tests.Localisation;

/// <summary>
/// Every character of every text table has a glyph in the fonts the game ships, read from their character maps,
/// so no text depends on the fonts of the player's machine. A Chinese, Japanese or Korean text has to find its
/// characters in the default font or in its own language's face (which has that language's forms of the
/// ideographs); the other languages may use any shipped font.
/// </summary>
public class ShippedFontCoverageTests
{
    private const string Rerun = "the shipped fonts need cutting again: python3 tools/cjk-font-subset.py";

    [Fact]
    public void Every_character_of_every_table_has_a_glyph_in_a_shipped_font()
    {
        var fonts = ShippedCoverage();
        var tables = TranslationTables.Files(TranslationTables.SourceTablesFolder())
            .Select(f => (Path.GetFileName(f), File.ReadAllText(f)));

        var missing = Missing(tables, fonts);

        Assert.True(missing.Count == 0, $"Characters without a glyph ({Rerun}):{Environment.NewLine}" +
                                        string.Join(Environment.NewLine, missing));
    }

    [Fact]
    public void A_character_no_shipped_font_has_is_named_with_its_key_and_language()
    {
        var fonts = ShippedCoverage();
        // An ideograph the Chinese face has and the Japanese face lacks: fine in a Chinese text, missing in a Japanese one.
        var chineseOnly = Enumerable.Range(0x4E00, 0x5200)
            .First(c => fonts[ShippedFonts.FaceFor("Chinese")!].Has(c) && !fonts[ShippedFonts.FaceFor("Japanese")!].Has(c));
        var shared = char.ConvertFromUtf32(chineseOnly);
        var table = "{ \"Sign_Text\": { " + string.Join(", ", TranslationTables.Header.Skip(1).Select(language => language switch
        {
            "Japanese" or "Chinese" => $"\"{language}\": \"Sign {shared}\"",
            "Korean" => $"\"{language}\": \"Sign \\uD80C\\uDC00\"", // an Egyptian hieroglyph, in no font here
            _ => $"\"{language}\": \"Sign\"",
        })) + " } }";

        var missing = Missing([("signs.json", table)], fonts);

        Assert.Equal(
        [
            "signs.json: Sign_Text in Korean: U+13000 '\U00013000'",
            $"signs.json: Sign_Text in Japanese: U+{chineseOnly:X4} '{shared}'",
        ], missing);
    }

    /// <summary>"file: key in language: U+XXXX 'c'" for every character of the tables that the language's shipped fonts lack.</summary>
    private static List<string> Missing(IEnumerable<(string FileName, string Content)> tables, Dictionary<string, FontCoverage> fonts)
    {
        var missing = new List<string>();
        foreach (var (fileName, content) in tables)
        {
            foreach (var (key, texts) in TranslationTables.Read(fileName, content, []))
            {
                foreach (var (language, text) in texts.OrderBy(t => Array.IndexOf(TranslationTables.Header, t.Key)))
                {
                    var usable = ShippedFonts.FaceFor(language) is { } own ? [ShippedFonts.DefaultFile, own] : ShippedFonts.Files;
                    foreach (var rune in text.EnumerateRunes().Distinct())
                    {
                        if (rune.Value >= 0x20 && !usable.Any(f => fonts[f].Has(rune.Value)))
                        {
                            missing.Add($"{fileName}: {key} in {language}: U+{rune.Value:X4} '{rune}'");
                        }
                    }
                }
            }
        }

        return missing;
    }

    private static Dictionary<string, FontCoverage> ShippedCoverage()
    {
        var folder = Path.Combine(TranslationTables.RepositoryRoot(), "src", "Engine.Raylib", ShippedFonts.FolderName);
        return ShippedFonts.Files.ToDictionary(f => f, f =>
            FontCoverage.Read(File.ReadAllBytes(Path.Combine(folder, f))) ?? throw new InvalidDataException($"{f} has no character map this reader knows"));
    }
}
