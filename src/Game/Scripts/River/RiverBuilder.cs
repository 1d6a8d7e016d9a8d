using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.River;

/// <summary>
/// Puts the river's parts on their sites of the map: a trigger box at the water line on every receiver zone (turned
/// along the flow, so it follows the water's fall), the flow controller with its splash, the storage on the yard with
/// its approach point and its slots on the bank (resting on two wooden bearers), and the water's looping sound on
/// the lower reach.
/// </summary>
public static class RiverBuilder
{
    /// <summary>Id of the storage yard's container, stored in the saves of its items.</summary>
    public const string StorageContainerId = "river.storage.01";

    /// <summary>
    /// Height of a receiver zone's box: from just above the water line down past the river bed, so an item is taken
    /// once it reaches the water, never while it is still in the air over it (a log thrown from the bank, whose end
    /// starts out over the water, would otherwise be caught at the thrower's feet).
    /// </summary>
    public const float ZoneHeight = TerrainShape.WaterDepth + ZoneLip + ZoneBelowBed;

    /// <summary>How far a receiver zone reaches above the water line.</summary>
    public const float ZoneLip = 0.1f;

    private const float ZoneBelowBed = 0.5f;

    /// <summary>Height of a slot above the bank: a large log's radius and the bearers under it.</summary>
    public const float SlotLift = 0.45f;

    /// <summary>Height of the river's sound above the water.</summary>
    public const float AmbientHeight = 0.6f;

    /// <summary>The ambient source's full-volume and silent distances, metres.</summary>
    public const float AmbientMinDistance = 6f;

    public const float AmbientMaxDistance = 45f;

    /// <summary>Volume of the running-water loop.</summary>
    public const float AmbientVolume = 0.5f;

    public static RiverSystem Build(BuiltWorld world, RiverSystemConfig config)
    {
        ArgumentNullException.ThrowIfNull(world);
        var layout = world.Layout;
        var terrain = layout.Terrain;
        var root = new GameObject("River system");
        root.SetActive(false);
        root.transform.SetParent(world.Root.transform, false);

        var storage = BuildStorage(world, root.transform, config);
        var flow = root.AddComponent<RiverFlowController>();
        flow.Config = config;
        flow.StorageContainer = storage;
        flow.WaterSplashClip = SoundLibrary.Get(RiverSounds.Splash);
        flow.SplashTemplate = BuildSplashTemplate(root.transform);

        var zones = new List<RiverReceiverZone>();
        var along = Vector3.Normalize(config.FlowDirection.LengthSquared() > 0.0001f ? config.FlowDirection : Vector3.UnitZ);
        foreach (var site in layout.OfKind(WorldSiteKind.RiverReceiverZone))
        {
            var go = new GameObject(site.Name);
            go.transform.SetParent(root.transform, false);
            var level = terrain.WaterLevel(site.Position.X, site.Position.Z, out _);
            go.transform.SetPositionAndRotation(new Vector3(site.Position.X, level, site.Position.Z), Quaternion.LookRotation(along, Vector3.UnitY));
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(site.HalfSize.X * 2f, ZoneHeight, site.HalfSize.Y * 2f);
            box.center = new Vector3(0f, ZoneLip - ZoneHeight / 2f, 0f);
            var zone = go.AddComponent<RiverReceiverZone>();
            zone.FlowController = flow;
            zones.Add(zone);
        }

        var ambient = BuildAmbient(layout, root.transform);
        root.SetActive(true);
        return new RiverSystem(root, flow, storage, zones, ambient);
    }

    private static RiverStorageContainer BuildStorage(BuiltWorld world, Transform parent, RiverSystemConfig config)
    {
        var layout = world.Layout;
        var yard = layout.Get(WorldSiteNames.RiverStorageYard);
        var go = new GameObject("RiverStorage");
        go.transform.SetParent(parent, false);
        go.transform.position = yard.Position;

        var approachSite = layout.Get(WorldSiteNames.RiverStorageApproach);
        var approach = new GameObject(approachSite.Name).transform;
        approach.SetParent(go.transform, false);
        approach.position = new Vector3(approachSite.Position.X, layout.Terrain.WaterLevel(approachSite.Position.X, approachSite.Position.Z, out _),
            approachSite.Position.Z);

        var items = new GameObject("Items").transform;
        items.SetParent(go.transform, false);
        var hidden = new GameObject("Hidden").transform;
        hidden.SetParent(go.transform, false);

        var slots = layout.OfKind(WorldSiteKind.RiverStorageSlot).ToList();
        var slotTransforms = new Transform?[slots.Count];
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = new GameObject(slots[i].Name).transform;
            slot.SetParent(go.transform, false);
            slot.SetPositionAndRotation(slots[i].Position + new Vector3(0f, SlotLift, 0f), slots[i].Rotation);
            slotTransforms[i] = slot;
        }

