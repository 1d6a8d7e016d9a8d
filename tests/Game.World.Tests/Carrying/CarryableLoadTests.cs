/*
 * Feeds hand-made save documents to CarryableManager.OnLoadSave and checks which items come back,
 * where and in what physical state; some tests also check what CaptureSaveData writes. Record and
 * Document build the input, and stations, trucks or vehicles are set up around the load as the
 * case demands. That order matters: a container registered before the load receives its items
 * during it, while items of an absent one wait in ContainerManager until it registers. Refused and
 * doubled records leave warnings, whose exact texts are compared.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Carrying;

/// <summary>The registry's load of a saved document, case by case, and its save of what the load could not bring back.</summary>
public sealed class CarryableLoadTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds one saved record from defaults. Without a container the state is forced to World
    /// whatever the caller passed, so a record cannot claim a slot state with nothing to hold it;
    /// the slot stays -1 unless given.
    /// </summary>
    private static CarryableSaveData Record(string id, CarryableId template = CarryableId.Log_Pine_Middle_Raw, string? container = null,
        int slot = -1, CarryableState state = CarryableState.World, Vector3? pos = null, string? owner = null) => new()
    {
        Id = id, TemplateId = template, ContainerId = container, SlotIndex = slot, State = container is null ? CarryableState.World : state,
        Pos = pos ?? new Vector3(1f, 2f, 3f), Rot = Quaternion.Identity, ProcessingOwnerStationId = owner,
    };

    /// <summary>
    /// Puts the records into an otherwise empty save in the order given, on which the outcome of
    /// the duplicate cases depends.
    /// </summary>
    private static SaveData Document(params CarryableSaveData[] records)
    {
        var data = new SaveData();
        data.Carryables.Carryables.AddRange(records);
        return data;
    }

    private static StationInputContainer StationInput(string id)
    {
        var go = new GameObject(id);
        // The object stays inactive until the id and the slot are set, so the container registers
        // with both in place when it is activated. Callers need no Register call of their own.
        go.SetActive(false);
        var input = go.AddComponent<StationInputContainer>();
        input.ContainerId = id;
        var slot = new GameObject(id + " slot").transform;
        slot.SetParent(go.transform, false);
        input.Slots = [slot];
        go.SetActive(true);
        return input;
    }

    private IEnumerable<string> Warnings => _host.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    /// <summary>
    /// The position of a name here is the number of its case in Load. Inserting or moving a name
    /// without doing the same to the switch would run a case under another's description.
    /// </summary>
    private static readonly string[] CaseNames =
    [
        "a station slot saved twice: the first in the list wins, the second is destroyed at once",
        "a station slot saved twice for a station that registers late: the later wins, the other is destroyed a frame later",
        "an id named as a station's input and output is ambiguous and not spawned",
        "a processing station's own item is not spawned",
        "a sold truck's load is not spawned, a waiting truck's is restored",
        "an item flying to the shoulder comes back in its shoulder slot",
        "a loose log falls under physics and rests again",
        "an item without its container waits for it, kinematic with colliders off",
        "cargo of a vehicle that will be repaired stays where it was saved, cargo of one that will not settles",
    ];

    public static TheoryData<string> Cases => new(CaseNames);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Load(string name)
    {
        var rig = new CarryRig(_host);
        switch (Array.IndexOf(CaseNames, name))
        {
            case 0:
            {
                // The station registers before the load, so slot 0 goes to a as the first record
                // and b is turned away while loading.
                StationInput("debarker_in");
                rig.Manager.OnLoadSave(Document(Record("a", container: "debarker_in", slot: 0, state: CarryableState.ContainerSlot),
                    Record("b", container: "debarker_in", slot: 0, state: CarryableState.ContainerSlot)));
                rig.Step();
                Assert.Equal("debarker_in", CarryableManager.Get("a")!.ContainerId);
                Assert.Null(CarryableManager.Get("b"));
                Assert.Contains("[WoodStationSaveLoad] Duplicate or invalid station slot sanitized. Item=b, Container=debarker_in, Slot=0", Warnings);
                break;
            }

            case 1:
            {
                // No station exists yet, so the clash cannot be settled and both items are kept as
                // pending for the same slot.
                rig.Manager.OnLoadSave(Document(Record("a", container: "late_in", slot: 0, state: CarryableState.ContainerSlot),
                    Record("b", container: "late_in", slot: 0, state: CarryableState.ContainerSlot)));
                Assert.Equal(2, ContainerManager.GetPending("late_in").Count);
                // Registration hands out the pending items, and b ends up in the slot. The loser a
                // is still alive right after, since its destruction takes effect only as frames
                // pass.
                var input = StationInput("late_in");
                Assert.Same(CarryableManager.Get("b"), input.GetItemInSlot(0));
                Assert.True(EngineObject.Alive(CarryableManager.Get("a")));
                rig.Step(2);
                Assert.Null(CarryableManager.Get("a"));
                Assert.Same(CarryableManager.Get("b"), input.GetItemInSlot(0));
                Assert.Contains("[WoodStationSaveLoad] Pending station binding sanitized. Item=a, Container=late_in, Slot=0", Warnings);
                break;
            }

            case 2:
            {
                var data = Document(Record("same"), Record("kept"));
                // One station names the same item as its input and its output, so the item's role
                // is unclear and it is left out. The warning lists a station per mention, hence
                // debarker twice. The record named kept shows that unrelated items still load.
                data.WoodProcessingStations.Stations.Add(new WoodProcessingStationSaveData
                {
                    StationId = "debarker", WasProcessingOnSave = true, ProcessingInputCarryableId = "same", ProcessingOutputCarryableId = "same",
                });
                rig.Manager.OnLoadSave(data);
                Assert.Null(CarryableManager.Get("same"));
                Assert.NotNull(CarryableManager.Get("kept"));
                Assert.True(WoodProcessingStationLoadCoordinator.IsProcessingOwnershipAmbiguous("debarker"));
                Assert.Contains("[WoodStationSaveLoad] Duplicate transient Carryable ID. Item=same, Stations=debarker,debarker", Warnings);
                break;
            }

            case 3:
            {
                // Both records carry an owner; what decides is whether that station was processing
                // when saved. The item of saw is therefore not spawned, while that of idle comes
                // back with its owner id kept.
                var data = Document(Record("owned", owner: "saw"), Record("idle_owner", owner: "idle"));
                data.WoodProcessingStations.Stations.Add(new WoodProcessingStationSaveData { StationId = "saw", WasProcessingOnSave = true });
                data.WoodProcessingStations.Stations.Add(new WoodProcessingStationSaveData { StationId = "idle", WasProcessingOnSave = false });
                rig.Manager.OnLoadSave(data);
                Assert.Null(CarryableManager.Get("owned"));
                Assert.Equal("idle", CarryableManager.Get("idle_owner")!.ProcessingOwnerStationId);
                Assert.False(WoodProcessingStationLoadCoordinator.IsProcessingOwnershipAmbiguous("saw"));
                break;
            }

            case 4:
            {
                var waiting = new GameObject("waiting").AddComponent<PhysicalCarryableContainer>();
                waiting.ContainerId = "truck_waiting";
                // The id is set only after the component was added to an active object, so the
                // container is registered by hand once it has one.
                ContainerManager.Register(waiting);
                var data = Document(
                    Record("sold", container: "truck_gone", slot: 0, state: CarryableState.ContainerPhysicalStorage),
                    Record("stays", container: "truck_waiting", slot: 3, state: CarryableState.ContainerPhysicalStorage));
                // StartEmptyOnLoad tells the two loads apart: true drops the saved load of that
                // truck, false lets it return to its slot. The item that stays keeps its exact
                // saved position and is not snapped to the container.
                data.TimberTrucks.Trucks.Add(new TimberTruckSaveData { ContainerId = "truck_gone", StartEmptyOnLoad = true });
                data.TimberTrucks.Trucks.Add(new TimberTruckSaveData { ContainerId = "truck_waiting", StartEmptyOnLoad = false });
                rig.Manager.OnLoadSave(data);
                Assert.Null(CarryableManager.Get("sold"));
                var stays = CarryableManager.Get("stays")!;
                Assert.Same(stays, waiting.GetItemInSlot(3));
                Assert.Equal(CarryableState.ContainerPhysicalStorage, stays.GetCurrentState());
                Assert.Equal(new Vector3(1f, 2f, 3f), stays.transform.position);
                break;
            }

            case 5:
            {
                var log = rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(0f, 0.3f, 2f));
                Assert.True(rig.Stack!.TryAdd(log));
                // After 5 steps the log is still in the air, yet the save already books it into
                // slot 0 of the shoulder. Only the position records the flight.
                rig.Step(5);
                Assert.True(log.IsBeingPickedUp);
                var saved = rig.Manager.CaptureSaveData().Carryables.Single();
                Assert.Equal((CarryIds.ShoulderStackId, 0, CarryableState.ContainerSlot), (saved.ContainerId, saved.SlotIndex, saved.State));
                Assert.Equal(log.transform.position, saved.Pos);
                // The first log has to be gone before the load, otherwise it would still hold the
                // slot and the id that the saved record asks for.
                CarryableManager.Consume(log);
                rig.Step();
                rig.Manager.OnLoadSave(Document(saved));
                var back = CarryableManager.Get(saved.Id)!;
                Assert.Same(back, rig.Stack.GetItemInSlot(0));
                Assert.False(back.IsBeingPickedUp);
                Assert.Same(rig.StackRoot, back.transform.parent);
                Assert.Equal(Vector3.Zero, back.transform.localPosition, new Vector3Tolerance(1e-4f));
                break;
            }

            case 6:
            {
                rig.Manager.OnLoadSave(Document(Record("loose", pos: new Vector3(0f, 1.5f, 0f))));
                // Checked without a step after the load: the item is dynamic with colliders on
                // from the start. Resting no sooner than 2 s later shows that it went through the
                // usual settling.
                var loose = CarryableManager.Get("loose")!;
                Assert.False(loose.Rigidbody!.isKinematic);
                Assert.All(loose.Colliders, c => Assert.True(c.enabled));
                var rested = rig.TimeUntil(() => loose.Rigidbody.isKinematic, 8f);
                Assert.True(rested >= 2f);
                Assert.True(loose.transform.position.Y < 1f);
                break;
            }

            case 7:
            {
                rig.Manager.OnLoadSave(Document(Record("waits", container: "not_yet", slot: 2, state: CarryableState.ContainerSlot, pos: new Vector3(4f, 5f, 6f))));
                // Three steps give gravity a chance; an item left dynamic would have moved from
                // its saved height of 5.
                rig.Step(3);
                var waits = CarryableManager.Get("waits")!;
                Assert.Equal(("not_yet", 2), (waits.ContainerId, waits.SlotIndex));
                Assert.Equal(new Vector3(4f, 5f, 6f), waits.transform.position);
                Assert.True(waits.Rigidbody!.isKinematic);
                Assert.All(waits.Colliders, c => Assert.False(c.enabled));
                Assert.Equal([waits], ContainerManager.GetPending("not_yet"));
                break;
            }

            case 8:
            {
                foreach (var (id, stages) in new[] { ("pickup", 3), ("wreck", 3) })
                {
                    var go = new GameObject(id);
                    var vehicle = go.AddComponent<Vehicle>();
                    vehicle.VehicleId = id;
                    vehicle.CargoTracker = go.AddComponent<VehicleCargoTracker>();
                    vehicle.Repair = go.AddComponent<VehicleRepair>();
                    vehicle.Repair.RepairConfig = AssetDatabase.Create<VehicleRepairConfig>("repair_" + id, c => c.RepairStageCount = stages);
                    go.SetActive(id == "pickup"); // inactive vehicles count as well
                }

                var data = Document(Record("in_pickup", pos: new Vector3(0f, 2f, 0f)), Record("in_wreck", pos: new Vector3(3f, 2f, 0f)),
                    Record("in_fixed", pos: new Vector3(6f, 2f, 0f)));
                // Whether cargo is held in place is judged from each saved entry: 3 of 3 stages
                // counts as repaired, 1 of 3 does not. The third entry names wreck again but sets
                // IsFullyRepaired, which is enough without a stage count, so in_fixed is held
                // although in_wreck falls.
                data.Vehicles.Vehicles.Add(new VehicleSaveData { VehicleId = "pickup", CompletedRepairStageCount = 3, CargoItems = [new() { CarryableUniqueId = "in_pickup" }] });
                data.Vehicles.Vehicles.Add(new VehicleSaveData { VehicleId = "wreck", CompletedRepairStageCount = 1, CargoItems = [new() { CarryableUniqueId = "in_wreck" }] });
                data.Vehicles.Vehicles.Add(new VehicleSaveData { VehicleId = "wreck", IsFullyRepaired = true, CargoItems = [new() { CarryableUniqueId = "in_fixed" }] });
                rig.Manager.OnLoadSave(data);
                rig.RunFor(1f);
                Assert.True(CarryableManager.Get("in_pickup")!.Rigidbody!.isKinematic);
                Assert.Equal(new Vector3(0f, 2f, 0f), CarryableManager.Get("in_pickup")!.transform.position);
                Assert.True(CarryableManager.Get("in_fixed")!.Rigidbody!.isKinematic);
                var wreck = CarryableManager.Get("in_wreck")!;
                Assert.False(wreck.Rigidbody!.isKinematic);
                Assert.True(wreck.transform.position.Y < 1.5f, "it fell");
                break;
            }

            default:
                Assert.Fail("unknown case " + name);
                break;
        }
    }

    [Fact]
    public void A_load_runs_once_per_manager_and_registers_each_item_under_its_saved_id()
    {
        var rig = new CarryRig(_host);
        rig.Manager.OnLoadSave(Document(Record("one")));
        // The second document is ignored as a whole, since this manager has already applied its
        // initial state. A test that needs another load has to build another manager.
        rig.Manager.OnLoadSave(Document(Record("two")));
        Assert.True(rig.Manager.HasAppliedInitialSaveState);
        Assert.NotNull(CarryableManager.Get("one"));
        Assert.Null(CarryableManager.Get("two"));
        Assert.Single(CarryableManager.GetAll());
    }

    [Fact]
    public void A_record_whose_template_is_missing_is_written_back_unchanged_at_the_next_save()
    {
        var rig = new CarryRig(_host);
        // No template exists for the chair, so it cannot be spawned. Its record is kept aside and
        // added to the next save, so the item is not lost while its template is missing.
        var chair = Record("chair", CarryableId.Furniture_Chair, pos: new Vector3(7f, 8f, 9f));
        rig.Manager.OnLoadSave(Document(chair, Record("log")));
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Message.Contains("Furniture_Chair"));

        var saved = rig.Manager.CaptureSaveData().Carryables;

        Assert.Equal(["chair", "log"], saved.Select(r => r.Id).Order());
        var kept = saved.Single(r => r.Id == "chair");
        Assert.Equal((CarryableId.Furniture_Chair, new Vector3(7f, 8f, 9f)), (kept.TemplateId, kept.Pos));
    }

    [Fact]
    public void A_shoulder_place_above_the_capacity_frees_the_item_into_the_world_at_its_saved_place()
    {
        var rig = new CarryRig(_host);
        // Slot 3 is beyond what the stack takes, so restoring it fails. The item must not stay
        // bound to a place it cannot have: it becomes an ordinary world item with slot -1,
        // colliders on and a dynamic body.
        rig.Manager.OnLoadSave(Document(
            Record("low", container: CarryIds.ShoulderStackId, slot: 0, state: CarryableState.ContainerSlot),
            Record("high", container: CarryIds.ShoulderStackId, slot: 3, state: CarryableState.ContainerSlot, pos: new Vector3(2f, 1.5f, 2f))));

        Assert.Same(CarryableManager.Get("low"), rig.Stack!.GetItemInSlot(0));
        var high = CarryableManager.Get("high")!;
        Assert.True(high.IsInWorld);
        Assert.Equal(-1, high.SlotIndex);
        Assert.Equal(new Vector3(2f, 1.5f, 2f), high.transform.position);
        Assert.False(high.Rigidbody!.isKinematic);
        Assert.All(high.Colliders, c => Assert.True(c.enabled));
        Assert.Contains($"Container '{CarryIds.ShoulderStackId}' cannot restore item 'high' into slot 3.", Warnings);
        Assert.True(rig.TimeUntil(() => high.Rigidbody.isKinematic, 8f) >= 2f);
        Assert.True(high.AllowCarrying);
    }

    [Fact]
    public void A_resource_without_a_mapping_row_gives_the_small_raw_pine_log_and_an_error()
    {
        _ = new CarryRig(_host, withStack: false);
        var mapping = CarryableAssets.Mapping!;
        var missing = new WoodResourceDescriptor(WoodType.None, CarryableSizeCategory.Large, WoodProcessingStage.Furniture);

        // On a miss the out value is 0, and 0 is also the number of Log_Pine_Small_Raw. Only the
        // returned bool tells a miss from a real hit.
        Assert.False(mapping.TryGetCarryableId(missing, out var none));
        Assert.Equal(0, (int)none);
        Assert.Equal(CarryableId.Log_Pine_Small_Raw, mapping.GetCarryableIdOrDefault(missing));
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Message ==
            "CarryableResourceMappingDatabase: mapping not found for descriptor [WoodType=None, SizeCategory=Large, ProcessingStage=Furniture].");
        // The counterpart with an existing row: a beam is mapped under size Middle even though its
        // name carries no size.
        Assert.Equal(CarryableId.Log_Maple_Rect_Beam, mapping.GetCarryableIdOrDefault(
            new WoodResourceDescriptor(WoodType.Maple, CarryableSizeCategory.Middle, WoodProcessingStage.RectBeam)));
    }

    [Fact]
    public void Registering_without_an_id_and_a_duplicate_id_are_warnings_and_the_duplicate_replaces_the_older_entry()
    {
        var rig = new CarryRig(_host);
        var a = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        var b = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        // Loading a's id into b makes two live items claim one id. The registry keeps the last one
        // registered and warns about it.
        b.Load(Record(a.UniqueId!));
        Assert.Same(b, CarryableManager.Get(a.UniqueId));
        Assert.Contains($"Обнаружен дубликат Carryable UniqueId '{a.UniqueId}'. Существующая запись будет перезаписана.", Warnings);

        b.Load(new CarryableSaveData { Id = "" });
        Assert.Contains("Попытка зарегистрировать Carryable без UniqueId.", Warnings);
        // Consuming works on the item itself: a is accepted although its registry entry had gone
        // to b. Null is answered with false, not an exception.
        Assert.True(CarryableManager.Consume(a));
        Assert.False(CarryableManager.Consume(null));
    }
}

/// <summary>Ids the carrying tests share.</summary>
internal static class CarryIds
{
    /// <summary>
    /// Refers to the stack's own constant, so records built in the tests follow when that id
    /// changes.
    /// </summary>
    public const string ShoulderStackId = Calderwynfield.Carrying.ShoulderStack.DefaultContainerId;
}
