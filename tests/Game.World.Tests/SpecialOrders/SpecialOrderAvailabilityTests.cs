/*
 * Exercises how special orders decide what the player could deliver. Tests build a SpecialOrderRig
 * on the fixture's host, lay items or plant trees, open or close stations, then take a snapshot
 * from rig.Availability and compare its entries in order. A snapshot holds, per descriptor, what
 * already exists and what could be produced. CanFulfillLine then weighs such a snapshot against
 * the amount with its reserve, and also asks the processing service whether the stage is open at
 * that moment. The rig's trucks, trees and services are swapped between snapshots to show which of
 * them a count depends on.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>What the player could supply: loose items, standing trees and the output of opened stations, and the fulfilment test.</summary>
public sealed class SpecialOrderAvailabilityTests : SaveSystemFixture
{
    private static readonly WoodResourceDescriptor PineRaw = new(WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog);
    private static readonly WoodResourceDescriptor PineDebarked = PineRaw with { ProcessingStage = WoodProcessingStage.DebarkedLog };
    private static readonly WoodResourceDescriptor PineBeam = new(WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.RectBeam);

    /// <summary>
    /// Flattens the entries to (descriptor, existing, producible) tuples in snapshot order, so one
    /// comparison covers the order, both counts and the absence of extra entries.
    /// </summary>
    private static (WoodResourceDescriptor, int, int)[] Entries(SpecialOrderResourceAvailabilitySnapshot snapshot) =>
        snapshot.Entries.Select(e => (e.Descriptor, e.ExistingCarryablesCount, e.PotentiallyProducibleCount)).ToArray();

    /// <summary>
    /// The amount and the reserve are first raised to at least 1, then multiplied and rounded up: 3
    /// × 1.5 = 4.5 gives 5, 2 × 1.5 = 3 stays 3, and -3 with a reserve of 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1.5f, 2)]
    [InlineData(2, 1.5f, 3)]
    [InlineData(3, 1.5f, 5)]
    [InlineData(4, 1.5f, 6)]
    [InlineData(5, 1.5f, 8)]
    [InlineData(4, 0.5f, 4)] // a reserve below 1 counts as 1
    [InlineData(0, 1.5f, 2)] // an amount of 0 counts as 1
    [InlineData(-3, 1f, 1)]
    public void The_required_supply_is_the_amount_with_the_reserve_rounded_up(int amount, float reserve, int needed) =>
        Assert.Equal(needed, SpecialOrderResourceAvailabilityService.GetRequiredAvailableAmount(amount, reserve));

    [Fact]
    public void A_raw_log_on_the_ground_counts_as_existing_and_as_a_debarked_log_once_debarking_is_open_but_not_inside_the_timber_truck()
    {
        var rig = new SpecialOrderRig(Host);
        rig.SetStations((typeof(DebarkingStation), true));
        var onGround = rig.Lay(CarryableId.Log_Pine_Middle_Raw, 1)[0];
        var sold = rig.Truck.Drop(CarryableId.Log_Pine_Middle_Raw, rig.Truck.AboveBed(0.6f));
        rig.Truck.Carry.RunFor(3f);
        // The matching container id proves that the truck took the log before the snapshot is
        // built; without it, a log that missed the bed would make the counts below wrong for
        // another reason.
        Assert.Equal(rig.Truck.Container.ContainerId, sold.ContainerId);

        var snapshot = rig.Availability.BuildSnapshot();
        // One raw log counts although two were spawned. The debarked entry has 0 existing and 1
        // producible, from the same log, which stays counted as raw too.
        Assert.Equal([(PineRaw, 1, 0), (PineDebarked, 0, 1)], Entries(snapshot));
        // The total adds existing and producible, here 0 + 1; a descriptor without an entry totals
        // 0 instead of throwing.
        Assert.Equal(1, snapshot.GetTotalAvailableCount(PineDebarked));
        Assert.Equal(0, snapshot.GetTotalAvailableCount(PineBeam));
        Assert.False(snapshot.TryGetEntry(PineBeam, out var none));
        Assert.Null(none);

        // The same item out on the ground again counts: it was refused only while the truck held it.
        Assert.NotNull(onGround);
        // The sold log is not moved. With no trucks listed, its container id no longer matches
        // one, so both raw logs count and both can be debarked.
        rig.Availability.TimberTrucks = [];
        Assert.Equal([(PineRaw, 2, 0), (PineDebarked, 0, 2)], Entries(rig.Availability.BuildSnapshot()));
    }

    [Fact]
    public void Standing_trees_give_their_never_released_raw_logs_and_felled_trees_and_wood_none_give_nothing()
    {
        var rig = new SpecialOrderRig(Host);
        var noWood = AssetDatabase.Create<CarryableConfig>("nowood" + Guid.NewGuid().ToString("N"), c => c.WoodType = WoodType.None);
        // Five logs, of which three should count: one large and two middle raw oak logs. The
        // config without wood and the beam are there to be skipped, the latter because its stage
        // is not raw.
        var standing = SpecialOrderRig.Tree("standing", SpecialOrderRig.Item(CarryableId.Log_Oak_Large_Raw), SpecialOrderRig.Item(CarryableId.Log_Oak_Middle_Raw),
            SpecialOrderRig.Item(CarryableId.Log_Oak_Middle_Raw), noWood, SpecialOrderRig.Item(CarryableId.Log_Oak_Rect_Beam));
        var counts = new SpecialOrderResourceCounts();
        rig.Availability.TreeResourceProbe.CollectPotentialDescriptors(standing, counts);
        var oakLarge = new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Large, WoodProcessingStage.RawLog);
        var oakMiddle = oakLarge with { SizeCategory = CarryableSizeCategory.Middle };
        Assert.Equal([new KeyValuePair<WoodResourceDescriptor, int>(oakLarge, 1), new(oakMiddle, 2)], counts.Pairs);

        // A log that once left the tree and is back counts no more, nor does one released now.
        var logs = standing.GetComponentsInChildren<FallenTrunkLogSegment>(true);
        // Out and back in again leaves the large log attached, but with a past release that must
        // still bar it. Counting by the attached state alone would bring it back.
        logs[0].SetTransferredState();
        logs[0].SetAttachedState();
        // Releases the first middle log, so of the three raw logs only the second middle one is
        // left to count.
        logs[1].ReleaseFromTree();
        counts = new SpecialOrderResourceCounts();
        rig.Availability.TreeResourceProbe.CollectPotentialDescriptors(standing, counts);
        Assert.Equal([new KeyValuePair<WoodResourceDescriptor, int>(oakMiddle, 1)], counts.Pairs);

        // A tree whose felling controller says felled gives nothing, though its logs are still attached.
        var felled = SpecialOrderRig.Tree("felled", SpecialOrderRig.Item(CarryableId.Log_Birch_Small_Raw));
        var felling = felled.gameObject.AddComponent<TreeFellingController>();
        var chop = felled.gameObject.AddComponent<TreeChopController>();
        chop.Setup(null, null, null, felling);
        felled.Setup("felled", chop, null, felling, null, null);
        counts = new SpecialOrderResourceCounts();
        rig.Availability.TreeResourceProbe.CollectPotentialDescriptors(felled, counts);
        // Guards the check that follows: the newly wired controllers alone do not empty the tree,
        // so the later 0 comes from the felled state.
        Assert.Equal(1, counts.Count);
        felling.ForceSetFelledState(true);
        counts = new SpecialOrderResourceCounts();
        rig.Availability.TreeResourceProbe.CollectPotentialDescriptors(felled, counts);
        Assert.Equal(0, counts.Count);
        // A null tree is passed over without an exception and leaves the counts as they were.
        rig.Availability.TreeResourceProbe.CollectPotentialDescriptors(null, counts);
        Assert.Equal(0, counts.Count);
    }

    [Fact]
    public void Entries_come_existing_first_then_trees_then_the_projection_and_a_station_sees_only_earlier_stations_output()
    {
        var rig = new SpecialOrderRig(Host);
        rig.Lay(CarryableId.Log_Pine_Middle_Raw, 1);
        rig.Availability.Trees = [SpecialOrderRig.Tree("birch", SpecialOrderRig.Item(CarryableId.Log_Birch_Small_Raw)),
            SpecialOrderRig.Tree("pine", SpecialOrderRig.Item(CarryableId.Log_Pine_Middle_Raw))];
        var birchRaw = new WoodResourceDescriptor(WoodType.Birch, CarryableSizeCategory.Small, WoodProcessingStage.RawLog);
        var birchDebarked = birchRaw with { ProcessingStage = WoodProcessingStage.DebarkedLog };
        // The beam is expected in the Middle size although the birch log is Small, so the
        // projected size is not simply copied from the input.
        var birchBeam = new WoodResourceDescriptor(WoodType.Birch, CarryableSizeCategory.Middle, WoodProcessingStage.RectBeam);

        // The beam station comes first and finds no debarked logs yet, so no beams are projected
        // even though debarking is open as well.
        rig.SetStations((typeof(RectangleBeamStation), true), (typeof(DebarkingStation), true));
        Assert.Equal([(PineRaw, 1, 1), (birchRaw, 0, 1), (PineDebarked, 0, 2), (birchDebarked, 0, 1)], Entries(rig.Availability.BuildSnapshot()));

        rig.SetStations((typeof(DebarkingStation), true), (typeof(RectangleBeamStation), true));
        // With debarking first, its 2 pine and 1 birch logs reach the beam station. Earlier
        // entries keep their counts, since projecting an output does not use up its input.
        Assert.Equal([(PineRaw, 1, 1), (birchRaw, 0, 1), (PineDebarked, 0, 2), (birchDebarked, 0, 1), (PineBeam, 0, 2), (birchBeam, 0, 1)],
            Entries(rig.Availability.BuildSnapshot()));

        // A closed station projects nothing; without the projection service only the supply itself is seen.
        rig.SetStations((typeof(DebarkingStation), false), (typeof(RectangleBeamStation), true));
        // The beam station is open, but nothing supplies it with debarked logs while debarking is
        // closed.
        Assert.Equal([(PineRaw, 1, 1), (birchRaw, 0, 1)], Entries(rig.Availability.BuildSnapshot()));
        rig.SetStations((typeof(DebarkingStation), true));
        rig.Availability.ProductionProjectionService = null;
        Assert.Equal([(PineRaw, 1, 1), (birchRaw, 0, 1)], Entries(rig.Availability.BuildSnapshot()));
    }

    [Fact]
    public void A_line_of_a_stage_no_open_station_makes_fails_whatever_the_counts()
    {
        var rig = new SpecialOrderRig(Host);
        rig.Lay(CarryableId.Log_Pine_Boards_Polished_Bundle, 6);
        var polished = new WoodResourceDescriptor(WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.PolishedBoards);
        rig.SetStations((typeof(DebarkingStation), true), (typeof(BoardPolishingStation), false));
        var snapshot = rig.Availability.BuildSnapshot();
        Assert.Equal(6, snapshot.GetTotalAvailableCount(polished));
        // One bundle with the reserve needs 2 and 6 are there, so only the closed polishing
        // station can make this fail.
        Assert.False(rig.Availability.CanFulfillLine(snapshot, polished, 1, 1.5f));
        Assert.False(rig.Processing.IsProcessingStageAvailable(WoodProcessingStage.Furniture));
        // Raw logs need no station, so their stage is available in a rig that opens only
        // debarking; furniture is not.
        Assert.True(rig.Processing.IsProcessingStageAvailable(WoodProcessingStage.RawLog));
        Assert.True(rig.Processing.IsProcessingStageAvailable(WoodProcessingStage.DebarkedLog));

        rig.SetStations((typeof(BoardPolishingStation), true));
        // The old snapshot is used again on purpose: the stage check reads the stations at the
        // time of the call. 4 × 1.5 = 6 is met exactly by the 6 bundles.
        Assert.True(rig.Availability.CanFulfillLine(snapshot, polished, 4, 1.5f));
        Assert.False(rig.Availability.CanFulfillLine(snapshot, polished, 5, 1.5f)); // 5 need 8
        Assert.False(rig.Availability.CanFulfillLine(null, polished, 1, 1.5f));

        // Without the processing availability service only the counts decide.
        rig.Availability.ProcessingAvailabilityService = null;
        // No station is set now, so a remaining stage check would refuse the line that passes
        // below.
        rig.SetStations();
        Assert.True(rig.Availability.CanFulfillLine(snapshot, polished, 4, 1.5f));
    }
}
