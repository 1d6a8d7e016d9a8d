namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The material chosen for one slot of a finished piece of furniture.</summary>
[Serializable]
public class FurnitureCarryableMaterialSaveData
{
    /// <summary>The slot's id.</summary>
    public string? SlotId;

    /// <summary>The material's id.</summary>
    public string? MaterialId;
}
