/*
 * Keeps the camera's pose as an elevation angle, a radius and a sideways offset, and rebuilds the
 * rig's follow offset from them after each change. The heading is not stored that way: horizontal
 * input goes to the rig's axis, which turns it. Waking finds the rig parts, sets them up, reads
 * the authored offset once and records the result as the default pose. The public methods that
 * move or stop the camera first go through EnsureConfigured, which makes up for missing set-up and
 * makes them do nothing without a camera.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Swings the driving camera around the vehicle: horizontal orbit deltas drive the rig's heading axis, vertical
/// deltas move the camera up or down on a circle of fixed radius behind the vehicle between two elevation limits.
/// The camera's authored follow offset is its default pose, to which every enter and exit returns it.
/// </summary>
public class VehicleOrbitCameraController : Behaviour
{
    private const float DefaultRadius = 5f;
    private const float MinRadius = 0.01f;
    /// <summary>
    /// Least distance behind the vehicle used for the elevation, so a camera authored level with or
    /// ahead of it still gives an angle below 90°.
    /// </summary>
    private const float MinBehind = 0.01f;

    [SerializeField] private VirtualCamera? _drivingCamera;
    [SerializeField] private float _horizontalSwipeSensitivity = 0.02f;
    [SerializeField] private float _verticalSwipeSensitivity = 0.02f;
    [SerializeField] private bool _invertHorizontal = true;
    [SerializeField] private bool _invertVertical = true;
    [SerializeField] private float _minVerticalAngle = -20f;
    [SerializeField] private float _maxVerticalAngle = 35f;
    [SerializeField] private bool _disableHorizontalRecentering = true;
    [SerializeField] private OrbitalFollow? _orbitalTransposer;
    [SerializeField] private HardLookAt? _hardLookAt;
    [SerializeField] private bool _isInputEnabled;
    [SerializeField] private float _currentVerticalAngle;
    [SerializeField] private float _orbitRadius;
    [SerializeField] private float _lateralOffset;
    /// <summary>
    /// Set once the authored offset has been read. After that the offset is this class's own
    /// output, and EnsureConfigured does not derive the state from it again.
    /// </summary>
    [SerializeField] private bool _hasCachedOrbitOffset;
    [SerializeField] private float _defaultHorizontalAxisValue;
    [SerializeField] private float _defaultVerticalAngle;
    [SerializeField] private float _defaultOrbitRadius;
    [SerializeField] private float _defaultLateralOffset;
    [SerializeField] private bool _hasDefaultOrbitState;

    /// <summary>The driving camera; when empty, the first virtual camera among the children.</summary>
    public VirtualCamera? DrivingCamera
    {
        get => _drivingCamera;
        set => _drivingCamera = value;
    }

    public bool IsInputEnabled => _isInputEnabled;

    /// <summary>The camera's elevation above the vehicle, degrees.</summary>
    public float CurrentVerticalAngle => _currentVerticalAngle;

    /// <summary>The camera's distance in the vertical plane, metres.</summary>
    public float OrbitRadius => _orbitRadius;

    public OrbitalFollow? OrbitalFollow => _orbitalTransposer;

    public HardLookAt? HardLookAt => _hardLookAt;

    protected override void Awake()
    {
        _drivingCamera ??= GetComponentInChildren<VirtualCamera>(true);
        // The order matters: the set-up needs the rig parts, and deriving the pose needs the
        // orbital stage's authored offset before anything overwrites it.
        EnsureRigComponents();
        ConfigureRig();
        DeriveOrbitState();
        ClearInputImmediate();
    }

    protected override void OnValidate()
    {
        _horizontalSwipeSensitivity = Math.Max(_horizontalSwipeSensitivity, 0f);
        _verticalSwipeSensitivity = Math.Max(_verticalSwipeSensitivity, 0f);
        // Math.Clamp throws when its minimum exceeds its maximum, so the upper limit is raised to
        // the lower one: −20 and −30 become −20 and −20.
        _maxVerticalAngle = Math.Max(_maxVerticalAngle, _minVerticalAngle);
    }

    /// <summary>Stores the flag; disabling also stops any orbit motion at once.</summary>
    public void SetInputEnabled(bool isEnabled)
    {
        _isInputEnabled = isEnabled;
        if (!isEnabled)
        {
            ClearInputImmediate();
        }
    }

    /// <summary>Applies one frame's orbit delta; while input is disabled it counts as zero.</summary>
    public void SetOrbitInput(Vector2 inputDelta)
    {
        if (!_isInputEnabled)
        {
            // The method goes on with zero instead of returning, so that an earlier horizontal
            // value is overwritten on the axis.
            inputDelta = Vector2.Zero;
        }

        if (!EnsureConfigured())
        {
            return;
        }

        var horizontal = _horizontalSwipeSensitivity * inputDelta.X;
        if (_invertHorizontal)
        {
            horizontal = -horizontal;
        }

        // At a sensitivity of 0.02 a delta of 30 gives 0.6, or −0.6 when inverted; deltas of 50 or
        // more reach the limit of ±1.
        _orbitalTransposer!.XAxis.InputAxisValue = Math.Clamp(horizontal, -1f, 1f);
        var vertical = _verticalSwipeSensitivity * inputDelta.Y;
        // Vertical input changes the angle directly, in degrees: a delta of 100 at 0.02 moves it
        // by 2°. With the invert flag set, a positive delta raises the camera.
        _currentVerticalAngle += _invertVertical ? vertical : -vertical;
        _currentVerticalAngle = Math.Clamp(_currentVerticalAngle, _minVerticalAngle, _maxVerticalAngle);
        ApplyFollowOffset();
    }

    /// <summary>Stops any horizontal orbit motion at once; the heading stays.</summary>
    public void ClearInputImmediate()
    {
        if (!EnsureConfigured())
        {
            return;
        }

        var axis = _orbitalTransposer!.XAxis;
        // The heading is read before the axis is reset and written back afterwards, so stopping
        // the motion does not turn the camera.
        var heading = axis.Value;
        axis.InputAxisValue = 0f;
        axis.Reset();
        axis.Value = heading;
    }

    /// <summary>Puts the camera back into the pose it had when the controller was created.</summary>
    public void ResetToDefaultPoseImmediate()
    {
        if (!EnsureConfigured())
        {
            return;
        }

        if (!_hasDefaultOrbitState)
        {
            CacheDefaultPose();
        }

        _currentVerticalAngle = _defaultVerticalAngle;
        _orbitRadius = _defaultOrbitRadius;
        _lateralOffset = _defaultLateralOffset;
        ApplyFollowOffset();
        var axis = _orbitalTransposer!.XAxis;
        // The default heading is written after the reset so that the reset cannot replace it.
        axis.Reset();
        axis.Value = _defaultHorizontalAxisValue;
        axis.InputAxisValue = 0f;
    }

    private void EnsureRigComponents()
    {
        if (_drivingCamera is null || !Alive(_drivingCamera))
        {
            return;
        }

        // A link that is already set is kept; otherwise the camera's existing stage is used, and
        // one is added only when there is none.
        _orbitalTransposer ??= _drivingCamera.GetStage<OrbitalFollow>() ?? _drivingCamera.GetOrAddStage<OrbitalFollow>();
        _hardLookAt ??= _drivingCamera.GetStage<HardLookAt>() ?? _drivingCamera.GetOrAddStage<HardLookAt>();
    }

    private void ConfigureRig()
    {
        if (_orbitalTransposer is null)
        {
            return;
        }

        _orbitalTransposer.HeadingIsSlaved = false;
        _orbitalTransposer.XAxis.InputAxisName = string.Empty;
        _orbitalTransposer.XAxis.InputAxisValue = 0f;
        // Recentring would work against the player's orbit by pulling the heading back. With the
        // flag off, the rig's authored setting stays as it is.
        if (_disableHorizontalRecentering)
        {
            _orbitalTransposer.RecenterToTargetHeading.Enabled = false;
        }
    }

    private void DeriveOrbitState()
    {
        // Leaves _hasCachedOrbitOffset false, so a later EnsureConfigured tries again once the
        // stage exists.
        if (_orbitalTransposer is null)
        {
            return;
        }

        var offset = _orbitalTransposer.FollowOffset;
        // The radius covers height and depth only; the sideways part is kept apart and does not
        // change with elevation. An offset of (1, 3, −4) gives radius 5 and lateral offset 1.
        _orbitRadius = MathF.Sqrt(offset.Y * offset.Y + offset.Z * offset.Z);
        if (_orbitRadius < MinRadius)
        {
            _orbitRadius = DefaultRadius;
        }

        _lateralOffset = offset.X;
        // Depth is negated because behind the vehicle is negative Z. For Y 3 and Z −4 the
        // elevation is about 36.9°, which the default upper limit cuts to 35°.
        var elevation = MathF.Atan2(offset.Y, MathF.Max(-offset.Z, MinBehind)) * Mathf.Rad2Deg;
        _currentVerticalAngle = Math.Clamp(elevation, _minVerticalAngle, _maxVerticalAngle);
        _hasCachedOrbitOffset = true;
        // Writes the clamped pose back to the rig. The default pose cached next therefore holds
        // the clamped angle, which can differ from the authored one.
        ApplyFollowOffset();
        CacheDefaultPose();
    }

    private void CacheDefaultPose()
    {
        _defaultHorizontalAxisValue = _orbitalTransposer?.XAxis.Value ?? 0f;
        _defaultVerticalAngle = _currentVerticalAngle;
        _defaultOrbitRadius = _orbitRadius;
        _defaultLateralOffset = _lateralOffset;
        _hasDefaultOrbitState = true;
    }

    private void ApplyFollowOffset()
    {
        if (_orbitalTransposer is null)
        {
            return;
        }

        // At 30° and radius 5 the camera sits 2.5 up and about 4.33 behind. Sine and cosine share
        // the radius, so the distance in the vertical plane stays constant.
        var rad = _currentVerticalAngle * Mathf.Deg2Rad;
        _orbitalTransposer.FollowOffset = new Vector3(_lateralOffset, MathF.Sin(rad) * _orbitRadius, -MathF.Cos(rad) * _orbitRadius);
    }

    private bool EnsureConfigured()
    {
        // Only waking searches the children for a camera; here a missing or destroyed one just
        // makes the caller give up.
        if (_drivingCamera is null || !Alive(_drivingCamera))
        {
            return false;
        }

        if (_orbitalTransposer is null || _hardLookAt is null)
        {
            EnsureRigComponents();
            ConfigureRig();
        }

        // Covers calls that arrive before waking has derived the pose, when radius and angle would
        // not yet match the authored offset.
        if (!_hasCachedOrbitOffset)
        {
            DeriveOrbitState();
        }

        return _orbitalTransposer is not null && _hardLookAt is not null;
    }
}
