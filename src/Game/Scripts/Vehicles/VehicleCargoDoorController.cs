using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The cargo bed's door: it swings shut when the player starts getting into its vehicle and open when the player
/// starts getting out, over a fixed time, turning back from where it is when asked the other way mid-swing.
/// </summary>
public class VehicleCargoDoorController : Behaviour
{
    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleDriverMode? _driverMode;
    [SerializeField] private Transform? _doorTransform;
    [SerializeField] private Vector3 _openedLocalEulerAngles;
    [SerializeField] private Vector3 _closedLocalEulerAngles;
    [SerializeField] private float _rotationDuration = 0.35f;
    [SerializeField] private bool _startOpened = true;

    private Quaternion _openedLocalRotation = Quaternion.Identity;
    private Quaternion _closedLocalRotation = Quaternion.Identity;
    private Quaternion _startLocalRotation = Quaternion.Identity;
    private Quaternion _targetLocalRotation = Quaternion.Identity;
    private float _rotationTime;
    private bool _isAnimating;
    private bool _isOpen;

    /// <summary>The door is open, or swinging open.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>The door is swinging.</summary>
    public bool IsAnimating => _isAnimating;

    /// <summary>Seconds of a swing between the two poses.</summary>
    public float RotationDuration
    {
        get => _rotationDuration;
        set => _rotationDuration = Math.Max(value, 0f);
    }

    /// <summary>Sets the two poses and the start state (the scene builder does this before the object wakes).</summary>
    public void Configure(VehicleDriverMode? driverMode, Transform? door, Vector3 openedEuler, Vector3 closedEuler, bool startOpened)
    {
        _driverMode = driverMode;
        _doorTransform = door;
        _openedLocalEulerAngles = openedEuler;
        _closedLocalEulerAngles = closedEuler;
        _startOpened = startOpened;
    }

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _driverMode ??= _vehicle?.DriverMode;
        _doorTransform ??= transform;
        _openedLocalRotation = Quaternion.Euler(_openedLocalEulerAngles);
        _closedLocalRotation = Quaternion.Euler(_closedLocalEulerAngles);
        _isOpen = _startOpened;
        ApplyRotationImmediate(_startOpened ? _openedLocalRotation : _closedLocalRotation);
    }

    protected override void OnEnable()
    {
        VehicleDriverMode.OnVehicleEnterStarted += OnEnterStarted;
        VehicleDriverMode.OnVehicleExitStarted += OnExitStarted;
    }

    protected override void OnDisable()
    {
        VehicleDriverMode.OnVehicleEnterStarted -= OnEnterStarted;
        VehicleDriverMode.OnVehicleExitStarted -= OnExitStarted;
    }

    /// <summary>Starts the swing open.</summary>
    public void Open() => StartRotation(true);

    /// <summary>Starts the swing shut.</summary>
    public void Close() => StartRotation(false);

    /// <summary>Jumps to the current target and stops.</summary>
    public void CompleteRotation() => ApplyRotationImmediate(_targetLocalRotation);

    /// <summary>Sets a pose at once and stops.</summary>
    public void ApplyRotationImmediate(Quaternion rotation)
    {
        _targetLocalRotation = rotation;
        _isAnimating = false;
        if (_doorTransform is not null && Alive(_doorTransform))
        {
            _doorTransform.localRotation = rotation;
        }
    }

    protected override void FixedUpdate() => Step(Time.fixedDeltaTime);

    /// <summary>Advances the swing by a physics step.</summary>
    public void Step(float dt)
    {
        if (!_isAnimating || _doorTransform is null || !Alive(_doorTransform))
        {
            return;
        }

        if (_rotationDuration <= 0f)
        {
            ApplyRotationImmediate(_targetLocalRotation);
            return;
        }

        _rotationTime += dt;
        var t = Math.Clamp(_rotationTime / _rotationDuration, 0f, 1f);
        _doorTransform.localRotation = Quaternion.Slerp(_startLocalRotation, _targetLocalRotation, t);
        if (t >= 1f)
        {
            ApplyRotationImmediate(_targetLocalRotation);
        }
    }

    private void StartRotation(bool open)
    {
        if (_doorTransform is null || !Alive(_doorTransform) || (_isOpen == open && !_isAnimating))
        {
            return;
        }

        _startLocalRotation = _doorTransform.localRotation;
        _targetLocalRotation = open ? _openedLocalRotation : _closedLocalRotation;
        _rotationTime = 0f;
        _isOpen = open;
        _isAnimating = true;
    }

    private void OnEnterStarted(VehicleDriverMode mode)
    {
        if (_driverMode is not null && mode == _driverMode)
        {
            Close();
        }
    }

    private void OnExitStarted(VehicleDriverMode mode)
    {
        if (_driverMode is not null && mode == _driverMode)
        {
            Open();
        }
    }
}
