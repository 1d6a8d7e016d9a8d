/*
 * Drives the achievement handler through its three inputs: a stored document read at boot, static
 * gameplay events, and direct calls. Results are read back from the analytics save data, which
 * holds the counters and the unlocked list in unlock order, and from the fake platform's call log.
 * A document must be stored before Boot, since the load is what brings it in. Tests that look only
 * at unlocking boot signed out, so that no sends mix in; the last two follow the sends after
 * sign-in and after a failure.
 */
using Calderwynfield.Achievements;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Progression;

/// <summary>The achievements: counters and thresholds, events, what a load shows, and the sends to the platform.</summary>
public sealed class AchievementTests : GameServicesRig
{
    /// <summary>
    /// Reads the live save data on each call. New unlocks are appended, so tests can look at the
    /// last item or skip those already checked.
    /// </summary>
    private List<GameplayAchievementType> Unlocked => Data.Analytics.UnlockedGameplayAchievements;

    private int Counter(AchievementCounterType type) => Data.Analytics.GetAchievementCounter(type);

    private static AchievementHandler Achievements => AchievementHandler.Instance!;

    /// <summary>
    /// The component is a DebarkingStation whatever the type asked for; only the configuration's
    /// type differs. The handler must therefore judge a station by its configuration and not by its
    /// class.
    /// </summary>
    private static WoodProcessingStationBase Station(WoodProcessingStationType type)
    {
        var station = Dormant<DebarkingStation>(type + " station");
        station.Config = AssetDatabase.Create<WoodProcessingStationConfig>(type + " config", c => c.StationType = type);
        return station;
    }

    /// <summary>A piece finished at the workbench, announced as the crafting mini-game announces it.</summary>
    private static void Crafted(FurnitureCategory category) =>
        Raise(typeof(FurnitureCraftingMiniGame), nameof(FurnitureCraftingMiniGame.OnFurnitureCrafted), new FurnitureCraftedEventData { RecipeId = category.ToString(), Category = category });

