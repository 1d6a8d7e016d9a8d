using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Whether the player may craft a recipe, from the workshop's save record, and the rewarded advertisements counted
/// towards a rewarded unlock. Every change to the record is saved at once.
/// </summary>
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

        if (SavedViews(data, id) < GetRequiredRewardedViews(recipe))
        {
            return false;
        }

        Unlock(data, id);
        RequestSave();
        return true;
    }

    /// <summary>A rewarded-unlock recipe that is not unlocked yet.</summary>
    public static bool CanUnlockByRewarded(FurnitureRecipeConfig? recipe) =>
        recipe is { Availability: FurnitureRecipeAvailabilityType.RewardedUnlock } && !IsRecipeUnlocked(recipe);

    /// <summary>The recipe's required views clamped to 1..3; 1 for a missing recipe.</summary>
    public static int GetRequiredRewardedViews(FurnitureRecipeConfig? recipe) =>
        recipe is null ? MinRewardedViewsRequired : Math.Clamp(recipe.RewardedUnlockRequiredViews, MinRewardedViewsRequired, MaxRewardedViewsRequired);

    /// <summary>The views saved for the recipe, capped at its required views; 0 without recipe, id or record.</summary>
    public static int GetWatchedRewardedViews(FurnitureRecipeConfig? recipe)
    {
        var id = NormalizeId(recipe?.RecipeId);
        return id.Length == 0 || GetSaveData() is not { } data ? 0 : Math.Min(SavedViews(data, id), GetRequiredRewardedViews(recipe));
    }

    /// <summary>
    /// Counts one watched rewarded advertisement towards the recipe and saves: <paramref name="watchedViews"/> is the
    /// new count, <paramref name="unlockedNow"/> tells that it reached the required views and unlocked the recipe.
    /// False, counting nothing, for a recipe that is not a rewarded unlock, has no id or is already unlocked, and
    /// without a save record.
    /// </summary>
    public static bool TryAddRewardedProgress(FurnitureRecipeConfig? recipe, out int watchedViews, out int requiredViews, out bool unlockedNow)
    {
        watchedViews = 0;
        requiredViews = GetRequiredRewardedViews(recipe);
        unlockedNow = false;
        var id = NormalizeId(recipe?.RecipeId);
        if (recipe is not { Availability: FurnitureRecipeAvailabilityType.RewardedUnlock } || id.Length == 0 || GetSaveData() is not { } data)
        {
            return false;
        }

        if (data.UnlockedRecipeIds.Contains(id, StringComparer.Ordinal))
        {
            watchedViews = requiredViews;
            return false;
        }

        watchedViews = Math.Min(requiredViews, Math.Min(SavedViews(data, id), requiredViews) + 1);
        if (watchedViews < requiredViews)
        {
            var row = FindRow(data, id);
            if (row is null)
            {
                row = new FurnitureRecipeRewardedUnlockProgressSaveData { RecipeId = id };
                data.RewardedUnlockProgress.Add(row);
            }

            row.WatchedRewardedCount = watchedViews;
        }
        else
        {
            Unlock(data, id);
            unlockedNow = true;
        }

        RequestSave();
        return true;
    }

    /// <summary>Unlocks a rewarded-unlock recipe at once; false when it is not one, has no id, is unlocked already or there is no record.</summary>
    public static bool UnlockRewardedRecipe(FurnitureRecipeConfig? recipe)
    {
        var id = NormalizeId(recipe?.RecipeId);
        if (recipe is not { Availability: FurnitureRecipeAvailabilityType.RewardedUnlock } || id.Length == 0 || GetSaveData() is not { } data
            || data.UnlockedRecipeIds.Contains(id, StringComparer.Ordinal))
        {
            return false;
        }

        Unlock(data, id);
        RequestSave();
        return true;
    }

    /// <summary>A blank id is empty, any other is trimmed.</summary>
    public static string NormalizeId(string? recipeId) => string.IsNullOrWhiteSpace(recipeId) ? string.Empty : recipeId.Trim();

    private static FurnitureWorkshopSaveData? GetSaveData()
    {
        if (SaveSystem.Instance is not { } save || !EngineObject.Alive(save) || save.Data is not { } document)
        {
            return null;
        }

        document.FurnitureWorkshop ??= new FurnitureWorkshopSaveData();
        document.FurnitureWorkshop.EnsureData();
        return document.FurnitureWorkshop;
    }

    /// <summary>The first row of the id, none without one.</summary>
    private static FurnitureRecipeRewardedUnlockProgressSaveData? FindRow(FurnitureWorkshopSaveData data, string id) =>
        data.RewardedUnlockProgress.Find(r => r is not null && string.Equals(NormalizeId(r.RecipeId), id, StringComparison.Ordinal));

    /// <summary>The count of the id's first row, at least 0; 0 without a row.</summary>
    private static int SavedViews(FurnitureWorkshopSaveData data, string id) => Math.Max(0, FindRow(data, id)?.WatchedRewardedCount ?? 0);

    /// <summary>Adds the id once and drops its progress rows (and any missing row).</summary>
    private static void Unlock(FurnitureWorkshopSaveData data, string id)
    {
        if (!data.UnlockedRecipeIds.Contains(id, StringComparer.Ordinal))
        {
            data.UnlockedRecipeIds.Add(id);
        }

        for (var i = data.RewardedUnlockProgress.Count - 1; i >= 0; i--)
        {
            if (data.RewardedUnlockProgress[i] is not { } row || string.Equals(NormalizeId(row.RecipeId), id, StringComparison.Ordinal))
            {
                data.RewardedUnlockProgress.RemoveAt(i);
            }
        }
    }

    private static void RequestSave() => SaveSystem.Instance?.Save(false, false);
}
