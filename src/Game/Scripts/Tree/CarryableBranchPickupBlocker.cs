using System.Globalization;
using System.Text;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Sits on a log's carryable item and keeps its pickup blocked while a branch on it is unbroken. When the last of
/// its branches breaks it lets a log that has left its trunk and lies in the world settle.
/// </summary>
public class CarryableBranchPickupBlocker : Behaviour
{
    private const string Prefix = "[CarryableBranchPickupBlocker] ";

    [SerializeField] private Carryable? _carryable;
    [SerializeField] private List<TreeBranch?> _branches = new();
    [SerializeField] private bool _logWarnings = true;
    [SerializeField] private bool _debugPickupBlockState;

    /// <summary>The registered branches.</summary>
    public IReadOnlyList<TreeBranch?> Branches => _branches;

    public Carryable? Carryable => _carryable;

    public bool DebugPickupBlockState
    {
        get => _debugPickupBlockState;
        set => _debugPickupBlockState = value;
    }

    /// <summary>Wires a blocker built in code: its carryable and the branches that block it (a peak branch outside the log may be one).</summary>
    public void Setup(Carryable? carryable, IEnumerable<TreeBranch?>? branches)
    {
        _carryable = carryable ?? _carryable;
        if (branches is not null)
        {
            _branches.Clear();
            foreach (var b in branches)
            {
                if (b is not null && !_branches.Contains(b))
                {
                    _branches.Add(b);
                }
            }
        }
    }

    protected override void Reset() => _carryable ??= GetComponent<Carryable>();

    protected override void Awake() => _carryable ??= GetComponent<Carryable>();

    protected override void OnEnable()
    {
        TreeBranch.OnBreakBranch += OnBranchBroken;
        RefreshPickupBlockState();
    }

    protected override void OnDisable() => TreeBranch.OnBreakBranch -= OnBranchBroken;

    /// <summary>Whether a branch holds this log: it exists, is unbroken and active, and lies below the blocker or is a registered peak branch.</summary>
    public bool IsBlockingBranch(TreeBranch? branch)
    {
        if (branch is null || !Alive(branch) || branch.IsBroken || !branch.gameObject.activeSelf)
        {
            return false;
        }

        return branch.transform.IsChildOf(transform) || (branch is TreePeakBranch && _branches.Contains(branch));
    }

    /// <summary>Drops the branches that no longer block and sets the carryable's branch block to whether any is left.</summary>
    public void RefreshPickupBlockState()
    {
        if (_carryable is null || !Alive(_carryable))
        {
            Warn("CarryableBranchPickupBlocker is missing Carryable reference.");
            return;
        }

        DropNonBlocking();
        _carryable.SetPickupBlockedByBranches(_branches.Count > 0);
    }

    /// <summary>Drops the branches that no longer block and answers whether any is left (the carryable's flag is untouched).</summary>
    public bool HasAnyBranches()
    {
        DropNonBlocking();
        return _branches.Count > 0;
    }

    /// <summary>Registers a blocking branch not yet listed.</summary>
    public void AddBranch(TreeBranch? branch)
    {
        if (branch is null || _branches.Contains(branch))
        {
            return;
        }

        // A peak branch blocks only once registered, so it is listed before the check.
        _branches.Add(branch);
        if (!IsBlockingBranch(branch))
        {
            _branches.Remove(branch);
            return;
        }

        RefreshPickupBlockState();
    }

    /// <summary>Unregisters a branch; the log settles when it was the last.</summary>
    public void RemoveBranch(TreeBranch? branch)
    {
        if (branch is null || !_branches.Remove(branch))
        {
            return;
        }

        RefreshPickupBlockState();
        TrySettleAfterLastBranch();
    }

    /// <summary>Relists every blocking branch below the blocker, inactive ones included, each once.</summary>
    public void CollectBranchesFromChildren()
    {
        _branches.Clear();
        foreach (var b in GetComponentsInChildren<TreeBranch>(true))
        {
            if (!_branches.Contains(b) && IsBlockingBranch(b))
            {
                _branches.Add(b);
            }
        }

        RefreshPickupBlockState();
    }

