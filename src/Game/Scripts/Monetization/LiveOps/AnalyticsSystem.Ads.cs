/*
 * Pairs the subscriptions of the two advertisement handlers; OnEnable and OnDisable call these
 * methods, so an event attached here must also be detached here.
 */
namespace Calderwynfield.Monetization;

/// <summary>The advertisement events the analytics service reports.</summary>
public sealed partial class AnalyticsSystem
{
    private static void AttachAdEvents()
    {
        AdsSystem.OnShowRewarded += HandleShowRewarded;
        AdsSystem.OnShowInterstitial += HandleShowInterstitial;
    }

    private static void DetachAdEvents()
    {
        AdsSystem.OnShowRewarded -= HandleShowRewarded;
        AdsSystem.OnShowInterstitial -= HandleShowInterstitial;
    }
}
