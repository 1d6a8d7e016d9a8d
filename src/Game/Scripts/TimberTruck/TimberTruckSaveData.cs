namespace Calderwynfield.TimberTruck;

/// <summary>One timber truck's saved state, keyed by its container id.</summary>
[Serializable]
public class TimberTruckSaveData
{
    /// <summary>The truck container's id.</summary>
    public string? ContainerId;

    /// <summary>The truck was away when saved; its stored items are already paid and are not brought back.</summary>
    public bool StartEmptyOnLoad;

    /// <summary>The load when saved; written, never read back.</summary>
    public int SavedLoadUnits;
}
