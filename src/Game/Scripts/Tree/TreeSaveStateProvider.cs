using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// One tree's save identity and the one place that turns its live parts (damage grid, felling state, falling trunk,
/// felled look, lying trunk, branches) into a <see cref="TreeSaveData"/> record and back. It keeps no state of its
/// own beyond whether the fully-harvested events were raised since the last restore or reset.
/// </summary>
public class TreeSaveStateProvider : Behaviour
{
    private const string Prefix = "[TreeSaveStateProvider] ";

    /// <summary>The value one quantisation step scales to: a cell cut to the bottom radius.</summary>
    public const int MaxQuantizedDepth = ushort.MaxValue;

    [SerializeField] private string _treeId = "";
    [SerializeField] private TreeChopController? _treeChopController;
    [SerializeField] private TreeSaveConfig? _treeSaveConfig;
    [SerializeField] private TreeFellingController? _treeFellingController;
    [SerializeField] private TreeFallingTrunk? _treeFallingTrunk;
    [SerializeField] private TreeFelledStateBuilder? _treeFelledStateBuilder;
    [SerializeField] private TreeBranchController? _treeBranchController;
    [SerializeField] private FallenTrunkStateProvider? _fallenTrunkStateProvider;
    [SerializeField] private bool _logWarnings = true;

    private bool _wasFullyHarvestedReported;
    private bool _isRestoringFelledState;

    /// <summary>A provider built a record.</summary>
    public static event Action<TreeSaveStateProvider, TreeSaveData>? OnAnyTreeSaveDataCaptured;

    /// <summary>A provider applied a record (also when the record left the tree healthy or untouched).</summary>
    public static event Action<TreeSaveStateProvider, TreeSaveData>? OnAnyTreeSaveDataRestored;

    /// <summary>A provider returned its tree to its authored standing state.</summary>
    public static event Action<TreeSaveStateProvider>? OnAnyTreeResetToHealthy;

    /// <summary>A tree became fully harvested (raised after <see cref="OnAnyTreeFullyDisassembled"/>).</summary>
    public static event Action<TreeSaveStateProvider>? OnAnyTreeFullyHarvested;

    /// <summary>A tree became fully harvested (raised first).</summary>
    public static event Action<TreeSaveStateProvider>? OnAnyTreeFullyDisassembled;

    static TreeSaveStateProvider() => EngineReset.Register(static () =>
    {
        OnAnyTreeSaveDataCaptured = null;
        OnAnyTreeSaveDataRestored = null;
        OnAnyTreeResetToHealthy = null;
        OnAnyTreeFullyHarvested = null;
        OnAnyTreeFullyDisassembled = null;
    });

    public string TreeId => _treeId;
    public TreeChopController? TreeChopController => _treeChopController;
    public TreeFellingController? TreeFellingController => _treeFellingController;
    public TreeSaveConfig? TreeSaveConfig => _treeSaveConfig;
    public TreeFallingTrunk? TreeFallingTrunk => _treeFallingTrunk;
    public TreeBranchController? TreeBranchController => _treeBranchController;
    public FallenTrunkStateProvider? FallenTrunkStateProvider => _fallenTrunkStateProvider;

    /// <summary>The fully-harvested events were raised since the last restore or reset.</summary>
    public bool WasFullyHarvestedReported => _wasFullyHarvestedReported;

    public bool LogWarnings
    {
        get => _logWarnings;
        set => _logWarnings = value;
    }

    /// <summary>The id is not blank.</summary>
    public bool HasValidTreeId() => !string.IsNullOrWhiteSpace(_treeId);

    /// <summary>The felling controller is present and reports the tree felled.</summary>
    public bool IsFelled => Present(_treeFellingController) is { IsFelled: true };

    /// <summary>Felled, and every joint of the lying trunk is broken.</summary>
    public bool IsFullyHarvested => IsFelled && Present(_fallenTrunkStateProvider) is { } trunk && trunk.IsFullyDisassembled();

    /// <summary>The same as <see cref="IsFullyHarvested"/>.</summary>
    public bool IsFelledTreeFullyDisassembled => IsFullyHarvested;

    /// <summary>Felled, and every log of the lying trunk has been released as a carryable.</summary>
    public bool AreAllFelledTreeLogsTransferred =>
        IsFelled && Present(_fallenTrunkStateProvider) is { } trunk && trunk.AreAllLogsTransferred();

    /// <summary>The same as <see cref="IsFullyHarvested"/>.</summary>
    public bool EvaluateIsFullyHarvested() => IsFullyHarvested;

