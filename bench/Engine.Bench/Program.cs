/*
 * Runs benchmarks by name from the command line and holds the timing helper they share. Main looks
 * each name up in a table and calls its method in the order given, or runs the whole table when no
 * name is given. Measure.Report does a warm-up, then times a body and counts its allocations. The
 * frame-loop benchmark here uses it on a scene full of small components.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>
/// Plain timing benchmarks of the engine layer. Run: dotnet run -c Release --project bench/Engine.Bench [name]
/// </summary>
public static class Program
{
    /// <summary>
    /// The last two entries need lambdas because their methods return a value and take optional
    /// parameters, which does not fit Action. Names are matched with case.
    /// </summary>
    private static readonly Dictionary<string, Action> Benchmarks = new()
    {
        ["frame-loop"] = FrameLoopBenchmark.Run,
        ["tweens"] = TweenBenchmark.Run,
        ["save-store"] = SaveStoreBenchmark.Run,
        ["physics"] = PhysicsBenchmark.Run,
        ["effects"] = EffectsBenchmark.Run,
        ["tree-damage"] = TreeDamageBenchmark.Run,
        ["tree-chop"] = TreeChopBenchmark.Run,
        ["tree-felling"] = TreeFellingBenchmark.Run,
        ["vehicle-drive"] = VehicleBenchmark.RunDriving,
        ["vehicle-impact"] = VehicleBenchmark.RunImpact,
        ["spline-follower"] = VehicleBenchmark.RunFollower,
        ["render"] = () => RenderBenchmark.RunAndReport(),
        ["effects-render"] = () => EffectsSceneBenchmark.RunAndReport(),
    };

    public static int Main(string[] args)
    {
        var selected = args.Length == 0 ? Benchmarks.Keys.ToArray() : args;
        foreach (var name in selected)
        {
            if (!Benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", Benchmarks.Keys)}");
                // Stops at the first unknown name; benchmarks named before it have already run.
                return 2;
            }

            Console.WriteLine($"== {name}");
            run();
        }

        return 0;
    }
}

/// <summary>Shared measuring helper: mean time per iteration and bytes allocated per iteration.</summary>
public static class Measure
{
    /// <summary>
    /// The warm-up keeps JIT compilation and first-use set-up out of the result. Iterations must be
    /// above zero, since both figures are divided by it.
    /// </summary>
    public static void Report(string label, int warmup, int iterations, Action body)
    {
        for (var i = 0; i < warmup; i++)
        {
            body();
        }

        // Clears garbage left by the warm-up, so that collecting it is less likely to fall inside
        // the timed loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts this thread only; allocations on worker threads are not in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
        {
            body();
        }

        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(
            $"{label}: {sw.Elapsed.TotalMilliseconds * 1000.0 / iterations:F1} us/iter, {(double)allocated / iterations:F1} bytes allocated/iter");
    }
}

internal static class FrameLoopBenchmark
{
    /// <summary>
    /// Does next to nothing per update, so the engine's own dispatch makes up much of the frame
    /// time.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected internal override void Update() => Angle += Time.deltaTime;
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 10_000; i++)
        {
            new GameObject("spinner").AddComponent<Spinner>();
        }

        Measure.Report("frame with 10,000 Update components", 120, 2000, () => host.Step(1f / 60f));
    }
}
