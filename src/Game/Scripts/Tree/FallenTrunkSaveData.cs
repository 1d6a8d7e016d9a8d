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
}
