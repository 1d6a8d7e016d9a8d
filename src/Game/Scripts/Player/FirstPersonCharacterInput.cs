using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Player;

/// <summary>
/// Turns the move joystick's vector into the character's movement direction and walk speed. The walk speed is
/// the settings' speed × the movement-speed buff × the run multiplier; the direction is scaled by the crouch (or
/// bush) factor and the carried-weight factor. It also crouches and stands, bobs the head while moving, and jumps.
/// The buff factors are 1 until a buff service supplies them.
/// </summary>
public partial class FirstPersonCharacterInput : Behaviour
{
    /// <summary>A move vector whose squared length reaches this counts as moving for the tutorial.</summary>
    public const float MinMovementMagnitude = TutorialEvents.MinMovementMagnitude;

    /// <summary>An axis at or above this (in absolute value) counts as an intent to move.</summary>
    public const float LocomotionThreshold = 0.1f;

    /// <summary>How long after a jump the jump is released (s of real time).</summary>
    public const float JumpHoldTime = 0.1f;

    static FirstPersonCharacterInput() => EngineReset.Register(static () => OnUpdateSittingStatus = null);

    [SerializeField] private ControlSettings? _settings;
    [SerializeField] private Transform? _headTransform;

    private FirstPersonCharacterBase? _character;
    private AnimationCurve? _curve;
    private Tween? _sittingTween;
    private Vector2 _moveInput;
    private float _headFloatingCoef;
    private float _sitMoveSpeedCoefficient = 1f;
    private float _headHeight;
    private float _lastWeight01;
    private float _movementSpeedMultiplier = 1f;
    private float _runSpeedMultiplier = 1f;
    private float _weightSpeedCoefficient = 1f;
    private float _sitHeightCoefficient = 1f;
    private bool _isActive = true;
    private bool _isSitting;
    private bool _created;

    /// <summary>Raised after each crouch toggle with the new crouched state.</summary>
    public static event Action<bool>? OnUpdateSittingStatus;

    /// <summary>The tuning asset.</summary>
    public ControlSettings? Settings
    {
        get => _settings;
        set => _settings = value;
    }

    /// <summary>The head; its local height bobs and crouches.</summary>
    public Transform? HeadTransform
    {
        get => _headTransform;
        set => _headTransform = value;
    }

    /// <summary>True while crouched.</summary>
    public bool IsSitting => _isSitting;

    /// <summary>True while input is taken.</summary>
    public bool IsActive => _isActive;

    /// <summary>Active and the stored vector has an axis of at least 0.1.</summary>
    public bool HasLocomotionIntent => _isActive && IsLocomotion(_moveInput);

    /// <summary>The last move vector.</summary>
    public Vector2 MoveVector => _moveInput;

    /// <summary>The head-bob phase, 0 ≤ phase &lt; 1.</summary>
    public float HeadBobPhase => _headFloatingCoef;

    public float HeadHeight => _headHeight;

    /// <summary>The crouch or bush speed factor.</summary>
    public float SitMoveSpeedCoefficient => _sitMoveSpeedCoefficient;

    /// <summary>The carried-weight speed factor, 0..1.</summary>
    public float WeightSpeedCoefficient => _weightSpeedCoefficient;

    /// <summary>The sprint multiplier, at least 1.</summary>
    public float RunSpeedMultiplier => _runSpeedMultiplier;

    /// <summary>The movement-speed buff.</summary>
    public float MovementSpeedMultiplier => _movementSpeedMultiplier;

    /// <summary>The carried-weight factor of the crouched head height.</summary>
    public float SitHeightCoefficient => _sitHeightCoefficient;

    protected override void Awake() => EnsureCreated();

