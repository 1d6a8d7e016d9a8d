using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Tree;

/// <summary>
/// The branches of one tree: arms them while its trunk falls, breaks those pressed into the ground when it lands,
/// disarms them when it lies still, allows branch breaking only on a felled tree, and saves and restores them. A
/// branch that sank away before a save is still recorded as broken, so it stays off after the reload.
/// </summary>
public class TreeBranchController : Behaviour
{
    private const string Prefix = "[TreeBranchController] ";

    [SerializeField] private TreeFallingTrunk? _fallingTrunk;
    [SerializeField] private TreeFellingController? _treeFellingController;
    [SerializeField] private FallenTrunkStateProvider? _fallenTrunkStateProvider;
    [SerializeField] private List<TreeBranch?> _branches = new();
    [SerializeField] private bool _autoCollectBranches = true;
    [SerializeField] private bool _logWarnings = true;
    [SerializeField] private bool _debugEnabled;

    private Collider[] _trunkColliders = [];
    private Coroutine? _validationRoutine;
    private bool _awoken;
    private readonly List<string> _despawnedBranchIds = new();

    /// <summary>The branches that belong to this tree.</summary>
    public IReadOnlyList<TreeBranch?> Branches => _branches;

    /// <summary>Every collider below the falling trunk, inactive ones included; empty without a trunk.</summary>
    public Collider[] TrunkColliders =>
        _fallingTrunk is not null && Alive(_fallingTrunk) ? _fallingTrunk.GetComponentsInChildren<Collider>(true) : [];

    /// <summary>The trunk colliders cached when the controller was created; a broken branch stops colliding with them.</summary>
    public IReadOnlyList<Collider> CachedTrunkColliders => _trunkColliders;

    /// <summary>The player's transform, which a player break pushes the branch along.</summary>
    public Transform? PlayerImpulseSource => PlayerManager.Instance is { } player && Alive(player) ? player.transform : null;

    public TreeFallingTrunk? FallingTrunk => _fallingTrunk;

    public bool DebugEnabled
    {
        get => _debugEnabled;
        set => _debugEnabled = value;
    }

    public bool LogWarnings
    {
        get => _logWarnings;
        set => _logWarnings = value;
    }

    /// <summary>Wires a tree built in code (before it wakes); null arguments keep what is set.</summary>
    public void Setup(TreeFallingTrunk? fallingTrunk, TreeFellingController? fellingController, FallenTrunkStateProvider? fallenTrunkStateProvider = null)
    {
        _fallingTrunk = fallingTrunk ?? _fallingTrunk;
        _treeFellingController = fellingController ?? _treeFellingController;
        _fallenTrunkStateProvider = fallenTrunkStateProvider ?? _fallenTrunkStateProvider;
    }

    protected override void Awake()
    {
        _awoken = true;
        CollectBranches();
    }

    /// <summary>
    /// Lists the branches again after a felled side made on demand was built under the tree (the branches came with
    /// it); before the controller wakes there is nothing to do, as waking lists them.
    /// </summary>
    public void OnFelledSideBuilt()
    {
        if (_awoken)
        {
            CollectBranches();
        }
    }

    private void CollectBranches()
    {
        if (_autoCollectBranches)
        {
            _branches.Clear();
            foreach (var b in GetComponentsInChildren<TreeBranch>(true))
            {
                if (!_branches.Contains(b))
                {
                    _branches.Add(b);
                }
            }

            if (_debugEnabled)
            {
                Debug.Log(Prefix + string.Format(System.Globalization.CultureInfo.InvariantCulture, "Collected branches: {0}", _branches.Count), this);
            }
        }

        foreach (var b in _branches)
        {
            if (b is not null && Alive(b))
            {
                b.Initialize(this);
                b.SetPlayerBreakAllowed(true);
            }
        }

        _trunkColliders = TrunkColliders;
    }

    protected override void OnEnable()
    {
        TreeFallingTrunk.OnAnyFallStarted += OnFallStarted;
        TreeFallingTrunk.OnAnyGroundImpact += OnGroundImpact;
        TreeFallingTrunk.OnAnyFallFinalizing += OnFallFinalizing;
        TreeFallingTrunk.OnAnyFallCompleted += OnFallCompleted;
    }

