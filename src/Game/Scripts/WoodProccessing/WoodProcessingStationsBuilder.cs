using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Puts the four processing stations on their sites in the processing yard: a machine body of plain boxes, the
/// receiver zone in front (the station's +Z, toward the yard's middle), the input slot and processor entry at the
/// front, the exit slot and output point at the back-left, and three storage slots along the back, with the open
/// zone, the Put point and the upgrade stand. Every station starts closed.
/// </summary>
public static class WoodProcessingStationsBuilder
{
    /// <summary>Site, station id and kind of each station, in chain order.</summary>
    public static readonly (string Site, string StationId, Type Kind)[] Stations =
    [
        (WorldSiteNames.ProcessingStationDebarking, "station_debarking", typeof(DebarkingStation)),
        (WorldSiteNames.ProcessingStationRectangleBeam, "station_rectangle_beam", typeof(RectangleBeamStation)),
        (WorldSiteNames.ProcessingStationBoardProduction, "station_board_production", typeof(BoardProductionStation)),
        (WorldSiteNames.ProcessingStationBoardPolishing, "station_board_polishing", typeof(BoardPolishingStation)),
    ];

    /// <summary>Half size of the receiver zone's trigger and its centre in the station's space.</summary>
    public static readonly Vector3 ReceiverZoneHalfSize = new(1.4f, 0.9f, 0.9f);

    public static readonly Vector3 ReceiverZoneCentre = new(0f, 0.9f, 2.1f);

    public static IReadOnlyList<WoodProcessingStationBase> Build(BuiltWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Define();
        var assets = world.Root.GetComponent<WorldAssets>()!;
        var root = new GameObject("Processing stations");
        root.transform.SetParent(world.Root.transform, false);
        var material = assets.Own(new Material(Shader.Find(Shader.VertexLitName)!) { name = "Processing station" });
        var built = new List<WoodProcessingStationBase>();
        for (var i = 0; i < Stations.Length; i++)
        {
            var (siteName, stationId, kind) = Stations[i];
            var (stationFile, recipeFile) = WoodProcessingConfigs.Chain[i];
            var required = i > 0 ? built[i - 1] : null; // each station is offered once the one before it in the chain is open
            built.Add(BuildStation(root.transform, world.Layout.Get(siteName), stationId, kind, stationFile.Asset, recipeFile.Asset, assets, material, i, required));
        }

        return built;
    }

