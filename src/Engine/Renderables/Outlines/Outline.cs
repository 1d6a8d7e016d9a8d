namespace Calderwynfield.Engine;

/// <summary>
/// A coloured edge drawn around renderers (the renderer marks their silhouette in the stencil buffer and dilates
/// it by <see cref="OutlineWidth"/> pixels). By default it outlines every renderer on its object and below; it can
/// be limited to a chosen list, such as only the renderer on its own object. Switch it on and off with
/// <see cref="Behaviour.enabled"/>.
/// </summary>
public sealed class Outline : Behaviour
{
    /// <summary>Widest outline, in pixels.</summary>
    public const float MaxWidth = 10f;

    private static readonly List<Outline> Enabled = new();

    [SerializeField] private OutlineMode _mode = OutlineMode.All;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private float _width = 2f;
    [SerializeField] private Renderer[]? _renderers;
    private Renderer[]? _found;

    static Outline() => EngineReset.Register(static () => Enabled.Clear());

    /// <summary>Every enabled outline on an active object, in the order they were switched on.</summary>
    public static IReadOnlyList<Outline> ActiveOutlines => Enabled;

    /// <summary>Where the outline shows.</summary>
    public OutlineMode OutlineMode
    {
        get => _mode;
        set => _mode = value;
    }

    /// <summary>The outline's colour (its alpha blends it).</summary>
    public Color OutlineColor
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Width in pixels, kept within 0..<see cref="MaxWidth"/>; a value that is not a number counts as 0.</summary>
    public float OutlineWidth
    {
        get => _width;
        set => _width = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, MaxWidth);
    }

    /// <summary>True when the outline covers a chosen list rather than its object and everything below it.</summary>
    public bool HasCustomRenderers => _renderers is not null;

    /// <summary>Outlines exactly these renderers (null: back to the object and everything below it).</summary>
    public void SetRenderers(params Renderer[]? renderers)
    {
        _renderers = renderers is null ? null : (Renderer[])renderers.Clone();
        _found = null;
    }

    /// <summary>Outlines only the renderers on this object itself, not those of its children.</summary>
    public void LimitToOwnRenderer() => SetRenderers(gameObject.GetComponents<Renderer>());

    /// <summary>Looks for the renderers below the object again (after children were added or removed; also done each time it is switched on).</summary>
    public void RefreshRenderers() => _found = null;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the renderers the outline draws now: those that are alive
    /// and would draw themselves.
    /// </summary>
    public void GetDrawnRenderers(List<Renderer> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var list = _renderers ?? (_found ??= gameObject.GetComponentsInChildren<Renderer>(true));
        foreach (var r in list)
        {
            if (r is not null && Alive(r) && r.ShouldDraw)
            {
                into.Add(r);
            }
        }
    }

    protected internal override void OnEnable()
    {
        _found = null;
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected internal override void OnDisable() => Enabled.Remove(this);
}
