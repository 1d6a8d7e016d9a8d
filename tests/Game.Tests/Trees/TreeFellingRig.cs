/*
 * Sets up a complete choppable pine over a flat ground collider in a headless host, for tests that
 * need the felling parts to work together. The constructor starts the host, creates configs,
 * meshes and materials, builds the tree and the ground, and steps once so that the felling
 * controller is ready. A test then calls Cut to write damage and redraw, and reads the outcome
 * through the properties, which look up the components on the tree or on its upper trunk. AddTree
 * places further trees in the same host, and Dispose ends that host.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>A pine of the game's kind on flat ground, with its felled side, whose grid a test sets cell by cell.</summary>
internal sealed class TreeFellingRig : IDisposable
{
    public const int CutLayer = 2;

    /// <summary>
    /// The host comes first because everything after it creates engine objects. Branches and logs
    /// are optional, and without them their mesh and kit are passed as null.
    /// </summary>
    public TreeFellingRig(Quaternion? rotation = null, float scale = 1f, bool withBranches = false, bool withLogs = false)
    {
        Host = new HeadlessHost().CaptureLog();
        var wood = AssetDatabase.Create<TreeWoodConfig>("TreeWoodConfig_Pine", w => w.WoodType = WoodType.Pine);
        Config = AssetDatabase.Create<TreeConfig>("TreeConfig_Pine", t => t.Wood = wood);
        Chop = AssetDatabase.Create<TreeChopConfig>("TreeChopConfig_Pine");
        var trunk = TreeTrunkMesh.Build("Trunk", Config, Chop, 6f, 0.18f);
        _trunkMesh = trunk;
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        _material = material;
        Cap = new Material(Shader.Find(Shader.VertexRedBlendName)!) { name = "Cap" };
        var crown = new ColoredMeshBuilderCrown().Mesh;
        Tree = ChoppableForests.CreateTree("Tree_Test", Config, Chop, trunk, TreeTrunkMesh.BuildCollisionStandIn("stand-in", Config, 6f), material,
            trunk, material, crown, material, null, Vector3.Zero, rotation ?? Quaternion.Identity, scale, Cap,
            chain: withLogs ? FallenTrunkChain.CreateKit(WoodType.Pine, Config, 6f, 0.18f, material, Cap) : null,
            branchMesh: withBranches ? BranchMesh() : null);
        Ground = new GameObject("Ground");
        var box = Ground.AddComponent<BoxCollider>();
        box.size = new Vector3(200f, 1f, 200f);
        // The box is 1 thick and centred at -0.5, so its top face lies at height 0, where the tree
        // stands.
        Ground.transform.position = new Vector3(0f, -0.5f, 0f);
        Host.Step();
        // Stops a badly set up rig here, before a test can fail later for an unrelated-looking
        // reason.
        Assert.True(Felling.IsInitialized);
    }

    /// <summary>
    /// Kept so that AddTree can build its trees from the same trunk mesh and material.
    /// </summary>
    private readonly Mesh _trunkMesh;
    private readonly Material _material;

    public HeadlessHost Host { get; }
    public TreeConfig Config { get; }
    public TreeChopConfig Chop { get; }
    public Material Cap { get; }
    public TreeChopController Tree { get; }
    public GameObject Ground { get; }
    public TreeFellingController Felling => Tree.FellingController!;
    public TreeFelledStateBuilder Builder => Tree.GetComponent<TreeFelledStateBuilder>()!;
    public TreeFallingTrunk Trunk => Builder.UpperTrunkRoot!.GetComponent<TreeFallingTrunk>()!;
    public TreeFallAssistController Assist => Builder.UpperTrunkRoot!.GetComponent<TreeFallAssistController>()!;
    public TreeSaveStateProvider Provider => Tree.GetComponent<TreeSaveStateProvider>()!;
    public TreeBranchController Branches => Tree.GetComponent<TreeBranchController>()!;
    /// <summary>
    /// Nullable, unlike its neighbours, because the log kit is handed over only when withLogs is
    /// set.
    /// </summary>
    public FallenTrunkController? Logs => Builder.UpperTrunkRoot!.GetComponent<FallenTrunkController>();

    /// <summary>
    /// Cuts <paramref name="count"/> segments of the cut layer through, centred on the segment facing
    /// <paramref name="sideSegment"/>, and redraws the trunk (the felling controller re-evaluates on it).
    /// 20 segments offer the push, 21 push it over, 24 fell it.
    /// </summary>
    public void Cut(int count, int sideSegment = 0)
    {
        var grid = Tree.DamageModel!;
        // A new array is all zeros, so every call replaces the earlier damage instead of adding to
        // it.
        var map = new float[grid.LayerCount, grid.SegmentCount];
        for (var i = 0; i < count; i++)
        {
            // Wraps around the ring in both directions: 24 segments around side 0 start at -12,
            // which becomes 20, and run through 31 and 0 up to 11.
            var s = ((sideSegment - count / 2 + i) % grid.SegmentCount + grid.SegmentCount) % grid.SegmentCount;
            // The full radius means cut right through, so count / 32 is the layer's damage ratio.
            map[CutLayer, s] = grid.GetLayerRadius(CutLayer);
        }

        // Has to come before the redraw, since that is when the controller reads the grid.
        grid.LoadDamageMap(map);
        Tree.RefreshMesh();
    }

    /// <summary>Another tree of the same kind, under <paramref name="parent"/> when given.</summary>
    public TreeChopController AddTree(string name, Vector3 position, Transform? parent = null, bool withBranches = false, bool withLogs = false)
    {
        var tree = ChoppableForests.CreateTree(name, Config, Chop, _trunkMesh, TreeTrunkMesh.BuildCollisionStandIn("stand-in", Config, 6f), _material,
            _trunkMesh, _material, new ColoredMeshBuilderCrown().Mesh, _material, parent, position, Quaternion.Identity, 1f, Cap,
            chain: withLogs ? FallenTrunkChain.CreateKit(WoodType.Pine, Config, 6f, 0.18f, _material, Cap) : null,
            branchMesh: withBranches ? BranchMesh() : null);
        // The constructor steps after building its tree too; the new tree gets the same step
        // before it is handed out.
        Host.Step();
        return tree;
    }

    public void Dispose() => Host.Dispose();

    private static Mesh BranchMesh() => TreeBranchBuilder.BuildBranchMesh("Branch", new Color(0.4f, 0.3f, 0.2f), new Color(0.2f, 0.5f, 0.2f));

    /// <summary>A small crown: a cone around the trunk's top.</summary>
    private sealed class ColoredMeshBuilderCrown
    {
        public Mesh Mesh { get; }

        public ColoredMeshBuilderCrown()
        {
            var b = new Calderwynfield.World.Building.ColoredMeshBuilder();
            // Radius, then height: the cone narrows from 1.2 at height 3.5 to a point at 6.5. The
            // wide end is closed by capBottom.
            Span<Vector2> profile = [new(1.2f, 3.5f), new(0f, 6.5f)];
            b.Lathe(Vector3.Zero, profile, 8, 0f, new Color(0.2f, 0.5f, 0.2f), capBottom: true, new Color(0.3f, 0.6f, 0.3f));
            Mesh = b.ToMesh("Crown")!;
        }
    }
}
