namespace Calderwynfield.HouseConstruction;

/// <summary>The pending reward of a completed stage, as its window shows it.</summary>
public sealed class HouseConstructionStageRewardPreviewData
{
    public string StageId = string.Empty;

    /// <summary>The formatted stage name.</summary>
    public string StageNameText = string.Empty;

    /// <summary>The stage's soft-currency reward, at least 0.</summary>
    public int RewardAmount;

    /// <summary>Twice <see cref="RewardAmount"/>.</summary>
    public int DoubleRewardAmount;

    /// <summary>The stage allows doubling the reward for a rewarded advertisement.</summary>
    public bool CanUseRewardedX2;

    /// <summary>No stage follows it.</summary>
    public bool IsFinalStage;

    /// <summary>The reward text of the stage's buff.</summary>
    public string BuffDescriptionText = string.Empty;
}
