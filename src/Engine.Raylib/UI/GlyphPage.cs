using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// One baked block of a font file: raylib rasterises the glyphs, and they are packed row by row into a texture
/// made as large as they need. (Raylib's own atlas guesses its size from the glyphs' widths and drops the last
/// glyphs when a few wide ones, such as ideographs, do not fit its rows.)
/// </summary>
internal sealed class GlyphPage : IDisposable
{
    private const int Padding = 2;

    private GlyphPage(RlTexture texture, Dictionary<int, GlyphRef> glyphs)
    {
        Texture = texture;
        Glyphs = glyphs;
    }

    public RlTexture Texture { get; }

    /// <summary>The page's glyphs by codepoint.</summary>
    public IReadOnlyDictionary<int, GlyphRef> Glyphs { get; }

    /// <summary>Rasterises the codepoints of a font at a pixel height (ascent to descent); null when nothing baked.</summary>
    public static unsafe GlyphPage? Bake(byte[] font, int pixels, int[] codepoints)
    {
        GlyphInfo* infos;
        // Raylib warns about every glyph taller than the bake size (accents, ideographs); those glyphs bake fine.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = font)
        fixed (int* cps = codepoints)
        {
            infos = Raylib_cs.Raylib.LoadFontData(data, font.Length, pixels, cps, codepoints.Length, FontType.Default);
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (infos == null)
        {
            return null;
        }

        try
        {
            var count = codepoints.Length;
            long area = 0;
            var widest = 0;
            for (var i = 0; i < count; i++)
            {
                if (infos[i].Image.Data != null && infos[i].Image.Format != PixelFormat.UncompressedGrayscale)
                {
                    Raylib_cs.Raylib.ImageFormat(&infos[i].Image, PixelFormat.UncompressedGrayscale);
                }

                area += (long)(infos[i].Image.Width + 2 * Padding) * (infos[i].Image.Height + 2 * Padding);
                widest = Math.Max(widest, infos[i].Image.Width + 2 * Padding);
            }

            var width = 64;
            while (width < widest || (long)width * width < area * 5 / 4)
            {
                width *= 2;
            }

            // Row by row, each row as high as its tallest glyph.
            var places = new (int X, int Y)[count];
            int x = 0, y = 0, row = 0;
            for (var i = 0; i < count; i++)
            {
                int w = infos[i].Image.Width + 2 * Padding, h = infos[i].Image.Height + 2 * Padding;
                if (x + w > width)
                {
                    x = 0;
                    y += row;
                    row = 0;
                }

                places[i] = (x + Padding, y + Padding);
                x += w;
                row = Math.Max(row, h);
            }

            var height = Math.Max(1, y + row);

            // White everywhere, the glyphs' coverage as alpha, as raylib's own font textures are.
            var pixelsGrayAlpha = new byte[width * height * 2];
            for (var k = 0; k < pixelsGrayAlpha.Length; k += 2)
            {
                pixelsGrayAlpha[k] = 255;
            }

            for (var i = 0; i < count; i++)
            {
                var image = infos[i].Image;
                var source = (byte*)image.Data;
                if (source == null)
                {
                    continue;
                }

                var (px, py) = places[i];
                for (var r = 0; r < image.Height; r++)
                {
                    for (var c = 0; c < image.Width; c++)
                    {
                        pixelsGrayAlpha[((py + r) * width + px + c) * 2 + 1] = source[r * image.Width + c];
                    }
                }
            }

            RlTexture texture;
            fixed (byte* p = pixelsGrayAlpha)
            {
                var atlas = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
            }

            if (texture.Id == 0)
            {
                return null;
            }

            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            var glyphs = new Dictionary<int, GlyphRef>(count);
            for (var i = 0; i < count; i++)
            {
                var info = infos[i];
                var rec = new Rectangle(places[i].X, places[i].Y, info.Image.Width, info.Image.Height);
                glyphs[info.Value] = new GlyphRef(texture, rec, info.OffsetX, info.OffsetY, info.AdvanceX != 0 ? info.AdvanceX : rec.Width);
            }

            return new GlyphPage(texture, glyphs);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadTexture(Texture);
}
