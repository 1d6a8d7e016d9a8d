/*
 * Checks how a debarking station decides whether an item may become its input, and how that item
 * then moves through capture, processing and storage. Debarker builds a complete station with its
 * containers and receiver zone; the tests spawn items through CarryRig and offer them directly,
 * through the zone or by reservation. Refusals return just false, so their reasons are read from
 * the station's log lines. Three states matter throughout: whether the station is free, which
 * items the zone is tracking, and whether a refused item is still in its retry window.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.Foundation;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>Whether and how an item becomes a station's input: the tests and their logged reasons, the receiver zone, reservations.</summary>
public sealed class StationAdmissionTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps the station with its zone, so a test can act on either side of the link between them.
    /// </summary>
    private sealed class Station
    {
        public required DebarkingStation Base;
        public required StationReceiverZone Zone;
        public required BoxCollider Trigger;
    }

    /// <summary>A debarking station at the origin, shipped balance and recipe, zone 2 m in front (+Z).</summary>
    private static Station Debarker(string id = "debarker", bool opened = true, int storageSlots = 2)
    {
        var root = new GameObject("Debarker");
        // Activation waits until the references, containers and child zone are in place, because
        // station and zone find each other from the hierarchy when they start.
        root.SetActive(false);
        var station = root.AddComponent<DebarkingStation>();
        station.StationId = id;
        station.Recipe = WoodProcessingConfigs.DebarkingRecipe.Load();
        station.Config = WoodProcessingConfigs.Debarking.Load();
        station.Config.EnableDebugLogs = true; // the refusal reasons are read from the log
        station.MappingDatabase = CarryableAssets.Mapping;
        station.InputContainer = TestContainers.Container<StationInputContainer>(id + "_input", 1);
        station.OutputContainer = TestContainers.Container<StationOutputContainer>(id + "_output", 1);
        station.StorageContainer = TestContainers.Container<StationStorageContainer>(id + "_storage", storageSlots);
        var entry = new GameObject("entry").transform;
        entry.SetParent(root.transform, false);
        entry.localPosition = new Vector3(0f, 1f, 1f);
        station.ProcessorEntryPoint = entry;
        var exit = new GameObject("exit").transform;
        exit.SetParent(root.transform, false);
        exit.localPosition = new Vector3(0f, 1f, -1f);
        station.OutputPoint = exit;
        var zoneObject = new GameObject("zone");
        zoneObject.transform.SetParent(root.transform, false);
        zoneObject.transform.localPosition = new Vector3(0f, 0.5f, 2f);
        var trigger = zoneObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Centred at (0, 0.5, 2), the box covers x from -1 to 1, y from 0 to 1 and z from 1 to 3.
        trigger.size = new Vector3(2f, 1f, 2f);
        var zone = zoneObject.AddComponent<StationReceiverZone>();
        root.SetActive(true);
        station.ApplyOpenedState(opened, false);
        return new Station { Base = station, Zone = zone, Trigger = trigger };
    }

    /// <summary>
    /// Filters the host's log afresh on each call, so [^1] is the newest station line and a
    /// difference in length counts the lines written in between.
    /// </summary>
    private string[] StationLines() =>
        _host.Log.Select(l => l.Message).Where(m => m.StartsWith("[WoodProcessingStation:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_zone_and_receiver_zone_find_each_other_and_a_closed_station_refuses_with_its_reason()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = Debarker(opened: false);
        // Debarker assigns neither reference, so both sides of the link must have been found by
        // the components themselves.
        Assert.Same(s.Zone, s.Base.ReceiverZone);
        Assert.Same(s.Base, s.Zone.Station);
        var log = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(5f, 0.3f, 0f));
        Assert.False(s.Base.CanAcceptNewInput);
        Assert.False(s.Base.TryAcceptIncomingCarryable(log, false));
        Assert.Contains(StationLines(), m => m == "[WoodProcessingStation:Debarker] CanAcceptCarryable rejected for "
            + WoodProcessingStationBase.GetCarryableDebugName(log) + ": station is closed.");
        // A refusal through TryAcceptIncomingCarryable also opens the retry window, which keeps
        // the zone from testing the same item again straight away.
        Assert.True(s.Base.IsCarryableInRejectedRetryWindow(log));
    }

    [Fact]
    public void Input_capacity_needs_an_open_idle_station_an_empty_input_and_room_for_the_output()
    {
        var rig = new CarryRig(_host, withStack: false);
        // With one storage slot, two finished items fill the station: one in the output and one in
        // storage.
        var s = Debarker(storageSlots: 1);
        Assert.True(s.Base.CanAcceptNewInput);
        s.Base.OutputContainer!.TryInsert(rig.Spawn(CarryableId.Log_Pine_Small_Debarked, Vector3.Zero));
        Assert.True(s.Base.CanAcceptNewInput); // the storage still has room
        s.Base.StorageContainer!.TryAdd(rig.Spawn(CarryableId.Log_Pine_Small_Debarked, Vector3.Zero), out _);
        // Both places are now full. One free place was enough above, so capacity means output or
        // storage, not both.
        Assert.False(s.Base.HasAnyOutputCapacity());

        var log = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(5f, 0.3f, 0f));
        Assert.False(s.Base.CanAcceptCarryable(log));
        // The line lists the conditions separately. Here the station is idle and its input empty,
        // which leaves the full output and storage as the cause.
        Assert.EndsWith(": station cannot accept new input. IsBusy=False, InputHasItem=False, OutputHasItem=True, StorageHasFreeSlot=False",
            StationLines()[^1]);
    }

    [Fact]
    public void Refusals_of_the_item_name_their_reason()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = Debarker();
        // Holds the method as a delegate, so the expected lines use the same item naming as the
        // station's log.
        var name = WoodProcessingStationBase.GetCarryableDebugName;

        var debarked = rig.Spawn(CarryableId.Log_Pine_Small_Debarked, new Vector3(5f, 0.3f, 0f));
        Assert.False(s.Base.CanAcceptCarryable(debarked));
        Assert.EndsWith("CanAcceptCarryable rejected for " + name(debarked) + ": recipe mismatch. Descriptor=[WoodType=Pine, SizeCategory=Small, ProcessingStage=DebarkedLog]",
            StationLines()[^1]);
        // The same recipe mismatch is tested through the second check, which logs under its own
        // name; the two prefixes must not be mixed up.
        Assert.False(s.Base.CanProcessCarryable(debarked));
        Assert.EndsWith("CanProcessCarryable rejected for " + name(debarked) + ": recipe mismatch. Descriptor=[WoodType=Pine, SizeCategory=Small, ProcessingStage=DebarkedLog]",
            StationLines()[^1]);

        // A raw log matches the recipe, so being held by another container is the one thing left
        // to refuse it for.
        var carried = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(5f, 0.3f, 0f));
        TestContainers.Container<CarryableContainer>("shelf", 1).Insert(carried, 0);
        Assert.Equal("shelf", carried.ContainerId);
        Assert.False(s.Base.CanAcceptCarryable(carried));
        Assert.EndsWith(": carryable is already in another container. CurrentContainerId=" + carried.ContainerId + ", ExpectedInputContainerId=debarker_input",
            StationLines()[^1]);

        // Null is refused with a line of its own that names no item, instead of throwing.
        Assert.False(s.Base.CanAcceptCarryable(null));
        Assert.Equal("[WoodProcessingStation:Debarker] CanAcceptCarryable rejected: carryable is null.", StationLines()[^1]);

        // Wood type and size carry over from input to output and just the stage changes, which is
        // how Oak, Large leads to Log_Oak_Large_Debarked.
        var raw = rig.Spawn(CarryableId.Log_Oak_Large_Raw, new Vector3(5f, 0.3f, 0f));
        Assert.True(s.Base.CanAcceptCarryable(raw));
        Assert.EndsWith("CanAcceptCarryable approved for " + name(raw) + ". InputDescriptor=[WoodType=Oak, SizeCategory=Large, ProcessingStage=RawLog], "
            + "OutputDescriptor=[WoodType=Oak, SizeCategory=Large, ProcessingStage=DebarkedLog], OutputCarryableId=Log_Oak_Large_Debarked", StationLines()[^1]);

        // A duration of zero makes the configuration invalid, although the item itself was
        // approved a moment ago.
        s.Base.Config!.ProcessingDuration = 0f;
        Assert.False(s.Base.CanProcessCarryable(raw));
        Assert.EndsWith(": station config is invalid.", StationLines()[^1]);
        // The valid duration is restored so that the next refusal can come from the missing
        // mapping database.
        s.Base.Config.ProcessingDuration = 2f;
        s.Base.MappingDatabase = null;
        Assert.False(s.Base.CanAcceptCarryable(raw));
        Assert.EndsWith(": mapping database is null.", StationLines()[^1]);
    }

    [Fact]
    public void A_thrown_log_is_captured_debarked_and_laid_at_the_exit()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = Debarker();
        var captured = new List<StationInputSource>();
        s.Base.OnInputCapturedWithSource += captured.Add;
        // Starts 3 m up, above the centre of the zone whose top is at 1 m, so the log has to fall
        // in and be noticed by the trigger rather than be offered by the test.
        var log = rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(0f, 3f, 2f));
        log.OnDropped(Vector3.Zero, Vector3.Zero);
        rig.RunFor(1f);

        // A list instead of a flag also shows that the capture was announced once, and with the
        // receiver zone as its source.
        Assert.Equal([StationInputSource.ManualReceiver], captured);
        Assert.Equal("debarker", log.ProcessingOwnerStationId);
        Assert.True(s.Base.IsBusy);
        Assert.Contains(StationLines(), m => m.EndsWith("Input accepted and captured: " + WoodProcessingStationBase.GetCarryableDebugName(log) + ".", StringComparison.Ordinal));
        // A captured item leaves the zone's list, so the zone does not offer it a second time
        // while it is being processed.
        Assert.Empty(s.Zone.TrackedCarryables);

        rig.RunFor(5f);
        Assert.Equal(WoodProcessingStationState.Idle, s.Base.State);
        // Processing replaces the item: the raw log is destroyed and a new debarked one lies in
        // storage.
        Assert.False(EngineObject.Alive(log));
        Assert.Equal(CarryableId.Log_Pine_Middle_Debarked, s.Base.StorageContainer!.GetItemInSlot(0)!.TemplateId); // storage first, while it has room
    }

    [Fact]
    public void Every_collider_of_an_item_counts_and_a_refused_item_waits_for_the_retry_window()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = Debarker();
        // A debarked log does not fit the recipe, so it stays refused throughout and each new test
        // of it writes one more station line.
        var log = rig.Spawn(CarryableId.Log_Pine_Small_Debarked, new Vector3(0f, 0.3f, 2f));
        // Three child colliders stand for an item made of several parts. The zone must trace each
        // of them back to the same log.
        var colliders = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new GameObject("part" + i);
            c.transform.SetParent(log.transform, false);
            return c.AddComponent<BoxCollider>();
        }).ToArray();
        foreach (var c in colliders)
        {
            s.Zone.RegisterCandidate(c);
        }

        // One tracked entry with a count of three, not three entries.
        Assert.Equal(3, s.Zone.TrackedCarryables.Single().OverlapCount);
        s.Zone.UnregisterCandidate(colliders[0]);
        s.Zone.UnregisterCandidate(colliders[1]);
        // Two of the three colliders have left and the item is still inside. Dropping it at the
        // first exit would lose an item that merely turned over the edge.
        Assert.Single(s.Zone.TrackedCarryables);
        s.Zone.UnregisterCandidate(colliders[2]);
        Assert.Empty(s.Zone.TrackedCarryables);

        // Tests of the item are counted by the lines they log, so the count starts from the lines
        // already written.
        var before = StationLines().Length;
        s.Zone.TryPassCarryable(colliders[0]);
        s.Zone.TryPassCarryable(colliders[0]); // inside the window: not tested again
        Assert.Equal(1, StationLines().Length - before);
        // The pause outlasts the retry window, so the next pass tests the item again and brings
        // the total to two.
        rig.RunFor(0.2f);
        s.Zone.TryPassCarryable(colliders[0]);
        Assert.Equal(2, StationLines().Length - before);
    }

    [Fact]
    public void A_freed_station_takes_the_newest_waiting_item_at_once_and_tells_no_warehouse()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = Debarker();
        var first = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(-0.5f, 0.3f, 2f));
        var second = rig.Spawn(CarryableId.Log_Birch_Small_Raw, new Vector3(0.5f, 0.3f, 2f));
        var held = rig.Spawn(CarryableId.Log_Oak_Small_Raw, new Vector3(5f, 0.3f, 0f));
        // The reservation makes the station busy, so both items in the zone are refused for lack
        // of room and not because of what they are.
        Assert.True(s.Base.TryReserveInputFromWarehouse(held));
        foreach (var item in new[] { first, second })
        {
            s.Zone.RegisterCandidate(item.GetComponentInChildren<Collider>());
            Assert.False(s.Base.TryAcceptIncomingCarryable(item, false));
            Assert.True(s.Base.IsCarryableInRejectedRetryWindow(item));
        }

        var announced = 0;
        s.Base.OnInputAvailabilityChanged += () => announced++;
        // Cancelling frees the station, which then looks into its zone at once. No time has passed
        // since the refusals, so the retry window does not hold the waiting items back here.
        Assert.True(s.Base.CancelReservedWarehouseInput(held));
        // second was registered after first, so it counts as the newest and is taken before the
        // older item.
        Assert.Same(second, s.Base.CurrentInputCarryable);
        Assert.Equal(StationInputSource.ManualReceiver, s.Base.CurrentInputSource);
        // The place was filled again before anyone could be told it was free. An announcement here
        // would invite a delivery to an occupied station.
        Assert.Equal(0, announced);
        Assert.Same(first, s.Zone.TrackedCarryables.Single().Carryable);
    }

    [Fact]
    public void Reservations_name_their_item_and_source_and_start_one_cycle()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = Debarker();
        var wrong = rig.Spawn(CarryableId.Log_Pine_Small_Debarked, new Vector3(5f, 0.3f, 0f));
        // A refused reservation must leave the station idle; otherwise a wrong item would block
        // the valid one reserved next.
        Assert.False(s.Base.TryReserveIncomingCarryable(wrong, StationInputSource.Warehouse, true));
        Assert.Equal(WoodProcessingStationState.Idle, s.Base.State);

        var log = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(5f, 0.3f, 0f));
        Assert.True(s.Base.TryReserveIncomingCarryable(log, StationInputSource.ManualPlacement, false));
        // A reservation closes the input to others even though the item has not arrived and still
        // has no owner.
        Assert.False(s.Base.CanAcceptNewInput);
        Assert.Null(log.ProcessingOwnerStationId); // not captured yet
        // The wrong item and then the wrong source are turned away. Neither attempt harms the
        // reservation, as the matching call after them succeeds.
        Assert.False(s.Base.ContinueReservedIncomingCarryable(wrong, StationInputSource.ManualPlacement));
        Assert.False(s.Base.ContinueReservedIncomingCarryable(log, StationInputSource.Warehouse));
        // This step takes control of the item and sets its owner id; processing does not start
        // until the reservation is continued.
        Assert.True(s.Base.BeginReservedIncomingCarryableControl(log, StationInputSource.ManualPlacement));
        Assert.Equal("debarker", log.ProcessingOwnerStationId);
        Assert.Contains(StationLines(), m => m.EndsWith("Input reserved from ManualPlacement: " + WoodProcessingStationBase.GetCarryableDebugName(log) + ".", StringComparison.Ordinal));

        Assert.True(s.Base.ContinueReservedIncomingCarryable(log, StationInputSource.ManualPlacement));
        Assert.True(s.Base.IsProcessingRoutineRunning);
        // Once the routine runs the reservation is used up: it can neither start a second cycle
        // nor be cancelled under the item being processed.
        Assert.False(s.Base.ContinueReservedIncomingCarryable(log, StationInputSource.ManualPlacement));
        Assert.False(s.Base.CancelReservedIncomingCarryable(log, StationInputSource.ManualPlacement));
        // Long enough for the whole cycle, so the station is idle again and the single result lies
        // in the first storage slot.
        rig.RunFor(5f);
        Assert.Equal(WoodProcessingStationState.Idle, s.Base.State);
        Assert.Equal(CarryableId.Log_Pine_Small_Debarked, s.Base.StorageContainer!.GetItemInSlot(0)!.TemplateId);
    }
}