    protected override void OnDisable()
    {
        TreeFallingTrunk.OnAnyFallStarted -= OnFallStarted;
        TreeFallingTrunk.OnAnyGroundImpact -= OnGroundImpact;
        TreeFallingTrunk.OnAnyFallFinalizing -= OnFallFinalizing;
        TreeFallingTrunk.OnAnyFallCompleted -= OnFallCompleted;
        StopValidation();
    }

    /// <summary>Branches may break: the felling controller exists and the tree is felled.</summary>
    public bool CanBranchesBeUsed() => _treeFellingController is not null && Alive(_treeFellingController) && _treeFellingController.IsFelled;

    /// <summary>The same as <see cref="CanBranchesBeUsed"/>.</summary>
    public bool CanBranchesBeInteractive() => CanBranchesBeUsed();

    /// <summary>Whether the tree has a branch that still exists.</summary>
    public bool HasAnyBranches()
    {
        foreach (var b in _branches)
        {
            if (b is not null && Alive(b))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first branch with the id breaks by player command, when branches are interactive.</summary>
    public bool TryBreakBranchById(string? id, System.Numerics.Vector3 sourcePosition)
    {
        if (!CanBranchesBeInteractive() || string.IsNullOrWhiteSpace(id))
        {
            return false;
        }

        foreach (var b in _branches)
        {
            if (b is not null && Alive(b) && string.Equals(b.BranchId, id, StringComparison.Ordinal))
            {
                return b.TryBreakByPlayerCommand(sourcePosition);
            }
        }

        return false;
    }

    /// <summary>A collider stops colliding with every collider of this tree's trunk.</summary>
    public void IgnoreBranchCollisionWithOwnTrunk(Collider? collider)
    {
        if (collider is null || !Alive(collider))
        {
            return;
        }

        foreach (var c in _trunkColliders)
        {
            if (c is not null && Alive(c) && !ReferenceEquals(c, collider))
            {
                Physics.IgnoreCollision(collider, c);
            }
        }
    }

    /// <summary>One record per branch that still exists, in list order, and one broken record per branch that already sank away.</summary>
    public List<TreeBranchSaveData> CaptureBranchSaveData()
    {
        var records = new List<TreeBranchSaveData>();
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in _branches)
        {
            if (b is not null && Alive(b))
            {
                records.Add(b.CaptureSaveData());
                written.Add(b.BranchId);
            }
        }

        foreach (var id in _despawnedBranchIds)
        {
            if (written.Add(id))
            {
                records.Add(new TreeBranchSaveData(id, true));
            }
        }

        return records;
    }

    /// <summary>
    /// Applies the saved branch states. On a fully disassembled trunk every branch is hidden and the logs' blockers
    /// refresh; otherwise each branch takes its record (attached without one), and one physics step later the
    /// branches buried in the terrain break.
    /// </summary>
    public void RestoreBranchSaveData(IReadOnlyList<TreeBranchSaveData?>? records)
    {
        _despawnedBranchIds.Clear();
        if (_treeFellingController is not null && Alive(_treeFellingController)
            && _fallenTrunkStateProvider is not null && Alive(_fallenTrunkStateProvider) && _fallenTrunkStateProvider.IsFullyDisassembled())
        {
            foreach (var b in _branches)
            {
                if (b is not null && Alive(b))
                {
                    b.gameObject.SetActive(false);
                }
            }

            RefreshPickupBlockers();
            return;
        }

        var byId = new Dictionary<string, TreeBranchSaveData>(StringComparer.Ordinal);
        if (records is not null)
        {
            foreach (var r in records)
            {
                if (r is not null && !string.IsNullOrWhiteSpace(r.BranchId))
                {
                    byId[r.BranchId] = r;
                }
            }
        }

        foreach (var b in _branches)
        {
            if (b is null || !Alive(b))
            {
                continue;
            }

            if (byId.TryGetValue(b.BranchId, out var record))
            {
                b.RestoreFromSaveData(record);
            }
            else
            {
                b.SetupAttachedState();
            }

            b.SetPlayerBreakAllowed(true);
            if (b.IsBroken && !string.IsNullOrWhiteSpace(b.BranchId))
            {
                // Restored as broken: it stays recorded as broken whatever becomes of its object.
                _despawnedBranchIds.Add(b.BranchId);
            }
        }

        ScheduleRestoredBranchValidation();
    }

    /// <summary>Every branch that still exists is shown, attached and breakable by the player again; the logs' blockers refresh.</summary>
    public void ResetToDefaultState()
    {
        StopValidation();
        _despawnedBranchIds.Clear();
        foreach (var b in _branches)
        {
            if (b is not null && Alive(b))
            {
                b.gameObject.SetActive(true);
                b.SetupAttachedState();
                b.SetPlayerBreakAllowed(true);
            }
        }

        RefreshPickupBlockers();
    }

    /// <summary>A broken branch has sunk away: it stays recorded as broken.</summary>
    internal void NoteDespawned(TreeBranch branch)
    {
        if (!string.IsNullOrWhiteSpace(branch.BranchId) && !_despawnedBranchIds.Contains(branch.BranchId))
        {
            _despawnedBranchIds.Add(branch.BranchId);
        }
    }

    private void RefreshPickupBlockers()
    {
        foreach (var blocker in GetComponentsInChildren<CarryableBranchPickupBlocker>(true))
        {
            blocker.RefreshPickupBlockState();
        }
    }

    private void ScheduleRestoredBranchValidation()
    {
        StopValidation();
        if (!IsOwnTrunkFallen() || !isActiveAndEnabled)
        {
            return;
        }

        _validationRoutine = StartCoroutine(ValidateRestoredBranches());
    }

    private IEnumerator ValidateRestoredBranches()
    {
        yield return new WaitForFixedUpdate();
        _validationRoutine = null;
        if (!IsOwnTrunkFallen())
        {
            yield break;
        }

        foreach (var b in _branches.ToArray())
        {
            if (b is not null && Alive(b))
            {
                b.TryBreakByPostFallTerrainOverlap();
            }
        }
    }

    private void StopValidation()
    {
        if (_validationRoutine is not null)
        {
            StopCoroutine(_validationRoutine);
            _validationRoutine = null;
        }
    }

    private bool IsOwnTrunkFallen() => _fallingTrunk is not null && Alive(_fallingTrunk) && _fallingTrunk.IsFallen;

    private bool IsOwn(TreeFallingTrunk trunk) => _fallingTrunk is not null && trunk is not null && ReferenceEquals(trunk, _fallingTrunk);

    private void OnFallStarted(TreeFallingTrunk trunk)
    {
        if (!IsOwn(trunk))
        {
            return;
        }

        ForEachBranch(static b => b.ArmForFallBreak());
        if (_debugEnabled)
        {
            Debug.Log(Prefix + "Armed branches for fall break.", this);
        }
    }

    private void OnGroundImpact(TreeFallingTrunk trunk, Collision collision) => BreakByOverlap(trunk);

    private void OnFallFinalizing(TreeFallingTrunk trunk) => BreakByOverlap(trunk);

    private void BreakByOverlap(TreeFallingTrunk trunk)
    {
        if (IsOwn(trunk) && CanBranchesBeUsed())
        {
            ForEachBranch(static b => b.TryBreakByFallOverlap());
        }
    }

    private void OnFallCompleted(TreeFallingTrunk trunk)
    {
        if (!IsOwn(trunk) || !CanBranchesBeUsed())
        {
            return;
        }

        ForEachBranch(static b => b.DisarmFallBreak());
        if (_debugEnabled)
        {
            Debug.Log(Prefix + "Disarmed branches after fall.", this);
        }
    }

    private void ForEachBranch(Action<TreeBranch> action)
    {
        foreach (var b in _branches.ToArray())
        {
            if (b is not null && Alive(b))
            {
                action(b);
            }
        }
    }
}
