namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The kinds of surface a piece of furniture can stand on or hang from; a surface or a piece may name several.</summary>
[Flags]
public enum FurniturePlacementSurfaceType
{
    None = 0,
    Floor = 1,
    Wall = 2,
    Ceiling = 4,
}
