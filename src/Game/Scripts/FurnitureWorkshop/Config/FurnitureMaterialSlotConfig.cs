namespace Calderwynfield.FurnitureWorkshop;

/// <summary>One material slot of a recipe, configured by the player in the order of the recipe's slots.</summary>
[Serializable]
public class FurnitureMaterialSlotConfig
{
    /// <summary>Stable id of the slot within the recipe.</summary>
    public string SlotId = string.Empty;

    /// <summary>Localisation key of the slot's name.</summary>
    public string DisplayName = string.Empty;

    /// <summary>The material chosen before the player picks anything.</summary>
    public FurnitureMaterialConfig? DefaultMaterial;

    /// <summary>Polishing may change this slot's material.</summary>
    public bool IsPolishable = true;

    /// <summary>Index of the material this slot changes in the single mesh renderer of the preview and of the finished piece.</summary>
    public int MaterialIndex;

    /// <summary>The choices offered for the slot.</summary>
    public FurnitureMaterialConfig?[] AllowedMaterials = [];
}
