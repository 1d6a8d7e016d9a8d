namespace Calderwynfield.Vehicles;

/// <summary>Which way a push point shoves its vehicle.</summary>
public enum VehiclePushDirection
{
    Forward = 0,
    Backward = 1,
}
