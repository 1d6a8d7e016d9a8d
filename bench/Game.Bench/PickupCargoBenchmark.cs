/*
 * Measures what a simulated frame costs while a loaded pickup drives. Run builds a headless world,
 * places the pickup and drops logs into its bed, then lets them settle and holds the throttle with
 * slight steering. Only after those untimed stretches does it time each host step and write one
 * summary line to the given writer. Setup order matters, because the logs are placed relative to
 * the bed and counted before the pickup moves off.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Bench;

/// <summary>
/// The pickup as the map builds it, repaired, driving in wide circles over flat ground with bumps, with eight small
/// logs in its bed: the cost of one 60 fps frame (physics, wheels, the cargo bed's damping, fuel and damage) and the
/// bytes allocated per frame, after a warm-up.
/// </summary>
internal static class PickupCargoBenchmark
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Needs at least one frame, since the summary indexes into the sorted times.
    /// </summary>
    public static void Run(TextWriter o, int frames)
    {
        using var host = new HeadlessHost();
        GameLayers.Define();
        var managers = new GameObject("Carryables");
        managers.AddComponent<ContainerManager>();
        var manager = managers.AddComponent<CarryableManager>();
        manager.Database = CarryableAssets.LoadDatabase();
        var ground = new GameObject("Ground");
        // Half the box's height of 1 down, so the ground's top face lies at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        for (var i = 0; i < 40; i++)
        {
            // Low bumps across the circle the pickup drives.
            var bump = new GameObject("Bump");
            // Forty even steps of 9 degrees around a circle of radius 18 centred on (0, 18). At i
            // = 30 the sine is -1, which puts a bump at the origin, where the pickup starts. Each
            // top stands 0.04 above the ground (-0.02 + 0.06).
            var a = i * MathF.Tau / 40f;
            bump.transform.SetPositionAndRotation(new Vector3(MathF.Cos(a) * 18f, -0.02f, 18f + MathF.Sin(a) * 18f), Quaternion.Euler(0f, -a * 180f / MathF.PI, 0f));
            bump.AddComponent<BoxCollider>().size = new Vector3(3f, 0.12f, 0.5f);
        }

        var pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        pickup.Repair!.LoadRepairState(8, true);
        pickup.Presentation!.ApplyRepairState(true);
        host.RunFor(1.0, Frame);
        var bed = pickup.CargoTracker!.CargoRoot!;
        // Shut as it is when the player has got in.
        var door = pickup.GetComponentInChildren<VehicleCargoDoorController>(true)!;
        door.Close();
        door.CompleteRotation();
        for (var i = 0; i < 8; i++)
        {
            // Two layers of four, in bed space: i % 2 picks the side, i / 2 % 2 the end and i / 4
            // the layer. For i = 5 that gives (0.35, 0.55, -0.6).
            var local = new Vector3(i % 2 == 0 ? -0.35f : 0.35f, 0.25f + (i / 4) * 0.3f, -0.6f + (i / 2 % 2) * 1.2f);
            var log = manager.Spawn(CarryableId.Log_Pine_Small_Raw, bed.TransformPoint(local), bed.rotation)!;
            log.Rigidbody!.isKinematic = false;
            log.Rigidbody.WakeUp();
        }

        host.RunFor(1.5, Frame);
        // Taken before driving, so the summary shows whether logs were lost on the way.
        var settled = pickup.CargoTracker.TrackedCount;
        var bridge = pickup.GetComponentInChildren<VehicleInputBridge>(true)!;
        bridge.SetInputEnabled(true);
        bridge.SetHandbrake(false);
        bridge.SetThrottlePressed(true);
        bridge.SetSteeringInput(0.2f);
        host.RunFor(3.0, Frame);

        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var f = 0; f < frames; f++)
        {
            var sw = Stopwatch.StartNew();
            host.Step(Frame);
            times[f] = sw.Elapsed.TotalMilliseconds;
        }

        // Read before the sort and the formatting, so their allocations stay out of the figure;
        // only this thread's allocations count.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Ascending order turns positions into percentiles: with 100 frames, index 50 is the
        // median, 95 the p95 and the last the maximum.
        Array.Sort(times);
        var body = bridge.VehicleController!.body;
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  pickup driving with {pickup.CargoTracker.TrackedCount} of 8 logs in its bed ({settled} settled in it), {frames} frames at {body.velocity.Length():F1} m/s: " +
            $"frame median {times[frames / 2]:F3} ms, p95 {times[(int)(frames * 0.95)]:F3} ms, max {times[^1]:F3} ms; " +
            $"{allocated / (double)frames:F0} bytes allocated per frame, {GC.CollectionCount(0) - gcBefore} gen-0 collections"));
    }
}
