using Calderwynfield.WoodProccessing;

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

    /// <summary>The order has at least one line.</summary>
    public bool HasLines => Lines is { Count: > 0 };

    /// <summary>Every line is present and complete; false for an order without lines.</summary>
    public bool IsFullyCompleted()
    {
        if (!HasLines)
        {
            return false;
        }

        foreach (var line in Lines)
        {
            if (line is null || !line.IsCompleted)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The first wood line, in list order, of that descriptor that is still open; -1 and false without one.</summary>
    public bool TryFindOpenLineIndex(WoodResourceDescriptor descriptor, out int lineIndex)
    {
        lineIndex = -1;
        if (Lines is null)
        {
            return false;
        }

        for (var i = 0; i < Lines.Count; i++)
        {
            if (Lines[i] is { IsWoodResourceRequirement: true } line && line.Descriptor.Equals(descriptor)
                && (line.DeliveredAmount < line.RequiredAmount || line.RequiredAmount <= 0))
            {
                lineIndex = i;
                return true;
            }
        }

        return false;
    }

    /// <summary>The item of that unique id was accepted for this order (exact, case-sensitive); false for a blank id.</summary>
    public bool HasAcceptedCarryable(string? uniqueId) =>
        !string.IsNullOrWhiteSpace(uniqueId) && AcceptedCarryableIds is not null
        && AcceptedCarryableIds.Exists(id => string.Equals(id, uniqueId, StringComparison.Ordinal));
}
