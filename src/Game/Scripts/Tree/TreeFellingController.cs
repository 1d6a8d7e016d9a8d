using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tree;

/// <summary>
/// The life of a tree (or of a fallen trunk's joint section) after its cuts: re-evaluates the damage grid after every
/// change, offers the push when the tree is nearly cut through, performs or refuses a push, and, when the tree falls,
/// runs the felling sequence: the felled events, the split of the trunk at the break layer, the felled presentation
/// and the launch of the falling trunk, all inside the hit that felled it.
/// </summary>
public class TreeFellingController : Behaviour
{
    private const string Prefix = "[TreeFellingController] ";

    [SerializeField] private TreeFelledStateBuilder? _treeFelledStateBuilder;
    [SerializeField] private TreeChopController? _treeChopController;
    [SerializeField] private TreeFellingConfig? _treeFellingConfig;
    [SerializeField] private TreeFallConfig? _treeFallConfig;
    [SerializeField] private bool _buildFelledStateOnFell = true;
    [SerializeField] private bool _launchFallAfterBuild = true;
    [SerializeField] private bool _autoInitializeOnAwake = true;
    [SerializeField] private bool _logWarnings = true;

    private TreeFellingEvaluator? _treeFellingEvaluator;
    private TreeFellingEvaluationResult _currentEvaluationResult = TreeFellingEvaluationResult.CreateStanding();
    private TreeMeshSplitter? _treeMeshSplitter;
    private TreeMeshSplitResult? _lastSplitResult;
    private TreeFelledStateBuildResult? _lastFelledStateBuildResult;
    private TreeFallingTrunk? _lastFallingTrunk;
    private bool _wasLastFallTriggeredByPush;
    private bool _isInitialized;
    private bool _isPushAvailable;
    private bool _isFelled;
    private int _felledBreakLayerIndex = -1;
    private float _felledBreakHeightLocal = -1f;

    /// <summary>After every evaluation.</summary>
    public static event Action<TreeFellingController, TreeFellingEvaluationResult>? OnAnyEvaluationUpdated;

    /// <summary>The push prompt becomes available.</summary>
    public static event Action<TreeFellingController>? OnAnyBecamePushable;

    /// <summary>The push prompt stops being available.</summary>
    public static event Action<TreeFellingController>? OnAnyStoppedBeingPushable;

    /// <summary>First step of the felling sequence.</summary>
    public static event Action<TreeFellingController, TreeFellingEvaluationResult>? OnAnyFelled;

    /// <summary>A push succeeded (before the felling sequence), with the world fall direction.</summary>
    public static event Action<TreeFellingController, Vector3>? OnAnyPushed;

    static TreeFellingController() => EngineReset.Register(static () =>
    {
        OnAnyEvaluationUpdated = null;
        OnAnyBecamePushable = null;
        OnAnyStoppedBeingPushable = null;
        OnAnyFelled = null;
        OnAnyPushed = null;
    });

    public TreeChopController? TreeChopController => _treeChopController;
    public TreeFellingConfig? TreeFellingConfig => _treeFellingConfig;
    public TreeFallConfig? TreeFallConfig => _treeFallConfig;
    public TreeFelledStateBuilder? TreeFelledStateBuilder => _treeFelledStateBuilder;
    public TreeMeshSplitResult? LastSplitResult => _lastSplitResult;
    public TreeFelledStateBuildResult? LastFelledStateBuildResult => _lastFelledStateBuildResult;
    public TreeFellingEvaluationResult CurrentEvaluationResult => _currentEvaluationResult;
    public TreeFellingState CurrentState => _currentEvaluationResult.State;
    public TreeFallingTrunk? LastFallingTrunk => _lastFallingTrunk;
    public bool IsInitialized => _isInitialized;
    public bool IsPushAvailable => _isPushAvailable;
    public bool IsFelled => _isFelled;

    /// <summary>The break layer the tree was felled at (also after a restore); -1 when unknown.</summary>
    public int FelledBreakLayerIndex => _felledBreakLayerIndex;

    /// <summary>The height of that break in the tree's own units; below 0 when unknown.</summary>
    public float FelledBreakHeightLocal => _felledBreakHeightLocal;
    public bool CanShowPushPrompt => _currentEvaluationResult.CanShowPushPrompt;
    public bool CanPushSuccessfully => _currentEvaluationResult.CanPushSuccessfully;

    /// <summary>Run the split and build when felled.</summary>
    public bool BuildFelledStateOnFell
    {
        get => _buildFelledStateOnFell;
        set => _buildFelledStateOnFell = value;
    }

    /// <summary>Launch the falling trunk after a successful build.</summary>
    public bool LaunchFallAfterBuild
    {
        get => _launchFallAfterBuild;
        set => _launchFallAfterBuild = value;
    }

