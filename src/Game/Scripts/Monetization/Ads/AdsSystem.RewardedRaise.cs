namespace Calderwynfield.Monetization;

/// <summary>Raise operations of the rewarded announcements, for code outside the service's own request flow.</summary>
public sealed partial class AdsSystem
{
    internal static void RaiseRewardedShown(RewardedPlacementTypes placement) => OnShowRewarded?.Invoke(placement);

    internal static void RaiseRewardedFinished(RewardedPlacementTypes placement) => OnRewardFinished?.Invoke(placement);

    internal static void RaiseRewardedClosed(RewardedPlacementTypes placement) => OnRewardClosed?.Invoke(placement);

    internal static void RaiseRewardedShowFailed(RewardedPlacementTypes placement) => OnRewardShowFailed?.Invoke(placement);
}
