using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The hub at the root of a drivable vehicle: its id, its definition and one link to each of its components, so
/// that the components find their siblings through it instead of searching the scene. Every component keys its
/// saved state by the vehicle id, so several vehicles can stand in one scene.
/// </summary>
public class Vehicle : Behaviour
{
    /// <summary>The pickup's vehicle id.</summary>
    public const string PickupVehicleId = "vehicle.pickup.01";

    [SerializeField] private string? _vehicleId;
    [SerializeField] private VehicleDefinition? _definition;
    [SerializeField] private VehicleRepair? _repair;
    [SerializeField] private VehiclePresentation? _presentation;
    [SerializeField] private VehiclePersistence? _persistence;
    [SerializeField] private VehicleDriverMode? _driverMode;
    [SerializeField] private VehicleRecoveryService? _recoveryService;
    [SerializeField] private VehicleCargoTracker? _cargoTracker;
    [SerializeField] private VehicleFuelService? _fuelService;
    [SerializeField] private VehicleDamageBridge? _damageBridge;
    [SerializeField] private VehicleSkinController? _skinController;
    [SerializeField] private VehicleOrbitCameraController? _orbitCameraController;

    /// <summary>The vehicle's id: the key of its save record and of the player's driving record.</summary>
    public string? VehicleId
    {
        get => _vehicleId;
        set => _vehicleId = value;
    }

    /// <summary>The vehicle's type, named in the interface.</summary>
    public VehicleDefinition? Definition
    {
        get => _definition;
        set => _definition = value;
    }

    /// <summary>The staged repair.</summary>
    public VehicleRepair? Repair
    {
        get => _repair;
        set => _repair = value;
    }

    /// <summary>The wreck or drivable look.</summary>
    public VehiclePresentation? Presentation
    {
        get => _presentation;
        set => _presentation = value;
    }

    /// <summary>Saving and restoring.</summary>
    public VehiclePersistence? Persistence
    {
        get => _persistence;
        set => _persistence = value;
    }

    /// <summary>Entering, driving and leaving.</summary>
    public VehicleDriverMode? DriverMode
    {
        get => _driverMode;
        set => _driverMode = value;
    }

    /// <summary>Recovery to safe points.</summary>
    public VehicleRecoveryService? RecoveryService
    {
        get => _recoveryService;
        set => _recoveryService = value;
    }

    /// <summary>The cargo bed.</summary>
    public VehicleCargoTracker? CargoTracker
    {
        get => _cargoTracker;
        set => _cargoTracker = value;
    }

    /// <summary>The recorded dents.</summary>
    public VehicleDamageBridge? DamageBridge
    {
        get => _damageBridge;
        set => _damageBridge = value;
    }

    /// <summary>The fuel tank.</summary>
    public VehicleFuelService? FuelService
    {
        get => _fuelService;
        set => _fuelService = value;
    }

    public VehicleOrbitCameraController? OrbitCameraController
    {
        get => _orbitCameraController;
        set => _orbitCameraController = value;
    }

    /// <summary>
    /// The paint skins. When no link is set, the vehicle's objects (inactive ones included) are searched once for
    /// one and the result is kept.
    /// </summary>
    public VehicleSkinController? SkinController
    {
        get
        {
            if (_skinController is null)
            {
                SkinControllerSearches++;
                _skinController = GetComponentInChildren<VehicleSkinController>(true);
            }

            return _skinController;
        }
    }

    /// <summary>How often the skin controller was searched for (a found one is searched for no more).</summary>
    internal int SkinControllerSearches { get; private set; }

    protected override void Reset() => FillReferences();

    /// <summary>Fills every empty component link from the vehicle's objects (inactive ones included); id and definition stay as set.</summary>
    public void FillReferences()
    {
        _repair ??= GetComponentInChildren<VehicleRepair>(true);
        _presentation ??= GetComponentInChildren<VehiclePresentation>(true);
        _persistence ??= GetComponentInChildren<VehiclePersistence>(true);
        _driverMode ??= GetComponentInChildren<VehicleDriverMode>(true);
        _recoveryService ??= GetComponentInChildren<VehicleRecoveryService>(true);
        _cargoTracker ??= GetComponentInChildren<VehicleCargoTracker>(true);
        _fuelService ??= GetComponentInChildren<VehicleFuelService>(true);
        _damageBridge ??= GetComponentInChildren<VehicleDamageBridge>(true);
        _skinController ??= GetComponentInChildren<VehicleSkinController>(true);
        _orbitCameraController ??= GetComponentInChildren<VehicleOrbitCameraController>(true);
    }
}