    /// <summary>Wires a tree built in code; null arguments keep what is set.</summary>
    public void Setup(string treeId, TreeChopController? chopController, TreeSaveConfig? saveConfig, TreeFellingController? fellingController,
        TreeFallingTrunk? fallingTrunk, TreeFelledStateBuilder? felledStateBuilder, TreeBranchController? branchController = null,
        FallenTrunkStateProvider? fallenTrunkStateProvider = null)
    {
        _treeId = treeId ?? "";
        _treeChopController = chopController ?? _treeChopController;
        _treeSaveConfig = saveConfig ?? _treeSaveConfig;
        _treeFellingController = fellingController ?? _treeFellingController;
        _treeFallingTrunk = fallingTrunk ?? _treeFallingTrunk;
        _treeFelledStateBuilder = felledStateBuilder ?? _treeFelledStateBuilder;
        _treeBranchController = branchController ?? _treeBranchController;
        _fallenTrunkStateProvider = fallenTrunkStateProvider ?? _fallenTrunkStateProvider;
    }

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    protected override void Awake() => FillReferences();

    protected override void OnEnable() => FallenTrunkController.OnAnyConnectivityRebuilt += OnTrunkConnectivityRebuilt;

    protected override void OnDisable() => FallenTrunkController.OnAnyConnectivityRebuilt -= OnTrunkConnectivityRebuilt;

    // Every rebuild of the lying trunk's groups may have broken its last joint.
    private void OnTrunkConnectivityRebuilt(FallenTrunkController controller)
    {
        if (!_isRestoringFelledState && Present(_fallenTrunkStateProvider) is { } trunk && ReferenceEquals(trunk.FallenTrunkController, controller))
        {
            RefreshFullyHarvestedState();
        }
    }

    private void FillReferences()
    {
        _treeChopController ??= GetComponent<TreeChopController>();
        _treeFellingController ??= GetComponent<TreeFellingController>();
        _treeFelledStateBuilder ??= GetComponent<TreeFelledStateBuilder>();
        _treeFallingTrunk ??= GetComponentInChildren<TreeFallingTrunk>(true);
        _treeBranchController ??= GetComponentInChildren<TreeBranchController>(true);
        _fallenTrunkStateProvider ??= GetComponentInChildren<FallenTrunkStateProvider>(true);
    }

    /// <summary>Chop controller, save configuration and id present, and the chop controller initialised (on the spot when it was not).</summary>
    public bool ValidateRuntimeState()
    {
        if (Present(_treeChopController) is not { } chop)
        {
            Warn("TreeSaveStateProvider is missing TreeChopController reference.");
            return false;
        }

        if (_treeSaveConfig is null)
        {
            Warn("TreeSaveStateProvider is missing TreeSaveConfig reference.");
            return false;
        }

        if (!HasValidTreeId())
        {
            Warn("TreeSaveStateProvider has empty TreeId.");
            return false;
        }

        if (!chop.IsInitialized)
        {
            chop.Initialize();
        }

        if (!chop.IsInitialized)
        {
            Warn("TreeSaveStateProvider failed to initialize TreeChopController.");
            return false;
        }

        // A restore may come before the tree's first frame: the felling controller's own set-up would then clear
        // the felled state the restore gave it.
        if (Present(_treeFellingController) is { IsInitialized: false } felling)
        {
            felling.Initialize();
        }

        return true;
    }

    /// <summary>A felled tree whose falling trunk is present.</summary>
    public bool CanCaptureFelledState() => IsFelled && Present(_treeFallingTrunk) is not null;

    /// <summary>Whether the tree gets a record now: a felled tree with its trunk, or a standing one cut past a threshold.</summary>
    public bool ShouldSave()
    {
        if (!ValidateRuntimeState())
        {
            return false;
        }

        if (IsFelled)
        {
            return CanCaptureFelledState();
        }

        return _treeChopController!.DamageModel is { } grid && PassesSaveThreshold(grid);
    }

    /// <summary>The standing rule: any damage for a record, then any enabled threshold met (any damage at all when none is enabled).</summary>
    public bool PassesSaveThreshold(TreeDamageModel? damageModel)
    {
        if (damageModel is null || _treeSaveConfig is not { } config)
        {
            return false;
        }

        if (!damageModel.HasAnyDamage)
        {
            // Without damage there is nothing to store, whether healthy trees are skipped or not.
            return false;
        }

        var anyThreshold = config.UseHitCountThreshold || config.UseTotalDamageThreshold || config.UseMaxDepthThreshold;
        if (!anyThreshold)
        {
            return true;
        }

        return (config.UseHitCountThreshold && damageModel.AppliedHitCount >= config.MinHitCountToSave)
               || (config.UseTotalDamageThreshold && damageModel.TotalAccumulatedDamage >= config.MinTotalDamageToSave)
               || (config.UseMaxDepthThreshold && damageModel.MaxDepth >= config.MinMaxDepthToSave);
    }

