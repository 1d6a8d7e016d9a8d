using Rl = Raylib_cs.Raylib;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>GPU copies of in-memory textures, uploaded on first use and again after each Apply.</summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public Raylib_cs.Texture2D Native;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private sealed class TargetEntry
    {
        public Raylib_cs.RenderTexture2D Native;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private readonly Dictionary<RenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The native render target of a render texture, made on first use at its size, pixel format and depth bits
    /// (the depth buffer is a texture, so passes such as outlines can read the scene's depth).
    /// </summary>
    public Raylib_cs.RenderTexture2D Target(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var e))
        {
            e = new TargetEntry { Native = GpuRenderTarget.Load(rt.width, rt.height, rt.format, rt.depth) };
            _targets[rt] = e;
            ApplySampling(e, rt);
        }
        else if (e.Filter != rt.filterMode || e.Wrap != rt.wrapMode)
        {
            ApplySampling(e, rt);
        }

        return e.Native;
    }

    /// <summary>True when the render texture already has its native target (its contents exist on the GPU).</summary>
    public bool HasTarget(RenderTexture rt) => _targets.ContainsKey(rt);

    private static void ApplySampling(TargetEntry e, RenderTexture rt)
    {
        e.Filter = rt.filterMode;
        e.Wrap = rt.wrapMode;
        Rl.SetTextureFilter(e.Native.Texture, rt.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(e.Native.Texture, rt.wrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    private readonly Dictionary<Texture, Raylib_cs.Texture2D> _aliases = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes an engine texture stand for a native texture the renderer owns (the camera's depth textures).</summary>
    public void Alias(Texture texture, Raylib_cs.Texture2D native) => _aliases[texture] = native;

    /// <summary>The native texture for an engine texture (a render texture gives its colour buffer); false for none.</summary>
    public bool TryGet(Texture? texture, out Raylib_cs.Texture2D native)
    {
        native = default;
        if (texture is not null && _aliases.TryGetValue(texture, out native))
        {
            return true;
        }
        if (texture is RenderTexture rt && EngineObject.Alive(rt))
        {
            native = Target(rt).Texture;
            return true;
        }

        if (texture is not Texture2D t || !EngineObject.Alive(t))
        {
            return false;
        }

        if (!_entries.TryGetValue(t, out var e))
        {
            e = new Entry { Native = Upload(t), Version = t.Version };
            t.TakeChangedRegion(e.Version, out _, out _, out _, out _);
            _entries[t] = e;
            Apply(t, e);
        }
        else if (e.Version != t.Version && t.filePath is null)
        {
            // A brush stroke changes a few rows of a large texture: only that rectangle goes to the GPU.
            if (t.TakeChangedRegion(e.Version, out var x, out var y, out var w, out var h) && w * h < t.width * t.height)
            {
                UploadRegion(e.Native, t, x, y, w, h);
            }
            else
            {
                Rl.UpdateTexture(e.Native, t.PixelSpan);
            }

            e.Version = t.Version;
        }

        if (e.Filter != t.filterMode || e.Wrap != t.wrapMode)
        {
            Apply(t, e);
        }

        native = e.Native;
        return true;
    }

    private Color32[] _regionScratch = [];

    private void UploadRegion(Raylib_cs.Texture2D native, Texture2D t, int x, int y, int w, int h)
    {
        if (_regionScratch.Length < w * h)
        {
            _regionScratch = new Color32[Math.Max(w * h, 64 * 64)];
        }

        var pixels = t.PixelSpan;
        for (var row = 0; row < h; row++)
        {
            pixels.Slice((y + row) * t.width + x, w).CopyTo(_regionScratch.AsSpan(row * w, w));
        }

        Rl.UpdateTextureRec(native, new Raylib_cs.Rectangle(x, y, w, h), new ReadOnlySpan<Color32>(_regionScratch, 0, w * h));
    }

    public void Release(Texture texture)
    {
        _aliases.Remove(texture);
        if (texture is Texture2D t && _entries.Remove(t, out var e))
        {
            Rl.UnloadTexture(e.Native);
        }
        else if (texture is RenderTexture rt && _targets.Remove(rt, out var target))
        {
            GpuRenderTarget.Unload(target.Native);
        }
    }

    private static unsafe Raylib_cs.Texture2D Upload(Texture2D t)
    {
        if (t.filePath is { } path)
        {
            if (File.Exists(path))
            {
                var fromFile = Rl.LoadTexture(path);
                if (fromFile.Id != 0)
                {
                    return fromFile;
                }
            }

            Debug.LogWarning($"Texture '{t.name}': could not load '{path}'; drawing its pixels instead.", t);
        }

        var img = Rl.GenImageColor(t.width, t.height, new Raylib_cs.Color(0, 0, 0, 0));
        var dst = new Span<Color32>(img.Data, t.width * t.height);
        t.PixelSpan.CopyTo(dst);
        var tex = Rl.LoadTextureFromImage(img);
        Rl.UnloadImage(img);
        return tex;
    }

    private static void Apply(Texture2D t, Entry e)
    {
        var n = e.Native;
        e.Filter = t.filterMode;
        e.Wrap = t.wrapMode;
        Rl.SetTextureFilter(n, t.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(n, t.wrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
    }

    /// <summary>Native textures and render targets held, with their pixel bytes at 4 a pixel (a target's depth too).</summary>
    public (int Textures, long TextureBytes, int Targets, long TargetBytes) Tally()
    {
        long textures = 0, targets = 0;
        foreach (var e in _entries.Values)
        {
            textures += 4L * e.Native.Width * e.Native.Height;
        }

        foreach (var e in _targets.Values)
        {
            targets += 8L * e.Native.Texture.Width * e.Native.Texture.Height;
        }

        return (_entries.Count, textures, _targets.Count, targets);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Rl.UnloadTexture(e.Native);
        }

        _entries.Clear();
        foreach (var t in _targets.Values)
        {
            GpuRenderTarget.Unload(t.Native);
        }

        _targets.Clear();
    }
}
