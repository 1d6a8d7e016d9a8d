namespace Calderwynfield.Vehicles;

/// <summary>Which pedal a driving button is.</summary>
public enum VehicleDrivingButtonType
{
    Throttle = 0,
    Brake = 1,
}
