using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The player's stamp standing on a piece: the backing sprite and the text in front of it, both facing out along
/// the visual's forward axis. Its renderers are found among its children when they are not assigned.
/// </summary>
public sealed class FurnitureStampVisual : Behaviour
{
    [SerializeField] private SpriteRenderer? _spriteRenderer;
    [SerializeField] private TextMesh? _text;

    public SpriteRenderer? SpriteRenderer
    {
        get => _spriteRenderer is not null && Alive(_spriteRenderer) ? _spriteRenderer : _spriteRenderer = GetComponentInChildren<SpriteRenderer>(true);
        set => _spriteRenderer = value;
    }

    public TextMesh? Text
    {
        get => _text is not null && Alive(_text) ? _text : _text = GetComponentInChildren<TextMesh>(true);
        set => _text = value;
    }

    /// <summary>Shows the sprite (the renderer is on only with one) and the text, at a uniform scale of at least 0.01.</summary>
    public void Apply(FurnitureStampSpriteConfig? spriteConfig, string? text, float scale)
    {
        if (SpriteRenderer is { } sprite)
        {
            sprite.sprite = spriteConfig?.Sprite;
            sprite.enabled = spriteConfig?.Sprite is not null;
        }

        if (Text is { } label)
        {
            label.text = text ?? string.Empty;
        }

        transform.localScale = new Vector3(MathF.Max(FurnitureStampRuntimeConfig.MinStampScale, scale));
    }

    /// <summary>
    /// Poses and shows a finished piece's saved stamp under its stamp root: the saved local position and Euler
    /// angles, the database's sprite of the saved id (its default sprite when the id is unknown), the text and the scale.
    /// </summary>
    public void ApplySaved(FurnitureCarryableStampSaveData stamp, FurnitureStampDatabase? database)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        transform.localPosition = stamp.LocalPosition;
        transform.localRotation = Quaternion.Euler(stamp.LocalEulerAngles);
        FurnitureStampSpriteConfig? sprite = null;
        if (database is not null && Alive(database) && !database.TryGetSprite(stamp.SpriteId, out sprite))
        {
            sprite = database.GetDefaultSprite();
        }

        Apply(sprite, stamp.Text, stamp.Scale);
    }
}
