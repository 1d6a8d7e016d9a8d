using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A paint texture for one material slot and texture property of the renderer on the same object: an in-memory
/// texture that replaces the property's texture in that slot's material. It keeps a copy of its source texture at
/// its own size, so a brush can put texels back to the source. Brush hits queue here and are painted together
/// once a frame (after the updates, before drawing) or at <see cref="ApplyPending"/>, in order of priority.
/// </summary>
public sealed class PaintableTexture : Behaviour
{
    [SerializeField] private int _materialIndex;
    [SerializeField] private string _textureProperty = "_MainTex";
    [SerializeField] private int _width = 512;
    [SerializeField] private int _height = 512;
    [SerializeField] private Texture2D? _sourceTexture;
    [SerializeField] private Color _color = Color.white;

    private static readonly HitOrder Order = new();
    private readonly List<PaintHit> _pending = new();
    private Texture2D? _texture;
    private Color32[] _source = [];
    private bool _activated;
    private int _arrivals;

    /// <summary>The material slot whose texture is painted.</summary>
    public int materialIndex { get => _materialIndex; set => _materialIndex = value; }

    /// <summary>The texture property painted in that slot's material.</summary>
    public string textureProperty { get => _textureProperty; set => _textureProperty = string.IsNullOrEmpty(value) ? "_MainTex" : value; }

    /// <summary>Width of the paint texture in texels (takes effect at the next activation).</summary>
    public int width { get => _width; set => _width = Math.Max(1, value); }

    /// <summary>Height of the paint texture in texels (takes effect at the next activation).</summary>
    public int height { get => _height; set => _height = Math.Max(1, value); }

    /// <summary>The texture the paint starts from and that <see cref="PaintBlendMode.RestoreSource"/> puts back; none reads as white.</summary>
    public Texture2D? sourceTexture { get => _sourceTexture; set => _sourceTexture = value; }

    /// <summary>The tint of the source at activation.</summary>
    public Color color { get => _color; set => _color = value; }

    public bool IsActivated => _activated && _texture is not null;

    /// <summary>The paint texture (made at activation), or null.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>The mesh part on the same object, or null.</summary>
    public PaintableMesh? Mesh => GetComponent<PaintableMesh>();

    /// <summary>Hits waiting to be painted.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>True when the part paints <paramref name="index"/>'s <paramref name="property"/>.</summary>
    public bool Targets(int index, string property) => _materialIndex == index && string.Equals(_textureProperty, property, StringComparison.Ordinal);

    /// <summary>
    /// Makes the paint texture at the part's size from the source tinted by <see cref="color"/> and puts it into the
    /// slot's material; false (with a warning) when the renderer has no material in that slot.
    /// </summary>
    public bool Activate()
    {
        if (Mesh?.Renderer is not { } renderer || _materialIndex < 0 || _materialIndex >= renderer.MaterialSpan.Length
            || renderer.MaterialSpan[_materialIndex] is not { } material || !Alive(material))
        {
            Debug.LogWarning("Paintable texture on '" + name + "' finds no material at index " + _materialIndex + ".", this);
            _activated = false;
            return false;
        }

        if (_texture is null || !Alive(_texture) || _texture.width != _width || _texture.height != _height)
        {
            if (_texture is not null && Alive(_texture))
            {
                Destroy(_texture);
            }

            _texture = new Texture2D(_width, _height) { name = name + " paint", wrapMode = TextureWrapMode.Clamp };
        }

        Clear(_sourceTexture, _color);
        material.SetTexture(_textureProperty, _texture);
        _activated = true;
        return true;
    }

    /// <summary>Stops painting; the texture stays in the material as it is.</summary>
    public void Deactivate()
    {
        _pending.Clear();
        _activated = false;
    }

    /// <summary>Makes <paramref name="source"/> the source and sets every texel to it tinted by <paramref name="tint"/> (pending hits are dropped).</summary>
    public void Clear(Texture2D? source, Color tint)
    {
        _sourceTexture = source;
        _pending.Clear();
        if (_texture is null)
        {
            return;
        }

        Resample(source, _texture.width, _texture.height, ref _source);
        var pixels = _texture.EditPixels();
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = Tint(_source[i], tint);
        }

