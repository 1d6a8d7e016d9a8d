/*
 * Jitters one transform directly, without CameraShakeBus or its noise stage. Start captures the
 * rest pose, Activate lets Update run its body, and EnableShake or DisableShake only choose
 * whether the shared coefficient climbs or falls there. Update writes the pose before it advances
 * the coefficient, so a switch shows one frame later.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>
/// A direct shake of a camera's transform with public switches: while active the transform jitters around its
/// starting local pose, the shake fading in while enabled and out while disabled.
/// </summary>
public sealed class CameraShake : Behaviour
{
    [SerializeField] private Transform? _cameraTransform;
    [SerializeField] private float _shakeAcceleration = 1f;

    private Vector3 _originalPosition;
    private Quaternion _originalRotation = Quaternion.Identity;
    private float _shakeForce = 0.7f;
    private float _shakeAmplitude = 0.1f;
    private float _accelerationCoef;
    private bool _isCameraActive;
    private bool _isShakeActive;

    public Transform? CameraTransform
    {
        get => _cameraTransform;
        set => _cameraTransform = value;
    }

    public float ShakeAcceleration
    {
        get => _shakeAcceleration;
        set => _shakeAcceleration = value;
    }

    public float AccelerationCoefficient => _accelerationCoef;

    protected override void Start()
    {
        if (_cameraTransform is not null)
        {
            // Read only once, so the transform must be assigned and in its rest pose before Start.
            _originalPosition = _cameraTransform.localPosition;
            _originalRotation = _cameraTransform.localRotation;
        }
    }

    public void Activate() => _isCameraActive = true;

    /// <summary>
    /// Update then returns early and pose and coefficient keep their last values; a fade-out needs
    /// DisableShake while still active.
    /// </summary>
    public void Deactivate() => _isCameraActive = false;

    public void EnableShake(float force, float amplitude)
    {
        _shakeForce = force;
        _shakeAmplitude = amplitude;
        _isShakeActive = true;
    }

    public void DisableShake() => _isShakeActive = false;

    protected override void Update()
    {
        if (!_isCameraActive || _cameraTransform is null)
        {
            return;
        }

        _cameraTransform.localPosition = _originalPosition + Rng.insideUnitSphere * _shakeAmplitude * _accelerationCoef;
        // With force 0.7, amplitude 0.1 and coefficient 1, each of X, Y and Z shifts by at most
        // 0.07.
        var spread = _shakeAmplitude * _shakeForce * _accelerationCoef;
        _cameraTransform.localRotation = new Quaternion(
            _originalRotation.X + Rng.Range(-1f, 1f) * spread,
            _originalRotation.Y + Rng.Range(-1f, 1f) * spread,
            _originalRotation.Z + Rng.Range(-1f, 1f) * spread,
            _originalRotation.W);
        var step = Time.deltaTime * _shakeAcceleration;
        // At acceleration 2 a full fade takes half a second; at 0 the pose written is exactly the
        // rest pose.
        _accelerationCoef = Math.Clamp(_accelerationCoef + (_isShakeActive ? step : -step), 0f, 1f);
    }
}
