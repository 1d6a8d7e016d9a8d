/*
 * Checks how the price service judges and takes payment, and what it reports through its callback.
 * GameServices.Init builds the service, which spends from the fixture's Wallet. Callback results
 * gather in _results, while wallet changes and the global spent event share the Seen list, so
 * their relative order can be asserted. No frame is stepped between Pay and the asserts, so
 * results must arrive before Pay returns.
 */
using Calderwynfield.Common;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class PriceServiceTests : WalletFixture
{
    private readonly List<PriceResult> _results = new();

    public PriceServiceTests()
    {
        // Init must run before Service is read, since it creates the price service.
        GameServices.Init();
        GlobalEventsManager.OnSoftCurrencySpent += amount => Seen.Add($"spent {amount}");
    }

    private static IPriceService Service => GameServices.PriceService;

    [Fact]
    public void Init_builds_the_service_once()
    {
        var first = GameServices.PriceService;
        // A repeated Init keeps the existing instance, so references taken earlier remain current.
        GameServices.Init();

        Assert.IsType<PriceService>(first);
        Assert.Same(first, GameServices.PriceService);
    }

    /// <summary>
    /// The price equals the balance, the smallest holding that can pay it. The wallet announces its
    /// new balance of 0 before the event reports 150 spent, and the result carries the same Price
    /// object.
    /// </summary>
    [Fact]
    public void Paying_a_soft_price_spends_it_and_reports_success_before_returning()
    {
        HoldSoft(150);
        var price = new Price { Amount = 150 };

        Assert.True(Service.CanPay(price));
        Service.Pay(price, _results.Add);

        var result = Assert.Single(_results);
        Assert.True(result.IsSuccess);
        Assert.Same(price, result.Price);
        Assert.Equal(0, Wallet.Get(CurrencyType.Soft));
        Assert.Equal(["change Soft 0", "spent 150"], Seen);
    }

    /// <summary>
    /// At 10 against 11 the callback still runs, with the reason for refusal, and neither balance
    /// nor listeners are touched.
    /// </summary>
    [Fact]
    public void A_short_balance_is_refused_with_not_enough_resources()
    {
        HoldSoft(10);
        var price = new Price { Amount = 11 };

        Assert.False(Service.CanPay(price));
        Service.Pay(price, _results.Add);

        Assert.Equal(PriceResultType.NotEnoughResources, Assert.Single(_results).ResultType);
        Assert.Equal(10, Wallet.Get(CurrencyType.Soft));
        Assert.Empty(Seen);
    }

    /// <summary>
    /// A price of zero succeeds with no wallet change or spent event. A null price is reported as
    /// Failed through the callback, with a null Price, and does not throw.
    /// </summary>
    [Fact]
    public void A_free_soft_price_is_paid_without_spending_and_no_price_fails()
    {
        Assert.True(Service.CanPay(new Price()));
        Service.Pay(new Price(), _results.Add);
        Service.Pay(null, _results.Add);

        Assert.False(Service.CanPay(null));
        Assert.Equal([PriceResultType.Success, PriceResultType.Failed], _results.Select(r => r.ResultType));
        Assert.Null(_results[1].Price);
        Assert.Empty(Seen);
    }

    [Fact]
    public void Paying_without_a_callback_still_spends()
    {
        HoldSoft(20);

        Service.Pay(new Price { Amount = 5 }, null);

        Assert.Equal(15, Wallet.Get(CurrencyType.Soft));
    }

    /// <summary>
    /// The two methods answer differently here: CanPay says false, yet Pay reports success straight
    /// away, as there is nothing to watch.
    /// </summary>
    [Fact]
    public void A_rewarded_price_of_no_advertisements_cannot_be_checked_but_is_paid_at_once()
    {
        var price = new Price { Type = PriceType.Rewarded, Amount = 0 };

        Assert.False(Service.CanPay(price));
        Service.Pay(price, _results.Add);

        Assert.Same(price, Assert.Single(_results).Price);
        Assert.True(_results[0].IsSuccess);
    }
}
