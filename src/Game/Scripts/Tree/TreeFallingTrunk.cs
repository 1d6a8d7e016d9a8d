using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;

namespace Calderwynfield.Tree;

/// <summary>
/// The upper trunk of a tree on its way from standing to lying. While the tree stands the body is kinematic; when it
/// is felled the body turns dynamic with the fall configuration's settings and gets its launch impulse and torque
/// towards the fall direction. The first hard contact with the ground is reported once per fall. When the trunk lies
/// nearly flat and still for a while it is frozen, its visible part moves to its final parent, its fall colliders
/// are switched off and the end of the fall is announced.
/// </summary>
public class TreeFallingTrunk : Behaviour
{
    private const string Prefix = "[TreeFallingTrunk] ";
    private const float InterstitialDelay = 0.2f;

    [SerializeField] private Rigidbody? _rigidbody;
    [SerializeField] private List<Collider> _colliders = new();
    [SerializeField] private FallenTrunkController? _fallenTrunkController;
    [SerializeField] private TreeFelledStateBuilder? _treeFelledStateBuilder;
    [SerializeField] private TreeFallConfig? _treeFallConfig;
    [SerializeField] private LayerMask _groundLayerMask = ~0;
    [SerializeField] private bool _logWarnings = true;
    [SerializeField] private bool _debugEnabled;

    private TreeFallState _state;
    private bool _hasGroundImpact;
    private bool _isFinalizingFall;
    private float _settledTimer;
    private TreeFallLaunchData? _lastLaunchData;

    private bool _debugNearlyHorizontal;
    private bool _debugLinearStill;
    private bool _debugAngularStill;
    private float _debugAngle;
    private float _debugLinearSpeed;
    private float _debugAngularSpeed;

    /// <summary>The trunk starts falling (a launch, or a restore of a trunk that had not settled).</summary>
    public static event Action<TreeFallingTrunk>? OnAnyFallStarted;

    /// <summary>The first hard contact with the ground in a fall.</summary>
    public static event Action<TreeFallingTrunk, Collision>? OnAnyGroundImpact;

    /// <summary>The trunk has settled and is being frozen.</summary>
    public static event Action<TreeFallingTrunk>? OnAnyFallFinalizing;

    /// <summary>The trunk lies still and is handed over.</summary>
    public static event Action<TreeFallingTrunk>? OnAnyFallCompleted;

    static TreeFallingTrunk() => EngineReset.Register(static () =>
    {
        OnAnyFallStarted = null;
        OnAnyGroundImpact = null;
        OnAnyFallFinalizing = null;
        OnAnyFallCompleted = null;
    });

    public TreeFallState State => _state;
    public bool IsPrepared => _state == TreeFallState.Prepared;
    public bool IsFalling => _state == TreeFallState.Falling;
    public bool IsFallen => _state == TreeFallState.Fallen;

    /// <summary>The trunk has settled (what a felled tree's save record keeps).</summary>
    public bool WasSettled => _state == TreeFallState.Fallen;

    public bool HasGroundImpact => _hasGroundImpact;
    public TreeFallLaunchData? LastLaunchData => _lastLaunchData;
    public TreeFallConfig? TreeFallConfig => _treeFallConfig;
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The lying trunk's chain of logs and joints on this node, told when the fall starts and ends.</summary>
    public FallenTrunkController? FallenTrunkController => _fallenTrunkController ??= GetComponent<FallenTrunkController>();

    /// <summary>The trunk's body; its speed is what a falling trunk hits the player's head with.</summary>
    public Rigidbody? Rigidbody => _rigidbody;

    /// <summary>Layers whose colliders count as ground for the impact.</summary>
    public LayerMask GroundLayerMask
    {
        get => _groundLayerMask;
        set => _groundLayerMask = value;
    }

    public bool DebugEnabled
    {
        get => _debugEnabled;
        set => _debugEnabled = value;
    }

    /// <summary>Degrees between the trunk's axis and the horizontal: 0 lying flat, 90 upright.</summary>
    public float CurrentAngleToHorizontal => AngleToHorizontal(transform.up);

    /// <summary>Within the configuration's angle of horizontal.</summary>
    public bool IsNearlyHorizontalNow => CurrentAngleToHorizontal <= (_treeFallConfig?.HorizontalAngleThreshold ?? 20f);

    public float CurrentLinearSpeed => _rigidbody is not null && Alive(_rigidbody) ? _rigidbody.velocity.Length() : 0f;

    public float CurrentAngularSpeed => _rigidbody is not null && Alive(_rigidbody) ? _rigidbody.angularVelocity.Length() : 0f;

