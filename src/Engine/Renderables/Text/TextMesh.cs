using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine;

/// <summary>
/// Text standing in the world: laid out like UI text (same fonts and measuring) in the object's local X/Y plane,
/// readable from its −Z side, the block placed around the object's origin by <see cref="anchor"/> and its lines
/// lined up by <see cref="alignment"/>. One font unit is <see cref="characterSize"/> × 0.1 world units before the object's scale.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>Font size used when <see cref="fontSize"/> is 0.</summary>
    public const int DefaultFontSize = 13;

    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize;
    [SerializeField] private float _characterSize = 1f;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private TextAnchor _anchor = TextAnchor.UpperLeft;
    [SerializeField] private TextAlignment _alignment = TextAlignment.Left;
    [SerializeField] private bool _richText = true;

    /// <summary>Colour of the glyphs (its alpha fades them); rich-text colours replace it where they are set.</summary>
    [SerializeField] public Color color = Color.white;

    private readonly List<TextMeshGlyph> _glyphs = new();
    private TextLayoutResult? _layout;
    private int _builtAt = -1;
    private int _settingsVersion;
    private int _builtFor = -1;
    private int _metricsVersion = -1;
    private Color _builtColor;
    private int _glyphVersion;
    private Bounds _bounds;

    /// <summary>The text; null becomes "".</summary>
    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The font (the default UI font when null).</summary>
    public Font? font
    {
        get => _font;
        set
        {
            _font = value;
            _settingsVersion++;
        }
    }

    /// <summary>Font size in font units; 0 uses <see cref="DefaultFontSize"/>; negative values count as 0.</summary>
    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(0, value));
    }

    /// <summary>World size of a font unit, in tenths of a world unit.</summary>
    public float characterSize
    {
        get => _characterSize;
        set => Set(ref _characterSize, float.IsFinite(value) ? value : 1f);
    }

    /// <summary>Distance between lines, as a multiple of the line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    /// <summary>Which point of the text block sits at the object's origin.</summary>
    public TextAnchor anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    /// <summary>How the lines line up within the block.</summary>
    public TextAlignment alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Colour, bold and strike-through markup in the text.</summary>
    public bool richText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The glyph quads in world space, laid out again when the text, its settings, the fonts or the pose change.</summary>
    public IReadOnlyList<TextMeshGlyph> Glyphs
    {
        get
        {
            Rebuild();
            return _glyphs;
        }
    }

    /// <summary>
    /// Grows by one each time the glyph quads are laid out again (text, settings, fonts, colour or pose changed),
    /// so a drawer can keep what it built from <see cref="Glyphs"/> until this moves on.
    /// </summary>
    public int GlyphVersion
    {
        get
        {
            Rebuild();
            return _glyphVersion;
        }
    }

    /// <summary>The world box around the glyphs (an empty box at the position for empty text).</summary>
    public override Bounds bounds
    {
        get
        {
            Rebuild();
            return _bounds;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _settingsVersion++;
        }
    }

    private void Rebuild()
    {
        var pose = transform.Version;
        if (_builtAt == pose && _builtFor == _settingsVersion && _metricsVersion == FontMetrics.Version && _builtColor == color)
        {
            return;
        }

        _builtAt = pose;
        _builtFor = _settingsVersion;
        _metricsVersion = FontMetrics.Version;
        _builtColor = color;
        _glyphs.Clear();
        var size = _fontSize > 0 ? _fontSize : DefaultFontSize;
        var font = _font ?? Font.Default;
        var settings = new TextSettings(font, size, TextAnchor.UpperLeft, HorizontalWrapMode.Overflow,
            VerticalWrapMode.Overflow, _lineSpacing, _richText);
        var (width, _) = TextLayout.Measure(_text, settings, FontMetrics.current);

        // The block is `width` wide; the anchor's column puts it left of, around or right of the origin, and its
        // row does the same vertically. Within the block the lines follow the alignment.
        var column = (int)_anchor % 3;
        var left = column == 0 ? 0f : column == 1 ? -width * 0.5f : -width;
        var placed = (TextAnchor)((int)_anchor / 3 * 3 + (int)_alignment);
        _layout = TextLayout.Build(_text, settings with { Alignment = placed }, new Rect(left, 0f, width, 0f), FontMetrics.current, _layout);
        var scale = _characterSize * 0.1f;
        var m = transform.localToWorldMatrix;
        foreach (var g in _layout.Glyphs)
        {
            if (g.Codepoint is ' ' or '\t')
            {
                continue;
            }

            var c = g.Cell;
            Vector3 W(float x, float y) => Vector3.Transform(new Vector3(x * scale, y * scale, 0f), m);
            var tint = g.Color is { } markup ? new Color(markup.r, markup.g, markup.b, markup.a * color.a) : color;
            _glyphs.Add(new TextMeshGlyph(g.Codepoint, W(c.xMin, c.yMin), W(c.xMax, c.yMin), W(c.xMax, c.yMax), W(c.xMin, c.yMax), tint));
        }

        _glyphVersion++;
        _bounds = GlyphBounds();
    }

    private Bounds GlyphBounds()
    {
        if (_glyphs.Count == 0)
        {
            return new Bounds(transform.position, Vector3.Zero);
        }

        Vector3 min = _glyphs[0].BottomLeft, max = min;
        foreach (var g in _glyphs)
        {
            min = Vector3.Min(Vector3.Min(min, g.BottomLeft), Vector3.Min(g.BottomRight, Vector3.Min(g.TopRight, g.TopLeft)));
            max = Vector3.Max(Vector3.Max(max, g.BottomLeft), Vector3.Max(g.BottomRight, Vector3.Max(g.TopRight, g.TopLeft)));
        }

        return new Bounds((min + max) * 0.5f, max - min);
    }
}
