/*
 * Runs the truck's sale trip on a headless host and checks its states, cargo, position and timing.
 * Each test builds a rig with a square loop, subscribes to the container's or mover's events where
 * it needs them, and only then fills the bed, because accepting the filling item is what starts
 * the trip. Frames are then stepped until the container is ready again or the awaited event has
 * come. The failure cases break the route before the fill and expect the same end: an empty bed
 * and an open truck.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.Game.Tests.TimberTruck;

/// <summary>The sale trip on test splines: its states, the cleanup point, failures that still reopen the truck, its timing.</summary>
public sealed class TimberTruckTripTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>A spline through world points.</summary>
    private static Spline Path(bool closed, params Vector3[] points)
    {
        var spline = new GameObject("test path").AddComponent<Spline>();
        spline.SetPoints(points, closed);
        return spline;
    }

    /// <summary>The built truck on a square loop of 40 m round (10 m sides) beside its parking place, with or without an access path.</summary>
    private static (TruckRig Rig, Spline Loop) Rig(HeadlessHost host, bool withAccess)
    {
        // The loop's first point lies 5 m along X from the truck, so a truck put on the loop
        // visibly leaves its parking place. The access path ends on that same point, which makes
        // the two splines meet.
        var rig = new TruckRig(host);
        var at = rig.Container.transform.position;
        var road = at + new Vector3(5f, 0f, 0f);
        var loop = Path(true, road, road + new Vector3(10f, 0f, 0f), road + new Vector3(10f, 0f, 10f), road + new Vector3(0f, 0f, 10f));
        rig.Truck.Mover.RouteLoopSpline = loop;
        rig.Truck.Mover.AccessSpline = withAccess ? Path(false, at, at + new Vector3(2.5f, 0f, 0f), road) : null;
        return (rig, loop);
    }

    /// <summary>Fills the truck with one accepted item of its whole capacity.</summary>
    private static Carryable Fill(TruckRig rig)
    {
        // The capacity is lowered so that one middle log reaches it. Subscribe to events and read
        // start values before calling this, since the trip begins with the acceptance.
        rig.Container.MaxLoadUnits = 2;
        var log = rig.Carry.Spawn(CarryableId.Log_Pine_Middle_Raw, rig.AboveBed(0.3f));
        Assert.True(rig.Container.TryAcceptItem(log));
        return log;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_truck_departs_clears_its_cargo_half_way_round_returns_and_opens_where_it_parked(bool withAccess)
    {
        var (rig, loop) = Rig(_host, withAccess);
        var mover = rig.Truck.Mover;
        var states = new List<TimberTruckState>();
        rig.Container.OnStateChanged += states.Add;
        var follower = rig.Container.GetComponent<SplineFollower>()!;
        double? cleanupAt = null;
        Spline? cleanupOn = null;
        mover.OnCleanupPointReached += () => (cleanupAt, cleanupOn) = (follower.percent, follower.spline);
        var laps = 0;
        mover.OnLapCompleted += () => laps++;
        // Without an access path the truck ends on the loop's start, 5 m from where it was built,
        // so that point is the one to compare with.
        var parked = withAccess ? rig.Container.transform.position : loop.EvaluatePosition(0.0);
        var blocker = rig.Truck.Presentation.RouteBlocker!;
        Assert.False(blocker.activeSelf);
        var blockedWhileAway = true;
        // The flag can only turn false: it does so if the blocker is inactive when Returning is
        // announced, and other states leave it as it was.
        rig.Container.OnStateChanged += s => blockedWhileAway &= s != TimberTruckState.Returning || blocker.activeSelf;
        var log = Fill(rig);

        Assert.True(_host.RunUntil(() => rig.Container.IsReadyForReceiving, 60 * 30, CarryRig.Frame), "the truck did not come back");
        Assert.True(blockedWhileAway);
        Assert.False(blocker.activeSelf);
        Assert.Equal([TimberTruckState.FullClosing, TimberTruckState.Departing, TimberTruckState.Returning, TimberTruckState.ReadyForReceiving], states);
        Assert.Same(loop, cleanupOn);
        // The event comes on the first frame at or past half way, so it may overshoot by one
        // frame's drive at 8 m/s as a share of 40 m. A frame of 1/60 s would allow about 0.0033.
        Assert.InRange(cleanupAt!.Value, 0.5, 0.5 + 8.0 * CarryRig.Frame / 40.0 + 1e-6);
        Assert.Equal(1, laps);
        Assert.False(EngineObject.Alive(log));
        Assert.Equal(0, rig.Container.Count);
        Assert.Equal(parked, rig.Container.transform.position, new Vector3Tolerance(0.01f));
        Assert.Same(withAccess ? mover.AccessSpline : loop, follower.spline);
        Assert.Equal(0.0, follower.percent);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_cleanup_point_at_0_comes_on_the_first_moving_frame_of_the_loop_and_at_1_on_its_last(float percent)
    {
        var (rig, loop) = Rig(_host, withAccess: false);
        rig.Truck.Mover.CleanupPercent = percent;
        var follower = rig.Container.GetComponent<SplineFollower>()!;
        double? at = null;
        // Only the first event's position is kept, and the run below stops on it.
        rig.Truck.Mover.OnCleanupPointReached += () => at ??= follower.percent;
        Fill(rig);
        Assert.True(_host.RunUntil(() => at is not null, 60 * 20, CarryRig.Frame));
        if (percent == 0f)
        {
            // The lower bound excludes exactly 0: the truck must have moved before the point
            // counts as reached.
            Assert.InRange(at!.Value, 1e-9, 8.0 * CarryRig.Frame / loop.length + 1e-6);
        }
        else
        {
            Assert.Equal(1.0, at!.Value, 4);
        }

        Assert.Equal(0, rig.Container.Count);
    }

    public static TheoryData<string> Failures => new() { "a loop of 0.0005 m", "speed 0", "no loop and no follower spline" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_route_that_cannot_run_still_empties_the_bed_and_reopens_the_truck_where_it_stopped(string failure)
    {
        var (rig, _) = Rig(_host, withAccess: false);
        var mover = rig.Truck.Mover;
        var follower = rig.Container.GetComponent<SplineFollower>()!;
        switch (failure)
        {
            // The stub starts 3 m from the truck, so being put on it can be told from never having
            // left.
            case "a loop of 0.0005 m":
                var p = rig.Container.transform.position + new Vector3(3f, 0f, 0f);
                mover.RouteLoopSpline = Path(false, p, p + new Vector3(0.0005f, 0f, 0f));
                break;
            case "speed 0":
                mover.MoveSpeed = 0f;
                break;
            // The follower's own spline is cleared as well, so neither the mover nor the follower
            // holds a route.
            default:
                mover.RouteLoopSpline = null;
                follower.spline = null;
                break;
        }

        // A failed route leaves the truck where it stopped: on the start of the short loop it was put on.
        var stood = failure == "a loop of 0.0005 m" ? mover.RouteLoopSpline!.EvaluatePosition(0.0) : rig.Container.transform.position;
        var states = new List<TimberTruckState>();
        rig.Container.OnStateChanged += states.Add;
        var log = Fill(rig);
        Assert.True(_host.RunUntil(() => rig.Container.IsReadyForReceiving, 300, CarryRig.Frame));
        Assert.False(EngineObject.Alive(log));
        Assert.Equal(0, rig.Container.CurrentLoadUnits);
        Assert.Equal(stood, rig.Container.transform.position, new Vector3Tolerance(0.01f));
        Assert.DoesNotContain(TimberTruckState.Returning, states);
        // Only the short loop gets as far as Departing; with no speed or no spline the trip ends
        // before that state.
        Assert.Equal(failure == "a loop of 0.0005 m", states.Contains(TimberTruckState.Departing));
    }

    [Fact]
    public void The_truck_is_busy_for_the_lid_the_wait_the_drive_the_pause_and_the_lid()
    {
        var (rig, loop) = Rig(_host, withAccess: false);
        var start = Time.time;
        Fill(rig);
        Assert.True(_host.RunUntil(() => rig.Container.IsReadyForReceiving, 60 * 20, CarryRig.Frame));
        var busy = Time.time - start;
        // For a 40 m loop this is 0.75 + 0.35 + 5 + 0.15 + 0.75 = 7.0 s.
        var expected = 0.75f + 0.35f + loop.length / 8f + 0.15f + 0.75f;
        Assert.InRange(busy, expected - 2f * CarryRig.Frame, expected + 8f * CarryRig.Frame); // each of the five waits ends on a frame
    }
}
