/*
 * Times a headless game frame while four processing stations run without a pause. Run sets up each
 * station through Build, then links its events into a loop: going idle calls Feed, which spawns
 * the next input, and a placed output calls Take, which removes the finished item. From then on
 * only stepping the host moves the work along. The item manager and its database have to be in
 * place before the first Feed, because Feed spawns through them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.WoodProccessing.WoodProcessingStationsBuilder;

namespace Calderwynfield.Bench;

/// <summary>
/// The four processing stations with their shipped balance and recipes, open, each cycling back to back: a fresh
/// input is thrown in as soon as the station is idle, and each finished item is taken out the moment it lands. Reports
/// the cost of one 60 fps frame, the bytes allocated per frame and the cycles finished, after a warm-up.
/// </summary>
internal static class StationCycleBenchmark
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Run uses one index for this array, Stations and WoodProcessingConfigs.Chain, so their orders
    /// must agree: Inputs[2] is fed to Stations[2], which gets its config and recipe from Chain[2].
    /// </summary>
    private static readonly CarryableId[] Inputs =
        [CarryableId.Log_Pine_Middle_Raw, CarryableId.Log_Pine_Middle_Debarked, CarryableId.Log_Pine_Rect_Beam, CarryableId.Log_Pine_Boards_Bundle];

    public static void Run(TextWriter o, int frames)
    {
        using var host = new HeadlessHost();
        GameLayers.Define();
        var managers = new GameObject("Carryables");
        managers.AddComponent<ContainerManager>();
        var manager = managers.AddComponent<CarryableManager>();
        manager.Database = CarryableAssets.LoadDatabase();
        host.Step(Frame);

        var finished = 0;
        var stations = new WoodProcessingStationBase[4];
        for (var i = 0; i < stations.Length; i++)
        {
            // Stations stand 6 units apart, at x = 0, 6, 12 and 18. A receiver zone reaches 1.4 to
            // each side, so neighbouring zones do not overlap.
            var station = Build(WoodProcessingStationsBuilder.Stations[i].Kind, WoodProcessingStationsBuilder.Stations[i].StationId, new Vector3(i * 6f, 0f, 0f), i);
            // A local of the loop body, so each idle handler keeps its own input; a lambda reading
            // Inputs[i] later would see the final value of i.
            var input = Inputs[i];
            station.OnOutputPlacedToStorage += (_, _) => Take(station);
            station.OnOutputPlacedAtExit += _ => Take(station);
            station.OnProcessingFinished += () => finished++;
            station.OnBecameIdle += () => Feed(manager, station, input);
            stations[i] = station;
            // The first input is fed by hand once the handlers are attached; later ones come from
            // OnBecameIdle.
            Feed(manager, station, input);
        }

        host.RunFor(5.0, Frame);
        var finishedBefore = finished;
        // Created before the byte counter is read, so the array itself stays out of the per-frame
        // figure.
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var f = 0; f < frames; f++)
        {
            var sw = Stopwatch.StartNew();
            host.Step(Frame);
            times[f] = sw.Elapsed.TotalMilliseconds;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // With 600 frames the sorted times give the median at index 300, p95 at 570 and the
        // maximum at 599; frames must be at least 1. Math.Max keeps the per-cycle figure finite
        // when no cycle finished.
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  four stations cycling back to back, {frames} frames, {finished - finishedBefore} cycles finished: " +
            $"frame median {times[frames / 2]:F3} ms, p95 {times[(int)(frames * 0.95)]:F3} ms, max {times[^1]:F3} ms; " +
            $"{allocated / (double)frames:F0} bytes allocated per frame ({allocated / (double)Math.Max(1, finished - finishedBefore):F0} per cycle), " +
            $"{GC.CollectionCount(0) - gcBefore} gen-0 collections"));
    }

    /// <summary>A fresh input thrown straight into the station (the receiver zone's acceptance).</summary>
    private static void Feed(CarryableManager manager, WoodProcessingStationBase station, CarryableId input)
    {
        // Checked before spawning, so a busy station does not cost an item that would only be
        // thrown away.
        if (station.IsBusy)
        {
            return;
        }

        var item = manager.Spawn(input, station.InputContainer!.transform.position, Quaternion.Identity)!;
        if (!station.TryAcceptIncomingCarryable(item, true))
        {
            CarryableManager.Consume(item);
        }
    }

    /// <summary>The player takes the finished item away at once.</summary>
    private static void Take(WoodProcessingStationBase station)
    {
        // Both output events lead here, so both places are tried, and a place with nothing to give
        // is skipped.
        if (station.TryTakeFromStorage(out var stored))
        {
            CarryableManager.Consume(stored);
        }

        if (station.TryTakeOutput(out var atExit))
        {
            CarryableManager.Consume(atExit);
        }
    }

    private static WoodProcessingStationBase Build(Type kind, string id, Vector3 at, int index)
    {
        var go = new GameObject(id);
        // Stays inactive until the references below are set, so activation finds a fully wired
        // station; the opened state is applied only after that.
        go.SetActive(false);
        go.transform.position = at;
        var station = (WoodProcessingStationBase)go.AddComponent(kind);
        var (config, recipe) = WoodProcessingConfigs.Chain[index];
        station.StationId = id;
        station.Config = config.Load();
        station.Recipe = recipe.Load();
        station.MappingDatabase = CarryableAssets.Mapping;
        station.WorkingModel = Point(go.transform, "Model", Vector3.Zero).gameObject;
        station.OpenModel = Point(go.transform, "For sale", Vector3.Zero).gameObject;
        station.ProcessorEntryPoint = Point(go.transform, "Processor entry", new Vector3(0f, 1.45f, 0.9f));
        station.OutputPoint = Point(go.transform, "Output point", new Vector3(0f, 1.45f, -0.9f));
        station.InputContainer = Container<StationInputContainer>(go.transform, id + "_input", new Vector3(0f, 1.45f, 1.3f));
        station.OutputContainer = Container<StationOutputContainer>(go.transform, id + "_output", new Vector3(-1.2f, 1.35f, -1.5f));
        station.StorageContainer = Container<StationStorageContainer>(go.transform, id + "_storage",
            new Vector3(0f, 0.25f, -1.6f), new Vector3(0.8f, 0.25f, -1.6f), new Vector3(1.6f, 0.25f, -1.6f));
        var zone = Point(go.transform, "Receiver zone", new Vector3(0f, 0.9f, 2.1f));
        var trigger = zone.gameObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Centred at z = 2.1, the box spans z 1.2 to 3.0 and y 0 to 1.8, which includes the input
        // container's point.
        trigger.size = new Vector3(2.8f, 1.8f, 1.8f);
        station.ReceiverZone = zone.gameObject.AddComponent<StationReceiverZone>();
        station.ReceiverZone.Station = station;
        go.SetActive(true);
        station.ApplyOpenedState(true, false);
        return station;
    }
}
