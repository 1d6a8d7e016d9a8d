namespace Calderwynfield.Collectables;

/// <summary>The kind of a collectable item; the game uses <see cref="Tool"/> and <see cref="Money"/>.</summary>
public enum CollectableTypes
{
    Tool = 0,
    Money = 5,
}