    /// <summary>The tree's record, or null when it is not valid or not worth saving.</summary>
    public TreeSaveData? CaptureSaveData()
    {
        if (!ShouldSave())
        {
            return null;
        }

        var version = _treeSaveConfig!.SaveDataVersion;
        TreeSaveData record;
        if (IsFelled)
        {
            record = new TreeSaveData(_treeId, CreateFelledSaveData(), CreateFallenTrunkSaveData());
        }
        else
        {
            record = new TreeSaveData(_treeId, CreateHealthSaveData(_treeChopController!.DamageModel!));
        }

        record.Version = version;
        OnAnyTreeSaveDataCaptured?.Invoke(this, record);
        return record;
    }

    /// <summary>
    /// The falling trunk's world pose and settled flag, the cut, the branch states, and for a trunk still on its way
    /// down how it falls: the launch it had (or, when the felling's own save comes before the launch, the one it is
    /// about to get) and its velocities.
    /// </summary>
    public TreeFelledSaveData CreateFelledSaveData()
    {
        var trunk = _treeFallingTrunk!;
        var record = new TreeFelledSaveData(trunk.transform.position, trunk.transform.rotation, trunk.WasSettled);
        var felling = Present(_treeFellingController);
        if (felling is { FelledBreakLayerIndex: >= 0 } && _treeChopController!.DamageModel is { HasAnyDamage: true } grid)
        {
            record.CutLayerIndex = felling.FelledBreakLayerIndex;
            record.CutHeightLocal = felling.FelledBreakHeightLocal;
            record.CutDamage = CreateHealthSaveData(grid);
        }

        if (trunk.IsFalling)
        {
            record.WasLaunched = true;
            if (trunk.LastLaunchData is { } launch)
            {
                record.FallDirection = TreeFelledSaveData.Write(launch.WorldFallDirection);
                record.IsPushFall = launch.IsPushFall;
            }

            if (trunk.Rigidbody is { } body && Alive(body))
            {
                record.LinearVelocity = TreeFelledSaveData.Write(body.velocity);
                record.AngularVelocity = TreeFelledSaveData.Write(body.angularVelocity);
            }
        }
        else if (!trunk.WasSettled && felling is not null)
        {
            var pending = felling.CreateLaunchData();
            record.FallDirection = TreeFelledSaveData.Write(pending.WorldFallDirection);
            record.IsPushFall = pending.IsPushFall;
        }

        if (Present(_treeBranchController) is { } branches)
        {
            record.Branches = branches.CaptureBranchSaveData();
        }

        return record;
    }

    /// <summary>The lying trunk's record, or null without its state provider.</summary>
    public FallenTrunkSaveData? CreateFallenTrunkSaveData() => Present(_fallenTrunkStateProvider)?.CaptureSaveData();

    /// <summary>The grid record of a standing tree.</summary>
    public TreeHealthSaveData CreateHealthSaveData(TreeDamageModel damageModel)
    {
        ArgumentNullException.ThrowIfNull(damageModel);
        return new TreeHealthSaveData(_treeSaveConfig?.SaveDataVersion ?? 1, damageModel.AppliedHitCount, damageModel.TotalAccumulatedDamage,
            damageModel.MaxDepth, damageModel.LayerCount, damageModel.SegmentCount, CreateQuantizedDamageArray(damageModel));
    }

    /// <summary>Applies a record: none resets the tree to healthy; a record of another tree is refused.</summary>
    public void RestoreFromSaveData(TreeSaveData? treeSaveData)
    {
        if (!ValidateRuntimeState())
        {
            return;
        }

        _wasFullyHarvestedReported = false;
        if (treeSaveData is null)
        {
            ResetToHealthyState();
            return;
        }

        if (!string.IsNullOrWhiteSpace(treeSaveData.TreeId) && !string.Equals(treeSaveData.TreeId, _treeId, StringComparison.Ordinal))
        {
            Warn("Restore skipped: save TreeId '" + treeSaveData.TreeId + "' does not match local TreeId '" + _treeId + "'.");
            return;
        }

        if (treeSaveData.IsFelled)
        {
            RestoreFelledState(treeSaveData);
        }
        else if (treeSaveData.Health is { HasDamageData: true } health)
        {
            ApplyHealthSaveData(health);
        }
        else
        {
            ResetToHealthyState();
        }

        OnAnyTreeSaveDataRestored?.Invoke(this, treeSaveData);
    }

