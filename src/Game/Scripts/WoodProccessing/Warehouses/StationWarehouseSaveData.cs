namespace Calderwynfield.WoodProccessing;

/// <summary>The saved state of one station warehouse.</summary>
[Serializable]
public class StationWarehouseSaveData
{
    /// <summary>The warehouse's unique id.</summary>
    public string? WarehouseId;

    /// <summary>The id of the station it feeds; written for reference, not read back.</summary>
    public string? StationId;

    /// <summary>The warehouse has been opened.</summary>
    public bool IsOpened;
}
