/*
 * Measures the cost of wood shavings in a scene built by hand on a headless host: a ground box, a
 * template shaving, a configuration and one prepared hit. Run spawns by raising the spawn event
 * with that same request and reads the result from the shavings system. Its three timed loops run
 * in a fixed order on shared state: the spawns leave the population that the updates work on, and
 * the whole frames then carry that population on. Line turns each loop's samples into one line of
 * figures, and a state line before the first and last of them shows how many shavings were alive
 * and moving.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Bench;

/// <summary>
/// Wood shavings at the scene's limits: 100 shavings alive, the newest 30 under physics on a ground plane. Reports
/// the cost of one hit's spawn (three shavings from the pool, the three oldest removed and the oldest flying ones
/// frozen to make room), the system's per-frame update over the hundred, and a whole frame with the 30 bodies in
/// the physics step, with the bytes each allocates.
/// </summary>
internal static class ShavingsBenchmark
{
    public static void Run(TextWriter o, int frames)
    {
        using var host = new HeadlessHost();
        GameLayers.Define();
        var ground = new GameObject("ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(50f, 1f, 50f);
        // The box is 1 thick and centred at -0.5, so its top face lies at y = 0, one unit below
        // the hit point.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var templates = new GameObject("templates");
        templates.SetActive(false);
        var template = new GameObject("chip");
        template.transform.SetParent(templates.transform, false);
        template.AddComponent<BoxCollider>().size = new Vector3(0.04f, 0.008f, 0.08f);
        template.AddComponent<Rigidbody>().isKinematic = true;
        // Minimum and maximum are equal, so the spawn count has no range to vary in and the timed
        // hits stay comparable.
        var settings = AssetDatabase.Create<TreeShavingsConfig>("bench shavings", c =>
        {
            c.ShavingTemplates.Add(template);
            c.MinSpawnCount = 3;
            c.MaxSpawnCount = 3;
        });
        var tree = new GameObject("tree").transform;
        var system = new GameObject("shavings").AddComponent<TreeShavingsSystem>();
        var hit = TreeHitData.CreatePointHit(new Vector3(0f, 1f, 0.3f), Vector3.UnitZ, -Vector3.UnitZ, 0.5f, TreeImpactSource.Axe);
        var request = new TreeShavingsSpawnRequest(hit, settings, tree, false, 1f);
        // Tops the scene up to the configured limit. The loop ends only because raised requests
        // add to ActiveShavings, so the system must exist before the first call.
        void Fill()
        {
            while (system.ActiveShavings.Count < settings.MaxAliveShavings)
            {
                TreeShavingsEvents.RaiseSpawnRequested(request);
            }
        }

        // Warm the pool and the code paths.
        for (var i = 0; i < 60; i++)
        {
            // Sixty requests of three ask for 180 shavings, more than the 100 allowed alive, so
            // making room is exercised before anything is timed.
            TreeShavingsEvents.RaiseSpawnRequested(request);
        }

        Fill();
        host.Step(1f / 60f);

        var spawn = new List<double>();
        var spawnBytes = 0L;
        for (var i = 0; i < 300; i++)
        {
            // The counter covers the current thread only, so allocations made by other threads are
            // not in the figure. The host is not stepped between these hits, which keeps frame
            // work out of both readings.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            TreeShavingsEvents.RaiseSpawnRequested(request);
            spawn.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            spawnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  state: {system.ActiveShavings.Count} alive, {system.CountActivePhysicsShavings()} under physics"));
        Line(o, "one hit's spawn (3 shavings)", spawn, spawnBytes / (double)spawn.Count);

        var update = new List<double>();
        var updateBytes = 0L;
        // Read once, because the host is not stepped in the next loop: each update is given the
        // same time, and the hundred shavings stay comparable from one sample to the next.
        var now = Time.time;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            system.UpdateShavings(now);
            update.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            updateBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Line(o, "one frame's shavings update", update, updateBytes / (double)update.Count);

        // Whole frames with the 30 newest flying: a new hit every half second keeps them in the air.
        var whole = new List<double>();
        var wholeBytes = 0L;
        for (var i = 0; i < frames; i++)
        {
            // Thirty frames of 1/60 s make half a second, and ten requests of three make 30
            // shavings, the number allowed under physics. The burst comes before the readings, so
            // its own spawn cost is not part of the frame's figure.
            if (i % 30 == 0)
            {
                for (var k = 0; k < 10; k++)
                {
                    TreeShavingsEvents.RaiseSpawnRequested(request);
                }
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            whole.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            wholeBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  state: {system.ActiveShavings.Count} alive, {system.CountActivePhysicsShavings()} under physics"));
        Line(o, "one whole frame (physics included)", whole, wholeBytes / (double)whole.Count);
    }

    private static void Line(TextWriter o, string label, List<double> times, double bytes)
    {
        // The first tenth is dropped in the order it was taken, before sorting, so that early slow
        // samples do not count. With 300 samples 270 remain: the median is at index 135, p95 at
        // 256 and the maximum at 269. The byte figure is a mean over all the samples, the dropped
        // ones included. The list must not be empty.
        var sorted = times.Skip(times.Count / 10).Order().ToArray();
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-36}: median {sorted[sorted.Length / 2]:F4} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F4} ms, max {sorted[^1]:F4} ms, {bytes:F0} B allocated"));
    }
}
