using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Tasks;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.LiveOps;

public sealed class AnalyticsSystemTests : SaveSystemFixture
{
    private SaveSystem _save = null!;

    /// <summary>
    /// Looked up at each use and not cached, so after a restart in the middle of a test it gives
    /// the service installed at that moment.
    /// </summary>
    private AnalyticsStandIn Sdk => (AnalyticsStandIn)PlatformServices.analytics;

    private AnalyticsData Record => _save.Data.Analytics;

    /// <summary>
    /// A lazy query that runs again whenever it is enumerated, so an assertion sees the events sent
    /// up to then. Events of another kind, such as "ad", are filtered out and need their own
    /// assertion on Sdk.Events.
    /// </summary>
    private IEnumerable<(string Name, float? Value)> Design => Sdk.Events.Where(e => e.Kind == "design").Select(e => (e.Name, e.Value));

    /// <summary>
    /// The document has to be stored before CreateSaveSystem so that the system starts from it.
    /// Without the callback nothing is stored and the test starts from whatever a new save holds.
    /// </summary>
    private void Boot(Action<SaveData>? stored = null)
    {
        if (stored is not null)
        {
            var document = new SaveData();
            stored(document);
            Store(document);
        }

        _save = CreateSaveSystem();
        AnalyticsSystem.Create();
        StartGameScene();
    }

    [Fact]
    public void Play_time_grows_by_five_every_five_seconds_of_game_time_and_stands_still_at_time_scale_zero()
    {
        Boot();
        Assert.True(Sdk.IsInitialized);
        var start = Record.Playtime;
        // The extra 0.05 s carries the run just past the second five-second step, so exactly two
        // steps, 10 seconds, are counted.
        Host.RunFor(10.05);
        Assert.Equal(start + 10, Record.Playtime);

        // At time scale zero the host still runs for 20 s, but the wait between steps makes no
        // progress. Once the scale is 1 again, 5 s complete just one more step.
        Time.timeScale = 0f;
        Host.RunFor(20);
        Assert.Equal(start + 10, Record.Playtime);
        Time.timeScale = 1f;
        Host.RunFor(5);
        Assert.Equal(start + 15, Record.Playtime);
    }

    [Fact]
    public void The_play_time_steps_stopped_while_waiting_log_that_their_action_cannot_start_once()
    {
        Boot();
        // After 12.5 s two steps are done and the third is halfway through its wait, which is the
        // state in which the object is destroyed.
        Host.RunFor(12.5);
        var start = Record.Playtime;
        int CantStart() => Host.Log.Count(l => l.Type == LogType.Log && l.Message == "AnalyticsSystem action cant start");
        Assert.Equal(0, CantStart());

        EngineObject.Destroy(AnalyticsSystem.Instance!.gameObject);
        Host.RunFor(10);

        // Ten more seconds would have covered two further steps, yet one message appears and the
        // play time stays put: the pending wait ends with the message and no later step follows.
        Assert.Equal(1, CantStart());
        Assert.Equal(start, Record.Playtime);
    }

