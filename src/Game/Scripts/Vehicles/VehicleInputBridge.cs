using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Turns the driving controls into the four inputs of the vehicle's controller. The HUD only says which pedal is
/// held and where the steering stands; the bridge ramps pedals and steering over time, decides whether the brake
/// pedal brakes or drives backwards and whether the throttle pedal drives or brakes, merges three handbrake
/// requests and lets an empty tank block driving. It switches the controller's own keyboard input off.
/// </summary>
public class VehicleInputBridge : Behaviour
{
    private const float MinDuration = 0.01f;
    private const float StateEpsilon = 0.01f;

    /// <summary>The shipped tuning of the pickup's driving, which the fields below start from.</summary>
    private static VehicleDrivingConfig Tuning => PickupAssets.DrivingConfigFile.Asset;

    [SerializeField] private VehicleController? _vehicleController;
    [SerializeField] private VehicleStandardInput? _standardInput;
    [SerializeField] private float _steeringSensitivity = Tuning.SteeringSensitivity;
    [SerializeField] private float _steeringReturnSpeed = Tuning.SteeringReturnSpeed;
    [SerializeField] private float _throttleRiseDuration = Tuning.ThrottleRiseDuration;
    [SerializeField] private float _brakeRiseDuration = Tuning.BrakeRiseDuration;
    [SerializeField] private float _switchDirectionSpeedThreshold = Tuning.SwitchDirectionSpeedThreshold;

    private float _steeringTarget;
    private float _currentSteering;
    private float _currentThrottle;
    private float _currentBrake;
    private bool _isThrottlePressed;
    private bool _isBrakePressed;
    private bool _isInputEnabled;
    private bool _isSystemHandbrakeApplied = true;
    private bool _isSkinGalleryHandbrakeApplied;
    private bool _isUserHandbrakeApplied;
    private bool _isDriveInputBlockedByFuel;
    private bool _isBrakeInputActive;
    private bool _isReverseDriveInputActive;

    /// <summary>The brake started or stopped acting (brake input above 0.01).</summary>
    public event Action<bool>? OnBrakeInputStateChanged;

    /// <summary>Driving backwards started or stopped (throttle input below −0.01).</summary>
    public event Action<bool>? OnReverseDriveInputStateChanged;

    /// <summary>The controller that receives the inputs.</summary>
    public VehicleController? VehicleController
    {
        get => _vehicleController;
        set => _vehicleController = value;
    }

    /// <summary>The controller's own keyboard input, switched off when the bridge wakes.</summary>
    public VehicleStandardInput? StandardInput
    {
        get => _standardInput;
        set => _standardInput = value;
    }

    /// <summary>Any of the three handbrake sources holds the vehicle.</summary>
    public bool IsHandbrakeApplied => _isSystemHandbrakeApplied || _isSkinGalleryHandbrakeApplied || _isUserHandbrakeApplied;

    public bool IsBrakeInputActive => _isBrakeInputActive;

    public bool IsReverseDriveInputActive => _isReverseDriveInputActive;

    /// <summary>True while driving input is accepted.</summary>
    public bool IsInputEnabled => _isInputEnabled;

    /// <summary>The throttle pedal is held.</summary>
    public bool IsThrottlePressed => _isThrottlePressed;

    /// <summary>The brake pedal is held.</summary>
    public bool IsBrakePressed => _isBrakePressed;

    /// <summary>Where the steering is heading, −1..1 (the control's value times the sensitivity).</summary>
    public float SteeringTarget => _steeringTarget;

    /// <summary>The player's handbrake button holds the handbrake.</summary>
    public bool IsUserHandbrakeApplied => _isUserHandbrakeApplied;

    /// <summary>The ramped steering, −1..1.</summary>
    public float CurrentSteering => _currentSteering;

    /// <summary>The ramped throttle pedal, 0..1.</summary>
    public float CurrentThrottle => _currentThrottle;

    /// <summary>The ramped brake pedal, 0..1.</summary>
    public float CurrentBrake => _currentBrake;

