using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.Player;

using Calderwynfield.Joystick;
using Calderwynfield.World;

/// <summary>
/// The bridge from the two on-screen joysticks to the character: every frame, once the player root has marked it
/// initialised and while it is active, the look joystick's direction goes to the look input and the move
/// joystick's to the move input. It switches that feeding off for the pause menu, sets the move joystick's mode
/// from the settings, keeps the capsule height in step with crouching, puts a stuck player on a safe point, and
/// offers a camera shake and a look-at routine. Other features reach the movement motor and the camera through it.
/// </summary>
public class MobileController : Behaviour
{
    /// <summary>Logged when a stuck player cannot be moved because the scene has no game controller.</summary>
    public const string NoGameControllerWarning = "Не удалось телепортировать игрока: GameController не найден.";

    [SerializeField] private CharacterMotor? _controller;
    [SerializeField] private FirstPersonCharacter? _character;
    [SerializeField] private FirstPersonCharacterLookInput? _lookInput;
    [SerializeField] private FirstPersonCharacterInput? _moveInput;
    [SerializeField] private Transform? _camera;
    [SerializeField] private VirtualCamera? _virtualCamera;
    [SerializeField] private VariableJoystick? _moveJoystick;
    [SerializeField] private VariableJoystick? _rotateJoystick;
    [SerializeField] private float _shakeStartAmplitude = 1f;
    [SerializeField] private float _shakeStartFrequency = 1f;
    [SerializeField] private float _shakeTime = 0.2f;

    private Tween? _damageShakeTween;
    private bool _isActive = true;
    private bool _isInitialized;

    /// <summary>The movement motor (position, rotation, capsule).</summary>
    public CharacterMotor? Controller => _controller;

    /// <summary>The player camera.</summary>
    public Transform? CameraTransform => _camera;

    public FirstPersonCharacterLookInput? LookInput => _lookInput;

    public FirstPersonCharacterInput? MoveInput => _moveInput;

    /// <summary>The first-person character.</summary>
    public FirstPersonCharacter? Character => _character;

    public VariableJoystick? MoveJoystick => _moveJoystick;

    /// <summary>The look joystick.</summary>
    public VariableJoystick? RotateJoystick => _rotateJoystick;

    /// <summary>True while the joystick vectors are fed.</summary>
    public bool IsActive => _isActive;

    /// <summary>The player's virtual camera of the camera rig; its noise stage is what <see cref="Shake"/> drives.</summary>
    public VirtualCamera? VirtualCamera
    {
        get => _virtualCamera;
        set => _virtualCamera = value;
    }

    /// <summary>True once the player root has finished its start-up.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>Wires the parts (the player builder does this before the scene wakes).</summary>
    public void Configure(CharacterMotor motor, FirstPersonCharacter character, FirstPersonCharacterLookInput lookInput,
        FirstPersonCharacterInput moveInput, Transform camera, VariableJoystick? moveJoystick, VariableJoystick? rotateJoystick)
    {
        _controller = motor;
        _character = character;
        _lookInput = lookInput;
        _moveInput = moveInput;
        _camera = camera;
        _moveJoystick = moveJoystick;
        _rotateJoystick = rotateJoystick;
    }

    protected override void Awake()
    {
        if (_controller is not null && _character is not null)
        {
            _controller.capsuleHeight = _character.uncrouchedHeight;
        }
    }

    protected override void OnEnable()
    {
        GameController.OnLoadScene += OnLoadScene;
        PauseUI.OnChangeJoystick += OnChangeJoystick;
        PauseUI.OnEnterPauseUI += Pause;
        PauseUI.OnExitPauseUI += Resume;
        FirstPersonCharacterInput.OnUpdateSittingStatus += OnUpdateSittingStatus;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        Tools.Shop.OnEnterShop += Disable;
        Tools.Shop.OnExitShop += Enable;
        PauseUI.OnPlayerStuck += TeleportToSafePoint;
        StuckedTeleport.OnPlayerFallsThroughGround += ReturnFromUnderground;
        AdsSystem.OnShowInterstitial += OnShowInterstitial;
    }

