namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The save document's record of furniture recipes unlocked by rewarded advertisements.</summary>
[Serializable]
public class FurnitureWorkshopSaveData
{
    /// <summary>Trimmed ids of the unlocked recipes, each once, in unlock order.</summary>
    public List<string> UnlockedRecipeIds = new();

    /// <summary>Views watched so far for recipes not yet unlocked.</summary>
    public List<FurnitureRecipeRewardedUnlockProgressSaveData> RewardedUnlockProgress = new();

    /// <summary>Creates either list when it is missing (an older document); existing lists stay as they are.</summary>
    public void EnsureData()
    {
        UnlockedRecipeIds ??= new();
        RewardedUnlockProgress ??= new();
    }
}
