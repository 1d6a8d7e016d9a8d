using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Switches a tree between its standing and its felled look. When the tree is felled it turns the two halves of the
/// split trunk into the stump part (under the stump root) and the upper part (under the upper trunk root, the node
/// that falls); a felled tree restored from a save shows the authored stump and trunk ends instead, with the upper
/// trunk back where it lay; a tree reset to healthy loses everything built and shows its standing trunk again.
/// A tree may have its felled side (the stump and upper trunk roots, the falling trunk and its logs) made on demand:
/// it is then built the first time anything asks for it, the fell or a restore among them (see <see cref="SetFelledSideSource"/>).
/// </summary>
public class TreeFelledStateBuilder : Behaviour
{
    private const string Prefix = "[TreeFelledStateBuilder] ";

    [SerializeField] private TreeChopController? _treeChopController;
    [SerializeField] private TreeFellingController? _treeFellingController;
    [SerializeField] private GameObject? _defaultFelledStumpEndObject;
    [SerializeField] private GameObject? _defaultFelledTrunkEndObject;
    [SerializeField] private GameObject? _standingVisualRoot;
    [SerializeField] private GameObject? _felledRuntimeRoot;
    [SerializeField] private Material? _capMaterial;
    [SerializeField] private GameObject? _choppableObject;
    [SerializeField] private MeshRenderer? _choppableMeshRenderer;
    [SerializeField] private Collider? _choppableCollider;
    [SerializeField] private Transform? _stumpRoot;
    [SerializeField] private Transform? _upperTrunkRoot;
    [SerializeField] private Transform? _upperPartParent;
    [SerializeField] private string _lowerPartObjectName = "SplitChop_Lower";
    [SerializeField] private string _upperPartObjectName = "SplitChop_Upper";
    [SerializeField] private LayerMask _layerMask;
    [SerializeField] private bool _copyLayerFromSource = true;
    [SerializeField] private bool _disableOriginalChoppableObject = true;
    [SerializeField] private bool _createMeshCollidersForSplitParts = true;
    [SerializeField] private bool _markGeneratedObjectsStatic;
    [SerializeField] private bool _logWarnings = true;

    private GameObject? _runtimeLowerPartObject;
    private GameObject? _runtimeUpperPartObject;
    private Vector3 _upperTrunkDefaultLocalPosition;
    private Quaternion _upperTrunkDefaultLocalRotation = Quaternion.Identity;
    private Vector3 _upperTrunkDefaultLocalScale = Vector3.One;
    private bool _hasCapturedUpperTrunkDefaultTransform;
    private Action? _buildFelledSide;
    private IReadOnlyList<CarryableId> _unbuiltSideLogs = [];

    /// <summary>Raised after every successful build.</summary>
    public static event Action<TreeFelledStateBuilder, TreeFelledStateBuildResult>? OnAnyFelledStateBuilt;

    static TreeFelledStateBuilder() => EngineReset.Register(static () => OnAnyFelledStateBuilt = null);

    // The felled side's nodes: asking for one builds a side made on demand.
    public Transform? StumpRoot => Built()._stumpRoot;
    public Transform? UpperTrunkRoot => Built()._upperTrunkRoot;
    public Transform? UpperPartParent => Built()._upperPartParent;
    public GameObject? FelledRuntimeRoot => Built()._felledRuntimeRoot;
    public GameObject? DefaultFelledStumpEndObject => Built()._defaultFelledStumpEndObject;
    public GameObject? DefaultFelledTrunkEndObject => Built()._defaultFelledTrunkEndObject;

    /// <summary>False while the felled side of a tree that makes it on demand has not been built yet.</summary>
    public bool HasFelledSide => _buildFelledSide is null;
    public GameObject? ChoppableObject => _choppableObject;

    public LayerMask LayerMask
    {
        get => _layerMask;
        set => _layerMask = value;
    }

