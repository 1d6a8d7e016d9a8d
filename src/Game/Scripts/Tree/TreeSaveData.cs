namespace Calderwynfield.Tree;

/// <summary>
/// One tree's saved state: the damage grid of a standing tree, or the trunk pose, branches and fallen-trunk state
/// of a felled one, plus the playtime at which it became fully harvested.
/// </summary>
[Serializable]
public class TreeSaveData
{
    /// <summary>The tree's save format version at capture; 1 in a new record.</summary>
    public int Version = 1;

    /// <summary>The tree's persistent id, compared ordinally; a null, empty or blank id is invalid.</summary>
    public string TreeId = "";

    /// <summary>The tree was felled.</summary>
    public bool IsFelled;

    /// <summary>The damage grid of a standing tree; none for a felled tree.</summary>
    public TreeHealthSaveData? Health;

    /// <summary>The trunk pose and branches of a felled tree; none for a standing tree.</summary>
    public TreeFelledSaveData? Felled;

    /// <summary>Broken joints and released logs of a felled tree; none when it has no fallen-trunk state.</summary>
    public FallenTrunkSaveData? FallenTrunk;

    /// <summary>Total playtime in seconds when the tree first became fully harvested; -1 when it has not.</summary>
    public float FullyHarvestedAtPlaytimeSeconds = -1f;

    /// <summary>An empty record: no id, standing, no sub-records.</summary>
    public TreeSaveData()
    {
    }

    /// <summary>A standing tree with its damage grid.</summary>
    public TreeSaveData(string treeId, TreeHealthSaveData? health)
    {
        TreeId = treeId;
        Health = health;
    }

    /// <summary>A felled tree without fallen-trunk state.</summary>
    public TreeSaveData(string treeId, TreeFelledSaveData? felled)
        : this(treeId, felled, null)
    {
    }

    /// <summary>A felled tree with its fallen-trunk state.</summary>
    public TreeSaveData(string treeId, TreeFelledSaveData? felled, FallenTrunkSaveData? fallenTrunk)
    {
        TreeId = treeId;
        IsFelled = true;
        Felled = felled;
        FallenTrunk = fallenTrunk;
    }

    /// <summary>Standing, with a damage grid that holds data.</summary>
    public bool HasHealthData => !IsFelled && Health is { HasDamageData: true };

    /// <summary>Felled, with a trunk pose.</summary>
    public bool HasFelledData => IsFelled && Felled is { HasTransformData: true };

    /// <summary>Felled, with at least one broken joint or released log.</summary>
    public bool HasFallenTrunkData =>
        IsFelled && FallenTrunk is { HasAnyData: true };

    /// <summary>The fully-harvested playtime is finite and not negative.</summary>
    public bool HasValidFullyHarvestedPlaytime =>
        float.IsFinite(FullyHarvestedAtPlaytimeSeconds) && FullyHarvestedAtPlaytimeSeconds >= 0f;
}
