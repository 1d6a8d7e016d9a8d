using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;
using Calderwynfield.World.Building;
using Calderwynfield.WorldObjectsBehaviour;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The built workshop and the places of its site.</summary>
public sealed record BuiltFurnitureWorkshop(
    FurnitureWorkshopStation Station,
    GameObject Building,
    Door Door,
    FurnitureWorkshopReceiverZone ReceiverZone,
    FurnitureWorkshopWorkspaceClearance Clearance,
    WoodProccessingStationOpenZone OpenZone,
    FurnitureCraftingMiniGame Crafting);

/// <summary>
/// Puts the furniture workshop on its site: a timber hall whose double door (<c>FurnitureWorkshopDoor</c>) opens as
/// the player walks up, the input trestle beside the door with the slot and the trigger that takes thrown boards
/// (<c>FurnitureWorkshopInput</c>), the workbench inside with the output point, the clearance box and the relocation
/// points along the wall (<c>FurnitureWorkshopBench</c>), and, while the workshop is for sale, a tarp-covered bench
/// with a sign in front of the hall, which is its open zone. The hall stands from the start; the station inside it
/// is offered once the polishing station is open and the first-play tutorial done.
/// </summary>
public static class FurnitureWorkshopBuilder
{
    public const string StationId = "station_furniture_workshop";

    public const string DoorName = "FurnitureWorkshopDoor";

    public const string InputName = "FurnitureWorkshopInput";

    public const string BenchName = "FurnitureWorkshopBench";

    /// <summary>Half sizes of the hall (x across, z deep) and its wall height.</summary>
    public static readonly Vector3 HallHalfSize = new(4.6f, 3f, 3.4f);

    /// <summary>The hall's centre in the site's space: its front wall faces the site's +Z.</summary>
    public static readonly Vector3 HallCentre = new(0f, 0f, -0.5f);

    public const float DoorHalfWidth = 0.9f;

    public const float DoorHeight = 2.4f;

    /// <summary>The input trestle outside, to the right of the door.</summary>
    public static readonly Vector3 InputPosition = new(2.4f, 0f, 4.1f);

    /// <summary>Centre and size of the trigger around the trestle that takes thrown boards.</summary>
    public static readonly Vector3 ReceiverZoneCentre = new(0f, 1f, 0.2f);

    public static readonly Vector3 ReceiverZoneSize = new(2.6f, 2f, 2.4f);

    /// <summary>The workbench inside the hall.</summary>
    public static readonly Vector3 BenchPosition = new(0f, 0f, -1.7f);

    public const float BenchTopHeight = 0.9f;

    public static readonly Vector3 BenchHalfSize = new(1.1f, 0f, 0.6f);

    /// <summary>The for-sale bench in front of the hall, left of the door.</summary>
    public static readonly Vector3 ForSalePosition = new(-2.5f, 0f, 4.3f);

    private static readonly Color Timber = new(0.58f, 0.42f, 0.27f);
    private static readonly Color DarkTimber = new(0.4f, 0.29f, 0.19f);
    private static readonly Color Roof = new(0.33f, 0.24f, 0.2f);
    private static readonly Color Floor = new(0.5f, 0.38f, 0.26f);
    private static readonly Color Steel = new(0.42f, 0.43f, 0.45f);
    private static readonly Color Tarp = new(0.24f, 0.4f, 0.3f);
    private static readonly Color SignBoard = new(0.74f, 0.56f, 0.33f);

    public static BuiltFurnitureWorkshop Build(BuiltWorld world, FurnitureRecipeDatabase database, WoodProcessingStationBase? requiredStation)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Define();
        var site = world.Layout.Get(WorldSiteNames.FurnitureWorkshop);
        var assets = world.Root.GetComponent<WorldAssets>();
        var material = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Furniture workshop" };
        assets?.Own(material);

        var root = new GameObject(site.Name);
        root.SetActive(false);
        root.transform.SetParent(world.Root.transform, false);
        root.transform.SetPositionAndRotation(site.Position, site.Rotation);
        var building = BuildHall(root.transform, material, assets);
        var door = BuildDoor(building.transform, material, assets);

