using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Turns a lying trunk's state (broken joints, logs gone from the tree) into a small save record and rebuilds the
/// trunk from one. The record keeps no logs: a released log is saved and re-created by the carried-item save, so a
/// restore hides the logs the record names inside the tree and each log exists once.
/// </summary>
public class FallenTrunkStateProvider : Behaviour
{
    private const string Prefix = "[FallenTrunkStateProvider] ";

    [SerializeField] private FallenTrunkController? _fallenTrunkController;
    [SerializeField] private bool _logWarnings = true;
    [SerializeField] private bool _logRestoreActions;

    /// <summary>A record was captured.</summary>
    public static event Action<FallenTrunkStateProvider, FallenTrunkSaveData>? OnAnyFallenTrunkSaveCaptured;

    /// <summary>A record was restored (also a missing or empty one).</summary>
    public static event Action<FallenTrunkStateProvider, FallenTrunkSaveData?>? OnAnyFallenTrunkSaveRestored;

    static FallenTrunkStateProvider() => EngineReset.Register(static () =>
    {
        OnAnyFallenTrunkSaveCaptured = null;
        OnAnyFallenTrunkSaveRestored = null;
    });

    public FallenTrunkController? FallenTrunkController => _fallenTrunkController;

    public bool LogRestoreActions
    {
        get => _logRestoreActions;
        set => _logRestoreActions = value;
    }

    /// <summary>Wires a provider made in code.</summary>
    public void Setup(FallenTrunkController? controller) => _fallenTrunkController = controller ?? _fallenTrunkController;

    protected override void Reset() => _fallenTrunkController ??= GetComponent<FallenTrunkController>();

    protected override void OnValidate() => _fallenTrunkController ??= GetComponent<FallenTrunkController>();

    protected override void Awake() => _fallenTrunkController ??= GetComponent<FallenTrunkController>();

    /// <summary>The trunk's state as a new record; none when the trunk is not usable.</summary>
    public FallenTrunkSaveData? CaptureSaveData()
    {
        if (!CheckRuntime())
        {
            return null;
        }

        var controller = _fallenTrunkController!;
        var broken = new List<string>();
        foreach (var joint in controller.Joints)
        {
            if (joint is not null && joint.IsBroken && !string.IsNullOrWhiteSpace(joint.JointId) && !broken.Contains(joint.JointId, StringComparer.Ordinal))
            {
                broken.Add(joint.JointId);
            }
        }

        var transferred = new List<string>();
        var logs = controller.LogSegments;
        for (var i = 0; i < logs.Count; i++)
        {
            var log = logs[i];
            var id = log is null || !Alive(log) ? controller.GetCachedLogIdAt(i) : IsTransferredForSaving(log) ? log.LogId : null;
            if (!string.IsNullOrWhiteSpace(id) && !transferred.Contains(id, StringComparer.Ordinal))
            {
                transferred.Add(id);
            }
        }

        var record = new FallenTrunkSaveData(broken, transferred) { Version = 1 };
        OnAnyFallenTrunkSaveCaptured?.Invoke(this, record);
        return record;
    }

    /// <summary>Captures (raising the event) and says whether the record holds anything.</summary>
    public bool ShouldSave() => CaptureSaveData() is { HasAnyData: true };

    /// <summary>Every joint whole and every log in the tree, as when the tree was first felled.</summary>
    public void ResetToDefaultState()
    {
        if (!CheckRuntime())
        {
            return;
        }

        ResetTrunk(_fallenTrunkController!);
    }

