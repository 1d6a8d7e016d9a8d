namespace Calderwynfield.Tree;

/// <summary>The state of a lying trunk: which joints are broken and which logs have left the tree.</summary>
[Serializable]
public class FallenTrunkSaveData
{
    /// <summary>Record form; written as 1, not read on restore.</summary>
    public int Version = 1;

    /// <summary>Ids of the broken joints.</summary>
    public List<string> BrokenJointIds = new();

    /// <summary>Ids of the logs that have left the tree.</summary>
    public List<string> TransferredLogIds = new();

    /// <summary>An empty record.</summary>
    public FallenTrunkSaveData()
    {
    }

    /// <summary>A record holding the two lists; a missing list becomes an empty one.</summary>
    public FallenTrunkSaveData(List<string>? brokenJointIds, List<string>? transferredLogIds)
    {
        BrokenJointIds = brokenJointIds ?? new();
        TransferredLogIds = transferredLogIds ?? new();
    }

    /// <summary>At least one joint is broken.</summary>
    public bool HasBrokenJoints => BrokenJointIds is { Count: > 0 };

    /// <summary>At least one log has left the tree.</summary>
    public bool HasTransferredLogs => TransferredLogIds is { Count: > 0 };

    /// <summary>Either list holds an id.</summary>
    public bool HasAnyData => HasBrokenJoints || HasTransferredLogs;

    /// <summary>Whether the joint <paramref name="jointId"/> is broken; false for a blank id.</summary>
    public bool ContainsBrokenJoint(string? jointId) => Contains(BrokenJointIds, jointId);

    /// <summary>Whether the log <paramref name="logId"/> has left the tree; false for a blank id.</summary>
    public bool ContainsTransferredLog(string? logId) => Contains(TransferredLogIds, logId);

    private static bool Contains(List<string>? ids, string? id)
    {
        if (string.IsNullOrWhiteSpace(id) || ids is null)
        {
            return false;
        }

        foreach (var entry in ids)
        {
            if (string.Equals(entry, id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
