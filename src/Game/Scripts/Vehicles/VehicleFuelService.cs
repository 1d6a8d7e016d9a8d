using System.Globalization;
using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The vehicle's fuel tank: its level, whether the vehicle can drive, and the block of the driving inputs while the
/// tank is empty. Every change of the level is announced; an empty tank raises the no-fuel thought once. Fuel is
/// burnt by the horizontal distance the vehicle covers while the player drives and asks for motion.
/// </summary>
public class VehicleFuelService : Behaviour
{
    /// <summary>The pickup's vehicle id, which may have unlimited fuel.</summary>
    public const string PickupVehicleId = Vehicle.PickupVehicleId;

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleDriverMode? _driverMode;
    [SerializeField] private VehicleInputBridge? _inputBridge;
    [SerializeField] private VehicleRecoveryService? _recoveryService;
    [SerializeField] private Transform? _movementTracker;
    [SerializeField] private float _maxFuel;
    [SerializeField] private float _baseConsumptionPerMeter;
    [SerializeField] private int _fullRefuelPrice;
    [SerializeField] private float _fullFuelThreshold = 0.999f;
    [SerializeField] private bool _infinitePickupFuelEnabled;
    [SerializeField] private float _maxTrackedDistancePerFrame = 5f;
    [SerializeField] private bool _enableFuelConsumptionDebugLog;
    [SerializeField] private float _currentFuel;

    private Vector3 _lastTrackedPosition;
    private bool _hasLastTrackedPosition;

    /// <summary>The level changed (normalised 0..1).</summary>
    public event Action<float>? OnFuelNormalizedChanged;

    /// <summary>The tank ran empty.</summary>
    public event Action? OnFuelEnded;

    public float MaxFuel => _maxFuel;

    public float CurrentFuel => _currentFuel;

    /// <summary>The level as a fraction of the capacity; 0 without capacity.</summary>
    public float FuelNormalized => _maxFuel <= 0f ? 0f : Math.Clamp(_currentFuel / _maxFuel, 0f, 1f);

    public bool HasFuel => _currentFuel > 0f;

    /// <summary>Fuel units burnt per horizontal metre (0 burns nothing).</summary>
    public float BaseConsumptionPerMeter
    {
        get => _baseConsumptionPerMeter;
        set => _baseConsumptionPerMeter = Math.Max(value, 0f);
    }

    /// <summary>The soft-currency price of filling the tank at the pump.</summary>
    public int FullRefuelPrice
    {
        get => _fullRefuelPrice;
        set => _fullRefuelPrice = Math.Max(value, 0);
    }

    /// <summary>The normalised level from which the tank counts as full.</summary>
    public float FullFuelThreshold
    {
        get => _fullFuelThreshold;
        set => _fullFuelThreshold = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Metres: a longer move within one frame (a teleport) is not charged.</summary>
    public float MaxTrackedDistancePerFrame
    {
        get => _maxTrackedDistancePerFrame;
        set => _maxTrackedDistancePerFrame = Math.Max(value, 0.1f);
    }

    /// <summary>Logs every charged move.</summary>
    public bool EnableFuelConsumptionDebugLog
    {
        get => _enableFuelConsumptionDebugLog;
        set => _enableFuelConsumptionDebugLog = value;
    }

    /// <summary>The transform whose horizontal motion is charged.</summary>
    public Transform? MovementTracker
    {
        get => _movementTracker;
        set
        {
            _movementTracker = value;
            ResetTrackedPosition();
        }
    }

    public bool SupportsInfinitePickupFuel
    {
        get => _infinitePickupFuelEnabled;
        set => _infinitePickupFuelEnabled = value;
    }

    /// <summary>Unlimited fuel: the setting is on and this is the pickup.</summary>
    public bool HasInfiniteFuelOverride =>
        _infinitePickupFuelEnabled && _vehicle is not null && string.Equals(_vehicle.VehicleId, PickupVehicleId, StringComparison.Ordinal);

    /// <summary>The vehicle can be driven: fuel in the tank, or unlimited fuel.</summary>
    public bool CanDrive => _currentFuel > 0f || HasInfiniteFuelOverride;

    /// <summary>Links the hub and the input bridge (the scene builder does this before the object wakes).</summary>
    public void Configure(Vehicle? vehicle, VehicleInputBridge? inputBridge, float maxFuel)
    {
        _vehicle = vehicle;
        _inputBridge = inputBridge;
        _maxFuel = Math.Max(maxFuel, 0f);
    }

    /// <summary>Links the driver mode and the recovery service (whose jumps are never charged).</summary>
    public void ConfigureServices(VehicleDriverMode? driverMode, VehicleRecoveryService? recoveryService)
    {
        _driverMode = driverMode;
        _recoveryService = recoveryService;
        ChooseMovementTracker();
        ResetTrackedPosition();
    }

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _driverMode ??= _vehicle?.DriverMode;
        _recoveryService ??= _vehicle?.RecoveryService;
        _inputBridge ??= _vehicle?.GetComponentInChildren<VehicleInputBridge>(true);
        ChooseMovementTracker();
        SetCurrentFuelInternal(_maxFuel, true, false);
        ResetTrackedPosition();
    }

