using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A region of a texture drawn by UI images: its rectangle in texture pixels (origin bottom-left), a pivot, the
/// nine-slice border (left, bottom, right, top in pixels) and the pixels per unit.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>. The pivot is normalised (0.5, 0.5 =
    /// centre); the border is left, bottom, right, top in pixels.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f))
        {
            pixelsPerUnit = 100f;
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit, Vector4.Max(border, Vector4.Zero));
    }

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    public Texture2D texture { get; }

    /// <summary>The region in texture pixels.</summary>
    public Rect rect { get; }

    /// <summary>Normalised pivot.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>The region in normalised texture coordinates (origin bottom-left).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}
