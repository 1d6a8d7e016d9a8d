using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.TimberTruck;

/// <summary>The booted game with the timber truck at its yard: a log dropped into its bed pays, and the truck's state is saved; logs heaped in the bed are sold.</summary>
public sealed class TimberTruckGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        Common.Initializer.DeveloperBuildType = null;
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_truck_parks_at_its_yard_with_its_info_lines_off_and_a_log_dropped_into_its_bed_pays_and_is_saved()
    {
        Common.Initializer.DeveloperBuildType = Common.BuildTypes.Test; // the advertisement service then logs each interstitial request
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(CarryableFeature), typeof(TimberTruckFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.5f);
        var truck = (TimberTruckContainer)ContainerManager.Get(TimberTruckBuilder.ContainerId)!;
        var parking = WorldLayout.Default.Get(WorldSiteNames.TimberTruckParking);
        Assert.Equal(parking.Position, truck.transform.position, new Carrying.Vector3Tolerance(0.01f));
        Assert.False(truck.EnableDebugLogs);
        Assert.False(truck.GetComponentInChildren<TimberTruckReceiverZone>()!.EnableDebugLogs);
        Assert.False(truck.GetComponent<TimberTruckSplineMover>()!.EnableDebugLogs);
        Assert.False(truck.GetComponent<TimberTruckPresentation>()!.EnableDebugLogs);
        Assert.DoesNotContain(_host.Log, l => l.Message.StartsWith("[TimberTruck", StringComparison.Ordinal));

        var before = SaveSystem.Instance!.Resources.Get(CurrencyType.Soft);
        var bed = truck.transform.TransformPoint(new Vector3(0f, TimberTruckBuilder.Bed.FloorHeight + 1f, TimberTruckBuilder.Bed.CentreZ));
        var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Middle_Raw, bed, truck.transform.rotation)!;
        log.OnDropped(Vector3.Zero, Vector3.Zero);
        run.RunFor(4f);
        Assert.True(log.IsInContainer);
        // Pine 10 × middle 1 × raw 1, × 1.5 for wood.
        Assert.Equal(before + 15, SaveSystem.Instance.Resources.Get(CurrencyType.Soft));
        Assert.Contains(_host.Log, l => l.Message.StartsWith("[AdsSystem] Interstitial не показан. Placement=OnSell", StringComparison.Ordinal));
        var entry = SaveSystem.Instance.Data!.TimberTrucks.Trucks.Single();
        Assert.Equal((TimberTruckBuilder.ContainerId, false, 2), (entry.ContainerId, entry.StartEmptyOnLoad, entry.SavedLoadUnits));
    }

    /// <summary>
    /// Logs thrown at one end of the bed heap up there above its walls: each that comes to rest on the heap is in
    /// the bed and sold, however high it lies (out of the player's reach from the ground, it could not be taken
    /// down again).
    /// </summary>
    [Fact]
    public void A_log_resting_on_the_load_heaped_above_the_walls_is_sold()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(CarryableFeature), typeof(TimberTruckFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.5f);
        var truck = (TimberTruckContainer)ContainerManager.Get(TimberTruckBuilder.ContainerId)!;
        var t = truck.transform;
        var floor = t.position.Y + TimberTruckBuilder.Bed.FloorHeight;
        var above = t.TransformPoint(new Vector3(0f, TimberTruckBuilder.Bed.FloorHeight + 1.7f, TimberTruckBuilder.Bed.CentreZ - 1.5f));
        var highest = 0f;
        for (var i = 0; i < 5; i++)
        {
            // Crosswise on the one before, as logs thrown at one spot come to lie.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i % 2 == 0 ? MathF.PI / 2f : 0f);
            var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Maple_Middle_Raw, above, t.rotation * turn)!;
            log.OnDropped(Vector3.Zero, Vector3.Zero);
            run.RunFor(4f);
            var over = log.transform.position.Y - floor;
            Assert.True(log.IsInContainer, $"log {i + 1}, at rest {over:F2} m over the bed's floor, is not sold ({truck.CurrentLoadUnits} load units)");
            highest = MathF.Max(highest, over);
        }

        // The heap rose above the walls.
        Assert.True(highest > TimberTruckBuilder.Bed.WallHeight + 0.3f, $"the heap reached only {highest:F2} m");
    }
}