    /// <summary>Wires a tree built in code (before it is first used).</summary>
    public void Setup(TreeChopController? chopController, TreeFellingConfig? fellingConfig, TreeFelledStateBuilder? builder,
        TreeFallConfig? fallConfig)
    {
        _treeChopController = chopController ?? _treeChopController;
        _treeFellingConfig = fellingConfig ?? _treeFellingConfig;
        _treeFelledStateBuilder = builder ?? _treeFelledStateBuilder;
        _treeFallConfig = fallConfig ?? _treeFallConfig;
    }

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    // Trees built in code are wired after AddComponent, so the set-up runs before the first frame.
    protected override void Start()
    {
        if (_autoInitializeOnAwake)
        {
            Initialize();
        }
    }

    protected override void OnEnable()
    {
        TreeChopController.OnAnyDamageApplied += OnDamageApplied;
        TreeChopController.OnAnyMeshUpdated += OnMeshUpdated;
    }

    protected override void OnDisable()
    {
        TreeChopController.OnAnyDamageApplied -= OnDamageApplied;
        TreeChopController.OnAnyMeshUpdated -= OnMeshUpdated;
    }

    /// <summary>Idempotent set-up, then a first evaluation.</summary>
    public void Initialize()
    {
        if (_isInitialized || ValidateSetup() is { } problem && Fail(problem))
        {
            return;
        }

        var chop = _treeChopController!;
        chop.Initialize();
        if (!chop.IsInitialized)
        {
            Warn("TreeFellingController failed to initialize TreeChopController.");
            return;
        }

        _treeFellingEvaluator = new TreeFellingEvaluator(_treeFellingConfig);
        var c = chop.ChopConfig;
        _treeMeshSplitter = new TreeMeshSplitter(c?.UseCapNoise ?? false, MathF.Max(0f, c?.CapNormalNoise ?? 0f), MathF.Max(0f, c?.CapRadialNoise ?? 0f),
            MathF.Max(0f, c?.CapCenterSink ?? 0f), Rng.Range(0, 99999));
        _currentEvaluationResult = TreeFellingEvaluationResult.CreateStanding();
        _isPushAvailable = false;
        _isFelled = false;
        _lastSplitResult = null;
        _lastFelledStateBuildResult = null;
        _isInitialized = true;
        Evaluate();
    }

    /// <summary>Initialises when needed, then evaluates.</summary>
    public void ForceEvaluate()
    {
        Initialize();
        if (_isInitialized)
        {
            Evaluate();
        }
    }

    /// <summary>A push from a player standing at <paramref name="playerWorldPosition"/>: true when it felled the tree.</summary>
    public bool TryPushTree(Vector3 playerWorldPosition)
    {
        Initialize();
        if (!_isInitialized || _isFelled)
        {
            return false;
        }

        Evaluate();
        if (_isFelled || !_currentEvaluationResult.CanShowPushPrompt)
        {
            return false;
        }

        var d = CalculatePushFallDirection(playerWorldPosition);
        if (!_currentEvaluationResult.CanPushSuccessfully)
        {
            PlayFailedPushReaction(d);
            return false;
        }

        var pushed = _treeFellingEvaluator!.ApplyPushDirection(_currentEvaluationResult, _treeChopController!.transform, d);
        OnAnyPushed?.Invoke(this, pushed.WorldFallDirection);
        _wasLastFallTriggeredByPush = true;
        MarkAsFelled(pushed);
        return true;
    }

    /// <summary>Sways the tree along a push it refused (the cut is not yet deep enough to fell it).</summary>
    public void PlayFailedPushReaction(Vector3 worldPushDirection)
    {
        var multiplier = _treeFellingConfig?.FailedPushImpactMultiplier ?? 1f;
        Debug.Log(Prefix + "Failed push reaction | " + string.Format(CultureInfo.InvariantCulture, "Direction={0} | ", worldPushDirection) +
                  string.Format(CultureInfo.InvariantCulture, "Multiplier={0:F2}", multiplier));
        if (GetComponent<TreeImpactReactionController>() is { } reaction)
        {
            reaction.ReactToPush(worldPushDirection, multiplier);
        }
    }

    /// <summary>The horizontal direction from the player to the tree; the cut's own direction for a player on the trunk's axis.</summary>
    public Vector3 CalculatePushFallDirection(Vector3 playerWorldPosition)
    {
        var tree = _treeChopController is not null && Alive(_treeChopController) ? _treeChopController.transform.position : transform.position;
        var flat = tree - playerWorldPosition;
        flat.Y = 0f;
        return TreeFallMath.NormalizeOr(flat, _currentEvaluationResult.WorldFallDirection);
    }

