using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Vehicles;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The pickup on its repair station's site of the map as the game builds it.</summary>
public sealed class PickupOnMapTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly BuiltWorld _world = WorldBuilder.Build(WorldLayout.Default);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_wreck_stands_on_a_flat_pad_near_the_spawn_and_the_repaired_pickup_comes_to_rest_on_its_wheels_there()
    {
        var site = _world.Layout.Get(WorldSiteNames.PickupRepairStation);
        var basePoint = _world.Layout.Get(WorldSiteNames.PickupBasePoint);
        var spawn = _world.Layout.Get(WorldSiteNames.PlayerSpawn);
        Assert.InRange(Vector3.Distance(site.Position, spawn.Position), 5f, 30f);
        Assert.InRange(Vector3.Distance(site.Position, basePoint.Position), 4f, 15f);
        Assert.InRange(_world.Layout.Terrain.SlopeDegrees(site.Position.X, site.Position.Z), 0f, 2f);
        Assert.DoesNotContain(_world.MarkedSites, s => s.Name is WorldSiteNames.PickupRepairStation or WorldSiteNames.PickupBasePoint);

        var pickup = PickupBuilder.Build(_world);

        // Its fuel pump stands beside the station, for its tank; the vehicle safe points and the drivable bounds are its recovery's.
        var pump = Assert.Single(EngineObject.FindObjectsOfType<VehicleRefuelInteractable>(true));
        var pumpSite = _world.Layout.Get(WorldSiteNames.PickupFuelPump);
        Assert.Equal(pumpSite.Position, pump.transform.position);
        Assert.InRange(Vector3.Distance(pumpSite.Position, site.Position), 2f, 8f);
        Assert.Equal(Player.InteractableTypes.VehicleFuelTank, pump.Type);
        Assert.Equal(_world.Layout.OfKind(WorldSiteKind.VehicleSafePoint).Count(), pickup.RecoveryService!.VehicleSafePoints.Length);
        Assert.True(pickup.RecoveryService.LoadRecoveryBounds!.Contains(pickup.transform.position));
        Assert.Equal(site.Position, pickup.transform.position);
        Assert.True(pickup.Presentation!.RepairStationRoot!.activeInHierarchy);
        Assert.False(pickup.Presentation.InteractiveVehicleRoot!.activeInHierarchy);

        pickup.Repair!.LoadRepairState(8, true);
        pickup.Presentation.ApplyRepairState(true);
        var body = pickup.Presentation.InteractiveVehicleRoot.transform;
        _host.RunFor(3.0);
        Assert.All(body.GetComponentsInChildren<WheelCollider>(), w => Assert.True(w.isGrounded, w.name));
        Assert.InRange(Vector3.Distance(new Vector3(body.position.X, 0f, body.position.Z), new Vector3(site.Position.X, 0f, site.Position.Z)), 0f, 0.3f);
        Assert.InRange(body.position.Y - site.Position.Y, 0.3f, 1.2f);

        // Stuck, it goes to the nearest vehicle safe point (the one by the spawn, on the road to the yards) and
        // comes to rest there upright; sent home, it stands at its base point beside the station.
        Assert.Same(pickup.RecoveryService, pickup.DriverMode!.RecoveryService);
        Assert.True(pickup.RecoveryService!.TryRecoverToNearestSafePoint());
        _host.RunFor(3.0);
        var safe = _world.Layout.Get(WorldSiteNames.VehicleSafePoint(1));
        Assert.InRange(Vector3.Distance(new Vector3(body.position.X, 0f, body.position.Z), new Vector3(safe.Position.X, 0f, safe.Position.Z)), 0f, 0.5f);
        Assert.True(pickup.RecoveryService.IsCurrentPoseValid());
        Assert.True(pickup.RecoveryService.TryRecoverToBase());
        _host.RunFor(3.0);
        Assert.InRange(Vector3.Distance(new Vector3(body.position.X, 0f, body.position.Z), new Vector3(basePoint.Position.X, 0f, basePoint.Position.Z)), 0f, 0.5f);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
