/*
 * Moves a spline follower by hand, one distance step per frame, through up to three segments run
 * in sequence by a coroutine. StartRoute checks the follower, the speed and the loop spline, then
 * starts MoveRouteRoutine, which yields to MoveSplineSegmentRoutine for each segment and raises
 * the lap and route events between and after them. The access spline is optional: without it the
 * route is the loop alone. A segment that cannot run sets a shared failure flag, which the route
 * reads after each segment and then ends without the completion event.
 */
using System.Collections;
using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// Drives the timber truck along its splines through the spline follower: out along the access path (parking place
/// at 0, road at 1), once round the loop, and back along the access path in reverse. It reports the loop's cleanup
/// point, the completed lap and the completed route.
/// </summary>
public sealed class TimberTruckSplineMover : Behaviour
{
    [SerializeField] private SplineFollower? _splineFollower;
    [SerializeField] private Spline? _accessSpline;
    [SerializeField] private Spline? _routeLoopSpline;
    /// <summary>
    /// Read anew on each step, so a change during a route takes effect on the next one; the setter
    /// does not clamp it, and StartRoute refuses 0.001 or less.
    /// </summary>
    [SerializeField] private float _moveSpeed = TimberTruckFeature.ConfigFile.Asset.MoveSpeed;
    /// <summary>
    /// Maps the travelled fraction of the access path to a factor on the move speed: the truck
    /// pulls away at 0.15 of it and reaches the full speed at the road.
    /// </summary>
    [SerializeField] private AnimationCurve? _departureAccessSpeedByProgress = AnimationCurve.EaseInOut(0f, 0.15f, 1f, 1f);
    [SerializeField] private AnimationCurve? _returnAccessSpeedByProgress = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.15f);
    /// <summary>
    /// Floor under the curve's result. Progress comes from distance travelled, so a curve value of
    /// 0 without this floor would hold the truck in place for good.
    /// </summary>
    [SerializeField] private float _minimumSegmentSpeed = 0.25f;
    [SerializeField] private float _cleanupPercent = 0.5f;
    [SerializeField] private bool _enableDebugLogs = true;
    [NonSerialized] private Coroutine? _moveRoutine;
    [NonSerialized] private bool _routeRunning;
    [NonSerialized] private bool _cleanupRaised;
    /// <summary>
    /// How a segment tells the route that it failed, since an iterator has no return value for its
    /// caller. It is cleared once per route, because the first failure ends the route.
    /// </summary>
    [NonSerialized] private bool _segmentFailed;

    /// <summary>The cleanup point of the loop was passed.</summary>
    public event Action? OnCleanupPointReached;

    /// <summary>The loop was driven once.</summary>
    public event Action? OnLapCompleted;

    /// <summary>The whole route was driven and the truck stands at its idle pose.</summary>
    public event Action? OnRouteCompleted;

    public SplineFollower? SplineFollower
    {
        get => _splineFollower;
        set => _splineFollower = value;
    }

    public Spline? AccessSpline
    {
        get => _accessSpline;
        set => _accessSpline = value;
    }

    public Spline? RouteLoopSpline
    {
        get => _routeLoopSpline;
        set => _routeLoopSpline = value;
    }

    public float MoveSpeed
    {
        get => _moveSpeed;
        set => _moveSpeed = value;
    }

    public AnimationCurve? DepartureAccessSpeedByProgress
    {
        get => _departureAccessSpeedByProgress;
        set => _departureAccessSpeedByProgress = value;
    }

    public AnimationCurve? ReturnAccessSpeedByProgress
    {
        get => _returnAccessSpeedByProgress;
        set => _returnAccessSpeedByProgress = value;
    }

    public float MinimumSegmentSpeed
    {
        get => _minimumSegmentSpeed;
        set => _minimumSegmentSpeed = MathF.Max(0.01f, value);
    }

    public float CleanupPercent
    {
        get => _cleanupPercent;
        set => _cleanupPercent = Math.Clamp(value, 0f, 1f);
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>A route is running.</summary>
    public bool IsMoving => _routeRunning;

    protected override void Reset() => Validate();

    protected override void OnValidate() => Validate();

    private void Validate()
    {
        _splineFollower ??= GetComponent<SplineFollower>();
        // Depends on the line before: the loop falls back to the spline of the follower just
        // found. Values already set are kept.
        _routeLoopSpline ??= _splineFollower?.spline;
        _cleanupPercent = Math.Clamp(_cleanupPercent, 0f, 1f);
        _minimumSegmentSpeed = MathF.Max(0.01f, _minimumSegmentSpeed);
    }

    /// <summary>Starts the route, stopping one still running; false, with the reason logged, when it cannot run.</summary>
    public bool StartRoute()
    {
        if (_splineFollower is null || !Alive(_splineFollower))
        {
            Info("StartRoute aborted because SplineFollower is missing.");
            return false;
        }

        if (_moveSpeed <= 0.001f)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "StartRoute aborted because move speed is invalid: {0:F3}", _moveSpeed));
            return false;
        }

        if (LoopSpline is null)
        {
            Info("StartRoute aborted because route loop spline is missing.");
            return false;
        }

        // Comes after all the checks, so a refused start leaves a route already under way
        // untouched.
        StopRunningRoute();
        // Must be set before the coroutine starts: a route that fails in its first step clears it
        // in Finish, and setting it afterwards would leave IsMoving true with nothing running.
        _routeRunning = true;
        var routine = StartCoroutine(MoveRouteRoutine());
        // The routine's first step runs inside the start; it may already have finished.
        _moveRoutine = _routeRunning ? routine : null;
        return true;
    }

    public void StartOneLap() => StartRoute();

    /// <summary>Stops a running route where it stands; no event is raised.</summary>
    public void StopMovement()
    {
        StopRunningRoute();
        Info("Movement stopped.");
    }

    /// <summary>
    /// Clears the state itself because a stopped coroutine never gets to Finish. With no route
    /// running it only resets the fields.
    /// </summary>
    private void StopRunningRoute()
    {
        if (_moveRoutine is not null)
        {
            StopCoroutine(_moveRoutine);
        }

        _moveRoutine = null;
        _routeRunning = false;
    }

    private Spline? LoopSpline => _routeLoopSpline is { } s && Alive(s) ? s : _splineFollower?.spline;

    private IEnumerator MoveRouteRoutine()
    {
        _splineFollower!.follow = false;
        Info("SplineFollower switched to manual movement mode.");
        _segmentFailed = false;
        // Resolved before the first segment, which may put the access spline on the follower; the
        // fallback reads the follower's current spline and would then return the access path.
        var loop = LoopSpline;
        if (loop is null)
        {
            Info("MoveRouteRoutine aborted because route loop spline is missing.");
            Finish(false);
            yield break;
        }

        _cleanupRaised = false;
        var access = _accessSpline is { } a && Alive(a) ? a : null;
        if (access is not null)
        {
            yield return MoveSplineSegmentRoutine(access, 0.0, 1.0, SplineDirection.Forward, true, _departureAccessSpeedByProgress, false);
            if (_segmentFailed)
            {
                Finish(false);
                yield break;
            }
        }

        yield return MoveSplineSegmentRoutine(loop, 0.0, 1.0, SplineDirection.Forward, true, null, true);
        if (_segmentFailed)
        {
            Finish(false);
            yield break;
        }

        OnLapCompleted?.Invoke();
        if (access is not null)
        {
            // Runs from 1 to 0 with direction rotation off, so the truck keeps facing along the
            // path and backs into its parking place instead of turning round.
            yield return MoveSplineSegmentRoutine(access, 1.0, 0.0, SplineDirection.Backward, false, _returnAccessSpeedByProgress, false);
            if (_segmentFailed)
            {
                Finish(false);
                yield break;
            }
        }

        var follower = _splineFollower;
        if (follower is not null && Alive(follower))
        {
            // Undoes the backward setup of the return and places the truck at the start of the
            // access path, or of the loop when there is no access path.
            follower.spline = access ?? loop;
            follower.direction = SplineDirection.Forward;
            follower.applyDirectionRotation = true;
            follower.SetPercent(0.0);
        }

        // The state is cleared before the event, so a handler sees IsMoving as false and can start
        // a new route without this one wiping its state.
        Finish(true);
        OnRouteCompleted?.Invoke();
    }

    private void Finish(bool success)
    {
        _moveRoutine = null;
        _routeRunning = false;
        if (!success)
        {
            Info("Route finished with failure.");
        }
    }

    /// <summary>
    /// Drives one segment by distance, not by percent. Percents serve only to place the follower at
    /// both ends and to measure the length; a missing spline or a length of 0.001 or less sets the
    /// failure flag.
    /// </summary>
    private IEnumerator MoveSplineSegmentRoutine(Spline? spline, double startPercent, double endPercent, SplineDirection direction,
        bool applyDirectionRotation, AnimationCurve? speedCurve, bool raiseCleanup)
    {
        var follower = _splineFollower;
        if (follower is null || !Alive(follower) || spline is null || !Alive(spline))
        {
            _segmentFailed = true;
            yield break;
        }

        follower.spline = spline;
        follower.wrapMode = SplineWrapMode.Default;
        follower.RebuildImmediate();
        follower.direction = direction;
        follower.applyDirectionRotation = applyDirectionRotation;
        follower.SetPercent(startPercent);

        float length;
        try
        {
            length = spline.CalculateLength(startPercent, endPercent);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError("Failed to calculate spline segment length: " + e.Message, this);
            // A failed measurement becomes length 0, so it leaves through the same failure path as
            // a segment that is too short.
            length = 0f;
        }

        if (length <= 0.001f)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "MoveSplineSegmentRoutine aborted because segment length is invalid: {0}", length));
            _segmentFailed = true;
            yield break;
        }

        // Fixed when the segment starts: a loop of 40 with a cleanup percent of 0.5 gives 20, and
        // changing the percent during the lap does not move the point.
        var cleanupDistance = raiseCleanup ? length * _cleanupPercent : 0f;
        var travelled = 0f;
        if (_enableDebugLogs)
        {
            Info("MoveSplineSegmentRoutine started. "
                + string.Format(CultureInfo.InvariantCulture, "spline: {0}, startPercent: {1:F3}, endPercent: {2:F3}, ", spline.name, startPercent, endPercent)
                + string.Format(CultureInfo.InvariantCulture, "direction: {0}, segmentLength: {1:F2}, speed: {2:F2}, ", direction, length, _moveSpeed)
                + string.Format(CultureInfo.InvariantCulture, "cleanupDistance: {0:F2}, applyDirectionRotation: {1}", cleanupDistance, applyDirectionRotation));
        }

        while (travelled < length)
        {
            var progress = Math.Clamp(travelled / length, 0f, 1f);
            float speed;
            if (speedCurve is { length: > 0 })
            {
                // With a move speed of 4, a curve value of 0.15 gives 0.6; a value of 0.05 gives
                // 0.2, which the default minimum raises to 0.25. Negative curve values count as 0.
                speed = MathF.Max(_moveSpeed * MathF.Max(0f, speedCurve.Evaluate(progress)), _minimumSegmentSpeed);
            }
            else
            {
                speed = MathF.Max(_moveSpeed, _minimumSegmentSpeed);
            }

            // Capped at the distance left so the truck does not overshoot: at 9.9 of 10, a step of
            // 0.2 becomes 0.1. A frame with zero delta time moves nothing and simply waits.
            var step = MathF.Min(speed * Time.deltaTime, length - travelled);
            if (step > 0f)
            {
                follower.Move(step);
                travelled += step;
            }

            // Requires real movement, so a cleanup percent of 0 fires on the first step that moves
            // the truck, not before it. At 1 it fires on the last step, ahead of the lap event.
            if (step > 0f && raiseCleanup && !_cleanupRaised && travelled >= cleanupDistance)
            {
                _cleanupRaised = true;
                if (_enableDebugLogs)
                {
                    Info(string.Format(CultureInfo.InvariantCulture, "Cleanup point reached. travelledDistance: {0:F2}/{1:F2}, ", travelled, length)
                        + string.Format(CultureInfo.InvariantCulture, "cleanupPercent: {0:F2}", _cleanupPercent));
                }

                OnCleanupPointReached?.Invoke();
            }

            // Leaves before the yield, so a finished segment does not cost an extra idle frame.
            if (travelled >= length)
            {
                break;
            }

            yield return null;
        }

        // Puts the follower exactly on the end percent, removing any rounding error gathered by
        // the summed steps.
        follower.SetPercent(endPercent);
    }

    private void Info(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[TimberTruckSplineMover:" + name + "] " + message, this);
        }
    }
}
