namespace Calderwynfield.Tree;

/// <summary>One branch of a felled tree and whether it was broken off.</summary>
[Serializable]
public class TreeBranchSaveData
{
    /// <summary>The branch's id.</summary>
    public string BranchId = "";

    /// <summary>The branch was broken off.</summary>
    public bool IsBroken;

    /// <summary>An unbroken branch without an id.</summary>
    public TreeBranchSaveData()
    {
    }

    /// <summary>A branch entry of the two values.</summary>
    public TreeBranchSaveData(string branchId, bool isBroken)
    {
        BranchId = branchId;
        IsBroken = isBroken;
    }
}
