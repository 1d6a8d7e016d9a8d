namespace Calderwynfield.Engine;

/// <summary>How a brush writes the texels its sphere reaches.</summary>
public enum PaintBlendMode
{
    /// <summary>The brush colour laid over the texel by the colour's alpha (times strength).</summary>
    Normal,

    /// <summary>The texel goes back to the paint texture's source texture, tinted by the brush colour (times strength).</summary>
    RestoreSource,
}
