/*
 * Puts the player far below the map in the running game and checks that they come back up,
 * together with a log carried on the shoulder. Each test starts a GameRun with just the features
 * it asks for, lets the scene settle for a second, moves the player with SetPosition and reads the
 * positions a moment later. The host and the data folder last for one test.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Player;

/// <summary>The booted game: a player pushed under the terrain lands in the volume below the map and is brought back.</summary>
public sealed class FallThroughInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_player_pushed_under_the_terrain_reappears_at_the_nearest_safe_point()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(PlayerFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);

        var player = EngineObject.FindObjectsOfType<PlayerManager>().Single();
        var teleport = StuckedTeleport.Current!;
        Assert.NotEmpty(teleport.TeleportPoints);
        var under = new Vector3(30f, -38f, 20f);
        // Worked out from the same point the player is moved to, and before the move, so the later
        // position is compared with a fixed target.
        var expected = teleport.GetClosestPoint(under);
        var raised = 0;
        StuckedTeleport.OnPlayerFallsThroughGround += () => raised++;

        player.Controller!.SetPosition(under);
        run.RunFor(0.5f);

        // More than one raise is accepted; the distance below decides whether the return worked.
        Assert.True(raised >= 1);
        var position = player.Controller.Controller!.position;
        Assert.True(Vector3.Distance(position, expected.position) < 1.5f, $"the player is at {position}, not at {expected.position}");
    }

    [Fact]
    public void The_logs_on_the_shoulder_come_back_with_the_player_instead_of_flying_after_them()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(PlayerFeature), typeof(Carryables.CarryableFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);

        var player = EngineObject.FindObjectsOfType<PlayerManager>().Single();
        var stack = player.GetComponent<Carrying.ShoulderStack>()!;
        var log = Carryables.CarryableManager.Instance!.Spawn(Carryables.CarryableId.Log_Pine_Small_Raw, player.CharacterPosition + Vector3.UnitY, Quaternion.Identity)!;
        Assert.True(stack.TryAdd(log));
        // Gives the log a second to settle on the shoulder before the jump.
        run.RunFor(1f);
        var shoulder = EngineObject.FindObjectsOfType<Carrying.ShoulderPoint>().Single();

        player.Controller!.SetPosition(new Vector3(30f, -38f, 20f));
        run.RunFor(0.3f);

        var back = player.Controller.Controller!.position;
        Assert.True(back.Y > -10f, $"the player is still under the map at {back}");
        // The shoulder is measured against its own anchor, so one that trails behind after the
        // jump shows up even when the player is back in place.
        Assert.True(Vector3.Distance(shoulder.transform.position, shoulder.Anchor!.position) < 0.2f,
            $"the shoulder is {Vector3.Distance(shoulder.transform.position, shoulder.Anchor!.position):F1} m behind the player");
        Assert.True(Vector3.Distance(log.transform.position, back) < 3f, $"the log is at {log.transform.position}, the player at {back}");
    }
}
