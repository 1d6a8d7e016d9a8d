/*
 * Measures how long the tree save takes to capture and to restore the whole forest, and how much
 * it allocates. Run builds the map and its save manager in a headless scene, then puts part of the
 * trees into a notched or felled state so that there is something to save. Each round captures the
 * forest and restores that same capture, so the next round starts from equal data. The first round
 * is dropped, and the medians of the others are printed with the size of the serialised record.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tree;
using Calderwynfield.World;

namespace Calderwynfield.Bench;

/// <summary>
/// The tree save over the whole forest of the game map on the headless host: the capture of every tree at a
/// prepare-save (every autosave runs it) and the restore of every tree at a load, with a forest where every third
/// tree is notched and every tenth lies felled with a broken joint and a broken branch.
/// </summary>
internal static class TreeSaveBenchmark
{
    public static void Run(int rounds, TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        using var host = new HeadlessHost();
        TreeSaveManager? manager = null;
        SceneManager.RegisterScene(0, "Tree save benchmark", _ =>
        {
            GameLayers.Define();
            var world = WorldBuilder.Build(WorldLayout.Default);
            manager = TreesFeature.CreateSaveManager(ChoppableForests.Build(world));
        });
        SceneManager.LoadScene(0);
        host.StepFrames(3);
        var providers = manager!.TreeProviders.Select(p => p!).ToList();
        var notched = 0;
        var felled = 0;
        for (var i = 0; i < providers.Count; i++)
        {
            var provider = providers[i];
            // The felled case is tested first and wins where both match: of trees 0 to 29 it takes
            // 5, 15 and 25, and the notched case takes the other multiples of three, nine trees
            // without 15. A tree lacking the needed part is skipped and not counted.
            if (i % 10 == 5 && provider.TreeFallingTrunk is { } trunk)
            {
                var logs = trunk.GetComponent<FallenTrunkController>();
                var broken = logs is { Joints.Count: > 0 } ? new List<string> { logs.Joints[0]!.JointId } : new List<string>();
                var record = new TreeSaveData(provider.TreeId,
                    new TreeFelledSaveData(provider.transform.position + new Vector3(0f, 0.4f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), true)
                    {
                        Branches = [new TreeBranchSaveData("Branch_1", true)],
                    },
                    new FallenTrunkSaveData(broken, null));
                // The tree is felled through the restore path with a hand-made record, lying
                // turned by 90° about X, so no fall has to be simulated. A trunk without joints
                // gets an empty list of broken ones.
                provider.RestoreFromSaveData(record);
                felled++;
            }
            else if (i % 3 == 0 && provider.TreeChopController?.DamageModel is { } grid)
            {
                // The map must have the grid's own dimensions. Writing layer 3, segments 0 to 7,
                // needs a grid of at least four layers and eight segments.
                var map = new float[grid.LayerCount, grid.SegmentCount];
                for (var s = 0; s < 8; s++)
                {
                    map[3, s] = 0.05f;
                }

                grid.LoadDamageMap(map, 12, 0.4f, 0.05f);
                provider.TreeChopController.RefreshMesh();
                notched++;
            }
        }

        host.Step();
        var captures = new List<double>();
        var captureBytes = new List<long>();
        var restores = new List<double>();
        var restoreBytes = new List<long>();
        TreesSceneSaveData? scene = null;
        // One extra round: round 0 warms up the code and is not recorded. The host step at the end
        // of a round lies outside both timings.
        for (var round = 0; round < rounds + 1; round++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            scene = manager.CaptureSceneData();
            var capture = clock.Elapsed.TotalMilliseconds;
            var captured = GC.GetAllocatedBytesForCurrentThread() - bytes;

            bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            manager.RestoreSceneData(scene);
            var restore = clock.Elapsed.TotalMilliseconds;
            var restored = GC.GetAllocatedBytesForCurrentThread() - bytes;
            host.Step();
            if (round > 0)
            {
                captures.Add(capture);
                captureBytes.Add(captured);
                restores.Add(restore);
                restoreBytes.Add(restored);
            }
        }

        // The last capture was taken after all the earlier restores, so a differing count shows
        // that a prepared tree was lost or an untouched one was recorded, and the figures would
        // not describe the stated forest.
        if (scene!.TreeCount != notched + felled)
        {
            throw new InvalidOperationException($"the capture holds {scene.TreeCount} records for {notched} notched and {felled} felled trees");
        }

        // Serialised once after the rounds, so its cost is in neither median.
        var json = SaveJson.Serialize(scene);
        o.WriteLine(string.Create(c, $"Tree save: {providers.Count} trees ({notched} notched, {felled} felled), median of {rounds} rounds (after one warm-up)"));
        o.WriteLine(string.Create(c, $"  prepare-save capture of the forest  {Median(captures),8:F3} ms  {Median(captureBytes) / 1024.0,9:F1} KiB allocated"));
        o.WriteLine(string.Create(c, $"  load restore of the forest          {Median(restores),8:F3} ms  {Median(restoreBytes) / 1024.0,9:F1} KiB allocated"));
        o.WriteLine(string.Create(c, $"  the record in the save document     {json.Length / 1024.0,8:F1} KiB of JSON"));
    }

    /// <summary>
    /// Sorts the caller's list in place and returns the upper middle value, the eleventh smallest
    /// of 20. An empty list gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    private static double Median(List<long> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }
}