    /// <summary>Wires a trunk built in code: its body, fall colliders, builder and configuration.</summary>
    public void Setup(Rigidbody? body, IEnumerable<Collider>? colliders, TreeFelledStateBuilder? builder, TreeFallConfig? config)
    {
        _rigidbody = body ?? _rigidbody;
        if (colliders is not null)
        {
            _colliders = colliders.ToList();
        }

        _treeFelledStateBuilder = builder ?? _treeFelledStateBuilder;
        _treeFallConfig = config ?? _treeFallConfig;
    }

    protected override void Awake()
    {
        _rigidbody ??= GetComponent<Rigidbody>();
        _fallenTrunkController ??= GetComponent<FallenTrunkController>();
        if (_colliders.Count == 0)
        {
            _colliders.AddRange(GetComponentsInChildren<Collider>(true));
        }

        _treeFelledStateBuilder ??= GetComponentInParent<TreeFelledStateBuilder>(true);
        ResetToIdleState();
    }

    /// <summary>The angle between an axis and the horizontal, in degrees (90 for a degenerate axis).</summary>
    public static float AngleToHorizontal(Vector3 axis)
    {
        var u = TreeFallMath.Normalized(axis);
        var w = Vector3.UnitY;
        var product = MathF.Sqrt(u.LengthSquared() * w.LengthSquared());
        var theta = product < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(u, w) / product, -1f, 1f)) * (180f / MathF.PI);
        return MathF.Abs(90f - theta);
    }

    /// <summary>Back to standing: kinematic, no launch, colliders on.</summary>
    public void ResetToIdleState()
    {
        _hasGroundImpact = false;
        _state = TreeFallState.Idle;
        _settledTimer = 0f;
        _lastLaunchData = null;
        if (_rigidbody is not null && Alive(_rigidbody))
        {
            Freeze();
        }

        SetCollidersEnabled(true);
    }

    /// <summary>Applies the fall configuration to the still kinematic body.</summary>
    public void PrepareForFall()
    {
        if (!Validate())
        {
            return;
        }

        ApplyConfigurationToBody();
        SetCollidersEnabled(true);
        Freeze();
        _hasGroundImpact = false;
        _settledTimer = 0f;
        _state = TreeFallState.Prepared;
    }

    /// <summary>Makes the body dynamic and gives it the launch impulse and torque.</summary>
    public void LaunchFall(TreeFallLaunchData launchData)
    {
        if (!Validate() || _state == TreeFallState.Fallen)
        {
            return;
        }

        if (_state == TreeFallState.Idle)
        {
            PrepareForFall();
        }

        _state = TreeFallState.Falling;
        TellFallenTrunk(TreeFallState.Falling);
        _lastLaunchData = launchData;
        _hasGroundImpact = false;
        _settledTimer = 0f;
        var body = _rigidbody!;
        body.isKinematic = false;
        body.WakeUp();

        var config = _treeFallConfig!;
        var d = TreeFallMath.HorizontalOr(launchData.WorldFallDirection, transform.forward);
        var force = launchData.InitialForce > 0f ? launchData.InitialForce : config.InitialForce;
        var torque = launchData.InitialTorque > 0f ? launchData.InitialTorque : config.InitialTorque;
        if (launchData.IsPushFall)
        {
            force *= config.PushForceMultiplier;
            torque *= config.PushTorqueMultiplier;
        }

        body.AddForce(d * force + Vector3.UnitY * (force * config.UpwardForceBias), config.ForceMode);
        body.AddTorque(TreeFallMath.TippingAxis(d, transform.right) * torque, config.TorqueForceMode);
        OnAnyFallStarted?.Invoke(this);
    }

    /// <summary>Enters the state a save recorded: lying still, or still falling (the builder's restore made the body dynamic).</summary>
    public void ForceSetFallen(bool wasSettled)
    {
        SetCollidersEnabled(!wasSettled);
        if (wasSettled)
        {
            _state = TreeFallState.Fallen;
            TellFallenTrunk(TreeFallState.Fallen);
            OnAnyFallCompleted?.Invoke(this);
        }
        else
        {
            _state = TreeFallState.Falling;
            TellFallenTrunk(TreeFallState.Falling);
            OnAnyFallStarted?.Invoke(this);
        }
    }

    /// <summary>
    /// Sets a trunk restored while it fell on its way again, after <see cref="ForceSetFallen"/> with false: the body
    /// takes the fall configuration (a restored body has no mass or drag of its own, and the fall assist's pushes are
    /// sized for the configured trunk), then a trunk saved before its launch is launched as it was at the cut, and a
    /// launched one gets back the velocities it had. Nothing for a trunk that is not falling.
    /// </summary>
    public void ResumeRestoredFall(TreeFallLaunchData? launchData, bool wasLaunched, (Vector3 Linear, Vector3 Angular)? velocities)
    {
        if (_state != TreeFallState.Falling || !Validate())
        {
            return;
        }

        ApplyConfigurationToBody();
        var body = _rigidbody!;
        body.isKinematic = false;
        body.WakeUp();
        if (!wasLaunched && launchData is { } launch)
        {
            LaunchFall(launch);
            return;
        }

        _lastLaunchData = launchData;
        if (velocities is var (linear, angular))
        {
            body.velocity = linear;
            body.angularVelocity = angular;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_state != TreeFallState.Falling || _hasGroundImpact || !LayerMask.Contains(_groundLayerMask, collision.layer))
        {
            return;
        }

        if (collision.relativeVelocity.Length() < (_treeFallConfig?.GroundImpactMinRelativeVelocity ?? 2.5f))
        {
            return;
        }

        _hasGroundImpact = true;
        OnAnyGroundImpact?.Invoke(this, collision);
    }

    protected override void Update() => TickSettling(Time.deltaTime);

    /// <summary>One frame of the settling watch.</summary>
    internal void TickSettling(float deltaTime)
    {
        if (_state != TreeFallState.Falling || _rigidbody is null || !Alive(_rigidbody))
        {
            return;
        }

        var config = _treeFallConfig;
        var linear = CurrentLinearSpeed;
        var angular = CurrentAngularSpeed;
        var horizontal = IsNearlyHorizontalNow;
        var linearStill = linear <= (config?.SettledLinearVelocityThreshold ?? 0.15f);
        var angularStill = angular <= (config?.SettledAngularVelocityThreshold ?? 0.15f);
        if (_debugEnabled)
        {
            _debugNearlyHorizontal = horizontal;
            _debugLinearStill = linearStill;
            _debugAngularStill = angularStill;
            _debugAngle = CurrentAngleToHorizontal;
            _debugLinearSpeed = linear;
            _debugAngularSpeed = angular;
        }

        if (!(linearStill && horizontal && angularStill))
        {
            _settledTimer = 0f;
            return;
        }

        _settledTimer += deltaTime;
        if (_settledTimer < (config?.SettledDelay ?? 1f) || _isFinalizingFall)
        {
            return;
        }

        FinalizeFall();
    }

    /// <summary>The settle check's three conditions hold now (what the debug sphere shows).</summary>
    public bool DebugSettleConditionsMet => _debugNearlyHorizontal && _debugLinearStill && _debugAngularStill;

    private void FinalizeFall()
    {
        _isFinalizingFall = true;
        OnAnyFallFinalizing?.Invoke(this);
        _state = TreeFallState.Fallen;
        Freeze();
        TellFallenTrunk(TreeFallState.Fallen);
        if (_treeFelledStateBuilder is not null && Alive(_treeFelledStateBuilder))
        {
            _treeFelledStateBuilder.AttachUpperRuntimePartToFinalParent();
        }

        SetCollidersEnabled(false);
        _isFinalizingFall = false;
        if (_debugEnabled)
        {
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[TreeFalling] Settled | angle={0:F2} ", _debugAngle) +
                      string.Format(System.Globalization.CultureInfo.InvariantCulture, "linVel={0:F3} angVel={1:F3}", _debugLinearSpeed, _debugAngularSpeed));
        }

        OnAnyFallCompleted?.Invoke(this);
        if (AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnFallTree, InterstitialDelay);
        }
    }

    private void ApplyConfigurationToBody()
    {
        var config = _treeFallConfig!;
        var body = _rigidbody!;
        body.mass = config.Mass;
        body.drag = config.Drag;
        body.angularDrag = config.AngularDrag;
        body.useGravity = config.UseGravity;
        body.collisionDetectionMode = config.CollisionDetectionMode;
        body.interpolation = config.Interpolation;
    }

    private void TellFallenTrunk(TreeFallState state)
    {
        if (FallenTrunkController is { } controller && Alive(controller))
        {
            controller.SetFallingState(state);
        }
    }

    private void Freeze()
    {
        var body = _rigidbody!;
        if (!body.isKinematic)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }

        body.isKinematic = true;
    }

    private void SetCollidersEnabled(bool on)
    {
        foreach (var c in _colliders)
        {
            if (c is not null && Alive(c))
            {
                c.enabled = on;
            }
        }
    }

    private bool Validate()
    {
        if (_rigidbody is null || !Alive(_rigidbody))
        {
            Warn("TreeFallingTrunk is missing Rigidbody reference.");
            return false;
        }

        if (_treeFallConfig is null)
        {
            Warn("TreeFallingTrunk is missing TreeFallConfig reference.");
            return false;
        }

        return true;
    }

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message);
        }
    }
}
