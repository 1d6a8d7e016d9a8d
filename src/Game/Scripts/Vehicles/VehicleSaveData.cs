using System.Numerics;

namespace Calderwynfield.Vehicles;

/// <summary>
/// One vehicle's saved state, keyed by its id: repair progress, pose, fuel, damage, skins and cargo. Whether the
/// player was driving is restored from the player's location record, not from here.
/// </summary>
[Serializable]
public class VehicleSaveData
{
    /// <summary>The vehicle's id.</summary>
    public string? VehicleId;

    /// <summary>The vehicle was fully repaired.</summary>
    public bool IsFullyRepaired;

    /// <summary>Repair stages completed.</summary>
    public int CompletedRepairStageCount;

    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>World rotation.</summary>
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>The player was driving it when saved; written for the record only.</summary>
    public bool WasPlayerDrivingOnSave;

    /// <summary>The handbrake was on when saved.</summary>
    public bool WasHandbrakeEnabledOnSave;

    /// <summary>The fuel tank.</summary>
    public VehicleFuelSaveData Fuel = new();

    /// <summary>The dents.</summary>
    public VehicleDamageSaveData Damage = new();

    /// <summary>The paint job chosen and the ones unlocked.</summary>
    public VehicleSkinSaveData SkinData = new();

    /// <summary>The items in the cargo bed.</summary>
    public List<VehicleCargoItemSaveData> CargoItems = new();
}
