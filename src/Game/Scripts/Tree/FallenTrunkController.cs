using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The lying trunk: its logs in trunk order and the joints between them. It finds which logs still hang together
/// through intact joints and releases every log that is left alone as a carryable item; it rebuilds on each break of
/// one of its joints, and switches the logs' and joints' colliders off while the trunk falls and on once it lies.
/// </summary>
public class FallenTrunkController : Behaviour
{
    private const string Prefix = "[FallenTrunkController] ";

    [SerializeField] private FallenTrunkLogSegment?[]? _logSegments;
    [SerializeField] private string?[]? _logIdsByIndex;
    [SerializeField] private FallenTrunkJoint?[]? _joints;
    [SerializeField] private bool _autoInitializeOnAwake = true;
    [SerializeField] private bool _logWarnings = true;
    [SerializeField] private string? _debugBreakJointId;
    [SerializeField] private string? _debugTransferLogId;

    [NonSerialized] private FallenTrunkConnectivitySolver? _connectivitySolver;
    [NonSerialized] private List<FallenTrunkConnectivityGroup> _currentGroups = new();
    [NonSerialized] private bool _isInitialized;

    /// <summary>The groups of this trunk were recomputed.</summary>
    public static event Action<FallenTrunkController>? OnAnyConnectivityRebuilt;

    /// <summary>One of this trunk's joints broke and the trunk has regrouped its logs.</summary>
    public static event Action<FallenTrunkController, FallenTrunkJoint>? OnAnyJointBrokenHandled;

    static FallenTrunkController() => EngineReset.Register(static () =>
    {
        OnAnyConnectivityRebuilt = null;
        OnAnyJointBrokenHandled = null;
    });

    public IReadOnlyList<FallenTrunkLogSegment?> LogSegments => _logSegments ?? [];
    public IReadOnlyList<FallenTrunkJoint?> Joints => _joints ?? [];
    public IReadOnlyList<FallenTrunkConnectivityGroup> CurrentGroups => _currentGroups;
    public bool IsInitialized => _isInitialized;

    public bool LogWarnings
    {
        get => _logWarnings;
        set => _logWarnings = value;
    }

    public bool AutoInitializeOnAwake
    {
        get => _autoInitializeOnAwake;
        set => _autoInitializeOnAwake = value;
    }

    public string? DebugBreakJointId
    {
        get => _debugBreakJointId;
        set => _debugBreakJointId = value;
    }

    public string? DebugTransferLogId
    {
        get => _debugTransferLogId;
        set => _debugTransferLogId = value;
    }

    /// <summary>Sets the trunk's logs and joints (a trunk built in code); empty arrays are filled from the children at initialisation.</summary>
    public void Setup(IEnumerable<FallenTrunkLogSegment?>? logs, IEnumerable<FallenTrunkJoint?>? joints)
    {
        _logSegments = logs?.ToArray() ?? _logSegments;
        _joints = joints?.ToArray() ?? _joints;
    }

    protected override void Reset() => AssignMissingReferences();

    protected override void OnValidate() => AssignMissingReferences();

    protected override void Awake()
    {
        if (_autoInitializeOnAwake)
        {
            Initialize();
        }
    }

    protected override void OnEnable() => FallenTrunkJoint.OnAnyBroken += OnAnyJointBroken;

    protected override void OnDisable() => FallenTrunkJoint.OnAnyBroken -= OnAnyJointBroken;

    /// <summary>Once: references, id cache, validation, then a first rebuild. A failed validation leaves the trunk uninitialised.</summary>
    public void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        AssignMissingReferences();
        if (ValidationProblem() is { } problem)
        {
            Warn(problem);
            return;
        }

