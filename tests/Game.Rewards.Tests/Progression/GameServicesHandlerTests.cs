/*
 * Exercises the platform services handler against a fake platform that logs each call and can be
 * told to fail. Sign-in comes first: the handler starts it by itself, and achievement reports and
 * the achievements screen depend on it. The review tests then change playtime and raise purchase
 * or driving events to see when the single request of a run is spent. The last tests need no
 * running handler and check the achievement catalog and id tables directly, comparing exact
 * messages.
 */
using Calderwynfield.Achievements;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Leaderboard;
using Calderwynfield.Managers;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Progression;

/// <summary>The game-services handler: sign-in, focus, achievement sends, the review gates and the catalog check.</summary>
public sealed class GameServicesHandlerTests : GameServicesRig
{
    /// <summary>
    /// Builds a dormant driver mode with a vehicle of the given id. The vehicle is put into the
    /// _vehicle field by name, so renaming that field breaks this helper.
    /// </summary>
    private VehicleDriverMode Driving(string vehicleId)
    {
        var mode = Dormant<VehicleDriverMode>("Vehicle " + vehicleId);
        var vehicle = mode.gameObject.AddComponent<Vehicle>();
        vehicle.VehicleId = vehicleId;
        SetField(mode, "_vehicle", vehicle);
        return mode;
    }

    private void Drive(VehicleDriverMode mode) => Raise(typeof(VehicleDriverMode), nameof(VehicleDriverMode.OnVehicleControlEnabledByPlayer), mode);

