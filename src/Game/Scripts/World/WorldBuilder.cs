using System.Numerics;
using Calderwynfield.ArtTools;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.World.Building;

namespace Calderwynfield.World;

/// <summary>
/// Makes the map's objects in the current scene: the ground (render tiles and a height-field collider made from the
/// same samples), the river's water, a plain marker at every site still waiting for its feature, a parent object per
/// forest group (its trees are choppable and come with the trees feature), the scenery trees with trunk colliders, the fall-through trigger under the ground, an object at each player
/// safe point, the fixed sun, ambient light and haze, and a camera at the spawn until the player brings its own.
/// Static geometry is merged (one mesh per tile of scenery trees, one for all markers) to keep draws few, and the
/// ground and scenery trees have simpler versions drawn further off.
/// </summary>
public static class WorldBuilder
{
    /// <summary>Eye height of the spawn camera above the ground.</summary>
    public const float EyeHeight = 1.7f;

    /// <summary>Thickness of the fall-through trigger.</summary>
    public const float FallThroughThickness = 20f;

    /// <summary>Edge length of the tiles the scenery trees are merged by (tiles are culled as a whole).</summary>
    public const float BackdropTileSize = 50f;

    /// <summary>
    /// From how far (camera to a ground tile's centre, in metres) the tile is drawn with every second sample, and
    /// from how far with every fifth: far enough that the haze has taken much of the ground's detail.
    /// </summary>
    public static readonly float[] TerrainLodDistances = [110f, 190f];

    /// <summary>From how far (camera to a tile's centre, in metres) a tile of scenery trees draws its far version.</summary>
    public const float SceneryTreeLodDistance = 130f;

    /// <summary>The player camera's view angle the distances above are set for.</summary>
    private const float LodFieldOfView = 65f;

    /// <summary>Height of the box that records a forest's scatter, metres.</summary>
    public const float ForestVolumeHeight = 16f;

    /// <summary>How far that box reaches below the ground at the forest's centre, metres.</summary>
    public const float ForestVolumeDepth = 2f;

    /// <summary>How far the spawn camera sees.</summary>
    public const float ViewDistance = 320f;

    /// <summary>Builds the map of <paramref name="layout"/> (the shared layout by default) in the current scene.</summary>
    public static BuiltWorld Build(WorldLayout? layout = null)
    {
        layout ??= WorldLayout.Default;
        var root = new GameObject("World");
        var assets = root.AddComponent<WorldAssets>();
        var world = new BuiltWorld(layout, root);
        var vertexLit = Shader.Find(Shader.VertexLitName)!;

        world.Sun = WorldAtmosphere.Apply(root.transform);
        assets.Sun = world.Sun;
        assets.Sky = RenderSettings.skybox is { } sky ? assets.Own(sky) : null;
        var ground = new TerrainSurface(layout);
        // Opaque objects draw in the order they were made: trees and markers before the ground, so that the ground
        // hidden behind them fails the depth test instead of being shaded and then painted over.
        BuildTrees(world, vertexLit);
        BuildMarkers(world, ground, vertexLit);
        BuildTerrain(world, ground, vertexLit);
        BuildWater(world, vertexLit);
        BuildSafePoints(world);
        BuildFallThroughZone(world);
        world.Camera = BuildCamera(layout);
        return world;
    }

    private static void BuildTerrain(BuiltWorld world, TerrainSurface surface, Shader shader)
    {
        var terrainObject = Child(world.Root, "Terrain");
        terrainObject.transform.position = TerrainSurface.Origin;
        var collider = terrainObject.AddComponent<TerrainCollider>();
        collider.SetHeights(surface.Samples, surface.Samples, surface.Heights, surface.Size, surface.Size);
        world.Terrain = collider;
        // One collider holds the whole ground, so its kind of ground is looked up where the feet are.
        var ground = terrainObject.AddComponent<MappedSurface>();
        ground.Lookup = world.Layout.SurfaceAt;

        var material = Own(world, new Material(shader) { name = "Ground" });
        var tiles = new List<MeshRenderer>();
        var tileSize = TerrainSurface.TileCells * TerrainSurface.CellSize;
        // Each tile's distance is taken to its centre at one height shared by all tiles: then of two neighbours the
        // camera is always on the side of the finer one, which is the side the coarser one's skirt faces.
        var referenceHeight = 0.5f * (surface.Heights.Min() + surface.Heights.Max());
        foreach (var (_, _, levels) in surface.Tiles())
        {
            // The tile itself draws the full detail; its children the coarser versions further off.
            var tile = Show(Child(terrainObject, levels[0].name), levels[0], material);
            var lods = new LOD[levels.Length];
            lods[0] = new LOD(LodShare(tileSize, TerrainLodDistances[0]), [tile]);
            for (var l = 1; l < levels.Length; l++)
            {
                var far = Show(Child(tile.gameObject, levels[l].name), levels[l], material);
                lods[l] = new LOD(l + 1 < levels.Length ? LodShare(tileSize, TerrainLodDistances[l]) : 0f, [far]);
            }

            var group = tile.gameObject.AddComponent<LODGroup>();
            group.SetLODs(lods);
            var centre = levels[0].bounds.center;
            group.localReferencePoint = new Vector3(centre.X, referenceHeight, centre.Z);
            group.size = tileSize;
            tiles.Add(tile);
        }

        world.TerrainTiles = tiles;
    }

