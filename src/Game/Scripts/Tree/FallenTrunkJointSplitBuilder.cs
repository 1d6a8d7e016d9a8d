using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Cuts a broken joint's chopped mesh in two at its break layer and hangs one half under each neighbouring log, so
/// that each half travels with its log; hides the joint's own mesh, plays the break effect at the cut, and undoes it
/// all when the joint is restored. The half on the side the split normal points to goes to the left log.
/// </summary>
public class FallenTrunkJointSplitBuilder : Behaviour
{
    private const string Prefix = "[FallenTrunkJointSplitBuilder] ";

    [SerializeField] private FallenTrunkJoint? _joint;
    [SerializeField] private TreeChopController? _treeChopController;
    [SerializeField] private TreeFellingController? _treeFellingController;
    [SerializeField] private TreeMeshDeformer? _treeMeshDeformer;
    [SerializeField] private MeshFilter? _meshFilter;
    [SerializeField] private MeshRenderer? _meshRenderer;
    [SerializeField] private ParticleSystem? _breakLogFx;
    [SerializeField] private Transform? _leftLogRoot;
    [SerializeField] private Transform? _rightLogRoot;
    [SerializeField] private Vector3 _localSplitNormal = Vector3.UnitZ;
    [SerializeField] private Material? _capMaterial;
    [SerializeField] private string _leftSplitObjectName = "JointSplit_Left";
    [SerializeField] private string _rightSplitObjectName = "JointSplit_Right";
    [SerializeField] private bool _logWarnings = true;

    [NonSerialized] private GameObject? _runtimeLeftSplitObject;
    [NonSerialized] private GameObject? _runtimeRightSplitObject;

    public GameObject? RuntimeLeftSplitObject => _runtimeLeftSplitObject;
    public GameObject? RuntimeRightSplitObject => _runtimeRightSplitObject;

    public Vector3 LocalSplitNormal
    {
        get => _localSplitNormal;
        set => _localSplitNormal = value;
    }

    public bool LogWarnings
    {
        get => _logWarnings;
        set => _logWarnings = value;
    }

    /// <summary>The pieces of a builder made in code; what is left out keeps its current value.</summary>
    public sealed class Parts
    {
        public FallenTrunkJoint? Joint { get; init; }
        public TreeChopController? ChopController { get; init; }
        public TreeFellingController? FellingController { get; init; }
        public TreeMeshDeformer? MeshDeformer { get; init; }
        public MeshFilter? MeshFilter { get; init; }
        public MeshRenderer? MeshRenderer { get; init; }
        public ParticleSystem? BreakEffect { get; init; }
        public Transform? LeftLogRoot { get; init; }
        public Transform? RightLogRoot { get; init; }
        public Vector3? LocalSplitNormal { get; init; }
        public Material? CapMaterial { get; init; }
    }

    /// <summary>Wires a builder made in code.</summary>
    public void Setup(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _joint = parts.Joint ?? _joint;
        _treeChopController = parts.ChopController ?? _treeChopController;
        _treeFellingController = parts.FellingController ?? _treeFellingController;
        _treeMeshDeformer = parts.MeshDeformer ?? _treeMeshDeformer;
        _meshFilter = parts.MeshFilter ?? _meshFilter;
        _meshRenderer = parts.MeshRenderer ?? _meshRenderer;
        _breakLogFx = parts.BreakEffect ?? _breakLogFx;
        _leftLogRoot = parts.LeftLogRoot ?? _leftLogRoot;
        _rightLogRoot = parts.RightLogRoot ?? _rightLogRoot;
        _localSplitNormal = parts.LocalSplitNormal ?? _localSplitNormal;
        _capMaterial = parts.CapMaterial ?? _capMaterial;
    }

    // Only the editor fills references; at run time nothing is looked up.
    protected override void Reset() => FillDefaults();

    protected override void OnValidate() => FillDefaults();

    /// <summary>Fills every empty reference from the builder's own object and the joint's logs.</summary>
    public void FillDefaults()
    {
        _joint ??= GetComponent<FallenTrunkJoint>();
        _treeChopController ??= GetComponent<TreeChopController>();
        _treeFellingController ??= GetComponent<TreeFellingController>();
        _treeMeshDeformer ??= GetComponent<TreeMeshDeformer>();
        _meshFilter ??= GetComponent<MeshFilter>();
        _meshRenderer ??= GetComponent<MeshRenderer>();
        _leftLogRoot ??= _joint?.LeftLog?.transform;
        _rightLogRoot ??= _joint?.RightLog?.transform;
    }

