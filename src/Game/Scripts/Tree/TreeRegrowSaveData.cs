namespace Calderwynfield.Tree;

/// <summary>
/// A single-tree regrow that was paid for and not yet carried out; the save system completes it at the next load
/// when the game was closed before the player confirmed it.
/// </summary>
[Serializable]
public class TreeRegrowSaveData
{
    /// <summary>A regrow was granted and not yet completed.</summary>
    public bool HasPendingRegrow;

    /// <summary>The tree of that regrow; "" when none.</summary>
    public string PendingTreeId = "";

    /// <summary>Marks a pending regrow of the tree; a blank id clears it instead.</summary>
    public void SetPendingRegrow(string? treeId)
    {
        if (string.IsNullOrWhiteSpace(treeId))
        {
            ClearPendingRegrow();
            return;
        }

        HasPendingRegrow = true;
        PendingTreeId = treeId;
    }

    /// <summary>Clears the flag and the id.</summary>
    public void ClearPendingRegrow()
    {
        HasPendingRegrow = false;
        PendingTreeId = "";
    }
}
