namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The material a crafting session holds for one slot.</summary>
[Serializable]
public class FurnitureSelectedMaterialData
{
    public string? SlotId;

    public string? MaterialId;
}