        var go = new GameObject("Station");
        go.SetActive(false);
        go.transform.SetParent(root.transform, false);
        var working = Child(go.transform, "Working", Vector3.Zero);
        var forSale = Child(go.transform, "For sale", ForSalePosition);
        var station = go.AddComponent<FurnitureWorkshopStation>();
        station.StationId = StationId;
        station.Config = FurnitureWorkshopAssets.StationFile.Asset;
        station.RequiredOpenedStation = requiredStation;
        station.RecipeDatabase = database;
        station.WorkingModel = working.gameObject;
        station.OpenModel = forSale.gameObject;

        var zone = BuildInput(station, working, material, assets);
        var clearance = BuildBench(station, working, material, assets);
        var crafting = FurnitureCraftingBuilder.Build(station, working, working.Find("Workbench")?.GetComponent<MeshRenderer>(), assets);
        station.gameObject.AddComponent<FurnitureAnalyticsBridge>();
        var openZone = BuildForSale(station, forSale, material, assets);
        go.SetActive(true);
        root.SetActive(true);
        return new BuiltFurnitureWorkshop(station, building, door, zone, clearance, openZone, crafting);
    }

    private static GameObject BuildHall(Transform root, Material material, WorldAssets? assets)
    {
        var hall = Child(root, "Building", HallCentre);
        var h = HallHalfSize;
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        b.Box(new Vector3(0f, 0.04f, 0f), new Vector3(h.X, 0.05f, h.Z), id, Floor);
        var frontSide = (h.X - DoorHalfWidth) * 0.5f;
        (Vector3 Centre, Vector3 Half)[] walls =
        [
            (new Vector3(0f, h.Y * 0.5f, -h.Z), new Vector3(h.X, h.Y * 0.5f, 0.08f)),
            (new Vector3(-h.X, h.Y * 0.5f, 0f), new Vector3(0.08f, h.Y * 0.5f, h.Z)),
            (new Vector3(h.X, h.Y * 0.5f, 0f), new Vector3(0.08f, h.Y * 0.5f, h.Z)),
            (new Vector3(-DoorHalfWidth - frontSide, h.Y * 0.5f, h.Z), new Vector3(frontSide, h.Y * 0.5f, 0.08f)),
            (new Vector3(DoorHalfWidth + frontSide, h.Y * 0.5f, h.Z), new Vector3(frontSide, h.Y * 0.5f, 0.08f)),
            (new Vector3(0f, (h.Y + DoorHeight) * 0.5f, h.Z), new Vector3(DoorHalfWidth, (h.Y - DoorHeight) * 0.5f, 0.08f)),
        ];
        foreach (var (centre, half) in walls)
        {
            b.Box(centre, half, id, Timber);
        }

        // Corner posts and a frame round the doorway.
        foreach (var x in new[] { -h.X, h.X })
        {
            foreach (var z in new[] { -h.Z, h.Z })
            {
                b.Box(new Vector3(x, h.Y * 0.5f, z), new Vector3(0.14f, h.Y * 0.5f, 0.14f), id, DarkTimber);
            }
        }

        b.Box(new Vector3(-DoorHalfWidth - 0.06f, DoorHeight * 0.5f, h.Z), new Vector3(0.06f, DoorHeight * 0.5f, 0.12f), id, DarkTimber);
        b.Box(new Vector3(DoorHalfWidth + 0.06f, DoorHeight * 0.5f, h.Z), new Vector3(0.06f, DoorHeight * 0.5f, 0.12f), id, DarkTimber);
        b.Box(new Vector3(0f, DoorHeight + 0.06f, h.Z), new Vector3(DoorHalfWidth + 0.12f, 0.06f, 0.12f), id, DarkTimber);

        // A gable roof with its ridge across the hall and the two gables filled.
        const float ridge = 1.3f;
        var run = h.Z + 0.35f;
        var slope = MathF.Atan2(ridge, run);
        var halfLength = MathF.Sqrt(ridge * ridge + run * run) * 0.5f;
        b.Box(new Vector3(0f, h.Y + ridge * 0.5f, run * 0.5f), new Vector3(h.X + 0.3f, 0.07f, halfLength), Quaternion.CreateFromAxisAngle(Vector3.UnitX, slope), Roof);
        b.Box(new Vector3(0f, h.Y + ridge * 0.5f, -run * 0.5f), new Vector3(h.X + 0.3f, 0.07f, halfLength), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope), Roof);
        foreach (var x in new[] { -h.X, h.X })
        {
            var normal = new Vector3(MathF.Sign(x), 0f, 0f);
            var a = b.Vertex(new Vector3(x, h.Y, -h.Z), normal, Timber);
            var c = b.Vertex(new Vector3(x, h.Y, h.Z), normal, Timber);
            var top = b.Vertex(new Vector3(x, h.Y + ridge * h.Z / run, 0f), normal, Timber);
            b.Triangle(a, c, top, normal);
        }

        // Windows on the side walls: dark panes in light frames.
        foreach (var x in new[] { -h.X - 0.09f, h.X + 0.09f })
        {
            b.Box(new Vector3(x, 1.7f, -0.8f), new Vector3(0.02f, 0.5f, 0.7f), id, new Color(0.86f, 0.8f, 0.66f));
            b.Box(new Vector3(x + MathF.Sign(x) * 0.01f, 1.7f, -0.8f), new Vector3(0.02f, 0.42f, 0.62f), id, new Color(0.2f, 0.27f, 0.32f));
        }

        Render(hall.gameObject, b.ToMesh("Furniture workshop hall"), material, assets);
        foreach (var (centre, half) in walls)
        {
            var box = hall.gameObject.AddComponent<BoxCollider>();
            box.center = centre;
            box.size = half * 2f;
        }

        BuildFloorSurface(hall, h);
        return hall.gameObject;
    }

    /// <summary>The hall's floor as a placement surface: a trigger over the floor boards on the placement layer.</summary>
    private static void BuildFloorSurface(Transform hall, Vector3 halfSize)
    {
        var floor = Child(hall, "Floor surface", Vector3.Zero);
        floor.gameObject.layer = GameLayers.PlacementSurface;
        var box = floor.gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.04f, 0f);
        box.size = new Vector3(halfSize.X * 2f, 0.1f, halfSize.Z * 2f);
        floor.gameObject.AddComponent<FurniturePlacementSurface>().SurfaceType = FurniturePlacementSurfaceType.Floor;
    }

    /// <summary>Two leaves hinged at the doorway's sides, turned by the door trigger; the leaves do not block (the doorway does not need to).</summary>
    private static Door BuildDoor(Transform hall, Material material, WorldAssets? assets)
    {
        var trigger = Child(hall, DoorName, new Vector3(0f, 0f, HallHalfSize.Z));
        trigger.gameObject.layer = GameLayers.IgnoreRaycast;
        var box = trigger.gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, DoorHeight * 0.5f, 0f);
        box.size = new Vector3(DoorHalfWidth * 2f + 1.2f, DoorHeight, 4.5f);
        var leaves = new List<DoorData>();
        foreach (var side in new[] { -1f, 1f })
        {
            var hinge = Child(trigger, side < 0f ? "Left leaf" : "Right leaf", new Vector3(side * DoorHalfWidth, 0f, 0f));
            var b = new ColoredMeshBuilder();
            var width = DoorHalfWidth - 0.02f;
            b.Box(new Vector3(-side * width * 0.5f, DoorHeight * 0.49f, 0f), new Vector3(width * 0.5f, DoorHeight * 0.49f, 0.03f), Quaternion.Identity, DarkTimber);
            b.Box(new Vector3(-side * width * 0.5f, DoorHeight * 0.5f, 0.035f), new Vector3(width * 0.42f, 0.05f, 0.01f), Quaternion.Identity, Timber);
            b.Box(new Vector3(-side * (width - 0.1f), 1.05f, 0.05f), new Vector3(0.02f, 0.06f, 0.02f), Quaternion.Identity, Steel);
            Render(hinge.gameObject, b.ToMesh("Furniture workshop door leaf"), material, assets);
            leaves.Add(new DoorData { RotateTransform = hinge, CloseAngleY = 0f, OpenAngleY = side * 100f });
        }

        var door = trigger.gameObject.AddComponent<Door>();
        door.Doors = [.. leaves];
        var source = trigger.gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.minDistance = 3f;
        source.maxDistance = 30f;
        door.AudioSource = source;
        door.OpenSound = Own(AudioSynth.Sweep("workshop_door_open", 180f, 260f, 0.35f, Waveform.Triangle, 0.18f), assets);
        door.CloseSound = Own(AudioSynth.Noise("workshop_door_close", 0.12f, 0.35f, 0.3f), assets);
        return door;
    }

    /// <summary>The trestle beside the door with the slot on it, its empty-slot hint, and the trigger that takes thrown boards.</summary>
    private static FurnitureWorkshopReceiverZone BuildInput(FurnitureWorkshopStation station, Transform working, Material material, WorldAssets? assets)
    {
        var input = Child(station.transform, InputName, InputPosition);
        var trestle = Child(working, "Input trestle", InputPosition);
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        foreach (var z in new[] { -0.9f, 0.9f })
        {
            b.Box(new Vector3(0f, 0.35f, z), new Vector3(0.45f, 0.04f, 0.05f), id, DarkTimber);
            b.Box(new Vector3(-0.38f, 0.18f, z), new Vector3(0.04f, 0.18f, 0.04f), id, DarkTimber);
            b.Box(new Vector3(0.38f, 0.18f, z), new Vector3(0.04f, 0.18f, 0.04f), id, DarkTimber);
        }

        Render(trestle.gameObject, b.ToMesh("Furniture workshop input trestle"), material, assets);
        var hint = Child(trestle, "Empty input hint", new Vector3(0f, 0.42f, 0f));
        var hb = new ColoredMeshBuilder();
        hb.Box(Vector3.Zero, new Vector3(0.22f, 0.01f, 1f), id, new Color(0.95f, 0.85f, 0.35f));
        Render(hint.gameObject, hb.ToMesh("Furniture workshop input hint"), material, assets);

        var containerObject = new GameObject(nameof(StationInputContainer));
        containerObject.SetActive(false);
        containerObject.transform.SetParent(input, false);
        var container = containerObject.AddComponent<StationInputContainer>();
        container.ContainerId = StationId + "_input";
        // The bundle lies along the trestle, 9 cm thick, on the cross bars.
        container.Slots = [Child(containerObject.transform, "Slot 0", new Vector3(0f, 0.48f, 0f))];
        container.EmptyInputHint = hint.gameObject;
        containerObject.SetActive(true);
        station.WorkshopInputContainer = container;

        var zoneObject = Child(input, "Receiver zone", ReceiverZoneCentre);
        zoneObject.gameObject.layer = GameLayers.IgnoreRaycast; // looks pass through to the boards on the trestle
        var trigger = zoneObject.gameObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = ReceiverZoneSize;
        var zone = zoneObject.gameObject.AddComponent<FurnitureWorkshopReceiverZone>();
        zone.Workshop = station;
        return zone;
    }

    /// <summary>The workbench, with the output point before it, the clearance box over its top and three relocation points along the left wall.</summary>
    private static FurnitureWorkshopWorkspaceClearance BuildBench(FurnitureWorkshopStation station, Transform working, Material material, WorldAssets? assets)
    {
        var bench = Child(station.transform, BenchName, BenchPosition);
        var model = Child(working, "Workbench", BenchPosition);
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        var half = BenchHalfSize;
        b.Box(new Vector3(0f, BenchTopHeight - 0.04f, 0f), new Vector3(half.X, 0.04f, half.Z), id, new Color(0.7f, 0.54f, 0.35f));
        foreach (var x in new[] { -half.X + 0.08f, half.X - 0.08f })
        {
            foreach (var z in new[] { -half.Z + 0.08f, half.Z - 0.08f })
            {
                b.Box(new Vector3(x, (BenchTopHeight - 0.08f) * 0.5f, z), new Vector3(0.05f, (BenchTopHeight - 0.08f) * 0.5f, 0.05f), id, DarkTimber);
            }
        }

        b.Box(new Vector3(0f, 0.18f, 0f), new Vector3(half.X - 0.1f, 0.02f, half.Z - 0.1f), id, DarkTimber);
        b.Box(new Vector3(half.X - 0.25f, BenchTopHeight + 0.06f, -half.Z + 0.1f), new Vector3(0.12f, 0.06f, 0.06f), id, Steel); // a vice
        Render(model.gameObject, b.ToMesh("Furniture workbench"), material, assets);
        var top = model.gameObject.AddComponent<BoxCollider>();
        top.center = new Vector3(0f, BenchTopHeight * 0.5f, 0f);
        top.size = new Vector3(half.X * 2f, BenchTopHeight, half.Z * 2f);

        var output = Child(bench, "Output point", new Vector3(0f, 0.6f, half.Z + 0.7f));
        station.FurnitureOutputPoint = output;
        var clearance = bench.gameObject.AddComponent<FurnitureWorkshopWorkspaceClearance>();
        clearance.CheckRoot = bench;
        clearance.CheckLocalOffset = new Vector3(0f, BenchTopHeight + 0.45f, 0f);
        clearance.CheckSize = new Vector3(half.X * 2f, 0.9f, half.Z * 2f);
        clearance.CarryableLayerMask = 1 << GameLayers.Carryable;
        clearance.RelocationPoints =
        [
            Child(bench, "Relocation point 1", new Vector3(-3.7f, 0.3f, -1.1f)),
            Child(bench, "Relocation point 2", new Vector3(-3.7f, 0.3f, 0.1f)),
            Child(bench, "Relocation point 3", new Vector3(-3.7f, 0.3f, 1.3f)),
        ];
        return clearance;
    }

    /// <summary>The workbench still under its tarp on a pallet, with a sign post: looking at it shows the name and price, Open buys the workshop.</summary>
    private static WoodProccessingStationOpenZone BuildForSale(FurnitureWorkshopStation station, Transform forSale, Material material, WorldAssets? assets)
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        b.Box(new Vector3(0f, 0.07f, 0f), new Vector3(1.1f, 0.07f, 0.7f), id, new Color(0.62f, 0.5f, 0.34f));
        b.Box(new Vector3(0f, 0.6f, 0f), new Vector3(0.95f, 0.46f, 0.55f), id, Tarp);
        b.Box(new Vector3(0f, 1.07f, 0f), new Vector3(0.98f, 0.02f, 0.58f), id, Color.Lerp(Tarp, Color.black, 0.2f));
        b.Box(new Vector3(-1.3f, 0.9f, 0.5f), new Vector3(0.05f, 0.9f, 0.05f), id, DarkTimber);
        b.Box(new Vector3(-1.3f, 1.75f, 0.5f), new Vector3(0.5f, 0.3f, 0.04f), id, SignBoard);
        b.Box(new Vector3(-1.3f, 1.78f, 0.55f), new Vector3(0.3f, 0.06f, 0.01f), id, DarkTimber); // a saw drawn on the board
        Render(forSale.gameObject, b.ToMesh("Furniture workshop for sale"), material, assets);
        forSale.gameObject.layer = GameLayers.Interactable;
        var collider = forSale.gameObject.AddComponent<BoxCollider>();
        collider.center = new Vector3(0f, 0.6f, 0f);
        collider.size = new Vector3(2.2f, 1.2f, 1.4f);
        var zone = forSale.gameObject.AddComponent<WoodProccessingStationOpenZone>();
        zone.Configure(InteractableTypes.OpenStation, collider, null);
        zone.Station = station;
        return zone;
    }

    private static Transform Child(Transform parent, string name, Vector3 local) => WoodProcessingStationsBuilder.Point(parent, name, local);

    private static void Render(GameObject go, Mesh? mesh, Material material, WorldAssets? assets)
    {
        if (mesh is null)
        {
            return;
        }

        assets?.Own(mesh);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    private static AudioClip Own(AudioClip clip, WorldAssets? assets)
    {
        assets?.Own(clip);
        return clip;
    }
}
