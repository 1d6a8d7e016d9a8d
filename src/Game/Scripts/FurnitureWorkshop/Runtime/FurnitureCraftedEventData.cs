namespace Calderwynfield.FurnitureWorkshop;

/// <summary>What the workshop made: the recipe and its category.</summary>
public sealed class FurnitureCraftedEventData
{
    public string RecipeId { get; init; } = string.Empty;

    public FurnitureCategory Category { get; init; }
}
