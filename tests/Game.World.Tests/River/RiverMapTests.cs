/*
 * Checks the river of the default world layout, first as plain geometry and then in running games.
 * The geometric tests hold the shipped river configuration, the layout's sites and the terrain's
 * water level against one another without booting a game. The remaining tests start a GameRun on
 * _host with their own choice of features, run half a second past the start and look the river
 * components up in the scene. The save test also swaps _host for a new one and boots again on the
 * same _folder, so a log's identity is followed there by its id and not by its object.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.River;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.River;

/// <summary>The river on the real map: its straight course, its parts on their sites and logs floating down it to the yard.</summary>
public sealed class RiverMapTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the save test disposes it and puts a second host in its place; Dispose
    /// then releases whichever one is current.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private static WorldLayout Layout => WorldLayout.Default;

    private static IReadOnlyList<Managers.IGameFeature> Features => SceneFeatures.With(typeof(CarryableFeature), typeof(RiverFeature), typeof(Player.PlayerFeature));

    /// <summary>
    /// Starts a game on whatever _host holds at the moment, so a call after the host was swapped
    /// gives the restarted game.
    /// </summary>
    private GameRun Boot()
    {
        var run = new GameRun(_host, features: Features);
        run.RunUntilGameStarted();
        run.RunFor(0.5f);
        return run;
    }

    /// <summary>The unit direction of the water surface from the river's start to its end.</summary>
    private static Vector3 WaterDirection()
    {
        var t = Layout.Terrain;
        var a = WorldLayout.RiverSource;
        var b = WorldLayout.RiverMouth;
        // The map points are two-dimensional and their Y is world Z; the height comes from the
        // water level at that spot.
        var from = new Vector3(a.X, t.WaterLevel(a.X, a.Y, out _), a.Y);
        var to = new Vector3(b.X, t.WaterLevel(b.X, b.Y, out _), b.Y);
        return Vector3.Normalize(to - from);
    }

    [Fact]
    public void The_shipped_flow_runs_along_the_straight_river_with_its_fall_and_toward_plus_x()
    {
        var points = Layout.Terrain.RiverPoints;
        var line = Vector2.Normalize(WorldLayout.RiverMouth - WorldLayout.RiverSource);
        foreach (var p in points)
        {
            var off = p - WorldLayout.RiverSource;
            // With a unit-length line the 2D cross product is the distance from it: for a line (1,
            // 0) and an offset (5, 0.02) it gives 0.02, which is too far off.
            Assert.True(MathF.Abs(off.X * line.Y - off.Y * line.X) < 0.01f, $"river point {p} is off the straight line");
        }

        var expected = WaterDirection();
        var flow = Vector3.Normalize(RiverAssets.ConfigFile.Asset.FlowDirection);
        // For unit vectors this bound allows an angle of about a quarter of a degree.
        Assert.True(Vector3.Dot(flow, expected) > 0.99999f,
            string.Create(CultureInfo.InvariantCulture, $"flow {flow}, river {expected.X:F5}, {expected.Y:F5}, {expected.Z:F5}"));
        Assert.True(flow.Y < 0f, "the water falls toward the yard");
        // A unit vector with X above 0.5 lies within 60 degrees of +X.
        Assert.True(flow.X > 0.5f, "the hand-over reads world X, so the flow must run toward +X");
    }

    [Fact]
    public void Zones_end_before_the_hand_over_band_and_the_storage_parts_stand_on_the_yard()
    {
        var config = RiverAssets.ConfigFile.Asset;
        var approach = Layout.Get(WorldSiteNames.RiverStorageApproach);
        var yard = Layout.Get(WorldSiteNames.RiverStorageYard);
        var zones = Layout.OfKind(WorldSiteKind.RiverReceiverZone).ToList();
        Assert.Equal(WorldLayout.RiverReceiverZoneCount, zones.Count);
        for (var i = 0; i < zones.Count; i++)
        {
            // Zone names count from 1 while the list counts from 0, and the layout must return the
            // zones in the order of their numbers.
            Assert.Equal(WorldSiteNames.RiverReceiverZone(i + 1), zones[i].Name);
            // HalfSize.Y is the half length along the zone's local Z. A zone centred at X = 10
            // with half length 8 and turned 90° about up therefore ends at X = 18.
            var far = zones[i].Position + Vector3.Transform(new Vector3(0f, 0f, zones[i].HalfSize.Y), zones[i].Rotation);
            // The band begins StorageApproachDistance before the approach point, measured on world
            // X alone: with the point at 30 and a distance of 2, a zone has to end below 28.
            Assert.True(far.X < approach.Position.X - config.StorageApproachDistance, $"{zones[i].Name} reaches into the hand-over band");
        }

        // The flow runs toward +X, so the yard's upstream edge is its low-X side.
        Assert.True(MathF.Abs(approach.Position.X - (yard.Position.X - yard.HalfSize.X)) < 2f, "the approach point is at the yard's upstream edge");
        foreach (var slot in Layout.OfKind(WorldSiteKind.RiverStorageSlot))
        {
            // The out value is the distance from the river, compared here with its half width: a
            // slot needs more than 1 m of ground beside the water and more than 0.3 m of height
            // above it.
            var level = Layout.Terrain.WaterLevel(slot.Position.X, slot.Position.Z, out var d);
            Assert.True(d > TerrainShape.RiverHalfWidth + 1f && slot.Position.Y > level + 0.3f, $"{slot.Name} is not on the bank");
            // The yard is tested as a box along the world axes, where HalfSize.X spans X and
            // HalfSize.Y spans Z.
            Assert.True(MathF.Abs(slot.Position.X - yard.Position.X) <= yard.HalfSize.X && MathF.Abs(slot.Position.Z - yard.Position.Z) <= yard.HalfSize.Y,
                $"{slot.Name} is off the yard");
        }

        Assert.True(Layout.Get(WorldSiteNames.RiverAmbientStart).Position.X < Layout.Get(WorldSiteNames.RiverAmbientEnd).Position.X);
    }

    [Fact]
    public void The_water_stays_in_its_bed_with_dry_banks_on_both_sides_all_along_the_zones()
    {
        var t = Layout.Terrain;
        // The direction in which the banks are stepped off, in X and Z. It is a constant and does
        // not follow a change of RiverSource or RiverMouth.
        var across = Vector2.Normalize(new Vector2(0.50451f, 0.86327f));
        foreach (var zone in Layout.OfKind(WorldSiteKind.RiverReceiverZone))
        {
            var axis = Vector3.Transform(Vector3.UnitZ, zone.Rotation);
            // Walks the zone's long axis in 2 m steps from its -Z end; when the length is no
            // multiple of 2, the last sample lies less than 2 m before the other end.
            for (var s = -zone.HalfSize.Y; s <= zone.HalfSize.Y; s += 2f)
            {
                var c = new Vector2(zone.Position.X + axis.X * s, zone.Position.Z + axis.Z * s);
                foreach (var side in new[] { -1f, 1f })
                {
                    // Two metres beyond the water's edge, once on either side of the axis.
                    var bank = c + across * side * (TerrainShape.RiverHalfWidth + 2f);
                    var level = t.WaterLevel(bank.X, bank.Y, out _);
                    Assert.True(t.SampleHeight(bank.X, bank.Y) > level + 0.2f, $"the bank at {bank} is under water");
                }
            }
        }
    }

    [Fact]
    public void A_log_dropped_at_each_zone_centre_floats_on_the_water_down_to_the_storage()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(CarryableFeature), typeof(RiverFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.5f);
        var river = EngineObject.FindObjectsOfType<RiverFlowController>().Single();
        var storage = river.StorageContainer!;
        var terrain = Layout.Terrain;
        var logs = new List<Carryable>();
        foreach (var zone in Layout.OfKind(WorldSiteKind.RiverReceiverZone))
        {
            var at = new Vector3(zone.Position.X, terrain.WaterLevel(zone.Position.X, zone.Position.Z, out _), zone.Position.Z);
            var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Large_Raw, at, Quaternion.Identity)!;
            log.ForceEnableWorldPhysics();
            logs.Add(log);
        }

        // The river has a tenth of a second to capture the logs. They must all be flowing by now,
        // since the loop below ends at once when none is.
        run.RunFor(0.1f);
        Assert.All(logs, l => Assert.True(river.IsFlowing(l), $"{l.name} at {l.transform.position} was not captured"));
        var worst = 0f;
        // The frame limit keeps a stuck log from hanging the test; such a log then fails the check
        // after the loop.
        for (var frame = 0; frame < 12000 && logs.Any(river.IsFlowing); frame++)
        {
            run.Step();
            // The filter runs after the step, so a log that the step handed to the storage is no
            // longer measured against the water.
            foreach (var log in logs.Where(river.IsFlowing))
            {
                var p = log.transform.position;
                var level = terrain.WaterLevel(p.X, p.Z, out var distance);
                Assert.True(distance <= TerrainShape.RiverHalfWidth, $"{log.name} left the water at {p}");
                worst = MathF.Max(worst, MathF.Abs(p.Y - level));
                Assert.True(MathF.Abs(p.Y - level) <= 0.5f, $"{log.name} is {p.Y - level:F2} m from the surface at {p}");
            }
        }

        Assert.DoesNotContain(logs, river.IsFlowing);
        // Having left the flow is not enough, as a lost log would have done so too: the count and
        // the container id prove the arrival.
        Assert.Equal(logs.Count, storage.Count);
        Assert.All(logs, l => Assert.Equal(RiverBuilder.StorageContainerId, l.ContainerId));
    }

    [Fact]
    public void Logs_afloat_at_a_save_lie_on_the_bank_after_a_restart_and_the_fifth_waits_hidden()
    {
        var run = Boot();
        var river = EngineObject.FindObjectsOfType<RiverFlowController>().Single();
        var zone = Layout.Get(WorldSiteNames.RiverReceiverZone(3));
        var level = Layout.Terrain.WaterLevel(zone.Position.X, zone.Position.Z, out _);
        var ids = new List<string>();
        // Five logs, spaced 1 m along X, are one more than the four slots checked after the
        // restart.
        for (var i = 0; i < 5; i++)
        {
            var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Birch_Small_Raw, new Vector3(zone.Position.X + i, level, zone.Position.Z), Quaternion.Identity)!;
            log.ForceEnableWorldPhysics();
            // Ids are kept instead of objects, because the restarted game creates its own
            // carryables.
            ids.Add(log.UniqueId!);
        }

        run.RunFor(1f);
        Assert.Equal(5, river.Items.Count);
        Systems.SaveSystem.Instance!.Save(false, true);
        run.RunFor(0.2f);

        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        // Comes after the new host and before Boot, so that the second game starts on the data the
        // first one saved.
        _folder.Use();
        Boot();
        var storage = EngineObject.FindObjectsOfType<RiverStorageContainer>().Single();
        Assert.Equal(5, storage.Count);
        var queue = storage.GetQueue();
        // Both sides are sorted: the same five logs must return, in whatever order they were
        // queued.
        Assert.Equal(ids.Order(), queue.Select(q => q.UniqueId!).Order());
        for (var i = 0; i < 4; i++)
        {
            storage.TryGetSlotTransform(i, out var slot);
            Assert.Same(slot, queue[i].transform.parent);
            Assert.False(queue[i].IsPickupBlocked);
        }

        Assert.True(queue[4].IsPickupBlockedByGameplay);
        Assert.All(queue[4].GetComponentsInChildren<Renderer>(true), r => Assert.False(r.enabled));
        // Reads the second host's log only; the first one went with its host.
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void In_the_game_the_pause_menu_mutes_the_river_also_when_it_opened_while_the_sound_was_switched_off()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(RiverFeature), typeof(UI.GameUIFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.5f);
        var follower = EngineObject.FindObjectsOfType<RiverAmbientAudioFollower>().Single();
        var source = follower.RiverAudioSource!;
        var menu = Player.PlayerManager.Instance!.PauseUI!;
        Assert.True(Systems.Sound.SoundSystem.Instance!.IsActive);
        Assert.False(source.mute);
        menu.Show();
        // No frame is stepped between Show and this check, so the mute must take effect within the
        // call.
        Assert.True(source.mute);
        menu.Hide();
        Assert.False(source.mute);

        // Opened while the follower was off: it reads the open menu when it is on again.
        follower.enabled = false;
        menu.Show();
        follower.enabled = true;
        // Again without a step: switching the follower on must itself pick up the open menu.
        Assert.True(source.mute);
        menu.Hide();
        Assert.False(source.mute);
    }
}