    private static WoodProcessingStationBase BuildStation(Transform parent, WorldSite site, string stationId, Type kind,
        WoodProcessingStationConfig config, WoodProcessingRecipeConfig recipe, WorldAssets assets, Material material, int index,
        WoodProcessingStationBase? required)
    {
        var go = new GameObject(site.Name);
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);

        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        if (Body(index) is { } mesh)
        {
            assets.Own(mesh);
            model.AddComponent<MeshFilter>().sharedMesh = mesh;
            model.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        var body = model.AddComponent<BoxCollider>();
        body.size = new Vector3(3.2f, 1.2f, 2.2f);
        body.center = new Vector3(0f, 0.6f, 0f);

        var forSale = new GameObject("For sale");
        forSale.transform.SetParent(go.transform, false);
        if (ForSaleBody(index) is { } forSaleMesh)
        {
            assets.Own(forSaleMesh);
            forSale.AddComponent<MeshFilter>().sharedMesh = forSaleMesh;
            forSale.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        var crate = forSale.AddComponent<BoxCollider>();
        crate.size = new Vector3(2.4f, 1.4f, 1.8f);
        crate.center = new Vector3(0f, 0.7f, 0f);

        var station = (WoodProcessingStationBase)go.AddComponent(kind);
        station.RequiredOpenedStation = required;
        station.OpenModel = forSale;
        station.StationId = stationId;
        station.Config = config;
        station.Recipe = recipe;
        station.MappingDatabase = CarryableAssets.Mapping;
        station.WorkingModel = model;
        station.ProcessorEntryPoint = Point(go.transform, "Processor entry", new Vector3(0f, 1.45f, 0.9f));
        station.OutputPoint = Point(go.transform, "Output point", new Vector3(0f, 1.45f, -0.9f));
        station.InputContainer = Container<StationInputContainer>(go.transform, stationId + "_input", new Vector3(0f, 1.45f, 1.3f));
        station.OutputContainer = Container<StationOutputContainer>(go.transform, stationId + "_output", new Vector3(-1.2f, 1.35f, -1.5f));
        station.StorageContainer = Container<StationStorageContainer>(go.transform, stationId + "_storage",
            new Vector3(0f, 0.25f, -1.6f), new Vector3(0.8f, 0.25f, -1.6f), new Vector3(1.6f, 0.25f, -1.6f));

        var hint = new GameObject("Empty input hint");
        hint.transform.SetParent(go.transform, false);
        hint.transform.localPosition = new Vector3(0f, 1.3f, 1.3f);
        station.InputContainer.EmptyInputHint = hint;
        StationInteractionsBuilder.Build(station, forSale, model, assets, material);

        var zone = new GameObject("Receiver zone");
        zone.transform.SetParent(go.transform, false);
        zone.transform.localPosition = ReceiverZoneCentre;
        zone.layer = GameLayers.IgnoreRaycast; // the look rays pass through to the Put point and the items inside
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = ReceiverZoneHalfSize * 2f;
        station.ReceiverZone = zone.AddComponent<StationReceiverZone>();
        station.ReceiverZone.Station = station;

        StationPresentationBuilder.Build(station, model.transform, StationPresentationBuilder.SharedConveyorMaterial(assets), material, assets);
        go.SetActive(true); // created closed; the save decides whether it is open
        return station;
    }

    /// <summary>An empty child of <paramref name="station"/> at a local position (points, slots, zones).</summary>
    internal static Transform Point(Transform station, string name, Vector3 local)
    {
        var point = new GameObject(name).transform;
        point.SetParent(station, false);
        point.localPosition = local;
        return point;
    }

    /// <summary>A station container of kind <typeparamref name="T"/> with one slot at each local position.</summary>
    internal static T Container<T>(Transform station, string containerId, params Vector3[] slots) where T : CarryableContainer, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        go.transform.SetParent(station, false);
        var container = go.AddComponent<T>();
        container.ContainerId = containerId;
        container.Slots = slots.Select((local, i) => Point(go.transform, "Slot " + i, local)).ToArray();
        go.SetActive(true);
        return container;
    }

    /// <summary>The machine still under its tarp on a pallet, with a post carrying a board in the kind's colour.</summary>
    private static Mesh? ForSaleBody(int index)
    {
        Color[] boards = [new(0.55f, 0.4f, 0.25f), new(0.45f, 0.5f, 0.35f), new(0.35f, 0.45f, 0.55f), new(0.6f, 0.5f, 0.3f)];
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        b.Box(new Vector3(0f, 0.08f, 0f), new Vector3(1.25f, 0.08f, 0.95f), id, new Color(0.62f, 0.5f, 0.34f));
        b.Box(new Vector3(0f, 0.75f, 0f), new Vector3(1.1f, 0.6f, 0.8f), id, new Color(0.25f, 0.42f, 0.3f));
        b.Box(new Vector3(1.45f, 0.9f, 0.9f), new Vector3(0.05f, 0.9f, 0.05f), id, new Color(0.4f, 0.3f, 0.2f));
        b.Box(new Vector3(1.45f, 1.75f, 0.9f), new Vector3(0.45f, 0.3f, 0.04f), id, boards[index % boards.Length]);
        return b.ToMesh("Processing station for sale " + index);
    }

    /// <summary>A machine table with a hood; each kind gets its own hood colour.</summary>
    private static Mesh? Body(int index)
    {
        Color[] hoods = [new(0.55f, 0.4f, 0.25f), new(0.45f, 0.5f, 0.35f), new(0.35f, 0.45f, 0.55f), new(0.6f, 0.5f, 0.3f)];
        var frame = new Color(0.3f, 0.31f, 0.33f);
        var table = new Color(0.5f, 0.5f, 0.5f);
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        b.Box(new Vector3(0f, 0.55f, 0f), new Vector3(1.6f, 0.65f, 1.1f), id, frame);
        b.Box(new Vector3(0f, 1.22f, 0f), new Vector3(0.5f, 0.02f, 1.3f), id, table);
        b.Box(new Vector3(0f, 1.75f, 0f), new Vector3(0.7f, 0.45f, 0.35f), id, hoods[index % hoods.Length]);
        b.Box(new Vector3(0.8f, 0.1f, -1.6f), new Vector3(1.1f, 0.1f, 0.35f), id, table);
        return b.ToMesh("Processing station " + index);
    }
}
