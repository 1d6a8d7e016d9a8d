namespace Calderwynfield.FurnitureWorkshop;

/// <summary>What the furniture workshop is doing.</summary>
public enum FurnitureWorkshopState
{
    Locked = 0,
    IdleWithoutInput = 1,
    ReadyWithInput = 2,
    RecipeSelection = 3,
    CraftingInProgress = 4,
}
