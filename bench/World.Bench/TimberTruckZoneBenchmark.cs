using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.TimberTruck;
using Calderwynfield.World;

namespace Calderwynfield.Bench;

/// <summary>
/// The timber truck's receiver zone with 20 calm candidates lying in its bed (each validated and priced every frame,
/// none handed over), info lines off as the game scene sets them: the zone's pass per frame, the whole headless frame,
/// and the bytes allocated per pass.
/// </summary>
internal static class TimberTruckZoneBenchmark
{
    public static void Run(int frames, TextWriter o)
    {
        using var host = new HeadlessHost();
        BuiltTimberTruck? truck = null;
        SceneManager.RegisterScene(0, "Timber truck benchmark", _ =>
        {
            GameLayers.Define();
            var go = new GameObject("Carryables");
            go.AddComponent<ContainerManager>();
            go.AddComponent<CarryableManager>().Database = CarryableAssets.LoadDatabase();
            truck = TimberTruckBuilder.Build(WorldBuilder.Build());
        });
        SceneManager.LoadScene(0);
        host.StepFrames(2);
        var t = truck!;
        t.Zone.RequiredStableTime = float.MaxValue; // they rest for ever and are never sold
        t.Zone.MaxCandidateLifetime = float.MaxValue;
        var manager = CarryableManager.Instance!;
        for (var i = 0; i < 20; i++)
        {
            var local = new Vector3((i % 2 - 0.5f) * 1.1f, TimberTruckBuilder.Bed.FloorHeight + 0.2f + i / 10 * 0.35f,
                TimberTruckBuilder.Bed.CentreZ - 2.2f + i % 10 * 0.5f);
            var item = manager.Spawn(CarryableId.Log_Pine_Small_Raw, t.Container.transform.TransformPoint(local), t.Container.transform.rotation);
            item!.DisableWorldPhysics();
        }

        host.StepFrames(3);
        var c = CultureInfo.InvariantCulture;
        o.WriteLine($"[TimberTruck] candidates: {t.Zone.Candidates.Count}");
        for (var i = 0; i < 200; i++)
        {
            t.Zone.ProcessCandidates(1f / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            t.Zone.ProcessCandidates(1f / 60f);
        }

        var pass = clock.Elapsed.TotalMilliseconds / frames;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        clock.Restart();
        host.StepFrames(frames / 10);
        var frame = clock.Elapsed.TotalMilliseconds / (frames / 10);
        o.WriteLine(string.Format(c, "[TimberTruck] zone pass {0:F4} ms, {1:F1} bytes allocated per pass; whole headless frame {2:F3} ms ({3} candidates)",
            pass, bytes, frame, t.Zone.Candidates.Count));
    }
}