    /// <summary>
    /// A felled record: the felled look at the saved pose, the trunk fallen, the tree felled, the lying trunk and the
    /// branches as saved, then the harvest check. A record without a usable pose loads the tree healthy.
    /// </summary>
    public void RestoreFelledState(TreeSaveData treeSaveData)
    {
        if (treeSaveData?.Felled is not { HasTransformData: true } felled)
        {
            Warn("RestoreFelledState skipped: felled save data is missing or invalid.");
            ResetToHealthyState();
            return;
        }

        if (Present(_treeFelledStateBuilder) is not { } builder)
        {
            Warn("RestoreFelledState failed: TreeFelledStateBuilder reference is missing.");
            return;
        }

        builder.EnsureFelledSide();
        var position = felled.GetTrunkWorldPosition();
        var rotation = felled.GetTrunkWorldRotation();
        if (!TryRestoreFelledCut(felled, builder, position, rotation))
        {
            builder.RestoreDefaultFelledState(position, rotation, felled.WasSettled);
        }

        var trunk = Present(_treeFallingTrunk);
        trunk?.ForceSetFallen(felled.WasSettled);
        Present(_treeFellingController)?.ForceSetFelledState(felled.WasSettled);
        // The harvest is judged once the whole tree is back, not by the trunk's rebuilds on the way.
        _isRestoringFelledState = true;
        try
        {
            Present(_fallenTrunkStateProvider)?.RestoreFromSaveData(treeSaveData.FallenTrunk);
            RestoreBranchesFromFelledData(felled);
        }
        finally
        {
            _isRestoringFelledState = false;
        }

        if (!felled.WasSettled && trunk is not null)
        {
            TreeFallLaunchData? launch = felled.GetFallDirection() is { } direction
                ? new TreeFallLaunchData(direction, trunk.transform.position, 0f, 0f, felled.IsPushFall)
                : null;
            trunk.ResumeRestoredFall(launch, felled.WasLaunched, felled.GetVelocities());
        }

        RefreshFullyHarvestedState();
    }

    /// <summary>
    /// A record that kept its cut comes back cut as the player cut it: the grid the tree was felled with deforms the
    /// trunk again and the trunk is split at the same break, so the stump and the lying trunk's foot stand at the
    /// height of the cut, and a trunk still falling falls from the same parts as it did before the save. The tree is
    /// marked felled first, so that the redrawn grid is not taken for a new felling. False when the record has no
    /// cut or the parts cannot be built (the authored ends are shown then).
    /// </summary>
    private bool TryRestoreFelledCut(TreeFelledSaveData felled, TreeFelledStateBuilder builder, Vector3 position, Quaternion rotation)
    {
        if (!felled.HasCutData || Present(_treeFellingController) is not { } felling || _treeChopController!.DamageModel is not { } grid)
        {
            return false;
        }

        felling.ForceSetFelledState(felled.WasSettled);
        felling.RestoreFelledCut(felled.CutLayerIndex, felled.CutHeightLocal);
        var damage = felled.CutDamage!;
        var map = BuildDamageMapFromSaveData(damage, grid.LayerCount, grid.SegmentCount, grid.TreeRadius);
        grid.LoadDamageMap(map, damage.HitCount, damage.TotalAccumulatedDamage, damage.MaxCellDepth);
        _treeChopController.RefreshMesh();
        return builder.RestoreRuntimeFelledState(felling.SplitAtFelledCut(), position, rotation, felled.WasSettled);
    }

    /// <summary>The branch controller, when present, applies the record's branch states.</summary>
    public void RestoreBranchesFromFelledData(TreeFelledSaveData? felledSaveData) =>
        Present(_treeBranchController)?.RestoreBranchSaveData(felledSaveData?.Branches);