    protected override void OnDisable()
    {
        GameController.OnLoadScene -= OnLoadScene;
        PauseUI.OnChangeJoystick -= OnChangeJoystick;
        PauseUI.OnEnterPauseUI -= Pause;
        PauseUI.OnExitPauseUI -= Resume;
        FirstPersonCharacterInput.OnUpdateSittingStatus -= OnUpdateSittingStatus;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        Tools.Shop.OnEnterShop -= Disable;
        Tools.Shop.OnExitShop -= Enable;
        PauseUI.OnPlayerStuck -= TeleportToSafePoint;
        StuckedTeleport.OnPlayerFallsThroughGround -= ReturnFromUnderground;
        AdsSystem.OnShowInterstitial -= OnShowInterstitial;
        _damageShakeTween?.Kill();
        _damageShakeTween = null;
    }

    protected override void Update()
    {
        if (!_isInitialized || !_isActive)
        {
            return;
        }

        if (_lookInput is not null && _rotateJoystick is not null)
        {
            _lookInput.MobileInput(_rotateJoystick.Direction);
        }

        if (_moveInput is not null && _moveJoystick is not null)
        {
            _moveInput.MobileInput(_moveJoystick.Direction);
        }
    }

    /// <summary>Marks the controller initialised: from now on it feeds the joystick input.</summary>
    public void Init() => _isInitialized = true;

    /// <summary>Move and look input resume, and both joysticks are shown.</summary>
    public void Enable()
    {
        _moveInput?.Continue();
        _lookInput?.Continue();
        ShowJoysticks();
    }

    /// <summary>Move and look input stop, the look input and the camera pitch are cleared, both joysticks hidden.</summary>
    public void Disable()
    {
        _moveInput?.Pause();
        if (_lookInput is not null)
        {
            _lookInput.Pause(true);
            _lookInput.ClearLookInput();
        }

        HideJoysticks();
    }

    /// <summary>The same as <see cref="Enable"/>.</summary>
    public void Resume() => Enable();

    /// <summary>The same as <see cref="Disable"/>.</summary>
    public void Pause() => Disable();

    /// <summary>Active, and both joysticks shown; the inputs are untouched.</summary>
    public void ShowJoysticks()
    {
        _isActive = true;
        Show(_moveJoystick);
        Show(_rotateJoystick);
    }

    /// <summary>Inactive, and both joysticks reset and hidden; the inputs are untouched.</summary>
    public void HideJoysticks()
    {
        _isActive = false;
        Hide(_moveJoystick);
        Hide(_rotateJoystick);
    }

    /// <summary>Places the movement motor at a position without a ground update.</summary>
    public void SetPosition(Vector3 position)
    {
        if (_controller is not null)
        {
            _controller.SetPosition(position, false);
        }
    }

    /// <summary>Sets the motor's capsule height.</summary>
    public void ApplyCapsuleHeight(float height)
    {
        if (_controller is not null)
        {
            _controller.capsuleHeight = height;
        }
    }

    /// <summary>The move joystick's mode from the settings: floating when the Joystick option is on, dynamic when off.</summary>
    public void ApplyJoystickMode()
    {
        if (_moveJoystick is null)
        {
            return;
        }

        var floating = Systems.Settings.Instance is { } settings && Alive(settings) ? settings.Joystick : new Systems.SettingsData().Joystick;
        _moveJoystick.SetMode(floating ? JoystickType.Floating : JoystickType.Dynamic);
    }

    /// <summary>The player reports being stuck: moves to the closest safe point of the game controller, if any.</summary>
    public void TeleportToSafePoint()
    {
        var controller = GameController.Instance;
        if (controller is null || !Alive(controller))
        {
            Debug.LogWarning(NoGameControllerWarning, this);
            return;
        }

        var position = _controller is not null ? _controller.position : transform.position;
        if (controller.TryGetClosestPlayerSafePoint(position, out var point) && point is not null)
        {
            SetPosition(point.position);
        }
    }

    /// <summary>
    /// The player fell through the ground: moves to the fall-through volume's safe point nearest to where the
    /// player is now. Nothing happens without a volume or when it knows no safe point.
    /// </summary>
    public void ReturnFromUnderground()
    {
        if (StuckedTeleport.Current is not { } teleport || !Alive(teleport) || teleport.TeleportPoints.Count == 0)
        {
            return;
        }

        var position = _controller is not null ? _controller.position : transform.position;
        var point = teleport.GetClosestPoint(position);
        SetPosition(point.position);
        Debug.Log($"[MobileController] The player fell through the ground at {position} and is back at {point.name} {point.position}.", this);
    }

