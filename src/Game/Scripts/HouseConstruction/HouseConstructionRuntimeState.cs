namespace Calderwynfield.HouseConstruction;

/// <summary>The house's live state, which the save record is made from and rebuilt into.</summary>
public sealed class HouseConstructionRuntimeState
{
    public bool IsUnlocked;

    public bool IsReadyToUnlock;

    public bool IsTutorialCompleted;

    public HouseConstructionTutorialStep TutorialStep;

    /// <summary>The current stage's id; empty while no stage is current.</summary>
    public string CurrentStageId = string.Empty;

    public bool IsHouseCompleted;

    /// <summary>After a load, one state per configured stage, in configuration order.</summary>
    public List<HouseConstructionStageRuntimeState?> StageStates = new();
}

/// <summary>One stage's live state.</summary>
public sealed class HouseConstructionStageRuntimeState
{
    public string StageId = string.Empty;

    public bool IsCompleted;

    public bool IsRewardClaimed;

    public List<HouseConstructionRecipeLineRuntimeProgress?> RecipeLineProgress = new();
}

/// <summary>Units delivered to one line of a stage.</summary>
public sealed class HouseConstructionRecipeLineRuntimeProgress
{
    public string LineId = string.Empty;

    public int CurrentAmount;
}