    /// <summary>A standing record: the grid rebuilt at the live size, loaded with the saved statistics, and the trunk redrawn.</summary>
    public void ApplyHealthSaveData(TreeHealthSaveData? healthSaveData)
    {
        if (healthSaveData is not { HasDamageData: true })
        {
            ResetToHealthyState();
            return;
        }

        var chop = _treeChopController!;
        if (chop.DamageModel is not { } grid)
        {
            return;
        }

        var map = BuildDamageMapFromSaveData(healthSaveData, grid.LayerCount, grid.SegmentCount, grid.TreeRadius);
        grid.LoadDamageMap(map, healthSaveData.HitCount, healthSaveData.TotalAccumulatedDamage, healthSaveData.MaxCellDepth);
        chop.RefreshMesh();
    }

    /// <summary>Back to the authored standing state: standing look, a fresh grid, the trunk idle, the lying trunk and branches default.</summary>
    public void ResetToHealthyState()
    {
        if (!ValidateRuntimeState())
        {
            return;
        }

        _wasFullyHarvestedReported = false;
        Present(_treeFelledStateBuilder)?.RestoreOriginalChoppableState();
        Present(_treeFellingController)?.ResetToInitialState();
        Present(_treeFallingTrunk)?.ResetToIdleState();
        Present(_fallenTrunkStateProvider)?.ResetToDefaultState();
        Present(_treeBranchController)?.ResetToDefaultState();
        OnAnyTreeResetToHealthy?.Invoke(this);
    }

    /// <summary>Raises the fully-harvested events once per harvest.</summary>
    public void RefreshFullyHarvestedState()
    {
        if (_wasFullyHarvestedReported || !IsFullyHarvested)
        {
            return;
        }

        _wasFullyHarvestedReported = true;
        OnAnyTreeFullyDisassembled?.Invoke(this);
        OnAnyTreeFullyHarvested?.Invoke(this);
    }

    /// <summary>The quantised cells of a live grid, layer by layer, each scaled by the grid's bottom radius.</summary>
    public static ushort[] CreateQuantizedDamageArray(TreeDamageModel damageModel)
    {
        ArgumentNullException.ThrowIfNull(damageModel);
        var layers = damageModel.LayerCount;
        var segments = damageModel.SegmentCount;
        var radius = damageModel.TreeRadius;
        var values = new ushort[layers * segments];
        for (var i = 0; i < layers; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                values[GetFlatIndex(i, j, segments)] = QuantizeDepth(damageModel.GetDepth(i, j), radius);
            }
        }

        return values;
    }

    /// <summary>One cell's 16-bit value: min(depth / radius, 1) × 65535, halves to even; 0 for a negative depth or no radius.</summary>
    public static ushort QuantizeDepth(float depth, float treeRadius)
    {
        if (!(treeRadius > float.Epsilon))
        {
            return 0;
        }

        var r = depth / treeRadius;
        if (!(r >= 0f))
        {
            return 0;
        }

        var scaled = MathF.Min(r, 1f) * MaxQuantizedDepth;
        return (ushort)Math.Clamp(MathF.Round(scaled, MidpointRounding.ToEven), 0f, MaxQuantizedDepth);
    }

    /// <summary>One cell's depth back from its 16-bit value.</summary>
    public static float DequantizeDepth(ushort quantizedDepth, float treeRadius) =>
        treeRadius > float.Epsilon ? quantizedDepth / (float)MaxQuantizedDepth * treeRadius : 0f;

    /// <summary>The index of cell (layer, segment) in a record's array.</summary>
    public static int GetFlatIndex(int layerIndex, int segmentIndex, int segmentCount) => segmentIndex + layerIndex * segmentCount;

    /// <summary>A grid of the target size rebuilt from a record; cells outside the overlap, or missing from a short array, stay 0.</summary>
    public static float[,] BuildDamageMapFromSaveData(TreeHealthSaveData? healthSaveData, int targetLayerCount, int targetSegmentCount,
        float treeRadius)
    {
        var map = new float[Math.Max(0, targetLayerCount), Math.Max(0, targetSegmentCount)];
        if (healthSaveData?.QuantizedDamage is not { Length: > 0 } values || healthSaveData.LayerCount <= 0 || healthSaveData.SegmentCount <= 0)
        {
            return map;
        }

        var layers = Math.Min(map.GetLength(0), healthSaveData.LayerCount);
        var segments = Math.Min(map.GetLength(1), healthSaveData.SegmentCount);
        for (var i = 0; i < layers; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var k = GetFlatIndex(i, j, healthSaveData.SegmentCount);
                if (k >= 0 && k < values.Length)
                {
                    map[i, j] = DequantizeDepth(values[k], treeRadius);
                }
            }
        }

        return map;
    }

    private static T? Present<T>(T? component) where T : EngineObject => component is not null && Alive(component) ? component : null;

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message, this);
        }
    }
}
