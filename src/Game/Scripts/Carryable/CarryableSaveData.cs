using System.Numerics;
using Calderwynfield.FurnitureWorkshop;

namespace Calderwynfield.Carryables;

/// <summary>The saved form of one carryable item: identity, template, world pose and location.</summary>
[Serializable]
public class CarryableSaveData
{
    /// <summary>The item's unique id.</summary>
    public string? Id;

    /// <summary>The item's template.</summary>
    public CarryableId TemplateId;

    /// <summary>World position.</summary>
    public Vector3 Pos;

    /// <summary>World rotation.</summary>
    public Quaternion Rot = Quaternion.Identity;

    /// <summary>Where the item was.</summary>
    public CarryableState State;

    /// <summary>The container's id; none or empty for an item in the world.</summary>
    public string? ContainerId;

    /// <summary>The slot in that container; -1 when none.</summary>
    public int SlotIndex = -1;

    /// <summary>The processing station that owned the item, if any.</summary>
    public string? ProcessingOwnerStationId;

    /// <summary>Furniture details; written only by furniture items.</summary>
    public FurnitureCarryableSaveData? FurnitureData;
}
