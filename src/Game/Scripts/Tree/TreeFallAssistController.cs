/*
 * Turns the trunk's static fall events into a timed watch that ends in pushes on its rigid body.
 * Awake or Setup supplies the trunk, and the handlers joined in OnEnable start and stop the watch
 * for that trunk alone. While it runs, Update waits for the next check time and calls Check, which
 * adds up stuck time and decides whether ApplyAssist pushes. The timer, attempt count and last
 * assist time carry over between checks, so BeginMonitoring resets them for each fall.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Helps a falling trunk that got stuck (leaning on another tree or on the slope, almost motionless and not flat):
/// from a short while after the fall starts it checks the trunk at a fixed period and, once it has been stuck long
/// enough, pushes it on with an impulse and a torque that grow with each attempt, up to a fixed number of attempts.
/// </summary>
public class TreeFallAssistController : Behaviour
{
    private const string Prefix = "[TreeFallAssistController] ";

    [SerializeField] private TreeFallingTrunk? _treeFallingTrunk;
    [SerializeField] private TreeFallAssistConfig? _treeFallAssistConfig;
    [SerializeField] private bool _debugEnabled;
    [SerializeField] private bool _logWarnings = true;

    private bool _isMonitoring;
    private float _nextCheckTime;
    private float _stuckTimer;
    /// <summary>
    /// Far enough in the past that the cooldown cannot hold back a fall's first assist.
    /// </summary>
    private float _lastAssistTime = -999f;
    private int _assistAttempts;

    public bool IsMonitoring => _isMonitoring;
    public int AssistAttempts => _assistAttempts;
    public TreeFallAssistConfig? Config => _treeFallAssistConfig;

    public bool DebugEnabled
    {
        get => _debugEnabled;
        set => _debugEnabled = value;
    }

    /// <summary>Wires an assist built in code.</summary>
    public void Setup(TreeFallingTrunk? trunk, TreeFallAssistConfig? config)
    {
        // A null argument keeps the reference already held, so either one can be wired alone.
        _treeFallingTrunk = trunk ?? _treeFallingTrunk;
        _treeFallAssistConfig = config ?? _treeFallAssistConfig;
    }

    protected override void Awake() => _treeFallingTrunk ??= GetComponent<TreeFallingTrunk>();

    protected override void OnEnable()
    {
        // The events are static and fire for any trunk, so the handlers compare references;
        // OnDisable must detach them or a disabled assist would still be called.
        TreeFallingTrunk.OnAnyFallStarted += OnFallStarted;
        TreeFallingTrunk.OnAnyFallCompleted += OnFallCompleted;
    }

    protected override void OnDisable()
    {
        TreeFallingTrunk.OnAnyFallStarted -= OnFallStarted;
        TreeFallingTrunk.OnAnyFallCompleted -= OnFallCompleted;
    }

    /// <summary>Starts watching the trunk's fall.</summary>
    public void BeginMonitoring()
    {
        if (!Validate())
        {
            return;
        }

        _isMonitoring = true;
        _assistAttempts = 0;
        _stuckTimer = 0f;
        _lastAssistTime = -999f;
        // A negative delay counts as zero.
        _nextCheckTime = Time.time + MathF.Max(_treeFallAssistConfig!.InitialCheckDelay, 0f);
    }

    /// <summary>Stops watching.</summary>
    public void StopMonitoring()
    {
        // The attempt count is left alone and stays readable until the next fall starts.
        _isMonitoring = false;
        _stuckTimer = 0f;
    }

    private void OnFallStarted(TreeFallingTrunk trunk)
    {
        if (ReferenceEquals(trunk, _treeFallingTrunk))
        {
            BeginMonitoring();
        }
    }

    private void OnFallCompleted(TreeFallingTrunk trunk)
    {
        if (ReferenceEquals(trunk, _treeFallingTrunk))
        {
            StopMonitoring();
        }
    }

    protected override void Update()
    {
        if (!_isMonitoring)
        {
            return;
        }

        // Monitoring stays on when a reference is missing, so checks resume once it is back.
        if (!Validate())
        {
            return;
        }

        var trunk = _treeFallingTrunk!;
        if (!trunk.IsFalling || Time.time < _nextCheckTime)
        {
            return;
        }

        var config = _treeFallAssistConfig!;
        // The floor also keeps the stuck timer moving: a period of 0 would add nothing to it.
        var period = MathF.Max(config.CheckInterval, 0.01f);
        _nextCheckTime = Time.time + period;
        Check(trunk, config, period);
    }

    private void Check(TreeFallingTrunk trunk, TreeFallAssistConfig config, float period)
    {
        if (trunk.IsFallen)
        {
            StopMonitoring();
            return;
        }

        // Zero or a negative maximum ends the watch at the first check, without a push.
        if (_assistAttempts >= Math.Max(config.MaxAssistAttempts, 0))
        {
            if (_debugEnabled)
            {
                Debug.Log("[TreeFallAssist] Max attempts reached on '" + gameObject.name + "'");
            }

            StopMonitoring();
            return;
        }

        // A trunk within the horizontal angle is left to the trunk's own settling watch, however
        // still it is.
        var stuck = !trunk.IsNearlyHorizontalNow && trunk.CurrentLinearSpeed <= config.StuckLinearVelocityThreshold &&
                    trunk.CurrentAngularSpeed <= config.StuckAngularVelocityThreshold;
        if (!stuck)
        {
            _stuckTimer = 0f;
            return;
        }

        // Adds the nominal period, not measured time. With the defaults the timer reads 0.35,
        // 0.70, 1.05, so the third stuck check in a row passes the 0.75 delay. It keeps growing
        // while only the cooldown blocks.
        _stuckTimer += period;
        if (_stuckTimer < MathF.Max(config.StuckDetectionDelay, 0f) || Time.time - _lastAssistTime < MathF.Max(config.AssistCooldown, 0f))
        {
            return;
        }

        // Must run before the count goes up, because the count is the exponent of the push's
        // growth.
        ApplyAssist(trunk, config);
        _lastAssistTime = Time.time;
        _assistAttempts++;
        _stuckTimer = 0f;
    }

    private void ApplyAssist(TreeFallingTrunk trunk, TreeFallAssistConfig config)
    {
        var body = trunk.Rigidbody;
        if (body is null || !Alive(body))
        {
            return;
        }

        var launched = trunk.LastLaunchData?.WorldFallDirection ?? Vector3.Zero;
        // A restored fall may have no launch data. Substituting forward here lets the next step
        // flatten it; HorizontalOr would return its own fallback unflattened.
        if (launched.LengthSquared() <= float.Epsilon)
        {
            launched = transform.forward;
        }

        var direction = TreeFallMath.HorizontalOr(launched, transform.forward);
        // The first assist has exponent 0 and factor 1; with the default 1.15 the third gets
        // 1.3225, so force 35 becomes about 46.3.
        var m = MathF.Pow(MathF.Max(config.AssistForceMultiplierPerAttempt, 1f), _assistAttempts);
        body.AddForce(direction * (config.AssistForce * m) + new Vector3(0f, -1f, 0f) * (config.AssistDownwardForce * m), config.AssistForceMode);
        // For a fall along +Z the axis is +X, which tips the top that way.
        body.AddTorque(TreeFallMath.TippingAxis(direction, transform.right) * (config.AssistTorque * m), config.AssistTorqueForceMode);
        if (_debugEnabled)
        {
            Debug.Log("[TreeFallAssist] Assist applied on '" + gameObject.name + "' | " +
                      string.Format(CultureInfo.InvariantCulture, "attempt={0} | ", _assistAttempts + 1) +
                      string.Format(CultureInfo.InvariantCulture, "angle={0:F2} | ", trunk.CurrentAngleToHorizontal) +
                      string.Format(CultureInfo.InvariantCulture, "linVel={0:F3} | ", trunk.CurrentLinearSpeed) +
                      string.Format(CultureInfo.InvariantCulture, "angVel={0:F3}", trunk.CurrentAngularSpeed));
        }
    }

    /// <summary>
    /// Reports only the first problem found. Turning warnings off silences the log but not the
    /// false result, and callers rely on true before using the references as non-null.
    /// </summary>
    private bool Validate()
    {
        string? problem = null;
        if (_treeFallingTrunk is null || !Alive(_treeFallingTrunk))
        {
            problem = "TreeFallAssistController is missing TreeFallingTrunk reference.";
        }
        else if (_treeFallAssistConfig is null)
        {
            problem = "TreeFallAssistController is missing TreeFallAssistConfig reference.";
        }
        else if (_treeFallingTrunk.Rigidbody is null || !Alive(_treeFallingTrunk.Rigidbody))
        {
            problem = "TreeFallAssistController found no Rigidbody on its TreeFallingTrunk.";
        }

        if (problem is not null && _logWarnings)
        {
            Debug.LogWarning(Prefix + problem);
        }

        return problem is null;
    }
}
