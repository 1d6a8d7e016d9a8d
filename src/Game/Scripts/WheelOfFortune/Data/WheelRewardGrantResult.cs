/*
 * Pairs the outcome of a grant with the prize type it concerned; the two factories fill in the
 * flags.
 */
namespace Calderwynfield.FortuneWheel;

/// <summary>What came of granting a taken prize.</summary>
public readonly record struct WheelRewardGrantResult(bool IsSuccess, WheelOfFortunePrizeTypes RewardType, bool WasFallbackUsed)
{
    public static WheelRewardGrantResult Success(WheelOfFortunePrizeTypes rewardType, bool wasFallbackUsed) => new(true, rewardType, wasFallbackUsed);

    /// <summary>
    /// A failed grant reports no fallback.
    /// </summary>
    public static WheelRewardGrantResult Failed(WheelOfFortunePrizeTypes rewardType) => new(false, rewardType, false);
}
