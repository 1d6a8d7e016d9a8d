using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one): stretched, nine-sliced or partly filled
/// (horizontal, vertical or radial around the centre).
/// </summary>
public sealed partial class Image : Graphic
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;

    public Sprite? sprite
    {
        get => _sprite;
        set => Set(ref _sprite, value);
    }

    /// <summary>Alias of <see cref="sprite"/> (the sprite a transition would swap).</summary>
    public Sprite? overrideSprite
    {
        get => _sprite;
        set => sprite = value;
    }

    public ImageType type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>The filled share, 0..1 (values outside are clamped).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Radial fills turn clockwise when true.</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <summary>Sliced images draw their centre when true.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    public override Texture2D? mainTexture => _sprite?.texture;

    /// <summary>True when a border is set on the sprite (sliced drawing applies).</summary>
    public bool hasBorder => _sprite is { } s && s.border != Vector4.Zero;

    public override void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }

        var scale = (canvas?.referencePixelsPerUnit ?? 100f) / _sprite.pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = _sprite.rect.size * scale;
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        var uv = _sprite?.uvRect ?? new Rect(0f, 0f, 1f, 1f);
        switch (_type)
        {
            case ImageType.Sliced when hasBorder:
                BuildSliced(mesh, rect, uv);
                break;
            case ImageType.Filled:
                BuildFilled(mesh, AspectRect(rect), uv);
                break;
            default:
                mesh.AddQuad(AspectRect(rect), uv, Color.white);
                break;
        }
    }

    /// <summary>The drawn rectangle: the whole rectangle, or the sprite's aspect fitted in it around the pivot.</summary>
    private Rect AspectRect(Rect rect)
    {
        if (!_preserveAspect || _sprite is null || _sprite.rect.height <= 0f || rect.height == 0f)
        {
            return rect;
        }

        var spriteAspect = _sprite.rect.width / _sprite.rect.height;
        var rectAspect = rect.width / rect.height;
        var pivot = rectTransform.pivot;
        if (spriteAspect > rectAspect)
        {
            var h = rect.width / spriteAspect;
            return new Rect(rect.x, rect.y + (rect.height - h) * pivot.Y, rect.width, h);
        }

        var w = rect.height * spriteAspect;
        return new Rect(rect.x + (rect.width - w) * pivot.X, rect.y, w, rect.height);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
