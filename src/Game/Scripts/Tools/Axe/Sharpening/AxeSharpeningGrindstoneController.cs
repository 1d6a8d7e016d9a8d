/*
 * Requests set only a target angular speed, and Update carries the current speed towards it frame
 * by frame, then turns the wheel by the result. StartSpinning aims at the maximum and StopSpinning
 * at zero, so a wheel released halfway runs down from the speed it had reached. StopImmediately
 * skips the run-down by clearing both speeds.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The grindstone's wheel: it spins up towards full speed while the finger is held and runs down afterwards, and
/// turns the wheel model about its axle.
/// </summary>
public sealed class AxeSharpeningGrindstoneController : Behaviour
{
    /// <summary>Below this speed (degrees per second) the wheel is not turned.</summary>
    public const float MinVisibleSpeed = 0.001f;

    /// <summary>
    /// An axis shorter than this counts as no axis, because normalizing a zero vector gives NaN
    /// components.
    /// </summary>
    private const float MinAxisLength = 1e-5f;

    [SerializeField] private Transform? _wheelVisual;
    [SerializeField] private Vector3 _localRotationAxis = Vector3.UnitX;
    [SerializeField] private float _maxAngularSpeed = 360f;
    /// <summary>
    /// With these values the wheel needs 360 / 720 = 0.5 s to reach full speed and 360 / 540, about
    /// 0.67 s, to stop.
    /// </summary>
    [SerializeField] private float _acceleration = 720f;
    [SerializeField] private float _deceleration = 540f;
    [SerializeField] private bool _enableDebugLogs;

    private float _currentAngularSpeed;
    private float _targetAngularSpeed;
    private bool _isSpinningRequested;

    /// <summary>Degrees per second.</summary>
    public float CurrentAngularSpeed => _currentAngularSpeed;

    public bool IsSpinningRequested => _isSpinningRequested;

    public Transform? WheelVisual
    {
        get => _wheelVisual;
        set => _wheelVisual = value;
    }

    public Vector3 LocalRotationAxis
    {
        get => _localRotationAxis;
        set => _localRotationAxis = value;
    }

    public float MaxAngularSpeed => _maxAngularSpeed;

    /// <summary>Write the developer lines to the log.</summary>
    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    public void StartSpinning()
    {
        _isSpinningRequested = true;
        _targetAngularSpeed = _maxAngularSpeed;
        Log("[AxeSharpeningGrindstoneController] Запрошен разгон круга.");
    }

    /// <summary>The wheel runs down.</summary>
    public void StopSpinning()
    {
        _isSpinningRequested = false;
        _targetAngularSpeed = 0f;
        Log("[AxeSharpeningGrindstoneController] Запрошено торможение круга.");
    }

    public void StopImmediately()
    {
        _isSpinningRequested = false;
        _currentAngularSpeed = 0f;
        _targetAngularSpeed = 0f;
        Log("[AxeSharpeningGrindstoneController] Круг мгновенно остановлен.");
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        // Below the target the wheel speeds up, otherwise it slows down; MoveTowards stops at the
        // target without overshooting it.
        var rate = _currentAngularSpeed < _targetAngularSpeed ? _acceleration : _deceleration;
        _currentAngularSpeed = Mathf.MoveTowards(_currentAngularSpeed, _targetAngularSpeed, rate * dt);
        // The speed has already advanced here, so it stays correct even while no wheel model is
        // there to turn.
        if (_wheelVisual is null || !Alive(_wheelVisual) || _currentAngularSpeed <= MinVisibleSpeed)
        {
            return;
        }

        var axis = _localRotationAxis.Length() < MinAxisLength ? Vector3.Zero : Vector3.Normalize(_localRotationAxis);
        if (axis != Vector3.Zero)
        {
            // The angle is this frame's share: 360 degrees per second over 0.02 s turns the wheel
            // by 7.2 degrees.
            _wheelVisual.Rotate(axis, _currentAngularSpeed * dt, Space.Self);
        }
    }

    private void Log(string line)
    {
        if (_enableDebugLogs)
        {
            Debug.Log(line, this);
        }
    }
}
