namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The stages of a crafting session, in their order.</summary>
public enum FurnitureCraftingStage
{
    None = 0,
    RecipeSelection = 1,
    Assembly = 2,
    MaterialSelection = 3,
    Polishing = 4,
    Stamp = 5,
    FinalPreview = 6,
    Completed = 7,
}
