namespace Calderwynfield.Vehicles;

/// <summary>How a skin is first obtained.</summary>
public enum VehicleSkinUnlockType
{
    /// <summary>The skin a vehicle starts with; always owned.</summary>
    Default = 0,

    /// <summary>Unlocked by watching one rewarded advertisement.</summary>
    Rewarded = 1,
}
