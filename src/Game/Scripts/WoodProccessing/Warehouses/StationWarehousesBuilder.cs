using System.Numerics;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Puts a warehouse on the site in front of each processing station: a closed preview (a marked-out pallet place
/// with a sign) that is the unlock point, and the opened look (a pallet with end posts) with the stack of items on
/// it, the drop zone above it and the Put point. The stack grows upward, each item lying along the warehouse's Z
/// axis, the way the station takes its input.
/// </summary>
public static class StationWarehousesBuilder
{
    /// <summary>Half size of the drop zone's trigger and its centre in the warehouse's space.</summary>
    public static readonly Vector3 ReceiverZoneHalfSize = new(1.2f, 1.1f, 1.5f);

    public static readonly Vector3 ReceiverZoneCentre = new(0f, 1.1f, 0f);

    /// <summary>Where the stack starts in the warehouse's space: on top of the pallet.</summary>
    public static readonly Vector3 StackRootPosition = new(0f, 0.2f, 0f);

    /// <summary>Where an item the station cannot take is put down: beside the pallet.</summary>
    public static readonly Vector3 FallbackPosition = new(1.9f, 0.4f, 0f);

    /// <summary>The warehouse id of a station's warehouse.</summary>
    public static string WarehouseId(string stationId) => "warehouse_" + stationId;

    public static IReadOnlyList<StationWarehouse> Build(BuiltWorld world, IReadOnlyList<WoodProcessingStationBase> stations)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(stations);
        GameLayers.Define();
        var assets = world.Root.GetComponent<WorldAssets>()!;
        var root = new GameObject("Station warehouses");
        root.transform.SetParent(world.Root.transform, false);
        var material = assets.Own(new Material(Shader.Find(Shader.VertexLitName)!) { name = "Station warehouse" });
        var opened = OpenedBody() is { } openedMesh ? assets.Own(openedMesh) : null;
        var preview = PreviewBody() is { } previewMesh ? assets.Own(previewMesh) : null;
        var built = new List<StationWarehouse>();
        for (var i = 0; i < stations.Count && i < WoodProcessingStationsBuilder.Stations.Length; i++)
        {
            var siteName = WorldSiteNames.StationWarehouse(WoodProcessingStationsBuilder.Stations[i].Site);
            if (world.Layout.Sites.FirstOrDefault(s => s.Name == siteName) is not { } site)
            {
                continue;
            }

            built.Add(BuildWarehouse(root.transform, site, stations[i], WoodProcessingConfigs.Warehouses[i].Asset, opened, preview, material));
        }

        return built;
    }

    private static StationWarehouse BuildWarehouse(Transform parent, WorldSite site, WoodProcessingStationBase station, StationWarehouseConfig config,
        Mesh? openedMesh, Mesh? previewMesh, Material material)
    {
        var go = new GameObject(site.Name) { layer = GameLayers.Interactable };
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);

        var closedPreview = Child(go.transform, "Closed preview", Vector3.Zero);
        Show(closedPreview, previewMesh, material);
        var unlockCollider = go.AddComponent<BoxCollider>();
        unlockCollider.size = new Vector3(2.3f, 1.2f, 2.9f);
        unlockCollider.center = new Vector3(0f, 0.6f, 0f);

        var openedLook = Child(go.transform, "Opened", Vector3.Zero);
        Show(openedLook, openedMesh, material);
        var pallet = openedLook.AddComponent<BoxCollider>();
        pallet.size = new Vector3(2f, 0.2f, 2.8f);
        pallet.center = new Vector3(0f, 0.1f, 0f);

        var stackObject = Child(openedLook.transform, "Stack", StackRootPosition);
        stackObject.transform.localRotation = Quaternion.Euler(0f, 0f, 90f); // the stack grows along its local X: up
        var container = stackObject.AddComponent<StationWarehouseContainer>();
        container.ContainerId = WarehouseId(station.StationId ?? site.Name) + "_stack";
        container.ItemLocalRotation = new Vector3(0f, 0f, -90f); // items lie as the warehouse faces, along its Z
        container.Configure(config);

        var zone = Child(go.transform, "Drop zone", ReceiverZoneCentre);
        zone.layer = GameLayers.IgnoreRaycast;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = ReceiverZoneHalfSize * 2f;
        var receiver = zone.AddComponent<StationWarehouseReceiverZone>();

        // The Put point wraps the pallet, so the look rays meet it before the pallet or a stacked item.
        var put = Child(go.transform, "Put point", new Vector3(0f, 0.7f, 0f));
        put.layer = GameLayers.Interactable;
        var putTrigger = put.AddComponent<BoxCollider>();
        putTrigger.isTrigger = true;
        putTrigger.size = new Vector3(2.2f, 1.4f, 3f);
        var placement = put.AddComponent<CarryablePlacementInteractable>();

        var warehouse = go.AddComponent<StationWarehouse>();
        warehouse.WarehouseId = WarehouseId(station.StationId ?? site.Name);
        warehouse.Station = station;
        warehouse.Config = config;
        warehouse.Container = container;
        warehouse.ReceiverZone = receiver;
        warehouse.StationInputVisualTarget = station.InputContainer?.Slots.FirstOrDefault();
        warehouse.FallbackPoint = Child(go.transform, "Fallback point", FallbackPosition).transform;
        receiver.Warehouse = warehouse;
        placement.PlacementTargetBehaviour = warehouse;

        var unlock = go.AddComponent<StationWarehouseUnlockController>();
        unlock.Configure(Player.InteractableTypes.OpenStation, unlockCollider, null);
        unlock.Warehouse = warehouse;

        var presentation = go.AddComponent<StationWarehousePresentation>();
        presentation.ClosedPreview = closedPreview;
        presentation.OpenedWarehouse = openedLook;
        presentation.ReceiverZone = receiver;
        presentation.PlacementInteractable = placement;
        presentation.UnlockController = unlock;
        warehouse.Presentation = presentation;

        go.SetActive(true); // created closed and hidden; the save and the station decide what shows
        return warehouse;
    }

    private static GameObject Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go;
    }

    private static void Show(GameObject go, Mesh? mesh, Material material)
    {
        if (mesh is null)
        {
            return;
        }

        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>A pallet of planks on runners with a post at each end.</summary>
    private static Mesh? OpenedBody()
    {
        var id = Quaternion.Identity;
        var wood = new Color(0.62f, 0.5f, 0.34f);
        var dark = new Color(0.42f, 0.32f, 0.2f);
        var steel = new Color(0.32f, 0.33f, 0.36f);
        var b = new ColoredMeshBuilder();
        for (var x = -0.8f; x <= 0.81f; x += 0.8f)
        {
            b.Box(new Vector3(x, 0.06f, 0f), new Vector3(0.08f, 0.06f, 1.4f), id, dark);
        }

        for (var z = -1.25f; z <= 1.26f; z += 0.5f)
        {
            b.Box(new Vector3(0f, 0.16f, z), new Vector3(1f, 0.04f, 0.2f), id, wood);
        }

        foreach (var x in new[] { -1f, 1f })
        {
            foreach (var z in new[] { -1.3f, 1.3f })
            {
                b.Box(new Vector3(x, 0.75f, z), new Vector3(0.05f, 0.6f, 0.05f), id, steel);
            }
        }

        return b.ToMesh("Station warehouse");
    }

    /// <summary>The pallet's place marked out on the ground, with a sign post at its front corner.</summary>
    private static Mesh? PreviewBody()
    {
        var id = Quaternion.Identity;
        var paint = new Color(0.85f, 0.72f, 0.3f);
        var b = new ColoredMeshBuilder();
        b.Box(new Vector3(0f, 0.02f, 1.4f), new Vector3(1.05f, 0.02f, 0.05f), id, paint);
        b.Box(new Vector3(0f, 0.02f, -1.4f), new Vector3(1.05f, 0.02f, 0.05f), id, paint);
        b.Box(new Vector3(1f, 0.02f, 0f), new Vector3(0.05f, 0.02f, 1.4f), id, paint);
        b.Box(new Vector3(-1f, 0.02f, 0f), new Vector3(0.05f, 0.02f, 1.4f), id, paint);
        b.Box(new Vector3(0.9f, 0.55f, 1.3f), new Vector3(0.04f, 0.55f, 0.04f), id, new Color(0.4f, 0.3f, 0.2f));
        b.Box(new Vector3(0.9f, 1.2f, 1.3f), new Vector3(0.4f, 0.25f, 0.03f), id, paint);
        b.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.9f, 0.1f, 1.3f), id, new Color(0.55f, 0.5f, 0.42f, 1f));
        return b.ToMesh("Station warehouse for sale");
    }
}
