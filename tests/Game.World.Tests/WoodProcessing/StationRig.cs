/*
 * Builds a single processing station in an otherwise empty scene, so tests can run it without
 * booting the game. Build attaches config, recipe, models, containers, points and receiver zone to
 * an inactive object, wakes it and opens it on request. Throw then feeds it an item the way a
 * player's drop would, which needs a carryable manager in the scene.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Foundation;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>
/// A processing station of a given kind at the origin with its shipped balance (detailed logs on) and recipe:
/// processor entry (0, 1, 1), output point (0, 1, −1), storage slots at (i, 1, 0), the exit slot at (0, 1, 0), the
/// receiver zone 2 m in front, and a working and a for-sale model with one collider each.
/// </summary>
internal static class StationRig
{
    public static readonly Vector3 Entry = new(0f, 1f, 1f);

    public static readonly Vector3 Exit = new(0f, 1f, -1f);

    public static T Build<T>(string id, bool opened = true, int storageSlots = 3, Action<T>? setup = null) where T : WoodProcessingStationBase, new()
    {
        var root = new GameObject(id);
        root.SetActive(false);
        var station = root.AddComponent<T>();
        // Finds the station and recipe files at the index that T has in the builder's station
        // list. A kind missing from that list gives −1 and falls back to the first pair.
        var (stationFile, recipeFile) = WoodProcessingConfigs.Chain[Array.FindIndex(WoodProcessingStationsBuilder.Stations, s => s.Kind == typeof(T)) is var i and >= 0 ? i : 0];
        station.StationId = id;
        station.Config = stationFile.Load();
        station.Config.EnableDebugLogs = true;
        station.Recipe = recipeFile.Load();
        station.MappingDatabase = CarryableAssets.Mapping;
        station.WorkingModel = Model(root.transform, "Working");
        station.OpenModel = Model(root.transform, "For sale");
        // Input and output hold one item each; only the storage size is left to the caller.
        station.InputContainer = TestContainers.Container<StationInputContainer>(id + "_input", 1);
        station.OutputContainer = TestContainers.Container<StationOutputContainer>(id + "_output", 1);
        station.StorageContainer = TestContainers.Container<StationStorageContainer>(id + "_storage", storageSlots);
        station.ProcessorEntryPoint = Point(root.transform, "entry", Entry);
        station.OutputPoint = Point(root.transform, "exit", Exit);
        var zone = new GameObject("zone");
        zone.transform.SetParent(root.transform, false);
        zone.transform.localPosition = new Vector3(0f, 0.5f, 2f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 1f, 2f);
        zone.AddComponent<StationReceiverZone>();
        // Runs after the defaults and before waking, so a test can replace any of them in time.
        setup?.Invoke(station);
        root.SetActive(true);
        if (opened)
        {
            // Only after waking. With opened false this is skipped, and the station stays closed
            // until a test loads a record.
            station.ApplyOpenedState(true, false);
        }

        return station;
    }

    /// <summary>Drops an item into the station's receiver zone.</summary>
    public static Carryable Throw(WoodProcessingStationBase station, CarryableId id)
    {
        // Spawned 1 m above the zone's centre. Without a CarryableManager instance this line
        // throws.
        var item = CarryableManager.Instance!.Spawn(id, station.ReceiverZone!.transform.position + new Vector3(0f, 1f, 0f), Quaternion.Identity)!;
        item.OnDropped(Vector3.Zero, Vector3.Zero);
        return item;
    }

    private static GameObject Model(Transform parent, string name)
    {
        var model = new GameObject(name);
        model.transform.SetParent(parent, false);
        // The collider sits 5 m below the station, clear of the zone and of the path the items
        // take.
        model.AddComponent<BoxCollider>().center = new Vector3(0f, -5f, 0f);
        return model;
    }

    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var point = new GameObject(name).transform;
        point.SetParent(parent, false);
        point.localPosition = local;
        return point;
    }
}
