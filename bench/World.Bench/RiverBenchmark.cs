/*
 * Measures what a river scene costs per frame in time and main-thread allocations, without a
 * window. Run passes three cases to Measure, each as a setup action and an optional action per
 * frame, and prints the returned figures through Report. Measure creates a new host and a new Rig
 * for each case, so nothing placed by one case is left for the next. The Rig builds the ground,
 * managers, storage and flow controller, and supplies the logs that the cases put into the water
 * or the storage.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.River;

namespace Calderwynfield.Bench;

/// <summary>
/// The river's cost per frame on the headless host: an empty frame of the same scene, 100 logs floating down a long
/// river, and a storage holding 200 items while one is taken and one arrives from the water each second. Each
/// reports the median and 95th percentile frame time and the bytes allocated per frame on the main thread.
/// </summary>
internal static class RiverBenchmark
{
    private const float Frame = 1f / 60f;

    public static void Run(int seconds, TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"River: {seconds} s of play at 60 fps per case, after one second of warm-up"));
        Report(o, "empty scene (river built, nothing in it)", Measure(seconds, (_, _) => { }, null));
        Report(o, "100 logs floating", Measure(seconds, (rig, _) =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Ten logs per row, 0.8 m apart. The integer division comes before the scaling, so
                // log 37 lies at x = 5.6 and z = 2.4.
                var log = rig.Log(new Vector3(i % 10 * 0.8f, 1f, i / 10 * 0.8f));
                rig.Flow.TryCapture(log);
            }
        }, null));
        Report(o, "storage of 200, one taken and one arriving each second", Measure(seconds, (rig, _) =>
        {
            for (var i = 0; i < 200; i++)
            {
                rig.Storage.TryAddToQueue(rig.Log(new Vector3(i % 20, 0.3f, -5f - i / 20)));
            }
        }, (rig, frame) =>
        {
            // True on frames 0, 60, 120 and so on, so a run of 10 s makes ten exchanges. The log
            // taken from slot 0 is moved and queued again instead of a new one being spawned,
            // which keeps spawning out of the measured frames.
            if (frame % 60 != 0)
            {
                return;
            }

            var first = rig.Storage.GetItemInSlot(0);
            rig.Storage.Remove(first);
            first?.DisableWorldPhysics();
            if (first is not null)
            {
                first.transform.position = new Vector3(0f, 1f, 40f);
                rig.Storage.TryAddToQueue(first, true);
            }
        }));
    }

    /// <summary>
    /// Needs at least one second: with no frames the sorted list would be empty and reading the
    /// median would throw.
    /// </summary>
    private static (double Median, double P95, double Bytes) Measure(int seconds, Action<Rig, int> setup, Action<Rig, int>? perFrame)
    {
        using var host = new HeadlessHost();
        Rig? rig = null;
        SceneManager.RegisterScene(0, "River benchmark", _ => rig = new Rig());
        SceneManager.LoadScene(0);
        // The scene callback assigns rig, so the scene must be loaded and stepped before setup
        // uses it. The 60 frames after setup are the uncounted warm-up.
        host.StepFrames(2, Frame);
        setup(rig!, 0);
        host.StepFrames(60, Frame);
        var frames = seconds * 60;
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        long bytes = 0;
        for (var f = 0; f < frames; f++)
        {
            // Read before perFrame runs, so a case's own work counts in both its time and its
            // bytes. The list of times has its full capacity from the start and does not grow
            // during the run.
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            perFrame?.Invoke(rig!, f);
            host.Step(Frame);
            times.Add(clock.Elapsed.TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        times.Sort();
        // With 600 frames these are the sorted entries 300 and 570; for an even count the median
        // is the upper of the two middle values.
        return (times[times.Count / 2], times[(int)(times.Count * 0.95)], bytes / (double)frames);
    }

    private static void Report(TextWriter o, string name, (double Median, double P95, double Bytes) r) =>
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-56} median {r.Median,7:F3} ms, p95 {r.P95,7:F3} ms, {r.Bytes,9:F0} B allocated per frame"));

    /// <summary>Flat ground, the carryables' registries, a river along +X whose storage (four slots) stands far downstream.</summary>
    private sealed class Rig
    {
        public Rig()
        {
            GameLayers.Define();
            var managers = new GameObject("Carryables");
            managers.AddComponent<ContainerManager>();
            Manager = managers.AddComponent<CarryableManager>();
            Manager.Database = CarryableAssets.LoadDatabase();
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
            var config = AssetDatabase.Create<RiverSystemConfig>("RiverBench", cfg => cfg.FlowDirection = Vector3.UnitX);
            var root = new GameObject("River");
            // The root stays inactive while the storage and the flow controller are added and
            // wired, so that they become active only at the end, with their config, slots and
            // references already set.
            root.SetActive(false);
            var storageObject = new GameObject("Storage");
            storageObject.transform.SetParent(root.transform, false);
            var approach = new GameObject("Approach").transform;
            approach.SetParent(storageObject.transform, false);
            // The flow runs along +X, so a floating log would have to drift 100 km to get here.
            // The visual slots stand near the origin instead, at x = 0 to 3.6 and z = 20.
            approach.position = new Vector3(100000f, 0f, 0f);
            var slots = new Transform?[4];
            for (var i = 0; i < slots.Length; i++)
            {
                slots[i] = new GameObject("Slot").transform;
                slots[i]!.SetParent(storageObject.transform, false);
                slots[i]!.position = new Vector3(i * 1.2f, 0.3f, 20f);
            }

            Storage = storageObject.AddComponent<RiverStorageContainer>();
            Storage.ContainerId = "river.bench";
            Storage.Config = config;
            Storage.ApproachPoint = approach;
            Storage.VisualSlots = slots;
            Storage.LogRotationTransitions = false;
            Flow = root.AddComponent<RiverFlowController>();
            Flow.Config = config;
            Flow.StorageContainer = Storage;
            root.SetActive(true);
        }

        public CarryableManager Manager { get; }

        public RiverStorageContainer Storage { get; }

        public RiverFlowController Flow { get; }

        public Carryable Log(Vector3 at)
        {
            var log = Manager.Spawn(CarryableId.Log_Pine_Middle_Raw, at, Quaternion.Identity)!;
            log.DisableWorldPhysics();
            return log;
        }
    }
}
