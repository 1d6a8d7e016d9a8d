namespace Calderwynfield.HouseConstruction;

/// <summary>One house stage: its recipe lines and whether it is completed and claimed.</summary>
[Serializable]
public class HouseConstructionStageSaveData
{
    /// <summary>The stage's id.</summary>
    public string? StageId;

    /// <summary>Progress of each of its recipe lines.</summary>
    public List<HouseConstructionRecipeLineSaveData> RecipeLineProgress = new();

    /// <summary>The stage is completed.</summary>
    public bool IsCompleted;

    /// <summary>The stage's reward was claimed.</summary>
    public bool IsRewardClaimed;
}
