/*
 * Shows a texture, or a part of it, as a single quad. The setters mark the cached mesh dirty, and
 * Graphic.GetMesh then calls OnPopulateMesh to rebuild it with the current texture rectangle.
 */
namespace Calderwynfield.Engine.UI;

/// <summary>Draws a texture over the rectangle, sampling <see cref="uvRect"/> of it.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, normalised (origin bottom-left).</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            // The texture rectangle is baked into the vertices, so without the dirty mark the old
            // part would stay on show.
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? mainTexture => _texture;

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) => mesh.AddQuad(rect, _uvRect, Color.white);

    public override void SetNativeSize()
    {
        if (_texture is null)
        {
            return;
        }

        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        // Sized by the part shown: a 256-pixel-wide texture with a uvRect width of 0.5 becomes 128
        // wide.
        rt.sizeDelta = new System.Numerics.Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }
}
