/*
 * Poses the axe visual either by a timed blend or by a trailing follow, with one phase field
 * deciding which. Each Start method hands a world-space target to Begin, which records the
 * visual's present pose as the start and restarts the clock; TickMotion then advances that clock
 * and writes the pose. A finished phase does not end by itself: the axe stays at the target until
 * another phase starts, StopMotion runs or TickFollow takes over. TickFollow switches the phase to
 * Follow, which makes TickMotion do nothing, so it has to wait until a timed phase is done. While
 * paused, both ticks return before changing anything.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// Moves the axe's visual node through the timed phases of a swing, each a blend from where the axe is to a
/// target pose shaped by the configuration's curves, and between swings lets it trail the hand with smoothing.
/// The swing controller starts every phase and ticks the driver once a frame.
/// </summary>
public sealed class AxeMotionDriver : Behaviour
{
    /// <summary>The shortest phase: a duration of 0 or less ends on the next tick.</summary>
    public const float MinMotionDuration = 0.0001f;

    /// <summary>The rotation follow rate when the smooth time is 0: any ordinary frame snaps.</summary>
    public const float SnapRotationRate = 999f;

    [SerializeField] private Transform? _axeVisual;
    [SerializeField] private AxeAnimationConfig? _animationConfig;

    private AxeMotionPhase _motionPhase;
    /// <summary>
    /// The phase to put back on resume, because _motionPhase itself reads Paused in the meantime.
    /// </summary>
    private AxeMotionPhase _pausedPhase;
    private float _motionTime;
    private float _motionDuration;
    private Vector3 _motionStartPosition;
    private Quaternion _motionStartRotation = Quaternion.Identity;
    private Vector3 _motionTargetPosition;
    private Quaternion _motionTargetRotation = Quaternion.Identity;
    /// <summary>
    /// SmoothDamp's running velocity, which has to survive from one follow tick to the next for the
    /// smoothing to work.
    /// </summary>
    private Vector3 _followPositionVelocity;
    /// <summary>
    /// The jitter's sine argument, frame time multiplied by frequency, so it is not in seconds.
    /// </summary>
    private float _stickJitterTime;
    private Vector3 _stickJitterPositionAmplitude;
    private Vector3 _stickJitterRotationAmplitude;
    private float _stickJitterFrequency;
    private bool _isPaused;

    /// <summary>The node that is moved; the driver's own node when none is set.</summary>
    public Transform? AxeVisual
    {
        get => _axeVisual;
        set => _axeVisual = value;
    }

    public AxeAnimationConfig? AnimationConfig
    {
        get => _animationConfig;
        set => _animationConfig = value;
    }

    public AxeMotionPhase MotionPhase => _motionPhase;

    public bool IsFollowing => _motionPhase == AxeMotionPhase.Follow;

    public bool IsPaused => _isPaused;

    public float MotionTime => _motionTime;

    public float MotionDuration => _motionDuration;

    public Vector3 FollowPositionVelocity => _followPositionVelocity;

    /// <summary>A timed phase whose time has reached its duration.</summary>
    public bool IsMotionComplete => IsTimed(_motionPhase) && _motionTime >= _motionDuration;

    /// <summary>clamp01(time / duration); 1 for a phase without duration.</summary>
    public float MotionNormalizedTime => _motionDuration > float.Epsilon ? Mathf.Clamp01(_motionTime / _motionDuration) : 1f;

    public Vector3 GetCurrentPosition() => _axeVisual is not null ? _axeVisual.position : Vector3.Zero;

    public Quaternion GetCurrentRotation() => _axeVisual is not null ? _axeVisual.rotation : Quaternion.Identity;

    /// <summary>
    /// The offsets are added to the idle pose in the hand's space, and the sum is converted to
    /// world space once, here. A hand that moves during the windup does not move the target.
    /// Without a hand, configuration or visual the running phase carries on unchanged.
    /// </summary>
    public void StartWindup(Transform? handPoint, float duration, Vector3 positionOffset, Vector3 rotationOffset)
    {
        if (handPoint is null || _animationConfig is null || _axeVisual is null)
        {
            return;
        }

        var c = _animationConfig;
        var position = handPoint.TransformPoint(c.IdleLocalPosition + c.WindupLocalOffset + positionOffset);
        var rotation = handPoint.rotation * Quaternion.Euler(c.IdleLocalRotation + c.WindupLocalRotationOffset + rotationOffset);
        Begin(AxeMotionPhase.Windup, duration, position, rotation);
    }

    public void StartStrike(Vector3 targetPosition, Quaternion targetRotation, float duration) =>
        BeginScripted(AxeMotionPhase.Strike, duration, targetPosition, targetRotation);

    public void StartHitStop(Vector3 holdPosition, Quaternion holdRotation, float duration)
    {
        if (_animationConfig is null || _axeVisual is null)
        {
            return;
        }

        Begin(AxeMotionPhase.HitStop, duration, holdPosition, holdRotation);
        // Begin has just stored the visual's present pose as the start; replacing it makes start
        // and target equal, so this phase holds one pose instead of blending. The visual itself
        // takes the pose on the next TickMotion.
        _motionStartPosition = holdPosition;
        _motionStartRotation = holdRotation;
    }

    public void StartStick(Vector3 targetPosition, Quaternion targetRotation, float duration, Vector3 jitterPositionAmplitude,
        Vector3 jitterRotationAmplitude, float jitterFrequency)
    {
        if (_animationConfig is null || _axeVisual is null)
        {
            return;
        }

        Begin(AxeMotionPhase.Stick, duration, targetPosition, targetRotation);
        // Begin has set the jitter clock to 0, where every sine is 0, so the shaking grows out of
        // the blend without a jump.
        _stickJitterPositionAmplitude = jitterPositionAmplitude;
        _stickJitterRotationAmplitude = jitterRotationAmplitude;
        _stickJitterFrequency = jitterFrequency;
    }

    public void StartPullOut(Vector3 targetPosition, Quaternion targetRotation, float duration) =>
        BeginScripted(AxeMotionPhase.PullOut, duration, targetPosition, targetRotation);

    public void StartReturn(Transform? handPoint, float duration) => BeginToHand(AxeMotionPhase.Return, handPoint, duration);

    public void StartCancelReturn(Transform? handPoint) =>
        BeginToHand(AxeMotionPhase.CancelReturn, handPoint, _animationConfig?.CancelReturnDuration ?? 0f);

    /// <summary>Advances the timed phase by the frame time and poses the visual.</summary>
    public void TickMotion()
    {
        if (_isPaused || _axeVisual is null || _animationConfig is null || _motionPhase is AxeMotionPhase.None or AxeMotionPhase.Follow)
        {
            return;
        }

        var dt = Time.deltaTime;
        // Time advances before the pose is computed, so the first tick already moves the axe: with
        // a duration of 0.2 and a frame of 0.05, t is 0.25. The sum may run past the duration, but
        // t stops at 1.
        _motionTime += dt;
        var t = MotionNormalizedTime;
        switch (_motionPhase)
        {
            case AxeMotionPhase.HitStop:
                _axeVisual.SetPositionAndRotation(_motionTargetPosition, _motionTargetRotation);
                return;
            case AxeMotionPhase.Stick:
                // The frequency is in radians per second: at 40, the X position sine repeats about
                // every 0.16 seconds.
                _stickJitterTime += dt * _stickJitterFrequency;
                var j = _stickJitterTime;
                var a = _stickJitterPositionAmplitude;
                var b = _stickJitterRotationAmplitude;
                // The unequal factors keep the axes out of step, so the axe does not shake along
                // one line. The amplitude does not fade with t, so the shaking goes on at the
                // target until the phase changes.
                var jitter = new Vector3(MathF.Sin(j) * a.X, MathF.Sin(1.37f * j) * a.Y, MathF.Sin(1.73f * j) * a.Z);
                var tremor = Quaternion.Euler(MathF.Sin(1.11f * j) * b.X, MathF.Sin(1.53f * j) * b.Y, MathF.Sin(1.91f * j) * b.Z);
                _axeVisual.SetPositionAndRotation(Vector3.LerpUnclamped(_motionStartPosition, _motionTargetPosition, t) + jitter,
                    Quaternion.Slerp(_motionStartRotation, _motionTargetRotation, t) * tremor);
                return;
        }

        var (positionCurve, rotationCurve) = CurvesOf(_motionPhase);
        var p = AnimationCurve.EvaluateOrIdentity(positionCurve, t);
        var r = AnimationCurve.EvaluateOrIdentity(rotationCurve, t);
        // Written out without a clamp so that a position curve may overshoot: a value of 1.1
        // carries the axe a tenth of the way beyond its target.
        _axeVisual.SetPositionAndRotation(_motionStartPosition + (_motionTargetPosition - _motionStartPosition) * p,
            Quaternion.Slerp(_motionStartRotation, _motionTargetRotation, r));
    }

    /// <summary>Lets the idle axe trail the hand: smooth-damped position, rotation eased toward the hand's.</summary>
    public void TickFollow(Transform? handPoint)
    {
        if (_isPaused || handPoint is null || _animationConfig is null || _axeVisual is null)
        {
            return;
        }

        _motionPhase = AxeMotionPhase.Follow;
        var c = _animationConfig;
        var dt = Time.deltaTime;
        var target = handPoint.TransformPoint(c.IdleLocalPosition);
        var targetRotation = handPoint.rotation * Quaternion.Euler(c.IdleLocalRotation);
        var position = Vector3.SmoothDamp(_axeVisual.position, target, ref _followPositionVelocity, c.FollowPositionSmoothTime,
            float.PositiveInfinity, dt);
        // The rate is the inverse of the smooth time. With 0.1 and a frame of 0.02, the axe turns
        // 0.2 of the remaining angle; the cap of 1 below keeps a long frame from turning it past
        // the hand.
        var k = c.FollowRotationSmoothTime > float.Epsilon ? 1f / c.FollowRotationSmoothTime : SnapRotationRate;
        var rotation = Quaternion.Slerp(_axeVisual.rotation, targetRotation, MathF.Min(1f, dt * k));
        _axeVisual.SetPositionAndRotation(position, rotation);
    }

    public void PauseMotion()
    {
        // A second pause would otherwise save Paused as the phase to resume.
        if (_isPaused)
        {
            return;
        }

        _pausedPhase = _motionPhase;
        _motionPhase = AxeMotionPhase.Paused;
        _isPaused = true;
    }

    public void ResumeMotion()
    {
        if (!_isPaused)
        {
            return;
        }

        _motionPhase = _pausedPhase;
        _pausedPhase = AxeMotionPhase.None;
        _isPaused = false;
    }

    /// <summary>Drops the phase: no motion until the next follow tick.</summary>
    public void StopMotion()
    {
        // The visual stays where it is, and the follow velocity is kept.
        _motionPhase = AxeMotionPhase.None;
        _motionTime = 0f;
        _motionDuration = 0f;
        _stickJitterTime = 0f;
    }

    /// <summary>
    /// Call this when following should begin from rest, or the velocity left from the last follow
    /// carries into the first tick.
    /// </summary>
    public void ResetFollowVelocities() => _followPositionVelocity = Vector3.Zero;

    /// <summary>Puts the visual at a pose.</summary>
    public void SetWorldPose(Vector3 position, Quaternion rotation) => _axeVisual?.SetPositionAndRotation(position, rotation);

    protected override void Awake() => _axeVisual ??= transform;

    protected override void Reset() => _axeVisual ??= transform;

    /// <summary>
    /// Paused does not count as timed, so IsMotionComplete is false during a pause even when the
    /// time is up.
    /// </summary>
    private static bool IsTimed(AxeMotionPhase phase) => phase is not (AxeMotionPhase.None or AxeMotionPhase.Follow or AxeMotionPhase.Paused);

    private void BeginScripted(AxeMotionPhase phase, float duration, Vector3 position, Quaternion rotation)
    {
        if (_animationConfig is null || _axeVisual is null)
        {
            return;
        }

        Begin(phase, duration, position, rotation);
    }

    private void BeginToHand(AxeMotionPhase phase, Transform? handPoint, float duration)
    {
        if (handPoint is null || _animationConfig is null || _axeVisual is null)
        {
            return;
        }

        var c = _animationConfig;
        Begin(phase, duration, handPoint.TransformPoint(c.IdleLocalPosition), handPoint.rotation * Quaternion.Euler(c.IdleLocalRotation));
    }

    /// <summary>
    /// Starting from wherever the visual is lets a phase interrupt another without a jump. Callers
    /// check the visual for null first.
    /// </summary>
    private void Begin(AxeMotionPhase phase, float duration, Vector3 position, Quaternion rotation)
    {
        _motionPhase = phase;
        _motionTime = 0f;
        _motionDuration = MathF.Max(duration, MinMotionDuration);
        _motionStartPosition = _axeVisual!.position;
        _motionStartRotation = _axeVisual.rotation;
        _motionTargetPosition = position;
        _motionTargetRotation = rotation;
        _stickJitterTime = 0f;
    }

    /// <summary>
    /// HitStop and Stick are posed earlier in TickMotion and do not get here.
    /// </summary>
    private (AnimationCurve? Position, AnimationCurve? Rotation) CurvesOf(AxeMotionPhase phase)
    {
        var c = _animationConfig!;
        return phase switch
        {
            AxeMotionPhase.Windup => (c.WindupPositionCurve, c.WindupRotationCurve),
            AxeMotionPhase.Strike => (c.StrikePositionCurve, c.StrikeRotationCurve),
            AxeMotionPhase.PullOut => (c.PullOutPositionCurve, c.PullOutRotationCurve),
            AxeMotionPhase.Return or AxeMotionPhase.CancelReturn => (c.ReturnPositionCurve, c.ReturnRotationCurve),
            _ => (null, null),
        };
    }
}
