using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The furniture details of a finished piece, kept in its carryable record.</summary>
[Serializable]
public class FurnitureCarryableSaveData
{
    /// <summary>Id of the recipe that made the piece; never blank in a valid record.</summary>
    public string? RecipeId;

    /// <summary>The piece was polished.</summary>
    public bool WasPolished;

    /// <summary>Wood of the polished boards it was made from.</summary>
    public WoodType InputWoodType;

    /// <summary>One entry per chosen slot, in the crafting session's order.</summary>
    public List<FurnitureCarryableMaterialSaveData> Materials = new();

    /// <summary>The placed stamp; none without one.</summary>
    public FurnitureCarryableStampSaveData? Stamp;
}
