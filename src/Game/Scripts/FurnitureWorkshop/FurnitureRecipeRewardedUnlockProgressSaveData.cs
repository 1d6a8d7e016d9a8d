namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Rewarded views watched so far towards unlocking one furniture recipe.</summary>
[Serializable]
public class FurnitureRecipeRewardedUnlockProgressSaveData
{
    /// <summary>The recipe's trimmed id.</summary>
    public string? RecipeId;

    /// <summary>Views watched so far.</summary>
    public int WatchedRewardedCount;
}
