/*
 * Checks the parts that hang on the vehicle's central component: its display name, its skin
 * controller, the choice between wreck and drivable vehicle, and its save record. Most tests build
 * a complete pickup through the builder, while the lookup and bare-component cases assemble just
 * the objects they need. A headless host is created before each test body and disposed after it,
 * and its captured log shows whether a call complained.
 */
using Calderwynfield.Engine;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

public sealed class VehicleHubTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_definition_without_a_text_key_is_named_after_its_asset_and_the_pickup_reads_its_translated_name()
    {
        var unnamed = new VehicleDefinition { name = "Old tractor", LocalName = string.Empty };
        Assert.Equal("Old tractor", unnamed.GetDisplayName());
        var pickup = PickupAssets.DefinitionFile.Load();
        Assert.Equal(PickupAssets.PickupNameKey, pickup.LocalName);
        // The expected name is looked up through the same key, so the check does not depend on the
        // wording of the translation.
        Assert.Equal(Localization.Get(PickupAssets.PickupNameKey), pickup.GetDisplayName());
    }

    [Fact]
    public void The_skin_controller_is_found_once_among_inactive_children_and_kept()
    {
        var root = new GameObject("Vehicle");
        var vehicle = root.AddComponent<Vehicle>();
        var paint = new GameObject("Paint");
        paint.transform.SetParent(root.transform, false);
        // The skin controller sits on an inactive child, so a search limited to active objects
        // would miss it.
        paint.SetActive(false);
        var skins = paint.AddComponent<VehicleSkinController>();
        Assert.Same(skins, vehicle.SkinController);
        Assert.Same(skins, vehicle.SkinController);
        // The second read must return the kept reference; a repeated search would raise this
        // counter to 2.
        Assert.Equal(1, vehicle.SkinControllerSearches);
    }

    [Fact]
    public void A_new_pickup_shows_the_wreck_and_hides_the_drivable_vehicle()
    {
        var vehicle = PickupBuilder.Create(null, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null);
        Assert.Equal("vehicle.pickup.01", vehicle.VehicleId);
        var presentation = vehicle.Presentation!;
        Assert.True(presentation.RepairStationRoot!.activeSelf);
        Assert.False(presentation.InteractiveVehicleRoot!.activeSelf);
        Assert.Equal(8, vehicle.Repair!.StageViews.Length);
        Assert.All(vehicle.Repair.StageViews, v => Assert.True(v.BrokenPart!.activeSelf));
        presentation.ApplyRepairState(true);
        Assert.False(presentation.RepairStationRoot.activeSelf);
        Assert.True(presentation.InteractiveVehicleRoot.activeSelf);

        // With no roots assigned, applying the repaired state must neither throw nor log a warning
        // or an error.
        var bare = new GameObject("Bare").AddComponent<VehiclePresentation>();
        bare.ApplyRepairState(true);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Warning or LogType.Exception);
    }

    [Fact]
    public void A_loaded_record_says_whether_the_wreck_or_the_drivable_pickup_stands_there()
    {
        var vehicle = PickupBuilder.Create(null, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null);
        var persistence = vehicle.Persistence!;
        var data = new Systems.SaveData();
        // The records exist but hold no entry for this vehicle, which must give the wreck and a
        // full tank.
        data.CreateMissingRecords();
        persistence.OnLoadSave(data);
        Assert.True(vehicle.Presentation!.RepairStationRoot!.activeSelf);
        Assert.Equal(vehicle.FuelService!.MaxFuel, vehicle.FuelService.CurrentFuel);

        data.Vehicles.Vehicles.Add(new VehicleSaveData { VehicleId = "vehicle.other", IsFullyRepaired = true });
        // The entry contradicts itself: 3 stages done, yet fully repaired. The flag wins, and the
        // record written back below carries all 8 stages.
        data.Vehicles.Vehicles.Add(new VehicleSaveData { VehicleId = Vehicle.PickupVehicleId, CompletedRepairStageCount = 3, IsFullyRepaired = true });
        persistence.OnLoadSave(data);
        Assert.True(vehicle.Repair!.IsFullyRepaired);
        Assert.False(vehicle.Presentation.RepairStationRoot.activeSelf);
        Assert.True(vehicle.Presentation.InteractiveVehicleRoot!.activeSelf);

        var record = persistence.CreateSaveData();
        Assert.Equal((Vehicle.PickupVehicleId, true, 8), (record.VehicleId, record.IsFullyRepaired, record.CompletedRepairStageCount));
    }
}
