namespace Calderwynfield.BridgeConstruction;

/// <summary>Material delivered to one recipe line of the bridge.</summary>
[Serializable]
public class BridgeConstructionRecipeLineSaveData
{
    /// <summary>The line's id.</summary>
    public string? LineId;

    /// <summary>Units delivered, within 0..the line's requirement.</summary>
    public int CurrentAmount;
}
