using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Lets the player on foot nudge a parked vehicle forwards or backwards, to free it from a small obstacle without
/// teleporting it: one impulse along the body's forward direction, the handbrake released for a moment and put back.
/// Refused while the vehicle is entered or driven, while the player carries items, within the cooldown and while the
/// vehicle moves too fast.
/// </summary>
public class VehiclePushAssist : Behaviour
{
    private static readonly bool ResetRegistered = RegisterReset();

    /// <summary>The shipped tuning of the pickup's driving, which the fields below start from.</summary>
    private static VehicleDrivingConfig Tuning => PickupAssets.DrivingConfigFile.Asset;

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleDriverMode? _driverMode;
    [SerializeField] private VehicleInputBridge? _inputBridge;
    [SerializeField] private VehicleController? _vehicleController;
    [SerializeField] private Rigidbody? _vehicleRigidbody;
    [SerializeField] private float _pushImpulse = Tuning.PushImpulse;
    [SerializeField] private float _pushCooldown = Tuning.PushCooldown;
    [SerializeField] private float _maxAllowedSpeed = Tuning.PushMaxSpeed;
    [SerializeField] private float _handbrakeReturnDelay = Tuning.PushHandbrakeReturnDelay;

    private float _nextAllowedPushTime;
    private Coroutine? _handbrakeRoutine;

    /// <summary>Refused: the player carries items.</summary>
    public static event Action<VehiclePushAssist>? OnCantPushVehicleWithCarryable;

    /// <summary>Refused: the vehicle is being entered or driven.</summary>
    public static event Action<VehiclePushAssist>? OnCantPushVehicleWhileOccupied;

    /// <summary>Refused: the vehicle moves faster than allowed.</summary>
    public static event Action<VehiclePushAssist>? OnCantPushVehicleTooFast;

    /// <summary>Refused: the last push was too recent.</summary>
    public static event Action<VehiclePushAssist>? OnCantPushVehicleOnCooldown;

    public Rigidbody? VehicleRigidbody => _vehicleRigidbody;

    public VehicleInputBridge? InputBridge => _inputBridge;

    public VehicleDriverMode? DriverMode => _driverMode;

    /// <summary>Impulse of one push, N·s (never negative).</summary>
    public float PushImpulse
    {
        get => _pushImpulse;
        set => _pushImpulse = Math.Max(0f, value);
    }

    /// <summary>Least time between two pushes, seconds of game time (never negative).</summary>
    public float PushCooldown
    {
        get => _pushCooldown;
        set => _pushCooldown = Math.Max(0f, value);
    }

    /// <summary>Pushes are refused above this speed, m/s (never negative).</summary>
    public float MaxAllowedSpeed
    {
        get => _maxAllowedSpeed;
        set => _maxAllowedSpeed = Math.Max(0f, value);
    }

    /// <summary>Seconds after a push until the handbrake holds again (never negative).</summary>
    public float HandbrakeReturnDelay
    {
        get => _handbrakeReturnDelay;
        set => _handbrakeReturnDelay = Math.Max(0f, value);
    }

    protected override void Awake() => FillReferences();

    protected override void Reset() => FillReferences();

    protected override void OnValidate()
    {
        FillReferences();
        _pushImpulse = Math.Max(0f, _pushImpulse);
        _pushCooldown = Math.Max(0f, _pushCooldown);
        _maxAllowedSpeed = Math.Max(0f, _maxAllowedSpeed);
        _handbrakeReturnDelay = Math.Max(0f, _handbrakeReturnDelay);
    }

    /// <summary>Shoves the vehicle along its forward direction (its rear for <see cref="VehiclePushDirection.Backward"/>); false when refused.</summary>
    public bool TryPush(VehiclePushDirection direction)
    {
        if (IsOccupied())
        {
            OnCantPushVehicleWhileOccupied?.Invoke(this);
            return false;
        }

        if (PlayerManager.Instance is { } player && Alive(player) && player.Interaction?.ShoulderStack is { Count: > 0 })
        {
            OnCantPushVehicleWithCarryable?.Invoke(this);
            return false;
        }

        if (Time.time < _nextAllowedPushTime)
        {
            OnCantPushVehicleOnCooldown?.Invoke(this);
            return false;
        }

        if (CurrentSpeed() > _maxAllowedSpeed)
        {
            OnCantPushVehicleTooFast?.Invoke(this);
            return false;
        }

        if (_vehicleRigidbody is not { } body || !Alive(body))
        {
            return false;
        }

        _nextAllowedPushTime = Time.time + Math.Max(0f, _pushCooldown);
        if (_handbrakeRoutine is not null)
        {
            StopCoroutine(_handbrakeRoutine);
            _handbrakeRoutine = null;
        }

        if (_inputBridge is not null && Alive(_inputBridge))
        {
            _inputBridge.SetHandbrake(false);
        }

        var forward = body.transform.forward;
        body.AddForce((direction == VehiclePushDirection.Backward ? -forward : forward) * _pushImpulse, ForceMode.Impulse);
        body.WakeUp();
        _handbrakeRoutine = StartCoroutine(ReturnHandbrake());
        return true;
    }

    private bool IsOccupied() => _driverMode is not null && Alive(_driverMode) && _driverMode.IsDriving;

    /// <summary>The controller's speed, else the body's, else 0.</summary>
    private float CurrentSpeed()
    {
        if (_vehicleController is not null && Alive(_vehicleController))
        {
            return Math.Abs(_vehicleController.forwardSpeed);
        }

        return _vehicleRigidbody is not null && Alive(_vehicleRigidbody) ? _vehicleRigidbody.velocity.Length() : 0f;
    }

    private IEnumerator ReturnHandbrake()
    {
        yield return new WaitForSeconds(_handbrakeReturnDelay);
        if (!IsOccupied() && _inputBridge is not null && Alive(_inputBridge))
        {
            _inputBridge.SetHandbrake(true);
        }

        _handbrakeRoutine = null;
    }

    private void FillReferences()
    {
        _vehicle ??= GetComponentInParent<Vehicle>(true);
        if (_vehicle is not null && Alive(_vehicle))
        {
            _driverMode ??= _vehicle.DriverMode;
            _inputBridge ??= _vehicle.GetComponentInChildren<VehicleInputBridge>(true);
        }

        _vehicleController ??= GetComponentInChildren<VehicleController>(true);
        if (_vehicleRigidbody is null && _vehicleController is not null && Alive(_vehicleController))
        {
            _vehicleRigidbody = _vehicleController.GetComponent<Rigidbody>();
        }
    }

    private static bool RegisterReset()
    {
        EngineReset.Register(static () =>
        {
            OnCantPushVehicleWithCarryable = null;
            OnCantPushVehicleWhileOccupied = null;
            OnCantPushVehicleTooFast = null;
            OnCantPushVehicleOnCooldown = null;
        });
        return true;
    }
}