        _connectivitySolver = new FallenTrunkConnectivitySolver();
        _isInitialized = true;
        RebuildConnectivity();
    }

    /// <summary>Recomputes the groups and applies the log states: a log alone in its group leaves the tree.</summary>
    public void RebuildConnectivity()
    {
        if (!EnsureInitialized())
        {
            return;
        }

        _currentGroups = _connectivitySolver!.Solve(_logSegments, _joints) ?? new List<FallenTrunkConnectivityGroup>();
        var seen = new HashSet<FallenTrunkLogSegment>(ReferenceEqualityComparer.Instance);
        foreach (var group in _currentGroups)
        {
            foreach (var log in group.Logs)
            {
                if (log is null)
                {
                    continue;
                }

                seen.Add(log);
                if (log.IsTransferred)
                {
                    continue;
                }

                if (group.IsSingleLog && log.CanBecomeCarryable())
                {
                    log.ReleaseFromTree();
                    // A log that branches still hold settles when its last branch breaks.
                    if (log.GetComponent<CarryableBranchPickupBlocker>() is not { } blocker || !blocker.HasAnyBranches())
                    {
                        log.BeginSettling();
                    }
                }
                else
                {
                    log.SetAttachedState();
                }
            }
        }

        foreach (var log in _logSegments!)
        {
            if (log is not null && !seen.Contains(log) && !log.IsTransferred)
            {
                log.SetAttachedState();
            }
        }

        OnAnyConnectivityRebuilt?.Invoke(this);
    }

    /// <summary>The falling trunk's state, passed to every log and then every joint.</summary>
    public void SetFallingState(TreeFallState state)
    {
        if (!EnsureInitialized())
        {
            return;
        }

        foreach (var log in _logSegments!)
        {
            log?.SetFallingState(state);
        }

        foreach (var joint in _joints!)
        {
            joint?.SetFallingState(state);
        }
    }

    /// <summary>The first log with that id, or none (also for a blank id).</summary>
    public FallenTrunkLogSegment? GetLogById(string? logId)
    {
        if (string.IsNullOrWhiteSpace(logId))
        {
            return null;
        }

        foreach (var log in _logSegments ?? [])
        {
            if (log is not null && string.Equals(log.LogId, logId, StringComparison.Ordinal))
            {
                return log;
            }
        }

        return null;
    }

    /// <summary>The first joint with that id, or none (also for a blank id).</summary>
    public FallenTrunkJoint? GetJointById(string? jointId)
    {
        if (string.IsNullOrWhiteSpace(jointId))
        {
            return null;
        }

        foreach (var joint in _joints ?? [])
        {
            if (joint is not null && string.Equals(joint.JointId, jointId, StringComparison.Ordinal))
            {
                return joint;
            }
        }

        return null;
    }

    /// <summary>The id the log at <paramref name="index"/> had; the empty string out of range or without a cache.</summary>
    public string GetCachedLogIdAt(int index) =>
        _logIdsByIndex is not null && index >= 0 && index < _logIdsByIndex.Length ? _logIdsByIndex[index] ?? string.Empty : string.Empty;

    /// <summary>True when there are joints and every one of them is broken.</summary>
    public bool AreAllJointsBroken()
    {
        if (_joints is null || _joints.Length == 0)
        {
            return false;
        }

        foreach (var joint in _joints)
        {
            if (joint is not null && !joint.IsBroken)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when there are logs and every one of them has left the tree.</summary>
    public bool AreAllLogsTransferred()
    {
        if (_logSegments is null || _logSegments.Length == 0)
        {
            return false;
        }

        foreach (var log in _logSegments)
        {
            if (log is not null && !log.IsTransferred)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Marks the log with that id as gone from the tree (no rebuild).</summary>
    public void MarkLogAsTransferred(string? logId) => GetLogById(logId)?.SetTransferredState();

    /// <summary>Breaks the joint with that id, if there is one.</summary>
    public void BreakJointById(string? jointId) => GetJointById(jointId)?.BreakJoint();

    /// <summary>Developer command: recompute the groups.</summary>
    public void DebugRebuildConnectivity() => RebuildConnectivity();

    /// <summary>Developer command: break the joint named in the debug field.</summary>
    public void DebugBreakJointById()
    {
        if (string.IsNullOrWhiteSpace(_debugBreakJointId))
        {
            Warn("DebugBreakJointById skipped: debug joint id is empty.");
            return;
        }

        BreakJointById(_debugBreakJointId);
    }

    /// <summary>Developer command: mark the log named in the debug field as gone, then regroup.</summary>
    public void DebugTransferLogById()
    {
        if (string.IsNullOrWhiteSpace(_debugTransferLogId))
        {
            Warn("DebugTransferLogById skipped: debug log id is empty.");
            return;
        }

        MarkLogAsTransferred(_debugTransferLogId);
        RebuildConnectivity();
    }

    /// <summary>Developer command: every log back in the tree and every joint whole.</summary>
    public void DebugRestoreAllLogsToAttached()
    {
        foreach (var log in _logSegments ?? [])
        {
            log?.SetAttachedState();
        }

        foreach (var joint in _joints ?? [])
        {
            joint?.RestoreJoint();
        }

        RebuildConnectivity();
    }

    /// <summary>Developer command: one line per log and per joint.</summary>
    public void DebugPrintFullState()
    {
        var logs = _logSegments ?? [];
        for (var i = 0; i < logs.Length; i++)
        {
            if (logs[i] is { } log)
            {
                Debug.Log(Prefix + "Log index=" + i.ToString(CultureInfo.InvariantCulture) + " | id=" + log.LogId + " | state=" + log.State +
                          " | carryable=" + (log.Carryable is not null ? "True" : "False"));
            }
        }

        var joints = _joints ?? [];
        for (var i = 0; i < joints.Length; i++)
        {
            if (joints[i] is { } joint)
            {
                Debug.Log(Prefix + "Joint index=" + i.ToString(CultureInfo.InvariantCulture) + " | id=" + joint.JointId + " | state=" + joint.State +
                          " | left=" + (joint.LeftLog?.LogId ?? "null") + " | right=" + (joint.RightLog?.LogId ?? "null"));
            }
        }
    }

    private void OnAnyJointBroken(FallenTrunkJoint joint)
    {
        if (!_isInitialized || _joints is null || Array.IndexOf(_joints, joint) < 0)
        {
            return;
        }

        RebuildConnectivity();
        OnAnyJointBrokenHandled?.Invoke(this, joint);
    }

    private bool EnsureInitialized()
    {
        if (!_isInitialized)
        {
            Initialize();
        }

        return _isInitialized;
    }

    private void AssignMissingReferences()
    {
        if (_logSegments is null || _logSegments.Length == 0)
        {
            _logSegments = SortedChildren<FallenTrunkLogSegment>();
        }

        if (_joints is null || _joints.Length == 0)
        {
            _joints = SortedChildren<FallenTrunkJoint>();
        }

        var cache = new string?[_logSegments.Length];
        if (_logIdsByIndex is not null)
        {
            Array.Copy(_logIdsByIndex, cache, Math.Min(_logIdsByIndex.Length, cache.Length));
        }

        for (var i = 0; i < _logSegments.Length; i++)
        {
            if (_logSegments[i] is { } log && !string.IsNullOrWhiteSpace(log.LogId))
            {
                cache[i] = log.LogId;
            }
        }

        _logIdsByIndex = cache;
    }

    private T?[] SortedChildren<T>() where T : Component =>
        GetComponentsInChildren<T>(true).Where(c => c is not null).OrderBy(c => c.transform.GetSiblingIndex()).Cast<T?>().ToArray();

    private string? ValidationProblem()
    {
        if (_logSegments is null || _logSegments.Length == 0)
        {
            return "FallenTrunkController does not contain any FallenTrunkLogSegment.";
        }

        if (_joints is null)
        {
            return "FallenTrunkController joints array is null.";
        }

        for (var i = 0; i < _logSegments.Length; i++)
        {
            if (_logSegments[i] is not { } log || !Alive(log))
            {
                return string.Format(CultureInfo.InvariantCulture, "FallenTrunkController contains null log segment at index {0}.", i);
            }

            if (string.IsNullOrWhiteSpace(log.LogId))
            {
                return "FallenTrunkLogSegment '" + log.gameObject.name + "' has empty LogId.";
            }
        }

        foreach (var joint in _joints)
        {
            if (joint is not null && !joint.HasValidLogs)
            {
                return "FallenTrunkJoint '" + joint.gameObject.name + "' has invalid left/right logs.";
            }
        }

        return null;
    }

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message);
        }
    }
}
