using System.Runtime.CompilerServices;

namespace Calderwynfield.Engine;

/// <summary>
/// Render targets kept in memory, for headless runs and tests: copies move real pixels (bilinearly scaled), a
/// material pass copies too (shaders do not run here), and rendering a camera clears its target to the camera's
/// background colour when it clears to a colour or the sky.
/// </summary>
public sealed class SoftwareRenderTargets : IRenderTargetBackend
{
    private readonly ConditionalWeakTable<RenderTexture, Color32[]> _images = new();
    private Color32[] _screen = [];
    private int _screenW;
    private int _screenH;

    /// <summary>Keep <see cref="Blits"/> and <see cref="RenderedCameras"/> (on for instances made in code; off for the default one, so long headless runs do not grow them).</summary>
    public bool Record { get; init; } = true;

    /// <summary>Every blit in order, for tests that check what an effect chain drew.</summary>
    public List<(RenderTexture? Source, RenderTexture? Destination, Material? Material, int Pass)> Blits { get; } = new();

    /// <summary>Cameras rendered, in order.</summary>
    public List<Camera> RenderedCameras { get; } = new();

    /// <inheritdoc />
    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass)
    {
        if (Record)
        {
            Blits.Add((source, destination, material, pass));
        }

        var (dst, dw, dh) = Image(destination);
        if (source is null)
        {
            return;
        }

        var (src, sw, sh) = Image(source);
        if (sw == dw && sh == dh)
        {
            src.AsSpan().CopyTo(dst);
            return;
        }

        for (var y = 0; y < dh; y++)
        {
            for (var x = 0; x < dw; x++)
            {
                dst[y * dw + x] = Sample(src, sw, sh, (x + 0.5f) / dw, (y + 0.5f) / dh);
            }
        }
    }

    /// <inheritdoc />
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (Record)
        {
            RenderedCameras.Add(camera);
        }

        if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var (dst, _, _) = Image(camera.targetTexture);
            Array.Fill(dst, (Color32)camera.backgroundColor);
        }
    }

    /// <inheritdoc />
    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var (src, sw, sh) = Image(source);
        var result = new Color32[Math.Max(0, width) * Math.Max(0, height)];
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                int sx = x + col, sy = y + row;
                if ((uint)sx < (uint)sw && (uint)sy < (uint)sh)
                {
                    result[row * width + col] = src[sy * sw + sx];
                }
            }
        }

        return result;
    }

    /// <summary>The pixels of a target (null: the screen), rows from the bottom up, without copying.</summary>
    public Span<Color32> Pixels(RenderTexture? target) => Image(target).Pixels;

    private (Color32[] Pixels, int W, int H) Image(RenderTexture? target)
    {
        if (target is null)
        {
            if (_screenW != Screen.width || _screenH != Screen.height)
            {
                _screenW = Screen.width;
                _screenH = Screen.height;
                _screen = new Color32[_screenW * _screenH];
            }

            return (_screen, _screenW, _screenH);
        }

        var pixels = _images.GetValue(target, static t => new Color32[t.width * t.height]);
        return (pixels, target.width, target.height);
    }

    private static Color32 Sample(Color32[] src, int w, int h, float u, float v)
    {
        var fx = Math.Clamp(u * w - 0.5f, 0f, w - 1f);
        var fy = Math.Clamp(v * h - 0.5f, 0f, h - 1f);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
        float tx = fx - x0, ty = fy - y0;
        Color a = src[y0 * w + x0], b = src[y0 * w + x1], c = src[y1 * w + x0], d = src[y1 * w + x1];
        return (Color32)Color.Lerp(Color.Lerp(a, b, tx), Color.Lerp(c, d, tx), ty);
    }
}
