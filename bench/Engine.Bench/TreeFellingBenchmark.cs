using System.Diagnostics;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Bench;

/// <summary>
/// The cost of the axe hit that fells a pine, as the game's chop controller runs it: the grid update and redraw, then,
/// inside the same hit, the felling sequence: the split of the deformed trunk, the stump and upper parts with their
/// convex mesh colliders (built at the next physics sync, which is timed too) and the launch of the falling trunk.
/// Each sample is a fresh tree cut to just short of falling.
/// </summary>
internal static class TreeFellingBenchmark
{
    public static void Run()
    {
        using var host = new HeadlessHost();
        TreeConfigAssets.LoadAll();
        var config = TreeConfigAssets.GetTree(WoodType.Pine) ?? AssetDatabase.Create<TreeConfig>("bench tree");
        var chop = TreeConfigAssets.GetChop(WoodType.Pine) ?? AssetDatabase.Create<TreeChopConfig>("bench chop");
        var trunk = TreeTrunkMesh.Build("Bench trunk", config, chop, 8.65f, 0.17f);
        var standIn = TreeTrunkMesh.BuildCollisionStandIn("Bench collider", config, 8.65f);
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        var ends = ChoppableForests.FelledEnds.Build(trunk, config, chop);
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(400f, 1f, 400f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);

        const int layer = 3;
        var samples = new List<double>();
        var felled = 0;
        for (var i = 0; i < 60; i++)
        {
            var tree = ChoppableForests.CreateTree($"Bench tree {i}", config, chop, trunk, standIn, material, trunk, material, null, null, null,
                new Vector3(i % 10 * 12f, 0f, i / 10 * 12f), Quaternion.Identity, 1f, material, ends);
            host.Step();
            // 22 of 32 segments of the break layer cut through: the tree stands; hits on the far side fell it.
            var grid = tree.DamageModel!;
            var map = new float[grid.LayerCount, grid.SegmentCount];
            for (var s = 0; s < 22; s++)
            {
                map[layer, (s + 21) % grid.SegmentCount] = grid.GetLayerRadius(layer);
            }

            grid.LoadDamageMap(map);
            tree.RefreshMesh();
            Physics.SyncTransforms();

            var height = TreeGeometryUtility.GetLayerCenterLocalY(layer, tree.TrunkBaseLocalY, config.ChoppableHeight, chop.LayerCount);
            var centre = new Vector3(0f, height, -config.TreeBottomRadius) + tree.transform.position;
            var hit = TreeHitData.CreateLineHit(centre - Vector3.UnitX * 0.12f, centre + Vector3.UnitX * 0.12f, -Vector3.UnitZ, Vector3.UnitX, 0.6f,
                TreeImpactSource.Axe);
            // Hits on the standing side until one fells the tree; that hit is the sample.
            var sw = new Stopwatch();
            for (var h = 0; h < 20 && !tree.FellingController!.IsFelled; h++)
            {
                sw.Restart();
                tree.ApplyHit(hit);
                Physics.SyncTransforms();
                sw.Stop();
            }

            if (tree.FellingController!.IsFelled && tree.FellingController.LastFallingTrunk is { IsFalling: true })
            {
                felled++;
                if (i >= 10)
                {
                    samples.Add(sw.Elapsed.TotalMilliseconds);
                }
            }

            EngineObject.Destroy(tree.gameObject);
        }

        samples.Sort();
        if (samples.Count == 0)
        {
            Console.WriteLine("felling hit: no sample felled its tree");
            return;
        }

        Console.WriteLine($"felling hit (grid, redraw, split, stump and upper part with convex colliders, launch): median " +
                          $"{samples[samples.Count / 2]:F2} ms, p95 {samples[(int)(samples.Count * 0.95)]:F2} ms, max {samples[^1]:F2} ms " +
                          $"over {samples.Count} trees ({felled} of 60 felled)");
    }
}
