namespace Calderwynfield.Engine;

/// <summary>Pixel layouts a render texture can hold.</summary>
public enum RenderTextureFormat
{
    /// <summary>The usual colour layout of the screen: 8-bit RGBA.</summary>
    Default,

    /// <summary>8-bit RGBA, asked for by name (off-screen captures).</summary>
    ARGB32,

    /// <summary>One 8-bit channel (masks, ambient occlusion).</summary>
    R8,
}
