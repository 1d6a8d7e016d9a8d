/*
 * Drives the requester's pose and facing from Tick, which Update runs with the frame's delta time.
 * EvaluatePresentationState reads the runtime service and, while a requester is available, the
 * player's distance; Apply then passes a changed state to the animator, and RotateTowards turns
 * the character on each tick outside Hidden. The default local rotation ties these together: it is
 * captured when CharacterRoot is set and again in Awake, and later turns return to it. References
 * and the root's resting pose should therefore be in place before Awake, as the truck builder does
 * by wiring the object while it is inactive.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// Animates the requester by the order truck: each frame it derives a presentation state from the special-orders
/// state and the player's distance, sets one integer animator parameter when that state changes, and turns the
/// character toward the player while it waits with the player far away.
/// </summary>
[DisallowMultipleComponent]
public sealed class SpecialOrderRequesterAnimatorController : Behaviour
{
    public const string DefaultStateParameterName = "State";

    /// <summary>What the requester shows.</summary>
    public enum PresentationState
    {
        /// <summary>
        /// These numbers only identify the states and aren't what the animator receives; Apply maps
        /// them to the configurable values, so Active is 3 here but sends 2 by default.
        /// </summary>
        Hidden = 0,
        AvailableFar = 1,
        AvailableNear = 2,
        Active = 3,
    }

    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private GameObject? _visualRoot;
    [SerializeField] private Animator? _animator;
    [SerializeField] private Transform? _characterRoot;
    [SerializeField] private string _stateParameterName = DefaultStateParameterName;
    /// <summary>
    /// The defaults 0, 1 and 2 for far, near and active must match the transition conditions in
    /// SpecialOrderTruckBuilder.RequesterController, which compare "State" with the same numbers.
    /// Change both together.
    /// </summary>
    [SerializeField] private int _availableFarStateValue;
    [SerializeField] private int _availableNearStateValue = 1;
    [SerializeField] private int _activeStateValue = 2;
    [SerializeField] private float _nearDistance = 3f;
    [SerializeField] private float _lookAtPlayerTurnSpeedDegreesPerSecond = 360f;
    [SerializeField] private float _returnToDefaultTurnSpeedDegreesPerSecond = 240f;
    [SerializeField] private bool _enableDebugLogs;
    [NonSerialized] private Transform? _playerTarget;
    /// <summary>
    /// Relative to the parent, so it stays valid when the parent itself is moved or turned.
    /// </summary>
    [NonSerialized] private Quaternion _defaultLocalRotation = Quaternion.Identity;
    [NonSerialized] private int _stateParameterHash;
    [NonSerialized] private PresentationState _currentPresentationState = PresentationState.Hidden;

    public SpecialOrdersRuntimeService? RuntimeService { get => _runtimeService; set => _runtimeService = value; }

    public GameObject? VisualRoot { get => _visualRoot; set => _visualRoot = value; }

    public Animator? Animator { get => _animator; set => _animator = value; }

    /// <summary>The turned transform; setting it captures its rotation as the default.</summary>
    public Transform? CharacterRoot
    {
        get => _characterRoot;
        set
        {
            _characterRoot = value;
            // Clearing the root keeps the last captured default.
            if (value is not null)
            {
                _defaultLocalRotation = value.localRotation;
            }
        }
    }

    /// <summary>The integer parameter's name; a blank name means "State".</summary>
    public string StateParameterName
    {
        get => _stateParameterName;
        set
        {
            _stateParameterName = value;
            RecomputeHash();
        }
    }

    public int AvailableFarStateValue { get => _availableFarStateValue; set => _availableFarStateValue = value; }

    public int AvailableNearStateValue { get => _availableNearStateValue; set => _availableNearStateValue = value; }

    public int ActiveStateValue { get => _activeStateValue; set => _activeStateValue = value; }

    /// <summary>
    /// A negative distance has to become 0 because IsPlayerNear compares squares: -3 would
    /// otherwise act like 3.
    /// </summary>
    public float NearDistance { get => _nearDistance; set => _nearDistance = MathF.Max(0f, value); }

    public float LookAtPlayerTurnSpeedDegreesPerSecond { get => _lookAtPlayerTurnSpeedDegreesPerSecond; set => _lookAtPlayerTurnSpeedDegreesPerSecond = MathF.Max(0f, value); }

    public float ReturnToDefaultTurnSpeedDegreesPerSecond { get => _returnToDefaultTurnSpeedDegreesPerSecond; set => _returnToDefaultTurnSpeedDegreesPerSecond = MathF.Max(0f, value); }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>The player's transform; found at run time when not given.</summary>
    public Transform? PlayerTarget { get => _playerTarget; set => _playerTarget = value; }

    public PresentationState CurrentPresentationState => _currentPresentationState;

    public Quaternion DefaultLocalRotation => _defaultLocalRotation;

    /// <summary>
    /// References are filled first, so that a root falling back to this object's own transform also
    /// has its rotation captured, before any tick turns it.
    /// </summary>
    protected override void Awake()
    {
        FillReferences();
        if (_characterRoot is not null)
        {
            _defaultLocalRotation = _characterRoot.localRotation;
        }
    }

    /// <summary>
    /// Serialized values reach the fields without passing through the property setters, so the same
    /// lower limits are applied again here.
    /// </summary>
    protected override void OnValidate()
    {
        FillReferences();
        _nearDistance = MathF.Max(0f, _nearDistance);
        _lookAtPlayerTurnSpeedDegreesPerSecond = MathF.Max(0f, _lookAtPlayerTurnSpeedDegreesPerSecond);
        _returnToDefaultTurnSpeedDegreesPerSecond = MathF.Max(0f, _returnToDefaultTurnSpeedDegreesPerSecond);
    }

    /// <summary>
    /// Fills only null references and keeps those already assigned. The hash is recomputed each
    /// time, since the name may have been loaded straight into its field.
    /// </summary>
    private void FillReferences()
    {
        _animator ??= GetComponent<Animator>();
        _characterRoot ??= transform;
        RecomputeHash();
    }

    private void RecomputeHash() =>
        _stateParameterHash = Animator.StringToHash(string.IsNullOrWhiteSpace(_stateParameterName) ? DefaultStateParameterName : _stateParameterName);

    protected override void Update() => Tick(Time.deltaTime);

    /// <summary>One frame: find the player once, evaluate and apply the state, then turn.</summary>
    public void Tick(float deltaTime)
    {
        // Looked up on each tick until a player exists, then kept. Without a living player the
        // requester counts as far and faces its default direction.
        if (_playerTarget is null && PlayerManager.Instance is { } player && Alive(player))
        {
            _playerTarget = player.transform;
        }

        var state = EvaluatePresentationState();
        // The state is recorded even if Apply finds no animator, so an animator assigned later
        // receives its value only at the next state change.
        if (state != _currentPresentationState)
        {
            Apply(state);
            _currentPresentationState = state;
        }

        // Hidden has no case: the character keeps its current rotation and turns on from there
        // when it is shown again.
        switch (_currentPresentationState)
        {
            case PresentationState.AvailableFar:
                RotateTowards(GetLookAtPlayerLocalRotation(), _lookAtPlayerTurnSpeedDegreesPerSecond, deltaTime);
                break;
            case PresentationState.AvailableNear or PresentationState.Active:
                RotateTowards(_defaultLocalRotation, _returnToDefaultTurnSpeedDegreesPerSecond, deltaTime);
                break;
        }
    }

    public PresentationState EvaluatePresentationState()
    {
        // Without a living visual root this object itself is tested. The truck builder leaves the
        // root unset and places the requester under the truck's body, so hiding the body also
        // makes the result Hidden.
        var visual = _visualRoot is not null && Alive(_visualRoot) ? _visualRoot : gameObject;
        if (_runtimeService is null || !Alive(_runtimeService) || _characterRoot is null || !Alive(_characterRoot) || !visual.activeInHierarchy)
        {
            return PresentationState.Hidden;
        }

        // A finished or expired order still waiting for its reward or decision counts as Active,
        // so the requester doesn't start waving again in between.
        return _runtimeService.CurrentState switch
        {
            SpecialOrdersRuntimeState.RequesterAvailable => IsPlayerNear() ? PresentationState.AvailableNear : PresentationState.AvailableFar,
            SpecialOrdersRuntimeState.OrderActive or SpecialOrdersRuntimeState.OrderCompletedPendingReward
                or SpecialOrdersRuntimeState.OrderExpiredPendingDecision => PresentationState.Active,
            _ => PresentationState.Hidden,
        };
    }

    private void Apply(PresentationState state)
    {
        if (_animator is null || !Alive(_animator))
        {
            return;
        }

        // Hidden yields null, which leaves the animator's last value untouched.
        var value = state switch
        {
            PresentationState.Active => _activeStateValue,
            PresentationState.AvailableNear => _availableNearStateValue,
            PresentationState.AvailableFar => _availableFarStateValue,
            _ => (int?)null,
        };
        if (value is { } v)
        {
            _animator.SetInteger(_stateParameterHash, v);
        }
    }

    /// <summary>Within <see cref="NearDistance"/> horizontally (height ignored, the edge counts as near).</summary>
    public bool IsPlayerNear()
    {
        if (_characterRoot is null || _playerTarget is null || !Alive(_characterRoot) || !Alive(_playerTarget))
        {
            return false;
        }

        var d = _playerTarget.position - _characterRoot.position;
        // Comparing squares gives the same answer without a root. With a distance of 3, an offset
        // of (2, 5, 2) gives 8 <= 9 and is near; (3, 0, 1) gives 10 and is far.
        return d.X * d.X + d.Z * d.Z <= _nearDistance * _nearDistance;
    }

    /// <summary>The local rotation that faces the player horizontally; the default without a player or right at the character.</summary>
    public Quaternion GetLookAtPlayerLocalRotation()
    {
        if (_characterRoot is null || _playerTarget is null || !Alive(_characterRoot) || !Alive(_playerTarget))
        {
            return _defaultLocalRotation;
        }

        var d = _playerTarget.position - _characterRoot.position;
        var flat = new Vector3(d.X, 0f, d.Z);
        // The limit is a squared length, so it means 0.01 units. Normalizing a vector of zero
        // length would give no usable direction.
        if (flat.LengthSquared() <= 0.0001f)
        {
            return _defaultLocalRotation;
        }

        var world = Quaternion.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        // A world rotation is the parent's times the local one, so the parent's is taken out:
        // under a parent turned 90° about Y, a world heading of 120° becomes 30° local.
        return _characterRoot.parent is { } parent ? Quaternion.Inverse(parent.rotation) * world : world;
    }

    /// <summary>Turns by at most speed × time degrees, stopping exactly on the target; a speed of 0 snaps.</summary>
    private void RotateTowards(Quaternion target, float speedDegreesPerSecond, float deltaTime)
    {
        if (_characterRoot is null || !Alive(_characterRoot))
        {
            return;
        }

        if (speedDegreesPerSecond <= 0f)
        {
            _characterRoot.localRotation = target;
            return;
        }

        var current = _characterRoot.localRotation;
        // A quaternion and its negative are the same rotation, hence the absolute value; the cap
        // at 1 keeps rounding from pushing Acos outside its domain.
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(current, target)), 1f);
        // Corresponds to about 0.16° or less between the two, close enough to land exactly on the
        // target.
        if (d > 0.999999f)
        {
            _characterRoot.localRotation = target;
            return;
        }

        // The dot product is the cosine of half the angle, so it is doubled and converted from
        // radians to degrees: 0.7071 gives 2 × 45° = 90°.
        var angle = 2f * MathF.Acos(d) * 57.29578f;
        if (angle == 0f)
        {
            _characterRoot.localRotation = target;
            return;
        }

        // The share of the remaining angle covered in this step: at 360° per second, 0.05 s allows
        // 18°, which is 0.2 of 90°. With only 10° left the ratio is 1.8, and the cap at 1 prevents
        // overshooting.
        var t = MathF.Min(speedDegreesPerSecond * deltaTime / angle, 1f);
        _characterRoot.localRotation = Quaternion.Slerp(current, target, t);
    }
}