    /// <summary>With the debug switch on: one diagnostic line about a refused pickup and its branches.</summary>
    public void LogPickupRejectedByBranches(string source)
    {
        if (!_debugPickupBlockState)
        {
            return;
        }

        RefreshPickupBlockState();
        var log = GetComponent<FallenTrunkLogSegment>();
        var trunk = GetComponentInParent<FallenTrunkController>(true);
        var sb = new StringBuilder(Prefix).Append("Pickup rejected by branches.");
        sb.Append(" Source=").Append(source);
        sb.Append(" Tree=").Append(trunk is not null ? trunk.gameObject.name : "null");
        sb.Append(" TreeInstanceId=").Append((trunk?.GetInstanceID() ?? 0).ToString(CultureInfo.InvariantCulture));
        sb.Append(" LogId=").Append(log?.LogId ?? "null");
        sb.Append(" LogName=").Append(log is not null ? log.gameObject.name : gameObject.name);
        sb.Append(" LogState=").Append(log is not null ? log.State.ToString() : "null");
        sb.Append(" IsDetached=").Append(Bool(log?.IsTransferred ?? false));
        sb.Append(" CanBecomeCarryable=").Append(Bool(log?.CanBecomeCarryable() ?? false));
        sb.Append(" Reason=Carryable.IsPickupBlockedByBranches");
        sb.Append(" RegisteredBranches=").Append(_branches.Count.ToString(CultureInfo.InvariantCulture));
        sb.Append(" CarryableBlockedByBranches=").Append(Bool(_carryable?.IsPickupBlockedByBranches ?? false));
        for (var i = 0; i < _branches.Count; i++)
        {
            var b = _branches[i];
            sb.Append('\n').Append("  Branch[").Append(i.ToString(CultureInfo.InvariantCulture)).Append("] ");
            if (b is null || !Alive(b))
            {
                sb.Append("DestroyedOrNull=true");
                continue;
            }

            var owner = b.GetComponentInParent<FallenTrunkLogSegment>(true);
            sb.Append("Name=").Append(b.gameObject.name);
            sb.Append(" InstanceId=").Append(b.GetInstanceID().ToString(CultureInfo.InvariantCulture));
            sb.Append(" Active=").Append(Bool(b.gameObject.activeSelf));
            sb.Append(" DestroyedOrNull=false");
            sb.Append(" Broken=").Append(Bool(b.IsBroken));
            sb.Append(" Parent=").Append(b.transform.parent is { } parent ? parent.gameObject.name : "null");
            sb.Append(" OwnerSegment=").Append(owner is not null ? owner.gameObject.name : "null");
            sb.Append(" OwnerLogId=").Append(owner?.LogId ?? "null");
            sb.Append(" IsPeak=").Append(Bool(b is TreePeakBranch));
            sb.Append(" BlocksPickup=").Append(Bool(IsBlockingBranch(b)));
        }

        Debug.Log(sb.ToString(), this);
    }

    private void OnBranchBroken(TreeBranch branch)
    {
        if (branch is null || !_branches.Remove(branch))
        {
            return;
        }

        RefreshPickupBlockState();
        TrySettleAfterLastBranch();
    }

    /// <summary>With no branch left, a released log lying free in the world starts to settle.</summary>
    private void TrySettleAfterLastBranch()
    {
        if (_branches.Count > 0 || _carryable is not { } item || !Alive(item))
        {
            return;
        }

        if (!item.IsInWorld || item.IsBeingPickedUp || item.IsTrackedByVehicleCargo)
        {
            return;
        }

        if (GetComponent<FallenTrunkLogSegment>() is not { IsTransferred: true })
        {
            return;
        }

        item.ActivateWorldPhysicsForSettling();
    }

    private void DropNonBlocking() => _branches.RemoveAll(b => !IsBlockingBranch(b));

    private static string Bool(bool value) => value ? "True" : "False";

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message, this);
        }
    }
}
