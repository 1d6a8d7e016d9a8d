namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The save document's record of the house: unlock and tutorial state, the current stage, and each stage's
/// progress. The completed and claimed flags are kept both in the stage entries and in the two id lists.
/// </summary>
[Serializable]
public class HouseConstructionSaveData
{
    /// <summary>House construction is unlocked.</summary>
    public bool IsUnlocked;

    /// <summary>The unlock conditions were met and the unlock is still to be carried out.</summary>
    public bool IsReadyToUnlock;

    /// <summary>The house tutorial is finished.</summary>
    public bool IsTutorialCompleted;

    /// <summary>The step of the house tutorial.</summary>
    public HouseConstructionTutorialStep TutorialStep;

    /// <summary>Id of the current stage; empty or none while no stage is current.</summary>
    public string? CurrentStageId;

    /// <summary>Every stage is completed and claimed.</summary>
    public bool IsHouseCompleted;

    /// <summary>One entry per stage that has a runtime state.</summary>
    public List<HouseConstructionStageSaveData> StageProgress = new();

    /// <summary>Ids of the completed stages.</summary>
    public List<string> CompletedStageIds = new();

    /// <summary>Ids of the stages whose reward was claimed.</summary>
    public List<string> ClaimedRewardStageIds = new();
}
