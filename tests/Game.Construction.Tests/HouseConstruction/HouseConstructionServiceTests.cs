/*
 * Exercises HouseConstructionService on a two-line frame stage and a one-line roof stage built for
 * each test. A test usually loads a saved record to start at a chosen fill level, then calls
 * Record, so that _events holds only what the steps under test raise. Assertions then compare
 * returned amounts, the service's state and the exact event sequence. The save test instead counts
 * entries in the fixture's Saves and reads the written record, and the last test looks at the
 * static events' subscriber lists by reflection.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>The house service: progress and reservations, the stage cycle with its pending reward, the unlock, and the saves it asks for.</summary>
public sealed class HouseConstructionServiceTests : SaveSystemFixture
{
    /// <summary>
    /// One list serves both the task events and the service's own events, so a single comparison
    /// also proves how the two groups interleave.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly HouseConstructionStageConfig _frame;
    private readonly HouseConstructionStageConfig _roof;

    public HouseConstructionServiceTests()
    {
        // The frame completes only when both lines are full, at 10 and 2 units; the roof needs a
        // single unit. The amounts in the tests are worked out from these numbers.
        _frame = Stage("frame", HouseLine(10), HouseLine(2));
        _roof = Stage("roof", HouseLine(1));
    }

    private string Frame0 => LineOf(_frame, 0);

    private string Frame1 => LineOf(_frame, 1);

    /// <summary>
    /// Call this once per test, after the setup: the handlers are added to static events, so a
    /// second call would record each event twice, and an earlier call would also record the setup.
    /// </summary>
    private void Record()
    {
        HouseConstructionTaskEvents.OnConstructionUnlocked += id => _events.Add("task unlocked " + id);
        HouseConstructionTaskEvents.OnStageStarted += id => _events.Add("task started " + id);
        HouseConstructionTaskEvents.OnResourceAdded += (stage, line, amount) => _events.Add($"task added {stage} {amount}");
        HouseConstructionTaskEvents.OnStageCompleted += id => _events.Add("task completed " + id);
        HouseConstructionTaskEvents.OnHouseCompleted += () => _events.Add("task house completed");
        HouseConstructionService.OnConstructionUnlocked += _ => _events.Add("unlocked");
        HouseConstructionService.OnActiveStageChanged += s => _events.Add("active " + s.CurrentStageId);
        HouseConstructionService.OnRecipeLineProgressChanged += _ => _events.Add("line");
        HouseConstructionService.OnStageProgressChanged += _ => _events.Add("stage progress");
        // Reads the state while the event is being raised, which shows that the stage already
        // counts as completed and that the current id is already cleared. The quotes make an empty
        // id visible as ''.
        HouseConstructionService.OnStageCompleted += s => _events.Add($"stage completed {s.IsStageCompleted("frame")} '{s.CurrentStageId}'");
        HouseConstructionService.OnFinalStageCompleted += _ => _events.Add("final stage completed");
        HouseConstructionService.OnStageRewardClaimed += _ => _events.Add("claimed");
        HouseConstructionService.OnHouseCompleted += _ => _events.Add("house completed");
        HouseConstructionService.OnStateLoaded += _ => _events.Add("loaded");
    }

    [Fact]
    public void A_line_of_ten_at_eight_with_one_reserved_takes_one_of_five_then_refuses_and_a_reservation_is_all_or_nothing()
    {
        var service = House(HouseConfig(_frame, _roof));
        // The array gives the amount in each recipe line and the flag says whether the stage's
        // reward is claimed, so the frame starts at 8 of 10 and 0 of 2.
        service.LoadFromSaveData(UnlockedRecord((_frame, [8, 0], false)));
        Assert.True(service.TryReserveProgress("frame", Frame0, 1, out var inFlight));

        // Reserved units count as taken: 10 needed, less 8 present and 1 reserved, leaves room for
        // 1, so 1 of the 5 is accepted and the next call gets 0.
        Assert.Equal(1, service.TryAddProgress("frame", Frame0, 5));
        Assert.Equal(0, service.TryAddProgress("frame", Frame0, 1));
        // The reservation blocks space but is not part of the current amount until it is
        // committed, so this reads 9 and not 10.
        Assert.Equal(9, service.GetLineCurrentAmount("frame", Frame0));
        Assert.Equal(1, service.CommitReservedProgress(inFlight));
        // A commit uses up its reservation id, so repeating it adds nothing and the line stays at
        // 10.
        Assert.Equal(0, service.CommitReservedProgress(inFlight));

        Assert.True(service.TryReserveProgress("frame", Frame1, 1, out var held));
        // One unit is still free here, yet a request for 2 gets none of it and an empty id, unlike
        // TryAddProgress, which accepts whatever part fits.
        Assert.False(service.TryReserveProgress("frame", Frame1, 2, out var refused));
        Assert.Equal("", refused);
        Assert.Equal(1, service.TryAddProgress("frame", Frame1, 2));
        // Cancelling frees the held unit. The line then stands at 1 of 2, which is why the
        // addition of 5 below can still place exactly 1 and complete the stage.
        Assert.True(service.CancelReservedProgress(held));
        Assert.False(service.CancelReservedProgress(held));
        Assert.Equal(0, service.TryAddProgress("roof", LineOf(_roof, 0), 1)); // not the current stage
        Assert.Equal(0, service.TryAddProgress("frame", Frame1, 0));
        Assert.Equal(1, service.TryAddProgressToCurrentStage(Frame1, 5));
        Assert.True(service.IsStageCompleted("frame"));
    }

    [Fact]
    public void The_filling_addition_raises_its_events_in_order_and_leaves_the_reward_pending_with_no_stage_current()
    {
        var service = House(HouseConfig(_frame));
        // One unit short of completion, so the addition of 3 below is cut to 1 and a single call
        // raises the whole completion chain.
        service.LoadFromSaveData(UnlockedRecord((_frame, [10, 1], false)));
        Record();

        Assert.Equal(1, service.TryAddProgress("frame", Frame1, 3));

        // For each step the task event comes before the service's event. The final-stage event
        // appears because this config has the frame as its only stage.
        Assert.Equal(["task added frame 1", "line", "stage progress", "task completed frame", "stage completed True ''", "final stage completed"], _events);
        Assert.Equal("", service.CurrentStageId);
        Assert.False(service.HasActiveStage);
        Assert.True(service.HasPendingStageReward);
        Assert.Equal(0, service.TryAddProgressToCurrentStage(Frame1, 1));
        Assert.False(service.TryReserveProgress("frame", Frame1, 1, out _)); // a completed stage takes no reservation
    }

    [Fact]
    public void The_next_stage_waits_for_the_claim_and_after_the_last_claim_the_house_is_completed()
    {
        var service = House(HouseConfig(_frame, _roof));
        service.IsDebugEnabled = true;
        service.LoadFromSaveData(UnlockedRecord((_frame, [10, 1], false)));
        Assert.Equal(1, service.TryAddProgressToCurrentStage(Frame1, 1));
        Record();

        // A stage whose reward is unclaimed blocks the next one, and only the pending stage's id
        // can be claimed, once. The refused calls leave no entry in the event list compared below.
        Assert.False(service.ActivateNextStage());
        Assert.False(service.MarkStageRewardClaimed("roof"));
        Assert.True(service.MarkStageRewardClaimed("frame"));
        Assert.False(service.MarkStageRewardClaimed("frame"));
        Assert.True(service.ActivateNextStage());
        Assert.Equal(["claimed", "task started roof", "active roof"], _events);
        Assert.Equal("roof", service.CurrentStageId);

        _events.Clear();
        Assert.Equal(1, service.TryAddProgressToCurrentStage(LineOf(_roof, 0), 1));
        Assert.True(service.MarkStageRewardClaimed("roof"));
        // With no stage left after the roof, the same call succeeds by completing the house
        // instead of starting a stage.
        Assert.True(service.ActivateNextStage());
        // The entry "active " ends in a space because the active-stage event is raised with an
        // empty current id when the house is completed.
        Assert.Equal(["task added roof 1", "line", "stage progress", "task completed roof", "stage completed True ''", "final stage completed",
            "claimed", "task house completed", "active ", "house completed"], _events);
        Assert.True(service.IsHouseCompleted);
        Assert.Equal("", service.CurrentStageId);
        Assert.Contains(Host.Log, l => l.Message == HouseConstructionService.LogPrefix + "House fully completed.");
        Assert.False(service.ActivateNextStage());
    }

    [Fact]
    public void Only_the_first_unlock_raises_events_and_a_completed_house_is_unlocked_silently()
    {
        var service = House(HouseConfig(_frame, _roof));
        // Set so that the test can show that unlocking clears the ready flag again.
        service.SetReadyToUnlock(true);
        Record();

        Assert.True(service.UnlockConstruction());
        Assert.Equal(["task unlocked frame", "task started frame", "unlocked", "active frame"], _events);
        Assert.False(service.IsReadyToUnlock);
        Assert.Equal([0, 0], service.GetCurrentRecipeProgress().Select(p => p!.CurrentAmount));

        _events.Clear();
        // The result is true although nothing changes: it tells that construction is unlocked, not
        // that this call unlocked it.
        Assert.True(service.UnlockConstruction());
        Assert.Empty(_events);

        var completed = UnlockedRecord((_frame, [10, 2], true), (_roof, [1], true));
        completed.IsUnlocked = false;
        service.LoadFromSaveData(completed);
        // Record's handlers are still attached during the load above, so whatever they noted is
        // dropped before the silent unlock is checked.
        _events.Clear();
        service.RuntimeState.IsHouseCompleted = true; // a record that says the house is done, from before the lock
        Assert.True(service.UnlockConstruction());
        Assert.Empty(_events);
        Assert.True(service.IsUnlocked);
    }

    [Fact]
    public void Each_change_asks_for_a_save_that_writes_the_house_record_and_a_load_asks_for_none()
    {
        var save = CreateSaveSystem();
        StartGameScene();
        var service = House(HouseConfig(_frame, _roof));
        // Lets the scene settle and then empties the list, so saves asked for during start-up do
        // not enter the counts below.
        Host.StepFrames(3);
        Saves.Clear();
        // Counts are running totals since the clear, so each expected number is the previous one
        // plus the saves asked for in between.
        int Asked() => Saves.Count;

        service.SetReadyToUnlock(true);
        // Setting the flag to the value it already has asks for no save, so the total stays at 1.
        service.SetReadyToUnlock(true);
        Assert.Equal(1, Asked());
        service.UnlockConstruction();
        Assert.Equal(2, Asked());
        Assert.True(save.Data.HouseConstruction.IsUnlocked);
        service.SetTutorialStep(HouseConstructionTutorialStep.WaitingForApproach);
        service.MarkTutorialCompleted();
        // Repeating the completion adds nothing: 2 so far, plus 1 for the step and 1 for the first
        // completion, makes 4.
        service.MarkTutorialCompleted();
        Assert.Equal(4, Asked());
        Assert.Equal(9, service.TryAddProgressToCurrentStage(Frame0, 9));
        Assert.Equal(5, Asked());
        // No frame is stepped before this read, so the record in save.Data must already be up to
        // date when the adding call returns.
        Assert.Equal(9, save.Data.HouseConstruction.StageProgress.Single(s => s.StageId == "frame").RecipeLineProgress[0].CurrentAmount);
        // Fills the first line to 10 and costs one save; the second line's addition costs two
        // because it also completes the stage, so 5 + 1 + 2 = 8.
        service.TryAddProgressToCurrentStage(Frame0, 1);
        service.TryAddProgressToCurrentStage(Frame1, 2); // the addition and the completion
        Assert.Equal(8, Asked());
        service.MarkStageRewardClaimed("frame");
        service.ActivateNextStage();
        Assert.Equal(10, Asked());
        Assert.Equal(["frame"], save.Data.HouseConstruction.ClaimedRewardStageIds);
        Assert.Equal("roof", save.Data.HouseConstruction.CurrentStageId);

        // Feeds the service the record it has just written. Asking for a save here would raise the
        // total above 10.
        service.HandleLoadSave(save.Data);
        Assert.Equal(10, Asked());
        Assert.Equal("roof", service.CurrentStageId);
    }

    /// <summary>Each flag attaches the handler to its own event and to no other; detaching takes it off again.</summary>
    [Fact]
    public void Listening_to_a_set_of_state_events_attaches_exactly_those_and_detaches_them()
    {
        (HouseConstructionStateEvents Flag, string Event)[] events =
        [
            (HouseConstructionStateEvents.ConstructionUnlocked, nameof(HouseConstructionService.OnConstructionUnlocked)),
            (HouseConstructionStateEvents.ActiveStageChanged, nameof(HouseConstructionService.OnActiveStageChanged)),
            (HouseConstructionStateEvents.StageProgressChanged, nameof(HouseConstructionService.OnStageProgressChanged)),
            (HouseConstructionStateEvents.RecipeLineProgressChanged, nameof(HouseConstructionService.OnRecipeLineProgressChanged)),
            (HouseConstructionStateEvents.StageCompleted, nameof(HouseConstructionService.OnStageCompleted)),
            (HouseConstructionStateEvents.StageRewardClaimed, nameof(HouseConstructionService.OnStageRewardClaimed)),
            (HouseConstructionStateEvents.HouseCompleted, nameof(HouseConstructionService.OnHouseCompleted)),
            (HouseConstructionStateEvents.StateLoaded, nameof(HouseConstructionService.OnStateLoaded)),
        ];
        // A field-like event keeps its subscribers in a private static field of the same name,
        // which is null while nobody listens; the pattern match turns that null into false.
        // Contains compares delegates by target and method, so the handler must be the one that
        // was attached.
        static bool Attached(string eventName, Action<HouseConstructionService> handler) =>
            typeof(HouseConstructionService).GetField(eventName, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
                .GetValue(null) is Delegate raised && raised.GetInvocationList().Contains(handler);

        // Three of the eight flags are chosen, so the check covers both sides: these events must
        // hold the handler and the other five must not.
        var chosen = HouseConstructionStateEvents.ActiveStageChanged | HouseConstructionStateEvents.StageCompleted | HouseConstructionStateEvents.StateLoaded;
        // Kept in a variable because the attach, the lookup and the detach must use an equal
        // delegate; a second lambda with the same body would not match.
        Action<HouseConstructionService> handler = _ => { };
        HouseConstructionService.ListenTo(chosen, handler, true);
        Assert.All(events, e => Assert.Equal(chosen.HasFlag(e.Flag), Attached(e.Event, handler)));
        HouseConstructionService.ListenTo(chosen, handler, false);
        Assert.All(events, e => Assert.False(Attached(e.Event, handler)));

        // This overload takes no flags and must reach all eight events in the table.
        HouseConstructionService.ListenToStateChanges(handler, true);
        Assert.All(events, e => Assert.True(Attached(e.Event, handler)));
        HouseConstructionService.ListenToStateChanges(handler, false);
        Assert.All(events, e => Assert.False(Attached(e.Event, handler)));
    }
}
