using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Drives one dynamic <see cref="Rigidbody"/> on raycast wheels. Every physics step each enabled
/// <see cref="WheelCollider"/> casts its suspension ray (skipping the vehicle's own colliders and triggers), pushes
/// the body up with its spring and damper, and grips the ground along and across the tyre: steered wheels turn,
/// driven wheels push, braked wheels slow the vehicle and handbrake wheels hold it. Inputs: steering −1..1 (positive
/// turns right), throttle −1..1 (negative drives backwards), brake 0..1 and handbrake 0 or 1. Disabling the
/// controller releases the wheels; enabling it starts them afresh.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public sealed partial class VehicleController : Behaviour
{
    [SerializeField] private List<WheelCollider> _wheels = new();
    [SerializeField] private float _maxDriveForce = 7500f;
    [SerializeField] private float _maxForwardSpeed = 22f;
    [SerializeField] private float _maxReverseSpeed = 7f;
    [SerializeField] private float _maxBrakeForce = 13000f;
    [SerializeField] private float _handbrakeForce = 14000f;
    [SerializeField] private float _maxSteerAngle = 32f;
    [SerializeField] private float _highSpeedSteerAngle = 12f;
    [SerializeField] private float _rollingResistance = 0.015f;
    [SerializeField] private float _gripResponse = 0.6f;
    [SerializeField] private int _groundMask = Physics.DefaultRaycastLayers;

    private float _steerInput;
    private float _throttleInput;
    private float _brakeInput;
    private float _handbrakeInput;
    private Rigidbody? _body;

    /// <summary>The wheels the controller drives (found among the children, inactive included, when left empty).</summary>
    public IReadOnlyList<WheelCollider> wheels => _wheels;

    /// <summary>The vehicle's body.</summary>
    public Rigidbody body => _body ??= GetComponent<Rigidbody>()!;

    /// <summary>Steering, −1 (full left) .. 1 (full right).</summary>
    public float steerInput
    {
        get => _steerInput;
        set => _steerInput = Clamp(value, -1f, 1f);
    }

    /// <summary>Throttle, −1..1; negative drives backwards.</summary>
    public float throttleInput
    {
        get => _throttleInput;
        set => _throttleInput = Clamp(value, -1f, 1f);
    }

    /// <summary>Brake, 0..1.</summary>
    public float brakeInput
    {
        get => _brakeInput;
        set => _brakeInput = Clamp(value, 0f, 1f);
    }

    /// <summary>Handbrake, 0 (released) or 1 (applied); values in between count as applied from 0.5.</summary>
    public float handbrakeInput
    {
        get => _handbrakeInput;
        set => _handbrakeInput = Clamp(value, 0f, 1f) >= 0.5f ? 1f : 0f;
    }

    /// <summary>Signed speed along the vehicle's forward axis, m/s (negative while rolling backwards).</summary>
    public float forwardSpeed => Vector3.Dot(body.velocity, transform.forward);

    /// <summary>The magnitude of the vehicle's velocity, m/s.</summary>
    public float speed => body.velocity.Length();

    /// <summary>Total push of the driven wheels at full throttle, N.</summary>
    public float maxDriveForce
    {
        get => _maxDriveForce;
        set => _maxDriveForce = MathF.Max(0f, value);
    }

    /// <summary>Total force of the brakes at full brake, N.</summary>
    public float maxBrakeForce
    {
        get => _maxBrakeForce;
        set => _maxBrakeForce = MathF.Max(0f, value);
    }

    /// <summary>Top speed forwards, m/s: the throttle stops pushing above it.</summary>
    public float maxForwardSpeed
    {
        get => _maxForwardSpeed;
        set => _maxForwardSpeed = MathF.Max(0f, value);
    }

    /// <summary>Top speed backwards, m/s.</summary>
    public float maxReverseSpeed
    {
        get => _maxReverseSpeed;
        set => _maxReverseSpeed = MathF.Max(0f, value);
    }

    /// <summary>Steering lock of the steered wheels at standstill, degrees.</summary>
    public float maxSteerAngle
    {
        get => _maxSteerAngle;
        set => _maxSteerAngle = Clamp(value, 0f, 80f);
    }

    /// <summary>The layers the suspension rays hit.</summary>
    public int groundMask
    {
        get => _groundMask;
        set => _groundMask = value;
    }

    /// <summary>Takes the wheels from the children when none were assigned.</summary>
    public void RefreshWheels()
    {
        _wheels.Clear();
        _wheels.AddRange(GetComponentsInChildren<WheelCollider>(true));
    }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _wheels.RemoveAll(w => w is null || !Alive(w));
        if (_wheels.Count == 0)
        {
            RefreshWheels();
        }
    }

    protected internal override void OnEnable() => ResetWheels();

    protected internal override void OnDisable() => ResetWheels();

    private void ResetWheels()
    {
        foreach (var w in _wheels)
        {
            if (w is not null && Alive(w))
            {
                w.ClearContact();
                w.steerAngle = 0f;
            }
        }
    }

    protected internal override void FixedUpdate() => StepWheels(Time.fixedDeltaTime);

    private static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? 0f : Math.Clamp(v, lo, hi);
}