    /// <summary>The world position of the current break layer's centre on the trunk axis.</summary>
    public Vector3 GetBreakPointWorldPosition()
    {
        var chop = _treeChopController;
        if (chop is null || !Alive(chop))
        {
            return transform.position;
        }

        var baseY = TreeGeometryUtility.GetTrunkBaseLocalY(chop.transform, chop.ChopCollider);
        return TreeGeometryUtility.GetBreakPointWorldPosition(chop.transform, _currentEvaluationResult.BreakLayerIndex, baseY,
            chop.TreeConfig?.ChoppableHeight ?? 0f, chop.DamageModel?.LayerCount ?? 0);
    }

    /// <summary>The felling sequence: events, split and build, launch, the tutorial's fell event. Once only.</summary>
    public void MarkAsFelled(TreeFellingEvaluationResult evaluationResult)
    {
        if (_isFelled)
        {
            return;
        }

        // The felled side exists before anyone hears of the fell (a tree may make it on demand).
        if (_buildFelledStateOnFell && _treeFelledStateBuilder is not null && Alive(_treeFelledStateBuilder))
        {
            _treeFelledStateBuilder.EnsureFelledSide();
        }

        _isFelled = true;
        _isPushAvailable = false;
        _currentEvaluationResult = evaluationResult;
        _felledBreakLayerIndex = evaluationResult.BreakLayerIndex;
        _felledBreakHeightLocal = evaluationResult.BreakHeightLocal;
        OnAnyFelled?.Invoke(this, evaluationResult);
        GlobalEventsManager.TreeFelled(GetWoodType());
        if (_buildFelledStateOnFell && _treeFelledStateBuilder is not null && Alive(_treeFelledStateBuilder))
        {
            _treeFelledStateBuilder.BuildRuntimeFelledStateBeforeLaunch();
        }

        BeginFellingSequence(evaluationResult);
        TryLaunchFallingTrunk();
        TutorialEvents.RaiseFell();
    }

    /// <summary>Marks the tree felled without events or sequence (a felled tree restored from a save).</summary>
    public void ForceSetFelledState(bool status) => _isFelled = true;

    /// <summary>The cut a restored felled tree was felled at, kept for its next save.</summary>
    public void RestoreFelledCut(int breakLayerIndex, float breakHeightLocal)
    {
        _felledBreakLayerIndex = breakLayerIndex;
        _felledBreakHeightLocal = breakHeightLocal;
    }

    /// <summary>The tree's trunk, as its grid now deforms it, split at the cut it was felled at; null before the set-up or without a cut.</summary>
    public TreeMeshSplitResult? SplitAtFelledCut()
    {
        if (!_isInitialized || _felledBreakLayerIndex < 0 || _treeChopController?.MeshDeformer?.RuntimeMesh is not { } source)
        {
            return null;
        }

        return _treeMeshSplitter!.SplitByBreakLayer(source, _felledBreakLayerIndex, _felledBreakHeightLocal);
    }

    /// <summary>
    /// What the trunk of this felling is (or was) launched with: the verdict's fall direction (the tree's forward when
    /// it has none), the break point, the fall configuration's force and torque and whether a push felled it.
    /// </summary>
    public TreeFallLaunchData CreateLaunchData()
    {
        var direction = _currentEvaluationResult.WorldFallDirection;
        if (direction == Vector3.Zero && _treeChopController is not null && Alive(_treeChopController))
        {
            direction = _treeChopController.transform.forward;
        }

        return new TreeFallLaunchData(direction, GetBreakPointWorldPosition(), _treeFallConfig?.InitialForce ?? 0f,
            _treeFallConfig?.InitialTorque ?? 0f, _wasLastFallTriggeredByPush);
    }

    /// <summary>Back to an uncut standing tree.</summary>
    public void ResetToInitialState()
    {
        _isPushAvailable = false;
        _isFelled = false;
        _felledBreakLayerIndex = -1;
        _felledBreakHeightLocal = -1f;
        _wasLastFallTriggeredByPush = false;
        _lastFallingTrunk = null;
        _lastSplitResult = null;
        _lastFelledStateBuildResult = null;
        _currentEvaluationResult = TreeFellingEvaluationResult.CreateStanding();
        if (_treeChopController is not null && Alive(_treeChopController))
        {
            _treeChopController.ResetToInitialState();
        }
    }

    /// <summary>Clears the felling flags and the verdict; the grid stays.</summary>
    public void ResetFellingState()
    {
        _isPushAvailable = false;
        _isFelled = false;
        _wasLastFallTriggeredByPush = false;
        _currentEvaluationResult = TreeFellingEvaluationResult.CreateStanding();
    }

    /// <summary>The tree's wood; <see cref="WoodType.None"/> when the chop controller, its configuration or the wood is missing.</summary>
    public WoodType GetWoodType() =>
        _treeChopController is not null && Alive(_treeChopController) && _treeChopController.TreeConfig?.Wood is { } wood ? wood.WoodType : WoodType.None;

