namespace Calderwynfield.FurnitureWorkshop;

/// <summary>How a furniture recipe becomes available to the player.</summary>
public enum FurnitureRecipeAvailabilityType
{
    AvailableByDefault = 0,
    Locked = 1,
    RewardedUnlock = 2,
}
