/*
 * Runs the reward case against a controller built by hand, with real frames passing through the
 * rewards fixture. Each test starts the services first, sets any saved count next, and only then
 * calls the Controller helper, which builds spawn points on one line and leaves the player at the
 * origin. After that a test moves the player or edits the save, lets time run past a refresh, and
 * reads the result from the controller, the save record, the log and the recorded earnings. With
 * the shipped configuration a refresh comes every 5 seconds, so waits of 5.1 or 6 seconds are
 * chosen to cross one.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Rewards;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.MoneyCase;

/// <summary>The money case: where it shows, what it pays, its advertisement, its cooldown and its saved record.</summary>
public sealed class MoneyCaseTests : RewardsFixture
{
    /// <summary>
    /// Filled from the static earn event, so a second payment or a wrong reason shows up here even
    /// when the balance alone would not reveal it. xUnit makes a new instance per test, so each
    /// test starts with an empty list.
    /// </summary>
    private readonly List<(ProfitTypes Why, int Amount)> _earned = new();
    /// <summary>
    /// Assigned by Controller, so a test may move the player only after it has called that helper.
    /// </summary>
    private Transform _player = null!;

    public MoneyCaseTests() => GlobalEventsManager.OnEarn += (why, money) => _earned.Add((why, money.Amount));

    /// <summary>A controller with spawn points along +X at the given distances from the player (at the origin).</summary>
    private NativeRewardedMoneyPlacementController Controller(float[] distances, bool withConfig = true)
    {
        _player = new GameObject("Player").transform;
        // The object is inactive while the component is added, so its start-up does not run before
        // Configure has handed over the configuration, case, player and points. Activating it
        // earlier would start it unconfigured.
        var go = new GameObject("Controller");
        go.SetActive(false);
        var points = distances.Select(d =>
        {
            // The name carries the distance, so 12 gives P12, which is what Point returns. Equal
            // distances give equal names.
            var point = new GameObject($"P{d}").transform;
            point.SetParent(go.transform, false);
            // Set in world space after parenting, so the distance to the player is exactly the
            // number given.
            point.position = new Vector3(d, 0f, 0f);
            return (Transform?)point;
        }).ToArray();
        var (box, presentation) = NativeRewardedMoneyBuilder.BuildCase(null!, null);
        var controller = go.AddComponent<NativeRewardedMoneyPlacementController>();
        controller.Configure(withConfig ? NativeRewardedMoneyFeature.ConfigFile.Asset : null, box, presentation, _player, points);
        go.SetActive(true);
        // Lets the first frames pass, so callers see the outcome of the first placement attempt.
        Run(0.1f);
        return controller;
    }

    private static string? Point(NativeRewardedMoneyPlacementController c) => c.CurrentSpawnPoint?.name;

    /// <summary>
    /// Requires the state flag, the visible root and the collider to agree; a case that is drawn
    /// but cannot be clicked, or the reverse, counts as not shown.
    /// </summary>
    private static bool Shown(NativeRewardedMoneyPlacementController c) => c.IsCaseActive && c.Presentation!.VisualRoot!.activeSelf && c.Case!.InteractionCollider!.enabled;

    /// <summary>
    /// Proves only that the interaction was accepted. When an advertisement is needed, the payment
    /// comes some frames later.
    /// </summary>
    private void Take(NativeRewardedMoneyPlacementController c) => Assert.True(c.Case!.TryHandleInteraction(InteractionTypes.Take));

    [Fact]
    public void After_the_tutorial_the_first_case_stands_at_the_nearest_point_8_to_20_m_away_is_free_and_pays_200_with_600_s_to_wait()
    {
        StartServices(ads: true);
        // Of these, 5 is nearer than 8 and 25 is beyond 20, leaving 15, 12 and 12. The nearest
        // wins, and the tie goes to the earlier index, 3. As both are named P12, only the
        // reference check below can tell them apart.
        var c = Controller([5f, 25f, 15f, 12f, 12f]);
        Assert.True(c.IsInitialized);
        Assert.True(Shown(c));
        Assert.Equal("P12", Point(c));
        Assert.Same(c.SpawnPoints[3], c.CurrentSpawnPoint);
        Assert.Equal(new Vector3(12f, 0f, 0f), c.Case!.transform.position);
        Assert.Equal(NativeRewardedMoneyPlacementState.Active, c.State);
        Assert.Equal(InteractableTypes.NativeRewardedMoneyCase, c.Case.Type);
        Assert.True(c.Case.TryGetInteractionType(out var type) && type == InteractionTypes.Take);
        Assert.False(c.Case.TryGetInteractionPrice(InteractionTypes.Take, out _));
        Assert.Equal(CursorIconTypes.Active, c.Case.GetCursorIconType(InteractionTypes.Take));
        Assert.Equal("Money case 200$", c.Case.GetCursorText());
        Assert.Contains(Host.Log, l => l.Message.StartsWith("[NativeRewardedMoneyPlacement] The case is placed at P12", StringComparison.Ordinal));

        // Emptied so that the save found further down must come from taking the case.
        Saves.Clear();
        Take(c);
        // A second grant after the case was taken must do nothing: the balance stays at 200, with
        // one earning and one collected case.
        c.Case.GrantReward();
        Assert.Equal(200, Soft);
        Assert.Equal([(ProfitTypes.NativeRewardedMoney, 200)], _earned);
        Assert.Equal(1, Save.Data.NativeRewardedMoneyPlacement.CollectedCasesCount);
        Assert.Equal(600f, Save.Data.NativeRewardedMoneyPlacement.CooldownRemaining, 1);
        Assert.Equal(NativeRewardedMoneyPlacementState.Cooldown, c.State);
        Assert.False(c.IsCaseActive || c.Presentation!.VisualRoot!.activeSelf || c.Case.InteractionCollider!.enabled);
        Assert.False(c.Case.TryGetInteractionType(out _));
        Run(0.3f);
        Assert.NotEmpty(Saves);

        // Nothing shows while the cooldown runs, wherever the player goes.
        _player.position = new Vector3(-3f, 0f, 0f);
        Run(11f);
        Assert.False(c.IsCaseActive);
    }

    [Fact]
    public void A_later_case_needs_an_advertisement_closed_early_it_stays_and_counts_nothing_watched_it_pays_220()
    {
        StartServices(ads: true);
        // One collected case is enough to make the next one a later case; it is set before the
        // controller starts so the first placement already sees it.
        Save.Data.NativeRewardedMoneyPlacement.CollectedCasesCount = 1;
        var c = Controller([12f]);
        Assert.True(Shown(c));
        Assert.True(c.Case!.TryGetInteractionPrice(InteractionTypes.Take, out var price));
        Assert.Equal((PriceType.Rewarded, 1), (price!.Type, price.Amount));
        Assert.Equal(CursorIconTypes.Ad, c.Case.GetCursorIconType(InteractionTypes.Take));
        Assert.Equal("Money case 220$", c.Case.GetCursorText());

        // The outcome has to be scripted before the case is taken, because taking it starts the
        // show.
        Sdk.ScriptShows(new AdShowOutcome(AdShowResult.ClosedEarly, 0.2));
        Take(c);
        Assert.True(c.Case.IsRewardRequestInProgress);
        // While the request is pending no interaction is offered, so the case cannot be taken
        // twice for one advertisement.
        Assert.False(c.Case.TryGetInteractionType(out _));
        Run(1f);
        Assert.False(c.Case.IsRewardRequestInProgress);
        Assert.True(Shown(c) && c.Case.CanInteract);
        Assert.Equal((1, 0f), (Save.Data.NativeRewardedMoneyPlacement.CollectedCasesCount, Save.Data.NativeRewardedMoneyPlacement.CooldownRemaining));
        Assert.Empty(_earned);

        // The first show used up the loaded advertisement, so the test waits for another to be
        // ready before trying again.
        Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(Ads!.RewardedAdUnitId), 600, Frame));
        Sdk.ScriptShows(new AdShowOutcome(AdShowResult.WatchedToEnd, 0.2));
        Take(c);
        Run(1f);
        // One case collected before, so 200 + 1 × 20 = 220. The early close left no entry.
        Assert.Equal([(ProfitTypes.NativeRewardedMoney, 220)], _earned);
        Assert.Equal(2, Save.Data.NativeRewardedMoneyPlacement.CollectedCasesCount);
        Assert.False(c.IsCaseActive);
    }

    /// <summary>
    /// The amount is 200 + 20 × taken, capped at 1000: 39 gives 980, 40 gives exactly 1000, and 41
    /// would give 1020 but is capped. With int.MaxValue the product does not fit in an int, and the
    /// cap must still hold instead of a wrapped number.
    /// </summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(1, 220)]
    [InlineData(39, 980)]
    [InlineData(40, 1000)]
    [InlineData(41, 1000)]
    [InlineData(int.MaxValue, 1000)]
    public void Each_case_pays_20_more_than_the_one_before_up_to_1000(int taken, int pays)
    {
        StartServices();
        Save.Data.NativeRewardedMoneyPlacement.CollectedCasesCount = taken;
        // No points are needed, as the amount depends on the count and the configuration, not on a
        // placed case.
        var c = Controller([]);
        Assert.Equal(pays, c.CalculateCurrentRewardAmount());
    }

    [Fact]
    public void A_later_case_waits_while_no_advertisement_can_start_and_the_first_needs_no_advertisement_service()
    {
        StartServices();
        var first = Controller([12f]);
        Assert.True(first.IsCaseActive);

        // A count of 3 turns the next case into one that needs an advertisement, which cannot
        // start as the services run without them. The point at 12 is still in range, so distance
        // is not the cause.
        Save.Data.NativeRewardedMoneyPlacement = new NativeRewardedMoneyPlacementSaveData { CollectedCasesCount = 3 };
        StartGameScene();
        Run(6f);
        Assert.False(first.IsCaseActive);
        Assert.Equal(NativeRewardedMoneyPlacementState.WaitingForAvailability, first.State);
    }

    [Fact]
    public void Without_a_point_8_to_20_m_away_no_case_shows_until_the_player_comes_in_range_of_one()
    {
        StartServices();
        var c = Controller([3f, 25f]);
        Run(6f);
        Assert.False(c.IsCaseActive);
        Assert.Contains(Host.Log, l => l.Message == "[NativeRewardedMoneyPlacement] No spawn point within 8.0 to 20.0 of the player.");

        // Now 3 is 12 away and 25 is 10 away; both are in range and the nearer one, P25, is
        // chosen.
        _player.position = new Vector3(15f, 0f, 0f);
        Run(5.1f);
        Assert.Equal("P25", Point(c));
    }

    [Fact]
    public void A_standing_case_follows_a_player_35_m_away_once_30_s_have_passed_or_hides_until_a_point_is_valid_again()
    {
        StartServices();
        var c = Controller([12f, 62f]);
        Assert.Equal("P12", Point(c));
        // P12 is now 36 away, past the relocation distance of 35, and P62 is 14 away. At 26
        // seconds the 30-second relocation wait still holds the case; ten more seconds cover that
        // wait and the next refresh.
        _player.position = new Vector3(48f, 0f, 0f);
        Run(26f);
        Assert.Equal("P12", Point(c));
        Run(10f);
        Assert.Equal("P62", Point(c));
        Assert.Equal(new Vector3(62f, 0f, 0f), c.Case!.transform.position);

        // No point is within 20 of the player here, so once the wait is over the case hides rather
        // than moves. After the return a single refresh is enough to show it again.
        _player.position = new Vector3(300f, 0f, 0f);
        Run(36f);
        Assert.False(c.IsCaseActive);
        Assert.Equal(NativeRewardedMoneyPlacementState.WaitingForAvailability, c.State);
        _player.position = Vector3.Zero;
        Run(5.1f);
        Assert.Equal("P12", Point(c));
    }

    [Fact]
    public void The_cooldown_runs_on_real_time_even_while_paused_and_is_saved_as_the_remainder_but_the_place_is_not()
    {
        StartServices();
        var c = Controller([12f, 14f]);
        Take(c);
        // With the time scale at 0 scaled time stands still, so a drop from 600 to 590 shows that
        // the cooldown counts real seconds.
        Time.timeScale = 0f;
        Run(10f);
        Assert.Equal(590f, c.GetCooldownRemaining(), 0);
        Time.timeScale = 1f;
        Save.Save(false, false);
        Run(0.2f);
        Assert.Equal(590f, Stored().NativeRewardedMoneyPlacement.CooldownRemaining, 0);

        Restart();
        // Advertisements are on this time because the saved count of 1 makes the next case a later
        // one, which could not show without them.
        StartServices(ads: true);
        var again = Controller([12f, 14f]);
        Assert.Equal(NativeRewardedMoneyPlacementState.Cooldown, again.State);
        Assert.InRange(again.GetCooldownRemaining(), 588f, 590f);
        Assert.Equal(1, again.SaveData!.CollectedCasesCount);
        Assert.False(again.IsCaseActive);

        // When the rest of it has run out, the case is looked for anew from where the player stands.
        again.SaveData.CooldownRemaining = 0.5f;
        // P14 is 12 away and P12 is 14 away, so the choice is the reverse of the one made from the
        // origin before the restart. A restored place would show up as P12.
        _player.position = new Vector3(26f, 0f, 0f);
        Run(5.1f);
        Assert.Equal("P14", Point(again));
        Assert.True(again.Case!.IsRewardedRequired);
    }

    [Fact]
    public void No_case_shows_before_the_tutorial_and_a_showing_one_hides_at_the_next_refresh()
    {
        StartServices(tutorialDone: false);
        var c = Controller([12f]);
        Run(6f);
        Assert.False(c.IsCaseActive);

        Save.Data.Tutorial.IsTutorialCompleted = true;
        Run(5.1f);
        Assert.True(Shown(c));
        Save.Data.Tutorial.IsTutorialCompleted = false;
        // Shorter than one interval, yet enough: about 11.2 seconds have passed since the
        // controller was built, and with a refresh every 5 seconds the next falls due near 15.
        Run(4.8f);
        Assert.False(c.IsCaseActive);
        Assert.False(c.Presentation!.VisualRoot!.activeSelf);
    }

    [Fact]
    public void Without_a_configuration_the_case_pays_0_uses_the_fallback_timings_and_stays_away()
    {
        StartServices();
        // A null configuration leaves the controller uninitialised but still readable: timings
        // fall back to the same numbers as the shipped ones, while the reward falls to 0.
        var c = Controller([12f], withConfig: false);
        Assert.False(c.IsInitialized);
        Assert.Equal((5f, 8f, 20f, 35f, 30f, 600f),
            (c.StateRefreshInterval, c.MinSpawnDistance, c.MaxSpawnDistance, c.RelocationDistance, c.RelocationCooldown, c.RewardCooldown));
        Assert.Equal(0, c.CalculateCurrentRewardAmount());
        Run(6f);
        Assert.False(c.IsCaseActive);

        // An edited configuration never has its greatest values below its least; negative readings count 0.
        var odd = AssetDatabase.Create<NativeRewardedMoneyPlacementConfig>("odd", a =>
        {
            a.MinSpawnDistance = 10f;
            a.MaxSpawnDistance = 4f;
            a.BaseRewardAmount = 300;
            a.MaxRewardAmount = 100;
            a.StateRefreshInterval = 0.01f;
            a.RelocationCooldown = -3f;
        });
        // Each greatest value is lifted to its least: 4 becomes 10 and 100 becomes 300.
        Assert.Equal((10f, 300), (odd.MaxSpawnDistance, odd.MaxRewardAmount));
        c.Configure(odd, c.Case, c.Presentation, _player, []);
        // The controller reads the interval as at least 0.1, so 0.01 is raised, and a wait of -3
        // becomes 0.
        Assert.Equal((0.1f, 0f), (c.StateRefreshInterval, c.RelocationCooldown));
        Assert.Equal(300, c.CalculateCurrentRewardAmount());
    }

    [Fact]
    public void The_shipped_configuration_holds_the_defaults()
    {
        var shipped = NativeRewardedMoneyFeature.ConfigFile.Asset;
        var defaults = new NativeRewardedMoneyPlacementConfig();
        Assert.Equal(
            (defaults.StateRefreshInterval, defaults.MinSpawnDistance, defaults.MaxSpawnDistance, defaults.RelocationDistance, defaults.RelocationCooldown,
                defaults.RewardCooldown, defaults.BaseRewardAmount, defaults.RewardIncreasePerCollectedCase, defaults.MaxRewardAmount),
            (shipped.StateRefreshInterval, shipped.MinSpawnDistance, shipped.MaxSpawnDistance, shipped.RelocationDistance, shipped.RelocationCooldown,
                shipped.RewardCooldown, shipped.BaseRewardAmount, shipped.RewardIncreasePerCollectedCase, shipped.MaxRewardAmount));
        // The comparison above would still pass if class and asset changed together; these literal
        // numbers catch that.
        Assert.Equal((5f, 8f, 20f, 35f, 30f, 600f, 200, 20, 1000),
            (shipped.StateRefreshInterval, shipped.MinSpawnDistance, shipped.MaxSpawnDistance, shipped.RelocationDistance, shipped.RelocationCooldown,
                shipped.RewardCooldown, shipped.BaseRewardAmount, shipped.RewardIncreasePerCollectedCase, shipped.MaxRewardAmount));
    }
}
