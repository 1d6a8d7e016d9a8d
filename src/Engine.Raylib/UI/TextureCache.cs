using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// GPU copies of engine textures: uploaded when first drawn (from their pixels, turned so raylib's first row is
/// the top, or from their file) and again when their version changes; released when the texture is destroyed.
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

    private static unsafe RlTexture Load(Engine.Texture2D texture, out bool owned)
    {
        owned = true;
        var pixels = texture.GetPixels32();
        if (!pixels.IsEmpty)
        {
            var w = texture.width;
            var h = texture.height;
            var flipped = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var c = pixels[y * w + x];
                    var o = ((h - 1 - y) * w + x) * 4;
                    flipped[o] = c.r;
                    flipped[o + 1] = c.g;
                    flipped[o + 2] = c.b;
                    flipped[o + 3] = c.a;
                }
            }

            fixed (byte* p = flipped)
            {
                var id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                var t = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                return t;
            }
        }

        if (texture.filePath is { } path && File.Exists(path))
        {
            var t = Raylib_cs.Raylib.LoadTexture(path);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }

        owned = false;
        return default;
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