    public bool CopyLayerFromSource
    {
        get => _copyLayerFromSource;
        set => _copyLayerFromSource = value;
    }

    public bool DisableOriginalChoppableObject
    {
        get => _disableOriginalChoppableObject;
        set => _disableOriginalChoppableObject = value;
    }

    public bool CreateMeshCollidersForSplitParts
    {
        get => _createMeshCollidersForSplitParts;
        set => _createMeshCollidersForSplitParts = value;
    }

    public bool MarkGeneratedObjectsStatic
    {
        get => _markGeneratedObjectsStatic;
        set => _markGeneratedObjectsStatic = value;
    }

    /// <summary>The tree's authored structure, for a tree built in code.</summary>
    public sealed class Parts
    {
        public TreeChopController? ChopController { get; init; }
        public TreeFellingController? FellingController { get; init; }
        public GameObject? DefaultStumpEnd { get; init; }
        public GameObject? DefaultTrunkEnd { get; init; }
        public GameObject? StandingVisualRoot { get; init; }
        public GameObject? FelledRuntimeRoot { get; init; }
        public Material? CapMaterial { get; init; }
        public GameObject? ChoppableObject { get; init; }
        public MeshRenderer? ChoppableRenderer { get; init; }
        public Collider? ChoppableCollider { get; init; }
        public Transform? StumpRoot { get; init; }
        public Transform? UpperTrunkRoot { get; init; }
        public Transform? UpperPartParent { get; init; }
    }

    /// <summary>Wires a tree built in code and captures the upper trunk root's standing pose.</summary>
    public void Setup(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _treeChopController = parts.ChopController ?? _treeChopController;
        _treeFellingController = parts.FellingController ?? _treeFellingController;
        _defaultFelledStumpEndObject = parts.DefaultStumpEnd ?? _defaultFelledStumpEndObject;
        _defaultFelledTrunkEndObject = parts.DefaultTrunkEnd ?? _defaultFelledTrunkEndObject;
        _standingVisualRoot = parts.StandingVisualRoot ?? _standingVisualRoot;
        _felledRuntimeRoot = parts.FelledRuntimeRoot ?? _felledRuntimeRoot;
        _capMaterial = parts.CapMaterial ?? _capMaterial;
        _choppableObject = parts.ChoppableObject ?? _choppableObject;
        _choppableMeshRenderer = parts.ChoppableRenderer ?? _choppableMeshRenderer;
        _choppableCollider = parts.ChoppableCollider ?? _choppableCollider;
        _stumpRoot = parts.StumpRoot ?? _stumpRoot;
        _upperTrunkRoot = parts.UpperTrunkRoot ?? _upperTrunkRoot;
        _upperPartParent = parts.UpperPartParent ?? _upperPartParent;
        _hasCapturedUpperTrunkDefaultTransform = false;
        CaptureUpperTrunkDefaultTransform();
    }

    /// <summary>
    /// Makes the felled side on demand: <paramref name="build"/> builds it and wires it (through <see cref="Setup"/>
    /// among others) the first time the side is asked for, so a standing tree that is never felled holds none of it.
    /// </summary>
    public void SetFelledSideSource(Action build, IReadOnlyList<CarryableId>? logs = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        _buildFelledSide = build;
        _unbuiltSideLogs = logs ?? [];
    }

    /// <summary>The items of the logs the felled side will have, while it is not built (empty once it is).</summary>
    public IReadOnlyList<CarryableId> UnbuiltSideLogs => _buildFelledSide is null ? [] : _unbuiltSideLogs;

    /// <summary>Builds a felled side made on demand now (nothing when it is built already).</summary>
    public void EnsureFelledSide()
    {
        if (_buildFelledSide is { } build)
        {
            _buildFelledSide = null;
            build();
        }
    }

    private TreeFelledStateBuilder Built()
    {
        EnsureFelledSide();
        return this;
    }

