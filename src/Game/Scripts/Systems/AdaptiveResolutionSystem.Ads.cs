/*
 * Turns the advertisement events of AdsSystem into the Ads pause reason of the sampling state
 * machine. OnEnable attaches the handlers and OnDisable detaches the same set, so the two lists
 * must stay matched. Show events lead to Pause, end events to Resume.
 */
using Calderwynfield.Monetization;

namespace Calderwynfield.Systems;

/// <summary>An advertisement on screen stops sampling until it is gone.</summary>
public sealed partial class AdaptiveResolutionSystem
{
    private void AttachAdEvents()
    {
        AdsSystem.OnShowRewarded += OnRewardedShown;
        AdsSystem.OnShowInterstitial += OnInterstitialShown;
        // The reason is one bit, not a count: if a second end event arrives for the same
        // advertisement, Resume finds the bit cleared and returns without restarting the warm-up.
        AdsSystem.OnRewardFinished += OnRewardedEnded;
        AdsSystem.OnRewardClosed += OnRewardedEnded;
        AdsSystem.OnRewardShowFailed += OnRewardedEnded;
        AdsSystem.OnInterstitialClosed += HandleAdEnded;
    }

    private void DetachAdEvents()
    {
        AdsSystem.OnShowRewarded -= OnRewardedShown;
        AdsSystem.OnShowInterstitial -= OnInterstitialShown;
        AdsSystem.OnRewardFinished -= OnRewardedEnded;
        AdsSystem.OnRewardClosed -= OnRewardedEnded;
        AdsSystem.OnRewardShowFailed -= OnRewardedEnded;
        AdsSystem.OnInterstitialClosed -= HandleAdEnded;
    }

    /// <summary>An advertisement is about to show.</summary>
    internal void HandleAdShown() => Pause(AdaptiveResolutionPauseReason.Ads);

    /// <summary>The advertisement has ended, however it ended.</summary>
    internal void HandleAdEnded() => Resume(AdaptiveResolutionPauseReason.Ads);

    private void OnRewardedShown(RewardedPlacementTypes placement) => HandleAdShown();

    private void OnInterstitialShown(InterstitialPlacementTypes placement) => HandleAdShown();

    private void OnRewardedEnded(RewardedPlacementTypes placement) => HandleAdEnded();
}
