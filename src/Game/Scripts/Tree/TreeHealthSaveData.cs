namespace Calderwynfield.Tree;

/// <summary>
/// The damage grid of a standing tree: every cell's cut depth quantised to 16 bits, layer by layer (cell (i, j) is
/// at index i × <see cref="SegmentCount"/> + j).
/// </summary>
[Serializable]
public class TreeHealthSaveData
{
    /// <summary>The tree's save format version at capture; 1 in a new record.</summary>
    public int Version = 1;

    /// <summary>Hits applied to the grid.</summary>
    public int HitCount;

    /// <summary>Sum of all damage applied to the grid.</summary>
    public float TotalAccumulatedDamage;

    /// <summary>Depth of the deepest cell, in metres.</summary>
    public float MaxCellDepth;

    /// <summary>Layers of the grid at capture.</summary>
    public int LayerCount;

    /// <summary>Segments per layer at capture.</summary>
    public int SegmentCount;

    /// <summary>The quantised cell depths.</summary>
    public ushort[] QuantizedDamage = [];

    /// <summary>An empty grid record.</summary>
    public TreeHealthSaveData()
    {
    }

    /// <summary>A full grid record; a missing array becomes an empty one.</summary>
    public TreeHealthSaveData(int version, int hitCount, float totalAccumulatedDamage, float maxCellDepth,
        int layerCount, int segmentCount, ushort[]? quantizedDamage)
    {
        Version = version;
        HitCount = hitCount;
        TotalAccumulatedDamage = totalAccumulatedDamage;
        MaxCellDepth = maxCellDepth;
        LayerCount = layerCount;
        SegmentCount = segmentCount;
        QuantizedDamage = quantizedDamage ?? [];
    }

    /// <summary>The number of stored cells; 0 when the array is missing.</summary>
    public int CellCount => QuantizedDamage?.Length ?? 0;

    /// <summary>The array is present and not empty.</summary>
    public bool HasDamageData => CellCount > 0;
}
