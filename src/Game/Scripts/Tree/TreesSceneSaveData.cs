namespace Calderwynfield.Tree;

/// <summary>
/// The save document's record of the game scene's trees. Only trees that differ from their authored state have an
/// entry; a tree without one loads as a healthy standing tree.
/// </summary>
[Serializable]
public class TreesSceneSaveData
{
    /// <summary>Record form; written as 1.</summary>
    public int Version = 1;

    /// <summary>One entry per saved tree, in capture order.</summary>
    public List<TreeSaveData> Trees = new();

    /// <summary>An empty record.</summary>
    public TreesSceneSaveData()
    {
    }

    /// <summary>A record of the given entries; a missing list becomes an empty one.</summary>
    public TreesSceneSaveData(List<TreeSaveData>? trees) => Trees = trees ?? new();

    /// <summary>The number of entries; 0 when the list is missing.</summary>
    public int TreeCount => Trees?.Count ?? 0;
}
