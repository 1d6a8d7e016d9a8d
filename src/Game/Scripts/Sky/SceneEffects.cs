using Calderwynfield.Engine;

namespace Calderwynfield.Sky;

/// <summary>
/// The image effects of the game scene's player camera besides the shop blur, and the graphics quality level from
/// which each runs. The low level, which a software renderer gets, keeps the single-pass colour adjustment with
/// vignette: in the world benchmark (bench/World.Bench --environment) it cost about as much as the sky alone, and
/// bloom, ambient occlusion and chromatic aberration each cost more than a 60 fps frame could spare there. A
/// graphics card gets the high level and the whole set; adaptive resolution lowers the level when the render scale
/// is at its minimum and the frame rate still too low.
/// </summary>
public static class SceneEffects
{
    /// <summary>Colour adjustment with vignette.</summary>
    public const GraphicsQualityLevel ColorAndVignetteFrom = GraphicsQualityLevel.Low;

    /// <summary>Bloom.</summary>
    public const GraphicsQualityLevel BloomFrom = GraphicsQualityLevel.Medium;

    /// <summary>The texture vignette.</summary>
    public const GraphicsQualityLevel TextureVignetteFrom = GraphicsQualityLevel.Medium;

    /// <summary>Screen-space ambient occlusion.</summary>
    public const GraphicsQualityLevel AmbientOcclusionFrom = GraphicsQualityLevel.High;

    /// <summary>Chromatic aberration.</summary>
    public const GraphicsQualityLevel ChromaticAberrationFrom = GraphicsQualityLevel.High;

    /// <summary>Brightness and contrast.</summary>
    public const GraphicsQualityLevel BrightContrastFrom = GraphicsQualityLevel.High;

    /// <summary>Side of the generated vignette texture, pixels.</summary>
    public const int VignetteTextureSize = 64;

    /// <summary>
    /// The texture vignette's mask: white in the middle (the image kept), falling off to dark corners along a
    /// slightly uneven edge, as a lens shades.
    /// </summary>
    public static Texture2D VignetteTexture()
    {
        const int n = VignetteTextureSize;
        var texture = new Texture2D(n, n) { name = "Scene vignette", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var u = (x + 0.5f) / n * 2f - 1f;
                var v = (y + 0.5f) / n * 2f - 1f;
                var angle = MathF.Atan2(v, u);
                var edge = 1.05f + 0.04f * MathF.Sin(angle * 5f);
                var d = MathF.Sqrt(u * u + v * v) / edge;
                var keep = 1f - Math.Clamp((d - 0.55f) / 0.6f, 0f, 1f);
                keep = keep * keep * (3f - 2f * keep);
                texture.SetPixel(x, y, new Color(keep, keep, keep, 1f));
            }
        }

        texture.Apply();
        return texture;
    }
}