    /// <summary>Cuts the joint's current mesh and builds the two halves under the logs; false (with a warning) when it cannot.</summary>
    public bool BuildSplitState()
    {
        CleanupRuntimeObjects();
        if (ValidationProblem() is { } problem)
        {
            Warn(problem);
            return false;
        }

        var source = _treeMeshDeformer!.RuntimeMesh ?? _meshFilter?.sharedMesh;
        if (source is null)
        {
            Warn("BuildSplitState failed: source runtime mesh is missing.");
            return false;
        }

        var plane = GetCutPlane();
        var split = new TreeMeshSplitter().Split(source, 0, plane.LocalPoint.Y, plane);
        PlayBreakEffect(plane.LocalPoint);
        if (split is not { IsValid: true, LowerMesh: { } lower, UpperMesh: { } upper })
        {
            Warn("BuildSplitState failed: split result is invalid.");
            return false;
        }

        var left = MoveMeshInto(upper, transform, _leftLogRoot!, "JointSplit_Left_ToTarget");
        var right = MoveMeshInto(lower, transform, _rightLogRoot!, "JointSplit_Right_ToTarget");
        _runtimeLeftSplitObject = CreateHalf(_leftSplitObjectName, _leftLogRoot, left, BuildMaterials(left));
        _runtimeRightSplitObject = CreateHalf(_rightSplitObjectName, _rightLogRoot, right, BuildMaterials(right));
        HideOriginalJointVisual();
        return true;
    }

    /// <summary>Removes the halves and shows the joint's own mesh again.</summary>
    public void RestoreOriginalState()
    {
        CleanupRuntimeObjects();
        ShowOriginalJointVisual();
    }

    /// <summary>Destroys the two halves of the last build, if any.</summary>
    public void CleanupRuntimeObjects()
    {
        if (_runtimeLeftSplitObject is not null)
        {
            DestroyHalf(_runtimeLeftSplitObject);
            _runtimeLeftSplitObject = null;
        }

        if (_runtimeRightSplitObject is not null)
        {
            DestroyHalf(_runtimeRightSplitObject);
            _runtimeRightSplitObject = null;
        }
    }

    /// <summary>Hides the joint's renderer.</summary>
    public void HideOriginalJointVisual()
    {
        if (_meshRenderer is not null && Alive(_meshRenderer))
        {
            _meshRenderer.enabled = false;
        }
    }

    /// <summary>Shows the joint's renderer and the joint mesh collider on the mesh filter's object.</summary>
    public void ShowOriginalJointVisual()
    {
        if (_meshRenderer is not null && Alive(_meshRenderer))
        {
            _meshRenderer.enabled = true;
        }

        if (_meshFilter is not null && Alive(_meshFilter) && _meshFilter.GetComponent<MeshCollider>() is { } collider)
        {
            collider.enabled = true;
        }
    }

    /// <summary>The cut plane in the joint's space: through the break layer's centre, along the split normal.</summary>
    public TreeMeshCutPlane GetCutPlane()
    {
        var chop = _treeChopController;
        var layerCount = chop?.ChopConfig?.LayerCount ?? 0;
        var breakLayer = _treeFellingController is not null ? _treeFellingController.CurrentEvaluationResult.BreakLayerIndex : -1;
        var layer = breakLayer >= 0 ? breakLayer : Math.Max(0, layerCount / 2);
        var height = TreeGeometryUtility.GetLayerCenterLocalY(layer, 0f, chop?.TreeConfig?.ChoppableHeight ?? 0f, layerCount);
        return new TreeMeshCutPlane(new Vector3(0f, height, 0f), SplitNormal(_localSplitNormal));
    }

    /// <summary>One material per sub-mesh of a half: the joint's first material, the cap material on the last (the cut face).</summary>
    public List<Material?> BuildMaterials(Mesh? mesh)
    {
        var list = new List<Material?>();
        if (mesh is null)
        {
            return list;
        }

        var n = Math.Max(1, mesh.subMeshCount);
        var baseMaterial = _meshRenderer is { } renderer && Alive(renderer) && renderer.sharedMaterials.Length > 0 ? renderer.sharedMaterials[0] : null;
        var cap = _capMaterial ?? baseMaterial;
        for (var i = 0; i < n; i++)
        {
            list.Add(i == n - 1 ? cap : baseMaterial);
        }

        return list;
    }

