using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.World;

namespace Calderwynfield.Carrying;

/// <summary>
/// The smoothed carrier of the shoulder stack: it follows an anchor on the player with a spring-like lag and turns
/// with the camera's yaw and a clamped pitch, so that the carried logs sway behind the view. It detaches from its
/// parent when it first starts, jumps to the anchor after a load, a vehicle exit, the pause menu's stuck action and
/// a return from under the map, and stands still while the game is paused.
/// </summary>
public sealed class ShoulderPoint : Behaviour
{
    [SerializeField] private Transform? _cameraTransform;
    [SerializeField] private Transform? _anchor;
    [SerializeField] private float _followSpeed = 8f;
    [SerializeField] private float _maxMoveSpeed = 10f;
    [SerializeField] private float _rotationSpeed = 6f;
    [SerializeField] private float _maxPitchUp = 25f;
    [SerializeField] private float _maxPitchDown = -15f;
    [NonSerialized] private Transform? _transform;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private bool _isPause;
    [NonSerialized] private bool _shouldSnapToAnchor;

    public Transform? CameraTransform
    {
        get => _cameraTransform;
        set => _cameraTransform = value;
    }

    public Transform? Anchor
    {
        get => _anchor;
        set => _anchor = value;
    }

    /// <summary>Following is stopped.</summary>
    public bool IsPaused => _isPause;

    /// <summary>A jump to the anchor is requested for the next frame.</summary>
    public bool IsSnapRequested => _shouldSnapToAnchor;

    protected override void Start()
    {
        _transform ??= transform;
        _transform.SetParent(null, true);
    }

    protected override void OnEnable()
    {
        SaveSystem.OnLoadSave += OnLoadSave;
        GlobalEventsManager.OnPause += Pause;
        GlobalEventsManager.OnResume += Resume;
        PauseUI.OnPlayerStuck += RequestSnap;
        StuckedTeleport.OnPlayerFallsThroughGround += RequestSnap;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnLoadSave -= OnLoadSave;
        GlobalEventsManager.OnPause -= Pause;
        GlobalEventsManager.OnResume -= Resume;
        PauseUI.OnPlayerStuck -= RequestSnap;
        StuckedTeleport.OnPlayerFallsThroughGround -= RequestSnap;
    }

    protected override void Update()
    {
        if (_shouldSnapToAnchor)
        {
            SnapToAnchorImmediate();
        }

        if (_isPause || _anchor is null)
        {
            return;
        }

        _transform ??= transform;
        var dt = Time.deltaTime;
        _transform.position = Vector3.SmoothDamp(_transform.position, _anchor.position, ref _velocity, 1f / _followSpeed, _maxMoveSpeed, dt);
        _transform.rotation = Quaternion.Slerp(_transform.rotation, GetTargetRotation(), Math.Clamp(_rotationSpeed * dt, 0f, 1f));
    }

    /// <summary>The camera's yaw with its pitch clamped to the limits and no roll; the current rotation without a camera.</summary>
    public Quaternion GetTargetRotation()
    {
        if (_cameraTransform is null || !Alive(_cameraTransform))
        {
            return _transform?.rotation ?? Quaternion.Identity;
        }

        var euler = _cameraTransform.eulerAngles;
        var pitch = Math.Clamp(NormalizeAngle(Wrap360(euler.X)), _maxPitchDown, _maxPitchUp);
        return Quaternion.Euler(pitch, Wrap360(euler.Y), 0f);
    }

    /// <summary>Jumps to the anchor at once, with the follow's speed cleared.</summary>
    public void SnapToAnchorImmediate()
    {
        _shouldSnapToAnchor = false;
        _transform ??= transform;
        if (_anchor is null)
        {
            return;
        }

        _velocity = Vector3.Zero;
        _transform.position = _anchor.position;
        _transform.rotation = GetTargetRotation();
    }

    /// <summary>The same as <see cref="SnapToAnchorImmediate"/>.</summary>
    public void SnapToAnchor() => SnapToAnchorImmediate();

    public void Pause() => _isPause = true;

    public void Resume() => _isPause = false;

    /// <summary>An angle above 180 loses 360.</summary>
    public static float NormalizeAngle(float angle) => angle > 180f ? angle - 360f : angle;

    private void RequestSnap() => _shouldSnapToAnchor = true;

    private void OnLoadSave(SaveData data) => SnapToAnchorImmediate();

    private static float Wrap360(float angle)
    {
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }
}
