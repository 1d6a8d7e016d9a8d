namespace Calderwynfield.Engine;

/// <summary>
/// A texture handle: a size and a name, optionally the pixels (row 0 at the bottom) or a file the renderer loads.
/// The engine never touches the GPU; the desktop renderer uploads a texture when it first draws it and again
/// after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private Color32[]? _pixels;

    /// <summary>A texture of the given size with no pixels yet.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive (got {width}×{height}).");
        }

        this.width = width;
        this.height = height;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>An image file the renderer loads for this texture, when the pixels are not given in code.</summary>
    public string? filePath { get; set; }

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>True when the pixels are held in memory.</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>A 1×1 opaque white texture, shared.</summary>
    public static Texture2D whiteTexture { get; } = CreateWhite();

    private static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1) { name = "White" };
        t.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    /// <summary>The pixel at (x, y), row 0 at the bottom; clear when no pixels are held.</summary>
    public Color32 GetPixel(int x, int y) =>
        _pixels is null ? default : _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }

        (_pixels ??= new Color32[width * height])[y * width + x] = c;
    }

    /// <summary>Replaces every pixel (width × height values, row 0 at the bottom).</summary>
    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        }

        _pixels = (Color32[])pixels.Clone();
    }

    /// <summary>The held pixels (row 0 at the bottom), or null.</summary>
    public ReadOnlySpan<Color32> GetPixels32() => _pixels;

    /// <summary>Marks the pixels as changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;
}