    [Fact]
    public void Three_seconds_after_start_one_sign_in_runs_however_often_it_is_asked_and_regained_focus_announces_it_again()
    {
        // Both events write to one list, so their order relative to each other is tested too. The
        // subscriptions come before Boot so that no early announcement is missed.
        var seen = new List<string>();
        PlayStoreServicesHandler.OnGameServiceAuthenticationInProgressChanged += v => seen.Add("in progress " + v);
        PlayStoreServicesHandler.OnGameServiceAuthenticationChanged += v => seen.Add("signed in " + v);
        Boot(signIn: false);
        Assert.NotNull(Handler.GetComponent<AchievementHandler>());
        Assert.NotNull(Handler.GetComponent<LeaderboardHandler>());

        // Nothing has asked for sign-in yet; the handler begins it on its own about 3 real seconds
        // after start.
        Assert.True(Host.RunUntil(() => Platform.Calls.Count("Authenticate") > 0, 600, Frame));
        Assert.InRange(Time.realtimeSinceStartup, 3f, 3.2f);
        // Requests made while a sign-in is running must be dropped, which the single Authenticate
        // call below confirms.
        Handler.RequestAuthentication();
        Handler.RequestAuthentication();
        Assert.True(Handler.IsGameServiceAuthenticationInProgress());
        Assert.True(Host.RunUntil(() => seen.Count == 3, 100, Frame));
        // The progress flag is cleared before the result is announced, so a listener to the result
        // finds no sign-in still running.
        Assert.Equal(["in progress True", "in progress False", "signed in True"], seen);
        Assert.Equal(1, Platform.Calls.Count("Authenticate"));
        Assert.Contains(Host.Log, l => l.Message == "[GameServices] Signed in.");

        // Already signed in, so this does nothing; the fourth entry below comes from the regained
        // focus, without a new platform call.
        Handler.RequestAuthentication();
        Host.SimulateWindow(false, false);
        Host.Step(Frame);
        Host.SimulateWindow(true, false);
        Host.Step(Frame);
        Assert.Equal(["in progress True", "in progress False", "signed in True", "signed in True"], seen);
        Assert.Equal(1, Platform.Calls.Count("Authenticate"));

        // With the platform signed out, regaining focus must not announce a sign-in again, so the
        // list stays at 4.
        Platform.SignOut();
        Host.SimulateWindow(false, false);
        Host.Step(Frame);
        Host.SimulateWindow(true, false);
        Host.Step(Frame);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void An_achievement_is_reported_fully_done_only_while_signed_in_and_with_an_id_else_false_at_once()
    {
        Platform.AuthenticateSucceeds = false;
        Boot(signIn: false);
        // Both conditions are needed: before the sign-in starts it is also not in progress, so the
        // second alone would end the wait at once.
        Assert.True(Host.RunUntil(() => Platform.Calls.Count("Authenticate") > 0 && !Handler.IsGameServiceAuthenticationInProgress(), 600, Frame));
        Assert.False(Handler.IsGameServiceAuthenticated());
        Assert.Contains(Host.Log, l => l.Message == "[GameServices] Sign-in failed.");

        var answers = new List<bool>();
        Handler.SubmitAchievement(GameplayAchievementType.FellOak, answers.Add);
        // No frame has run since the call, so the refusal must come within the call itself.
        Assert.Equal([false], answers);
        Handler.OpenAchievementsUI();
        Assert.Equal(0, Platform.Calls.Count("ShowAchievementsUI"));
        Assert.Null(PlatformOverlay.current);

        // The pause menu's sign-in button tries again.
        Platform.AuthenticateSucceeds = true;
        Handler.RequestAuthentication();
        SignIn();
        // A value outside the enum has no id, so even when signed in the answer is an immediate
        // false.
        Handler.SubmitAchievement((GameplayAchievementType)999, answers.Add);
        Assert.Equal([false, false], answers);
        Handler.SubmitAchievement(GameplayAchievementType.FellOak, answers.Add);
        // A real report is answered only after the platform replies, so there are still two
        // answers until frames have run.
        Assert.Equal(2, answers.Count);
        Assert.True(Host.RunUntil(() => answers.Count == 3, 10, Frame));
        Assert.True(answers[2]);
        var id = GameplayAchievementExternalIds.GetGoogleId(GameplayAchievementType.FellOak);
        // Exactly one entry: neither refused submission reached the platform.
        Assert.Equal([$"ReportProgress({id}, 100)"], Platform.Calls.Entries.Where(e => e.StartsWith("ReportProgress", StringComparison.Ordinal)));
        Handler.OpenAchievementsUI();
        Assert.Contains("FellOak: 100%", PlatformOverlay.current!.Lines);
    }

    [Fact]
    public void The_first_drive_of_the_pickup_after_a_load_is_its_one_chance_even_when_played_too_short()
    {
        Boot();
        // Nine minutes, one short of the ten needed. The pickup drive below still spends the
        // chance, so driving it again at ten minutes asks nothing.
        Data.Analytics.Playtime = 9 * 60;
        var pickup = Driving(PlayStoreServicesHandler.PickupVehicleId);
        Drive(Driving("vehicle.truck.01"));
        Drive(pickup);
        Data.Analytics.Playtime = 10 * 60;
        Drive(pickup);
        Run(0.2);
        Assert.False(Handler.IsRateUsShownThisSession);

        // The load gives the chance back. Playtime is set again because the reload replaces the
        // data, and exactly 600 seconds is enough to ask.
        Reload();
        Data.Analytics.Playtime = 10 * 60;
        Drive(pickup);
        Run(0.2);
        Assert.True(Handler.IsRateUsShownThisSession);
        Assert.Equal(1, Platform.ReviewsLaunched);
    }

    [Fact]
    public void The_rate_button_asks_before_ten_minutes_of_play_and_nothing_asks_a_second_time_in_the_run()
    {
        Boot();
        Data.Analytics.Playtime = 60;
        // At one minute of play a purchase is too early to ask, whereas the button pressed next is
        // not held to the ten-minute gate.
        GlobalEventsManager.AxePurchased("axe");
        Run(0.2);
        Assert.False(Handler.IsRateUsShownThisSession);

        Handler.CallRateUs();
        Run(0.2);
        Assert.True(Handler.IsRateUsShownThisSession);
        // An hour of play and ten felled trees remove playtime as a reason for silence, so only
        // the request already spent in this run can stop the three triggers below.
        Data.Analytics.Playtime = 3600;
        Data.Analytics.TreesFelledCount = 10;
        Handler.NotifyTreeFelledCountUpdated();
        GlobalEventsManager.AxePurchased("axe");
        Handler.CallRateUs();
        Run(0.2);
        Assert.Equal(1, Platform.Calls.Count("RequestReviewFlow"));
        Assert.Equal(1, Platform.ReviewsLaunched);
    }

    [Fact]
    public void A_failed_review_request_launches_nothing_and_uses_up_the_run()
    {
        Platform.ReviewError = "no review now";
        Boot();
        Handler.CallRateUs();
        Run(0.2);
        // The platform would now succeed, but the failed attempt counts as the run's request, so
        // the second call never gets there.
        Platform.ReviewError = null;
        Handler.CallRateUs();
        Run(0.2);
        Assert.Equal(1, Platform.Calls.Count("RequestReviewFlow"));
        Assert.Equal(0, Platform.ReviewsLaunched);
        // A failed request is an expected outcome and must leave no warning or error in the log.
        Assert.DoesNotContain(Host.Log, l => l.Type is LogType.Error or LogType.Warning or LogType.Exception);
    }

    [Fact]
    public void The_players_rank_is_never_answered_as_nothing_fills_it()
    {
        Boot();
        var ranks = new List<int>();
        Handler.GetPlayerRank(LeaderboardHandler.Instance!.GetLeaderboardId(LeaderboardTypes.AxeKing), ranks.Add);
        // Two minutes leave ample time for a late answer to the first request.
        Run(120);
        Handler.GetPlayerRank("any", ranks.Add);
        Assert.Empty(ranks);
    }

    public static TheoryData<GameServicesCatalogEntry[]?, string[]> BrokenCatalogs()
    {
        var names = Enum.GetNames<GameplayAchievementType>();
        // A complete catalog has each name as its own id, 34 entries in all; each case below
        // spoils it in one way.
        var whole = names.Select(n => new GameServicesCatalogEntry(n, n)).ToArray();
        // Skipping the first entry drops TutorialCompleted, so appending one keeps the size at 34.
        // The blank entry brings three messages, since it is invalid and also leaves a gap and
        // only 33 distinct names. A repeated FellOak keeps 34 distinct names and gives only the
        // repeat message, while the unknown FellPine makes 35.
        return new()
        {
            { null, ["The runtime achievement catalog is missing."] },
            { whole.Skip(1).Append(new GameServicesCatalogEntry("TutorialCompleted", "tutorial")).ToArray(),
                ["The catalog entry 'TutorialCompleted' has the id 'tutorial'; the two must be the same."] },
            { whole.Skip(1).Append(new GameServicesCatalogEntry(" ", "x")).ToArray(),
                ["A catalog entry has a blank name or id (' ', 'x').", "The catalog has no entry for TutorialCompleted.",
                 "The catalog holds 33 distinct achievements, not 34."] },
            { whole.Append(new GameServicesCatalogEntry("FellOak", "FellOak")).ToArray(), ["The catalog names 'FellOak' more than once."] },
            { whole.Append(new GameServicesCatalogEntry("FellPine", "FellPine")).ToArray(), ["The catalog holds 35 distinct achievements, not 34."] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenCatalogs))]
    public void A_faulty_catalog_of_the_other_platform_is_only_logged(GameServicesCatalogEntry[]? entries, string[] errors)
    {
        var catalog = entries is null ? null : AssetDatabase.Create<GameServicesRuntimeCatalog>("Catalog", c => c.Achievements = entries);
        GameServicesCatalogValidator.ValidateIosCatalog(catalog);
        // Compares all logged errors in order, so an extra message fails as well as a missing one.
        Assert.Equal(errors.Select(e => GameServicesCatalogValidator.LogPrefix + e), Host.Log.Where(l => l.Type == LogType.Error).Select(l => l.Message));
    }

    [Fact]
    public void The_shipped_ids_give_every_achievement_its_own_id_and_a_set_with_a_repeat_or_a_gap_fails_the_check()
    {
        var all = Enum.GetValues<GameplayAchievementType>();
        // Blank ids are removed before counting distinct ones, so either a gap or a repeat makes
        // the number fall short.
        Assert.Equal(GameplayAchievementExternalIds.AchievementCount, all.Select(GameplayAchievementExternalIds.GetGoogleId).Where(id => id.Length > 0).Distinct().Count());
        Assert.True(GameplayAchievementExternalIds.ValidateIosCatalog(out var message), message);
        // An unknown value gives an empty string and no exception, which lets callers treat it as
        // having no id.
        Assert.Equal(string.Empty, GameplayAchievementExternalIds.GetIosId((GameplayAchievementType)999));
        Assert.Equal(string.Empty, GameplayAchievementExternalIds.GetGoogleId((GameplayAchievementType)999));

        // Leaving out the first of 34 values gives 33, so the count check reports it.
        Assert.False(GameplayAchievementExternalIds.ValidateIosCatalog(all[1..], GameplayAchievementExternalIds.GetIosId, out message));
        Assert.Equal("Expected 34 achievements, found 33.", message);
        // Only FellOak is changed, to the id FellBirch already has, and the message must name both
        // holders.
        Assert.False(GameplayAchievementExternalIds.ValidateIosCatalog(all, t => t == GameplayAchievementType.FellOak ? "FellBirch" : t.ToString(), out message));
        Assert.Equal("The achievements FellBirch and FellOak share the iOS id 'FellBirch'.", message);
        // An id of only spaces counts as missing, not as a valid distinct id.
        Assert.False(GameplayAchievementExternalIds.ValidateIosCatalog(all, t => t == GameplayAchievementType.CraftChairs12 ? " " : t.ToString(), out message));
        Assert.Equal("The achievement CraftChairs12 has no iOS id.", message);
    }
}
