namespace Calderwynfield.Engine;

/// <summary>A texture a camera draws into instead of the screen.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Makes a render target of the given size and depth-buffer bits (0, 16 or 24).</summary>
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} must be at least 1x1.");
        }

        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    /// <summary>Depth-buffer bits.</summary>
    public int depth { get; }
}
