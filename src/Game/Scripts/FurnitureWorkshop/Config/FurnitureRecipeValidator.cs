using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Checks of a furniture recipe: its data, and whether it can be crafted from the workshop's boards now.</summary>
public static class FurnitureRecipeValidator
{
    public const string AvailableKey = "FurnitureRecipe_Available";
    public const string WrongWoodTypeKey = "FurnitureRecipe_WrongWoodType";
    public const string LockedKey = "FurnitureRecipe_Locked";
    public const string InvalidConfigKey = "FurnitureRecipe_InvalidConfig";
    public const string MissingInputKey = "FurnitureRecipe_MissingInput";

    /// <summary>
    /// The first that applies: no recipe (invalid), locked for the player, no boards, boards the recipe does not take
    /// (also boards that are not polished), incomplete assembly data when asked for, else available.
    /// </summary>
    public static FurnitureRecipeAvailabilityInfo Evaluate(FurnitureRecipeConfig? recipe, FurnitureRecipeDatabase? database, bool hasInput,
        WoodResourceDescriptor inputDescriptor, bool requireAssemblyData)
    {
        if (recipe is null)
        {
            return new(FurnitureRecipeAvailabilityState.InvalidConfig, InvalidConfigKey);
        }

        if ((database is not null && !database.IsRecipeAvailable(recipe)) || !FurnitureRecipeUnlockService.IsRecipeUnlocked(recipe))
        {
            return new(FurnitureRecipeAvailabilityState.Locked, LockedKey);
        }

        if (!hasInput)
        {
            return new(FurnitureRecipeAvailabilityState.MissingInput, MissingInputKey);
        }

        if (!recipe.MatchesInput(inputDescriptor))
        {
            return new(FurnitureRecipeAvailabilityState.WrongWoodType, WrongWoodTypeKey);
        }

        if (requireAssemblyData && !HasValidAssemblyData(recipe))
        {
            return new(FurnitureRecipeAvailabilityState.InvalidConfig, InvalidConfigKey);
        }

        return new(FurnitureRecipeAvailabilityState.Available, AvailableKey);
    }

    /// <summary>
    /// The recipe has an id, both templates, an assembly with its layout, parts and steps, every part has an id and
    /// every step names one of the parts.
    /// </summary>
    public static bool HasValidAssemblyData(FurnitureRecipeConfig? recipe)
    {
        if (recipe is null || string.IsNullOrWhiteSpace(recipe.RecipeId) || recipe.FinishedCarryableTemplate is null
            || recipe.CustomizationPreviewTemplate is null || recipe.Assembly is not { AssemblyLayoutTemplate: not null } assembly
            || assembly.Parts is not { Length: > 0 } parts || assembly.Steps is not { Length: > 0 } steps)
        {
            return false;
        }

        foreach (var part in parts)
        {
            if (part is null || string.IsNullOrWhiteSpace(part.PartId))
            {
                return false;
            }
        }

        foreach (var step in steps)
        {
            if (step is null || string.IsNullOrWhiteSpace(step.SourcePartId)
                || !Array.Exists(parts, p => string.Equals(p!.PartId, step.SourcePartId, StringComparison.Ordinal)))
            {
                return false;
            }
        }

        return true;
    }
}
