using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Draws a sprite in the world as a two-sided quad on the object's XY plane (facing −Z), tinted by
/// <see cref="color"/>. The quad is sprite size over pixels per unit, placed around the sprite's pivot. Without an
/// assigned material it uses a shared blended unlit one; the sprite's texture and the colour are per renderer.
/// </summary>
public sealed class SpriteRenderer : MeshRenderer
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static Material? _default;

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;
    private Mesh? _quad;
    private Sprite? _quadSprite;
    private bool _quadFlipX, _quadFlipY;
    private readonly MaterialPropertyBlock _block = new();

    static SpriteRenderer() => EngineReset.Register(static () => _default = null);

    /// <summary>The shared material sprites draw with when none is assigned: unlit, blended, two-sided.</summary>
    public static Material DefaultSpriteMaterial => _default is { } m && Alive(m)
        ? m
        : _default = new Material(Shader.Find(Shader.UnlitName)!)
        {
            name = "Sprites-Default",
            renderQueue = Material.TransparentQueue,
            cullMode = CullMode.Off,
        };

    /// <summary>The sprite drawn (null draws nothing).</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            Refresh();
        }
    }

    /// <summary>Tint, alpha included.</summary>
    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            Refresh();
        }
    }

    /// <summary>Mirror the sprite horizontally.</summary>
    public bool flipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    /// <summary>Mirror the sprite vertically.</summary>
    public bool flipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    /// <inheritdoc />
    public override Mesh? DrawnMesh
    {
        get
        {
            if (_sprite is null || !Alive(_sprite))
            {
                return null;
            }

            if (_quad is null || !ReferenceEquals(_quadSprite, _sprite) || _quadFlipX != _flipX || _quadFlipY != _flipY)
            {
                _quad = BuildQuad(_sprite, _flipX, _flipY);
                _quadSprite = _sprite;
                (_quadFlipX, _quadFlipY) = (_flipX, _flipY);
            }

            return _quad;
        }
    }

    internal override void OnAddedInternal()
    {
        base.OnAddedInternal();
        if (sharedMaterial is null)
        {
            sharedMaterial = DefaultSpriteMaterial;
        }

        Refresh();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        Refresh();
    }

    private void Refresh()
    {
        _block.Clear();
        _block.SetColor("_Color", _color);
        if (_sprite is not null)
        {
            _block.Properties.Textures[MainTexId] = _sprite.texture;
        }

        SetPropertyBlock(_block);
    }

    private static Mesh BuildQuad(Sprite s, bool flipX, bool flipY)
    {
        var w = s.rect.width / s.pixelsPerUnit;
        var h = s.rect.height / s.pixelsPerUnit;
        var x0 = -s.pivot.X * w;
        var y0 = -s.pivot.Y * h;
        var uv = s.uvRect;
        float u0 = uv.x, u1 = uv.x + uv.width, v0 = uv.y, v1 = uv.y + uv.height;
        if (flipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (flipY)
        {
            (v0, v1) = (v1, v0);
        }

        var mesh = new Mesh($"{s.name} Sprite");
        mesh.SetVertices([new(x0, y0, 0), new(x0 + w, y0, 0), new(x0 + w, y0 + h, 0), new(x0, y0 + h, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetUVs([new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1)]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        return mesh;
    }
}
