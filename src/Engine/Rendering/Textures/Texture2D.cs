namespace Calderwynfield.Engine;

/// <summary>A texture whose RGBA pixels live in memory; <see cref="Apply"/> hands edits to the renderer.</summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;
    private int _regionFrom = int.MinValue;
    private bool _hasRegion;
    private int _rx0, _ry0, _rx1, _ry1;

    /// <summary>Makes a texture of the given size, transparent black.</summary>
    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be at least 1x1.");
        }

        this.width = width;
        this.height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>
    /// An image file the renderer loads for this texture instead of the in-memory pixels (which then stay as
    /// they are and are not drawn). Null draws the pixels.
    /// </summary>
    public string? filePath { get; set; }

    /// <summary>Pixels row by row from the bottom row up, without copying.</summary>
    public ReadOnlySpan<Color32> PixelSpan => _pixels;

    /// <summary>A plain white 4×4 texture, made on first use.</summary>
    public static Texture2D whiteTexture => _white ??= MakeSolid("White", new Color32(255, 255, 255, 255));

    /// <summary>A plain black 4×4 texture, made on first use.</summary>
    public static Texture2D blackTexture => _black ??= MakeSolid("Black", new Color32(0, 0, 0, 255));

    private static Texture2D? _white;
    private static Texture2D? _black;

    /// <summary>The pixel at (x, y), y counted from the bottom; coordinates are clamped.</summary>
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    /// <summary>Sets one pixel (not drawn until <see cref="Apply"/>); coordinates outside are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height)
        {
            _pixels[y * width + x] = color;
        }
    }

    /// <summary>Replaces every pixel; the span must hold width × height entries.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        }

        pixels.CopyTo(_pixels);
    }

    /// <summary>A copy of every pixel.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>The pixel array itself, for the engine's painting.</summary>
    internal Color32[] PixelArray => _pixels;

    /// <summary>The pixels to edit in place, row by row from the bottom row up; not drawn until applied.</summary>
    public Span<Color32> EditPixels() => _pixels;

    /// <summary>Hands the edited pixels to the renderer.</summary>
    public void Apply()
    {
        Version++;
        _regionFrom = int.MinValue;
        _hasRegion = false;
    }

    /// <summary>
    /// Hands the renderer the pixels edited inside one rectangle (x, y from the bottom left; clamped to the
    /// texture), so that it can send only those; an empty rectangle does nothing.
    /// </summary>
    public void ApplyRegion(int x, int y, int width, int height)
    {
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(this.width, x + width);
        var y1 = Math.Min(this.height, y + height);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        if (_hasRegion)
        {
            (_rx0, _ry0, _rx1, _ry1) = (Math.Min(_rx0, x0), Math.Min(_ry0, y0), Math.Max(_rx1, x1), Math.Max(_ry1, y1));
        }
        else
        {
            (_rx0, _ry0, _rx1, _ry1) = (x0, y0, x1, y1);
            _hasRegion = true;
        }

        Version++;
    }

    /// <summary>
    /// For the renderer, which holds the pixels as of <paramref name="sinceVersion"/>: true with the rectangle that
    /// holds every change since then when all of them came through <see cref="ApplyRegion"/>; false when the whole
    /// texture must be sent. Either way the changes count as taken from now on.
    /// </summary>
    public bool TakeChangedRegion(int sinceVersion, out int x, out int y, out int width, out int height)
    {
        var ok = _hasRegion && _regionFrom == sinceVersion;
        (x, y, width, height) = ok ? (_rx0, _ry0, _rx1 - _rx0, _ry1 - _ry0) : (0, 0, this.width, this.height);
        _regionFrom = Version;
        _hasRegion = false;
        return ok;
    }

    private int Index(int x, int y) => Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1);

    private static Texture2D MakeSolid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4) { name = name };
        Array.Fill(t._pixels, c);
        t.Apply();
        return t;
    }
}