    /// <summary>
    /// A copy of <paramref name="mesh"/> moved from <paramref name="source"/>'s space into <paramref name="target"/>'s:
    /// points and (when there is one per vertex) normals by target world-to-local × source local-to-world, the first
    /// texture channel and the colours copied, the sub-meshes kept.
    /// </summary>
    public static Mesh MoveMeshInto(Mesh mesh, Transform source, Transform target, string name)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        // Row vectors: p' = p × (source local-to-world) × (target world-to-local).
        var m = source.localToWorldMatrix * target.worldToLocalMatrix;
        var count = mesh.vertexCount;
        var positions = new Vector3[count];
        var sourcePositions = mesh.VertexSpan;
        for (var i = 0; i < count; i++)
        {
            positions[i] = Vector3.Transform(sourcePositions[i], m);
        }

        var result = new Mesh(name);
        result.SetVertices(positions);
        var normals = mesh.NormalSpan;
        var hasNormals = normals.Length == count;
        if (hasNormals)
        {
            var moved = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                var n = Vector3.TransformNormal(normals[i], m);
                var length = n.Length();
                moved[i] = length <= 0.00001f ? Vector3.Zero : n / length;
            }

            result.SetNormals(moved);
        }

        if (mesh.UVSpan.Length == count)
        {
            result.SetUVs(mesh.UVSpan);
        }

        if (mesh.ColorSpan.Length == count)
        {
            result.SetColors(mesh.ColorSpan);
        }

        result.subMeshCount = Math.Max(1, mesh.subMeshCount);
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            result.SetTriangles(mesh.GetTriangleSpan(s), s);
        }

        if (!hasNormals)
        {
            result.RecalculateNormals();
        }

        result.RecalculateBounds();
        return result;
    }

    private static Vector3 SplitNormal(Vector3 normal)
    {
        var lengthSquared = normal.LengthSquared();
        if (lengthSquared <= float.Epsilon)
        {
            return Vector3.UnitZ;
        }

        var length = MathF.Sqrt(lengthSquared);
        return length <= 0.00001f ? Vector3.Zero : normal / length;
    }

    private void PlayBreakEffect(Vector3 localPoint)
    {
        if (_breakLogFx is null || !Alive(_breakLogFx))
        {
            return;
        }

        var fx = _breakLogFx.transform;
        fx.SetParent(null, true);
        fx.position = transform.TransformPoint(localPoint);
        _breakLogFx.Play();
    }

    private static GameObject? CreateHalf(string name, Transform? parent, Mesh? mesh, List<Material?> materials)
    {
        if (parent is null || mesh is null)
        {
            return null;
        }

        var half = new GameObject(name);
        half.transform.SetParent(parent, false);
        half.transform.localPosition = Vector3.Zero;
        half.transform.localRotation = Quaternion.Identity;
        half.transform.localScale = Vector3.One;
        half.AddComponent<MeshFilter>().sharedMesh = mesh;
        half.AddComponent<MeshRenderer>().sharedMaterials = [.. materials];
        return half;
    }

    private static void DestroyHalf(GameObject half)
    {
        if (!Alive(half))
        {
            return;
        }

        var mesh = half.GetComponent<MeshFilter>()?.sharedMesh;
        Destroy(half);
        if (mesh is not null && Alive(mesh))
        {
            Destroy(mesh);
        }
    }

    private string? ValidationProblem()
    {
        if (_joint is null || !Alive(_joint))
        {
            return "FallenTrunkJointSplitBuilder is missing FallenTrunkJoint reference.";
        }

        if (_treeChopController is null || !Alive(_treeChopController))
        {
            return "FallenTrunkJointSplitBuilder is missing TreeChopController reference.";
        }

        if (_treeFellingController is null || !Alive(_treeFellingController))
        {
            return "FallenTrunkJointSplitBuilder is missing TreeFellingController reference.";
        }

        if (_treeMeshDeformer is null || !Alive(_treeMeshDeformer))
        {
            return "FallenTrunkJointSplitBuilder is missing TreeMeshDeformer reference.";
        }

        if (_meshRenderer is null || !Alive(_meshRenderer))
        {
            return "FallenTrunkJointSplitBuilder is missing MeshRenderer reference.";
        }

        return _leftLogRoot is null || !Alive(_leftLogRoot) || _rightLogRoot is null || !Alive(_rightLogRoot)
            ? "FallenTrunkJointSplitBuilder is missing split target roots."
            : null;
    }

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message);
        }
    }
}