    private static void BuildWater(BuiltWorld world, Shader shader)
    {
        if (RiverSurface.Build(world.Layout.Terrain) is not { } mesh)
        {
            return;
        }

        var material = Own(world, new Material(shader)
        {
            name = "Water",
            color = new Color(0.25f, 0.45f, 0.55f, 0.78f),
            renderQueue = Material.TransparentQueue,
        });
        world.Water = Show(Child(world.Root, "River"), mesh, material);
    }

    private static void BuildMarkers(BuiltWorld world, TerrainSurface ground, Shader shader)
    {
        var b = new ColoredMeshBuilder();
        world.MarkedSites = SiteMarkers.Append(b, world.Layout, ground);
        if (b.ToMesh("Site markers") is { } mesh)
        {
            world.Markers = Show(Child(world.Root, "Site markers"), mesh, Own(world, new Material(shader) { name = "Markers" }));
        }
    }

    private static void BuildTrees(BuiltWorld world, Shader shader)
    {
        var layout = world.Layout;
        var material = Own(world, new Material(shader) { name = "Trees" });
        var renderers = new List<MeshRenderer>();
        var trunks = new List<CapsuleCollider>();

        // The forests' own trees are choppable and stand on their tree spots as objects of their own (the trees
        // feature puts them there); the map keeps one parent per forest group for them.
        var forests = Child(world.Root, "Forests");
        world.Forests = forests;
        foreach (var group in layout.OfKind(WorldSiteKind.ForestGroup))
        {
            MarkScatterVolume(Child(forests, group.Name), group, layout.OfKind(WorldSiteKind.TreeSpot).Count(s => s.Wood == group.Wood));
        }

        var backdrop = Child(world.Root, "Scenery trees");
        var tiles = new SortedDictionary<(int, int), List<BackdropTree>>();
        foreach (var tree in BackdropTrees.Plant(layout))
        {
            var key = ((int)MathF.Floor((tree.Position.X + TerrainShape.HalfExtent) / BackdropTileSize),
                (int)MathF.Floor((tree.Position.Z + TerrainShape.HalfExtent) / BackdropTileSize));
            if (!tiles.TryGetValue(key, out var list))
            {
                tiles[key] = list = new List<BackdropTree>();
            }

            list.Add(tree);
        }

        var trunkParent = Child(backdrop, "Trunks");
        var n = 0;
        foreach (var ((tx, tz), list) in tiles)
        {
            var b = new ColoredMeshBuilder();
            var far = new ColoredMeshBuilder();
            foreach (var tree in list)
            {
                var tint = 0.85f + 0.3f * Hash01(tree.Position, 3);
                TreeModels.Append(b, tree.Position, tree.Wood, tree.Scale, tree.YawDegrees, tint);
                TreeModels.Append(far, tree.Position, tree.Wood, tree.Scale, tree.YawDegrees, tint, far: true);
                trunks.Add(Trunk(trunkParent, $"Scenery tree {++n}", tree.Position, TreeModels.Trunk(tree.Wood, tree.Scale)));
            }

            if (b.ToMesh($"Scenery trees {tx},{tz}") is { } mesh && far.ToMesh($"Scenery trees {tx},{tz} far") is { } farMesh)
            {
                // The tile draws its trees in full near by, and the version with fewer sides from further off.
                var near = Show(Child(backdrop, mesh.name), mesh, material);
                var farRenderer = Show(Child(near.gameObject, farMesh.name), farMesh, material);
                var group = near.gameObject.AddComponent<LODGroup>();
                group.SetLODs([new LOD(LodShare(BackdropTileSize, SceneryTreeLodDistance), [near]), new LOD(0f, [farRenderer])]);
                group.localReferencePoint = mesh.bounds.center;
                group.size = BackdropTileSize;
                renderers.Add(near);
            }
        }

        world.TreeRenderers = renderers;
        world.TrunkColliders = trunks;
    }

