using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>
/// The game's own chainsaw and pine (the wood of the first-play grove) on a trunk planted as the forests plant it, its
/// base a little under the ground: a player stands 1.3 m from the trunk, aims at its foot, holds the cut and leads the
/// saw across with the view, pass after pass, as long as a full tank at the lowest upgrade level lasts.
/// </summary>
public class ChainsawFellingTests : IDisposable
{
    private const float EyeHeight = 1.6f;
    private const float StandDistance = 1.3f;
    private const float Step = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public ChainsawFellingTests() => TreeConfigAssets.LoadAll();

    public void Dispose() => _host.Dispose();

    private static TreeChopController PlantPine()
    {
        var config = TreeConfigAssets.GetTree(WoodType.Pine)!;
        var chop = TreeConfigAssets.GetChop(WoodType.Pine)!;
        var trunk = TreeTrunkMesh.Build("trunk", config, chop, 4f, 0.2f);
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        var tree = ChoppableForests.CreateTree("Tree_Pine_" + Guid.NewGuid().ToString("N"), config, chop, trunk,
            TreeTrunkMesh.BuildCollisionStandIn("stand-in", config, 4f), material, trunk, material, new Mesh("crown"), material, null,
            new Vector3(0f, -ChoppableForests.TrunkSink, 0f), Quaternion.Identity, 1f);
        tree.Initialize();
        return tree;
    }

    private static ChainsawRig GameSawOnPine() =>
        new(sawJson: File.ReadAllText(ToolConfigAssets.ChainsawFiles[0].FullPath()), tree: PlantPine);

    // The bark facing the player at a height above the ground, u from −1 (left edge) to +1 (right edge).
    private static Vector3 Bark(ChainsawRig rig, float aboveGround, float u)
    {
        var radius = rig.Tree.TreeConfig!.GetRadiusByLocalHeight(aboveGround + ChoppableForests.TrunkSink);
        var x = radius * 0.97f * Math.Clamp(u, -1f, 1f);
        return new Vector3(x, aboveGround, -MathF.Sqrt(radius * radius - x * x));
    }

    /// <summary>
    /// Passes of <paramref name="passSeconds"/>: the view sweeps from the left edge of the trunk to the right in four
    /// fifths of the pass and rests there; the button is then released and the next pass starts at the left edge again,
    /// each <paramref name="aimDriftPerPass"/> lower than the one before (the view meeting the slot's floor or the bark
    /// beside it). Returns whether the tree fell before the tank ran dry.
    /// </summary>
    private bool CutInPasses(ChainsawRig rig, float aboveGround, float passSeconds, float aimDriftPerPass = 0f)
    {
        var felling = rig.Tree.FellingController!;
        for (var pass = 0; pass < 12 && !felling.IsFelled && rig.Saw.CurrentFuelNormalized > 0f; pass++)
        {
            var height = aboveGround + pass * aimDriftPerPass;
            rig.Eye.LookAt(Bark(rig, height, -1f));
            Assert.True(rig.Saw.TryBeginCutting(rig.Target(point: Bark(rig, height, -1f))), $"pass {pass + 1} refused in {rig.Saw.RuntimeState}");
            for (var t = 0f; t < passSeconds && rig.Saw.IsCuttingInProgress; t += Step)
            {
                var aim = Bark(rig, height, -1f + 2f * t / (passSeconds * 0.8f));
                rig.Eye.LookAt(aim);
                rig.Saw.UpdateCutTarget(rig.Target(point: aim));
                _host.Step(Step);
            }

            if (rig.Saw.IsCuttingInProgress)
            {
                rig.Saw.StopCutting(ChainsawCutStopReason.InputReleased);
            }

            Assert.True(_host.RunUntil(() => rig.Saw.RuntimeState is not ChainsawRuntimeState.ExitingTree, 120));
        }

        return felling.IsFelled;
    }

    [Theory]
    [InlineData(0.06f, 7f, 0f)]
    [InlineData(0.2f, 7f, 0f)]
    [InlineData(0.3f, 9f, 0f)]
    [InlineData(0.2f, 7f, -0.07f)]
    public void A_full_tank_at_the_lowest_level_fells_a_pine_cut_at_its_foot(float aboveGround, float passSeconds, float aimDriftPerPass)
    {
        var rig = GameSawOnPine();
        Assert.Equal(0, rig.Saw.UpgradeLevel);
        rig.Eye.position = new Vector3(0f, EyeHeight, -StandDistance);

        Assert.True(CutInPasses(rig, aboveGround, passSeconds, aimDriftPerPass),
            $"progress {rig.Tree.FellingController!.CurrentEvaluationResult.ProgressToFell:F2}, fuel {rig.Saw.CurrentFuelNormalized:F2}");
        Assert.Equal(ChainsawCutStopReason.TreeFelled, rig.Stops[^1]);
    }

    [Theory]
    [InlineData(-1, 8)]
    [InlineData(1, 8)]
    [InlineData(0, 8)]
    [InlineData(2, 8)]
    [InlineData(-2, 8)]
    [InlineData(-3, 5)]
    public void A_cut_begun_beside_a_deeper_cut_goes_on_in_that_cut(int offset, int expected)
    {
        var rig = GameSawOnPine();
        rig.Eye.position = new Vector3(0f, EyeHeight, -StandDistance);
        var grid = rig.Tree.DamageModel!;
        var height = rig.Tree.TreeConfig!.ChoppableHeight / grid.LayerCount;
        // A slot in layer 8, the layers beside it touched by the blade; nothing farther.
        for (var s = 10; s < 22; s++)
        {
            grid.ApplyDamage(8, s, 0.1f, null);
            grid.ApplyDamage(7, s, 0.02f, null);
            grid.ApplyDamage(9, s, 0.02f, null);
        }

        // Aimed at the middle of layer 8 + offset, on the player's side.
        var aim = new Vector3(-0.2f, (8 + offset + 0.5f) * height - ChoppableForests.TrunkSink, -0.17f);
        rig.Eye.LookAt(aim);
        Assert.True(rig.Saw.TryBeginCutting(rig.Target(point: aim)));

        Assert.Equal(expected, rig.Motion.WorkingLayer);
    }
}
