namespace Calderwynfield.BridgeConstruction;

/// <summary>What the next rewarded help of the bridge would do.</summary>
public sealed class BridgeConstructionRewardedProgressPreview
{
    /// <summary>The help would add at least one unit.</summary>
    public bool CanApply { get; init; }

    /// <summary>Units the next use grants by the tiers.</summary>
    public int BaseRewardAmount { get; init; }

    /// <summary>The part of <see cref="BaseRewardAmount"/> that still finds room.</summary>
    public int ApplicableAmount { get; init; }

    /// <summary>Rewarded uses so far.</summary>
    public int RewardedUsageCount { get; init; }
}
