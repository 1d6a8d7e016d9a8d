using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.TimberTruck;
using Calderwynfield.Game.Tests.WoodProcessing;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>
/// The special-order services over a test map with the timber truck (shipped pricing, items from the shipped
/// templates on a flat ground), processing stations built as the tests ask, and trees made of log segments.
/// </summary>
internal sealed class SpecialOrderRig
{
    private int _stationCount;

    public SpecialOrderRig(HeadlessHost host)
    {
        Truck = new TruckRig(host);
        var go = new GameObject("Special orders");
        go.SetActive(false);
        Progress = go.AddComponent<SpecialOrdersProgressService>();
        Processing = go.AddComponent<SpecialOrderProcessingAvailabilityService>();
        Processing.Stations = [];
        Projection = go.AddComponent<SpecialOrderProductionProjectionService>();
        Projection.ProcessingAvailabilityService = Processing;
        Projection.Stations = [];
        Availability = go.AddComponent<SpecialOrderResourceAvailabilityService>();
        Availability.ProcessingAvailabilityService = Processing;
        Availability.ProductionProjectionService = Projection;
        Availability.TimberTrucks = [Truck.Container];
        Availability.Trees = [];
        Generator = go.AddComponent<SpecialOrderGenerator>();
        Generator.Config = AssetDatabase.Create<SpecialOrdersConfig>("orders" + Guid.NewGuid().ToString("N"));
        Generator.ProgressService = Progress;
        Generator.AvailabilityService = Availability;
        Generator.MappingDatabase = CarryableAssets.Mapping;
        Generator.CarryableDatabase = Truck.Carry.Database;
        Generator.PricingService = Truck.Container.PricingService;
        go.SetActive(true);
    }

    public TruckRig Truck { get; }

    public SpecialOrdersProgressService Progress { get; }

    public SpecialOrderProcessingAvailabilityService Processing { get; }

    public SpecialOrderProductionProjectionService Projection { get; }

    public SpecialOrderResourceAvailabilityService Availability { get; }

    public SpecialOrderGenerator Generator { get; }

    public SpecialOrdersConfig Config => Generator.Config!;

    /// <summary>Stations with the shipped balance and recipe of their kind, listed in the given order; opened unless told.</summary>
    public void SetStations(params (Type Kind, bool Opened)[] stations)
    {
        var built = new List<WoodProcessingStationBase?>();
        foreach (var (kind, opened) in stations)
        {
            var id = "station" + _stationCount++;
            built.Add(kind == typeof(DebarkingStation) ? StationRig.Build<DebarkingStation>(id, opened)
                : kind == typeof(RectangleBeamStation) ? StationRig.Build<RectangleBeamStation>(id, opened)
                : kind == typeof(BoardProductionStation) ? StationRig.Build<BoardProductionStation>(id, opened)
                : StationRig.Build<BoardPolishingStation>(id, opened));
            built[^1]!.Config!.EnableDebugLogs = false;
        }

        Processing.Stations = [.. built];
        Projection.Stations = [.. built];
    }

    /// <summary>Wood items lying on the ground far from the truck and the stations.</summary>
    public List<Carryable> Lay(CarryableId id, int count)
    {
        var items = new List<Carryable>();
        for (var i = 0; i < count; i++)
        {
            items.Add(Truck.Carry.Spawn(id, new Vector3(40f + i, 0.5f, 40f)));
        }

        return items;
    }

    /// <summary>
    /// One template only: a tutorial-like order for two middle raw pine logs in <paramref name="seconds"/>, and a
    /// runtime service on this rig's config, progress and generator (enabled).
    /// </summary>
    public SpecialOrdersRuntimeService OnePineLineRuntime(int seconds)
    {
        Config.Templates =
        [
            AssetDatabase.Create<SpecialOrderTemplateConfig>("pine" + Guid.NewGuid().ToString("N"), t =>
            {
                (t.IsTutorialLike, t.MaxSuccessfulOrdersCount) = (true, 100); // the first order is always a tutorial one
                t.AllowedWoodTypes = [WoodType.Pine];
                t.AllowedSizeCategories = [CarryableSizeCategory.Middle];
                t.AllowedProcessingStages = [WoodProcessingStage.RawLog];
                (t.MinItemsPerLine, t.MaxItemsPerLine) = (2, 2);
                t.CompletionTimeSeconds = seconds;
            }),
        ];
        var go = new GameObject("Runtime");
        go.SetActive(false);
        var runtime = go.AddComponent<SpecialOrdersRuntimeService>();
        runtime.Config = Config;
        runtime.ProgressService = Progress;
        runtime.Generator = Generator;
        go.SetActive(true);
        return runtime;
    }

    /// <summary>A standing tree (no chop controller) whose trunk holds logs of these items, each a carryable that is off while attached.</summary>
    public static TreeSaveStateProvider Tree(string name, params CarryableConfig[] logs)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.transform.position = new Vector3(-40f, 0f, -40f);
        var provider = root.AddComponent<TreeSaveStateProvider>();
        provider.Setup(name, null, null, null, null, null);
        provider.LogWarnings = false;
        var trunk = new GameObject("Trunk");
        trunk.transform.SetParent(root.transform, false);
        trunk.SetActive(false); // the lying trunk waits, inactive, until the tree falls
        for (var i = 0; i < logs.Length; i++)
        {
            var log = new GameObject("Log " + i);
            log.transform.SetParent(trunk.transform, false);
            var carryable = log.AddComponent<Carryable>();
            carryable.Config = logs[i];
            log.AddComponent<FallenTrunkLogSegment>().Setup(new FallenTrunkLogSegment.Parts { LogId = name + "_log_" + i, Carryable = carryable });
        }

        root.SetActive(true);
        return provider;
    }

    public static CarryableConfig Item(CarryableId id) => CarryableAssets.GetItemConfig(id);
}
