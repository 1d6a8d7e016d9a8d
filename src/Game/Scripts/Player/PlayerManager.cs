using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Player;

/// <summary>
/// The root of the player, and how every other feature reaches it (<see cref="SingletonBehaviour{T}.Instance"/>).
/// It holds the mobile controller, the look rays, the interaction handler (through which features reach the shoulder
/// stack and the tools), the first-person character and the camera point, wires them once when it registers, and
/// lives and dies with the game scene. It is also the player as the save system sees it: it hands itself to the game
/// controller as <see cref="GameController.Player"/>.
/// </summary>
public sealed class PlayerManager : SingletonBehaviour<PlayerManager>, IPlayerLocation
{
    [SerializeField] private MobileController? _controller;
    [SerializeField] private Vision? _vision;
    [SerializeField] private InteractionHandler? _interaction;
    [SerializeField] private FirstPersonCharacter? _character;
    [SerializeField] private Transform? _cameraPoint;
    [SerializeField] private ControlUI? _controlUI;
    [SerializeField] private PauseUI? _pauseUI;
    [SerializeField] private GameUI? _gameUI;

    /// <summary>The joystick-to-character bridge; the movement motor and the camera are reached through it.</summary>
    public MobileController? Controller
    {
        get => _controller;
        set => _controller = value;
    }

    /// <summary>The look rays.</summary>
    public Vision? Vision
    {
        get => _vision;
        set => _vision = value;
    }

    /// <summary>The action-button dispatcher; other features reach the shoulder stack and the tools controller through it.</summary>
    public InteractionHandler? Interaction
    {
        get => _interaction;
        set => _interaction = value;
    }

    /// <summary>The first-person character.</summary>
    public FirstPersonCharacter? Character
    {
        get => _character;
        set => _character = value;
    }

    /// <summary>The point at the player's eyes; pushes measure from it.</summary>
    public Transform? CameraPoint
    {
        get => _cameraPoint;
        set => _cameraPoint = value;
    }

    /// <summary>The controls canvas.</summary>
    public ControlUI? ControlUI
    {
        get => _controlUI;
        set => _controlUI = value;
    }

    /// <summary>The pause menu; others read whether it is open.</summary>
    public PauseUI? PauseUI
    {
        get => _pauseUI;
        set => _pauseUI = value;
    }

    /// <summary>The HUD root.</summary>
    public GameUI? GameUI
    {
        get => _gameUI;
        set => _gameUI = value;
    }

    /// <summary>
    /// Runs once when the instance registers; the object stays under its parent and becomes its third child (the
    /// scene's third root when it has no parent). It gets a vehicle-mode handler when it has none, marks the mobile
    /// controller initialised and becomes the game controller's player.
    /// </summary>
    protected override void AfterInit()
    {
        if (GetComponent<PlayerVehicleModeHandler>() is null)
        {
            gameObject.AddComponent<PlayerVehicleModeHandler>();
        }

        Activate(_controlUI);
        Activate(_gameUI);
        Activate(_pauseUI);
        transform.SetSiblingIndex(2);

        _controller?.Init();
        TryInitInteraction();
        if (GameController.Instance is { } controller && Alive(controller) && controller.Player is not { IsAlive: true })
        {
            controller.Player = this;
        }
    }

    private static void Activate(Behaviour? part)
    {
        if (part is not null && Alive(part))
        {
            part.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// The action button is built on the controls canvas after the player registers, so a handler that found no
    /// button then is initialised here, before the first frame.
    /// </summary>
    protected override void Start() => TryInitInteraction();

    /// <summary>
    /// Initialises the interaction handler once with the action button found on the controls canvas and the look
    /// rays; without a button yet it waits.
    /// </summary>
    private void TryInitInteraction()
    {
        if (_interaction is null || !Alive(_interaction) || _interaction.IsInitialized)
        {
            return;
        }

        var controls = _controller?.RotateJoystick?.GetComponentInParent<Canvas>();
        if (controls?.GetComponentInChildren<InteractionView>(true) is { } view)
        {
            _interaction.Init(view, _vision);
        }
    }

    /// <summary>Stops the joystick input and pauses the look rays.</summary>
    public void DisableActivity()
    {
        _controller?.Disable();
        _vision?.Pause();
    }

    /// <summary>Resumes the joystick input and the look rays.</summary>
    public void EnableActivity()
    {
        _controller?.Enable();
        _vision?.Resume();
    }

    /// <summary>The same as <see cref="DisableActivity"/>.</summary>
    public void Pause() => DisableActivity();

    /// <summary>The same as <see cref="EnableActivity"/>.</summary>
    public void Resume() => EnableActivity();

    /// <summary>
    /// Launches the character away from a point: the direction from the point to the camera point times the force,
    /// its upward part at most 1; it replaces the character's whole velocity.
    /// </summary>
    public void Push(Vector3 forcePosition, float force)
    {
        if (_character is null || _cameraPoint is null)
        {
            return;
        }

        var delta = _cameraPoint.position - forcePosition;
        var direction = delta.normalized;
        var velocity = new Vector3(direction.X * force, Math.Clamp(direction.Y * force, 0f, 1f), direction.Z * force);
        _character.Launch(velocity);
    }

    /// <inheritdoc/>
    public bool IsAlive => Alive(this);

    /// <inheritdoc/>
    public Vector3 CharacterPosition => Motor?.position ?? transform.position;

    /// <inheritdoc/>
    public Quaternion CharacterRotation => Motor?.rotation ?? transform.rotation;

    /// <inheritdoc/>
    public Quaternion CameraRotation => (_controller?.CameraTransform ?? _cameraPoint)?.rotation ?? transform.rotation;

    /// <inheritdoc/>
    public string? DrivenVehicleId =>
        VehicleDriverMode.CurrentActiveMode is { IsDriving: true } mode && Alive(mode) && !string.IsNullOrEmpty(mode.VehicleId) ? mode.VehicleId : null;

    /// <inheritdoc/>
    public float CharacterRadius => Motor?.radius ?? 0.3f;

    /// <inheritdoc/>
    public float CharacterHeight => Motor?.capsuleHeight ?? 1.8f;

    /// <inheritdoc/>
    public bool IsOwnCollider(Collider collider) => collider.transform.IsChildOf(transform);

    /// <inheritdoc/>
    public void PlaceCharacter(Vector3 position, Quaternion rotation)
    {
        if (Motor is { } motor)
        {
            motor.SetPosition(position, false);
            motor.rotation = rotation;
        }
        else
        {
            transform.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>The camera takes the pitch of the rotation; the heading stays the character's.</summary>
    public void SetCameraRotation(Quaternion rotation)
    {
        if (_character is not null)
        {
            _character.SetPitch(rotation.eulerAngles.X);
        }
    }

    private CharacterMotor? Motor => _controller?.Controller;
}
