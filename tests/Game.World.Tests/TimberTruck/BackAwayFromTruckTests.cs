using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tutorial;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.TimberTruck;

/// <summary>
/// A new player at the truck step of the first-play tutorial walks up to the truck's side with a log on the shoulder,
/// faces the bed from close by and holds S: they walk back away from the truck, and the log does not hold them there.
/// </summary>
public sealed class BackAwayFromTruckTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>The side (1 the truck's right, where the open lid hangs; −1 its left), metres along the bed from its middle, and the frame rate.</summary>
    [Theory]
    [InlineData(-1, -0.8f, 60)]
    [InlineData(-1, 0.8f, 60)]
    [InlineData(1, -0.8f, 60)]
    [InlineData(1, 0.8f, 60)]
    [InlineData(1, 0f, 20)]
    [InlineData(-1, 0f, 20)]
    public void Holding_S_close_to_the_truck_side_with_a_log_on_the_shoulder_walks_the_player_back(int side, float along, int framesPerSecond)
    {
        var document = new SaveData();
        document.Tutorial.TutorialStage = TutorialFeature.StagesList.Asset.Stages.ToList().FindIndex(s => s!.ExpectedAction == TutorialActionTypes.Throw);
        var player = new RoadPlayer(_host, 1f / framesPerSecond);
        player.Boot(document);
        var road = new Road.Road(player);
        var truck = (TimberTruckContainer)ContainerManager.Get(TimberTruckBuilder.ContainerId)!;
        var t = truck.transform;
        var bed = TimberTruckBuilder.Bed;
        var sideFace = bed.HalfSize.X + 0.25f;
        var z = bed.CentreZ + along;
        var near = t.TransformPoint(new Vector3(side * (sideFace + 0.7f), 0f, z));
        var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Middle_Raw, near + new Vector3(0f, 0.4f, 0f) + t.right * side * 1.5f, Quaternion.Identity)!;
        player.Run(1.5f);
        road.TakeUp("take the log", log);
        player.WalkTo("stand close to the truck's side", 0.2f, 30f, near);
        var aim = t.TransformPoint(new Vector3(0f, bed.FloorHeight + 0.3f, z));
        player.LookAt("face the bed", aim, 0.8f);
        player.Run(0.5f);
        Assert.True(player.Shoulder.Contains(log), "the log is still on the shoulder");

        var from = player.Position;
        player.Input.KeyDown(KeyCode.S);
        player.Run(2.4f);
        player.Input.KeyUp(KeyCode.S);
        player.Step();
        var moved = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(player.Position.X, player.Position.Z));
        output.WriteLine($"side {side}, {along:+0.0;-0.0} m along, {framesPerSecond} fps: from {from} to {player.Position}, {moved:0.00} m");
        Assert.True(moved > 1.5f, $"holding S for 2.4 s moved the player {moved:0.00} m, from {from} to {player.Position}");
    }
}
