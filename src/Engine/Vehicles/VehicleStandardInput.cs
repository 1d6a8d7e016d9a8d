namespace Calderwynfield.Engine;

/// <summary>
/// Keyboard driving for a <see cref="VehicleController"/>: W / Up drives, S / Down brakes while rolling forwards and
/// reverses otherwise, A / D or Left / Right steer, Space holds the handbrake. Switch it off (<c>enabled = false</c>)
/// when something else feeds the controller.
/// </summary>
public sealed class VehicleStandardInput : Behaviour
{
    /// <summary>Forward speed, m/s, above which the reverse key brakes instead of reversing.</summary>
    public const float ReverseBrakeSpeed = 0.5f;

    [SerializeField] private VehicleController? _controller;

    /// <summary>The controller fed (the one on this object or its parents when left empty).</summary>
    public VehicleController? controller
    {
        get => _controller is { } c && Alive(c) ? c : null;
        set => _controller = value;
    }

    protected internal override void Awake() => _controller ??= GetComponentInParent<VehicleController>();

    protected internal override void Update()
    {
        var c = controller;
        if (c is null)
        {
            return;
        }

        var forward = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow);
        var back = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow);
        var left = Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow);
        var right = Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow);

        c.steerInput = (right ? 1f : 0f) - (left ? 1f : 0f);
        var brakeInstead = back && !forward && c.forwardSpeed > ReverseBrakeSpeed;
        c.throttleInput = brakeInstead ? 0f : (forward ? 1f : 0f) - (back ? 1f : 0f);
        c.brakeInput = brakeInstead ? 1f : 0f;
        c.handbrakeInput = Input.GetKey(KeyCode.Space) ? 1f : 0f;
    }
}
