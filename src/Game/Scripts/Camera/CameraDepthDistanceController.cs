using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>
/// Lets the camera render its depth texture only while the player is near a target point along the world Z axis
/// (|player z − target z| below <see cref="ActivationZDistance"/>), checked a few times a second.
/// </summary>
public sealed class CameraDepthDistanceController : Behaviour
{
    [SerializeField] private Camera? _cameraDepth;
    [SerializeField] private Transform? _targetPoint;
    [SerializeField] private Transform? _playerTransform;
    [SerializeField] private float _activationZDistance = 25f;
    [SerializeField] private float _checksPerSecond = 5f;

    private bool _hasAppliedState;
    private bool _isRenderDepthActive;
    private float _timeUntilNextCheck;

    public Camera? CameraDepth
    {
        get => _cameraDepth;
        set => _cameraDepth = value;
    }

    public Transform? TargetPoint
    {
        get => _targetPoint;
        set => _targetPoint = value;
    }

    public Transform? PlayerTransform
    {
        get => _playerTransform;
        set => _playerTransform = value;
    }

    /// <summary>Z distance below which depth is rendered (never below 0).</summary>
    public float ActivationZDistance
    {
        get => _activationZDistance;
        set => _activationZDistance = Math.Max(value, 0f);
    }

    /// <summary>Checks per second (never below 0.1).</summary>
    public float ChecksPerSecond
    {
        get => _checksPerSecond;
        set => _checksPerSecond = Math.Max(value, 0.1f);
    }

    /// <summary>True while the depth texture is rendered.</summary>
    public bool IsRenderDepthActive => _isRenderDepthActive;

    protected override void Awake() => _cameraDepth ??= GetComponent<Camera>();

    protected override void OnEnable()
    {
        _cameraDepth ??= GetComponent<Camera>();
        _timeUntilNextCheck = 0f;
        _hasAppliedState = false;
        Evaluate();
    }

    protected override void OnDisable()
    {
        _isRenderDepthActive = false;
        if (_cameraDepth is not null && Alive(_cameraDepth))
        {
            _cameraDepth.depthTextureMode = DepthTextureMode.None;
        }
    }

    protected override void Update()
    {
        _timeUntilNextCheck -= Time.deltaTime;
        if (_timeUntilNextCheck <= 0f)
        {
            _timeUntilNextCheck = 1f / Math.Max(_checksPerSecond, 0.1f);
            Evaluate();
        }
    }

    /// <summary>Re-evaluates at once.</summary>
    public void ForceUpdateState() => Evaluate();

    private void Evaluate()
    {
        var allowed = _cameraDepth is not null && _targetPoint is not null && _playerTransform is not null
            && MathF.Abs(_playerTransform.position.Z - _targetPoint.position.Z) < _activationZDistance;
        if (_hasAppliedState && allowed == _isRenderDepthActive)
        {
            return;
        }

        _hasAppliedState = true;
        _isRenderDepthActive = allowed;
        if (_cameraDepth is not null)
        {
            _cameraDepth.depthTextureMode = allowed ? DepthTextureMode.Depth : DepthTextureMode.None;
        }
    }
}
