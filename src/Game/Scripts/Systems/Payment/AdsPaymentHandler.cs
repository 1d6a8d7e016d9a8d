using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;

namespace Calderwynfield.Systems;

/// <summary>
/// Pays a rewarded price with a chain of rewarded advertisements at the placement <c>FreeMoney</c>: one after
/// another, each requested once the previous one granted its reward; the callback gets the success after the
/// last. The SDK loads the next advertisement only after the previous one closed, so a later advertisement of the
/// chain is requested as soon as it is loaded (within <see cref="NextAdvertisementWait"/>). Between its
/// advertisements the chain holds the advertisement service, so that another rewarded button cannot take the
/// advertisement it waits for; the hold ends with the chain. A chain that stops answers once as well, so that a
/// caller waiting for it never hangs: <see cref="PriceResultType.AdsUnavailable"/> when an advertisement could not
/// be requested (none ready, no advertisement service), <see cref="PriceResultType.Failed"/> when one was closed
/// early or failed to show.
/// </summary>
public sealed class AdsPaymentHandler : IAdsPaymentHandler
{
    /// <summary>The placement of every advertisement of a rewarded price.</summary>
    public const RewardedPlacementTypes Placement = RewardedPlacementTypes.FreeMoney;

    /// <summary>How long a chain waits for its next advertisement to load (s of real time).</summary>
    public const float NextAdvertisementWait = 8f;

    /// <inheritdoc />
    public void Pay(int adsCount, Price price, Action<PriceResult>? callback) => new Chain(price, callback).Request(adsCount);

    /// <summary>One price being paid: its own token for the service's hold.</summary>
    private sealed class Chain(Price price, Action<PriceResult>? callback)
    {
        public void Request(int remaining)
        {
            if (remaining <= 0)
            {
                End(PriceResult.Success(price));
                return;
            }

            var ads = AdsSystem.Instance;
            if (!EngineObject.Alive(ads))
            {
                End(PriceResult.Fail(PriceResultType.AdsUnavailable, price));
                return;
            }

            var opened = ads!.TryToOpenRewarded(Placement,
                () => Next(remaining - 1),
                () => End(PriceResult.Fail(PriceResultType.Failed, price)),
                this);
            if (!opened)
            {
                End(PriceResult.Fail(PriceResultType.AdsUnavailable, price));
            }
        }

        /// <summary>After a reward: the success, or the next advertisement once one is loaded.</summary>
        private void Next(int remaining)
        {
            var ads = AdsSystem.Instance;
            if (remaining <= 0 || !EngineObject.Alive(ads))
            {
                Request(remaining);
                return;
            }

            // Held from the reward on: no other button opens a request before the next advertisement of the chain.
            ads!.Hold(this, NextAdvertisementWait + 1f);
            if (ads.CanShowRewardedFor(this))
            {
                Request(remaining);
                return;
            }

            ads.StartCoroutine(WaitForNextAdvertisement(ads, () => Request(remaining)));
        }

        private IEnumerator WaitForNextAdvertisement(AdsSystem ads, Action request)
        {
            var until = Time.realtimeSinceStartup + NextAdvertisementWait;
            while (EngineObject.Alive(ads) && !ads.CanShowRewardedFor(this) && Time.realtimeSinceStartup < until)
            {
                yield return null;
            }

            request();
        }

        private void End(PriceResult result)
        {
            if (AdsSystem.Instance is { } ads && EngineObject.Alive(ads))
            {
                ads.Release(this);
            }

            callback?.Invoke(result);
        }
    }
}
