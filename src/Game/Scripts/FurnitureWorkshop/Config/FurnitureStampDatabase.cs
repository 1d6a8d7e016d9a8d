using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The stamp's backing sprites in the order of the sprite arrows, its default text and its longest text.</summary>
public sealed class FurnitureStampDatabase : ConfigAsset
{
    public const string FallbackText = "WOOD";

    public FurnitureStampSpriteConfig?[] Sprites = [];

    /// <summary>The default text of a new player; the fallback of <see cref="DefaultTextLocalizationKey"/>.</summary>
    public string DefaultText = FallbackText;

    public string DefaultTextLocalizationKey = "Furniture_Stamp_DefaultText";

    /// <summary>The longest stamp text in 16-bit units.</summary>
    public int MaxTextLength = 12;

    /// <summary>The first sprite available by default, else the first element; none without sprites.</summary>
    public FurnitureStampSpriteConfig? GetDefaultSprite()
    {
        var sprites = Sprites ?? [];
        foreach (var sprite in sprites)
        {
            if (sprite is { IsAvailableByDefault: true })
            {
                return sprite;
            }
        }

        return sprites.Length > 0 ? sprites[0] : null;
    }

    /// <summary>The first sprite whose id equals <paramref name="spriteId"/> (ordinal).</summary>
    public bool TryGetSprite(string? spriteId, out FurnitureStampSpriteConfig? spriteConfig)
    {
        spriteConfig = Array.Find(Sprites ?? [], s => s is not null && string.Equals(s.SpriteId, spriteId, StringComparison.Ordinal));
        return spriteConfig is not null;
    }

    /// <summary>Keeps the longest text at least 1.</summary>
    protected override void OnValidate() => MaxTextLength = Math.Max(1, MaxTextLength);
}