    protected override void Awake()
    {
        _treeChopController ??= GetComponent<TreeChopController>();
        _treeFellingController ??= GetComponent<TreeFellingController>();
        CaptureUpperTrunkDefaultTransform();
    }

    public GameObject? GetRuntimeLowerPartObject() => _runtimeLowerPartObject;

    public GameObject? GetRuntimeUpperPartObject() => _runtimeUpperPartObject;

    /// <summary>Switches to the felled presentation before the split.</summary>
    public void BuildRuntimeFelledStateBeforeLaunch()
    {
        EnsureFelledSide();
        ChopController()?.SetFelledPresentationActive(true);
        SetFelledPresentationActive(true);
    }

    /// <summary>Builds the stump part and the upper part from the two halves of a split.</summary>
    public TreeFelledStateBuildResult BuildFelledState(TreeMeshSplitResult? splitResult)
    {
        var result = new TreeFelledStateBuildResult();
        EnsureFelledSide();
        if (ValidateBuild(splitResult) is { } problem)
        {
            Warn(problem);
            return result;
        }

        DestroyRuntimeParts();
        SetDefaultEndsActive(false);
        var source = _choppableObject!.transform;
        var lowerMesh = TransformMeshToTarget(splitResult!.LowerMesh, source, _stumpRoot, splitResult.LowerMesh!.name + "_ToStump");
        var upperMesh = TransformMeshToTarget(splitResult.UpperMesh, source, _upperTrunkRoot, splitResult.UpperMesh!.name + "_ToUpperTrunk");
        _runtimeLowerPartObject = CreateSplitPartObject(_lowerPartObjectName, _stumpRoot, lowerMesh, BuildMaterials(lowerMesh));
        _runtimeUpperPartObject = CreateSplitPartObject(_upperPartObjectName, _upperTrunkRoot, upperMesh, BuildMaterials(upperMesh));
        if (_runtimeLowerPartObject is null || _runtimeUpperPartObject is null)
        {
            return result;
        }

        HideChoppableObject();
        result.IsSuccess = true;
        result.LowerChopPartObject = _runtimeLowerPartObject;
        result.UpperChopPartObject = _runtimeUpperPartObject;
        result.FallingTrunkRootObject = _upperTrunkRoot!.gameObject;
        result.BreakLayerIndex = splitResult.BreakLayerIndex;
        result.BreakHeightLocal = splitResult.BreakHeightLocal;
        result.BreakPointWorldPosition = GetBreakPointWorldPosition(splitResult.BreakLayerIndex);
        OnAnyFelledStateBuilt?.Invoke(this, result);
        return result;
    }

    /// <summary>Moves the upper part from the falling node to its final parent, keeping its world pose and scale.</summary>
    public void AttachUpperRuntimePartToFinalParent()
    {
        if (_runtimeUpperPartObject is null || !Alive(_runtimeUpperPartObject) || _upperPartParent is null || !Alive(_upperPartParent))
        {
            return;
        }

        var part = _runtimeUpperPartObject.transform;
        var position = part.position;
        var rotation = part.rotation;
        var scale = part.lossyScale;
        part.SetParent(_upperPartParent, true);
        part.SetPositionAndRotation(position, rotation);
        part.localScale = LocalScaleFor(scale, part.parent);
    }

    /// <summary>The felled look of a restored tree, from the authored ends, with the upper trunk where it lay.</summary>
    public void RestoreDefaultFelledState(Vector3 trunkWorldPosition, Quaternion trunkWorldRotation, bool wasSettled)
    {
        EnsureFelledSide();
        DestroyRuntimeParts();
        ChopController()?.SetFelledPresentationActive(true);
        if (_choppableObject is not null && Alive(_choppableObject))
        {
            _choppableObject.SetActive(false);
        }

        SetChoppableColliderEnabled(false);
        SetFelledPresentationActive(true);
        SetDefaultEndsActive(true);
        PlaceRestoredUpperTrunk(trunkWorldPosition, trunkWorldRotation, wasSettled);
        SetFelledPresentationActive(true);
    }

