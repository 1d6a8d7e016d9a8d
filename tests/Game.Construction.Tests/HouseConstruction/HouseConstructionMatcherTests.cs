/*
 * Runs HouseConstructionResourceMatcher against a HouseConstructionService whose state comes from
 * a loaded save record, and reads back the reason, stage id and recipe line it gives for an item.
 * The first test walks through the checks in order: each step repairs just the fault that decided
 * the previous answer, so its steps cannot be reordered. The other two cover lines filled by
 * reservations and the debug log line. Matchers are built anew for each query, while the service
 * and the item carry the state.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>Which reason the house gives for an item, in its check order, and which line of the current stage takes it.</summary>
public sealed class HouseConstructionMatcherTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_check_decides_only_once_every_earlier_one_passes_while_every_later_one_would_still_fail()
    {
        // Stage "frame": lines 0 and 1 want pine raw logs; stage "roof" follows.
        var frame = Stage("frame", HouseLine(1), HouseLine(1), HouseLine(1, HouseNeeds(WoodType.Oak, null)));
        var roof = Stage("roof", HouseLine(1));
        var service = House(HouseConfig(frame, roof));
        var consumer = new GameObject("consumer").AddComponent<HouseConstructionResourceConsumer>();
        // Starts out with two faults, no wood config and a place in a container, so the later item
        // checks have something to refuse while earlier ones decide.
        var item = NoWoodItem();
        item.SetContainer("shoulder", 0);
        HouseConstructionResourceMatchResult Match(Carryable? offered = null) => new HouseConstructionResourceMatcher(service, false).MatchCarryable(offered ?? item);
        // Compares a progress amount of 0 as well, so a refusal that still offered progress would
        // fail here.
        void Expect(HouseConstructionRejectReason reason, string stageId, Carryable? offered = null)
        {
            var result = Match(offered);
            Assert.Equal((false, reason, stageId, 0), (result.CanAccept, result.RejectReason, result.StageId, result.ProgressAmount));
        }

        // Without a service the matcher still answers, with NoActiveStage, instead of throwing.
        Assert.Equal(HouseConstructionRejectReason.NoActiveStage, new HouseConstructionResourceMatcher(null, false).MatchCarryable(item).RejectReason);
        Expect(HouseConstructionRejectReason.ConstructionLocked, "");

        // The last value of each tuple marks the reward as claimed. With both stages full and
        // claimed, the house counts as completed.
        service.LoadFromSaveData(UnlockedRecord((frame, [1, 1, 1], true), (roof, [1], true)));
        Assert.True(service.IsHouseCompleted);
        Expect(HouseConstructionRejectReason.HouseCompleted, "");

        // Same full frame, reward unclaimed: the stage is done but the next one has not begun, so
        // no stage is current and the stage id stays empty.
        service.LoadFromSaveData(UnlockedRecord((frame, [1, 1, 1], false)));
        Assert.True(service.HasPendingStageReward);
        Expect(HouseConstructionRejectReason.NoActiveStage, "");

        // The frame is current but, against the rules, already marked complete: every item test still comes first.
        service.LoadFromSaveData(UnlockedRecord((frame, [1, 1, 0], false)));
        Assert.Equal("frame", service.CurrentStageId);
        service.RuntimeState.StageStates[0]!.IsCompleted = true;
        // An item without a config is refused before the stage id is filled in, so the id is empty
        // here although the frame is current. The later refusals carry "frame".
        Expect(HouseConstructionRejectReason.InvalidCarryable, "", offered: Item((CarryableConfig?)null));

        // The matcher is not handed the consumer, yet it sees the id marked here. The mark must
        // come off again, or this reason would hide the container check that follows.
        consumer.AddToAcceptFlow(item.UniqueId);
        Expect(HouseConstructionRejectReason.CarryableAlreadyConsumed, "frame");
        consumer.RemoveFromAcceptFlow(item.UniqueId);

        Expect(HouseConstructionRejectReason.CarryableLocked, "frame");
        item.SetContainer(null, -1);
        Expect(HouseConstructionRejectReason.NotConstructionResource, "frame");
        // With the pine config the item itself passes, which leaves only the completed flag of the
        // stage to refuse it.
        item.Config = CarryableAssets.GetItemConfig(CarryableId.Log_Pine_Middle_Raw);
        Expect(HouseConstructionRejectReason.StageAlreadyCompleted, "frame");

        service.RuntimeState.StageStates[0]!.IsCompleted = false;
        Expect(HouseConstructionRejectReason.NoMatchingRecipeLine, "frame", offered: Item(CarryableId.Log_Birch_Middle_Raw));
        var full = Match();
        Assert.Equal((HouseConstructionRejectReason.MatchingLineAlreadyCompleted, LineOf(frame, 1)), (full.RejectReason, full.RecipeLineId));
        Assert.Same(frame, full.StageConfig);
        Assert.Same(frame.RecipeLines[1], full.RecipeLine);

        service.LoadFromSaveData(UnlockedRecord((frame, [1, 0, 0], false)));
        var accepted = Match();
        Assert.Equal((true, HouseConstructionRejectReason.None, "frame", LineOf(frame, 1), 1),
            (accepted.CanAccept, accepted.RejectReason, accepted.StageId, accepted.RecipeLineId, accepted.ProgressAmount));
        Assert.Same(frame, accepted.StageConfig);
    }

    [Fact]
    public void Free_room_counts_the_reservations_of_items_in_flight_and_a_later_matching_line_takes_the_overflow()
    {
        var stage = Stage("frame", HouseLine(3), HouseLine(1, HouseNeeds(WoodType.Oak, null)), HouseLine(2));
        var service = House(HouseConfig(stage));
        service.LoadFromSaveData(UnlockedRecord((stage, [2, 0, 0], false)));
        var pine = Item(CarryableId.Log_Pine_Small_Raw);
        Assert.True(service.TryReserveProgress("frame", LineOf(stage, 0), 1, out _));

        Assert.Equal(LineOf(stage, 2), new HouseConstructionResourceMatcher(service, false).MatchCarryable(pine).RecipeLineId);
        Assert.True(service.TryReserveProgress("frame", LineOf(stage, 2), 2, out _));
        var refused = new HouseConstructionResourceMatcher(service, false).MatchCarryable(pine);
        Assert.Equal((HouseConstructionRejectReason.MatchingLineAlreadyCompleted, LineOf(stage, 2)), (refused.RejectReason, refused.RecipeLineId));
    }

    [Fact]
    public void With_its_debug_switch_on_the_matcher_names_an_item_that_no_line_of_the_stage_wants()
    {
        var stage = Stage("frame", HouseLine(3));
        var service = House(HouseConfig(stage));
        service.LoadFromSaveData(UnlockedRecord((stage, [0], false)));
        var birch = Item(CarryableId.Log_Birch_Middle_Raw, "birch log");

        // The silent run has to come first: the host's log keeps its messages, so a line from the
        // second matcher would break the check for none.
        new HouseConstructionResourceMatcher(service, false).MatchCarryable(birch);
        Assert.DoesNotContain(_host.Log, l => l.Message.StartsWith("[HouseConstructionMatcher]", StringComparison.Ordinal));
        new HouseConstructionResourceMatcher(service, true).MatchCarryable(birch);
        Assert.Contains(_host.Log, l => l.Message == "[HouseConstructionMatcher] Carryable 'birch log' does not match any recipe line of stage 'frame'.");
    }
}