    /// <summary>
    /// The player asks the engine to move the vehicle (forwards or backwards) rather than to brake; fuel is burnt
    /// only then.
    /// </summary>
    public bool HasDriveInputRequested
    {
        get
        {
            if (!_isInputEnabled || !HasController)
            {
                return false;
            }

            var v = _vehicleController!.forwardSpeed;
            var t = _switchDirectionSpeedThreshold;
            return _currentThrottle > StateEpsilon ? v >= -t : _currentBrake > StateEpsilon && v <= t;
        }
    }

    private bool HasController => _vehicleController is not null && Alive(_vehicleController);

    /// <summary>Sets the tuning (the scene builder does this before the object wakes); values are bounded.</summary>
    public void Configure(float steeringSensitivity, float steeringReturnSpeed, float throttleRiseDuration, float brakeRiseDuration,
        float switchDirectionSpeedThreshold)
    {
        _steeringSensitivity = steeringSensitivity;
        _steeringReturnSpeed = steeringReturnSpeed;
        _throttleRiseDuration = throttleRiseDuration;
        _brakeRiseDuration = brakeRiseDuration;
        _switchDirectionSpeedThreshold = switchDirectionSpeedThreshold;
        BoundTuning();
    }

    protected override void Awake()
    {
        FillReferences();
        if (_standardInput is not null && Alive(_standardInput))
        {
            _standardInput.enabled = false;
        }

        ClearInputImmediate();
        ApplyInputToVehicle();
    }

    protected override void Reset()
    {
        FillReferences();
        BoundTuning();
    }

    protected override void OnValidate()
    {
        FillReferences();
        BoundTuning();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var steerTarget = _isInputEnabled ? _steeringTarget : 0f;
        _currentSteering = MoveTowards(_currentSteering, steerTarget, Math.Max(_steeringReturnSpeed, MinDuration) * dt);

        var throttleStep = dt / Math.Max(_throttleRiseDuration, MinDuration);
        var brakeStep = dt / Math.Max(_brakeRiseDuration, MinDuration);
        if (_isInputEnabled && !(_isThrottlePressed && _isBrakePressed))
        {
            _currentThrottle = MoveTowards(_currentThrottle, _isThrottlePressed ? 1f : 0f, throttleStep);
            _currentBrake = MoveTowards(_currentBrake, _isBrakePressed ? 1f : 0f, brakeStep);
        }
        else
        {
            _currentThrottle = MoveTowards(_currentThrottle, 0f, throttleStep);
            _currentBrake = MoveTowards(_currentBrake, 0f, brakeStep);
        }

        ApplyInputToVehicle();
    }

    /// <summary>The steering control's value times the sensitivity, −1..1; reaches the controller next frame.</summary>
    public void SetSteeringInput(float normalizedInput) => _steeringTarget = Math.Clamp(normalizedInput * _steeringSensitivity, -1f, 1f);

    public void SetThrottlePressed(bool isPressed) => _isThrottlePressed = isPressed;

    public void SetBrakePressed(bool isPressed) => _isBrakePressed = isPressed;

    /// <summary>The system's handbrake (driver mode, save, recovery, pushing); applied at once.</summary>
    public void SetHandbrake(bool isApplied)
    {
        _isSystemHandbrakeApplied = isApplied;
        ApplyInputToVehicle();
    }

    /// <summary>The player's handbrake button; applied at once.</summary>
    public void SetUserHandbrake(bool isApplied)
    {
        _isUserHandbrakeApplied = isApplied;
        ApplyInputToVehicle();
    }

    /// <summary>Held while the skin gallery is open; applied at once.</summary>
    public void SetSkinGalleryHandbrake(bool isApplied)
    {
        _isSkinGalleryHandbrakeApplied = isApplied;
        ApplyInputToVehicle();
    }

    /// <summary>An empty tank blocks driving in either direction (braking stays possible); applied at once.</summary>
    public void SetDriveInputBlockedByFuel(bool isBlocked)
    {
        _isDriveInputBlockedByFuel = isBlocked;
        ApplyInputToVehicle();
    }

