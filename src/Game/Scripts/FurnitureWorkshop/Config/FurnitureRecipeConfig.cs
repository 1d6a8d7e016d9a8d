using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>A furniture recipe: what a finished piece is, how the player gets it, what it sells for and how it is assembled.</summary>
public sealed class FurnitureRecipeConfig : ConfigAsset
{
    /// <summary>Stable unique id; saves, sales and special orders use it.</summary>
    public string RecipeId = string.Empty;

    /// <summary>The kind of furniture.</summary>
    public FurnitureCategory Category = FurnitureCategory.Other;

    /// <summary>How the recipe becomes available to the player.</summary>
    public FurnitureRecipeAvailabilityType Availability = FurnitureRecipeAvailabilityType.AvailableByDefault;

    /// <summary>Rewarded advertisements needed for a rewarded-unlock recipe; kept in 1..3.</summary>
    public int RewardedUnlockRequiredViews = 1;

    /// <summary>The sale price of the finished piece in soft currency.</summary>
    public int SellPrice = 300;

    /// <summary>The preview object of the assembled piece shown while it is customised; not a carryable.</summary>
    public GameObject? CustomizationPreviewTemplate;

    /// <summary>The carryable furniture item made when the piece is finished.</summary>
    public GameObject? FinishedCarryableTemplate;

    /// <summary>The layout, parts and steps of the assembly.</summary>
    public FurnitureAssemblyConfig? Assembly = new();

    /// <summary>Available without any unlock.</summary>
    public bool IsAvailableByDefault() => Availability == FurnitureRecipeAvailabilityType.AvailableByDefault;

    public bool IsNotAvailable => !IsAvailableByDefault();

    protected override void OnValidate()
    {
        RewardedUnlockRequiredViews = Math.Clamp(RewardedUnlockRequiredViews, FurnitureRecipeUnlockService.MinRewardedViewsRequired,
            FurnitureRecipeUnlockService.MaxRewardedViewsRequired);
        SellPrice = Math.Max(0, SellPrice);
        Assembly ??= new FurnitureAssemblyConfig();
    }
}