    protected override void OnEnable()
    {
        VehicleRecoveryService.OnVehicleRecoveryStarted += OnRecovery;
        VehicleRecoveryService.OnVehicleRecovered += OnRecovery;
        ResetTrackedPosition();
        SyncDriveBlock();
    }

    protected override void OnDisable()
    {
        VehicleRecoveryService.OnVehicleRecoveryStarted -= OnRecovery;
        VehicleRecoveryService.OnVehicleRecovered -= OnRecovery;
    }

    protected override void Update()
    {
        SyncDriveBlock();
        TrackConsumption();
    }

    /// <summary>
    /// Burns fuel for a horizontal distance: nothing for a non-positive distance, with unlimited fuel or without a
    /// consumption rate; true when the tank held enough, false when it ran dry.
    /// </summary>
    public bool ConsumeByDistance(float metres)
    {
        if (metres <= 0f || HasInfiniteFuelOverride || _baseConsumptionPerMeter <= 0f)
        {
            return true;
        }

        var amount = _baseConsumptionPerMeter * metres * BuffFactor();
        var fits = amount <= 0f || amount <= _currentFuel;
        SetCurrentFuelInternal(fits ? _currentFuel - amount : 0f, true, true);
        return fits;
    }

    /// <summary>True when the amount is not positive or the tank holds it.</summary>
    public bool CanConsume(float amount) => amount <= 0f || amount <= _currentFuel;

    /// <summary>Fills the tank to the brim.</summary>
    public void ResetToFull() => SetCurrentFuelInternal(_maxFuel, true, false);

    /// <summary>Adds fuel; a non-positive amount is ignored.</summary>
    public void Refill(float amount)
    {
        if (amount > 0f)
        {
            SetCurrentFuelInternal(_currentFuel + amount, true, false);
        }
    }

    /// <summary>Restores the tank from a save; a record without values fills the tank.</summary>
    public void LoadFromSave(VehicleFuelSaveData? record)
    {
        if (record is not null && (record.CurrentFuel > 0f || record.MaxFuel > 0f))
        {
            if (record.MaxFuel > 0f)
            {
                _maxFuel = record.MaxFuel;
            }

            SetCurrentFuelInternal(record.CurrentFuel, true, false);
        }
        else
        {
            ResetToFull();
        }
    }

    public VehicleFuelSaveData CreateSaveData() => new() { CurrentFuel = _currentFuel, MaxFuel = _maxFuel };