    /// <summary>Enables driving input; disabling also clears every input.</summary>
    public void SetInputEnabled(bool isEnabled)
    {
        _isInputEnabled = isEnabled;
        if (!isEnabled)
        {
            ClearInputImmediate();
            ApplyInputToVehicle();
        }

        ApplyInputToVehicle();
    }

    /// <summary>Pedals, steering target and steering to 0 and both pedals released, at once.</summary>
    public void ClearInputImmediate()
    {
        _currentThrottle = 0f;
        _currentBrake = 0f;
        _steeringTarget = 0f;
        _currentSteering = 0f;
        _isThrottlePressed = false;
        _isBrakePressed = false;
    }

    /// <summary>Pushes the current values to the controller.</summary>
    public void ApplyInputToVehicle()
    {
        if (!HasController)
        {
            SetBrakeState(false);
            SetReverseState(false);
            return;
        }

        var controller = _vehicleController!;
        controller.steerInput = _currentSteering;
        controller.handbrakeInput = IsHandbrakeApplied ? 1f : 0f;
        if (!_isInputEnabled || (_isThrottlePressed && _isBrakePressed))
        {
            WriteDrive(controller, 0f, 0f);
            return;
        }

        var v = controller.forwardSpeed;
        if (_isBrakePressed && _currentBrake > 0f)
        {
            ApplyBrakeRule(controller, v);
        }
        else if (_currentThrottle > 0f)
        {
            ApplyThrottleRule(controller, v);
        }
        else
        {
            ApplyBrakeRule(controller, v);
        }
    }

    private void ApplyThrottleRule(VehicleController controller, float v)
    {
        if (_isDriveInputBlockedByFuel)
        {
            WriteDrive(controller, 0f, 0f);
        }
        else if (v < -_switchDirectionSpeedThreshold)
        {
            WriteDrive(controller, 0f, _currentThrottle);
        }
        else
        {
            WriteDrive(controller, _currentThrottle, 0f);
        }
    }

    private void ApplyBrakeRule(VehicleController controller, float v)
    {
        if (_currentBrake <= 0f)
        {
            WriteDrive(controller, 0f, 0f);
        }
        else if (v > _switchDirectionSpeedThreshold)
        {
            WriteDrive(controller, 0f, _currentBrake);
        }
        else if (_isDriveInputBlockedByFuel)
        {
            WriteDrive(controller, 0f, 0f);
        }
        else
        {
            WriteDrive(controller, -_currentBrake, 0f);
        }
    }

    private void WriteDrive(VehicleController controller, float throttle, float brake)
    {
        controller.throttleInput = throttle;
        controller.brakeInput = brake;
        SetBrakeState(brake > StateEpsilon);
        SetReverseState(throttle < -StateEpsilon);
    }

    private void SetBrakeState(bool isActive)
    {
        if (_isBrakeInputActive != isActive)
        {
            _isBrakeInputActive = isActive;
            OnBrakeInputStateChanged?.Invoke(isActive);
        }
    }

    private void SetReverseState(bool isActive)
    {
        if (_isReverseDriveInputActive != isActive)
        {
            _isReverseDriveInputActive = isActive;
            OnReverseDriveInputStateChanged?.Invoke(isActive);
        }
    }

    private void FillReferences()
    {
        _vehicleController ??= GetComponentInChildren<VehicleController>(true);
        _standardInput ??= GetComponentInChildren<VehicleStandardInput>(true);
    }

    private void BoundTuning()
    {
        _steeringSensitivity = Math.Max(_steeringSensitivity, 0f);
        _steeringReturnSpeed = Math.Max(_steeringReturnSpeed, MinDuration);
        _throttleRiseDuration = Math.Max(_throttleRiseDuration, MinDuration);
        _brakeRiseDuration = Math.Max(_brakeRiseDuration, MinDuration);
        _switchDirectionSpeedThreshold = Math.Max(_switchDirectionSpeedThreshold, 0f);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + Math.Sign(target - current) * maxDelta;
}
