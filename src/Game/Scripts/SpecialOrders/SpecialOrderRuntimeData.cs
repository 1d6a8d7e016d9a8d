namespace Calderwynfield.SpecialOrders;

/// <summary>
/// One special order: its lines, what has been delivered, the time left and the reward settings copied when it
/// was generated (a later change of the settings leaves a running order unchanged).
/// </summary>
[Serializable]
public class SpecialOrderRuntimeData
{
    /// <summary>Id of the template it was built from.</summary>
    public string? TemplateId;

    /// <summary>Built from a tutorial-like template.</summary>
    public bool IsTutorialOrder;

    /// <summary>The lines in generation order.</summary>
    public List<SpecialOrderLineData> Lines = new();

    /// <summary>Unique ids of the items accepted for this order, in delivery order.</summary>
    public List<string> AcceptedCarryableIds = new();

    /// <summary>Whole seconds left.</summary>
    public int RemainingTimeSeconds;

    /// <summary>Rewarded extensions received.</summary>
    public int RewardedExtensionsUsedCount;

    /// <summary>The order's state.</summary>
    public SpecialOrderState State;

    /// <summary>Success multiplier at generation, in percent (200 for ×2).</summary>
    public int SuccessfulRewardMultiplierSnapshotPercent;

    /// <summary>Rewarded multiplier at generation, in percent (150 for ×1.5).</summary>
    public int RewardedRewardMultiplierSnapshotPercent;

    /// <summary>Bonus money per remaining second at generation.</summary>
    public float RemainingTimeBonusPerSecondSnapshot;

    /// <summary>Summed price of every line's full amount at generation; not used for payment.</summary>
    public int BaseRewardSnapshot;

    /// <summary>Summed sale price of the items accepted so far, the base of every payment.</summary>
    public int AcceptedBaseRewardTotal;

    /// <summary>The reward of this order has been paid.</summary>
    public bool IsFinalRewardClaimed;

    /// <summary>It was paid with the rewarded multiplier.</summary>
    public bool WasFinalRewardClaimedWithRewardedMultiplier;
}
