using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Which trees are worth a save record: a felled tree always is, a standing one once its cut passes one of the
/// enabled thresholds (hits, total damage, deepest cell).
/// </summary>
public class TreeSaveConfig : ConfigAsset
{
    /// <summary>A standing tree whose grid has no damage at all is never saved.</summary>
    public bool SkipHealthyTrees = true;

    /// <summary>Kept with the asset; felled trees follow their own rule and ignore it.</summary>
    public bool SkipFelledTrees = true;

    public bool UseHitCountThreshold = true;
    public bool UseTotalDamageThreshold = true;
    public bool UseMaxDepthThreshold = true;

    /// <summary>Hits applied to the grid.</summary>
    public int MinHitCountToSave = 10;

    /// <summary>Sum of the damage applied to the grid.</summary>
    public float MinTotalDamageToSave = 0.15f;

    /// <summary>Depth of the deepest cell, in metres.</summary>
    public float MinMaxDepthToSave = 0.03f;

    /// <summary>Written into the tree's record and its grid record.</summary>
    public int SaveDataVersion = 1;

    protected override void OnValidate()
    {
        MinHitCountToSave = Math.Max(0, MinHitCountToSave);
        MinTotalDamageToSave = MathF.Max(0f, MinTotalDamageToSave);
        MinMaxDepthToSave = MathF.Max(0f, MinMaxDepthToSave);
        SaveDataVersion = Math.Max(1, SaveDataVersion);
    }
}
