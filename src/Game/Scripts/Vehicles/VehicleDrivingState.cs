namespace Calderwynfield.Vehicles;

/// <summary>Where the player stands with a vehicle.</summary>
public enum VehicleDrivingState
{
    Outside = 0,
    Entering = 1,
    Driving = 2,
    Exiting = 3,
}
