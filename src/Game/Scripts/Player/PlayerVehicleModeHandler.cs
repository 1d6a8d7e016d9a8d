using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Tools;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Player;

/// <summary>
/// Takes the walking player out of play while the local player drives a vehicle and puts everything back when
/// the player gets out: the joystick input, the look rays, the tools (put away at once), the character and its
/// motor, the capsule and every other solid collider of the player (with the collision detection of their bodies).
/// What it switched off it records, so it switches back on exactly that.
/// </summary>
[DisallowMultipleComponent]
public sealed class PlayerVehicleModeHandler : Behaviour
{
    [SerializeField] private PlayerManager? _playerManager;
    [SerializeField] private MobileController? _controller;
    [SerializeField] private Vision? _vision;
    [SerializeField] private InteractionHandler? _interaction;
    [SerializeField] private ShoulderPoint? _shoulderPoint;
    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private List<Collider> _disabledAdditionalColliders = new();
    [SerializeField] private List<Rigidbody> _disabledAdditionalRigidbodies = new();
    [SerializeField] private bool _cachedCharacterMovementEnabled;
    [SerializeField] private bool _hasCachedCharacterMovementState;

    /// <summary>True between entering a vehicle and getting out.</summary>
    public bool IsDriving { get; private set; }

    /// <summary>The colliders this handler switched off.</summary>
    public IReadOnlyList<Collider> DisabledAdditionalColliders => _disabledAdditionalColliders;

    /// <summary>The bodies whose collision detection this handler switched off.</summary>
    public IReadOnlyList<Rigidbody> DisabledAdditionalRigidbodies => _disabledAdditionalRigidbodies;

    protected override void Awake() => FillReferences();

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    protected override void OnEnable()
    {
        VehicleDriverMode.OnVehicleEnterRequested += OnVehicleEnterRequested;
        VehicleDriverMode.OnVehicleExited += OnVehicleExited;
    }

    protected override void OnDisable()
    {
        VehicleDriverMode.OnVehicleEnterRequested -= OnVehicleEnterRequested;
        VehicleDriverMode.OnVehicleExited -= OnVehicleExited;
    }

    private void FillReferences()
    {
        _playerManager ??= GetComponent<PlayerManager>();
        if (_playerManager is not null)
        {
            _controller ??= _playerManager.Controller;
            _vision ??= _playerManager.Vision;
            _interaction ??= _playerManager.Interaction;
        }

        _shoulderPoint ??= GetComponentInChildren<ShoulderPoint>(true);
        _toolsController ??= _interaction?.ToolsController;
    }

    private bool IsLocalPlayer(VehicleDriverMode? driverMode) =>
        driverMode is not null && _playerManager is not null && ReferenceEquals(_playerManager, PlayerManager.Instance);

    private void OnVehicleEnterRequested(VehicleDriverMode driverMode)
    {
        if (!IsLocalPlayer(driverMode))
        {
            return;
        }

        FillReferences();
        var motor = _controller?.Controller;
        _controller?.Disable();
        _playerManager!.Character?.Pause(true);
        if (motor is not null)
        {
            if (!_hasCachedCharacterMovementState)
            {
                _cachedCharacterMovementEnabled = motor.enabled;
                _hasCachedCharacterMovementState = true;
            }

            motor.enabled = false;
        }

        if (_interaction is not null && Alive(_interaction))
        {
            _interaction.PauseInteraction();
        }

        _vision?.Pause();
        if (motor is not null)
        {
            motor.capsule.enabled = false;
        }

        DisableAdditionalPhysics(motor?.capsule);
        IsDriving = true;
        if (_toolsController is not null && Alive(_toolsController))
        {
            _toolsController.SetBlockReason(ToolBlockReason.Vehicle, true, immediate: true);
            _toolsController.ForceRefreshBlockedState(immediate: true);
        }
    }

    private void OnVehicleExited(VehicleDriverMode driverMode)
    {
        if (!IsLocalPlayer(driverMode))
        {
            return;
        }

        FillReferences();
        var motor = _controller?.Controller;
        RestoreAdditionalPhysics();
        if (motor is not null)
        {
            motor.capsule.enabled = true;
        }

        _playerManager!.Character?.UnPause(true);
        if (motor is not null && _hasCachedCharacterMovementState)
        {
            motor.enabled = _cachedCharacterMovementEnabled;
            _hasCachedCharacterMovementState = false;
        }

        if (_shoulderPoint is not null && Alive(_shoulderPoint))
        {
            _shoulderPoint.SnapToAnchorImmediate();
        }

        _controller?.Enable();
        if (_interaction is not null && Alive(_interaction))
        {
            _interaction.ResumeInteraction();
        }

        _vision?.Resume();
        IsDriving = false;
        if (_toolsController is not null && Alive(_toolsController))
        {
            _toolsController.SetBlockReason(ToolBlockReason.Vehicle, false, immediate: true);
            _toolsController.ForceRefreshBlockedState(immediate: true);
        }
    }

    /// <summary>
    /// Switches off the solid colliders besides the capsule and their bodies' collision detection, recording them.
    /// A second enter while already driving keeps the earlier records (the colliders they name are already off, and
    /// forgetting them would leave them off after getting out).
    /// </summary>
    private void DisableAdditionalPhysics(Collider? capsule)
    {
        if (!IsDriving)
        {
            _disabledAdditionalColliders.Clear();
            _disabledAdditionalRigidbodies.Clear();
        }

        foreach (var collider in gameObject.GetComponentsInChildren<Collider>(true))
        {
            if (ReferenceEquals(collider, capsule) || !collider.enabled || collider.isTrigger || _disabledAdditionalColliders.Contains(collider))
            {
                continue;
            }

            // The body is read first: a switched-off collider no longer belongs to it.
            var body = collider.attachedRigidbody;
            collider.enabled = false;
            _disabledAdditionalColliders.Add(collider);
            if (body is { detectCollisions: true } && !_disabledAdditionalRigidbodies.Contains(body))
            {
                body.detectCollisions = false;
                _disabledAdditionalRigidbodies.Add(body);
            }
        }
    }

    private void RestoreAdditionalPhysics()
    {
        foreach (var body in _disabledAdditionalRigidbodies)
        {
            if (Alive(body))
            {
                body.detectCollisions = true;
            }
        }

        foreach (var collider in _disabledAdditionalColliders)
        {
            if (Alive(collider))
            {
                collider.enabled = true;
            }
        }

        _disabledAdditionalColliders.Clear();
        _disabledAdditionalRigidbodies.Clear();
    }
}
