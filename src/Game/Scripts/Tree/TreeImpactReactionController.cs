using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Makes a standing tree sway when it is hit or a push fails: each hit kicks a two-axis tilt (pitch about the tree's
/// local x axis, roll about its local z axis) that a damped spring pulls back to rest, applied to the visual root on
/// top of its rest rotation. A hit moves the top away from the struck side, a refused push along the push. A felled
/// tree takes no new impulses, but the spring runs on so that a tree felled in mid-sway settles.
/// </summary>
public class TreeImpactReactionController : Behaviour
{
    private const string Prefix = "[TreeImpactReactionController] ";

    [SerializeField] private Transform? _visualRoot;
    [SerializeField] private TreeChopController? _treeChopController;
    [SerializeField] private TreeFellingController? _treeFellingController;
    [SerializeField] private TreeImpactReactionConfig? _reactionConfig;
    [SerializeField] private TreeConfig? _treeConfig;
    [SerializeField] private bool _logWarnings = true;

    private Quaternion _initialLocalRotation = Quaternion.Identity;
    private Vector2 _currentAngles;
    private Vector2 _currentAngularVelocity;
    private float _lastChainsawReactionTime = float.NegativeInfinity;
    private bool _subscribed;
    private bool _warned;
    private bool _resting;

    // Below this (squared degrees, squared degrees per second) the sway has died out and snaps to rest.
    private const float RestEpsilon = 1e-10f;

    /// <summary>Current (pitch, roll) in degrees.</summary>
    public Vector2 CurrentAngles => _currentAngles;

    /// <summary>Current tilt velocity (pitch, roll) in degrees per second.</summary>
    public Vector2 CurrentAngularVelocity => _currentAngularVelocity;

    public Transform? VisualRoot => _visualRoot;

    public bool LogWarnings
    {
        get => _logWarnings;
        set => _logWarnings = value;
    }

    /// <summary>Sets the references (missing controllers are taken from this object) and captures the rest rotation.</summary>
    public void Setup(Transform? visualRoot, TreeImpactReactionConfig? config, TreeConfig? treeConfig,
        TreeChopController? chopController = null, TreeFellingController? fellingController = null)
    {
        _visualRoot = visualRoot;
        _reactionConfig = config;
        _treeConfig = treeConfig;
        _treeChopController = chopController;
        _treeFellingController = fellingController;
        CompleteReferences();
        CaptureRest();
    }

    protected override void Awake()
    {
        CompleteReferences();
        CaptureRest();
    }

    protected override void Reset() => CompleteReferences();

    protected override void OnValidate() => CompleteReferences();

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            TreeChopController.OnAnyDamageApplied += OnDamageApplied;
            _subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            TreeChopController.OnAnyDamageApplied -= OnDamageApplied;
            _subscribed = false;
        }
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One step of the spring over <paramref name="dt"/> seconds, then the visual root's rotation.</summary>
    public void Step(float dt)
    {
        if (_visualRoot is null || !Alive(_visualRoot))
        {
            WarnOnce("TreeImpactReactionController is missing VisualRoot reference.");
            return;
        }

        if (_reactionConfig is null)
        {
            WarnOnce("TreeImpactReactionController is missing ReactionConfig reference.");
            return;
        }

        if (_resting && _currentAngles == Vector2.Zero && _currentAngularVelocity == Vector2.Zero)
        {
            // Nothing moves: the visual root already stands at its rest rotation.
            return;
        }

        if (dt > 0f)
        {
            var k = SpringStrength;
            var c = Damping;
            _currentAngularVelocity += (-_currentAngles * k - _currentAngularVelocity * c) * dt;
            _currentAngles += _currentAngularVelocity * dt;
        }

        var max = MathF.Max(_reactionConfig.MaxTiltAngle, 0f);
        _currentAngles = Vector2.Clamp(_currentAngles, new Vector2(-max), new Vector2(max));
        if (_currentAngles.LengthSquared() < RestEpsilon && _currentAngularVelocity.LengthSquared() < RestEpsilon)
        {
            _currentAngles = Vector2.Zero;
            _currentAngularVelocity = Vector2.Zero;
        }

        _visualRoot.localRotation = _initialLocalRotation * Quaternion.Euler(_currentAngles.X, 0f, _currentAngles.Y);
        _resting = _currentAngles == Vector2.Zero && _currentAngularVelocity == Vector2.Zero;
    }

    /// <summary>Applies a hit's impulse.</summary>
    public void React(TreeHitData hitData, float damageAmount)
    {
        if (!ReferencesPresent() || IsFelled() || damageAmount < _reactionConfig!.MinDamageToReact)
        {
            return;
        }

        var config = _reactionConfig;
        if (hitData.ImpactSource == TreeImpactSource.Chainsaw)
        {
            var interval = MathF.Max(config.ChainsawMinReactionInterval, 0f);
            if (interval > 0f && Time.time - _lastChainsawReactionTime < interval)
            {
                return;
            }

            damageAmount *= MathF.Max(config.ChainsawImpactMultiplier, 0f);
            if (damageAmount < config.MinDamageToReact)
            {
                return;
            }

            _lastChainsawReactionTime = Time.time;
        }

        if (!TryFlatLocal(transform.InverseTransformPoint(hitData.WorldContactCenter), out var d))
        {
            return;
        }

        var strength = damageAmount * config.ImpactStrengthMultiplier * WoodFactor(w => w.TreeSwayMultiplier) * WoodFactor(w => w.AxeImpactMultiplier);
        _currentAngularVelocity += new Vector2(config.PitchInfluence * -d.Y, config.RollInfluence * d.X) * strength;
        LimitVelocity();
    }

    /// <summary>Applies the impulse of a refused push along <paramref name="worldPushDirection"/>.</summary>
    public void ReactToPush(Vector3 worldPushDirection, float strengthMultiplier)
    {
        if (!ReferencesPresent() || IsFelled())
        {
            return;
        }

        if (!TryFlatLocal(transform.InverseTransformDirection(worldPushDirection), out var d))
        {
            return;
        }

        var config = _reactionConfig!;
        var strength = MathF.Max(strengthMultiplier, 0f) * WoodFactor(w => w.TreeSwayMultiplier) * config.ImpactStrengthMultiplier;
        _currentAngularVelocity -= new Vector2(config.PitchInfluence * -d.Y, config.RollInfluence * d.X) * strength;
        LimitVelocity();
    }

    /// <summary>Back to rest: no tilt, no velocity, the chainsaw timer cleared and the visual root at its rest rotation.</summary>
    public void ResetReaction()
    {
        _currentAngles = Vector2.Zero;
        _currentAngularVelocity = Vector2.Zero;
        _lastChainsawReactionTime = float.NegativeInfinity;
        _resting = false;
        if (_visualRoot is not null && Alive(_visualRoot))
        {
            _visualRoot.localRotation = _initialLocalRotation;
        }
    }

    private void OnDamageApplied(TreeChopController controller, TreeHitData hit, int layer, int segment, float amount)
    {
        if (_treeChopController is not null && ReferenceEquals(controller, _treeChopController))
        {
            React(hit, amount);
        }
    }

    private float SpringStrength => MathF.Max(_reactionConfig!.SpringStrength * WoodFactor(w => w.TreeSpringStrengthMultiplier), 0f);

    private float Damping => MathF.Max(_reactionConfig!.Damping * WoodFactor(w => w.TreeDampingMultiplier), 0f);

    private float WoodFactor(Func<TreeWoodConfig, float> pick) => _treeConfig?.Wood is { } wood ? MathF.Max(pick(wood), 0f) : 1f;

    private bool ReferencesPresent() =>
        _visualRoot is not null && Alive(_visualRoot) && _reactionConfig is not null && _treeChopController is not null && Alive(_treeChopController);

    private bool IsFelled() => _treeFellingController is not null && Alive(_treeFellingController) && _treeFellingController.IsFelled;

    private void LimitVelocity()
    {
        var max = MathF.Max(_reactionConfig!.MaxAngularVelocity, 0f);
        var length = _currentAngularVelocity.Length();
        if (length > max && length > 0f)
        {
            _currentAngularVelocity *= max / length;
        }
    }

    /// <summary>The (x, z) part of a local vector, normalised; false when it does not normalise.</summary>
    private static bool TryFlatLocal(Vector3 local, out Vector2 direction)
    {
        var flat = new Vector2(local.X, local.Z);
        var squared = flat.LengthSquared();
        if (squared <= float.Epsilon || MathF.Sqrt(squared) <= 0.00001f)
        {
            direction = Vector2.Zero;
            return false;
        }

        direction = flat / MathF.Sqrt(squared);
        return true;
    }

    private void CompleteReferences()
    {
        if (_treeChopController is null || !Alive(_treeChopController))
        {
            _treeChopController = GetComponent<TreeChopController>();
        }

        if (_treeFellingController is null || !Alive(_treeFellingController))
        {
            _treeFellingController = GetComponent<TreeFellingController>();
        }
    }

    private void CaptureRest()
    {
        if (_visualRoot is not null && Alive(_visualRoot))
        {
            _initialLocalRotation = _visualRoot.localRotation;
        }
    }

    private void WarnOnce(string message)
    {
        if (_logWarnings && !_warned)
        {
            _warned = true;
            Debug.LogWarning(Prefix + message);
        }
    }
}
