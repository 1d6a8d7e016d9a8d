namespace Calderwynfield.FurnitureWorkshop;

/// <summary>A recipe's verdict with the localisation key of its reason.</summary>
public readonly record struct FurnitureRecipeAvailabilityInfo(FurnitureRecipeAvailabilityState State, string ReasonLocalizationKey)
{
    /// <summary>The recipe can be crafted.</summary>
    public bool CanCraft => State == FurnitureRecipeAvailabilityState.Available;
}
