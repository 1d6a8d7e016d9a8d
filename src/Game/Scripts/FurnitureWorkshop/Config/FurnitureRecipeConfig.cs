using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// A furniture recipe: what a finished piece is, how the player gets it, what it sells for, which boards it takes,
/// the objects used while crafting and for the finished piece, and the data of each crafting stage.
/// </summary>
public sealed class FurnitureRecipeConfig : ConfigAsset
{
    /// <summary>Stable unique id; saves, sales and special orders use it.</summary>
    public string RecipeId = string.Empty;

    /// <summary>Localisation key of the name shown in the recipe list.</summary>
    public string DisplayName = string.Empty;

    /// <summary>Icon in the recipe list.</summary>
    public Sprite? Icon;

    /// <summary>The kind of furniture.</summary>
    public FurnitureCategory Category = FurnitureCategory.Other;

    /// <summary>How the recipe becomes available to the player.</summary>
    public FurnitureRecipeAvailabilityType Availability = FurnitureRecipeAvailabilityType.AvailableByDefault;

    /// <summary>Rewarded advertisements needed for a rewarded-unlock recipe; kept in 1..3.</summary>
    public int RewardedUnlockRequiredViews = 1;

    /// <summary>The sale price of the finished piece in soft currency.</summary>
    public int SellPrice = 300;

    /// <summary>Which polished boards the recipe accepts.</summary>
    public FurnitureRecipeInputRequirement? InputRequirement = new();

    /// <summary>The preview object of the assembled piece shown while it is customised; not a carryable.</summary>
    public GameObject? CustomizationPreviewTemplate;

    /// <summary>The carryable furniture item made when the piece is finished.</summary>
    public GameObject? FinishedCarryableTemplate;

    /// <summary>The layout, parts and steps of the assembly.</summary>
    public FurnitureAssemblyConfig? Assembly = new();

    /// <summary>The material slots the player configures, in order.</summary>
    public FurnitureMaterialSlotConfig?[] MaterialSlots = [];

    /// <summary>How the preview object stands and is looked at.</summary>
    public FurniturePreviewConfig? Preview = new();

    /// <summary>Where the stamp goes.</summary>
    public FurnitureStampConfig? Stamp = new();

    /// <summary>Available without any unlock.</summary>
    public bool IsAvailableByDefault() => Availability == FurnitureRecipeAvailabilityType.AvailableByDefault;

    /// <summary>Needs an unlock (the required views only matter then).</summary>
    public bool IsNotAvailable => !IsAvailableByDefault();

    /// <summary>The boards fit the recipe's input requirement; false without a requirement.</summary>
    public bool MatchesInput(WoodResourceDescriptor descriptor) => InputRequirement is { } requirement && requirement.Matches(descriptor);

    /// <summary>Keeps the views in 1..3 and the price at least 0, makes missing records, and refreshes the parts and steps from the layout.</summary>
    protected override void OnValidate()
    {
        RewardedUnlockRequiredViews = Math.Clamp(RewardedUnlockRequiredViews, FurnitureRecipeUnlockService.MinRewardedViewsRequired,
            FurnitureRecipeUnlockService.MaxRewardedViewsRequired);
        SellPrice = Math.Max(0, SellPrice);
        InputRequirement ??= new FurnitureRecipeInputRequirement();
        Assembly ??= new FurnitureAssemblyConfig();
        MaterialSlots ??= [];
        Preview ??= new FurniturePreviewConfig();
        Stamp ??= new FurnitureStampConfig();
        Assembly.RefreshFromAssemblyTemplate();
    }
}
