/*
 * Times damage written straight into a grid model, followed by the felling evaluation, with no
 * mesh, collider or chop controller involved. Two lambdas stand for an axe hit and a chainsaw
 * tick, and both use the same grid, evaluator, moving segment and running sum. The arrays they
 * need are made before the measurements start, so the timed code creates none itself.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Bench;

/// <summary>
/// One axe line hit (8 cells with the profile's spread and the statistics refresh after each) and one chainsaw
/// tick (5 segments on each of 3 layers) on a pine's 32 x 32 damage grid, each followed by the felling evaluation,
/// as the chop and felling controllers run them inside a hit. Both must allocate nothing.
/// </summary>
internal static class TreeDamageBenchmark
{
    public static void Run()
    {
        using var host = new HeadlessHost();
        TreeConfigAssets.LoadAll();
        var tree = TreeConfigAssets.GetTree(WoodType.Pine) ?? AssetDatabase.Create<TreeConfig>("bench tree");
        var chop = TreeConfigAssets.GetChop(WoodType.Pine) ?? AssetDatabase.Create<TreeChopConfig>("bench chop");
        var felling = TreeConfigAssets.GetFelling(WoodType.Pine) ?? AssetDatabase.Create<TreeFellingConfig>("bench felling");
        var profile = chop.DamageDistributionProfile;
        var transform = new GameObject("Bench tree").transform;
        var evaluator = new TreeFellingEvaluator(felling);
        var grid = new TreeDamageModel(chop.LayerCount, chop.SegmentCount, tree, false, 3);
        // Results are added up here and printed at the end, so the measured work has a visible
        // use.
        var sink = 0f;
        var segment = 0;

        Measure.Report("axe line hit (8 cells) + evaluation", 2_000, 20_000, () =>
        {
            // Empties the grid once a cell is deeper than 80% of the top radius, so later hits do
            // not work on wood already cut through.
            if (grid.MaxDepth > tree.TreeTopRadius * 0.8f)
            {
                grid.Clear();
            }

            segment = (segment + 3) % chop.SegmentCount;
            for (var i = 0; i < 8; i++)
            {
                // The index is passed on without wrapping: with 32 segments a start at 30 reaches
                // 37, so the grid has to accept indices past its last segment.
                grid.ApplyDamage(2, segment + i, 0.004f, profile);
            }

            sink += evaluator.Evaluate(grid, transform, tree.ChoppableHeight, 0f, tree.Wood).ProgressToFell;
        });

        // SegmentIndex holds an offset from the centre segment here, not a grid position. The
        // weights fall off evenly to both sides.
        SegmentDamageWeight[] tick = [new(0, 1f), new(-1, 0.8f), new(1, 0.8f), new(-2, 0.4f), new(2, 0.4f)];
        var weights = new SegmentDamageWeight[tick.Length];
        grid.Clear();
        Measure.Report("chainsaw tick (5 segments x 3 layers) + evaluation", 2_000, 20_000, () =>
        {
            if (grid.MaxDepth > tree.TreeTopRadius * 0.8f)
            {
                grid.Clear();
            }

            segment = (segment + 1) % chop.SegmentCount;
            for (var i = 0; i < tick.Length; i++)
            {
                // Turns offsets into segments in the reused buffer. For segment 0 this gives 0,
                // -1, 1, -2 and 2, so negative indices reach the grid as well.
                weights[i] = new SegmentDamageWeight(segment + tick[i].SegmentIndex, tick[i].Weight);
            }

            for (var layer = 1; layer <= 3; layer++)
            {
                grid.ApplyDamageToSegments(layer, weights, 0.003f, out var applied, out _, 0.01f, profile);
                sink += applied;
            }

            // Evaluated once, after all three layers have their damage, and then given a push
            // along +X.
            var result = evaluator.Evaluate(grid, transform, tree.ChoppableHeight, 0f, tree.Wood);
            sink += evaluator.ApplyPushDirection(result, transform, Vector3.UnitX).WorldFallDirection.X;
        });

        Console.WriteLine($"(checksum {sink:F1})");
    }
}