    /// <summary>Turns the view towards a point over <paramref name="duration"/> seconds.</summary>
    public void LookAt(Transform point, float duration)
    {
        if (point is not null)
        {
            StartCoroutine(LookAtRoutine(point, duration));
        }
    }

    /// <summary>Shakes the camera: the noise gains rise to their start values over the shake time, then fall back to 0.</summary>
    public void Shake()
    {
        var noise = _virtualCamera is not null && Alive(_virtualCamera) ? _virtualCamera.GetStage<NoisePerlin>() : null;
        if (noise is null)
        {
            return;
        }

        _damageShakeTween?.Kill();
        var v = 0f;
        _damageShakeTween = Tweener.To(() => v, x =>
            {
                v = Math.Clamp(x, 0f, 1f);
                noise.AmplitudeGain = _shakeStartAmplitude * v;
                noise.FrequencyGain = _shakeStartFrequency * v;
            }, 1f, _shakeTime)
            .SetTarget(this)
            .SetRecyclable(false) // the handle is killed by the next shake, possibly after it finished
            .OnComplete(() =>
            {
                _damageShakeTween = null;
                var w = 0f;
                Tweener.To(() => w, x =>
                    {
                        w = Math.Clamp(x, 0f, 1f);
                        noise.AmplitudeGain = _shakeStartAmplitude * (1f - w);
                        noise.FrequencyGain = _shakeStartFrequency * (1f - w);
                    }, 1f, _shakeTime)
                    .OnComplete(() =>
                    {
                        noise.AmplitudeGain = 0f;
                        noise.FrequencyGain = 0f;
                    });
            });
    }

    private IEnumerator LookAtRoutine(Transform point, float duration)
    {
        var remaining = duration;
        while (remaining >= 0f)
        {
            _lookInput?.ClearLookInput();
            if (_camera is not null && Alive(point))
            {
                var toPoint = point.position - _camera.position;
                var direction = toPoint.normalized;
                var dt = Time.deltaTime;
                if (_controller is not null)
                {
                    // With no time left the turn is unbounded: the heading snaps to the point.
                    _controller.RotateTowards(direction, remaining > 0f ? dt * 180f / remaining : float.PositiveInfinity);
                }

                var horizontal = MathF.Sqrt(toPoint.X * toPoint.X + toPoint.Z * toPoint.Z);
                var pitch = -MathF.Atan2(toPoint.Y, horizontal) * Mathf.Rad2Deg;
                var euler = _camera.localRotation.eulerAngles;
                _camera.localRotation = Quaternion.Euler(pitch, euler.Y, euler.Z);
                _character?.SetPitch(pitch);
            }

            remaining -= Time.deltaTime;
            yield return null;
        }
    }

    private static void Show(VariableJoystick? joystick)
    {
        if (joystick is not null && Alive(joystick))
        {
            joystick.gameObject.SetActive(true);
        }
    }

    private static void Hide(VariableJoystick? joystick)
    {
        if (joystick is not null && Alive(joystick))
        {
            joystick.Reset();
            joystick.gameObject.SetActive(false);
        }
    }

    private void OnLoadScene(SceneNames scene) => ApplyJoystickMode();

    private void OnChangeJoystick(bool value) => ApplyJoystickMode();

    /// <summary>A mini-game started: the joysticks stop feeding and hide; the inputs react on their own.</summary>
    private void OnStartMiniGame(MiniGames type) => HideJoysticks();

    private void OnExitMiniGame(MiniGames type) => ShowJoysticks();

    /// <summary>An interstitial takes the screen: the move stick lets go, so the player does not walk on meanwhile.</summary>
    private void OnShowInterstitial(InterstitialPlacementTypes placement)
    {
        if (_moveJoystick is not null && Alive(_moveJoystick))
        {
            _moveJoystick.Reset();
        }
    }

    private void OnUpdateSittingStatus(bool sitting)
    {
        if (_controller is not null && _character is not null)
        {
            _controller.capsuleHeight = sitting ? _character.crouchedHeight : _character.uncrouchedHeight;
        }
    }
}
