using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tools;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>
/// A player with an axe and a chainsaw (its target provider, motion controller and presentation), an eye at
/// (0, 0.5, −1) looking along +z and a standing tree of radius 0.27 at the origin.
/// </summary>
internal sealed class ChainsawRig
{
    public const float Radius = 0.27f;
    public static readonly Vector3 HitPoint = new(0f, 0.5f, -Radius);

    /// <param name="rented">The chainsaw is not owned but rented (a rental service on the player, a full rented tank).</param>
    /// <param name="sawJson">The saw's configuration as a file of the game holds it, in place of the defaults.</param>
    /// <param name="tree">The tree to cut, in place of the plain one at the origin.</param>
    public ChainsawRig(Action<ChainsawConfig>? configure = null, bool rented = false, string? sawJson = null, Func<TreeChopController>? tree = null)
    {
        Player = new GameObject("Player");
        Tools = Player.AddComponent<ToolsController>();
        Eye = new GameObject("Eye").transform;
        Eye.SetParent(Player.transform, false);
        Eye.position = new Vector3(0f, 0.5f, -1f);
        AxeConfig = ToolFixtures.AxeConfig("axe", unlocked: true);
        if (sawJson is null)
        {
            SawConfig = AssetDatabase.Create<ChainsawConfig>("saw-" + Guid.NewGuid().ToString("N"), c =>
            {
                c.IsUnlockedByDefault = !rented;
                c.MaxUpgradeLevel = 4;
                c.Power = new UpgradeableFloat(1f, 2f);
                c.FuelEfficiency = new UpgradeableFloat(1f, 2f);
                configure?.Invoke(c);
            });
        }
        else
        {
            SawConfig = AssetDatabase.LoadJson<ChainsawConfig>(sawJson, "saw-" + Guid.NewGuid().ToString("N"));
            SawConfig.IsUnlockedByDefault = !rented;
            configure?.Invoke(SawConfig);
        }

        var axe = ToolFixtures.Axe(AxeConfig, Player.transform);
        Saw = ToolFixtures.Saw(SawConfig, Player.transform);
        Bridge = Saw.gameObject.AddComponent<ChainsawPresentationBridge>();
        Targets = Saw.gameObject.AddComponent<ChainsawTargetProvider>();
        Targets.CameraTransform = Eye;
        Root = new GameObject("SawRoot").transform;
        Root.SetParent(Saw.transform, false);
        Saw.VisualRoot = Root.gameObject;
        Motion = Saw.gameObject.AddComponent<ChainsawMotionController>();
        Motion.MotionRoot = Root;
        Motion.TargetProvider = Targets;
        if (rented)
        {
            Rental = Player.AddComponent<ChainsawRentalService>();
            Rental.ToolsController = Tools;
            Tools.ChainsawRentalService = Rental;
        }

        Tools.Configure([axe, Saw], [AxeConfig, SawConfig]);
        Tree = tree?.Invoke() ?? MakeTree(Vector3.Zero);
        if (rented)
        {
            Assert.True(Rental!.TryGrantChainsawRental(SawConfig.Id, ChainsawRentalSource.PedestalRewarded, false, false, 1f, false));
            // The rental takes the saw up with a slide; the rig wants it in the hands at once.
            Assert.True(Tools.ForceSetActiveCategory(ToolCategory.Axe, true));
        }
        else
        {
            Saw.SetLoadedFuelNormalized(1f);
        }

        Assert.True(Tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true));
        Saw.OnCutStopped += r => Stops.Add(r);
    }

    public GameObject Player { get; }
    public ToolsController Tools { get; }
    public Transform Eye { get; }
    public AxeConfig AxeConfig { get; }
    public ChainsawConfig SawConfig { get; }
    public Chainsaw Saw { get; }
    public ChainsawPresentationBridge Bridge { get; }
    public ChainsawTargetProvider Targets { get; }
    public ChainsawMotionController Motion { get; }
    public Transform Root { get; }
    public TreeChopController Tree { get; }
    public ChainsawRentalService? Rental { get; }
    public List<ChainsawCutStopReason> Stops { get; } = new();

    public static TreeChopController MakeTree(Vector3 position)
    {
        var config = AssetDatabase.Create<TreeConfig>("tree-" + Guid.NewGuid().ToString("N"), t =>
        {
            t.TreeBottomRadius = Radius;
            t.TreeTopRadius = Radius;
        });
        var chop = AssetDatabase.Create<TreeChopConfig>("chop-" + Guid.NewGuid().ToString("N"));
        var trunk = TreeTrunkMesh.Build("trunk", config, chop, 4f, 0.2f);
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        var tree = ChoppableForests.CreateTree("Tree_Test_" + Guid.NewGuid().ToString("N"), config, chop, trunk,
            TreeTrunkMesh.BuildCollisionStandIn("stand-in", config, 4f), material, trunk, material, new Mesh("crown"), material, null,
            position, Quaternion.Identity, 1f);
        tree.Initialize();
        Assert.True(tree.IsInitialized);
        return tree;
    }

    /// <summary>The tree as the look rays would report it, hit at the point.</summary>
    public ChainsawTargetData Target(TreeChopController? tree = null, Vector3? point = null)
    {
        var p = point ?? HitPoint;
        var t = tree ?? Tree;
        return new ChainsawTargetData(true, t.gameObject, t, p, -Vector3.UnitZ, Vector3.Zero, Vector3.Distance(Eye.position, p));
    }

    /// <summary>Begins a cut and steps frames until the saw cuts.</summary>
    public void BeginAndReachTree(HeadlessHost host)
    {
        Assert.True(Saw.TryBeginCutting(Target()));
        Assert.True(host.RunUntil(() => Saw.RuntimeState == ChainsawRuntimeState.Cutting, 60));
    }
}