    /// <summary>
    /// The felled look of a restored tree made as the felling made it: the two parts built from
    /// <paramref name="splitResult"/> (the trunk split where it was cut) while the upper trunk root stands in its
    /// standing pose, then the root put where the trunk lay, and a settled trunk's part moved to its final parent.
    /// False, with nothing changed, when the parts cannot be built.
    /// </summary>
    public bool RestoreRuntimeFelledState(TreeMeshSplitResult? splitResult, Vector3 trunkWorldPosition, Quaternion trunkWorldRotation, bool wasSettled)
    {
        EnsureFelledSide();
        if (ValidateBuild(splitResult) is not null)
        {
            return false;
        }

        DestroyRuntimeParts();
        PutUpperTrunkAtDefaultPose();
        BuildRuntimeFelledStateBeforeLaunch();
        if (!BuildFelledState(splitResult).IsSuccess)
        {
            return false;
        }

        PlaceRestoredUpperTrunk(trunkWorldPosition, trunkWorldRotation, wasSettled);
        if (wasSettled)
        {
            AttachUpperRuntimePartToFinalParent();
        }

        return true;
    }

    private void PlaceRestoredUpperTrunk(Vector3 trunkWorldPosition, Quaternion trunkWorldRotation, bool wasSettled)
    {
        if (_upperTrunkRoot is null || !Alive(_upperTrunkRoot))
        {
            return;
        }

        _upperTrunkRoot.SetPositionAndRotation(trunkWorldPosition, trunkWorldRotation);
        var trunk = _upperTrunkRoot.GetComponent<TreeFallingTrunk>();
        var body = trunk?.Rigidbody;
        if (trunk is null || body is null || !Alive(body))
        {
            return;
        }

        if (!body.isKinematic)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }

