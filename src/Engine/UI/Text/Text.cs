namespace Calderwynfield.Engine.UI;

/// <summary>
/// A text label: a string (UTF-16, any script the fonts cover), font, size, alignment, wrapping, line spacing and,
/// with <see cref="richText"/>, colour and strike-through markup (see <see cref="RichText"/>). Rich text is off by
/// default so typed text shows its angle brackets as written.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font _font = Font.Default;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _richText;

    private readonly TextLayoutResult _layout = new();
    private bool _layoutDirty = true;
    private Rect _layoutRect;
    private IFontMetrics? _layoutMetrics;
    private int _layoutMetricsVersion = -1;

    /// <summary>The string shown (null becomes empty).</summary>
    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    public Font font
    {
        get => _font;
        set => Set(ref _font, value ?? Font.Default);
    }

    /// <summary>Size in canvas units (at least 1).</summary>
    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _hOverflow;
        set => Set(ref _hOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _vOverflow;
        set => Set(ref _vOverflow, value);
    }

    /// <summary>Multiplier of the distance between lines.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>True: colour and strike-through tags are applied and hidden.</summary>
    public bool richText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The settings the layout uses.</summary>
    public TextSettings Settings => new(_font, _fontSize, _alignment, _hOverflow, _vOverflow, _lineSpacing, _richText);

    /// <summary>The glyphs and strike bars placed in the rectangle (re-laid out when anything changes).</summary>
    public TextLayoutResult GetLayout()
    {
        var r = rectTransform.rect;
        var metrics = FontMetrics.current;
        if (_layoutDirty || r != _layoutRect || !ReferenceEquals(metrics, _layoutMetrics) || _layoutMetricsVersion != FontMetrics.Version)
        {
            _layoutDirty = false;
            _layoutRect = r;
            _layoutMetrics = metrics;
            _layoutMetricsVersion = FontMetrics.Version;
            TextLayout.Build(_text, Settings, r, metrics, _layout);
        }

        return _layout;
    }

    /// <summary>The width the text needs without wrapping.</summary>
    public float preferredWidth => TextLayout.Measure(_text, Settings, FontMetrics.current).width;

    /// <summary>The height the text needs when wrapped to the current width.</summary>
    public float preferredHeight =>
        TextLayout.Measure(_text, Settings, FontMetrics.current,
            _hOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity).height;

    /// <summary>Text draws its glyphs through the renderer's glyph atlas, so its mesh holds only the strike bars.</summary>
    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        foreach (var s in GetLayout().Strikes)
        {
            mesh.AddQuad(s, new Rect(0f, 0f, 1f, 1f), Color.white);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _layoutDirty = true;
            SetVerticesDirty();
            LayoutRebuilder.MarkLayoutForRebuild(this);
        }
    }
}
