namespace Calderwynfield.WoodProccessing;

/// <summary>The species of wood. The values are part of the save format.</summary>
public enum WoodType
{
    None = 0,
    Pine = 1,
    Birch = 2,
    Oak = 3,
    Maple = 4,
    Spruce = 5,
}
