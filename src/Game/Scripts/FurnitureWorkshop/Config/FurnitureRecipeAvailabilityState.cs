namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Whether a recipe can be crafted now, and if not, why.</summary>
public enum FurnitureRecipeAvailabilityState
{
    Available = 0,
    WrongWoodType = 1,
    Locked = 2,
    InvalidConfig = 3,
    MissingInput = 4,
}