    [Fact]
    public void The_step_reaching_1800_raises_the_thirty_minute_milestone_with_its_four_economy_events_and_never_again_after_a_reload()
    {
        Boot(d =>
        {
            // 1790 needs two steps to reach the milestone: 1795 raises nothing, 1800 s / 60 gives
            // 30 minutes. The other four counters have different values so that a mixed-up event
            // would show.
            d.Analytics.Playtime = 1790;
            d.Analytics.SoftCurrencyEarned = 420;
            d.Analytics.MoneySpend = 300;
            d.Analytics.TreesFelledCount = 12;
            d.Analytics.RawLogsSoldCount = 30;
        });
        var milestones = new List<int>();
        GlobalEventsManager.OnPlaytimeStatsMilestoneReached += (m, _, _, _, _) => milestones.Add(m);

        Host.RunFor(5.05);
        Assert.Equal(1795, Record.Playtime);
        Assert.Empty(milestones);
        Host.RunFor(5);
        Assert.Equal([30], milestones);
        Assert.True(Record.IsAverageIncomePerMinuteSent30Minutes);
        Assert.Equal(
        [
            ("Stats:Economy:SoftCurrencyEarned_30", 420f), ("Stats:Economy:MoneySpend_30", 300f),
            ("Stats:Economy:TreesFelled_30", 12f), ("Stats:Economy:RawLogsSold_30", 30f),
        ], Design.Where(e => e.Name.StartsWith("Stats:Economy:", StringComparison.Ordinal)));

        // Play time is now 1820 and the flag for the 30-minute events is set. Both go through the
        // save, so the run after the restart starts beyond the milestone with the flag already
        // true.
        Host.RunFor(20);
        _save.Save(false, true);
        Host.Step();
        Restart();
        _save = CreateSaveSystem();
        AnalyticsSystem.Create();
        StartGameScene();
        Host.RunFor(30);
        // Shows that the stored record was really loaded: a fresh one would hold only about 30
        // seconds, and the missing events would then prove nothing.
        Assert.True(Record.Playtime > 1800);
        Assert.DoesNotContain(Design, e => e.Name.StartsWith("Stats:Economy:", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_events_send_their_design_events_with_the_counts_after_the_increment()
    {
        // A known play time, since the completion event of a task carries it as its value. No game
        // time passes between start and completion here, so the expected 600 is the total play
        // time and not the duration of the task.
        Boot(d => d.Analytics.Playtime = 600);
        var task = AssetDatabase.Create<TaskConfig>("task");
        var stage = AssetDatabase.Create<TutorialStageConfig>("Tutorial_Rotate", c => c.TutorialStageCode = "Tutorial_Rotate");

        GlobalEventsManager.TreeFelled(WoodProccessing.WoodType.Pine);
        GlobalEventsManager.TreeFelled(WoodProccessing.WoodType.Oak);
        GlobalEventsManager.AxeSharpeningCompleted();
        GlobalEventsManager.AxeUpgraded("axe.iron", 3);
        GlobalEventsManager.VehicleRepairProgress(2);
        // A task number of -1 gives the event name without a suffix, while 4 gives "Started_4".
        TaskSystem.RaiseTaskStartedAnalytics(-1, task);
        TaskSystem.RaiseTaskStartedAnalytics(4, task);
        TaskSystem.RaiseTaskCompletedAnalytics(4, task);
        // An empty furniture id is sent as "Unknown", so the event name does not end in a bare
        // underscore.
        AnalyticsSystem.Instance!.TrackFurnitureCraftStarted("");
        AnalyticsSystem.Instance.TrackFurnitureCraftCompleted("chair.oak");
        AnalyticsSystem.Instance.TrackHouseConstructionStageStarted("walls", 2);
        RaiseStageCompleted(1, stage);
        AdsSystem.RaiseRewardedShown(RewardedPlacementTypes.ChainsawFuel);

        // Compares the whole list in order, so an additional or doubled design event fails as
        // well. The number in Felled_1 and Felled_2 is the running count, while the value stays 1;
        // the furniture and tutorial events carry no value.
        Assert.Equal(
        [
            ("Stats:Tree:Felled_1", 1f), ("Stats:Tree:Felled_2", 1f), ("Stats:AxeSharpening:Completed_1", 1f),
            ("Stats:Axe:Upgraded_axe.iron_3", 1f), ("Stats:VehicleRepair:Progress_2", 1f),
            ("Stats:Task:Started", 1f), ("Stats:Task:Started_4", 1f), ("Stats:Task:Completed_4", 600f),
            ("Stats:Furniture:CraftStarted_Unknown", null), ("Stats:Furniture:CraftCompleted_chair.oak", null),
            ("Stats:HouseConstruction:StageStarted:2:walls", 1f), ("Tutorial:Step_1_Tutorial_Rotate", null),
        ], Design);
        Assert.Equal(2, Record.TreesFelledCount);
        // The rewarded advert is recorded under the kind "ad" and is therefore absent from the
        // list above.
        Assert.Equal("Show:RewardedVideo:Ad:ChainsawFuel", Assert.Single(Sdk.Events, e => e.Kind == "ad").Name);
        Assert.Contains("\"name\":\"Tutorial:Step_1_Tutorial_Rotate\"", File.ReadAllText(AnalyticsStandIn.LogPath));
    }

    [Fact]
    public void Earnings_count_in_every_currency_but_only_soft_ones_count_as_soft_and_spending_and_sales_only_count()
    {
        Boot();
        GlobalEventsManager.Earn(ProfitTypes.SellRawLog, new CurrencyData(CurrencyType.Soft, 40));
        GlobalEventsManager.Earn(ProfitTypes.TaskReward, new CurrencyData(CurrencyType.Hard, 7));
        GlobalEventsManager.TrySpendSoftCurrency(15);
        GlobalEventsManager.RawLogSoldToTruck();

        // 40 soft and 7 hard make 47 earned in total, of which 40 count as soft. The expense of 15
        // goes to its own counter and is not deducted from the earnings.
        Assert.Equal((47, 40, 15, 1), (Record.Earned, Record.SoftCurrencyEarned, Record.MoneySpend, Record.RawLogsSoldCount));
        Assert.Empty(Design);
    }

    [Fact]
    public void A_bridge_that_had_progress_when_loaded_never_sends_started_while_a_fresh_one_sends_it_once()
    {
        Boot();
        var bridge = new GameObject("bridge").AddComponent<BridgeConstructionService>();
        Host.Step();
        // Loaded with 3 of 10 planks. The load sets the started flag without sending anything,
        // which keeps the later contribution of 2 silent.
        bridge.SetState(false, 0, [("planks", 10, 3)]);
        bridge.RaiseStateLoaded();
        bridge.RaiseResourceContributed("planks", 2);
        Assert.True(Record.IsBridgeConstructionStartedSent);
        Assert.DoesNotContain(Design, e => e.Name.StartsWith("Stats:BridgeConstruction", StringComparison.Ordinal));

        // Clears the flag that the first half left set, then loads the bridge with no progress.
        // The contributions of 0, 4 and 6 that follow must give one Started between them.
        Record.IsBridgeConstructionStartedSent = false;
        bridge.SetState(false, 0, [("planks", 10, 0)]);
        bridge.RaiseStateLoaded();
        bridge.RaiseResourceContributed("planks", 0);
        bridge.RaiseResourceContributed("planks", 4);
        bridge.RaiseResourceContributed("planks", 6);
        bridge.RaiseBridgeCompleted(); // not completed yet: nothing
        bridge.SetState(true, 0, [("planks", 10, 10)]);
        bridge.RaiseBridgeCompleted();
        bridge.RaiseBridgeCompleted();
        Assert.Equal(["Stats:BridgeConstruction:Started", "Stats:BridgeConstruction:Completed"], Design.Select(e => e.Name));
    }

    [Fact]
    public void The_real_bridge_sends_started_at_its_first_delivered_unit_and_completed_at_its_last_and_a_loaded_bridge_with_progress_sends_neither()
    {
        Boot();
        var config = AssetDatabase.Create<BridgeConstructionConfig>("bridge", c => c.RecipeLines = [new BridgeConstructionRecipeLine { LineId = "piles", RequiredAmount = 3 }]);
        var go = new GameObject("bridge");
        // The object stays inactive until Config is assigned, so the component first becomes
        // active with its recipe in place.
        go.SetActive(false);
        var bridge = go.AddComponent<BridgeConstructionService>();
        bridge.Config = config;
        go.SetActive(true);
        string[] Bridge() => [.. Design.Select(e => e.Name).Where(n => n.StartsWith("Stats:BridgeConstruction", StringComparison.Ordinal))];

        Assert.True(bridge.TryReserveProgress("piles", 1, "log-1", out var first));
        Assert.True(bridge.CancelReservedProgress(first));
        Assert.Empty(Bridge()); // a reservation alone is no contribution
        // Two units and then one fill the required 3. The first commit accounts for Started, the
        // second for Completed.
        Assert.True(bridge.TryReserveProgress("piles", 2, "log-1", out var two));
        Assert.Equal(2, bridge.CommitReservedProgress(two));
        Assert.True(bridge.TryReserveProgress("piles", 1, "log-2", out var last));
        Assert.Equal(1, bridge.CommitReservedProgress(last));
        Assert.Equal(["Stats:BridgeConstruction:Started", "Stats:BridgeConstruction:Completed"], Bridge());

        // A document that holds bridge progress but neither flag: the load marks the start as sent, the
        // completion still counts once.
        Record.IsBridgeConstructionStartedSent = false;
        Record.IsBridgeConstructionCompletedSent = false;
        bridge.LoadFromSaveData(new BridgeConstructionSaveData { BridgeId = "main_bridge", RecipeLineProgress = [new() { LineId = "piles", CurrentAmount = 1 }] });
        Assert.True(Record.IsBridgeConstructionStartedSent);
        Assert.False(Record.IsBridgeConstructionCompletedSent);
        // One loaded unit and these two reach the required 3 again. Completed is therefore sent a
        // second time, while Started still appears only once in the list.
        Assert.Equal(2, bridge.CommitReservedProgress(bridge.TryReserveProgress("piles", 2, "log-3", out var rest) ? rest : ""));
        Assert.Equal(["Stats:BridgeConstruction:Started", "Stats:BridgeConstruction:Completed", "Stats:BridgeConstruction:Completed"], Bridge());
    }

    [Theory]
    [InlineData(null, "1.0.0")]
    [InlineData("0.9.1", "1.0.0")]
    [InlineData("1.0.0", "1.0.0")]
    public void Five_seconds_after_start_the_last_version_preference_holds_the_running_version(string? stored, string expected)
    {
        // With null the preference is left unset, and reading it before the five seconds are over
        // gives an empty string.
        if (stored is not null)
        {
            Preferences.SetString(AnalyticsSystem.LastVersionKey, stored);
        }

        Application.version = "1.0.0";
        Boot();
        // 4.9 s lies just before the write and the further 0.2 s, 5.1 s in all, just after it.
        Host.RunFor(4.9);
        Assert.Equal(stored ?? "", Preferences.GetString(AnalyticsSystem.LastVersionKey));
        Host.RunFor(0.2);
        Assert.Equal(expected, Preferences.GetString(AnalyticsSystem.LastVersionKey));
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so this fetches the private static field
    /// behind it by reflection and invokes the delegate. The field shares the event's name only
    /// while the event has no custom accessors; otherwise GetField returns null and the call
    /// throws. Without subscribers the delegate is null and nothing happens.
    /// </summary>
    private static void RaiseStageCompleted(int step, TutorialStageConfig stage)
    {
        var field = typeof(TutorialController).GetField(nameof(TutorialController.OnCompleteTutorialStage),
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        ((Action<int, TutorialStageConfig>?)field.GetValue(null))?.Invoke(step, stage);
    }
}