        if (Bearers(slots) is { } mesh)
        {
            var assets = world.Root.GetComponent<WorldAssets>()!;
            assets.Own(mesh);
            var bearers = new GameObject("Bearers");
            bearers.transform.SetParent(go.transform, false);
            bearers.AddComponent<MeshFilter>().sharedMesh = mesh;
            bearers.AddComponent<MeshRenderer>().sharedMaterial =
                assets.Own(new Material(Shader.Find(Shader.VertexLitName)!) { name = "River storage bearers" });
        }

        var storage = go.AddComponent<RiverStorageContainer>();
        storage.ContainerId = StorageContainerId;
        storage.Config = config;
        storage.ApproachPoint = approach;
        storage.ItemsRoot = items;
        storage.HiddenRoot = hidden;
        storage.VisualSlots = slotTransforms;
        return storage;
    }

    /// <summary>Two wooden bearers across the slots, under the logs' ends, in world space.</summary>
    private static Mesh? Bearers(IReadOnlyList<WorldSite> slots)
    {
        if (slots.Count == 0)
        {
            return null;
        }

        var wood = new Color(0.42f, 0.3f, 0.19f);
        var b = new ColoredMeshBuilder();
        var first = slots[0].Position;
        var last = slots[^1].Position;
        var mid = (first + last) / 2f;
        var across = new Vector3(last.X - first.X, 0f, last.Z - first.Z);
        var half = across.Length() / 2f + 0.6f;
        var yaw = Quaternion.LookRotation(across.LengthSquared() > 0.0001f ? across : Vector3.UnitZ, Vector3.UnitY);
        var side = Vector3.Transform(Vector3.UnitZ, slots[0].Rotation);
        foreach (var offset in new[] { -0.9f, 0.9f })
        {
            var c = mid + side * offset;
            b.Box(new Vector3(c.X, c.Y + 0.08f, c.Z), new Vector3(0.09f, 0.14f, half), yaw, wood);
        }

        return b.ToMesh("River storage bearers");
    }

    /// <summary>An inactive splash: one burst of white drops thrown out and falling back, removing itself when done.</summary>
    internal static GameObject BuildSplashTemplate(Transform parent)
    {
        var go = new GameObject("Splash");
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.duration = 0.6f;
        ps.main.loop = false;
        ps.main.startLifetime = new ParticleRange(0.45f, 0.8f);
        ps.main.startSpeed = new ParticleRange(2.2f, 4f);
        ps.main.startSize = new ParticleRange(0.08f, 0.18f);
        ps.main.startColor = new Color(0.88f, 0.94f, 1f, 0.85f);
        ps.main.gravityModifier = 1f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.playOnAwake = true;
        ps.main.maxParticles = 60;
        ps.main.stopAction = ParticleSystemStopAction.Destroy;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, 36));
        // Drops fly out every way from a small ball; those thrown downwards vanish under the surface at once.
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.3f;
        return go;
    }

    private static RiverAmbientAudioFollower BuildAmbient(WorldLayout layout, Transform parent)
    {
        var startSite = layout.Get(WorldSiteNames.RiverAmbientStart);
        var endSite = layout.Get(WorldSiteNames.RiverAmbientEnd);
        var go = new GameObject("RiverAmbientAudio");
        go.transform.SetParent(parent, false);
        var mid = (startSite.Position + endSite.Position) / 2f;
        go.transform.position = new Vector3(mid.X, layout.Terrain.WaterLevel(mid.X, mid.Z, out _) + AmbientHeight, mid.Z);

        var start = new GameObject(startSite.Name).transform;
        start.SetParent(parent, false);
        start.position = startSite.Position;
        var end = new GameObject(endSite.Name).transform;
        end.SetParent(parent, false);
        end.position = endSite.Position;

        var source = go.AddComponent<AudioSource>();
        source.clip = SoundLibrary.Get(RiverSounds.Ambient);
        source.loop = true;
        source.volume = AmbientVolume;
        source.spatialBlend = 1f;
        source.minDistance = AmbientMinDistance;
        source.maxDistance = AmbientMaxDistance;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.playOnAwake = true;

        var follower = go.AddComponent<RiverAmbientAudioFollower>();
        follower.RiverAudioSource = source;
        follower.RiverStartPoint = start;
        follower.RiverEndPoint = end;
        return follower;
    }
}
