/*
 * Measures a single call of the placement controller's look, with a chair carried on the player's
 * shoulder stack. Run builds the carryable manager, a floor with a row of crates and a player with
 * an eye camera, then spawns the chair and hands it to the stack. After one simulated second the
 * controller is disabled and the host no longer steps, so only the eye's rotation changes between
 * looks. Probe gives the bytes per call for two fixed aims, and a sweeping loop gives time and
 * bytes for a moving one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Player;

namespace Calderwynfield.Bench;

/// <summary>
/// A carried chair aimed at a floor among a few crates: reports one placement look (the surface ray, the ghost's
/// pose and its overlap test), held still on a free and on a blocked spot and as the aim sweeps across the floor and
/// its crates (the ghost is made again each time the floor comes back into view), with the bytes it allocates.
/// </summary>
internal static class FurniturePlacementBenchmark
{
    /// <summary>
    /// Needs at least one frame, since the median and p95 are read from the list of timings.
    /// </summary>
    public static void Run(TextWriter o, int frames)
    {
        using var host = new HeadlessHost();
        GameLayers.Define();
        var managers = new GameObject("Carryables");
        managers.AddComponent<ContainerManager>();
        var manager = managers.AddComponent<CarryableManager>();
        manager.Database = CarryableAssets.LoadDatabase();
        // The finished furniture is added to the database before the chair is spawned through the
        // manager.
        foreach (var template in FurnitureWorkshopAssets.FinishedTemplates(FurnitureWorkshopAssets.LoadDatabase()))
        {
            manager.Database.AddTemplate(template);
        }

        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), GameLayers.Default, trigger: false);
        // The floor is a trigger on the placement layer, 0.2 high and centred at zero, so its top
        // is at 0.1, the height every aim below uses. The solid ground under it ends at zero.
        var floor = Box("Floor", new Vector3(0f, 0f, 0f), new Vector3(20f, 0.2f, 20f), GameLayers.PlacementSurface, trigger: true);
        floor.AddComponent<FurniturePlacementSurface>();
        for (var i = 0; i < 4; i++)
        {
            // Crate centres fall at x = -1.8, -0.6, 0.6 and 1.8, all at z = 2.8, the line along
            // which the aims run.
            Box("Crate " + i, new Vector3(-1.8f + i * 1.2f, 0.2f, 2.8f), new Vector3(0.3f, 0.3f, 0.3f), GameLayers.Default, trigger: false);
        }

        var player = new GameObject("Player") { layer = GameLayers.Player };
        // Inactive while its components are added and wired to each other; activation follows once
        // every reference is set.
        player.SetActive(false);
        var stack = player.AddComponent<ShoulderStack>();
        stack.ContainerId = ShoulderStack.DefaultContainerId;
        stack.StackRoot = new GameObject("StackRoot").transform;
        stack.StackRoot.position = new Vector3(0f, 1.4f, 0f);
        var eye = new GameObject("Eye");
        eye.transform.SetParent(player.transform, false);
        eye.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        var vision = player.AddComponent<Vision>();
        vision.Camera = eye.AddComponent<Camera>();
        var controller = player.AddComponent<FurniturePlacementController>();
        controller.Vision = vision;
        controller.ShoulderStack = stack;
        controller.RuntimeConfig = FurniturePlacementAssets.RuntimeConfig;
        // Every layer except the player's own and the one ignored by rays, so the look cannot end
        // on the player carrying the chair.
        controller.SurfaceRaycastMask = ~GameLayers.Mask(GameLayers.Player, GameLayers.IgnoreRaycast);
        player.SetActive(true);
        host.Step(1f / 60f);
        var chair = manager.Spawn(CarryableId.Furniture_Chair, new Vector3(5f, 0.5f, 0f), Quaternion.Identity);
        if (chair is null || !stack.TryAdd(chair))
        {
            o.WriteLine("  the chair could not be carried");
            return;
        }

        host.RunFor(1f, 1f / 60f);
        controller.enabled = false; // the frames below call the look themselves
        // Held still, on a free spot and on a blocked one: the steady look, without ghosts made or materials swapped.
        foreach (var (what, x) in new[] { ("steady look at a free spot", -1.2f), ("steady look at a blocked spot", -1.65f) })
        {
            var spot = new Vector3(x, 0.1f, 2.8f);
            eye.transform.rotation = Quaternion.LookRotation(spot - eye.transform.position, Vector3.UnitY);
            Probe(o, what, controller.RefreshPlacementContext);
            // Prints the controller's own verdict beside the label, so a change to the chair or
            // the crates that turns a free spot into a blocked one shows up in the report.
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "    (ghost shown: {0}, free: {1})", controller.HasPlacementContext, controller.IsPlacementValid));
        }

        var times = new List<double>(frames);
        var bytes = 0L;
        var shown = 0;
        var blocked = 0;
        for (var i = 0; i < frames + 60; i++)
        {
            // Swings between the centres of the outermost crates; a full sweep to and fro takes
            // about 314 looks, so a shorter run sees only part of the row.
            var aim = new Vector3(MathF.Sin(i * 0.02f) * 1.8f, 0.1f, 2.8f);
            eye.transform.rotation = Quaternion.LookRotation(aim - eye.transform.position, Vector3.UnitY);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            controller.RefreshPlacementContext();
            clock.Stop();
            // The first 60 looks are warm-up, and the longer loop still leaves exactly the
            // requested number of samples.
            if (i >= 60)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                shown += controller.HasPlacementContext ? 1 : 0;
                // Blocked looks are a subset of the shown ones; a look without a ghost counts as
                // neither.
                blocked += controller.HasPlacementContext && !controller.IsPlacementValid ? 1 : 0;
            }
        }

        // The picks by index below rely on this order: with 600 samples, they read elements 300
        // and 570.
        times.Sort();
        o.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  placement look, chair over a floor with 4 crates ({0} of {1} looks showed the ghost, {2} blocked): median {3:F4} ms, p95 {4:F4} ms, {5:F0} B per look",
            shown, frames, blocked, times[times.Count / 2], times[(int)(times.Count * 0.95)], (double)bytes / frames));
    }

    private static void Probe(TextWriter o, string what, Action action)
    {
        // One call goes unmeasured, so that a ghost made or a material swapped for the new aim
        // does not count towards the steady figure.
        action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            action();
        }

        // An average over 100 calls: a single allocation of 2400 bytes in one of them would read
        // as 24 B per call.
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0}: {1:F0} B per call", what, (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0));
    }

    /// <summary>
    /// The position is the middle of the box, so its top lies half the height above it.
    /// </summary>
    private static GameObject Box(string name, Vector3 centre, Vector3 size, int layer, bool trigger)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }
}
