using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;

namespace Calderwynfield.Systems;

/// <summary>
/// Pays a rewarded price with a chain of rewarded advertisements at the placement <c>FreeMoney</c>: one after
/// another, each requested once the previous one granted its reward; the callback gets the success after the
/// last. The SDK loads the next advertisement only after the previous one closed, so a later advertisement of the
/// chain is requested as soon as it is loaded (within <see cref="NextAdvertisementWait"/>). A chain that stops
/// answers once as well, so that a caller waiting for it never hangs: <see cref="PriceResultType.AdsUnavailable"/>
/// when an advertisement could not be requested (none ready, no advertisement service),
/// <see cref="PriceResultType.Failed"/> when one was closed early or failed to show.
/// </summary>
public sealed class AdsPaymentHandler : IAdsPaymentHandler
{
    /// <summary>The placement of every advertisement of a rewarded price.</summary>
    public const RewardedPlacementTypes Placement = RewardedPlacementTypes.FreeMoney;

    /// <summary>How long a chain waits for its next advertisement to load (s of real time).</summary>
    public const float NextAdvertisementWait = 8f;

    /// <inheritdoc />
    public void Pay(int adsCount, Price price, Action<PriceResult>? callback) => Request(adsCount, price, callback);

    private static void Request(int remaining, Price price, Action<PriceResult>? callback)
    {
        if (remaining <= 0)
        {
            callback?.Invoke(PriceResult.Success(price));
            return;
        }

        var ads = AdsSystem.Instance;
        if (!EngineObject.Alive(ads))
        {
            callback?.Invoke(PriceResult.Fail(PriceResultType.AdsUnavailable, price));
            return;
        }

        var opened = ads!.TryToOpenRewarded(Placement,
            () => Next(remaining - 1, price, callback),
            () => callback?.Invoke(PriceResult.Fail(PriceResultType.Failed, price)));
        if (!opened)
        {
            callback?.Invoke(PriceResult.Fail(PriceResultType.AdsUnavailable, price));
        }
    }

    /// <summary>After a reward: the success, or the next advertisement once one is loaded.</summary>
    private static void Next(int remaining, Price price, Action<PriceResult>? callback)
    {
        var ads = AdsSystem.Instance;
        if (remaining <= 0 || !EngineObject.Alive(ads) || ads!.CanShowRewardedOrUseSkipAds())
        {
            Request(remaining, price, callback);
            return;
        }

        ads.StartCoroutine(WaitForNextAdvertisement(ads, () => Request(remaining, price, callback)));
    }

    private static IEnumerator WaitForNextAdvertisement(AdsSystem ads, Action request)
    {
        var until = Time.realtimeSinceStartup + NextAdvertisementWait;
        while (EngineObject.Alive(ads) && !ads.CanShowRewardedOrUseSkipAds() && Time.realtimeSinceStartup < until)
        {
            yield return null;
        }

        request();
    }
}
