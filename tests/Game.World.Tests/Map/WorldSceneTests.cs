/*
 * Checks the scene that WorldBuilder makes from the default layout, comparing its colliders,
 * meshes, lights and camera with the layout's data. BuiltMapFixture builds the map once and
 * WorldSceneTests reads it through raycasts, overlap queries and mesh vertices without moving
 * anything. WorldSceneBodyTests builds a map for each test because it adds bodies and runs the
 * simulation, which would disturb a shared one. In both cases the host has to exist before the map
 * is built and is disposed after use.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Game.Tests.Map;

/// <summary>The map built once on a headless host, for tests that only look at it.</summary>
public sealed class BuiltMapFixture : IDisposable
{
    /// <summary>
    /// Must stay above World: initialisers run in the order they are written, and the map is built
    /// on this host.
    /// </summary>
    public HeadlessHost Host { get; } = new HeadlessHost().CaptureLog();

    public BuiltWorld World { get; } = WorldBuilder.Build(WorldLayout.Default);

    /// <summary>
    /// xUnit calls this once, after the last test of the class that shares the fixture.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

/// <summary>The built map as it stands: ground, sites, trees, triggers, water, sun and camera. The tests share one build and change nothing in it.</summary>
public sealed class WorldSceneTests(BuiltMapFixture map) : IClassFixture<BuiltMapFixture>
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    private readonly BuiltWorld _world = map.World;

    private WorldLayout Layout => _world.Layout;

    /// <summary>
    /// The places where the player can be put down: the safe points and, after them, the spawn.
    /// </summary>
    private IEnumerable<WorldSite> StandingPlaces =>
        Layout.OfKind(WorldSiteKind.PlayerSafePoint).Append(Layout.Get(WorldSiteNames.PlayerSpawn));

    [Fact]
    public void The_ground_collider_spans_the_map_on_the_same_samples_as_its_render_tiles()
    {
        var terrain = _world.Terrain;
        Assert.Equal(2f * TerrainShape.HalfExtent, terrain.size.X, 3);
        // The size is measured on the ground plane, so its Y is the extent along Z.
        Assert.Equal(2f * TerrainShape.HalfExtent, terrain.size.Y, 3);
        Assert.Equal(TerrainSurface.Origin, terrain.transform.position);
        // Samples bound the cells, so there is one cell fewer than columns: 3 samples over 4 m
        // make cells of 2 m.
        Assert.InRange(terrain.size.X / (terrain.columns - 1), 1.5f, 2.5f);

        var tileVertices = 0;
        foreach (var tile in _world.TerrainTiles)
        {
            var mesh = tile.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.InRange(mesh.vertexCount, 3, MeshChunks.MaxVertices16);
            // The vertex-lit tiles need one colour for each vertex.
            Assert.Equal(mesh.vertexCount, mesh.ColorSpan.Length);
            tileVertices += mesh.vertexCount;

            // Every render vertex lies on the collider's surface.
            var origin = tile.transform.position;
            var v = mesh.VertexSpan;
            // Looks at one vertex in 37, which still spreads the check over the whole tile.
            for (var i = 0; i < v.Length; i += 37)
            {
                var world = origin + v[i];
                Assert.Equal(world.Y, terrain.SampleHeight(world.X, world.Z), 3);
            }
        }

        // Neighbouring tiles both hold the samples of their common side, so the sum may exceed the
        // grid but must not fall below it.
        Assert.True(tileVertices >= terrain.columns * terrain.rows, "the tiles leave part of the grid out");
        Assert.All(_world.TerrainTiles, t => Assert.Equal(Shader.VertexLitName, t.sharedMaterial!.shader.name));
    }

    [Fact]
    public void Every_site_waiting_for_its_feature_has_a_marker_on_its_footprint()
    {
        // Listed by exclusion: the kinds named here get no marker, and a site of any other kind is
        // expected to have one. When the builder stops marking a kind, it has to be added here.
        var expected = Layout.Sites.Where(s => s.Kind is not (WorldSiteKind.TreeSpot or WorldSiteKind.ForestGroup
            or WorldSiteKind.FallThroughZone or WorldSiteKind.StaminaStation or WorldSiteKind.RiverStorageYard or WorldSiteKind.RiverReceiverZone
            or WorldSiteKind.RiverStorageApproach or WorldSiteKind.RiverStorageSlot or WorldSiteKind.RiverAmbientPoint
            or WorldSiteKind.WorldRadio
            or WorldSiteKind.PickupRepairStation or WorldSiteKind.PickupBasePoint or WorldSiteKind.PickupFuelPump
            or WorldSiteKind.VehicleSafePoint or WorldSiteKind.TimberTruckYard
            or WorldSiteKind.TimberTruckParking or WorldSiteKind.TimberTruckAccess or WorldSiteKind.ProcessingYard
            or WorldSiteKind.ProcessingStation or WorldSiteKind.Warehouse
            or WorldSiteKind.TutorialGrove or WorldSiteKind.TutorialApproachZone or WorldSiteKind.Grindstone
            or WorldSiteKind.ToolsShop or WorldSiteKind.ToolStand or WorldSiteKind.ChainsawPedestal or WorldSiteKind.RefuelStation
            or WorldSiteKind.SpecialOrderTruck or WorldSiteKind.SpecialOrderRequester
            or WorldSiteKind.MoneyCaseSpot or WorldSiteKind.DecorationSpot or WorldSiteKind.CollectableSpot
            or WorldSiteKind.FurnitureWorkshop or WorldSiteKind.WheelOfFortune
            or WorldSiteKind.BridgeSite or WorldSiteKind.BridgeStation or WorldSiteKind.BridgeReceiverZone
            or WorldSiteKind.BridgePlacementPoint or WorldSiteKind.BridgeAcceptPoint
            or WorldSiteKind.HousePlot or WorldSiteKind.HouseStation or WorldSiteKind.HouseAcceptPoint or WorldSiteKind.HouseDoor
            or WorldSiteKind.HouseUnlockSign))
            .Select(s => s.Name).Order().ToArray();
        // Both sides are sorted, so the order of marking does not matter, but a site marked twice
        // or left out does.
        Assert.Equal(expected, _world.MarkedSites.Select(s => s.Name).Order().ToArray());

        // The markers share a single mesh, so a site's marker can only be recognised by vertices
        // near the site. They are compared with world positions directly, which needs the marker
        // object to stand at the origin.
        var mesh = _world.Markers!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.InRange(mesh.vertexCount, 1, MeshChunks.MaxVertices16);
        var vertices = mesh.VertexSpan.ToArray();
        foreach (var site in _world.MarkedSites)
        {
            // The larger half size serves both axes so that a turned footprint is covered: a half
            // size of 3 by 1 m gives a reach of 3.5 m.
            var reach = MathF.Max(site.HalfSize.X, site.HalfSize.Y) + 0.5f;
            var ground = site.Position.Y;
            Assert.True(vertices.Any(v => MathF.Abs(v.X - site.Position.X) <= reach && MathF.Abs(v.Z - site.Position.Z) <= reach
                                          && v.Y > ground - 1f && v.Y < ground + 3f),
                $"no marker geometry at {site.Name}");
        }
    }

    [Fact]
    public void Every_scenery_tree_has_a_trunk_collider_and_every_forest_group_a_parent_for_its_trees()
    {
        // Plants the scenery a second time only to count it, so planting the same layout must give
        // the same number of trees again.
        var scenery = BackdropTrees.Plant(Layout);
        Assert.Equal(scenery.Count, _world.TrunkColliders.Count);
        foreach (var group in Layout.OfKind(WorldSiteKind.ForestGroup))
        {
            // The parent is found by the site's name, so the two must stay equal.
            Assert.NotNull(_world.Forests.transform.Find(group.Name));
        }

        // Scenery trees are merged: a handful of renderers for hundreds of trees, each mesh drawable with 16-bit indices.
        Assert.True(_world.TreeRenderers.Count < 60, $"{_world.TreeRenderers.Count} tree renderers");
        Assert.All(_world.TreeRenderers, r => Assert.Equal(Shader.VertexLitName, r.sharedMaterial!.shader.name));
        Assert.All(_world.TreeRenderers, r => Assert.InRange(r.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount, 1, MeshChunks.MaxVertices16));
        // Far versions of the ground and the scenery aside.
        var farVersions = _world.Root.GetComponentsInChildren<LODGroup>().Sum(g => g.GetLODs().Skip(1).Sum(l => l.renderers.Length));
        Assert.True(_world.Root.GetComponentsInChildren<MeshRenderer>().Length - farVersions < 120);
        Assert.All(_world.TreeRenderers, r => Assert.Equal(2, r.GetComponent<LODGroup>()!.lodCount));
    }

    [Fact]
    public void Far_ground_tiles_keep_their_samples_on_the_collider_and_their_skirts_close_every_seam()
    {
        var terrain = _world.Terrain;
        var tileSize = TerrainSurface.TileCells * TerrainSurface.CellSize;
        // Meshes of each tile by its place in the tile grid, finest version first, so that
        // neighbours can be looked up by index.
        var byCorner = new Dictionary<(int, int), Mesh[]>();
        foreach (var tile in _world.TerrainTiles)
        {
            var lods = tile.GetComponent<LODGroup>()!.GetLODs();
            Assert.Equal(TerrainSurface.LodSteps.Length, lods.Length);
            // The tile's own renderer is its finest version; the coarser ones are separate
            // renderers.
            Assert.Same(tile, Assert.Single(lods[0].renderers));
            Assert.Equal(0f, lods[^1].screenRelativeTransitionHeight); // the ground never vanishes
            var meshes = lods.Select(l => Assert.Single(l.renderers).GetComponent<MeshFilter>()!.sharedMesh!).ToArray();
            var min = meshes[0].bounds.min;
            // Rounded rather than truncated, as a quotient such as 2.9999 must give tile 3 and not
            // tile 2.
            byCorner[((int)MathF.Round(min.X / tileSize), (int)MathF.Round(min.Z / tileSize))] = meshes;

            // Every vertex of every version is a sample on the collider's surface, or under it (a skirt).
            foreach (var mesh in meshes)
            {
                foreach (var v in mesh.VertexSpan)
                {
                    // The vertices of the tiles are all relative to the same origin, which is why
                    // sides of different tiles can be compared below without a transform.
                    var w = TerrainSurface.Origin + v;
                    Assert.True(w.Y <= terrain.SampleHeight(w.X, w.Z) + 1e-3f, $"{mesh.name} rises above the ground at {w}");
                }

                Assert.True(mesh.vertexCount < meshes[0].vertexCount || mesh == meshes[0]);
            }
        }

        // Every tile picks its version by the distance to its centre at one shared height, so of two neighbours the
        // camera is always on the side of the finer one. Seen from there, a coarser edge standing higher than the
        // finer one reaches down to it with its skirt, so no sliver of sky shows between them.
        var groups = _world.TerrainTiles.Select(t => t.GetComponent<LODGroup>()!).ToList();
        // Rounding to a millimetre keeps float noise from counting as a second height.
        Assert.Single(groups.Select(g => MathF.Round(g.localReferencePoint.Y, 3)).Distinct());
        foreach (var g in groups)
        {
            var box = g.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
            Assert.Equal(box.center.X, g.localReferencePoint.X, 3);
            Assert.Equal(box.center.Z, g.localReferencePoint.Z, 3);
        }

        var checkedSeams = 0;
        foreach (var ((tx, tz), a) in byCorner)
        {
            // Only the neighbours toward +X and +Z are visited, so each shared side is checked
            // once. The side shared with the +Z neighbour runs along X.
            foreach (var (nx, nz, alongX) in new[] { (tx + 1, tz, false), (tx, tz + 1, true) })
            {
                if (!byCorner.TryGetValue((nx, nz), out var b))
                {
                    continue;
                }

                // The fixed coordinate of the shared side, which is the far edge of this tile:
                // tile 2 ends at three tile sizes.
                var line = alongX ? (tz + 1) * tileSize : (tx + 1) * tileSize;
                for (var la = 0; la < a.Length; la++)
                {
                    // Starts one level up, so only different versions meet. Three versions give
                    // the pairs 0-1, 0-2 and 1-2, each tried with either tile as the coarser one.
                    for (var lb = la + 1; lb < b.Length; lb++)
                    {
                        foreach (var (high, low) in new[] { (b[lb], a[la]), (a[lb], b[la]) })
                        {
                            // The coarser of the two, where it stands higher than the finer, must reach down to it.
                            var (highTop, reach) = Edge(high, line, alongX);
                            var (lowTop, _) = Edge(low, line, alongX);
                            var from = alongX ? tx * tileSize : tz * tileSize;
                            // Walks the side in steps of the finest cell; the small slack keeps
                            // the far end included when the additions round up.
                            for (var s = from; s <= from + tileSize + 1e-3f; s += TerrainSurface.CellSize)
                            {
                                // With a coarse top at 5.0 m and a fine one at 4.6 m, a skirt of
                                // 0.5 m ends at 4.5 m and closes the seam, while one of 0.3 m ends
                                // at 4.7 m and leaves a gap. Where the coarse side is the lower
                                // one this holds without a skirt.
                                Assert.True(highTop(s) - reach <= lowTop(s) + 1e-3f,
                                    $"a gap opens between {high.name} and {low.name} at {s}");
                            }

                            checkedSeams++;
                        }
                    }
                }
            }
        }

        // Guards against passing with nothing compared, as would happen if no tile found its
        // neighbour.
        Assert.True(checkedSeams > 0);
    }

    /// <summary>
    /// The top line of a tile mesh along one of its sides (x = line, or z = line when <paramref name="alongX"/>),
    /// as heights along the side, and how far its skirt there reaches below it (0 without one).
    /// </summary>
    private static (Func<float, float> Top, float Reach) Edge(Mesh mesh, float line, bool alongX)
    {
        // Keyed by the position along the side and kept sorted, since the interpolation below
        // needs ascending keys.
        var points = new SortedDictionary<float, (float Top, float Bottom)>();
        foreach (var v in mesh.VertexSpan)
        {
            if (MathF.Abs((alongX ? v.Z : v.X) - line) > 1e-3f)
            {
                continue;
            }

            // Rounded so that a surface vertex and the skirt vertex under it fall on the same key;
            // the highest and lowest of them become top and bottom.
            var at = MathF.Round(alongX ? v.X : v.Z, 3);
            points[at] = points.TryGetValue(at, out var p) ? (MathF.Max(p.Top, v.Y), MathF.Min(p.Bottom, v.Y)) : (v.Y, v.Y);
        }

        // Interpolation needs at least two points.
        Assert.True(points.Count >= 2, $"{mesh.name} has no side at {line}");
        var keys = points.Keys.ToArray();
        // The smallest depth along the side counts, so a single point without a skirt makes the
        // reach 0.
        var reach = points.Values.Min(p => p.Top - p.Bottom);
        return (s =>
        {
            // Finds the last key at or before s. The clamp keeps a next key available: at the far
            // end the index drops back by one and t becomes 1.
            var i = Math.Clamp(Array.FindLastIndex(keys, k => k <= s + 1e-4f), 0, keys.Length - 2);
            var t = (s - keys[i]) / (keys[i + 1] - keys[i]);
            // Linear between the two keys: tops of 2 m at 0 and 4 m at 8 give 2.5 m at 2, where t
            // is 0.25.
            return points[keys[i]].Top + (points[keys[i + 1]].Top - points[keys[i]].Top) * t;
        }, reach);
    }

    [Fact]
    public void The_fall_through_trigger_lies_under_the_whole_map()
    {
        var zone = _world.FallThroughZone;
        Assert.True(zone.isTrigger);
        // Brings the physics up to date with the transforms before the bounds are read.
        Physics.SyncTransforms();
        var box = zone.bounds;
        var lowest = _world.Terrain.transform.position.Y + _world.Terrain.SampleHeight(0, 0);
        for (var x = -TerrainShape.HalfExtent; x <= TerrainShape.HalfExtent; x += 2f)
        {
            for (var z = -TerrainShape.HalfExtent; z <= TerrainShape.HalfExtent; z += 2f)
            {
                lowest = MathF.Min(lowest, _world.Terrain.SampleHeight(x, z));
            }
        }

        Assert.True(box.max.Y < lowest, $"trigger top {box.max.Y}, lowest ground {lowest}");
        Assert.True(box.min.X < -TerrainShape.HalfExtent && box.max.X > TerrainShape.HalfExtent);
        Assert.True(box.min.Z < -TerrainShape.HalfExtent && box.max.Z > TerrainShape.HalfExtent);

        // Something that misses the ground falls into it.
        Assert.True(Physics.Raycast(new Vector3(0f, lowest - 0.5f, 0f), Down, out var hit, 100f, Physics.DefaultRaycastLayers,
            QueryTriggerInteraction.Collide));
        // The ray starts below the lowest sampled ground, so the terrain is not in its way. It can
        // hit the zone only because the query includes triggers.
        Assert.Same(zone, hit.collider);
    }

    [Fact]
    public void A_ray_down_at_each_standing_place_hits_the_ground_at_its_sampled_height()
    {
        foreach (var site in StandingPlaces)
        {
            var top = site.Position + new Vector3(0f, 50f, 0f);
            // Triggers are ignored, so a zone over the place does not stop the ray, but a roof or
            // a branch with a solid collider would and fails the next check.
            Assert.True(Physics.Raycast(top, Down, out var hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore), site.Name);
            Assert.Same(_world.Terrain, hit.collider);
            Assert.Equal(Layout.Terrain.SampleHeight(site.Position.X, site.Position.Z), hit.point.Y, 1);
            // The Y of a unit normal is the cosine of the slope, so 25° means more than about
            // 0.906.
            Assert.True(hit.normal.Y > MathF.Cos(25f * MathF.PI / 180f), $"{site.Name} is on steep ground: {hit.normal}");
        }
    }

    [Fact]
    public void Standing_places_have_room_for_the_player_with_only_the_ground_around_them()
    {
        var found = new Collider[16];
        foreach (var site in StandingPlaces)
        {
            // With a radius of 0.5 m the capsule below reaches from 0.1 m to 2.1 m above this
            // point, just clear of the ground it must not touch. Triggers count as obstacles here.
            var feet = site.Position;
            // A player-sized capsule from the ankles to above the head, a little wider than the player.
            var n = Physics.OverlapCapsuleNonAlloc(feet + new Vector3(0f, 0.6f, 0f), feet + new Vector3(0f, 1.6f, 0f), 0.5f, found,
                Physics.AllLayers, QueryTriggerInteraction.Collide);
            Assert.True(n == 0, $"{site.Name}: {string.Join(", ", found.Take(n).Select(c => c.name))}");

            // Reaching down into the ground finds the ground and nothing else.
            n = Physics.OverlapSphereNonAlloc(feet, 0.6f, found, Physics.AllLayers, QueryTriggerInteraction.Collide);
            // Finding exactly the terrain also shows that the empty result above was not due to
            // queries that hit nothing at all.
            Assert.Equal(1, n);
            Assert.Same(_world.Terrain, found[0]);
        }
    }

    [Fact]
    public void The_sun_haze_and_spawn_camera_are_set()
    {
        Assert.Equal(LightType.Directional, _world.Sun.type);
        Assert.Same(_world.Sun, RenderSettings.sun);
        Assert.True(_world.Sun.direction.Y < -0.3f, "the sun must shine downwards");
        Assert.True(RenderSettings.fog);
        Assert.True(RenderSettings.fogEndDistance > RenderSettings.fogStartDistance);
        Assert.True(_world.Camera.farClipPlane >= RenderSettings.fogEndDistance, "the far plane would cut the map before the haze hides it");

        var spawn = Layout.Get(WorldSiteNames.PlayerSpawn);
        Assert.Same(_world.Camera, Camera.main);
        var cam = _world.Camera.transform;
        Assert.Equal(spawn.Position.Y + WorldBuilder.EyeHeight, cam.position.Y, 3);
        var heading = Vector3.Transform(Vector3.UnitZ, spawn.Rotation);
        // A dot product above 0.999 allows about 2.5° between the two directions, in pitch as well
        // as in yaw.
        Assert.True(Vector3.Dot(cam.forward, heading) > 0.999f, $"camera looks along {cam.forward}, spawn heading {heading}");
    }

    [Fact]
    public void The_river_water_is_a_see_through_surface_at_the_water_level()
    {
        var water = _world.Water!;
        Assert.True(water.sharedMaterial!.IsTransparent);
        var mesh = water.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.InRange(mesh.vertexCount, 6, MeshChunks.MaxVertices16);
        foreach (var v in mesh.VertexSpan)
        {
            // The vertices are taken as world positions, so the water object must stand at the
            // origin.
            var level = Layout.Terrain.WaterLevel(v.X, v.Z, out var distance);
            Assert.True(distance <= RiverSurface.MaxHalfWidth + 0.5f, $"water at {v} is {distance} m from the river");
            Assert.True(MathF.Abs(v.Y - level) < 0.6f, $"water at {v} is {v.Y - level} m off the level");
        }
    }
}

/// <summary>Bodies on the built map: each test builds its own, as it steps the physics with its own objects in it.</summary>
public sealed class WorldSceneBodyTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    /// <summary>
    /// Built after the host above, as field initialisers run in the order they are written.
    /// </summary>
    private readonly BuiltWorld _world = WorldBuilder.Build(WorldLayout.Default);

    public void Dispose() => _host.Dispose();

    private WorldLayout Layout => _world.Layout;

    [Fact]
    public void The_player_stands_on_the_ground_at_the_spawn_and_a_dropped_log_comes_to_rest_on_it()
    {
        var spawn = Layout.Get(WorldSiteNames.PlayerSpawn).Position;
        var player = new GameObject("player");
        // Starts half a metre up, so the player must really fall and land to count as grounded.
        player.transform.position = spawn + new Vector3(0f, 0.5f, 0f);
        var character = player.AddComponent<FirstPersonCharacterBase>();
        character.motor.capsuleHeight = 1.8f;

        var logSpot = Layout.Get(WorldSiteNames.SafePoint(3)).Position;
        var log = new GameObject("log");
        log.transform.position = logSpot + new Vector3(0f, 3f, 0f);
        // A capsule's long axis is Y, so the 90° turn about Z lays the log flat and the 30° yaw
        // sets it askew to the world axes.
        log.transform.rotation = Quaternion.Euler(0f, 30f, 90f);
        var capsule = log.AddComponent<CapsuleCollider>();
        capsule.radius = 0.25f;
        capsule.height = 4f;
        log.AddComponent<Rigidbody>().mass = 120f;

        // Long enough for the 3 m drop, which takes under a second at ordinary gravity, and for
        // the log to settle.
        _host.RunFor(4f);

        Assert.True(character.isGrounded);
        Assert.Equal(spawn.Y, player.transform.position.Y, 1);
        // Sampled where the log ended up, since it may roll away from where it was dropped.
        var rest = Layout.Terrain.SampleHeight(log.transform.position.X, log.transform.position.Z);
        // The centre of a log lying on level ground is 0.25 m up; the rest of the range leaves
        // room for uneven ground under its 4 m. A log standing on end would be at 2 m and fail.
        Assert.InRange(log.transform.position.Y, rest, rest + 0.6f);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
