using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.Game.Tests.TimberTruck;

/// <summary>
/// A throw that falls short leaves the log lying across the timber truck's tailgate, inside the bed's trigger
/// volumes: the player behind the truck still sees it and takes it up again with E.
/// </summary>
public sealed class TruckBedLookTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_log_lying_across_the_tailgate_is_seen_and_taken_up_again()
    {
        var player = new RoadPlayer(_host);
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        player.Boot(document);
        var truck = (TimberTruckContainer)ContainerManager.Get(TimberTruckBuilder.ContainerId)!;
        var t = truck.transform;
        var tailgate = TimberTruckBuilder.Bed.CentreZ - TimberTruckBuilder.Bed.HalfSize.Y - 0.05f;
        player.WalkTo("walk behind the truck", 0.4f, 60f, t.TransformPoint(new Vector3(-3f, 0f, tailgate - 4f)), t.TransformPoint(new Vector3(0f, 0f, tailgate - 2f)));

        // Where a short throw left it: across the truck on top of the back wall, its middle outside the bed's storage
        // volume and inside the bed's trigger, at rest.
        var onWall = t.TransformPoint(new Vector3(0f, TimberTruckBuilder.Bed.FloorHeight + TimberTruckBuilder.Bed.WallHeight + 0.16f, tailgate));
        var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Middle_Raw, onWall, t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f))!;
        log.OnDropped(Vector3.Zero, Vector3.Zero);
        log.DisableWorldPhysics();
        player.Run(0.5f);
        Assert.True(log.IsInWorld, "the truck does not take a log that lies on its back wall");
        var middle = log.GetComponentInChildren<Collider>()!.bounds.center;
        player.LookAt("look at the log", middle);
        player.ExpectOffer("look at the log", InteractionTypes.Take, 2f);
        player.Press(KeyCode.E);
        player.Until("take the log up again", () => player.Shoulder.Contains(log), 2f, "E did not put the log on the shoulder");
    }
}
