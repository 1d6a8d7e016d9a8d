using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The vehicle's fuel tank: its level, whether the vehicle can drive, and the block of the driving inputs while the
/// tank is empty. Every change of the level is announced; an empty tank raises the no-fuel thought once.
/// </summary>
public class VehicleFuelService : Behaviour
{
    /// <summary>The pickup's vehicle id, which may have unlimited fuel.</summary>
    public const string PickupVehicleId = Vehicle.PickupVehicleId;

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleInputBridge? _inputBridge;
    [SerializeField] private float _maxFuel = 100f;
    [SerializeField] private bool _infinitePickupFuelEnabled;
    [SerializeField] private float _currentFuel;

    /// <summary>The level changed (normalised 0..1).</summary>
    public event Action<float>? OnFuelNormalizedChanged;

    /// <summary>The tank ran empty.</summary>
    public event Action? OnFuelEnded;

    public float MaxFuel => _maxFuel;

    public float CurrentFuel => _currentFuel;

    /// <summary>The level as a fraction of the capacity; 0 without capacity.</summary>
    public float FuelNormalized => _maxFuel <= 0f ? 0f : Math.Clamp(_currentFuel / _maxFuel, 0f, 1f);

    public bool HasFuel => _currentFuel > 0f;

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

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _inputBridge ??= _vehicle?.GetComponentInChildren<VehicleInputBridge>(true);
        SetCurrentFuelInternal(_maxFuel, true, false);
    }

    protected override void OnEnable() => SyncDriveBlock();

    protected override void Update() => SyncDriveBlock();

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

    /// <summary>Empties the tank by an amount, raising the no-fuel thought when it runs dry.</summary>
    public void Consume(float amount)
    {
        if (amount > 0f && !HasInfiniteFuelOverride)
        {
            SetCurrentFuelInternal(_currentFuel - amount, true, true);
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

    private void SyncDriveBlock()
    {
        if (_inputBridge is not null && Alive(_inputBridge))
        {
            _inputBridge.SetDriveInputBlockedByFuel(_currentFuel <= 0f && !HasInfiniteFuelOverride);
        }
    }
}
