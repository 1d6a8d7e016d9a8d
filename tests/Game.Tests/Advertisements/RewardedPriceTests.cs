/*
 * Pays prices that cost a number of rewarded advertisements and checks the single answer the price
 * service gives for each. Pay opens the first advertisement, each watched one leads to the next,
 * and the callback receives a result once the chain completes, breaks or cannot start. Answer
 * plays the player's part by waiting for the overlay and ending it. Answers are collected in a
 * list, so a missing or repeated one is noticed.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Advertisements;

/// <summary>Rewarded prices paid through the price service on the advertisement service and its SDK stand-in.</summary>
public sealed class RewardedPriceTests : AdsFixture
{
    private readonly List<PriceResult> _results = new();

    /// <summary>
    /// Runs after the fixture's constructor but before any Boot, so the price service exists before
    /// the advertisement service does.
    /// </summary>
    public RewardedPriceTests() => GameServices.Init();

    private static IPriceService Service => GameServices.PriceService;

    /// <summary>
    /// The amount is the number of advertisements to watch, not a sum of money.
    /// </summary>
    private static Price Rewarded(int count) => new() { Type = PriceType.Rewarded, Amount = count };

    /// <summary>Waits for the advertisement on screen and ends it.</summary>
    private void Answer(AdShowResult result)
    {
        // Waits up to 600 frames (10 s), because the next advertisement of a chain may still have
        // to load before it can open.
        Assert.True(Host.RunUntil(() => Sdk.Overlay is { IsOpen: true }, 600, Frame));
        Assert.True(Sdk.Press(result));
        Run(0.1f);
    }

    [Fact]
    public void The_result_kinds_keep_their_numbers()
    {
        // Pins the numeric values, so reordering or renumbering the members fails here.
        Assert.Equal([0, 1, 2, 4], new[] { PriceResultType.Success, PriceResultType.NotEnoughResources,
            PriceResultType.AdsUnavailable, PriceResultType.Failed }.Select(t => (int)t));
    }

    [Fact]
    public void A_price_of_two_advertisements_answers_once_after_the_second_reward()
    {
        BootReady();
        var price = Rewarded(2);
        Assert.True(Service.CanPay(price));

        Service.Pay(price, _results.Add);
        Answer(AdShowResult.WatchedToEnd);
        Assert.Empty(_results);
        Answer(AdShowResult.WatchedToEnd);
        // The extra second gives a wrongly repeated answer time to arrive before Assert.Single
        // looks.
        Run(1f);

        var result = Assert.Single(_results);
        Assert.Equal(PriceResultType.Success, result.ResultType);
        Assert.Same(price, result.Price);
        // Each advertisement is counted separately, so one price of two adds two under FreeMoney.
        Assert.Equal(2, Saving.Data.Analytics.Rewarded[RewardedPlacementTypes.FreeMoney]);
        Assert.Equal(["show FreeMoney", "finished FreeMoney", "show FreeMoney", "finished FreeMoney"], Events);
    }

    [Fact]
    public void Another_rewarded_button_between_the_advertisements_of_a_price_waits_and_breaks_nothing()
    {
        BootReady();
        var price = Rewarded(2);
        var other = 0;
        var opened = new List<bool>();

        Service.Pay(price, _results.Add);
        Answer(AdShowResult.WatchedToEnd);
        // The moment the next advertisement of the price is loaded, another button asks for one.
        Sdk.RewardedLoaded += _ =>
        {
            // The handler runs on every later load as well; the guard lets only the first one make
            // the competing request.
            if (opened.Count == 0)
            {
                opened.Add(Ads.CanShowRewardedOrUseSkipAds());
                Ads.TryToShowRewarded(RewardedPlacementTypes.AxeRepairAll, () => other++);
            }
        };
        Assert.True(Host.RunUntil(() => opened.Count > 0, 900, Frame));
        Answer(AdShowResult.WatchedToEnd);
        Run(1f);

        Assert.Equal([false], opened); // the other button offers no advertisement meanwhile
        var result = Assert.Single(_results);
        Assert.Equal(PriceResultType.Success, result.ResultType);
        Assert.Equal(0, other);
        Assert.Equal(["show FreeMoney", "finished FreeMoney", "show FreeMoney", "finished FreeMoney"], Events);

        // Once the price is paid the service is free for the others again.
        Assert.True(Host.RunUntil(Ads.CanShowRewardedOrUseSkipAds, 900, Frame));
    }

    [Theory]
    [InlineData(AdShowResult.ClosedEarly)]
    [InlineData(AdShowResult.DisplayFailed)]
    public void A_chain_whose_advertisement_is_not_watched_answers_failed_once(AdShowResult ending)
    {
        BootReady();
        // Three are due, the first is watched and the second is not. The chain must stop there, so
        // no overlay may be open two seconds later.
        var price = Rewarded(3);

        Service.Pay(price, _results.Add);
        Answer(AdShowResult.WatchedToEnd);
        Answer(ending);
        Run(2f);

        var result = Assert.Single(_results);
        Assert.Equal(PriceResultType.Failed, result.ResultType);
        Assert.Same(price, result.Price);
        Assert.Null(Sdk.Overlay);
    }

    [Fact]
    public void A_chain_that_cannot_start_answers_ads_unavailable_once_and_shows_the_popup()
    {
        BootReady(tutorialDone: false);
        var price = Rewarded(1);

        Assert.False(Service.CanPay(price));
        // Pay is called although CanPay said no: it must still answer, so that a caller is not
        // left waiting.
        Service.Pay(price, _results.Add);
        Run(1f);

        Assert.Equal(PriceResultType.AdsUnavailable, Assert.Single(_results).ResultType);
        Assert.Equal(1, PopupCount);
        Assert.Empty(Events);
    }

    [Fact]
    public void Without_an_advertisement_service_a_rewarded_price_is_unavailable()
    {
        // Only the save system is created, so no advertisement service exists in this test.
        new Engine.GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();

        Assert.False(Service.CanPay(Rewarded(1)));
        Service.Pay(Rewarded(1), _results.Add);
        // A price of zero advertisements has nothing to show and succeeds even without the
        // service.
        Service.Pay(Rewarded(0), _results.Add);

        Assert.Equal([PriceResultType.AdsUnavailable, PriceResultType.Success], _results.Select(r => r.ResultType));
    }

    [Fact]
    public void A_rewarded_request_saves_first_when_the_last_save_is_over_20_seconds_old()
    {
        BootReady();
        var saves = 0;
        SaveSystem.OnSave += _ => saves++;
        // Keeps the periodic autosave from adding to the count during this run.
        Saving.AutoSaveCheckCooldown = 1000;
        Ads.TryToShowRewarded(RewardedPlacementTypes.FreeMoney, null);
        Assert.Equal(0, saves);
        Answer(AdShowResult.WatchedToEnd);

        // These 20 s come on top of the time the first advertisement took, so the last save is now
        // over the limit. The save must happen within the request itself, as no frame is stepped
        // before the check.
        Run(20f);
        Ads.TryToShowRewarded(RewardedPlacementTypes.FreeMoney, null);
        Assert.Equal(1, saves);
    }
}
