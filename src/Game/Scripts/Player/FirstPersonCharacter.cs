using System.Numerics;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>
/// The walking player's body: the engine's first-person character with the camera pitch (carried by the camera
/// parent's local rotation, applied late every frame), footstep reports by distance walked, and a jump impulse
/// that follows the carried weight.
/// </summary>
public partial class FirstPersonCharacter : FirstPersonCharacterBase
{
    /// <summary>The footstep share of the walked distance in bushes.</summary>
    public const float BushFootstepCoefficient = 0.33f;

    [SerializeField] private ControlSettings? _settings;
    [SerializeField] private float _footStepDistance = PlayerFeature.ActionsFile.Asset.FootstepDistance;
    [SerializeField] private GameObject? cameraParent;

    private Vector3 _lastStepPosition;
    private float _cameraPitch;
    private float _footstepDistanceCoefficient = 1f;

    /// <summary>The tuning asset.</summary>
    public ControlSettings? Settings
    {
        get => _settings;
        set => _settings = value;
    }

    /// <summary>The first-person camera's parent; its local rotation carries the pitch.</summary>
    public GameObject? CameraParent
    {
        get => cameraParent;
        set => cameraParent = value;
    }

    /// <summary>
    /// The footstep threshold, compared with the squared horizontal distance since the last step (6 gives a step
    /// every 2.449 m).
    /// </summary>
    public float FootStepDistance
    {
        get => _footStepDistance;
        set => _footStepDistance = value;
    }

    /// <summary>The camera pitch in degrees (positive looks down).</summary>
    public float CameraPitch => _cameraPitch;

    /// <summary>1, or <see cref="BushFootstepCoefficient"/> in bushes.</summary>
    public float FootstepDistanceCoefficient => _footstepDistanceCoefficient;

    /// <summary>Turns the heading by <paramref name="value"/> degrees; 0 does nothing.</summary>
    public void AddControlYawInput(float value)
    {
        if (value != 0f)
        {
            AddYawInput(value);
        }
    }

    /// <summary>
    /// Adds to the pitch and clamps it into [min, max] as an angle: it is read modulo 360 and a value outside the
    /// range goes to the nearer bound. 0 does nothing.
    /// </summary>
    public void AddControlPitchInput(float value, float minPitch, float maxPitch)
    {
        if (value == 0f || !float.IsFinite(value))
        {
            return;
        }

        _cameraPitch = ClampAngle(_cameraPitch + value, minPitch, maxPitch);
    }

    /// <summary>Levels the camera: pitch 0, applied at once.</summary>
    public void ClearControlPitchInput() => SetPitch(0f);

    /// <summary>Sets the pitch (degrees, read modulo 360 into −180..180) and applies it to the camera parent at once.</summary>
    public void SetPitch(float pitch)
    {
        _cameraPitch = float.IsFinite(pitch) ? NormalizeAngle(pitch) : 0f;
        ApplyPitch();
    }

    /// <summary>The bushes changed: steps come every 0.33 of the distance inside, at the full distance outside.</summary>
    public void OnChangeBushes(bool inBushes) => _footstepDistanceCoefficient = inBushes ? BushFootstepCoefficient : 1f;

    /// <summary>The carried weight changed: the jump impulse follows it.</summary>
    public void OnUpdateWeight01(float weight01)
    {
        if (_settings is not null)
        {
            jumpImpulse = _settings.DefaultJump * _settings.GetWeightJumpCoefficient(weight01);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SurfaceHandler.OnChangeBushes += OnChangeBushes;
        WeightSystem.OnUpdateWeight01 += OnUpdateWeight01;
    }

    protected override void OnDisable()
    {
        SurfaceHandler.OnChangeBushes -= OnChangeBushes;
        WeightSystem.OnUpdateWeight01 -= OnUpdateWeight01;
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        ApplyPitch();
        var position = transform.position;
        var dx = position.X - _lastStepPosition.X;
        var dz = position.Z - _lastStepPosition.Z;
        if (dx * dx + dz * dz >= _footStepDistance * _footstepDistanceCoefficient)
        {
            _lastStepPosition = position;
            RaiseFootStep(position);
        }
    }

    private void ApplyPitch()
    {
        if (cameraParent is not null && Alive(cameraParent))
        {
            cameraParent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _cameraPitch * Mathf.Deg2Rad);
        }
    }

    /// <summary>An angle in degrees brought into (−180, 180].</summary>
    internal static float NormalizeAngle(float degrees) => Mathf.DeltaAngle(0f, degrees);

    /// <summary>Clamps an angle into [min, max], reading it modulo 360; outside the range it goes to the nearer bound.</summary>
    internal static float ClampAngle(float degrees, float min, float max)
    {
        var a = NormalizeAngle(degrees);
        if (a >= min && a <= max)
        {
            return a;
        }

        var toMin = MathF.Abs(NormalizeAngle(a - min));
        var toMax = MathF.Abs(NormalizeAngle(a - max));
        return toMin <= toMax ? min : max;
    }
}
