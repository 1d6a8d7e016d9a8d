/*
 * Boots the game on its real map and checks where items end up after OnDropped or a stack throw.
 * Two tests spawn items straight above or below the terrain, wait, and compare the resting place
 * with the ground height sampled there. The third stands the player at the river's edge and throws
 * through the ShoulderStack, with the river feature loaded. Each test must call Boot first, since
 * the terrain, the player and the item manager are looked up in the running game.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.River;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Carrying;

/// <summary>Thrown and dropped items on the real map: they come to rest on the ground, never under it, and a throw from the river bank flies.</summary>
public sealed class ThrownItemGroundTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Loads only the features a test needs; the river joins in when it could take the item.
    /// Returning after the game has started plus one second gives callers a player and a terrain to
    /// look up.
    /// </summary>
    private GameRun Boot(bool withRiver)
    {
        IReadOnlyList<Managers.IGameFeature> features = withRiver
            ? SceneFeatures.With(typeof(CarryableFeature), typeof(PlayerFeature), typeof(RiverFeature))
            : SceneFeatures.With(typeof(CarryableFeature), typeof(PlayerFeature));
        var run = new GameRun(_host, features: features);
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return run;
    }

    /// <summary>
    /// SampleHeight is measured from the terrain object's own base, so its Y is added to get a
    /// world height.
    /// </summary>
    private static float Ground(TerrainCollider terrain, float x, float z) => terrain.SampleHeight(x, z) + terrain.transform.position.Y;

    [Fact]
    public void Items_thrown_at_throw_speed_down_onto_the_terrain_or_dropped_from_50_m_come_to_rest_on_its_surface()
    {
        var run = Boot(false);
        var terrain = EngineObject.FindObjectsOfType<TerrainCollider>(true).Single();
        var at = PlayerManager.Instance!.CharacterPosition;
        // Well above the 8 m/s a stack throw has, which makes it harder for the ground to catch
        // the item.
        const float speed = 25.3f; // a throw's speed
        var cases = new (CarryableId Id, float Height, Vector3 Direction)[]
        {
            (CarryableId.Log_Pine_Small_Raw, 2f, new(0f, -1f, 0f)),
            (CarryableId.Log_Pine_Small_Raw, 2f, new(0f, -1f, 1f)),
            (CarryableId.Log_Pine_Small_Raw, 2f, new(1f, -3f, 0f)),
            (CarryableId.Log_Pine_Small_Raw, 5f, new(0f, -1f, 0.2f)),
            (CarryableId.Log_Pine_Small_Raw, 10f, new(1f, -1f, 1f)),
            (CarryableId.Log_Pine_Small_Raw, 1.5f, new(0f, 3f, 1f)),  // the thrown arc, back down at full speed
            (CarryableId.Log_Pine_Small_Raw, 1.5f, new(0f, -3f, 1f)),
            (CarryableId.Log_Pine_Large_Raw, 3f, new(-1f, -2f, 0.5f)),
            (CarryableId.Log_Oak_Rect_Beam, 3f, new(0f, -1f, -1f)),
            (CarryableId.Log_Pine_Small_Raw, 50f, Vector3.Zero),      // dropped from high, no push
            (CarryableId.Log_Pine_Large_Raw, 50f, Vector3.Zero),
        };
        var items = new List<Carryable>();
        for (var i = 0; i < cases.Length; i++)
        {
            var (id, height, direction) = cases[i];
            // Eleven cases stand in a row 6 m apart, from 33 m on one side of the player to 27 m
            // on the other, so that they start clear of each other.
            var x = at.X + 6f * (i - cases.Length / 2f);
            var z = at.Z + 8f;
            var item = CarryableManager.Instance!.Spawn(id, new Vector3(x, Ground(terrain, x, z) + height, z), Quaternion.Identity)!;
            // A zero direction means a plain drop. It is tested first because normalizing a zero
            // vector gives NaN.
            item.OnDropped(direction == Vector3.Zero ? Vector3.Zero : speed * Vector3.Normalize(direction), new Vector3(0.5f, 2f, 0.3f));
            items.Add(item);
        }

        // The wait has to outlast the longest flight. With gravity at 9.81, the 50 m drop takes
        // about 3.2 s and the upward throw about 5 s, and the rest is for settling.
        run.RunFor(9f);
        for (var i = 0; i < items.Count; i++)
        {
            var p = items[i].transform.position;
            // Sampled where the item lies now, since it may have flown or rolled to ground of
            // another height.
            var ground = Ground(terrain, p.X, p.Z);
            Assert.True(items[i].Rigidbody!.isKinematic, $"case {i} ({cases[i]}) is at rest");
            // A settled item has a kinematic body. The height window allows 5 cm of sinking, and 1
            // m above for the item's own thickness.
            Assert.True(p.Y > ground - 0.05f && p.Y < ground + 1f, $"case {i} ({cases[i]}) lies at {p}, the ground there is at {ground}");
        }
    }

    [Fact]
    public void An_item_that_still_got_under_the_terrain_is_put_back_on_its_surface_at_its_x_and_z_when_it_settles()
    {
        var run = Boot(false);
        var terrain = EngineObject.FindObjectsOfType<TerrainCollider>(true).Single();
        var at = PlayerManager.Instance!.CharacterPosition + new Vector3(3f, 0f, 6f);
        // Starts 30 m under the surface, so the fall begins with the terrain already above the
        // item.
        var below = Ground(terrain, at.X, at.Z) - 30f;
        var item = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(at.X, below, at.Z), Quaternion.Identity)!;
        item.OnDropped(Vector3.Zero, Vector3.Zero);
        run.RunFor(2.5f);
        // The rescue belongs to settling and not to the fall, so after 2.5 s the item must still
        // be lower than it started.
        Assert.True(item.transform.position.Y < below, "it keeps falling at first");

        run.RunFor(12f);
        var p = item.transform.position;
        var ground = Ground(terrain, p.X, p.Z);
        Assert.True(item.Rigidbody!.isKinematic);
        Assert.True(p.Y > ground - 0.05f && p.Y < ground + 1f, $"it lies at {p}, the ground there is at {ground}");
        // Only the height may be corrected; a return to the player or a spawn point would fail
        // here.
        Assert.True(new Vector2(p.X - at.X, p.Z - at.Z).Length() < 3f, "near where it fell");
    }

    [Theory]
    [InlineData(4.5f, 30f)]
    [InlineData(5f, 30f)]
    [InlineData(5f, 0f)]
    public void A_log_thrown_at_the_waters_edge_flies_and_is_not_taken_by_the_river_at_the_throwers_feet(float fromCentre, float pitchDown)
    {
        var run = Boot(true);
        var terrain = EngineObject.FindObjectsOfType<TerrainCollider>(true).Single();
        var river = EngineObject.FindObjectsOfType<RiverFlowController>().Single();
        var along = Vector2.Normalize(WorldLayout.RiverMouth - WorldLayout.RiverSource);
        // A quarter turn of the river's direction, pointing across it: (1, 0) gives (0, 1). The Y
        // of these vectors is the world's Z.
        var side = new Vector2(-along.Y, along.X);
        // Halfway down the river, moved sideways from its centre line onto the bank.
        var spot = Vector2.Lerp(WorldLayout.RiverSource, WorldLayout.RiverMouth, 0.5f) + side * fromCentre;
        var feetHeight = Ground(terrain, spot.X, spot.Y);
        var water = WorldLayout.Default.Terrain.WaterLevel(spot.X, spot.Y, out _);
        Assert.InRange(water - feetHeight, 0f, 1f); // at the water's edge, ankle-deep at most

        var player = PlayerManager.Instance!;
        var stack = player.GetComponent<ShoulderStack>()!;
        // The yaw that looks back across the river, against side. Yaw 0 faces +Z, so X comes first
        // in Atan2: a side of (1, 0) gives -90, which faces -X.
        var facingWater = MathF.Atan2(-side.X, -side.Y) * 180f / MathF.PI;
        player.PlaceCharacter(new Vector3(spot.X, feetHeight + 0.05f, spot.Y), Quaternion.Euler(0f, facingWater, 0f));
        player.SetCameraRotation(Quaternion.Euler(pitchDown, 0f, 0f));
        run.Step();
        // The shoulder point trails its anchor at a limited speed. Without the snap, the stack
        // could still be on its way from the player's old place when the log is thrown.
        EngineObject.FindObjectsOfType<ShoulderPoint>(true).Single().SnapToAnchorImmediate();
        run.RunFor(1f);
        var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Large_Raw, player.CharacterPosition + Vector3.UnitY, Quaternion.Identity)!;
        Assert.True(stack.TryAdd(log));
        run.RunFor(1f);

        // Taken before the throw, so the distance flown is measured from where the thrower stood,
        // and its height includes the shoulder height the log started from.
        var feet = player.CharacterPosition;
        stack.Drop();
        Assert.True(log.transform.position.Y > water + 0.5f, "the throw starts in the air over the bank");
        run.RunFor(0.5f);
        Assert.False(river.IsFlowing(log), "the river took the log before it reached the water");
        // A body that is not kinematic is still in free flight, neither settled nor held.
        Assert.False(log.Rigidbody!.isKinematic);
        var flown = log.transform.position - feet;
        Assert.True(flown.Y > 2.5f, $"the log rises on its arc, it is at {flown} from the feet"); // 8 m/s, three parts up to one forward
    }
}
