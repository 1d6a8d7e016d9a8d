/*
 * Plays twelve pine cuts with a real player, saw and target setup, and prints how long frames take
 * with and without a damage tick. The host, trunk meshes and saw are made once; each pass of the
 * loop then plants a tree, starts a cut, steps frames while the aim point slides sideways, and
 * clears up. An event handler counts damage ticks, and comparing that count before and after a
 * step decides which of two lists gets the frame's time. The lists are sorted at the end for the
 * medians. Run prints a message and gives up if a cut does not start or no tick was seen.
 */
using System.Diagnostics;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Bench;

/// <summary>
/// The cost of a chainsaw cut across a pine as the game runs it, frame by frame at 60 frames a second: frames that
/// carry a damage tick (the tick's request, the grid update, the trunk redraw and the trunk collider rebuilt at the
/// physics sync) and frames that only move the saw along the cut. The view sweeps slowly to the right, as a player
/// leads the saw. Each cut is on a fresh tree.
/// </summary>
internal static class ChainsawCutBenchmark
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

        var player = new GameObject("Player");
        var tools = player.AddComponent<ToolsController>();
        var eye = new GameObject("Eye").transform;
        eye.SetParent(player.transform, false);
        var sawConfig = AssetDatabase.Create<ChainsawConfig>("bench saw", c => c.IsUnlockedByDefault = true);
        var go = new GameObject("Saw");
        go.transform.SetParent(player.transform, false);
        var saw = go.AddComponent<Chainsaw>();
        saw.Config = sawConfig;
        var root = new GameObject("Root");
        root.transform.SetParent(go.transform, false);
        saw.VisualRoot = root;
        go.AddComponent<ChainsawPresentationBridge>();
        var targets = go.AddComponent<ChainsawTargetProvider>();
        targets.CameraTransform = eye;
        var motion = go.AddComponent<ChainsawMotionController>();
        motion.MotionRoot = root.transform;
        motion.TargetProvider = targets;
        tools.Configure([saw], [sawConfig]);
        tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true);

        var tickFrames = new List<double>();
        var moveFrames = new List<double>();
        var ticks = 0;
        saw.OnCutDamageApplied += _ => ticks++;
        for (var i = 0; i < 12; i++)
        {
            // Trees stand 12 units apart along X, so tree 3 is at x = 36. Only the eye moves to
            // each tree; the player object stays where it is.
            var at = new Vector3(i * 12f, 0f, 0f);
            var tree = ChoppableForests.CreateTree($"Bench tree {i}", config, chop, trunk, standIn, material, trunk, material, null, null, null,
                at, Quaternion.Identity, 1f, material, ends);
            // One untimed frame lets the new tree go through its first update before the cut
            // begins.
            host.Step();
            // Refilled for each tree, so the fuel left by earlier cuts has no effect on this one.
            saw.SetLoadedFuelNormalized(1f);
            // The point on the trunk's near side, facing the eye. With a bottom radius of 0.3 it
            // lies at z = -0.3, and the eye at z = -1.1 is 0.8 away.
            var hit = at + new Vector3(0f, 0.4f, -config.TreeBottomRadius);
            eye.position = at + new Vector3(0f, 0.4f, -1.1f);
            eye.rotation = Quaternion.Identity;
            var target = new ChainsawTargetData(true, tree.gameObject, tree, hit, -Vector3.UnitZ, Vector3.Zero, Vector3.Distance(eye.position, hit));
            if (!saw.TryBeginCutting(target))
            {
                Console.WriteLine("chainsaw cut: the cut did not start");
                return;
            }

            var sw = new Stopwatch();
            // At most 720 frames, 12 s of game time. The exit state counts as part of the cut, so
            // those frames are measured too.
            for (var f = 0; f < 60 * 12 && (saw.IsCuttingInProgress || saw.RuntimeState == ChainsawRuntimeState.ExitingTree); f++)
            {
                // Grows evenly to 0.6 of the radius over 600 frames and then holds: frame 300
                // gives 0.3 of the radius.
                var side = MathF.Min(f / (60f * 10f), 1f) * 0.6f * config.TreeBottomRadius;
                var look = at + new Vector3(side, 0.4f, -config.TreeBottomRadius);
                saw.UpdateCutTarget(target with { HitPoint = look });
                // Read after the target update, so only ticks raised inside the step mark the
                // frame. The stopwatch likewise covers the step alone.
                var before = ticks;
                sw.Restart();
                host.Step(1f / 60f);
                sw.Stop();
                (ticks > before ? tickFrames : moveFrames).Add(sw.Elapsed.TotalMilliseconds);
            }

            // Ends a cut that ran into the frame limit as well; the 20 untimed frames then let the
            // saw settle before the next tree.
            saw.StopCutting(ChainsawCutStopReason.Forced);
            host.StepFrames(20);
            EngineObject.Destroy(tree.gameObject);
        }

        // The median and maximum below index into this list and would throw if it were empty.
        if (tickFrames.Count == 0)
        {
            Console.WriteLine("chainsaw cut: no tick removed wood");
            return;
        }

        tickFrames.Sort();
        moveFrames.Sort();
        // The middle by rank, taking the upper one for an even count: 10 samples give index 5, the
        // sixth smallest.
        var tick = tickFrames[tickFrames.Count / 2];
        var move = moveFrames.Count > 0 ? moveFrames[moveFrames.Count / 2] : 0;
        Console.WriteLine($"chainsaw cut, frame with a tick (request, grid, trunk redraw, collider rebuild): median {tick:F3} ms, " +
                          $"p95 {tickFrames[(int)(tickFrames.Count * 0.95)]:F3} ms, max {tickFrames[^1]:F3} ms over {tickFrames.Count} ticks");
        Console.WriteLine($"chainsaw cut, frame without a tick (the saw moved along the cut): median {move:F3} ms over {moveFrames.Count} frames");
        // The 8 ticks are an assumed rate, not a measured one, and leave 52 of 60 frames without a
        // tick. With 2 ms and 0.5 ms that makes 16 + 26 = 42 ms.
        Console.WriteLine($"chainsaw cut at 8 ticks a second: about {8 * tick + 52 * move:F2} ms of each second at 60 frames a second");
    }
}
