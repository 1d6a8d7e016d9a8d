/*
 * Builds one pine with a headless host and times four things on it in turn: an axe hit, the
 * collider rebuild by itself, a chainsaw tick, and the split of a notched trunk. The steps share
 * the same tree, so its damage carries over from one to the next unless ResetToInitialState is
 * called between them. Physics.SyncTransforms is called inside the timed lambdas because the
 * collider is rebuilt there, not when the hit is applied. The counters printed at the end include
 * the warm-up calls.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Bench;

/// <summary>
/// The cost of cutting a pine's trunk as the game's chop controller does it: an axe line hit and a chainsaw tick,
/// each with the grid update, the trunk redraw (positions, colours, normals, bounds, tangents) and the rebuild of the
/// trunk's mesh collider at the next physics sync; and a split of a deformed trunk into its two capped halves.
/// </summary>
internal static class TreeChopBenchmark
{
    public static void Run()
    {
        using var host = new HeadlessHost();
        TreeConfigAssets.LoadAll();
        // Falls back to a newly created config when no pine asset is loaded, so the benchmark
        // still runs, though on default values.
        var config = TreeConfigAssets.GetTree(WoodType.Pine) ?? AssetDatabase.Create<TreeConfig>("bench tree");
        var chop = TreeConfigAssets.GetChop(WoodType.Pine) ?? AssetDatabase.Create<TreeChopConfig>("bench chop");
        var trunk = TreeTrunkMesh.Build("Bench trunk", config, chop, 8.65f, 0.17f);
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        var tree = ChoppableForests.CreateTree("Bench tree", config, chop, trunk, TreeTrunkMesh.BuildCollisionStandIn("Bench collider", config, 8.65f),
            material, trunk, material, null, null, null, Vector3.Zero, Quaternion.Identity, 1f);
        host.Step();
        Console.WriteLine($"Pine trunk: {trunk.vertexCount} vertices, {trunk.GetIndexCount(0) / 3} triangles, {chop.LayerCount} x {chop.SegmentCount} grid");

        var side = 0;
        var hits = 0;
        TreeChopController.OnAnyMeshUpdated += _ => hits++;
        Measure.Report("axe line hit: grid, redraw, normals, bounds, tangents, collider rebuild", 50, 500, () =>
        {
            // Starts again from an uncut trunk once the deepest cell passes 80% of the top radius,
            // so that hits keep finding wood to remove. The reset is part of the sample in which
            // it happens.
            if (tree.DamageModel!.MaxDepth > config.TreeTopRadius * 0.8f)
            {
                tree.ResetToInitialState();
            }

            // 5 and 32 have no common factor, so the hits visit all 32 directions before one
            // repeats: 5, 10, 15 up to 30, then 3.
            side = (side + 5) % 32;
            var a = side * MathF.PI * 2f / 32;
            var outward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // Horizontal tangent to the trunk at the hit. For side 8 the angle is a quarter turn,
            // outward is +X and along is -Z, and the hit line reaches 0.15 to either side of the
            // centre.
            var along = Vector3.Cross(Vector3.UnitY, outward);
            var centre = outward * config.TreeBottomRadius + new Vector3(0f, 0.8f, 0f);
            tree.ApplyHit(TreeHitData.CreateLineHit(centre - along * 0.15f, centre + along * 0.15f, outward, along, 0.02f, TreeImpactSource.Axe));
            Physics.SyncTransforms();
        });

        var collider = (MeshCollider)tree.ChopCollider!;
        Measure.Report("  of which the mesh collider rebuild alone", 50, 500, () =>
        {
            // Assigning the runtime mesh again asks for a new collision shape without any hit or
            // redraw, and the sync that follows does the work.
            collider.sharedMesh = tree.MeshDeformer!.RuntimeMesh;
            Physics.SyncTransforms();
        });

        // Removes what the axe hits left, so the chainsaw measurement begins on a whole trunk.
        tree.ResetToInitialState();
        var position = -config.TreeBottomRadius;
        Measure.Report("chainsaw tick: 5 segments x 3 layers, redraw, collider rebuild", 50, 500, () =>
        {
            if (tree.DamageModel!.MaxDepth > config.TreeTopRadius * 0.8f)
            {
                tree.ResetToInitialState();
                position = -config.TreeBottomRadius;
            }

            // Moves the cut by 0.01 per tick from one side of the trunk to the other. The tick
            // after it has passed +TreeBottomRadius jumps back to the negative side.
            position = position > config.TreeBottomRadius ? -config.TreeBottomRadius : position + 0.01f;
            var request = new ChainsawDamageRequest(tree, 12, 0.6f, new Vector3(0f, 0.6f, 0f), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, 0.003f,
                0.25f, 0.4f, 5, null, 0.05f, 0.01f, 0.2f, 0.125f, 0.5f, position, false);
            tree.ApplyChainsawDamage(request);
            Physics.SyncTransforms();
        });

        // A notch halfway through, then the felling cut through its middle layer.
        tree.ResetToInitialState();
        // All 40 hits land on the same spot on the +Z side and are not timed. There is no depth
        // check here, so the notch just deepens.
        for (var i = 0; i < 40; i++)
        {
            var centre = new Vector3(0f, 0.8f, config.TreeBottomRadius);
            tree.ApplyHit(TreeHitData.CreateLineHit(centre - Vector3.UnitX * 0.15f, centre + Vector3.UnitX * 0.15f, Vector3.UnitZ, Vector3.UnitX, 0.02f,
                TreeImpactSource.Axe));
        }

        // Taken after the hits, so every split sample works on the notched mesh.
        var deformed = tree.MeshDeformer!.RuntimeMesh!;
        var splitter = new TreeMeshSplitter(chop.UseCapNoise, chop.CapNormalNoise, chop.CapRadialNoise, chop.CapCenterSink, 4711);
        var breakLayer = 16;
        // The layer index and the height must describe the same cut, so the height is derived from
        // breakLayer. Index 16 is the middle only for a grid of 32 layers.
        var height = TreeGeometryUtility.GetLayerCenterLocalY(breakLayer, 0f, config.ChoppableHeight, chop.LayerCount);
        var halves = 0;
        Measure.Report("split of the deformed trunk at its break layer (two capped halves)", 5, 50, () =>
        {
            var result = splitter.SplitByBreakLayer(deformed, breakLayer, height);
            halves += result.IsValid ? 2 : 0;
            // Each half is a mesh of its own and is destroyed within the sample, so halves do not
            // pile up over the run. Either may be null, hence the separate checks.
            if (result.LowerMesh is { } lower)
            {
                EngineObject.DestroyImmediate(lower);
            }

            if (result.UpperMesh is { } upper)
            {
                EngineObject.DestroyImmediate(upper);
            }
        });
        Console.WriteLine($"({halves} halves made, {hits} redraws)");
    }
}
