namespace Calderwynfield.Vehicles;

/// <summary>Why a vehicle teleport was refused before anything moved.</summary>
public enum VehicleRecoveryFailReason
{
    MissingBasePoint = 0,
    MissingRuntimeTransform = 1,
    MissingRigidbody = 2,
}
