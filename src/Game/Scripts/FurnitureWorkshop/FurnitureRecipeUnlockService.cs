using Calderwynfield.Systems;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Whether the player may craft a recipe, from the workshop's save record.</summary>
public static class FurnitureRecipeUnlockService
{
    public const int MinRewardedViewsRequired = 1;
    public const int MaxRewardedViewsRequired = 3;

    /// <summary>
    /// Default recipes are unlocked, locked ones never; a rewarded one once its id is in the unlocked list, or as soon
    /// as the views saved for it reach the required views (then the unlock is written and saved).
    /// </summary>
    public static bool IsRecipeUnlocked(FurnitureRecipeConfig? recipe)
    {
        if (recipe is null)
        {
            return false;
        }

        switch (recipe.Availability)
        {
            case FurnitureRecipeAvailabilityType.AvailableByDefault:
                return true;
            case FurnitureRecipeAvailabilityType.RewardedUnlock:
                break;
            default:
                return false;
        }

        var id = NormalizeId(recipe.RecipeId);
        if (id.Length == 0 || GetSaveData() is not { } data)
        {
            return false;
        }

        if (data.UnlockedRecipeIds.Contains(id, StringComparer.Ordinal))
        {
            return true;
        }

        var row = data.RewardedUnlockProgress.Find(r => r is not null && string.Equals(NormalizeId(r.RecipeId), id, StringComparison.Ordinal));
        if (Math.Max(0, row?.WatchedRewardedCount ?? 0) < GetRequiredRewardedViews(recipe))
        {
            return false;
        }

        data.UnlockedRecipeIds.Add(id);
        RemoveProgressRows(data, id);
        SaveSystem.Instance!.Save(false, false);
        return true;
    }

    /// <summary>The recipe's required views clamped to 1..3; 1 for a missing recipe.</summary>
    public static int GetRequiredRewardedViews(FurnitureRecipeConfig? recipe) =>
        recipe is null ? MinRewardedViewsRequired : Math.Clamp(recipe.RewardedUnlockRequiredViews, MinRewardedViewsRequired, MaxRewardedViewsRequired);

    /// <summary>A blank id is empty, any other is trimmed.</summary>
    public static string NormalizeId(string? recipeId) => string.IsNullOrWhiteSpace(recipeId) ? string.Empty : recipeId.Trim();

    private static FurnitureWorkshopSaveData? GetSaveData()
    {
        if (SaveSystem.Instance is not { } save || save.Data is not { } document)
        {
            return null;
        }

        document.FurnitureWorkshop ??= new FurnitureWorkshopSaveData();
        document.FurnitureWorkshop.EnsureData();
        return document.FurnitureWorkshop;
    }

    private static void RemoveProgressRows(FurnitureWorkshopSaveData data, string id)
    {
        for (var i = data.RewardedUnlockProgress.Count - 1; i >= 0; i--)
        {
            if (data.RewardedUnlockProgress[i] is not { } row || string.Equals(NormalizeId(row.RecipeId), id, StringComparison.Ordinal))
            {
                data.RewardedUnlockProgress.RemoveAt(i);
            }
        }
    }
}
