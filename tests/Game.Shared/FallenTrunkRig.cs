using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>
/// A lying trunk for the tests: logs and joints as alternating siblings under one root. <see cref="Simple"/> builds
/// plain ones (a box collider each, a joint whose visual is a child so that it stays awake when broken);
/// <see cref="Shipped"/> builds the pine chain of the game, with its mini-chop sections and split builders.
/// </summary>
internal sealed class FallenTrunkRig
{
    public const int CarryableLayer = GameLayers.Carryable;
    public const int TreeLayer = GameLayers.Tree;

    private FallenTrunkRig(GameObject root, FallenTrunkController controller)
    {
        Root = root;
        Controller = controller;
    }

    public GameObject Root { get; }
    public FallenTrunkController Controller { get; }
    public IReadOnlyList<FallenTrunkLogSegment> Logs => Controller.LogSegments.Select(l => l!).ToList();
    public IReadOnlyList<FallenTrunkJoint> Joints => Controller.Joints.Select(j => j!).ToList();
    public FallenTrunkStateProvider? Provider => Root.GetComponent<FallenTrunkStateProvider>();

    /// <summary>Plain logs A, B, C ... and joints j1, j2 ... between them; <paramref name="withCarryables"/> gives each log its item.</summary>
    public static FallenTrunkRig Simple(int logs, string name = "Trunk", bool withCarryables = true, bool withProvider = true)
    {
        GameLayers.Define();
        var root = new GameObject(name);
        root.SetActive(false);
        var built = new List<FallenTrunkLogSegment>();
        for (var i = 0; i < logs; i++)
        {
            built.Add(Log(root.transform, ((char)('A' + i)).ToString(), i * 2.5f, withCarryables));
        }

        for (var i = 0; i + 1 < logs; i++)
        {
            var go = new GameObject("j" + (i + 1)) { layer = TreeLayer };
            go.transform.SetParent(root.transform, false);
            go.transform.SetSiblingIndex(2 * i + 1);
            go.transform.localPosition = new Vector3(0f, 0f, i * 2.5f + 1.25f);
            var visual = new GameObject("Visual");
            visual.transform.SetParent(go.transform, false);
            var collider = go.AddComponent<BoxCollider>();
            go.AddComponent<FallenTrunkJoint>().Setup(new FallenTrunkJoint.Parts
            {
                JointId = "j" + (i + 1),
                VisualObject = visual,
                Collider = collider,
            });
        }

        var controller = root.AddComponent<FallenTrunkController>();
        if (withProvider)
        {
            root.AddComponent<FallenTrunkStateProvider>().Setup(controller);
        }

        root.SetActive(true);
        return new FallenTrunkRig(root, controller);
    }

    /// <summary>The game's chain of a pine (three logs, two joints) under a root at the origin, lying along world z.</summary>
    public static FallenTrunkRig Shipped(string name = "Tree_Test")
    {
        GameLayers.Define();
        if (TreeConfigAssets.GetTree(WoodType.Pine) is null)
        {
            TreeConfigAssets.LoadAll();
        }

        var config = TreeConfigAssets.GetTree(WoodType.Pine)!;
        var bark = new Material(Shader.Find(Shader.VertexRedBlendName)!) { name = "Bark" };
        var cap = new Material(Shader.Find(Shader.VertexRedBlendName)!) { name = "Cap" };
        var kit = FallenTrunkChain.CreateKit(WoodType.Pine, config, 8.58f, 0.17f, bark, cap);
        var root = new GameObject(name) { layer = TreeLayer };
        root.SetActive(false);
        // The tree's y axis lies along world z, as after a fall.
        root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        root.transform.position = new Vector3(0f, 0.3f, 0f);
        var controller = FallenTrunkChain.Build(root, name, kit);
        root.SetActive(true);
        return new FallenTrunkRig(root, controller);
    }

    private static FallenTrunkLogSegment Log(Transform parent, string name, float z, bool withCarryable)
    {
        var go = new GameObject(name) { layer = TreeLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, 0f, z);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.4f, 0.4f, 2f);
        Carryable? item = null;
        if (withCarryable)
        {
            item = go.AddComponent<Carryable>();
            item.Config = CarryableAssets.GetItemConfig(CarryableId.Log_Pine_Middle_Raw);
            item.GlobalConfig = CarryableAssets.GlobalConfig;
            item.TryAutoAssignReferences();
        }

        var left = Child(go, "LeftCap");
        var right = Child(go, "RightCap");
        left.SetActive(false);
        right.SetActive(false);
        var log = go.AddComponent<FallenTrunkLogSegment>();
        log.Setup(new FallenTrunkLogSegment.Parts
        {
            LogId = name,
            Carryable = item,
            AttachedStateColliders = [box],
            LeftBrokenCap = left,
            RightBrokenCap = right,
            CarryableLayer = GameLayers.Mask(CarryableLayer),
            DefaultLayer = GameLayers.Mask(TreeLayer),
        });
        return log;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
