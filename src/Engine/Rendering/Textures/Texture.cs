namespace Calderwynfield.Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>How UVs outside 0..1 are treated.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>An image the renderer samples. Concrete kinds: <see cref="Texture2D"/> and <see cref="RenderTexture"/>.</summary>
public abstract class Texture : EngineObject
{
    /// <summary>Width in texels.</summary>
    public int width { get; protected set; }

    /// <summary>Height in texels.</summary>
    public int height { get; protected set; }

    /// <summary>Sampling between texels.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Treatment of UVs outside 0..1.</summary>
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped when the pixels change; the renderer uploads again.</summary>
    public int Version { get; protected set; }

    internal override void OnAssetDestroyedInternal() => RenderBackend.Current.ReleaseTexture(this);
}
