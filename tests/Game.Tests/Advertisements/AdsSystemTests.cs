using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Monetization;

namespace Calderwynfield.Game.Tests.Advertisements;

public sealed class AdsSystemTests : AdsFixture
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so the count starts at zero
    /// every time.
    /// </summary>
    private int _rewards;

    private void Reward() => _rewards++;

    [Fact]
    public void The_sdk_starts_one_second_after_the_service_and_then_loads_the_rewarded_unit()
    {
        Boot();
        // Boot has already stepped three frames (0.05 s), so this reaches about 0.95 s, just short
        // of the one-second start. The next 0.2 s crosses it.
        Run(0.9f);
        Assert.DoesNotContain("Initialize", Sdk.Calls.Entries);

        Run(0.2f);
        Assert.Contains("Initialize", Sdk.Calls.Entries);
        Assert.True(Host.RunUntil(() => Ads.IsSdkInitialized, 120, Frame));
        Assert.Equal(true, Sdk.HasUserConsent);
        Assert.Equal(false, Sdk.DoNotSell);
        Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(Ads.RewardedAdUnitId), 120, Frame));
        Assert.True(Ads.CanShowRewardedOrUseSkipAds());
    }

    [Fact]
    public void Failed_loads_wait_2_4_8_16_32_then_64_seconds_and_a_success_resets_the_wait()
    {
        // Loads 1 to 7 fail, load 8 succeeds and load 9 fails again. The seven failures give the
        // seven waits to measure, and the last one shows whether the success reset the wait.
        Sdk.ScriptLoads(Enumerable.Repeat(AdLoadOutcome.Failed(0), 7).Append(AdLoadOutcome.Loaded(0)).Append(AdLoadOutcome.Failed(0)).ToArray());
        Boot();
        var loads = new List<float>();
        var seen = 0;
        // The step limit only stops a hung run: 15600 steps of 0.05 s are 780 s, while the waits
        // add up to 190 s.
        for (var i = 0; i < 60 * 260 && loads.Count < 9; i++)
        {
            Host.Step(0.05f);
            var count = Sdk.Calls.Count("LoadRewarded");
            // Notes the time once per new call, so two loads within one step would still give two
            // entries.
            for (; seen < count; seen++)
            {
                loads.Add(Time.time);
            }

            if (loads.Count == 8 && Sdk.IsRewardedReady(Ads.RewardedAdUnitId) && !Ads.IsRewardedInProgress && Sdk.Overlay is null)
            {
                // Loaded: use it up, so the close asks for the next load (which fails once more).
                Ads.TryToShowRewarded(RewardedPlacementTypes.FreeMoney, null);
                // The outcome can still be scripted after the request, because the SDK is asked to
                // show only 0.2 s later. Closing early makes the service ask for load 9.
                Sdk.ScriptShows(new AdShowOutcome(AdShowResult.ClosedEarly, 0));
            }
        }

        // Nine load times give eight gaps. The eighth spans the shown advertisement rather than a
        // retry wait, so Take(7) drops it. Rounding absorbs the 0.05 s step.
        var waits = loads.Zip(loads.Skip(1), (a, b) => b - a).Take(7).ToArray();
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], waits.Select(w => MathF.Round(w)).ToArray());
        Assert.Equal(9, loads.Count);
        Host.RunFor(1.0, 0.05f);
        // Load 9 has failed, so the attempt count is 1 and not 8. Its wait is two seconds again:
        // nothing is due after 1.0 s, and load 10 has come by 2.2 s.
        Assert.Equal(1, Ads.RewardedRetryAttempt);
        Host.RunFor(1.2, 0.05f);
        Assert.Equal(10, Sdk.Calls.Count("LoadRewarded"));
    }

    [Fact]
    public void Before_the_tutorial_is_done_every_request_shows_the_popup_and_nothing_else()
    {
        // An advertisement is loaded here, so the unfinished tutorial is the only thing that can
        // cause the refusal.
        BootReady(tutorialDone: false);

        Assert.False(Ads.CanShowRewardedOrUseSkipAds());
        Ads.TryToShowRewarded(RewardedPlacementTypes.TaskReward, Reward);
        Run(1f);

        Assert.Empty(Events);
        Assert.Equal(1, PopupCount);
        Assert.DoesNotContain(Sdk.Calls.Entries, c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));
        Assert.Equal(0, _rewards);
    }

    [Fact]
    public void A_watched_advertisement_is_shown_after_0_2_s_rewards_once_and_is_counted()
    {
        BootReady();
        Ads.TryToShowRewarded(RewardedPlacementTypes.ChainsawFuel, Reward);
        Assert.Equal(["show ChainsawFuel"], Events);
        // Stops at 0.15 s, before the 0.2 s delay ends. The next step reaches 0.25 s, so the pair
        // of checks brackets the delay.
        Run(0.15f);
        Assert.DoesNotContain(Sdk.Calls.Entries, c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));

        Run(0.1f);
        Assert.Contains($"ShowRewarded({Ads.RewardedAdUnitId}, ChainsawFuel)", Sdk.Calls.Entries);
        Assert.True(Sdk.Press(AdShowResult.WatchedToEnd));
        Run(0.2f);

        Assert.Equal(1, _rewards);
        Assert.Equal(["show ChainsawFuel", "finished ChainsawFuel"], Events);
        Assert.Equal(1, Saving.Data.Analytics.Rewarded[RewardedPlacementTypes.ChainsawFuel]);
        Assert.False(Ads.IsRewardedInProgress);
    }

    [Theory]
    [InlineData(AdShowResult.ClosedEarly, "closed TreeRegrow")]
    [InlineData(AdShowResult.DisplayFailed, "failed TreeRegrow")]
    public void A_closed_or_failed_advertisement_never_rewards(AdShowResult result, string ending)
    {
        BootReady();
        Ads.TryToShowRewarded(RewardedPlacementTypes.TreeRegrow, Reward);
        Run(0.3f);
        Assert.True(Sdk.Press(result));
        Run(0.5f);

        Assert.Equal(0, _rewards);
        Assert.Equal(["show TreeRegrow", ending], Events);
        Assert.False(Ads.IsRewardedInProgress);
        // The placement must have no entry at all, since only a watched advertisement is counted.
        Assert.False(Saving.Data.Analytics.Rewarded.ContainsKey(RewardedPlacementTypes.TreeRegrow));
        // A new advertisement is loaded at once for the next request.
        Assert.True(Host.RunUntil(() => Ads.CanShowRewardedOrUseSkipAds(), 120, Frame));
    }

    [Fact]
    public void A_second_request_while_one_runs_shows_the_popup_and_leaves_the_first_untouched()
    {
        BootReady();
        var second = 0;
        Ads.TryToShowRewarded(RewardedPlacementTypes.WheelOfFortune, Reward);
        Ads.TryToShowRewarded(RewardedPlacementTypes.TaskReward, () => second++);
        // Asking twice while the first request runs also checks that repeated refusals share one
        // popup.
        Ads.TryToShowRewarded(RewardedPlacementTypes.TaskReward, () => second++);

        Assert.Equal(1, PopupCount);
        Run(0.3f);
        Sdk.Press(AdShowResult.WatchedToEnd);
        Run(0.2f);

        Assert.Equal((1, 0), (_rewards, second));
        Assert.Equal(["show WheelOfFortune", "finished WheelOfFortune"], Events);
    }

    [Fact]
    public void The_popup_says_the_advertisement_is_not_ready_for_two_seconds_one_at_a_time()
    {
        // Boot without waiting for a load: the SDK has not started yet, so the request is bound to
        // be refused.
        Boot();
        Ads.TryToShowRewarded(RewardedPlacementTypes.FreeMoney, Reward);
        var popup = Ads.CurrentNotReadyUI!;
        Assert.Equal(Localization.Get(AdsSystem.NotReadyKey), popup.GetComponentInChildren<Engine.UI.Text>()!.text);
        // The check above would also pass if the lookup merely handed back the key, so this one
        // proves that a real text was found.
        Assert.NotEqual(AdsSystem.NotReadyKey, popup.GetComponentInChildren<Engine.UI.Text>()!.text);

        // The second request comes at 1.5 s and must not extend the popup. It is gone at 2.1 s,
        // whereas a restarted timer would keep it until 3.5 s.
        Run(1.5f);
        Ads.TryToShowRewarded(RewardedPlacementTypes.FreeMoney, Reward);
        Assert.Same(popup, Ads.CurrentNotReadyUI);
        Assert.Equal(1, PopupCount);

        Run(0.6f);
        Assert.Null(Ads.CurrentNotReadyUI);
        Assert.Equal(0, PopupCount);
    }

    [Fact]
    public void A_test_build_rewards_after_0_2_s_without_showing_anything_and_still_counts()
    {
        // A loaded advertisement is needed even in a test build; the next test shows the refusal
        // without one.
        BootReady(build: BuildTypes.Test);
        Ads.TryToShowRewarded(RewardedPlacementTypes.AxeRepairAll, Reward);
        Run(0.15f);
        Assert.Equal(0, _rewards);
        Run(0.1f);

        Assert.Equal(1, _rewards);
        Assert.Equal(["show AxeRepairAll", "finished AxeRepairAll"], Events);
        Assert.Equal(1, Saving.Data.Analytics.Rewarded[RewardedPlacementTypes.AxeRepairAll]);
        Assert.DoesNotContain(Sdk.Calls.Entries, c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));
        Assert.Null(PlatformOverlay.current);
    }

    [Fact]
    public void A_test_build_without_a_loaded_advertisement_still_shows_the_popup()
    {
        Sdk.ScriptLoads(AdLoadOutcome.Failed(0));
        Boot(build: BuildTypes.Test);
        // The SDK starts at one second and its load fails at once, with the retry due two seconds
        // later. The request therefore falls in a gap with nothing loaded.
        Run(1.5f);

        Ads.TryToShowRewarded(RewardedPlacementTypes.AxeRepairAll, Reward);
        Run(0.5f);

        Assert.Equal(0, _rewards);
        Assert.Empty(Events);
        Assert.Equal(1, PopupCount);
    }

    [Fact]
    public void A_reward_whose_owner_was_destroyed_does_not_run()
    {
        BootReady();
        var owner = new GameObject("Owner").AddComponent<RewardOwner>();
        // The method group makes the component itself the delegate's target. A lambda would have a
        // closure as its target instead, and the link to the destroyed owner would be less direct.
        Ads.TryToShowRewarded(RewardedPlacementTypes.PurchasableDecor, owner.Reward);
        EngineObject.Destroy(owner.gameObject);
        Run(0.3f);
        Sdk.Press(AdShowResult.WatchedToEnd);
        Run(0.2f);

        Assert.Equal(0, RewardOwner.Rewards);
        // The advertisement still ends as finished; only the callback of the destroyed owner is
        // skipped.
        Assert.Equal(["show PurchasableDecor", "finished PurchasableDecor"], Events);
    }

    [Theory]
    [InlineData(InterstitialPlacementTypes.OnExitPause)]
    [InlineData(InterstitialPlacementTypes.OnTaskRewardClaim)]
    public void Interstitials_are_never_shown(InterstitialPlacementTypes placement)
    {
        BootReady(build: BuildTypes.Test);

        Assert.False(Ads.TryToShowInterstitial(placement, 0.2f));
        Run(0.5f);

        Assert.Empty(Events);
        Assert.DoesNotContain(Sdk.Calls.Entries, c => c.Contains("Interstitial", StringComparison.Ordinal));
        // The whole log text is compared, so changing its wording or the placement's name in it
        // breaks this test.
        Assert.Contains(Host.Log, l => l.Message == $"[AdsSystem] Interstitial не показан. Placement={placement}. Причина: реклама отключена у игрока");
    }

    private sealed class RewardOwner : Behaviour
    {
        /// <summary>
        /// Static, so the count can be read without touching the destroyed component. The
        /// constructor resets it, because a static value outlives a single test.
        /// </summary>
        public static int Rewards;

        public RewardOwner() => Rewards = 0;

        public void Reward() => Rewards++;
    }
}
