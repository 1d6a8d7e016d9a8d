using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>The hub of a drivable vehicle: its id and the components of its parts that others reach through it.</summary>
public class Vehicle : Behaviour
{
    [SerializeField] private string? _vehicleId;
    [SerializeField] private VehicleRepair? _repair;
    [SerializeField] private VehicleCargoTracker? _cargoTracker;

    /// <summary>The vehicle's id: the key of its save record.</summary>
    public string? VehicleId
    {
        get => _vehicleId;
        set => _vehicleId = value;
    }

    /// <summary>The staged repair.</summary>
    public VehicleRepair? Repair
    {
        get => _repair;
        set => _repair = value;
    }

    /// <summary>The cargo bed.</summary>
    public VehicleCargoTracker? CargoTracker
    {
        get => _cargoTracker;
        set => _cargoTracker = value;
    }
}
