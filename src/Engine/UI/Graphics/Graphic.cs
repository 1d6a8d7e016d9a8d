using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic produces its geometry in its rectangle's local space (white,
/// rebuilt only when its shape or settings change); the renderer tints it with <see cref="color"/> ×
/// <see cref="stateTint"/> × the canvas-group alpha, with its <see cref="material"/>'s shader when it has one.
/// With <see cref="raycastTarget"/> it catches pointer events.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    private readonly UiMesh _mesh = new();
    private bool _dirty = true;
    private Rect _meshRect;
    [SerializeField] private Color _color = Color.white;

    /// <summary>The graphic's colour (alpha included).</summary>
    public Color color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                OnColorChanged();
            }
        }
    }

    /// <summary>The colour a selectable's transition multiplies in (white when none).</summary>
    public Color stateTint { get; set; } = Color.white;

    /// <summary>True: pointer events hit this graphic.</summary>
    [field: SerializeField]
    public bool raycastTarget { get; set; } = true;

    /// <summary>
    /// A material with a UI shader (see <see cref="UiShaders"/>) and its own property values, or null for the plain
    /// textured-and-tinted look. Give each graphic its own copy when it changes properties per instance.
    /// </summary>
    [field: SerializeField]
    public Material? material { get; set; }

    /// <summary>The texture the geometry samples (white when null).</summary>
    public virtual Texture2D? mainTexture => null;

    public RectTransform rectTransform => gameObject.AttachedRect!;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>(true);

    /// <summary>Asks for the geometry to be rebuilt before it is next used.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Alias of <see cref="SetVerticesDirty"/>.</summary>
    public void SetAllDirty() => _dirty = true;

    /// <summary>The geometry in local space, rebuilt when dirty or when the rectangle changed.</summary>
    public UiMesh GetMesh()
    {
        var r = rectTransform.rect;
        if (_dirty || r != _meshRect)
        {
            _dirty = false;
            _meshRect = r;
            _mesh.Clear();
            OnPopulateMesh(_mesh, r);
        }

        return _mesh;
    }

    /// <summary>The colour the renderer multiplies into the geometry, for a canvas-group alpha.</summary>
    public Color GetDrawColor(float groupAlpha)
    {
        var c = _color * stateTint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Fills the mesh for the rectangle; the default is one quad over it.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh, Rect rect) =>
        mesh.AddQuad(rect, new Rect(0f, 0f, 1f, 1f), Color.white);

    /// <summary>True when a point in local space counts as a hit (the rectangle test already passed).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Called when <see cref="color"/> changes.</summary>
    protected virtual void OnColorChanged()
    {
    }

    /// <summary>Sets the size to the graphic's natural size (the sprite's, for images).</summary>
    public virtual void SetNativeSize()
    {
    }
}
