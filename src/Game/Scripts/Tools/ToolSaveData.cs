namespace Calderwynfield.Tools;

/// <summary>One tool's saved state, keyed by its configuration id.</summary>
[Serializable]
public class ToolSaveData
{
    /// <summary>The tool configuration's id.</summary>
    public string Id = "";

    /// <summary>The player owns the tool.</summary>
    public bool IsUnlocked;

    /// <summary>Internal upgrade level.</summary>
    public int UpgradeLevel;

    /// <summary>Axe condition; any negative value means unset, so the axe starts at full condition.</summary>
    public float Condition = -1f;

    /// <summary>Fuel of an owned chainsaw, 0..1.</summary>
    public float CurrentFuelNormalized;

    /// <summary>A locked record without an id.</summary>
    public ToolSaveData()
    {
    }

    /// <summary>The default record of a tool: level 0, condition unset, empty tank.</summary>
    public ToolSaveData(string id, bool isUnlocked)
    {
        Id = id;
        IsUnlocked = isUnlocked;
    }
}
