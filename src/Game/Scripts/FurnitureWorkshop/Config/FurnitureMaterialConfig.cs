using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>One finish a furniture slot can take: its id, its name and icon in the choice, and its render materials.</summary>
public sealed class FurnitureMaterialConfig : ConfigAsset
{
    /// <summary>Stable id, stored in the session and in the finished piece's record.</summary>
    public string MaterialId = string.Empty;

    /// <summary>Localisation key of the name on the material's button.</summary>
    public string DisplayName = string.Empty;

    /// <summary>Icon in the material choice.</summary>
    public Sprite? Icon;

    /// <summary>Tint of the icon in the material choice.</summary>
    public Color IconColor = new(0f, 0f, 0f, 0f);

    /// <summary>Render material applied to the slot's material index.</summary>
    public Material? Material;

    /// <summary>Polished version: revealed while polishing, and worn by a finished piece that was polished.</summary>
    public Material? PolishedMaterial;

    /// <summary>Availability flag of later material packs.</summary>
    public bool IsAvailableByDefault = true;

    /// <summary>Id of a later material pack.</summary>
    public string UnlockGroupId = string.Empty;
}
