using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;

namespace Calderwynfield.Bench;

/// <summary>
/// The bridge's deliveries on the headless host: 40 logs flying to the accept point at once. One case keeps them in
/// the air (a long flight) to measure the steady frame; the other throws 40 at the shipped 0.35 s flight again and
/// again, so its frames hold the starts, the flights, the commits and the items taken out. Each reports the median
/// and 95th percentile frame time and the bytes allocated per frame on the main thread, beside an empty frame.
/// </summary>
internal static class BridgeDeliveryBenchmark
{
    private const float Frame = 1f / 60f;
    private const int Items = 40;

    public static void Run(int seconds, TextWriter o)
    {
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bridge deliveries: {seconds} s of play at 60 fps per case, after one second of warm-up"));
        Report(o, "empty scene (bridge and consumer, nothing flying)", Measure(seconds, 0f, null));
        Report(o, $"{Items} logs in the air (a flight longer than the case)", Measure(seconds, seconds + 5f, null));
        var rounds = 0;
        var result = Measure(seconds, 0.35f, (rig, frame) =>
        {
            if (frame % 30 == 0)
            {
                rig.Throw();
                rounds++;
            }
        });
        Report(o, $"{Items} logs delivered every half second (0.35 s flights)", result);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {rounds} rounds, {rounds * Items} logs counted: {Rig.Delivered} units"));
    }

    private static (double Median, double P95, double Bytes) Measure(int seconds, float flight, Action<Rig, int>? perFrame)
    {
        using var host = new HeadlessHost();
        Rig? rig = null;
        SceneManager.RegisterScene(0, "Bridge benchmark", _ => rig = new Rig(flight));
        SceneManager.LoadScene(0);
        host.StepFrames(2, Frame);
        if (flight > 0f && perFrame is null)
        {
            rig!.Throw();
        }

        host.StepFrames(60, Frame);
        var frames = seconds * 60;
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        long bytes = 0;
        for (var f = 0; f < frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            perFrame?.Invoke(rig!, f);
            host.Step(Frame);
            times.Add(clock.Elapsed.TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Rig.Delivered = rig!.Service.GetLineCurrentAmount("deck");
        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.95)], bytes / (double)frames);
    }

    private static void Report(TextWriter o, string name, (double Median, double P95, double Bytes) r) =>
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-60} median {r.Median,7:F3} ms, p95 {r.P95,7:F3} ms, {r.Bytes,9:F0} B allocated per frame"));

    /// <summary>Flat ground, the carryables' registries, a bridge of one long line with its consumer and an accept point.</summary>
    private sealed class Rig
    {
        public static int Delivered;

        private readonly BridgeConstructionResourceConsumer _consumer;
        private readonly Transform _accept;
        private readonly CarryableManager _manager;

        public Rig(float flight)
        {
            GameLayers.Define();
            var managers = new GameObject("Carryables");
            managers.AddComponent<ContainerManager>();
            _manager = managers.AddComponent<CarryableManager>();
            _manager.Database = CarryableAssets.LoadDatabase();
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
            var config = AssetDatabase.Create<BridgeConstructionConfig>("BridgeBench", c =>
            {
                c.RecipeLines = [new BridgeConstructionRecipeLine { LineId = "deck", RequiredAmount = 1_000_000, Requirement = new BridgeConstructionResourceRequirement { UseProcessingStage = false } }];
                c.AcceptAnimationSettings = new HouseConstructionAcceptAnimationSettings { Duration = MathF.Max(flight, 0.01f) };
            });
            var go = new GameObject("Bridge");
            go.SetActive(false);
            Service = go.AddComponent<BridgeConstructionService>();
            Service.Config = config;
            _consumer = go.AddComponent<BridgeConstructionResourceConsumer>();
            go.SetActive(true);
            _accept = new GameObject("Accept point").transform;
            _accept.position = new Vector3(0f, 4f, 12f);
        }

        public BridgeConstructionService Service { get; }

        /// <summary>Forty logs lying in a row start their flights to the accept point.</summary>
        public void Throw()
        {
            var matcher = new BridgeConstructionResourceMatcher(Service);
            for (var i = 0; i < Items; i++)
            {
                var log = _manager.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(i % 8 * 0.8f - 3f, 0.3f, i / 8 * 0.8f), Quaternion.Identity)!;
                var match = matcher.MatchCarryable(log, requirePhysicalReceiverAvailability: true);
                var request = new BridgeConstructionResourceAcceptRequest
                {
                    Carryable = log, CarryableId = log.UniqueId, LineId = match.LineId, AcceptTargetPoint = _accept, MatchResult = match,
                };
                _consumer.TryStartAccept(request, takeExternalControl: true, out _);
            }
        }
    }
}
