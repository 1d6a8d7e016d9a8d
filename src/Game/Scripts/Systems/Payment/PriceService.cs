using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;

namespace Calderwynfield.Systems;

/// <summary>
/// Pays prices: soft currency through the event hub's spend operation, rewarded prices through the rewarded
/// payment handler. A soft-currency payment reports to its callback before <see cref="Pay"/> returns.
/// </summary>
public sealed class PriceService : IPriceService
{
    private readonly IAdsPaymentHandler _adsHandler;

    public PriceService(IAdsPaymentHandler adsHandler)
    {
        ArgumentNullException.ThrowIfNull(adsHandler);
        _adsHandler = adsHandler;
    }

    /// <inheritdoc />
    public bool CanPay(Price? price)
    {
        if (price is null)
        {
            return false;
        }

        if (price.Type == PriceType.Rewarded)
        {
            return price.Amount > 0 && AdsSystem.Instance is { } ads && EngineObject.Alive(ads) && ads.CanShowRewardedOrUseSkipAds();
        }

        var saveSystem = SaveSystem.Instance;
        return EngineObject.Alive(saveSystem) && saveSystem!.Data?.Resources is { } wallet &&
               wallet.Get(CurrencyType.Soft) >= price.Amount;
    }

    /// <inheritdoc />
    public void Pay(Price? price, Action<PriceResult>? callback)
    {
        if (price is null)
        {
            callback?.Invoke(PriceResult.Fail(PriceResultType.Failed, null));
            return;
        }

        if (price.Type == PriceType.Rewarded)
        {
            _adsHandler.Pay(price.Amount, price, callback);
            return;
        }

        var paid = GlobalEventsManager.TrySpendSoftCurrency(price.Amount);
        callback?.Invoke(paid ? PriceResult.Success(price) : PriceResult.Fail(PriceResultType.NotEnoughResources, price));
    }
}