    /// <summary>The single writer of the level.</summary>
    public void SetCurrentFuelInternal(float target, bool notifyListeners, bool raiseFuelEndedEvent)
    {
        var couldDrive = CanDrive;
        target = Math.Clamp(target, 0f, Math.Max(_maxFuel, 0f));
        var larger = Math.Max(Math.Abs(target), Math.Abs(_currentFuel));
        var same = Math.Abs(target - _currentFuel) < Math.Max(larger * 1e-6f, float.Epsilon * 8f);
        if (!same)
        {
            _currentFuel = target;
        }

        if (notifyListeners)
        {
            OnFuelNormalizedChanged?.Invoke(FuelNormalized);
        }

        SyncDriveBlock();
        if (!same && raiseFuelEndedEvent && couldDrive && _currentFuel <= 0f && !HasInfiniteFuelOverride)
        {
            GlobalEventsManager.Thought(ThoughtTypes.OnVehicleNoFuel);
            OnFuelEnded?.Invoke();
        }
    }

    private float BuffFactor() =>
        _vehicle is not null && string.Equals(_vehicle.VehicleId, PickupVehicleId, StringComparison.Ordinal)
        && PlayerBuffsService.Instance is { } buffs && Alive(buffs)
            ? buffs.GetPickupFuelCostMultiplier()
            : 1f;

    private void TrackConsumption()
    {
        if (_movementTracker is null || !Alive(_movementTracker))
        {
            return;
        }

        var position = _movementTracker.position;
        if (!_hasLastTrackedPosition)
        {
            _lastTrackedPosition = position;
            _hasLastTrackedPosition = true;
            return;
        }

        var dx = position.X - _lastTrackedPosition.X;
        var dz = position.Z - _lastTrackedPosition.Z;
        var d = MathF.Sqrt(dx * dx + dz * dz);
        _lastTrackedPosition = position;
        if (d <= 0f || d > _maxTrackedDistancePerFrame || !ShouldBurnFuel())
        {
            return;
        }

        if (_enableFuelConsumptionDebugLog)
        {
            var consumption = _baseConsumptionPerMeter * d;
            Debug.Log(
                string.Format(CultureInfo.InvariantCulture, "[VehicleFuelService] Vehicle={0} | Distance={1:F3}m | ", _vehicle?.VehicleId ?? name, d)
                + string.Format(CultureInfo.InvariantCulture, "Consumption={0:F3} | Fuel={1:F3}->{2:F3} | ", consumption, _currentFuel, Math.Max(_currentFuel - consumption, 0f))
                + string.Format(CultureInfo.InvariantCulture, "Normalized={0:F3}", FuelNormalized),
                this);
        }

        ConsumeByDistance(d);
    }

    private bool ShouldBurnFuel() =>
        _driverMode is not null && Alive(_driverMode) && _driverMode.IsDriving
        && _inputBridge is not null && Alive(_inputBridge) && _inputBridge.HasDriveInputRequested
        && _baseConsumptionPerMeter > 0f;

    private void ChooseMovementTracker()
    {
        if (_recoveryService?.RuntimeTransform is { } runtime && Alive(runtime))
        {
            if (_movementTracker is null || _movementTracker == transform)
            {
                _movementTracker = runtime;
            }
        }

        if (_movementTracker is null && _inputBridge?.VehicleController is { } controller && Alive(controller))
        {
            _movementTracker = controller.transform;
        }
    }

    private void OnRecovery(VehicleRecoveryService service)
    {
        if (_recoveryService is not null && service == _recoveryService)
        {
            ResetTrackedPosition();
        }
    }

    private void ResetTrackedPosition()
    {
        if (_movementTracker is not null && Alive(_movementTracker))
        {
            _lastTrackedPosition = _movementTracker.position;
            _hasLastTrackedPosition = true;
        }
        else
        {
            _hasLastTrackedPosition = false;
        }
    }

    private void SyncDriveBlock()
    {
        if (_inputBridge is not null && Alive(_inputBridge))
        {
            _inputBridge.SetDriveInputBlockedByFuel(_currentFuel <= 0f && !HasInfiniteFuelOverride);
        }
    }
}
