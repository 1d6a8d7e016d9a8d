using Calderwynfield.Engine;
using Calderwynfield.Monetization;

namespace Calderwynfield.Systems;

/// <summary>
/// Pays a rewarded price with a chain of rewarded advertisements at the placement <c>FreeMoney</c>: one after
/// another, each requested once the previous one granted its reward; the callback gets the success after the
/// last. A chain that stops answers once as well, so that a caller waiting for it never hangs:
/// <see cref="PriceResultType.AdsUnavailable"/> when an advertisement could not be requested (none ready, no
/// advertisement service), <see cref="PriceResultType.Failed"/> when one was closed early or failed to show.
/// </summary>
public sealed class AdsPaymentHandler : IAdsPaymentHandler
{
    /// <summary>The placement of every advertisement of a rewarded price.</summary>
    public const RewardedPlacementTypes Placement = RewardedPlacementTypes.FreeMoney;

    /// <inheritdoc />
    public void Pay(int adsCount, Price price, Action<PriceResult>? callback) => Next(adsCount, price, callback);

    private static void Next(int remaining, Price price, Action<PriceResult>? callback)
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
}
