namespace Calderwynfield.HouseConstruction;

/// <summary>Material delivered to one recipe line of a house stage.</summary>
[Serializable]
public class HouseConstructionRecipeLineSaveData
{
    /// <summary>The line's id.</summary>
    public string? LineId;

    /// <summary>Units delivered to the line.</summary>
    public int CurrentAmount;
}
