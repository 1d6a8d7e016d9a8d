using System.Numerics;
using Calderwynfield.Engine.UI;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>A glyph ready to draw: its atlas texture and rectangle, and its metrics at the bake size.</summary>
internal readonly record struct GlyphRef(RlTexture Texture, Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A dynamic glyph atlas: glyphs are baked on demand, 256-codepoint block by block, from the first font file in
/// the chain that has the codepoint: the text's font, then the shipped fonts in the current language's order
/// (<see cref="ShippedFonts.SearchOrder"/>), and only for a codepoint none of them has, CJK fonts found on the
/// system. Latin, Cyrillic and CJK text thus load only the blocks they use. A codepoint no file has draws as "?".
/// When the language changes, glyphs are looked up again and texts are laid out again.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Pixel size glyphs are baked at; text is scaled from it.</summary>
    public const int BakeSize = 48;

    private sealed class FaceFile
    {
        public FaceFile(string path)
        {
            Path = path;
            Data = FontFile.Load(path);
            Coverage = Data is null ? null : FontCoverage.Read(Data);
            Em = Data is null ? null : FontFile.VerticalMetrics(Data);
        }

        public readonly string Path;

        /// <summary>The font's bytes (a collection's first face), or null when unreadable.</summary>
        public readonly byte[]? Data;

        public readonly FontCoverage? Coverage;

        /// <summary>Ascent and descent (negative) as fractions of the em, or null when the file has none.</summary>
        public readonly (float Ascent, float Descent)? Em;

        public readonly Dictionary<int, GlyphPage?> Pages = new();

        /// <summary>Pixel height (ascent to descent) this face is baked at, and how far its baseline then sits below the default font's.</summary>
        public int BakePixels = BakeSize;

        public float BaselineShift;
        public bool Fitted;
    }

    private readonly Dictionary<string, FaceFile> _files = new();
    private readonly Dictionary<Engine.Font, List<FaceFile>> _chains = new();
    private readonly Dictionary<(Engine.Font, int), GlyphRef?> _glyphs = new();
    private List<FaceFile> _shipped = new();
    private (float Ascent, float Descent)? _reference;
    private List<FaceFile>? _system;
    private string? _language;
    private bool _disposed;
    private bool _warnedMissing;

    /// <summary>The glyph for a codepoint of a font (baking its block when first asked), or false for blanks and unknowns.</summary>
    public bool TryGetGlyph(Engine.Font font, int codepoint, out GlyphRef glyph)
    {
        FollowLanguage();
        if (!_glyphs.TryGetValue((font, codepoint), out var g))
        {
            g = Bake(font, codepoint);
            if (g is null && codepoint != '?')
            {
                WarnMissing(codepoint);
                g = TryGetGlyph(font, '?', out var q) ? q : null;
            }

            _glyphs[(font, codepoint)] = g;
        }

        glyph = g ?? default;
        return g is not null;
    }

    /// <summary>
    /// Puts the current language's own shipped fonts first. On a change of language the glyphs found so far are
    /// forgotten (the baked blocks stay) and texts are laid out again with the new advances.
    /// </summary>
    private void FollowLanguage()
    {
        var language = Localization.CurrentLanguage;
        if (string.Equals(language, _language, StringComparison.Ordinal))
        {
            return;
        }

        var first = _language is null;
        _language = language;
        _shipped = FontLocator.Shipped(language).Select(File).ToList();
        _reference ??= _shipped.Count > 0 ? _shipped[0].Em : null;
        _chains.Clear();
        _glyphs.Clear();
        if (!first)
        {
            FontMetrics.GlyphsChanged();
        }
    }

    /// <summary>Says once which character no font has, so a text drawn as "???" can be traced to a missing font.</summary>
    private void WarnMissing(int codepoint)
    {
        if (_warnedMissing || codepoint < 0x21 || char.IsWhiteSpace((char)Math.Min(codepoint, char.MaxValue)))
        {
            return;
        }

        _warnedMissing = true;
        var shown = codepoint <= 0x10FFFF && codepoint is < 0xD800 or > 0xDFFF ? char.ConvertFromUtf32(codepoint) : "?";
        Debug.LogWarning($"[UI] Neither the shipped fonts nor the system's have the character U+{codepoint:X4} '{shown}'; " +
                         "such characters are drawn as '?'. A text table's new character needs the shipped fonts cut again " +
                         "(tools/cjk-font-subset.py).");
    }

    private GlyphRef? Bake(Engine.Font font, int codepoint) =>
        BakeFrom(Chain(font), codepoint) ?? (codepoint >= 0x20 ? BakeFrom(SystemFonts(codepoint), codepoint) : null);

    private GlyphRef? BakeFrom(List<FaceFile> faces, int codepoint)
    {
        foreach (var face in faces)
        {
            if (face.Data is null || (face.Coverage is not null && !face.Coverage.Has(codepoint)))
            {
                continue;
            }

            var block = codepoint >> 8;
            if (!face.Pages.TryGetValue(block, out var page))
            {
                Fit(face);
                page = LoadPage(face, block);
                face.Pages[block] = page;
            }

            if (page is null || !page.Glyphs.TryGetValue(codepoint, out var g))
            {
                continue;
            }

            return g with { OffsetY = g.OffsetY - face.BaselineShift };
        }

        return null;
    }

    /// <summary>
    /// Gives a face the default font's em size and baseline. The baker scales a font so that its ascent to descent
    /// fills the bake size, and CJK fonts reach further above and below their em than DejaVu Sans: baked alike,
    /// their ideographs would stand a fifth smaller than the Latin letters and digits beside them.
    /// </summary>
    private void Fit(FaceFile face)
    {
        if (face.Fitted)
        {
            return;
        }

        face.Fitted = true;
        if (face.Em is not { } em || _reference is not { } reference || em.Ascent - em.Descent <= 0f || reference.Ascent - reference.Descent <= 0f)
        {
            return;
        }

        var emPixels = BakeSize / (reference.Ascent - reference.Descent);
        face.BakePixels = Math.Clamp((int)MathF.Round(emPixels * (em.Ascent - em.Descent)), BakeSize / 2, BakeSize * 2);
        face.BaselineShift = em.Ascent * face.BakePixels / (em.Ascent - em.Descent) - reference.Ascent * emPixels;
    }

    private static GlyphPage? LoadPage(FaceFile face, int block)
    {
        var codepoints = face.Coverage?.CodepointsIn(block << 8, 256) ?? Enumerable.Range(block << 8, 256).ToArray();
        if (block == 0)
        {
            codepoints = codepoints.Where(c => c >= 32).ToArray();
        }

        return codepoints.Length == 0 ? null : GlyphPage.Bake(face.Data!, face.BakePixels, codepoints);
    }

    private List<FaceFile> Chain(Engine.Font font)
    {
        if (!_chains.TryGetValue(font, out var chain))
        {
            chain = new List<FaceFile>();
            if (font.filePath is { } p && System.IO.File.Exists(p))
            {
                chain.Add(File(p));
            }

            foreach (var f in _shipped)
            {
                if (!chain.Contains(f))
                {
                    chain.Add(f);
                }
            }

            _chains[font] = chain;
        }

        return chain;
    }

    /// <summary>The system's CJK fonts, looked up and read the first time a codepoint is in no shipped font.</summary>
    private List<FaceFile> SystemFonts(int codepoint)
    {
        if (_system is null)
        {
            Debug.Log($"[UI] The shipped fonts lack U+{codepoint:X4}; looking for it and later such characters in the system's fonts.");
            _system = FontLocator.CjkFallbacks().Select(File).Where(f => !_shipped.Contains(f)).ToList();
        }

        return _system;
    }

    private FaceFile File(string path)
    {
        if (!_files.TryGetValue(path, out var f))
        {
            f = new FaceFile(path);
            _files[path] = f;
        }

        return f;
    }

    /// <summary>Advance of a codepoint at a size (the glyph's, or half the size when there is none).</summary>
    public float Advance(Engine.Font font, int codepoint, float size)
    {
        if (codepoint == ' ' && TryGetGlyph(font, ' ', out var sp))
        {
            return sp.Advance * size / BakeSize;
        }

        return TryGetGlyph(font, codepoint, out var g) ? g.Advance * size / BakeSize : size * 0.5f;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var file in _files.Values)
        {
            foreach (var page in file.Pages.Values)
            {
                page?.Dispose();
            }
        }

        _files.Clear();
        _glyphs.Clear();
    }
}