        _texture.Apply();
    }

    /// <summary>The source at the paint texture's size (white without a source); empty before activation.</summary>
    public ReadOnlySpan<Color32> SourcePixels => _source;

    internal void Queue(in PaintHit hit)
    {
        var h = hit;
        h.Arrival = _arrivals++;
        _pending.Add(h);
    }

    /// <summary>Paints the queued hits, lowest priority first (then seed, then arrival), and hands the changed rows to the renderer.</summary>
    public void ApplyPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        if (!IsActivated || Mesh is not { IsActivated: true } mesh || _texture is not { } texture
            || mesh.GetMap(_materialIndex, texture.width, texture.height) is not { } map)
        {
            _pending.Clear();
            return;
        }

        if (_pending.Count > 1)
        {
            _pending.Sort(Order);
        }

        var matrix = transform.localToWorldMatrix;
        var paint = new TexelPainter(texture.width, texture.PixelArray, _source);
        foreach (var hit in _pending)
        {
            paint.Begin(hit);
            map.ForEachTexelInSphere(matrix, hit.Position, hit.Radius, ref paint);
        }

        _pending.Clear();
        _arrivals = 0;
        if (paint.Touched)
        {
            texture.ApplyRegion(paint.MinX, paint.MinY, paint.MaxX - paint.MinX + 1, paint.MaxY - paint.MinY + 1);
        }
    }

    /// <summary>Writes one texel for a hit (a struct: painting allocates nothing).</summary>
    private struct TexelPainter : ITexelVisitor
    {
        private readonly int _width;
        private PaintHit _hit;
        private readonly Color32[] _pixels;
        private readonly Color32[] _source;

        public TexelPainter(int width, Color32[] pixels, Color32[] source)
        {
            _width = width;
            _pixels = pixels;
            _source = source;
            MinX = MinY = int.MaxValue;
            MaxX = MaxY = -1;
        }

        public int MinX, MinY, MaxX, MaxY;

        public readonly bool Touched => MaxX >= 0;

        public void Begin(in PaintHit hit) => _hit = hit;

        public void Visit(int texelIndex)
        {
            var strength = Math.Clamp(_hit.Strength, 0f, 1f);
            Color32 target;
            if (_hit.Mode == PaintBlendMode.RestoreSource)
            {
                // The source's colour at the brush's alpha: full alpha with a white brush, whatever the source's own.
                target = Tint(_source[texelIndex], _hit.Color);
                target.a = (byte)Math.Clamp(MathF.Round(_hit.Color.a * 255f), 0f, 255f);
            }
            else
            {
                target = _hit.Color;
                target.a = 255;
                strength *= _hit.Color.a;
            }

            _pixels[texelIndex] = strength >= 1f ? target : Lerp(_pixels[texelIndex], target, strength);
            var x = texelIndex % _width;
            var y = texelIndex / _width;
            MinX = Math.Min(MinX, x);
            MaxX = Math.Max(MaxX, x);
            MinY = Math.Min(MinY, y);
            MaxY = Math.Max(MaxY, y);
        }
    }

    private static Color32 Tint(Color32 c, Color tint) => new(
        (byte)Math.Clamp(MathF.Round(c.r * tint.r), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.g * tint.g), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.b * tint.b), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.a * tint.a), 0f, 255f));

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.r + (b.r - a.r) * t), (byte)MathF.Round(a.g + (b.g - a.g) * t),
        (byte)MathF.Round(a.b + (b.b - a.b) * t), (byte)MathF.Round(a.a + (b.a - a.a) * t));

    /// <summary>The source sampled bilinearly (repeating) at each texel centre of a width × height texture.</summary>
    private static void Resample(Texture2D? source, int width, int height, ref Color32[] into)
    {
        if (into.Length != width * height)
        {
            into = new Color32[width * height];
        }

        if (source is null || !Alive(source))
        {
            Array.Fill(into, new Color32(255, 255, 255, 255));
            return;
        }

        var src = source.PixelSpan;
        if (source.width == width && source.height == height)
        {
            src.CopyTo(into);
            return;
        }

        for (var y = 0; y < height; y++)
        {
            var v = (y + 0.5f) / height * source.height - 0.5f;
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width * source.width - 0.5f;
                into[y * width + x] = Bilinear(src, source.width, source.height, u, v);
            }
        }
    }

    private static Color32 Bilinear(ReadOnlySpan<Color32> src, int w, int h, float u, float v)
    {
        var x0 = (int)MathF.Floor(u);
        var y0 = (int)MathF.Floor(v);
        var fx = u - x0;
        var fy = v - y0;
        Color a = src[Wrap(y0, h) * w + Wrap(x0, w)], b = src[Wrap(y0, h) * w + Wrap(x0 + 1, w)];
        Color c = src[Wrap(y0 + 1, h) * w + Wrap(x0, w)], d = src[Wrap(y0 + 1, h) * w + Wrap(x0 + 1, w)];
        return Color.Lerp(Color.Lerp(a, b, fx), Color.Lerp(c, d, fx), fy);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    protected internal override void LateUpdate() => ApplyPending();

    protected internal override void OnDestroy()
    {
        if (_texture is not null && Alive(_texture))
        {
            Destroy(_texture);
        }
    }

    private sealed class HitOrder : IComparer<PaintHit>
    {
        public int Compare(PaintHit a, PaintHit b)
        {
            var c = a.Priority.CompareTo(b.Priority);
            if (c == 0)
            {
                c = a.Seed.CompareTo(b.Seed);
            }

            return c != 0 ? c : a.Arrival.CompareTo(b.Arrival);
        }
    }
}

/// <summary>One brush hit waiting on a paint texture.</summary>
internal struct PaintHit
{
    public Vector3 Position;
    public float Radius;
    public PaintBlendMode Mode;
    public Color Color;
    public float Strength;
    public int Priority;
    public int Seed;
    public int Arrival;
}
