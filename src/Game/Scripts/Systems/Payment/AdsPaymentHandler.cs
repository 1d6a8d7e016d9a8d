namespace Calderwynfield.Systems;

/// <summary>
/// Pays a rewarded price with a chain of rewarded advertisements: one after another, each requested once the
/// previous one granted its reward; the callback gets the success after the last. If an advertisement of the
/// chain is not shown to its end, the chain stops and the callback is never called.
/// </summary>
public sealed class AdsPaymentHandler : IAdsPaymentHandler
{
    /// <inheritdoc />
    public void Pay(int adsCount, Price price, Action<PriceResult>? callback)
    {
        if (adsCount <= 0)
        {
            callback?.Invoke(PriceResult.Success(price));
            return;
        }

        // Advertisements are served by the advertisement service; while the game has none, no advertisement
        // can be shown, so the chain stops at its first request.
    }

    /// <summary>Whether a rewarded advertisement can be shown now: not while the game has no advertisement service.</summary>
    internal static bool CanShowRewarded() => false;
}
