using System.Numerics;

namespace Calderwynfield.Vehicles;

/// <summary>One item riding in a vehicle's cargo bed, posed relative to the cargo root.</summary>
[Serializable]
public class VehicleCargoItemSaveData
{
    /// <summary>The item's unique id.</summary>
    public string? CarryableUniqueId;

    /// <summary>Position in the cargo root's local space, its scale included.</summary>
    public Vector3 LocalPosition;

    /// <summary>Rotation relative to the cargo root.</summary>
    public Quaternion LocalRotation = Quaternion.Identity;
}
