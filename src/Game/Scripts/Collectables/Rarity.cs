namespace Calderwynfield.Collectables;

/// <summary>How rare a collectable or a shop good is; it picks backgrounds and backing colours.</summary>
public enum Rarity
{
    Default = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}