    /// <summary>Rebuilds the trunk from a record (none allowed: the trunk is reset); raises the restored event.</summary>
    public void RestoreFromSaveData(FallenTrunkSaveData? data)
    {
        if (!CheckRuntime())
        {
            return;
        }

        var controller = _fallenTrunkController!;
        ResetTrunk(controller);
        if (data is { HasAnyData: true })
        {
            if (data.HasBrokenJoints && controller.Joints.Count > 0)
            {
                foreach (var joint in controller.Joints)
                {
                    if (joint is not null && !string.IsNullOrWhiteSpace(joint.JointId) && data.ContainsBrokenJoint(joint.JointId))
                    {
                        joint.RestoreBrokenJoint();
                    }
                }
            }

            controller.RebuildConnectivity();
            if (data.HasTransferredLogs && controller.LogSegments.Count > 0)
            {
                foreach (var log in controller.LogSegments)
                {
                    if (log is not null && !string.IsNullOrWhiteSpace(log.LogId) && data.ContainsTransferredLog(log.LogId))
                    {
                        log.SetTransferredState();
                        log.HideAsTransferredInTree();
                    }
                }
            }

            foreach (var id in data.BrokenJointIds ?? [])
            {
                if (string.IsNullOrWhiteSpace(id) || controller.GetJointById(id) is not { } joint)
                {
                    continue;
                }

                if (joint.LeftLog is { IsTransferred: false } left)
                {
                    left.ShowRightBrokenCap();
                }

                if (joint.RightLog is { IsTransferred: false } right)
                {
                    right.ShowLeftBrokenCap();
                }
            }

            controller.RebuildConnectivity();
            if (_logRestoreActions)
            {
                Debug.Log(Prefix + string.Format(CultureInfo.InvariantCulture, "Restore complete | broken={0} | transferred={1}",
                    data.BrokenJointIds?.Count ?? 0, data.TransferredLogIds?.Count ?? 0));
            }
        }

        OnAnyFallenTrunkSaveRestored?.Invoke(this, data);
    }

    /// <summary>The trunk's <see cref="FallenTrunkController.AreAllJointsBroken"/>.</summary>
    public bool IsFullyDisassembled() => CheckRuntime() && _fallenTrunkController!.AreAllJointsBroken();

    /// <summary>True when the trunk has logs and every one of them counts as gone for saving.</summary>
    public bool AreAllLogsTransferred()
    {
        if (!CheckRuntime())
        {
            return false;
        }

        var logs = _fallenTrunkController!.LogSegments;
        if (logs.Count == 0)
        {
            return false;
        }

        foreach (var log in logs)
        {
            if (log is not null && !IsTransferredForSaving(log))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether a log counts as gone from the tree for saving: marked so; or, with a carryable, its carryable is on,
    /// being picked up or in a container; or its object has left the trunk's hierarchy.
    /// </summary>
    public bool IsTransferredForSaving(FallenTrunkLogSegment log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (log.HasBeenTransferredAtLeastOnce || log.IsTransferred)
        {
            return true;
        }

        if (log.Carryable is not { } carryable || !Alive(carryable))
        {
            return false;
        }

        if (carryable.enabled || carryable.IsBeingPickedUp || carryable.IsInContainer)
        {
            return true;
        }

        return _fallenTrunkController is { } controller && Alive(controller) && !log.transform.IsChildOf(controller.transform);
    }

    private static void ResetTrunk(FallenTrunkController controller)
    {
        foreach (var joint in controller.Joints)
        {
            joint?.RestoreJoint();
        }

        foreach (var log in controller.LogSegments)
        {
            if (log is null)
            {
                continue;
            }

            log.ResetTransferPersistence();
            log.SetAttachedState();
            log.HideAllBrokenCaps();
        }

        controller.RebuildConnectivity();
    }

    private bool CheckRuntime()
    {
        if (_fallenTrunkController is null || !Alive(_fallenTrunkController))
        {
            if (_logWarnings)
            {
                Debug.LogWarning(Prefix + "FallenTrunkStateProvider is missing FallenTrunkController reference.");
            }

            return false;
        }

        if (!_fallenTrunkController.IsInitialized)
        {
            _fallenTrunkController.Initialize();
        }

        return _fallenTrunkController.IsInitialized;
    }
}
