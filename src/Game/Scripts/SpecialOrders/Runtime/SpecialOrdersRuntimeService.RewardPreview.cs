namespace Calderwynfield.SpecialOrders;

/// <summary>The reward breakdowns of an order: what a completed order pays, and what an expired one pays as it is.</summary>
public partial class SpecialOrdersRuntimeService
{
    /// <summary>
    /// The success breakdown: the accepted base times the success multiplier, plus the bonus for each whole second
    /// left, and that total times the rewarded multiplier. Products are taken in single precision and rounded
    /// half to even. Without an order every amount is 0.
    /// </summary>
    public static SpecialOrderRewardPreviewData BuildSuccessfulRewardPreview(SpecialOrderRuntimeData? order)
    {
        var preview = new SpecialOrderRewardPreviewData { IsSuccessfulCompletion = true, CanUseRewardedRewardMultiplier = true };
        if (order is null)
        {
            return preview;
        }

        var baseReward = Math.Max(0, order.AcceptedBaseRewardTotal);
        var multiplier = MathF.Max(0f, order.SuccessfulRewardMultiplierSnapshotPercent / 100f);
        var orderReward = RoundToEven(multiplier * baseReward);
        var speedBonus = RoundToEven(MathF.Max(0f, order.RemainingTimeBonusPerSecondSnapshot) * Math.Max(0, order.RemainingTimeSeconds));
        var rewardedMultiplier = MathF.Max(0f, order.RewardedRewardMultiplierSnapshotPercent / 100f);
        var total = orderReward + speedBonus;

        preview.BaseAcceptedReward = baseReward;
        preview.SpecialOrderMultiplier = multiplier;
        preview.SpecialOrderRewardAmount = orderReward;
        preview.SpeedBonusAmount = speedBonus;
        preview.TotalRewardAmount = total;
        preview.RewardedRewardMultiplier = rewardedMultiplier;
        preview.RewardedTotalRewardAmount = RoundToEven(rewardedMultiplier * total);
        return preview;
    }

    /// <summary>The as-is breakdown of an expired order: the accepted base, no multiplier, no bonus, no rewarded offer.</summary>
    public static SpecialOrderRewardPreviewData BuildAsIsRewardPreview(SpecialOrderRuntimeData? order)
    {
        var baseReward = Math.Max(0, order?.AcceptedBaseRewardTotal ?? 0);
        return new SpecialOrderRewardPreviewData
        {
            IsSuccessfulCompletion = false,
            BaseAcceptedReward = baseReward,
            SpecialOrderMultiplier = 1f,
            SpecialOrderRewardAmount = baseReward,
            SpeedBonusAmount = 0,
            TotalRewardAmount = baseReward,
            RewardedRewardMultiplier = 1f,
            RewardedTotalRewardAmount = baseReward,
            CanUseRewardedRewardMultiplier = false,
        };
    }

    /// <summary>A single-precision product rounded to the nearest integer, halves to even.</summary>
    internal static int RoundToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