    private void EnsureCreated()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        _character = GetComponent<FirstPersonCharacterBase>();
        _curve = _settings?.HeadBobFloatingCurve;
        _headHeight = _headTransform?.localPosition.Y ?? 0f;
    }

    protected override void OnEnable()
    {
        EnsureCreated();
        SurfaceHandler.OnChangeBushes += OnChangeBushes;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        ControlUI.OnJumpButtonClick += Jump;
        CrawlButton.OnSitButtonClick += ToggleSit;
        WeightSystem.OnUpdateWeight01 += OnUpdateWeight01;
        PlayerBuffsService.OnBuffsChanged += OnBuffsChanged;
        PlayerBuffsService.OnBuffsLoaded += OnBuffsChanged;
        RefreshBuffs();
    }

    protected override void OnDisable()
    {
        SurfaceHandler.OnChangeBushes -= OnChangeBushes;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        ControlUI.OnJumpButtonClick -= Jump;
        CrawlButton.OnSitButtonClick -= ToggleSit;
        WeightSystem.OnUpdateWeight01 -= OnUpdateWeight01;
        PlayerBuffsService.OnBuffsChanged -= OnBuffsChanged;
        PlayerBuffsService.OnBuffsLoaded -= OnBuffsChanged;
        _sittingTween?.Kill();
        _sittingTween = null;
    }

    /// <summary>Stores the move vector and runs the move step at once.</summary>
    public void MobileInput(Vector2 input)
    {
        EnsureCreated();
        _moveInput = input;
        if (!_isActive)
        {
            _moveInput = Vector2.Zero;
            return;
        }

        if (_character is null)
        {
            return;
        }

        var right = _character.right;
        var forward = _character.forward;
        TutorialEvents.ReportMove(input);

        if (IsLocomotion(input))
        {
            _headFloatingCoef += Time.deltaTime * (_settings?.HeadFloatSpeed ?? 0f);
            if (_headFloatingCoef >= 1f)
            {
                _headFloatingCoef -= 1f;
            }

            RefreshWalkSpeed();
        }

        _character.movementDirection = (right * input.X + forward * input.Y) * _sitMoveSpeedCoefficient * _weightSpeedCoefficient;
    }

    /// <summary>Stops taking input: the vector and the movement direction become zero.</summary>
    public void Pause()
    {
        EnsureCreated();
        _isActive = false;
        _moveInput = Vector2.Zero;
        if (_character is not null)
        {
            _character.movementDirection = Vector3.Zero;
        }
    }

    /// <summary>Takes input again.</summary>
    public void Continue() => _isActive = true;

    /// <summary>The sprint multiplier (at least 1); the walk speed follows at once.</summary>
    public void SetRunSpeedMultiplier(float multiplier)
    {
        _runSpeedMultiplier = float.IsFinite(multiplier) ? MathF.Max(multiplier, 1f) : 1f;
        RefreshWalkSpeed();
    }

    /// <summary>A mini-game started: the vector and the movement direction are cleared; the input stays active.</summary>
    public void StopMovement()
    {
        EnsureCreated();
        _moveInput = Vector2.Zero;
        if (_character is not null)
        {
            _character.movementDirection = Vector3.Zero;
        }
    }

    private void OnStartMiniGame(MiniGames type) => StopMovement();

    /// <summary>Jumps while active; the jump is released 0.1 s later (real time) and <c>OnJump(1)</c> is raised.</summary>
    public void Jump()
    {
        EnsureCreated();
        if (!_isActive || _character is null)
        {
            return;
        }

        var character = _character;
        character.Jump();
        Tweener.DelayedCall(JumpHoldTime, () =>
        {
            if (Alive(character))
            {
                character.StopJump();
            }
        });
        RaiseJump(1f);
    }

    /// <summary>Crouches or stands up: the head height moves over the sitting duration and the speed factor changes.</summary>
    public void ToggleSit()
    {
        EnsureCreated();
        _isSitting = !_isSitting;
        _sittingTween?.Kill();
        _sittingTween = null;
        var settings = _settings;
        var duration = settings?.SittingDuration ?? 0f;
        float target;
        if (_isSitting)
        {
            target = (settings?.SitHeight ?? _headHeight) * _sitHeightCoefficient;
            _sitMoveSpeedCoefficient = settings?.SittingMoveCoefficient ?? 1f;
        }
        else
        {
            target = settings?.StandHeight ?? _headHeight;
            _sitMoveSpeedCoefficient = 1f;
        }

        if (duration > 0f)
        {
            // Kept out of the tween pool: the handle is killed on the next toggle, possibly long after it finished.
            _sittingTween = Tweener.To(() => _headHeight, h => _headHeight = h, target, duration)
                .SetTarget(this)
                .SetRecyclable(false);
        }
        else
        {
            _headHeight = target;
        }

        OnUpdateSittingStatus?.Invoke(_isSitting);
    }

    /// <summary>Bushes set the same speed factor as crouching inside, and 1 outside, crouched or not.</summary>
    public void OnChangeBushes(bool inBushes) =>
        _sitMoveSpeedCoefficient = inBushes ? _settings?.SittingMoveCoefficient ?? 1f : 1f;

    /// <summary>The carried weight changed: the speed factor and the crouched-height factor follow it.</summary>
    public void OnUpdateWeight01(float weight01)
    {
        _lastWeight01 = float.IsNaN(weight01) ? 0f : Math.Clamp(weight01, 0f, 1f);
        RefreshWeightFactor();
        _sitHeightCoefficient = _settings?.GetWeightSitHeightCoefficient(weight01) ?? 1f;
    }

    /// <summary>
    /// The buff factors: the movement-speed multiplier and the carry-weight penalty share. Both are 1 while no buff
    /// service supplies them; the walk speed and the weight factor are refreshed.
    /// </summary>
    public void RefreshBuffs()
    {
        _movementSpeedMultiplier = Buffs is { } buffs ? buffs.GetMovementSpeedMultiplier() : 1f;
        RefreshWalkSpeed();
        RefreshWeightFactor();
    }

    private void OnBuffsChanged(PlayerBuffsService service) => RefreshBuffs();

    private static PlayerBuffsService? Buffs => PlayerBuffsService.Instance is { } buffs && Alive(buffs) ? buffs : null;

    /// <summary>Walk speed = settings' speed × buff × run multiplier; skipped without settings or character.</summary>
    private void RefreshWalkSpeed()
    {
        if (_settings is null || _character is null)
        {
            return;
        }

        _character.maxWalkSpeed = _settings.DefaultMoveSpeed * _movementSpeedMultiplier * _runSpeedMultiplier;
    }

    /// <summary>The weight factor: 1 − (1 − curve) × penalty share, clamped to 0..1.</summary>
    private void RefreshWeightFactor()
    {
        var s = _settings?.GetWeightSpeedCoefficient(_lastWeight01) ?? 1f;
        var penaltyMultiplier = Buffs is { } buffs ? buffs.GetCarryWeightSpeedPenaltyMultiplier() : 1f;
        _weightSpeedCoefficient = Math.Clamp(1f - Math.Clamp(1f - s, 0f, 1f) * penaltyMultiplier, 0f, 1f);
    }

    /// <summary>True when either axis of <paramref name="input"/> reaches <see cref="LocomotionThreshold"/>.</summary>
    private static bool IsLocomotion(Vector2 input) =>
        MathF.Abs(input.X) >= LocomotionThreshold || MathF.Abs(input.Y) >= LocomotionThreshold;

    protected override void Update()
    {
        if (_headTransform is null)
        {
            return;
        }

        var bob = _curve is { length: > 0 } curve ? curve.Evaluate(_headFloatingCoef) : 1f;
        _headTransform.localPosition = new Vector3(0f, bob * _headHeight, 0f);
    }
}