    /// <summary>
    /// Records where a forest's trees were scattered: a box over its square, <see cref="ForestVolumeHeight"/> high
    /// from a little below the ground at its centre, holding its number of tree spots.
    /// </summary>
    private static void MarkScatterVolume(GameObject forest, WorldSite group, int trees)
    {
        var go = Child(forest, "Scatter volume");
        go.transform.position = group.Position + new Vector3(0f, ForestVolumeHeight * 0.5f - ForestVolumeDepth, 0f);
        go.transform.localScale = new Vector3(group.HalfSize.X * 2f, ForestVolumeHeight, group.HalfSize.Y * 2f);
        var volume = go.AddComponent<ScatterVolume>();
        volume.Count = Math.Max(1, trees);
    }

    private static void BuildFallThroughZone(BuiltWorld world)
    {
        var site = world.Layout.Get(WorldSiteNames.FallThroughZone);
        var zone = Child(world.Root, site.Name);
        zone.transform.position = site.Position;
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(site.HalfSize.X * 2f, FallThroughThickness, site.HalfSize.Y * 2f);
        box.isTrigger = true;
        // A kinematic body, so the volume also meets the player's static-looking capsule.
        var body = zone.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var teleport = zone.AddComponent<StuckedTeleport>();
        teleport.TeleportPoints.AddRange(world.SafePoints);
        world.FallThroughZone = box;
        world.StuckedTeleport = teleport;
    }

    private static void BuildSafePoints(BuiltWorld world)
    {
        var parent = Child(world.Root, "Safe points");
        var points = new List<Transform>();
        foreach (var site in world.Layout.OfKind(WorldSiteKind.PlayerSafePoint))
        {
            var point = Child(parent, site.Name).transform;
            point.SetPositionAndRotation(site.Position, site.Rotation);
            points.Add(point);
        }

        world.SafePoints = points;
    }

    private static Camera BuildCamera(WorldLayout layout)
    {
        var spawn = layout.Get(WorldSiteNames.PlayerSpawn);
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = spawn.Position + new Vector3(0f, EyeHeight, 0f);
        go.transform.rotation = Quaternion.Euler(0f, spawn.YawDegrees, 0f);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = WorldAtmosphere.Haze;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = ViewDistance;
        return cam;
    }

    private static CapsuleCollider Trunk(GameObject parent, string name, Vector3 ground, (float Radius, float Height) size)
    {
        var go = Child(parent, name);
        go.transform.position = ground;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = size.Radius;
        capsule.height = size.Height;
        capsule.center = new Vector3(0f, size.Height * 0.5f, 0f);
        return capsule;
    }

    /// <summary>The share of the screen's height a tile of <paramref name="size"/> fills from <paramref name="distance"/>.</summary>
    private static float LodShare(float size, float distance) => LODGroup.ShareAt(size, distance, LodFieldOfView);

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static T Own<T>(BuiltWorld world, T asset) where T : EngineObject => world.Root.GetComponent<WorldAssets>()!.Own(asset);

    private static MeshRenderer Show(GameObject go, Mesh mesh, Material material)
    {
        go.transform.root.GetComponent<WorldAssets>()!.Own(mesh);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>The size of the tree on a tree spot (about 1), fixed by the spot's position.</summary>
    public static float TreeSpotScale(WorldSite spot) => 0.9f + 0.25f * Hash01(spot.Position, 1);

    /// <summary>A fixed value in [0, 1] for a position and a salt, to vary trees without a shared random sequence.</summary>
    private static float Hash01(Vector3 p, int salt)
    {
        // Not HashCode: its seed changes from run to run, and the map must look the same every time.
        var h = unchecked((uint)(int)MathF.Round(p.X * 10f) * 73856093u ^ (uint)(int)MathF.Round(p.Z * 10f) * 19349663u ^ (uint)salt * 83492791u);
        h ^= h >> 16;
        h *= 0x7feb352d;
        h ^= h >> 15;
        return (h & 0xffffff) / 16777215f;
    }
}
