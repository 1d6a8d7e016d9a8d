/*
 * Loads house records that disagree with the configuration or with themselves, and checks both the
 * service's state and the record it would write next. The expected state follows from the amounts:
 * a stage is complete only if its lines meet the present requirements, and a claim counts only for
 * a complete stage. Load does the round trip and Entry builds stage entries with free choice of
 * flags and amounts. The last tests cover the events raised by a load and a record that comes back
 * unchanged.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>How a saved house record made under another configuration, or damaged, loads into a consistent state.</summary>
public sealed class HouseConstructionSaveRecordTests : SaveSystemFixture
{
    /// <summary>
    /// Field initialisers run before the constructor of the base fixture, so these stages cannot
    /// depend on anything it sets up. xUnit creates the class anew for each test, so a test may
    /// change them.
    /// </summary>
    private readonly HouseConstructionStageConfig _frame = Stage("frame", HouseLine(20), HouseLine(5, HouseNeeds(WoodType.Oak, null)));
    private readonly HouseConstructionStageConfig _roof = Stage("roof", HouseLine(2));

    /// <summary>
    /// Returns the record rebuilt from the state after loading, so the asserts see what the next
    /// save would contain and not the input.
    /// </summary>
    private HouseConstructionSaveData Load(HouseConstructionService service, HouseConstructionSaveData record)
    {
        service.LoadFromSaveData(record);
        return service.BuildSaveDataFromRuntimeState();
    }

    /// <summary>
    /// Takes flags and amounts as given, without matching them to each other, so a contradictory
    /// entry can be built.
    /// </summary>
    private static HouseConstructionStageSaveData Entry(string stageId, bool completed, bool claimed, params (string LineId, int Amount)[] lines) => new()
    {
        StageId = stageId,
        IsCompleted = completed,
        IsRewardClaimed = claimed,
        RecipeLineProgress = [.. lines.Select(l => new HouseConstructionRecipeLineSaveData { LineId = l.LineId, CurrentAmount = l.Amount })],
    };

    [Fact]
    public void Amounts_are_clamped_to_the_requirement_unknown_lines_dropped_the_first_of_two_entries_counts_and_a_new_line_starts_at_zero()
    {
        var newLine = HouseLine(3, HouseNeeds(WoodType.Birch, null));
        // Has the same first two lines as the record plus one that the record does not know.
        var grown = Stage("frame", HouseLine(20), HouseLine(5, HouseNeeds(WoodType.Oak, null)), newLine);
        var service = House(HouseConfig(grown, _roof));
        var record = new HouseConstructionSaveData
        {
            IsUnlocked = true,
            StageProgress =
            [
                null!,
                Entry(" ", true, true),
                Entry("gone", true, true, ("x", 4)),
                Entry("frame", false, false, (LineOf(grown, 0), 25), (LineOf(grown, 1), -3), ("frame.99.old", 8), (LineOf(grown, 0), 1), (" ", 2)),
                Entry("frame", true, true, (LineOf(grown, 0), 20), (LineOf(grown, 1), 5)),
            ],
        };

        var written = Load(service, record);

        // The written stages follow the configuration, one entry each and in its order, including
        // the roof that the record lacked.
        Assert.Equal(["frame", "roof"], written.StageProgress.Select(s => s.StageId));
        Assert.Equal([(LineOf(grown, 0), 20), (LineOf(grown, 1), 0), (LineOf(grown, 2), 0)],
            written.StageProgress[0].RecipeLineProgress.Select(l => (l.LineId!, l.CurrentAmount)));
        Assert.Equal([LineOf(_roof, 0)], written.StageProgress[1].RecipeLineProgress.Select(l => l.LineId));
        // With 20 of 20, 0 of 5 and 0 of 3 the frame is open, whatever the second entry says.
        Assert.False(service.IsStageCompleted("frame"));
        Assert.False(service.IsStageRewardClaimed("frame")); // the claim of the second entry needs a completed stage
        Assert.Equal("frame", service.CurrentStageId);
        Assert.Empty(written.CompletedStageIds);
    }

    [Fact]
    public void A_raised_requirement_takes_back_completion_and_claim_and_the_stage_is_current_again()
    {
        var service = House(HouseConfig(_frame, _roof));
        var record = UnlockedRecord((_frame, [20, 5], true), (_roof, [0], false));
        // The frame is marked as done in the id lists as well as in its entry, and neither may
        // outweigh the missing logs.
        record.CompletedStageIds = ["frame"];
        record.ClaimedRewardStageIds = ["frame"];
        _frame.RecipeLines[0]!.RequiredAmount = 24; // its id kept, as a hand edit of the file would leave it

        var written = Load(service, record);

        Assert.False(service.IsStageCompleted("frame"));
        Assert.False(service.IsStageRewardClaimed("frame"));
        Assert.Equal("frame", service.CurrentStageId);
        // Only the marks are taken back: the 20 delivered logs stay and now count towards 24.
        Assert.Equal(20, service.GetLineCurrentAmount("frame", LineOf(_frame, 0)));
        Assert.Empty(written.CompletedStageIds);
        Assert.Empty(written.ClaimedRewardStageIds);
    }

    [Fact]
    public void A_pending_reward_leaves_no_stage_current_and_a_claimed_mark_in_the_id_list_counts_for_a_completed_stage()
    {
        var service = House(HouseConfig(_frame, _roof));
        var pending = UnlockedRecord((_frame, [20, 5], false));
        // Points past a stage whose reward is unclaimed. The load ignores it, since the roof may
        // not start before that claim.
        pending.CurrentStageId = "roof";
        Load(service, pending);
        Assert.Equal(("", false, true), (service.CurrentStageId, service.IsHouseCompleted, service.HasPendingStageReward));
        Assert.True(service.IsStageCompleted("frame"));

        var claimedByList = UnlockedRecord((_frame, [20, 5], false));
        // The stage entry says unclaimed and the list says claimed; the list is enough because the
        // frame is complete. The roof is incomplete and the blank id fits no stage, so both drop
        // out of the written list.
        claimedByList.ClaimedRewardStageIds = ["frame", "roof", ""];
        var written = Load(service, claimedByList);
        Assert.Equal(("roof", false), (service.CurrentStageId, service.HasPendingStageReward));
        Assert.Equal(["frame"], written.ClaimedRewardStageIds);
        Assert.Equal(["frame"], written.CompletedStageIds);
    }

    /// <summary>
    /// The completed flag wins over the saved step, even in a locked house, and a saved Completed
    /// step sets the flag in turn. A locked house otherwise falls back to NotStarted, as does a
    /// number outside the enum, while a valid step in an unlocked house is kept.
    /// </summary>
    [Theory]
    [InlineData(false, false, HouseConstructionTutorialStep.WaitingForApproach, HouseConstructionTutorialStep.NotStarted, false)]
    [InlineData(false, true, HouseConstructionTutorialStep.WaitingForApproach, HouseConstructionTutorialStep.Completed, true)]
    [InlineData(true, false, (HouseConstructionTutorialStep)7, HouseConstructionTutorialStep.NotStarted, false)]
    [InlineData(true, false, HouseConstructionTutorialStep.Completed, HouseConstructionTutorialStep.Completed, true)]
    [InlineData(true, false, HouseConstructionTutorialStep.WaitingForBuildActionsWindow, HouseConstructionTutorialStep.WaitingForBuildActionsWindow, false)]
    public void The_tutorial_step_is_repaired_and_a_locked_house_has_no_current_stage(bool unlocked, bool tutorialDone, HouseConstructionTutorialStep saved,
        HouseConstructionTutorialStep loaded, bool loadedDone)
    {
        var service = House(HouseConfig(_frame, _roof));
        // Has no stage progress at all. An unlocked house still takes the saved "roof" as current,
        // although the frame before it is open.
        var record = new HouseConstructionSaveData { IsUnlocked = unlocked, IsTutorialCompleted = tutorialDone, TutorialStep = saved, CurrentStageId = "roof" };

        Load(service, record);

        Assert.Equal((loaded, loadedDone), (service.TutorialStep, service.IsTutorialCompleted));
        Assert.Equal(unlocked ? "roof" : "", service.CurrentStageId);
        Assert.False(service.IsHouseCompleted);
    }

    [Fact]
    public void Stages_added_after_the_house_was_completed_reopen_it_and_removed_stages_vanish_at_the_next_save()
    {
        // The porch belongs to the record but not to the configuration, so it must neither hold
        // back completion nor be written again.
        var done = UnlockedRecord((_frame, [20, 5], true), (Stage("porch", HouseLine(1)), [1], true));
        done.IsHouseCompleted = true;
        var service = House(HouseConfig(_frame));
        var written = Load(service, done);
        Assert.True(service.IsHouseCompleted);
        Assert.Equal(["frame"], written.StageProgress.Select(s => s.StageId));

        // The first service has to go before another is created for the same record.
        EngineObject.DestroyImmediate(service.gameObject);
        var grown = House(HouseConfig(_frame, _roof), "grown house");
        // The record still claims a completed house, but the roof has no progress in it, so the
        // house reopens there.
        Load(grown, done);
        Assert.Equal((false, "roof"), (grown.IsHouseCompleted, grown.CurrentStageId));
    }

    [Fact]
    public void A_load_raises_the_stage_change_and_then_the_loaded_state_and_asks_for_no_save_and_tells_no_task()
    {
        var save = CreateSaveSystem();
        StartGameScene();
        var service = House(HouseConfig(_frame, _roof));
        // Startup may raise saves of its own. They are let through and cleared, so that the check
        // for none below concerns the load alone.
        Host.StepFrames(3);
        Saves.Clear();
        var events = new List<string>();
        HouseConstructionService.OnActiveStageChanged += s => events.Add("active " + s.CurrentStageId);
        HouseConstructionService.OnStateLoaded += _ => events.Add("loaded");
        HouseConstructionTaskEvents.OnStageStarted += _ => events.Add("task");
        // Taken before the load, so the handle belongs to a state that the load replaces.
        Assert.True(service.TryReserveProgress("frame", LineOf(_frame, 0), 1, out var held));
        save.Data.HouseConstruction = UnlockedRecord((_frame, [3, 0], false));

        service.HandleLoadSave(save.Data);

        // Listeners hear of the active stage first and of the loaded state second. The task event
        // would have added its own entry, so its absence is checked too.
        Assert.Equal(["active frame", "loaded"], events);
        Assert.Empty(Saves);
        Assert.Equal(0, service.CommitReservedProgress(held)); // reservations end at every load
        // 3 is the amount from the record; had the old reservation been committed, it would be 4.
        Assert.Equal(3, service.GetLineCurrentAmount("frame", LineOf(_frame, 0)));
    }

    [Fact]
    public void The_written_record_keeps_the_stage_flags_and_the_id_lists_in_agreement_and_reads_back_the_same()
    {
        var service = House(HouseConfig(_frame, _roof));
        service.LoadFromSaveData(UnlockedRecord((_frame, [20, 4], false)));
        // 4 + 1 = 5 completes the frame. Claiming its reward and activating the next stage is what
        // lets the roof take progress on the next lines.
        service.TryAddProgressToCurrentStage(LineOf(_frame, 1), 1);
        service.MarkStageRewardClaimed("frame");
        service.ActivateNextStage();
        service.TryAddProgressToCurrentStage(LineOf(_roof, 0), 2);

        var written = service.BuildSaveDataFromRuntimeState();
        // The roof is complete but unclaimed, so it appears in the first list and not in the
        // second, just as its flags say.
        Assert.Equal(["frame", "roof"], written.CompletedStageIds);
        Assert.Equal(["frame"], written.ClaimedRewardStageIds);
        Assert.Equal([(true, true), (true, false)], written.StageProgress.Select(s => (s.IsCompleted, s.IsRewardClaimed)));

        EngineObject.DestroyImmediate(service.gameObject);
        var reread = House(service.Config, "reader");
        var again = Load(reread, written);
        // Comparing the JSON covers all serialised fields at once, so a load that repaired or
        // reordered anything in a sound record would show up here.
        Assert.Equal(SaveJsonOf(written), SaveJsonOf(again));
        Assert.True(reread.HasPendingStageReward);
    }

    private static string SaveJsonOf(HouseConstructionSaveData record) => SaveJson.Serialize(record);
}
