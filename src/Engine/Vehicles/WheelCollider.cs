using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// One wheel of a <see cref="VehicleController"/>: a suspension ray cast down the vehicle's up axis from this
/// object's position, with a spring and a damper over <see cref="suspensionDistance"/>, and the wheel's roles
/// (steered, driven, braked, held by the handbrake). A disabled wheel casts no ray and carries no load.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    [SerializeField] private float _radius = 0.38f;
    [SerializeField] private float _suspensionDistance = 0.3f;
    [SerializeField] private float _spring = 35000f;
    [SerializeField] private float _damper = 4500f;
    [SerializeField] private float _friction = 1.1f;
    [SerializeField] private bool _steer;
    [SerializeField] private bool _drive;
    [SerializeField] private bool _brake = true;
    [SerializeField] private bool _handbrake;

    /// <summary>Wheel radius in metres (the ray reaches the suspension length plus this).</summary>
    public float radius
    {
        get => _radius;
        set => _radius = MathF.Max(0.01f, value);
    }

    /// <summary>Rest length of the suspension, metres: how far the wheel hangs below its mount when unloaded.</summary>
    public float suspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = MathF.Max(0.01f, value);
    }

    /// <summary>Spring rate, N per metre of compression.</summary>
    public float spring
    {
        get => _spring;
        set => _spring = MathF.Max(0f, value);
    }

    /// <summary>Damper rate, N per m/s of suspension travel.</summary>
    public float damper
    {
        get => _damper;
        set => _damper = MathF.Max(0f, value);
    }

    /// <summary>Tyre grip: the largest ground force along and across the tyre, as a multiple of the wheel's load.</summary>
    public float friction
    {
        get => _friction;
        set => _friction = MathF.Max(0f, value);
    }

    /// <summary>Turned by the steering input.</summary>
    public bool steer
    {
        get => _steer;
        set => _steer = value;
    }

    /// <summary>Pushed by the throttle.</summary>
    public bool drive
    {
        get => _drive;
        set => _drive = value;
    }

    /// <summary>Slowed by the brake input.</summary>
    public bool brake
    {
        get => _brake;
        set => _brake = value;
    }

    /// <summary>Held by the handbrake.</summary>
    public bool handbrake
    {
        get => _handbrake;
        set => _handbrake = value;
    }

    // ---- per step state, written by the controller ----

    /// <summary>Whether the suspension ray touched the ground at the last physics step.</summary>
    public bool isGrounded { get; internal set; }

    /// <summary>Suspension compression at the last step, metres (0 = fully extended).</summary>
    public float compression { get; internal set; }

    /// <summary>The ground point under the wheel at the last step (valid while grounded).</summary>
    public Vector3 contactPoint { get; internal set; }

    /// <summary>The ground normal at the last step (valid while grounded).</summary>
    public Vector3 contactNormal { get; internal set; }

    /// <summary>The collider the wheel stands on, or null.</summary>
    public Collider? groundCollider { get; internal set; }

    /// <summary>The suspension force along the ground normal at the last step, N.</summary>
    public float load { get; internal set; }

    /// <summary>The current steering angle, degrees (positive turns right).</summary>
    public float steerAngle { get; internal set; }

    internal void ClearContact()
    {
        isGrounded = false;
        compression = 0f;
        load = 0f;
        groundCollider = null;
    }

    protected internal override void OnDisable() => ClearContact();
}
