using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// GPU copies of the textures UI graphics draw: uploaded when first drawn and again when their version changes;
/// released once the texture is destroyed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Engine.Texture2D, (RlTexture texture, int version, bool owned)> _entries = new();
    private readonly List<Engine.Texture2D> _dead = new();
    private RlTexture _white;

    /// <summary>The raylib texture id to draw an engine texture with (white for null or unloadable ones).</summary>
    public uint Get(Engine.Texture2D? texture)
    {
        if (texture is null || ReferenceEquals(texture, Engine.Texture2D.whiteTexture))
        {
            return White();
        }

        if (_entries.TryGetValue(texture, out var e) && e.version == texture.Version)
        {
            return e.texture.Id;
        }

        if (_entries.ContainsKey(texture))
        {
            Release(texture);
        }

        var loaded = Load(texture, out var owned);
        _entries[texture] = (loaded, texture.Version, owned);
        return loaded.Id != 0 ? loaded.Id : White();
    }

    /// <summary>Drops the copies of destroyed textures.</summary>
    public void Prune()
    {
        _dead.Clear();
        foreach (var t in _entries.Keys)
        {
            if (!EngineObject.Alive(t))
            {
                _dead.Add(t);
            }
        }

        foreach (var t in _dead)
        {
            Release(t);
        }
    }

    private uint White()
    {
        if (_white.Id == 0)
        {
            _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        return _white.Id;
    }

    /// <summary>Uploads the pixels bottom row first, so texture coordinate v (0 at the bottom) samples them as is.</summary>
    private static unsafe RlTexture Load(Engine.Texture2D texture, out bool owned)
    {
        owned = true;
        var img = Raylib_cs.Raylib.GenImageColor(texture.width, texture.height, new Raylib_cs.Color(0, 0, 0, 0));
        texture.PixelSpan.CopyTo(new Span<Color32>(img.Data, texture.width * texture.height));
        var t = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        Raylib_cs.Raylib.SetTextureFilter(t, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(t, texture.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return t;
    }

    private void Release(Engine.Texture2D t)
    {
        if (_entries.Remove(t, out var e) && e.owned && e.texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(e.texture);
        }
    }

    public void Dispose()
    {
        foreach (var t in _entries.Keys.ToArray())
        {
            Release(t);
        }
    }
}
