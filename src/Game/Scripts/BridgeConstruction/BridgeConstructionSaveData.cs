namespace Calderwynfield.BridgeConstruction;

/// <summary>The save document's record of the bridge: progress per recipe line and rewarded help used.</summary>
[Serializable]
public class BridgeConstructionSaveData
{
    /// <summary>The bridge configuration's id when saved.</summary>
    public string? BridgeId;

    /// <summary>The bridge was complete when saved; completion is recomputed on load.</summary>
    public bool IsCompleted;

    /// <summary>Rewarded progress uses so far.</summary>
    public int RewardedProgressUsageCount;

    /// <summary>One entry per configured line, in configuration order.</summary>
    public List<BridgeConstructionRecipeLineSaveData> RecipeLineProgress = new();
}