    private void OnDamageApplied(TreeChopController chop, TreeHitData hit, int layer, int segment, float amount) => OnChopChanged(chop);

    private void OnMeshUpdated(TreeChopController chop) => OnChopChanged(chop);

    private void OnChopChanged(TreeChopController chop)
    {
        if (_isInitialized && !_isFelled && ReferenceEquals(chop, _treeChopController))
        {
            Evaluate();
        }
    }

    private void Evaluate()
    {
        var chop = _treeChopController!;
        if (chop.DamageModel is not { } grid)
        {
            return;
        }

        var baseY = TreeGeometryUtility.GetTrunkBaseLocalY(chop.transform, chop.ChopCollider);
        var config = chop.TreeConfig;
        _currentEvaluationResult = _treeFellingEvaluator!.Evaluate(grid, chop.transform, config?.ChoppableHeight ?? 0f, baseY, config?.Wood);
        RefreshPushAvailability();
        OnAnyEvaluationUpdated?.Invoke(this, _currentEvaluationResult);
        if (_currentEvaluationResult.IsFelled && !_isFelled)
        {
            MarkAsFelled(_currentEvaluationResult);
        }
    }

    private void RefreshPushAvailability()
    {
        var was = _isPushAvailable;
        _isPushAvailable = !_isFelled && _currentEvaluationResult.CanShowPushPrompt;
        if (was && !_isPushAvailable)
        {
            OnAnyStoppedBeingPushable?.Invoke(this);
        }
        else if (!was && _isPushAvailable)
        {
            OnAnyBecamePushable?.Invoke(this);
        }
    }

    private void BeginFellingSequence(TreeFellingEvaluationResult result)
    {
        if (!_buildFelledStateOnFell)
        {
            return;
        }

        _lastFallingTrunk = null;
        _lastFelledStateBuildResult = null;
        _lastSplitResult = null;
        var source = _treeChopController!.MeshDeformer?.RuntimeMesh;
        if (source is null)
        {
            Warn("BeginFellingSequence failed: source choppable mesh is missing.");
            return;
        }

        _lastSplitResult = _treeMeshSplitter!.SplitByBreakLayer(source, result.BreakLayerIndex, result.BreakHeightLocal);
        if (_lastSplitResult is not { IsValid: true })
        {
            Warn("BeginFellingSequence failed: split result is invalid.");
            return;
        }

        _lastFelledStateBuildResult = _treeFelledStateBuilder!.BuildFelledState(_lastSplitResult);
        if (_lastFelledStateBuildResult.IsSuccess)
        {
            Debug.Log(Prefix + "Felled state built successfully. " +
                      string.Format(CultureInfo.InvariantCulture, "BreakLayer={0}, ", result.BreakLayerIndex) +
                      string.Format(CultureInfo.InvariantCulture, "BreakHeightLocal={0:F3}", result.BreakHeightLocal));
        }
        else
        {
            Warn("BeginFellingSequence failed: felled state build result is invalid.");
        }
    }

    private void TryLaunchFallingTrunk()
    {
        if (!_launchFallAfterBuild || _lastFelledStateBuildResult is not { IsSuccess: true } build)
        {
            return;
        }

        if (build.FallingTrunkRootObject is not { } root || !Alive(root))
        {
            Warn("TryLaunchFallingTrunk failed: FallingTrunkRootObject is missing.");
            return;
        }

        var trunk = root.GetComponent<TreeFallingTrunk>();
        if (trunk is null)
        {
            Warn("TryLaunchFallingTrunk failed: TreeFallingTrunk component is missing on FallingTrunkRootObject.");
            return;
        }

        _lastFallingTrunk = trunk;
        trunk.PrepareForFall();
        trunk.LaunchFall(CreateLaunchData());
    }

    private string? ValidateSetup()
    {
        if (_treeChopController is null || !Alive(_treeChopController))
        {
            return "TreeFellingController is missing TreeChopController reference.";
        }

        if (_treeFellingConfig is null)
        {
            return "TreeFellingController is missing TreeFellingConfig reference.";
        }

        if (_buildFelledStateOnFell && (_treeFelledStateBuilder is null || !Alive(_treeFelledStateBuilder)))
        {
            return "TreeFellingController is missing TreeFelledStateBuilder reference.";
        }

        return _launchFallAfterBuild && _treeFallConfig is null ? "TreeFellingController is missing TreeFallConfig reference." : null;
    }

    private bool Fail(string problem)
    {
        Warn(problem);
        return true;
    }

    private void FillReferences()
    {
        _treeChopController ??= GetComponent<TreeChopController>();
        _treeFelledStateBuilder ??= GetComponent<TreeFelledStateBuilder>();
    }

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message);
        }
    }
}
