namespace Calderwynfield.SpecialOrders;

/// <summary>The reward breakdown of an order, shown to the player and paid on a claim.</summary>
public sealed class SpecialOrderRewardPreviewData
{
    public bool IsSuccessfulCompletion;
    public int BaseAcceptedReward;
    public float SpecialOrderMultiplier;
    public int SpecialOrderRewardAmount;
    public int SpeedBonusAmount;
    public int TotalRewardAmount;
    public float RewardedRewardMultiplier;
    public int RewardedTotalRewardAmount;
    public bool CanUseRewardedRewardMultiplier;
}
