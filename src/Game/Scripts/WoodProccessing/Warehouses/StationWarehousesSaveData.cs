namespace Calderwynfield.WoodProccessing;

/// <summary>The save document's record of every station warehouse.</summary>
[Serializable]
public class StationWarehousesSaveData
{
    /// <summary>One entry per warehouse.</summary>
    public List<StationWarehouseSaveData> Warehouses = new();
}
