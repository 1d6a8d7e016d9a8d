/*
 * Tests the three slot containers of a station without a station around them. Container builds
 * each one with a given number of slots, and CarryRig spawns the logs and advances the frames an
 * animated insert needs. The input and exit containers hold a single item, while the storage fills
 * several slots. Inserting and removing raise the events that the tests collect, and an item that
 * enters a new container leaves its old one by itself.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Foundation.TestContainers;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>The input, exit and storage containers of a station: slot rules, the animated insert and its hint, storage order.</summary>
public sealed class StationContainerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Input_and_exit_take_slot_0_only_even_when_slot_1_has_a_transform()
    {
        var rig = new CarryRig(_host, withStack: false);
        var input = Container<StationInputContainer>("in", 2);
        var output = Container<StationOutputContainer>("out", 2);
        var log = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(3f, 1f, 0f));
        // Slot 1 does have a transform, so the refusals below come from the single-slot rule and
        // not from a missing position. Restoring is held to the same rule as inserting.
        Assert.True(input.TryGetSlotTransform(1, out _));
        Assert.False(input.CanInsert(log, 1));
        Assert.False(input.CanRestore(log, 1));
        Assert.False(output.CanInsert(log, 1));
        Assert.False(output.CanRestore(log, 1));

        var outputEvents = new List<string>();
        output.OnOutputInserted += i => outputEvents.Add("in " + i.UniqueId);
        output.OnOutputRemoved += i => outputEvents.Add("out " + i.UniqueId);
        Assert.True(output.TryInsert(log));
        Assert.True(output.HasItem);
        Assert.Same(log, output.CurrentItem);
        // The exit is occupied, so a second log is refused, and the event list below shows that
        // the attempt raised nothing.
        Assert.False(output.TryInsert(rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero)));
        Assert.True(input.TryInsert(log)); // moves over: the exit loses it
        Assert.False(output.HasItem);
        // No Remove was called on the exit; the insert into the other container raised its removal
        // event.
        Assert.Equal(["in " + log.UniqueId, "out " + log.UniqueId], outputEvents);
    }

    [Fact]
    public void An_item_flying_into_the_input_counts_at_once_and_the_hint_hides_on_landing()
    {
        var rig = new CarryRig(_host, withStack: false);
        var input = Container<StationInputContainer>("in", 1);
        var hint = new GameObject("hint");
        input.EmptyInputHint = hint;
        Assert.True(hint.activeSelf);
        var inserted = new List<Carryable>();
        input.OnInputInserted += inserted.Add;
        var log = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(3f, 1f, 0f));

        // The slot belongs to the log from the start of the flight, and the inserted event fires
        // then too. The hint follows what the player sees and stays until the log has landed.
        Assert.True(input.TryInsertAnimated(log));
        Assert.True(log.IsBeingPickedUp);
        Assert.True(input.HasItem);
        Assert.Equal([log], inserted);
        Assert.True(hint.activeSelf);

        // Three seconds are longer than the flight, so the log must now be a child of the slot
        // with no offset left.
        rig.RunFor(3f);
        Assert.False(log.IsBeingPickedUp);
        Assert.False(hint.activeSelf);
        Assert.Same(input.Slots[0], log.transform.parent);
        Assert.Equal(Vector3.Zero, log.transform.localPosition);

        Assert.True(input.TryInsertAnimated(log)); // already there: no new flight
        Assert.False(log.IsBeingPickedUp);
        // Inserting an item that is already in the slot succeeds without raising a second event,
        // so listeners don't handle the same log twice.
        Assert.Single(inserted);
    }

    [Fact]
    public void An_item_removed_mid_flight_is_no_longer_watched_and_the_hint_comes_back()
    {
        var rig = new CarryRig(_host, withStack: false);
        var input = Container<StationInputContainer>("in", 1);
        var hint = new GameObject("hint");
        input.EmptyInputHint = hint;
        var removed = new List<Carryable>();
        input.OnInputRemoved += removed.Add;
        var log = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(3f, 1f, 0f));
        Assert.True(input.TryInsertAnimated(log));
        // Two frames start the flight without finishing it, so the removal below happens in
        // mid-air.
        rig.Step(2);

        input.Remove(log);
        Assert.Equal([log], removed);
        Assert.False(input.HasItem);
        Assert.True(hint.activeSelf);

        hint.SetActive(false); // a late landing must not touch the hint any more
        rig.RunFor(3f);
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void Storage_lists_its_items_in_slot_order_and_counts_only_slots_with_transforms()
    {
        var rig = new CarryRig(_host, withStack: false);
        var storage = Container<StationStorageContainer>("store", 3);
        var a = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        var b = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        var events = new List<(Carryable, int)>();
        storage.OnStorageItemInserted += (i, s) => events.Add((i, s));
        // The higher slot is filled first so that insertion order and slot order differ: the
        // events follow the first, the item list the second.
        storage.Insert(b, 2);
        storage.Insert(a, 0);
        Assert.Equal([(b, 2), (a, 0)], events);
        Assert.Same(a, storage.GetFirstStoredItem());
        Assert.Equal([a, b], storage.GetOrderedItems());
        Assert.Equal((2, 3, true, false), (storage.Count, storage.Capacity, storage.HasFreeSlot, storage.IsFull));
        // Slots 0 and 2 are taken, so the item has to go into the gap at 1 and the storage is
        // full.
        Assert.True(storage.TryAdd(rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero), out var used));
        Assert.Equal(1, used);
        Assert.True(storage.IsFull);
        // With slot 0 empty again, the first occupied slot is 1. Items don't move up to close a
        // gap.
        storage.Remove(a);
        Assert.Equal(1, storage.GetFirstOccupiedSlotIndex());

        // A storage without slots is neither free nor full, so IsFull being false does not mean
        // there is room; HasFreeSlot has to be asked for that.
        var empty = Container<StationStorageContainer>("bare", 0);
        Assert.Equal((0, false, false, -1), (empty.Capacity, empty.HasFreeSlot, empty.IsFull, empty.GetFirstOccupiedSlotIndex()));
        Assert.Null(empty.GetFirstStoredItem());
        // Both slots lack a transform and don't count, so the capacity is 0 as if there were no
        // slots.
        var holes = Container<StationStorageContainer>("holes", 2, 0, 1);
        Assert.Equal((0, false), (holes.Capacity, holes.IsFull));
    }
}