    /// <summary>
    /// Keeps call order and repeats, so a retry appears as a second equal entry.
    /// </summary>
    private List<string> Sent() => Platform.Calls.Entries.Where(e => e.StartsWith("ReportProgress(", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The exact log entry for a finished achievement: the Google id and a progress of 100.
    /// </summary>
    private static string Report(GameplayAchievementType type) => $"ReportProgress({GameplayAchievementExternalIds.GetGoogleId(type)}, 100)";

    [Fact]
    public void A_load_catches_the_counters_up_from_the_older_counts_never_lowering_them_and_unlocks_what_they_reach()
    {
        var document = new SaveData();
        // For each counter the larger of the old count and the stored counter wins. Trees have
        // only the old count, 12; truck sales keep 60 over the old 10; sharpening rises from 4 to
        // 10; kvass has only its counter, 10.
        document.Analytics.TreesFelledCount = 12;
        document.Analytics.RawLogsSoldCount = 10;
        document.Analytics.AxeSharpeningCompletedCount = 10;
        document.Analytics.AchievementCounters.Add(new AchievementCounterSaveData(AchievementCounterType.AxeSharpenedTotal, 4));
        document.Analytics.AchievementCounters.Add(new AchievementCounterSaveData(AchievementCounterType.CarryablesSoldToTimberTruckTotal, 60));
        document.Analytics.AchievementCounters.Add(new AchievementCounterSaveData(AchievementCounterType.KvassConsumedTotal, 10));
        Store(document);
        Boot(signIn: false);

        Assert.Equal(12, Counter(AchievementCounterType.TreesFelledTotal));
        Assert.Equal(60, Counter(AchievementCounterType.CarryablesSoldToTimberTruckTotal));
        Assert.Equal(10, Counter(AchievementCounterType.AxeSharpenedTotal));
        // A load unlocks each step passed, not just the highest: 12 trees give the steps at 2, 5
        // and 10, and 60 sales give those at 10 and 50.
        Assert.Equal(
            [GameplayAchievementType.FellTrees2, GameplayAchievementType.FellTrees5, GameplayAchievementType.FellTrees10,
             GameplayAchievementType.SellCarryables10, GameplayAchievementType.SellCarryables50,
             GameplayAchievementType.SharpenAxe10, GameplayAchievementType.DrinkKvass10],
            Unlocked);
    }

    [Fact]
    public void Gameplay_events_count_and_unlock_at_their_thresholds()
    {
        Boot(signIn: false);
        // The first tree unlocks the birch achievement alone, the second reaches the threshold of
        // 2, and the third adds only the oak one, as the next tree step is 5.
        GlobalEventsManager.TreeFelled(WoodType.Birch);
        Assert.Equal([GameplayAchievementType.FellBirch], Unlocked);
        GlobalEventsManager.TreeFelled(WoodType.Pine);
        Assert.Equal([GameplayAchievementType.FellBirch, GameplayAchievementType.FellTrees2], Unlocked);
        GlobalEventsManager.TreeFelled(WoodType.Oak);
        Assert.Equal(GameplayAchievementType.FellOak, Unlocked[^1]);

        // Every item a truck takes counts: the tenth (boards bundles as much as logs) unlocks the first sale step.
        for (var i = 0; i < 9; i++)
        {
            GlobalEventsManager.RawLogSoldToTruck();
            GlobalEventsManager.StaminaRestoredByKvass();
            GlobalEventsManager.AxeSharpeningCompleted();
            GlobalEventsManager.PlayerHitByFallingTree();
        }

        // Nine of each event leaves each counter one short of ten, so the three unlocks from the
        // trees are still the only ones.
        Assert.Equal(3, Unlocked.Count);
        GlobalEventsManager.RawLogSoldToTruck();
        GlobalEventsManager.StaminaRestoredByKvass();
        GlobalEventsManager.AxeSharpeningCompleted();
        GlobalEventsManager.PlayerHitByFallingTree();
        // Needs no count: a single repair event unlocks it.
        GlobalEventsManager.VehicleRepairCompleted();
        Assert.Equal(
            [GameplayAchievementType.SellCarryables10, GameplayAchievementType.DrinkKvass10, GameplayAchievementType.SharpenAxe10,
             GameplayAchievementType.HitByFallingTree10, GameplayAchievementType.FullyRepairPickup],
            Unlocked.Skip(3));

        // A C# event can be invoked only from its declaring type, so Raise is given the type and
        // the event's name.
        Raise(typeof(HouseConstructionTaskEvents), nameof(HouseConstructionTaskEvents.OnHouseCompleted));
        // The null is wrapped in an array so that it is passed as the event's one argument and not
        // taken for a missing argument list. The handler must cope with a null order. Three tree
        // unlocks and five from the block above make the 8 skipped.
        Raise(typeof(SpecialOrdersRuntimeService), nameof(SpecialOrdersRuntimeService.OnAnyOrderCompletedForAchievement), new object?[] { null });
        Assert.Equal([GameplayAchievementType.CompleteHouseConstruction, GameplayAchievementType.CompleteSpecialOrder], Unlocked.Skip(8));
    }

    [Fact]
    public void Opening_a_debarking_station_unlocks_nothing_the_workshop_and_the_other_stations_their_own_and_runs_count_per_type()
    {
        Boot(signIn: false);
        void Open(WoodProcessingStationType type) =>
            Raise(typeof(WoodProcessingStationBase), nameof(WoodProcessingStationBase.OnAnyStationOpened), Station(type));
        Open(WoodProcessingStationType.Debarking);
        Assert.Empty(Unlocked);
        Open(WoodProcessingStationType.FurnitureWorkshop);
        Open(WoodProcessingStationType.Polishing);
        Assert.Equal([GameplayAchievementType.UnlockFurnitureWorkshop, GameplayAchievementType.UnlockBoardPolishingStation], Unlocked);

        var debarking = Station(WoodProcessingStationType.Debarking);
        // Fifty finished runs of the same station reach the threshold exactly on the last one.
        for (var i = 0; i < 50; i++)
        {
            Raise(typeof(WoodProcessingStationBase), nameof(WoodProcessingStationBase.OnAnyProcessingFinished), debarking);
        }

        // A workshop run afterwards must neither add to the debarking counter nor append an
        // unlock, so the debarking achievement stays last.
        Raise(typeof(WoodProcessingStationBase), nameof(WoodProcessingStationBase.OnAnyProcessingFinished), Station(WoodProcessingStationType.FurnitureWorkshop));
        Assert.Equal(50, Counter(AchievementCounterType.DebarkingStationProcessedTotal));
        Assert.Equal(0, Counter(AchievementCounterType.RectangleBeamStationProcessedTotal));
        Assert.Equal(GameplayAchievementType.ProcessDebarkingStation50, Unlocked[^1]);
    }

    [Fact]
    public void A_chair_counts_on_both_furniture_counters_and_the_twelfth_unlocks_its_achievement_stored_once()
    {
        Boot(signIn: false);
        Run(0.1);
        Saves.Clear();
        Crafted(FurnitureCategory.Table);
        for (var i = 0; i < 11; i++)
        {
            Crafted(FurnitureCategory.Chair);
        }

        // One table and eleven chairs make twelve pieces but only eleven chairs, so a handler that
        // used the total for the chair threshold would fail here.
        Assert.Equal([GameplayAchievementType.CraftFirstFurniture], Unlocked);
        Crafted(FurnitureCategory.Chair);
        Assert.Equal(13, Counter(AchievementCounterType.FurnitureCraftedTotal));
        Assert.Equal(12, Counter(AchievementCounterType.ChairsCraftedTotal));
        Assert.Equal([GameplayAchievementType.CraftFirstFurniture, GameplayAchievementType.CraftChairs12], Unlocked);

        // Lets pending saves from the crafting go out before the list is cleared, so the count
        // below covers only the calls that follow.
        Run(0.1);
        Saves.Clear();
        Achievements.TryUnlock(GameplayAchievementType.FellOak);
        // The repeat must not add a second entry, and increments of 0 and -3 must change nothing.
        // All four calls together lead to one save.
        Achievements.TryUnlock(GameplayAchievementType.FellOak);
        Achievements.IncrementCounter(AchievementCounterType.ChairsCraftedTotal, 0);
        Achievements.IncrementCounter(AchievementCounterType.ChairsCraftedTotal, -3);
        Run(0.1);
        Assert.Single(Unlocked, GameplayAchievementType.FellOak);
        Assert.Single(Saves);
        Assert.Equal(12, Counter(AchievementCounterType.ChairsCraftedTotal));
    }

    /// <summary>
    /// Pairs a label, which the test turns into a saved document, with the unlocks expected in
    /// order. Later states imply earlier ones: a completed order also counts as accepted, and a
    /// finished house also gives the first resource and first stage.
    /// </summary>
    public static TheoryData<string, GameplayAchievementType[]> LoadedStates() => new()
    {
        { "tutorial", [GameplayAchievementType.TutorialCompleted] },
        { "pickup repaired", [GameplayAchievementType.FullyRepairPickup] },
        { "other vehicle repaired", [] },
        { "active order", [GameplayAchievementType.AcceptSpecialOrder] },
        { "completed order", [GameplayAchievementType.AcceptSpecialOrder, GameplayAchievementType.CompleteSpecialOrder] },
        { "house completed", [GameplayAchievementType.AddFirstResourceToHouseConstruction, GameplayAchievementType.CompleteFirstHouseConstructionStage,
            GameplayAchievementType.CompleteHouseConstruction] },
    };

    [Theory]
    [MemberData(nameof(LoadedStates))]
    public void A_load_unlocks_what_the_saved_state_already_shows(string state, GameplayAchievementType[] expected)
    {
        var document = new SaveData();
        // This label has no case in the switch below, so the flag is set here; for the other
        // labels it stays false.
        document.Tutorial.IsTutorialCompleted = state == "tutorial";
        switch (state)
        {
            case "pickup repaired" or "other vehicle repaired":
                // Both labels store a fully repaired vehicle, so the id alone decides whether the
                // achievement is given.
                document.Vehicles.Vehicles.Add(new VehicleSaveData
                {
                    VehicleId = state == "pickup repaired" ? AchievementHandler.PickupVehicleId : "vehicle.truck.01",
                    IsFullyRepaired = true,
                });
                break;
            case "active order":
                document.SpecialOrders.HasActiveOrder = true;
                break;
            case "completed order":
                document.SpecialOrders.SuccessfullyCompletedOrdersCount = 1;
                break;
            case "house completed":
                document.HouseConstruction.IsHouseCompleted = true;
                break;
        }

        Store(document);
        Boot(signIn: false);
        Run(0.1);
        // Compares the whole list, so an extra unlock fails the test as much as a missing one.
        Assert.Equal(expected, Unlocked);
    }

    [Fact]
    public void Signed_out_nothing_is_sent_after_sign_in_each_unlocked_achievement_once_in_unlock_order()
    {
        Boot(signIn: false);
        Achievements.TryUnlock(GameplayAchievementType.FellOak);
        Achievements.TryUnlock(GameplayAchievementType.TutorialCompleted);
        Achievements.TryUnlock(GameplayAchievementType.BuyNewAxe);
        // Gives the handler time to send wrongly while signed out; the unlocks must only be kept
        // for later.
        Run(1);
        Assert.Empty(Sent());

        SignIn();
        // Waits on the handler's own record of accepted sends, since they complete over several
        // frames.
        Assert.True(Host.RunUntil(() => Achievements.SubmittedThisRun.Count == 3, 60, Frame));
        Assert.Equal([Report(GameplayAchievementType.FellOak), Report(GameplayAchievementType.TutorialCompleted), Report(GameplayAchievementType.BuyNewAxe)], Sent());

        // Later sign-in announcements and loads send nothing again in this run; a new unlock goes out at once.
        Host.SimulateWindow(false, false);
        // A frame must pass between losing and regaining focus, so that the handler sees two
        // changes and announces the sign-in again.
        Host.Step(Frame);
        Host.SimulateWindow(true, false);
        Reload();
        Achievements.TryUnlock(GameplayAchievementType.FellBirch);
        Run(0.5);
        // Three sends from before plus the new one; a resend after the focus change or the reload
        // would raise the count.
        Assert.Equal(4, Sent().Count);
        Assert.Equal(Report(GameplayAchievementType.FellBirch), Sent()[^1]);
    }

    [Fact]
    public void A_failed_send_is_tried_again_after_five_seconds_of_real_time_also_while_the_game_is_paused()
    {
        Boot();
        Time.timeScale = 0f;
        // Makes the next report fail. The time scale is already 0, so a retry timed by game time
        // would never come.
        Platform.ScriptReports(false);
        Achievements.TryUnlock(GameplayAchievementType.FellOak);
        Achievements.TryUnlock(GameplayAchievementType.FellBirch);
        Run(4.9);
        // Sends go one at a time: the failed first one holds back the second, and at 4.9 seconds
        // the retry is not yet due.
        Assert.Equal([Report(GameplayAchievementType.FellOak)], Sent());
        Run(0.3);
        // After 5.2 seconds the failed send is repeated first and the waiting one follows, so the
        // unlock order is kept. That makes three calls but only two accepted achievements.
        Assert.Equal([Report(GameplayAchievementType.FellOak), Report(GameplayAchievementType.FellOak), Report(GameplayAchievementType.FellBirch)], Sent());
        Assert.Equal(2, Achievements.SubmittedThisRun.Count);
        Assert.Equal(2, Platform.Achievements.Count);
    }
}
