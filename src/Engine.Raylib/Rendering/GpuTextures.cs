using Rl = Raylib_cs.Raylib;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>GPU copies of in-memory textures, uploaded on first use and again after each Apply.</summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public Raylib_cs.Texture2D Native;
        public int Version;
    }

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The native texture for an engine texture; false when it cannot be drawn (render textures for now).</summary>
    public bool TryGet(Texture? texture, out Raylib_cs.Texture2D native)
    {
        native = default;
        if (texture is not Texture2D t || !EngineObject.Alive(t))
        {
            return false;
        }

        if (!_entries.TryGetValue(t, out var e))
        {
            e = new Entry { Native = Upload(t), Version = t.Version };
            _entries[t] = e;
        }
        else if (e.Version != t.Version)
        {
            Rl.UpdateTexture(e.Native, t.PixelSpan);
            e.Version = t.Version;
        }

        Apply(t, e.Native);
        native = e.Native;
        return true;
    }

    public void Release(Texture texture)
    {
        if (texture is Texture2D t && _entries.Remove(t, out var e))
        {
            Rl.UnloadTexture(e.Native);
        }
    }

    private static unsafe Raylib_cs.Texture2D Upload(Texture2D t)
    {
        var img = Rl.GenImageColor(t.width, t.height, new Raylib_cs.Color(0, 0, 0, 0));
        var dst = new Span<Color32>(img.Data, t.width * t.height);
        t.PixelSpan.CopyTo(dst);
        var tex = Rl.LoadTextureFromImage(img);
        Rl.UnloadImage(img);
        return tex;
    }

    private static void Apply(Texture2D t, Raylib_cs.Texture2D n)
    {
        Rl.SetTextureFilter(n, t.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(n, t.wrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Rl.UnloadTexture(e.Native);
        }

        _entries.Clear();
    }
}
