/*
 * Checks that the pickup's state goes into the save document and comes back from it. The
 * constructor starts a save system, a game scene, a player and a pickup, and lets them run
 * briefly. Save tests then work on the live record list of the save system, while load tests build
 * a document with Document and Record and hand it to the pickup's listeners. Whether the record
 * says the vehicle is repaired decides how much of it is applied: a broken one gets no pose, cargo
 * or dents.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The pickup's record in the save document: written at every save, handed to its parts at every load.</summary>
public sealed class VehiclePersistenceTests : SaveSystemFixture
{
    private readonly SaveSystem _save;
    private readonly Vehicle _pickup;
    private readonly VehicleSkinController _skins;

    public VehiclePersistenceTests()
    {
        // The save system and the scene come before the rigs and the pickup, so both exist when
        // the pickup is built and takes its first frames.
        _save = CreateSaveSystem();
        StartGameScene();
        _ = new CarryRig(Host, withStack: false);
        _ = new PlayerRig(new Vector3(-4f, 0f, 0f));
        _pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        _skins = _pickup.SkinController!;
        Host.RunFor(0.2);
    }

    private VehicleInputBridge Bridge => _pickup.DriverMode!.InputBridge!;

    private Transform Body => Bridge.transform;

    /// <summary>
    /// The missing records are created first, because the vehicle list must exist before anything
    /// is added to it. Called without records it gives the document of a new game.
    /// </summary>
    private static SaveData Document(params VehicleSaveData[] records)
    {
        var data = new SaveData();
        data.CreateMissingRecords();
        data.Vehicles.Vehicles.AddRange(records);
        return data;
    }

    /// <summary>
    /// The values differ from a fresh pickup's, so a restored field can be told from an untouched
    /// one: the pose is far from the origin, the handbrake is off and the tank is at 40 of 100.
    /// </summary>
    private static VehicleSaveData Record(int stages, bool repaired) => new()
    {
        VehicleId = Vehicle.PickupVehicleId,
        CompletedRepairStageCount = stages,
        IsFullyRepaired = repaired,
        Position = new Vector3(40f, 0.9f, 40f),
        Rotation = Quaternion.Identity,
        WasHandbrakeEnabledOnSave = false,
        Fuel = new VehicleFuelSaveData { CurrentFuel = 40f, MaxFuel = 100f },
        Damage = new VehicleDamageSaveData
        {
            HasVisualDamage = true,
            Impacts = [new VehicleImpactSaveData { LocalPoint = new Vector3(0f, 0f, 2f), LocalVelocity = new Vector3(0f, 0f, -12f) }],
        },
        SkinData = new VehicleSkinSaveData { SelectedSkinId = "pickup.sunset", UnlockedSkinIds = ["pickup.sunset", "pickup.forest"] },
        CargoItems = [new VehicleCargoItemSaveData { CarryableUniqueId = "log-1" }],
    };

    /// <summary>The loaded event as the save system raises it, to the two listeners of the pickup that restore it.</summary>
    private void Load(SaveData document)
    {
        _pickup.Persistence!.OnLoadSave(document);
        _pickup.DriverMode!.OnLoadSave(document);
    }

    [Fact]
    public void Two_saves_leave_one_record_at_the_end_and_a_vehicle_without_an_id_writes_nothing()
    {
        // This is the list the save system writes into, so the saves below show up in it. It
        // starts with an outdated pickup record in front of another vehicle's.
        var list = _save.Data!.Vehicles.Vehicles;
        list.Add(new VehicleSaveData { VehicleId = Vehicle.PickupVehicleId, CompletedRepairStageCount = 1 });
        list.Add(new VehicleSaveData { VehicleId = "vehicle.other" });
        _pickup.Repair!.LoadRepairState(2, false);
        _skins.LoadFromSave(new VehicleSkinSaveData { SelectedSkinId = "pickup.sunset", UnlockedSkinIds = ["pickup.sunset"] });

        _save.Save(false, false);
        _save.Save(false, false);
        // The old pickup record is replaced, not added to: the other vehicle moves to the front
        // and the pickup's new record stands last, even after two saves.
        Assert.Equal(["vehicle.other", Vehicle.PickupVehicleId], list.Select(r => r.VehicleId));
        Assert.Equal(2, list[^1].CompletedRepairStageCount);
        Assert.Equal("pickup.sunset", list[^1].SkinData.SelectedSkinId);
        Assert.Equal(Stored().Vehicles.Vehicles.Select(r => r.VehicleId), list.Select(r => r.VehicleId));

        // With an empty id the save skips the vehicle, so the earlier record keeps its 2 stages
        // although the repair now stands at 5.
        _pickup.VehicleId = string.Empty;
        _pickup.Repair.LoadRepairState(5, false);
        _save.Save(false, false);
        Assert.Equal(2, list.Single(r => r.VehicleId == Vehicle.PickupVehicleId).CompletedRepairStageCount);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void A_broken_vehicle_restores_its_repair_fuel_and_skins_with_the_handbrake_on_and_no_pose_cargo_or_dents()
    {
        var before = Body.position;
        Bridge.SetHandbrake(false);
        // Both records carry the pickup's id and the first one wins: 3 stages and broken, not 8
        // and repaired.
        _pickup.Persistence!.OnLoadSave(Document(Record(3, false), Record(8, true)));

        Assert.Equal((3, false), (_pickup.Repair!.CompletedRepairStageCount, _pickup.Repair.IsFullyRepaired));
        Assert.True(_pickup.Presentation!.RepairStationRoot!.activeSelf);
        Assert.Equal(40f, _pickup.FuelService!.CurrentFuel);
        Assert.Equal("pickup.sunset", _skins.SelectedSkinId);
        // The default skin is not in the record's unlocked list, yet it comes back first in the
        // restored one.
        Assert.Equal(["pickup.default", "pickup.sunset", "pickup.forest"], _skins.UnlockedSkinIds);
        // The handbrake was released above and the record says it was off, so finding it applied
        // shows that a broken vehicle ignores the saved flag.
        Assert.True(Bridge.IsHandbrakeApplied);
        Assert.Equal(before, Body.position);
        Assert.Equal(0, _pickup.CargoTracker!.TrackedCount);
        Assert.Empty(_pickup.DamageBridge!.SavedImpacts);
    }

    [Fact]
    public void A_repaired_vehicle_restores_its_pose_handbrake_and_dents_and_a_new_game_gets_the_defaults()
    {
        var persistence = _pickup.Persistence!;
        persistence.OnLoadSave(Document(Record(8, true)));
        Assert.True(_pickup.Presentation!.InteractiveVehicleRoot!.activeSelf);
        Assert.Equal(new Vector3(40f, 0.9f, 40f), Body.position, new Vector3Tolerance(0.01f));
        Assert.False(Bridge.IsHandbrakeApplied);
        Assert.Single(_pickup.DamageBridge!.SavedImpacts);
        Assert.Equal("pickup.sunset", _skins.SelectedSkinId);

        // No record: a full tank, the handbrake on, no dents and the default skin, and the look of the repair's own state.
        _pickup.FuelService!.SetCurrentFuelInternal(10f, true, false);
        persistence.OnLoadSave(Document());
        Assert.Equal(100f, _pickup.FuelService.CurrentFuel);
        Assert.True(Bridge.IsHandbrakeApplied);
        Assert.Empty(_pickup.DamageBridge.SavedImpacts);
        Assert.Equal("pickup.default", _skins.SelectedSkinId);
        Assert.Equal(["pickup.default"], _skins.UnlockedSkinIds);
        Assert.True(_pickup.Presentation.InteractiveVehicleRoot.activeSelf);
    }

    [Fact]
    public void Driving_comes_back_from_the_location_record_a_frame_later_never_from_the_vehicles_own_flag()
    {
        var mode = _pickup.DriverMode!;
        // Without a camera transition, control is granted as soon as the player gets in, so a
        // single frame is enough for the check at the end.
        mode.CameraTransitionDuration = 0f;
        var record = Record(8, true);
        record.WasPlayerDrivingOnSave = true;
        var document = Document(record);
        Load(document);
        // Several frames pass because entering is delayed; checking straight after the load would
        // prove nothing.
        Host.StepFrames(3);
        Assert.False(mode.IsDriving);

        record.WasPlayerDrivingOnSave = false;
        document.Location.IsDrivingVehicle = true;
        document.Location.CurrentVehicleId = Vehicle.PickupVehicleId;
        Load(document);
        // The load only schedules the entry, and the next frame carries it out.
        Assert.False(mode.IsDriving);
        Host.Step();
        Assert.True(mode.IsControlGranted);
        Assert.True(mode.DrivingUI!.IsVisible);
    }
}
