namespace Calderwynfield.Engine.UI;

/// <summary>
/// The fonts the game ships in <see cref="FolderName"/> beside the executable: DejaVu Sans for Latin, Cyrillic and
/// Greek, and for each CJK language a face of Noto Sans CJK with that language's glyph forms, cut down to the
/// characters the text tables use (tools/cjk-font-subset.py makes them). A text looks for each character in the
/// files of <see cref="SearchOrder"/>; only a character none of them has is taken from a font on the system.
/// </summary>
public static class ShippedFonts
{
    /// <summary>The folder beside the executable that holds the shipped fonts.</summary>
    public const string FolderName = "Fonts";

    /// <summary>The font of every text, looked in first.</summary>
    public const string DefaultFile = "DejaVuSans.ttf";

    private static readonly (string Language, string File)[] CjkFaces =
    [
        ("Chinese", "NotoSansCJKsc-Regular.subset.otf"),
        ("Japanese", "NotoSansCJKjp-Regular.subset.otf"),
        ("Korean", "NotoSansCJKkr-Regular.subset.otf"),
    ];

    /// <summary>Every shipped font file.</summary>
    public static IReadOnlyList<string> Files { get; } = [DefaultFile, .. CjkFaces.Select(f => f.File)];

    /// <summary>The CJK face cut for a language ("Chinese", "Japanese", "Korean"), or null for the other languages.</summary>
    public static string? FaceFor(string? language)
    {
        foreach (var (name, file) in CjkFaces)
        {
            if (string.Equals(name, language, StringComparison.Ordinal))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>
    /// The shipped files in the order a text in <paramref name="language"/> looks for a character: the default font,
    /// then the language's own CJK face (so a Japanese text gets Japanese forms of the ideographs it shares with
    /// Chinese), then the other CJK faces.
    /// </summary>
    public static IReadOnlyList<string> SearchOrder(string? language)
    {
        var own = FaceFor(language);
        var order = new List<string> { DefaultFile };
        if (own is not null)
        {
            order.Add(own);
        }

        order.AddRange(CjkFaces.Select(f => f.File).Where(f => f != own));
        return order;
    }
}
