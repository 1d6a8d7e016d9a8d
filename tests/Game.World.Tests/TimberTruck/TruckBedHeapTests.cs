using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.Game.Tests.TimberTruck;

/// <summary>
/// Logs thrown at one end of the timber truck's bed heap up there above its walls: each that comes to rest on the
/// heap is in the bed and sold, however high it lies (out of the player's reach from the ground, it could not be
/// taken down again).
/// </summary>
public sealed class TruckBedHeapTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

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
