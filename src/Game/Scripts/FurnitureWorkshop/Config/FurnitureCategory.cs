namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The category of a furniture recipe. Stored in special-order lines.</summary>
public enum FurnitureCategory
{
    Stool = 0,
    Chair = 1,
    Table = 2,
    Cabinet = 3,
    Shelf = 4,
    Decor = 5,
    Other = 6,
}
