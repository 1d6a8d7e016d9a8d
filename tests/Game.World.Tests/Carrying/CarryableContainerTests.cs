/*
 * Checks how items are bound to containers by container id and slot number, and what happens when
 * the container is missing, full or replaced. Slot containers take the item as a child of a slot's
 * transform, while physical ones leave it where it lies and only number it. An item whose
 * container is not registered waits in the static registry and is bound when a container with that
 * id appears. The tests therefore set an item's binding first, then restore it or add it to the
 * waiting ones, and only then register or sanitise.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Foundation.TestContainers;

namespace Calderwynfield.Game.Tests.Carrying;

/// <summary>Slot containers, physical containers and the container registry with its pending items.</summary>
public sealed class CarryableContainerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>A slot container whose removals are counted; slot 1 has no transform.</summary>
    private sealed class CountingContainer : CarryableContainer
    {
        /// <summary>
        /// Keeps the slot numbers in the order of removal, so a test can tell a move from an
        /// insertion that changed nothing.
        /// </summary>
        public List<int> Removed { get; } = new();

        protected override void OnItemRemoved(Carryable item, int slotIndex) => Removed.Add(slotIndex);
    }

    /// <summary>
    /// The id is set only after the component has been added to an active object, so the truck is
    /// registered by hand once it has one.
    /// </summary>
    private static PhysicalCarryableContainer Truck(string id)
    {
        var truck = new GameObject(id).AddComponent<PhysicalCarryableContainer>();
        truck.ContainerId = id;
        ContainerManager.Register(truck);
        return truck;
    }

    [Fact]
    public void Inserting_into_the_same_slot_does_nothing_another_slot_moves_the_item_and_a_slot_without_a_transform_is_never_free()
    {
        var rig = new CarryRig(_host, withStack: false);
        // Of the four slots only 0, 2 and 3 can be used.
        var box = Container<CountingContainer>("box", 4, 1);
        var item = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 3f, 0f));

        box.Insert(item, 0);
        Assert.Same(item, box.GetItemInSlot(0));
        Assert.Equal(("box", 0), (item.ContainerId, item.SlotIndex));
        Assert.Same(box.Slots[0], item.transform.parent);
        Assert.Equal(Vector3.Zero, item.transform.localPosition);

        box.Insert(item, 0);
        // The item is already in slot 0, so the second insertion must not report a removal.
        Assert.Empty(box.Removed);

        Assert.False(box.CanInsert(item, 1));
        Assert.False(box.CanRestore(item, 1));
        Assert.False(box.TryGetSlotTransform(1, out _));
        box.Insert(item, 2);
        // A move within one container reports the old slot once and frees it.
        Assert.Equal([0], box.Removed);
        Assert.Equal(2, item.SlotIndex);
        Assert.False(box.IsSlotOccupied(0));
        Assert.Same(box.Slots[2], item.transform.parent);
        Assert.Equal(0, box.GetFirstFreeSlot());

        box.Insert(rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero), 0);
        Assert.Equal(3, box.GetFirstFreeSlot()); // slot 1 has no transform
        Assert.True(box.TryInsertFirstFree(rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero), out var used));
        Assert.Equal(3, used);
        // Slot 1 is still empty but does not count, so the box is full and the search returns -1.
        Assert.Equal(-1, box.GetFirstFreeSlot());
        Assert.False(box.TryInsertFirstFree(rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero), out _));
    }

    [Fact]
    public void An_item_in_an_unregistered_container_is_detached_before_it_is_stored_and_a_restored_item_rests_at_its_slot()
    {
        var rig = new CarryRig(_host, withStack: false);
        var box = Container<CarryableContainer>("box", 2);
        var item = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 3f, 0f));
        item.SetExternalControlMode(true);
        // The item claims slot 4 of a container nobody registered. Inserting has to replace that
        // stale binding and not stumble over it.
        item.SetContainer("gone", 4);

        box.Insert(item, 1);
        Assert.Equal(("box", 1), (item.ContainerId, item.SlotIndex));

        // Spawned well away from the box, so a local position of zero proves that restoring moved
        // it.
        var loaded = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(5f, 5f, 5f));
        loaded.SetExternalControlMode(true);
        box.Restore(loaded, 0);
        Assert.Same(box.Slots[0], loaded.transform.parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (loaded.transform.localPosition, loaded.transform.localRotation));
        // A restored item rests without being simulated but keeps its colliders and can be picked
        // up, unlike one in a physical container, whose pickup is blocked.
        Assert.True(loaded.Rigidbody!.isKinematic);
        Assert.All(loaded.Colliders, c => Assert.True(c.enabled));
        Assert.False(loaded.IsPickupBlocked);
    }

    [Fact]
    public void A_physical_container_holding_0_5_and_7_generates_8_and_after_a_reset_the_lowest_free_number()
    {
        var rig = new CarryRig(_host, withStack: false);
        var truck = Truck("truck");
        // The slot numbers have gaps on purpose, to tell one past the highest from the lowest free
        // number.
        foreach (var slot in new[] { 0, 5, 7 })
        {
            var item = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(slot, 1f, 0f));
            // Restoring reads the container id and slot from the item itself, so they have to be
            // set first.
            item.SetContainer("truck", slot);
            Assert.True(ContainerManager.TryRestoreOrPend(item));
            Assert.Equal(new Vector3(slot, 1f, 0f), item.transform.position);
            Assert.Equal(CarryableState.ContainerPhysicalStorage, item.GetCurrentState());
            Assert.True(item.IsPickupBlocked);
        }

        Assert.Equal(3, truck.Count);
        // One past the highest number in use, 7, although 1 to 4 and 6 are free.
        Assert.Equal(8, truck.GetNextGeneratedSlotIndex());
        truck.ResetGeneratedSlotIndexCounter();
        // After the reset the search starts from the bottom: 0 is taken, so 1 is next. Once 1 is
        // used below, the answer becomes 2.
        Assert.Equal(1, truck.GetNextGeneratedSlotIndex());
        Assert.True(truck.TryInsertNext(rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero), out var used));
        Assert.Equal(1, used);
        Assert.Equal(2, truck.GetNextGeneratedSlotIndex());

        var taken = truck.GetItemInSlot(5)!;
        truck.Remove(taken);
        // Removal gives the item back to the world as a simulated body.
        Assert.True(taken.IsInWorld);
        Assert.False(taken.Rigidbody!.isKinematic);
        Assert.False(truck.Contains(taken));
    }

    [Fact]
    public void Pending_items_are_bound_when_their_container_registers_from_the_last_to_the_first_and_refused_ones_keep_waiting()
    {
        var rig = new CarryRig(_host, withStack: false);
        var first = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        var second = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        var other = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        // The first two items claim the same slot, so the order of binding decides which of them
        // gets it.
        first.SetContainer("late", 0);
        second.SetContainer("late", 0);
        other.SetContainer("late", 1);
        foreach (var item in new[] { first, second, other })
        {
            Assert.False(ContainerManager.TryRestoreOrPend(item));
        }

        ContainerManager.AddPending(first); // once only
        Assert.Equal([first, second, other], ContainerManager.GetPending("late"));

        // Creating the container registers it, which binds the waiting items within this call.
        // Going backwards, the third takes slot 1, the second takes slot 0, and the first finds
        // its slot occupied and stays waiting.
        var late = Container<CarryableContainer>("late", 2);

        Assert.Same(second, late.GetItemInSlot(0));
        Assert.Same(other, late.GetItemInSlot(1));
        Assert.Equal([first], ContainerManager.GetPending("late"));
        // Now that the container exists, a retry is refused because of the occupied slot and logs
        // the warning checked below.
        Assert.False(ContainerManager.TryRestoreOrPend(first));
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message == $"Container 'late' cannot restore item '{first.UniqueId}' into slot 0.");

        // Deactivating a container unregisters it, but its items keep their binding.
        late.gameObject.SetActive(false);
        Assert.Null(ContainerManager.Get("late"));
        Assert.Equal("late", second.ContainerId); // bound by id while its container is away
    }

    [Fact]
    public void Sanitising_destroys_what_still_waits_for_a_station_container_and_keeps_what_waits_for_others()
    {
        var rig = new CarryRig(_host, withStack: false);
        var input = Container<StationInputContainer>("station_input", 1);
        var warehouse = Container<StationWarehouseContainer>("warehouse", 1);
        Assert.True(ContainerManager.IsStationContainer(input));
        Assert.True(ContainerManager.IsStationContainer(warehouse));
        Assert.True(ContainerManager.IsStationContainerId("station_input"));
        Assert.False(ContainerManager.IsStationContainer(Truck("truck")));
        // Fills the only slot, so the next item bound to it is a double that cannot be placed.
        input.Insert(rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero), 0);

        var doubled = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        doubled.SetContainer("station_input", 0);
        // Put among the waiting items directly, without first trying to restore it.
        ContainerManager.AddPending(doubled);
        var waiting = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        // The id mentions a station, but no container is registered under it. The item has to
        // survive, so the wording of an id alone does not condemn it.
        waiting.SetContainer("never_registered_station", 0);
        ContainerManager.AddPending(waiting);

        ContainerManager.SanitizePendingStationContainers();
        // One frame is stepped before checking that the item is gone from the scene and from the
        // item registry.
        rig.Step();

        Assert.False(EngineObject.Alive(doubled));
        Assert.Null(CarryableManager.Get(doubled.UniqueId));
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message ==
            $"[WoodStationSaveLoad] Pending station binding sanitized. Item={doubled.UniqueId}, Container=station_input, Slot=0");
        Assert.True(EngineObject.Alive(waiting));
        Assert.Equal([waiting], ContainerManager.GetPending("never_registered_station"));
    }

    [Fact]
    public void A_second_container_under_a_used_id_replaces_the_first_and_unregistering_the_first_keeps_the_second()
    {
        var a = Container<CarryableContainer>("same", 1);
        var b = Container<CarryableContainer>("same", 1);
        Assert.Same(b, ContainerManager.Get("same"));
        // The first container no longer owns the id, so its unregistering must not remove the
        // entry of the second.
        a.gameObject.SetActive(false);
        Assert.Same(b, ContainerManager.Get("same"));
        // An empty or null id finds nothing and does not throw.
        Assert.Null(ContainerManager.Get(""));
        Assert.Null(ContainerManager.Get(null));
    }
}
