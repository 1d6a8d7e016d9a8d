using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>One backing sprite of the player's stamp.</summary>
public sealed class FurnitureStampSpriteConfig : ConfigAsset
{
    /// <summary>Stable id, kept in the save and in the pieces' snapshots.</summary>
    public string SpriteId = string.Empty;

    /// <summary>Localisation key of the sprite's name in the stamp editor.</summary>
    public string DisplayName = string.Empty;

    public Sprite? Sprite;

    /// <summary>Chosen as the default sprite.</summary>
    public bool IsAvailableByDefault = true;

    /// <summary>Id of a later sprite pack.</summary>
    public string UnlockGroupId = string.Empty;
}