        body.position = trunkWorldPosition;
        body.rotation = trunkWorldRotation;
        if (wasSettled)
        {
            body.isKinematic = true;
        }
        else
        {
            body.isKinematic = false;
            body.WakeUp();
        }
    }

    /// <summary>The standing look: no parts, the upper trunk root at its standing pose, the choppable trunk back.</summary>
    public void RestoreOriginalChoppableState()
    {
        DestroyRuntimeParts();
        SetDefaultEndsActive(false);
        PutUpperTrunkAtDefaultPose();

        ChopController()?.SetFelledPresentationActive(false);
        if (_choppableObject is not null && Alive(_choppableObject))
        {
            _choppableObject.SetActive(true);
        }

        if (_choppableMeshRenderer is not null && Alive(_choppableMeshRenderer))
        {
            _choppableMeshRenderer.enabled = true;
        }

        SetChoppableColliderEnabled(true);
        SetFelledPresentationActive(false);
        // The chop controller decides which of its trunk looks shows; the renderer follows its state again.
        ChopController()?.SetFelledPresentationActive(false);
    }

    private void PutUpperTrunkAtDefaultPose()
    {
        if (!CaptureUpperTrunkDefaultTransform())
        {
            return;
        }

        var root = _upperTrunkRoot!;
        root.localPosition = _upperTrunkDefaultLocalPosition;
        root.localRotation = _upperTrunkDefaultLocalRotation;
        root.localScale = _upperTrunkDefaultLocalScale;
        if (root.GetComponent<TreeFallingTrunk>()?.Rigidbody is { } body && Alive(body))
        {
            body.position = root.position;
            body.rotation = root.rotation;
        }
    }

    /// <summary>
    /// A mesh moved from one node's space into another's: positions by M = target world-to-local × source
    /// local-to-world, normals by M's inverse transpose, then bounds and tangents. Null when anything is missing.
    /// </summary>
    public static Mesh? TransformMeshToTarget(Mesh? mesh, Transform? source, Transform? target, string newName)
    {
        if (mesh is null || source is null || target is null)
        {
            return null;
        }

        var copy = mesh.Copy(newName);
        // Row vectors: p' = p × (source local-to-world) × (target world-to-local).
        var m = source.localToWorldMatrix * target.worldToLocalMatrix;
        var positions = copy.EditVertices();
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(positions[i], m);
        }

        if (copy.NormalSpan.Length == positions.Length && Matrix4x4.Invert(m, out var inverse))
        {
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var normals = copy.EditNormals();
            for (var i = 0; i < normals.Length; i++)
            {
                normals[i] = TreeFallMath.Normalized(Vector3.TransformNormal(normals[i], normalMatrix));
            }
        }

        copy.MarkModified();
        copy.RecalculateBounds();
        copy.RecalculateTangents();
        return copy;
    }

    /// <summary>One material per submesh: the choppable renderer's first material, the cap material on the last (the cap).</summary>
    public List<Material?> BuildMaterials(Mesh? mesh)
    {
        var list = new List<Material?>();
        if (mesh is null)
        {
            return list;
        }

        var k = Math.Max(1, mesh.subMeshCount);
        var baseMaterial = _choppableMeshRenderer is { } renderer && renderer.sharedMaterials.Length > 0 ? renderer.sharedMaterials[0] : null;
        var cap = _capMaterial ?? baseMaterial;
        for (var i = 0; i < k; i++)
        {
            list.Add(i == k - 1 ? cap : baseMaterial);
        }

        return list;
    }

    private GameObject? CreateSplitPartObject(string name, Transform? parent, Mesh? mesh, List<Material?> materials)
    {
        if (parent is null)
        {
            Warn("CreateSplitPartObject failed: parent is missing for '" + name + "'.");
            return null;
        }

        if (mesh is null)
        {
            Warn("CreateSplitPartObject failed: mesh is missing for '" + name + "'.");
            return null;
        }

        var part = new GameObject(name);
        part.transform.SetParent(parent, false);
        part.transform.localPosition = Vector3.Zero;
        part.transform.localRotation = Quaternion.Identity;
        part.transform.localScale = Vector3.One;
        var layer = GlobalFunctions.LayerMaskToLayer(_layerMask);
        if (layer >= 0)
        {
            part.layer = layer;
        }

        if (_copyLayerFromSource && _choppableObject is not null)
        {
            part.layer = _choppableObject.layer;
        }

        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        part.AddComponent<MeshRenderer>().sharedMaterials = [.. materials];
        if (_createMeshCollidersForSplitParts)
        {
            var collider = part.AddComponent<MeshCollider>();
            collider.convex = true;
            collider.sharedMesh = mesh;
        }

        if (_markGeneratedObjectsStatic)
        {
            part.isStatic = true;
        }

        return part;
    }

    private string? ValidateBuild(TreeMeshSplitResult? split)
    {
        if (_choppableObject is null || !Alive(_choppableObject))
        {
            return "TreeFelledStateBuilder is missing choppable object reference.";
        }

        if (_choppableMeshRenderer is null || !Alive(_choppableMeshRenderer))
        {
            return "TreeFelledStateBuilder is missing choppable mesh renderer reference.";
        }

        if (_stumpRoot is null || !Alive(_stumpRoot))
        {
            return "TreeFelledStateBuilder is missing stump root reference.";
        }

        if (_upperTrunkRoot is null || !Alive(_upperTrunkRoot))
        {
            return "TreeFelledStateBuilder is missing upper trunk root reference.";
        }

        if (split is null)
        {
            return "TreeFelledStateBuilder received null split result.";
        }

        if (!split.IsValid)
        {
            return "TreeFelledStateBuilder received invalid split result.";
        }

        return split.LowerMesh is null || split.UpperMesh is null ? "TreeFelledStateBuilder split result does not contain both meshes." : null;
    }

    private void HideChoppableObject()
    {
        if (_disableOriginalChoppableObject)
        {
            _choppableObject!.SetActive(false);
        }
        else if (_choppableMeshRenderer is not null && Alive(_choppableMeshRenderer))
        {
            _choppableMeshRenderer.enabled = false;
        }

        // The chop collider of a tree built in code sits on the tree's own node, beside the chop controller, so it
        // is switched off by itself: the standing trunk must not stand in the way of its own falling half.
        SetChoppableColliderEnabled(false);
    }

    private void SetChoppableColliderEnabled(bool on)
    {
        if (_choppableCollider is not null && Alive(_choppableCollider))
        {
            _choppableCollider.enabled = on;
        }
    }

    private Vector3 GetBreakPointWorldPosition(int breakLayerIndex)
    {
        if (_treeFellingController is not null && Alive(_treeFellingController))
        {
            return _treeFellingController.GetBreakPointWorldPosition();
        }

        var chop = ChopController();
        if (chop?.DamageModel is { } grid && chop.TreeConfig is { } config)
        {
            var baseY = TreeGeometryUtility.GetTrunkBaseLocalY(chop.transform, chop.ChopCollider);
            return TreeGeometryUtility.GetBreakPointWorldPosition(chop.transform, breakLayerIndex, baseY, config.ChoppableHeight, grid.LayerCount);
        }

        return chop?.transform.position ?? transform.position;
    }

    private void SetFelledPresentationActive(bool active)
    {
        if (_standingVisualRoot is not null && Alive(_standingVisualRoot))
        {
            _standingVisualRoot.SetActive(!active);
        }

        if (_felledRuntimeRoot is not null && Alive(_felledRuntimeRoot))
        {
            _felledRuntimeRoot.SetActive(active);
        }
    }

    private void SetDefaultEndsActive(bool active)
    {
        if (_defaultFelledStumpEndObject is not null && Alive(_defaultFelledStumpEndObject))
        {
            _defaultFelledStumpEndObject.SetActive(active);
        }

        if (_defaultFelledTrunkEndObject is not null && Alive(_defaultFelledTrunkEndObject))
        {
            _defaultFelledTrunkEndObject.SetActive(active);
        }
    }

    private void DestroyRuntimeParts()
    {
        if (_runtimeLowerPartObject is not null)
        {
            Destroy(_runtimeLowerPartObject);
            _runtimeLowerPartObject = null;
        }

        if (_runtimeUpperPartObject is not null)
        {
            Destroy(_runtimeUpperPartObject);
            _runtimeUpperPartObject = null;
        }
    }

    private bool CaptureUpperTrunkDefaultTransform()
    {
        if (_hasCapturedUpperTrunkDefaultTransform)
        {
            return true;
        }

        if (_upperTrunkRoot is null || !Alive(_upperTrunkRoot))
        {
            return false;
        }

        _upperTrunkDefaultLocalPosition = _upperTrunkRoot.localPosition;
        _upperTrunkDefaultLocalRotation = _upperTrunkRoot.localRotation;
        _upperTrunkDefaultLocalScale = _upperTrunkRoot.localScale;
        _hasCapturedUpperTrunkDefaultTransform = true;
        return true;
    }

    private static Vector3 LocalScaleFor(Vector3 worldScale, Transform? parent)
    {
        if (parent is null)
        {
            return worldScale;
        }

        var p = parent.lossyScale;
        return new Vector3(Axis(worldScale.X, p.X), Axis(worldScale.Y, p.Y), Axis(worldScale.Z, p.Z));

        static float Axis(float world, float parentScale) => MathF.Abs(parentScale) <= float.Epsilon ? world : world / parentScale;
    }

    private TreeChopController? ChopController() =>
        _treeChopController is not null && Alive(_treeChopController) ? _treeChopController : null;

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message);
        }
    }
}
