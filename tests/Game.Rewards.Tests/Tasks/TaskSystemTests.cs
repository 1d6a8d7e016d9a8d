/*
 * Exercises the progress bus and the task system: activation, counting, filters, claims, saving
 * and the tools that prepare a sequence. The constructor records the system's static events,
 * analytics and earnings in three lists, and System builds a configured bus and system on one
 * object. Most tests then report on the bus, claim the reward and look at which task is active
 * next. Save data that should be restored must be in place before System is called, since the
 * system reads it as it starts.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Rewards;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tasks;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Tasks;

/// <summary>The progress event bus and the task system over a sequence made in code.</summary>
public sealed class TaskSystemTests : RewardsFixture
{
    private readonly List<string> _events = new();
    private readonly List<(int Number, string Id)> _analytics = new();
    private readonly List<(ProfitTypes Why, int Amount)> _earned = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so the lists start empty and the handlers are
    /// in place before the test body runs; this is how events raised while the system starts are
    /// caught.
    /// </summary>
    public TaskSystemTests()
    {
        TaskSystem.OnTaskActivated += (c, _) => _events.Add("activated " + c.TaskId);
        TaskSystem.OnTaskCompleted += (c, _) => _events.Add("completed " + c.TaskId);
        TaskSystem.OnTaskSkipped += (c, _) => _events.Add("skipped " + c.TaskId);
        TaskSystem.OnNoTasksAvailable += () => _events.Add("none");
        TaskSystem.OnTaskStartedAnalytics += (n, c) => _analytics.Add((n, "started " + c.TaskId));
        TaskSystem.OnTaskCompletedAnalytics += (n, c) => _analytics.Add((n, "completed " + c.TaskId));
        GlobalEventsManager.OnEarn += (why, money) => _earned.Add((why, money.Amount));
    }

    /// <summary>
    /// By default a task needs one event, pays 40 and has no filter, so a test states only what it
    /// is about.
    /// </summary>
    private static TaskConfig Task(string id, TaskGoalType goal, int target = 1, int reward = 40, string? filter = null, bool allowAd = true,
        TaskCompletionPolicy policy = TaskCompletionPolicy.FreshAction) =>
        new()
        {
            name = id, TaskId = id, TitleLocalizationKey = "Task_Title_FellPines", GoalType = goal, TargetProgress = target, RewardSoftCurrency = reward,
            FilterId = filter, AllowRewardMultiplierAd = allowAd, CompletionPolicy = policy,
        };

    private (TaskSystem System, TaskProgressEventBus Bus) System(params TaskConfig?[] tasks) => System(null, tasks);

    /// <summary>
    /// Without adapters the system gets null and has nobody to ask whether a task may become
    /// active; only the test about passed-over tasks supplies them.
    /// </summary>
    private (TaskSystem System, TaskProgressEventBus Bus) System(TaskGameplayAdaptersRoot? adapters, params TaskConfig?[] tasks)
    {
        var go = new GameObject("Tasks");
        go.SetActive(false);
        var bus = go.AddComponent<TaskProgressEventBus>();
        var system = go.AddComponent<TaskSystem>();
        system.Configure(new TaskSequenceConfig { Tasks = [.. tasks] }, bus, adapters);
        system.LogTaskEvents = true;
        go.SetActive(true);
        // The first task is activated, or a saved one restored, during these frames, so callers
        // may read ActiveTaskConfig straight away.
        Run(0.05f);
        return (system, bus);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(3, 3)]
    public void The_bus_raises_an_amount_below_one_to_one(int amount, int expected)
    {
        var bus = new GameObject("Bus").AddComponent<TaskProgressEventBus>();
        // Reported with no listener attached: it must not throw, and heard must not receive it
        // later.
        bus.Report(TaskGoalType.FellAnyTree, null, amount);
        var heard = new List<TaskEventData>();
        bus.OnTaskEventReported += heard.Add;
        bus.Report(TaskGoalType.FellAnyTree, "x", amount);
        bus.ReportUnlockStation(WoodProcessingStationType.Debarking);
        // Amounts 0 and -5 both come out as 1, while 3 stays 3. The station report turns the enum
        // value into its name, the text that a task's FilterId is compared with.
        Assert.Equal([new TaskEventData(TaskGoalType.FellAnyTree, "x", expected), new TaskEventData(TaskGoalType.UnlockStationByType, "Debarking", 1)], heard);
        Assert.Equal(expected, heard[0].ProgressAmount);
        Assert.True(bus.DebugReport(TaskGoalType.SpinFortuneWheel));
        // Some goals have no debug report; the false return tells the caller that nothing was
        // sent.
        Assert.False(bus.DebugReport(TaskGoalType.RepairPickupStage));
        // Pins the length of the debug list, so a goal added to or taken from it has to be counted
        // here as well.
        Assert.Equal(29, TaskProgressEventBus.DebugGoals.Count);
    }

    [Fact]
    public void Nothing_counts_before_the_tutorial_and_its_finish_activates_the_first_task()
    {
        StartServices(tutorialDone: false);
        var (system, bus) = System(Task("a", TaskGoalType.FellAnyTree, 2));
        Assert.False(system.HasActiveTask || system.IsAvailableForPlayer);
        bus.ReportFellAnyTree();
        // LogTaskEvents is on, so the missing log line shows that the event was dropped and not
        // merely left uncounted.
        Assert.DoesNotContain(Host.Log, l => l.Message.StartsWith("[TaskSystem]", StringComparison.Ordinal));

        Save.Data.Tutorial.IsTutorialCompleted = true;
        TutorialController.RaiseFinishTutorial();
        Assert.Equal("a", system.ActiveTaskConfig!.TaskId);
        // "none" comes from the start with the tutorial still open; the finish event then
        // activates the first task.
        Assert.Equal(["none", "activated a"], _events);
        Assert.Equal([(1, "started a")], _analytics);
        bus.ReportFellAnyTree();
        // One and not two: the tree felled before the tutorial ended is not credited afterwards.
        Assert.Equal(1, system.ActiveTaskProgress!.CurrentProgress);
    }

    [Fact]
    public void A_target_of_0_needs_one_event_and_ten_on_3_of_5_complete_at_5_of_5_the_filter_picks_its_station()
    {
        StartServices();
        var (system, bus) = System(Task("zero", TaskGoalType.BreakBranch, 0), Task("five", TaskGoalType.FellAnyTree, 5),
            Task("polish", TaskGoalType.UnlockStationByType, 1, filter: "Polishing"), Task("any", TaskGoalType.UnlockStationByType, 2));
        // A target of 0 is treated as 1, so one event completes the task; it is not complete from
        // the start.
        bus.ReportBreakBranch();
        Assert.Equal(TaskSaveStatus.CompletedWaitingReward, system.ActiveTaskProgress!.Status);
        // Events that arrive while the reward waits are ignored, so the progress stays at 1 and is
        // not carried over to the next task.
        bus.ReportBreakBranch();
        Assert.Equal(1, system.ActiveTaskProgress.CurrentProgress);
        Assert.True(system.ClaimReward(false));

        bus.Report(TaskGoalType.FellAnyTree, null, 3);
        Assert.Equal(3, system.ActiveTaskProgress!.CurrentProgress);
        // 3 + 10 would be 13; progress is capped at the target of 5.
        bus.Report(TaskGoalType.FellAnyTree, null, 10);
        Assert.Equal((5, TaskSaveStatus.CompletedWaitingReward), (system.ActiveTaskProgress.CurrentProgress, system.ActiveTaskProgress.Status));
        Assert.Contains(Host.Log, l => l.Message == "[TaskSystem] Task 'five' completed. Waiting for reward claim.");
        Assert.True(system.ClaimReward(false));

        // The task's filter is Polishing, so a Debarking station adds nothing and the progress
        // stays 0.
        bus.ReportUnlockStation(WoodProcessingStationType.Debarking);
        Assert.Equal(0, system.ActiveTaskProgress!.CurrentProgress);
        bus.ReportUnlockStation(WoodProcessingStationType.Polishing);
        Assert.Equal(TaskSaveStatus.CompletedWaitingReward, system.ActiveTaskProgress.Status);
        Assert.True(system.ClaimReward(false));

        // A task without a filter accepts any station type, so two different ones add up to its
        // target of 2.
        bus.ReportUnlockStation(WoodProcessingStationType.Debarking);
        bus.ReportUnlockStation(WoodProcessingStationType.Polishing);
        Assert.Equal(TaskSaveStatus.CompletedWaitingReward, system.ActiveTaskProgress!.Status);
        // Three entries for four completed tasks: the reward is paid on the claim, and the last
        // task has not been claimed.
        Assert.Equal([(ProfitTypes.TaskReward, 40), (ProfitTypes.TaskReward, 40), (ProfitTypes.TaskReward, 40)], _earned);
    }

    [Fact]
    public void Five_fold_claim_of_40_pays_200_and_marks_it_a_task_without_the_permission_refuses_and_still_waits()
    {
        StartServices();
        var (system, bus) = System(Task("ad", TaskGoalType.SharpenAxe), Task("plain", TaskGoalType.SharpenAxe, allowAd: false));
        bus.ReportSharpenAxe();
        // Kept in a variable because ActiveTaskProgress points to the next task once the claim
        // succeeds.
        var record = system.ActiveTaskProgress!;
        // Emptied so that the check below sees only saves caused from here on; the claim's save is
        // looked for after some frames have run.
        Saves.Clear();
        Assert.True(system.ClaimReward(true));
        Assert.Equal((TaskSaveStatus.RewardClaimed, true), (record.Status, record.WasRewardDoubled));
        Assert.Equal([(ProfitTypes.TaskReward, 200)], _earned);
        Assert.Equal(200, Soft);
        Run(0.1f);
        Assert.NotEmpty(Saves);

        bus.ReportSharpenAxe();
        // The refusal must change nothing: the task keeps waiting and the plain claim still works.
        // Moving on here would cost the player the reward.
        Assert.False(system.ClaimReward(true));
        Assert.Equal(("plain", TaskSaveStatus.CompletedWaitingReward), (system.ActiveTaskConfig!.TaskId, system.ActiveTaskProgress!.Status));
        Assert.True(system.ClaimReward(false));
        Assert.Contains("none", _events);
    }

    [Fact]
    public void A_restored_waiting_task_raises_its_completion_without_analytics_and_the_save_holds_the_current_id_and_a_copy_of_every_record()
    {
        StartServices();
        // Holds one claimed task, one waiting for its claim, and one whose id is not in the
        // sequence.
        Save.Data.TaskSystem = new TaskSystemSaveData
        {
            CurrentTaskId = "b",
            Tasks =
            [
                new TaskProgressSaveData("a") { Status = TaskSaveStatus.RewardClaimed },
                new TaskProgressSaveData("b") { Status = TaskSaveStatus.CompletedWaitingReward, CurrentProgress = 3 },
                new TaskProgressSaveData("gone") { Status = TaskSaveStatus.Skipped },
            ],
        };
        var (system, _) = System(Task("a", TaskGoalType.FellAnyTree), Task("b", TaskGoalType.FellAnyTree, 3), Task("c", TaskGoalType.DrinkKvass));
        // The completion is raised again on restore so that listeners can offer the reward;
        // analytics stay silent because nothing was completed in this session.
        Assert.Equal(["completed b"], _events);
        Assert.Empty(_analytics);

        Save.Save(false, true);
        var saved = Save.Data.TaskSystem;
        Assert.Equal("b", saved.CurrentTaskId);
        // The unknown record "gone" survives the save, and "c" is missing because a record appears
        // only once its task is reached.
        Assert.Equal(["a", "b", "gone"], saved.Tasks.Select(t => t.TaskId));
        // The save gets copies, so later progress on the live record does not change data already
        // written.
        Assert.DoesNotContain(saved.Tasks, t => ReferenceEquals(t, system.ActiveTaskProgress));
        Assert.Equal(3, saved.Tasks[1].CurrentProgress);

        Assert.True(system.ClaimReward(false));
        Assert.Equal("c", system.ActiveTaskConfig!.TaskId);
        // The number is the one-based place in the sequence, here 3 for the third task.
        Assert.Equal([(3, "started c")], _analytics);
    }

    [Fact]
    public void A_task_that_cannot_become_active_is_passed_over_untouched_and_two_entries_of_one_id_share_a_record()
    {
        StartServices();
        var adapters = new GameObject("Adapters").AddComponent<TaskGameplayAdaptersRoot>();
        var twin = Task("twin", TaskGoalType.DrinkKvass);
        // The places are: null 1, station 2, first twin 3, second twin 4, last 5. The null entry
        // is skipped, and the station task cannot start because no station is known to the
        // adapters.
        var (system, bus) = System(adapters, null, Task("station", TaskGoalType.UnlockStationByType, filter: "Debarking"), twin, Task("twin", TaskGoalType.SpinFortuneWheel), Task("last", TaskGoalType.BreakBranch));
        Assert.Equal("twin", system.ActiveTaskConfig!.TaskId);
        // Passing over leaves no record, so the station task is not marked as skipped or done.
        Assert.DoesNotContain(system.Progress, r => r.TaskId == "station");
        bus.ReportDrinkKvass();
        Assert.True(system.ClaimReward(false));
        // Claiming the first twin marks the record that both share, so the second twin already
        // counts as claimed and the sequence goes to "last".
        Assert.Equal("last", system.ActiveTaskConfig!.TaskId);
        Assert.Single(system.Progress, r => r.TaskId == "twin");
        // Numbers follow the place in the list, so null and passed-over entries leave gaps: 3, 3,
        // then 5.
        Assert.Equal([(3, "started twin"), (3, "completed twin"), (5, "started last")], _analytics);
    }

    [Fact]
    public void A_repair_task_naming_its_vehicle_advances_on_repair_events_which_name_none()
    {
        StartServices();
        var (system, _) = System(Task("repair", TaskGoalType.RepairPickupStage, 2, filter: "vehicle.pickup.01"), Task("fully", TaskGoalType.RepairPickupFully, filter: "vehicle.pickup.01"));
        var adapters = new GameObject("Adapters");
        adapters.SetActive(false);
        var root = adapters.AddComponent<TaskGameplayAdaptersRoot>();
        // The root is given the running system's own bus, so global repair events flow through it
        // into the active task.
        root.Configure(system.EventBus, null, [], [], [], null, null);
        adapters.SetActive(true);
        // Two events reach the target of 2. They carry no vehicle id although the task's filter
        // names one, so a repair goal must accept an event without a filter.
        GlobalEventsManager.VehicleRepairProgress(1);
        GlobalEventsManager.VehicleRepairProgress(2);
        Assert.Equal(TaskSaveStatus.CompletedWaitingReward, system.ActiveTaskProgress!.Status);
        Assert.True(system.ClaimReward(false));
        GlobalEventsManager.VehicleRepairCompleted();
        Assert.Equal(TaskSaveStatus.CompletedWaitingReward, system.ActiveTaskProgress!.Status);
    }

    [Fact]
    public void The_sequence_tools_spread_8_rewards_from_100_to_1000_on_steps_of_5_and_name_tasks_by_their_place_and_asset_name()
    {
        var tasks = Enumerable.Range(0, 9).Select(i => i == 3 ? null : new TaskConfig { name = i == 1 ? "03_Chop  pine-tree" : "t" + i }).ToList();
        var sequence = new TaskSequenceConfig { RewardRangeStart = 100, RewardRangeEnd = 1000, Tasks = tasks };
        sequence.ApplyRewardRange();
        // Eight tasks make seven steps of 900 / 7 = 128.57, each result rounded to the nearest 5:
        // 228.57 gives 230, 357.14 gives 355, 485.71 gives 485. The null entry takes no share, so
        // the last task still gets exactly 1000.
        Assert.Equal([100, 230, 355, 485, 615, 745, 870, 1000], tasks.Where(t => t is not null).Select(t => t!.RewardSoftCurrency));
        sequence.ApplyGeneratedTaskIds();
        // Index 1 is place 2, hence 002. The leading "03_" of the asset name is dropped, and each
        // run of spaces or dashes becomes a single dot.
        Assert.Equal("task.002.Chop.pine.tree", tasks[1]!.TaskId);
        // Nothing is left of this name once digits and separators are removed, so the id is the
        // number alone, without a trailing dot.
        Assert.Equal("task.003", TaskSequenceConfig.GenerateTaskId(3, " 12 - _ "));
        // Index 4 gives 5: the null entry at index 3 counts as a place.
        Assert.Equal(5, sequence.SequenceNumber(tasks[4]));
    }
}
