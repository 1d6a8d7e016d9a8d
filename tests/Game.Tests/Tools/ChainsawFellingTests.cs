using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;
using Xunit.Abstractions;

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
    private readonly ITestOutputHelper _out;

    public ChainsawFellingTests(ITestOutputHelper output)
    {
        _out = output;
        TreeConfigAssets.LoadAll();
    }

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

    [Theory]
    [InlineData(0.06f, 7f)]
    [InlineData(0.2f, 7f)]
    [InlineData(0.2f, 5f)]
    [InlineData(0.3f, 9f)]
    public void Experiment(float aimAboveGround, float passSeconds)
    {
        var json = File.ReadAllText(ToolConfigAssets.ChainsawFiles[0].FullPath());
        var rig = new ChainsawRig(sawJson: json, tree: PlantPine);
        Assert.Equal(0, rig.Saw.UpgradeLevel);
        var radius = rig.Tree.TreeConfig!.GetRadiusByLocalHeight(aimAboveGround + ChoppableForests.TrunkSink);
        rig.Eye.position = new Vector3(0f, EyeHeight, -StandDistance);
        Vector3 Bark(float u)
        {
            var x = radius * 0.97f * u;
            return new Vector3(x, aimAboveGround, -MathF.Sqrt(radius * radius - x * x));
        }

        var felling = rig.Tree.FellingController!;
        var passes = 0;
        while (!felling.IsFelled && rig.Saw.CurrentFuelNormalized > 0f && passes < 20)
        {
            passes++;
            rig.Eye.LookAt(Bark(-1f));
            Assert.True(rig.Saw.TryBeginCutting(rig.Target(point: Bark(-1f))), $"pass {passes}: {rig.Saw.RuntimeState}");
            for (var t = 0f; t < passSeconds && rig.Saw.IsCuttingInProgress; t += Step)
            {
                var aim = Bark(Math.Min(-1f + 2f * t / (passSeconds * 0.8f), 1f));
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

        var r = felling.CurrentEvaluationResult;
        _out.WriteLine($"passes={passes} fuel={rig.Saw.CurrentFuelNormalized:F2} felled={felling.IsFelled} progress={r.ProgressToFell:F2} layer={r.BreakLayerIndex} eff={r.CriticalLayerDamageRatio:F2} working={rig.Saw.LastDamageTick.Layer} stops={string.Join(",", rig.Stops)}");
    }
}
