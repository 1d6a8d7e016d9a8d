/*
 * Checks that a SplineFollower carries its object along a spline by exact distances, faces the
 * right way and behaves at the ends. Follower attaches a new object to a spline with automatic
 * following off, so it moves only through SetPercent, Move or a changed setting until a test turns
 * following on. The splines come from the helpers in SplineTests: a straight line with simple
 * numbers and an uneven closed loop.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Splines;

public sealed class SplineFollowerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Following is switched off before the spline is assigned, so that stepped frames cannot add
    /// movement to what a test asks for.
    /// </summary>
    private static SplineFollower Follower(Spline spline)
    {
        var follower = new GameObject("truck").AddComponent<SplineFollower>();
        follower.follow = false;
        follower.spline = spline;
        follower.wrapMode = SplineWrapMode.Default;
        follower.RebuildImmediate();
        return follower;
    }

    /// <summary>
    /// Ten units long, so one unit of distance is 0.1 of the fraction.
    /// </summary>
    private static Spline Straight() => SplineTests.Make(false, new Vector3(0, 0, 0), new Vector3(0, 0, 10));

    /// <summary>
    /// 2.5 units are 0.25 of the line, added going forward and taken away going backward. Distances
    /// past an end stop there, and a negative distance runs against the direction: 0.5 - 0.2 = 0.3.
    /// </summary>
    [Theory]
    [InlineData(SplineDirection.Forward, 0.0, 2.5, 0.25)]
    [InlineData(SplineDirection.Backward, 1.0, 2.5, 0.75)]
    [InlineData(SplineDirection.Forward, 0.0, 20.0, 1.0)]
    [InlineData(SplineDirection.Backward, 0.3, 20.0, 0.0)]
    [InlineData(SplineDirection.Forward, 0.5, -2.0, 0.3)]
    public void MoveCarriesTheObjectExactlyTheDistanceClampedAtTheEnds(SplineDirection direction, double start, double distance, double expected)
    {
        var follower = Follower(Straight());
        follower.direction = direction;
        follower.SetPercent(start);
        var from = follower.transform.position;
        follower.Move(distance);

        Assert.Equal(expected, follower.percent, 4);
        var travelled = Vector3.Distance(from, follower.transform.position);
        // Clamping shortens the trip: backward from 0.3, a move of 20 covers only 3 units.
        Assert.Equal(Math.Abs(expected - start) * 10.0, travelled, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, (float)expected * 10f), follower.transform.position) < 1e-4f);
    }

    [Fact]
    public void TwoHundredEqualMovesRoundACurvedLoopEndAtTheEndOnThePath()
    {
        var spline = SplineTests.Loop();
        var follower = Follower(spline);
        follower.SetPercent(0);
        var length = spline.CalculateLength(0, 1);
        var path = 0.0;
        var previous = follower.transform.position;
        for (var i = 0; i < 200; i++)
        {
            follower.Move(length / 200.0);
            path += Vector3.Distance(previous, follower.transform.position);
            previous = follower.transform.position;
        }

        // Rounding adds up over 200 moves, hence the small margin. The default wrap mode does not
        // start over, so the fraction stays near 1 although the end and the start share a
        // position.
        Assert.InRange(follower.percent, 1 - 1e-4, 1.0);
        // The sum of straight hops is slightly shorter than the curve itself, which half a per
        // cent allows for.
        Assert.InRange(path, length * 0.995, length * 1.005);
        Assert.True(Vector3.Distance(spline.EvaluatePosition(0), follower.transform.position) < 0.01f, "a closed loop ends where it began");
    }

    [Fact]
    public void SetPercentPlacesExactlyAndFacingFollowsTheDirectionFlag()
    {
        var spline = SplineTests.Loop();
        var follower = Follower(spline);
        follower.SetPercent(0.4);
        Assert.Equal(spline.EvaluatePosition(0.4), follower.transform.position);
        var tangent = spline.EvaluateDirection(0.4);
        // A dot product above 0.999 means that the two directions are less than about 2.6 degrees
        // apart.
        Assert.True(Vector3.Dot(follower.transform.forward, tangent) > 0.999f);

        // Backward, facing the way it travels: turned round.
        follower.applyDirectionRotation = true;
        // The change of direction turns the object at once, without a move.
        follower.direction = SplineDirection.Backward;
        Assert.True(Vector3.Dot(follower.transform.forward, tangent) < -0.999f);

        // Backward without the flag: the nose keeps pointing forward along the spline, so it reverses.
        follower.applyDirectionRotation = false;
        var before = follower.transform.position;
        // The distance is positive, but the direction is still backward, so the fraction drops
        // below 0.4.
        follower.Move(1.0);
        Assert.True(follower.percent < 0.4);
        var nose = follower.transform.forward;
        Assert.True(Vector3.Dot(nose, spline.EvaluateDirection(follower.percent)) > 0.999f);
        Assert.True(Vector3.Dot(follower.transform.position - before, nose) < 0f, "moved tail first");
        Assert.True(follower.transform.up.Y > 0.99f);

        // Values past the end are clamped to 1, while NaN goes to the start.
        follower.SetPercent(7);
        Assert.Equal(1.0, follower.percent);
        follower.SetPercent(double.NaN);
        Assert.Equal(0.0, follower.percent);
    }

    [Fact]
    public void AutomaticFollowingMovesEachFrameOnlyWhileOn()
    {
        var spline = Straight();
        var follower = Follower(spline);
        follower.SetPercent(0);
        follower.followSpeed = 2f;
        // Half a second at speed 2 would cover one unit, so an unchanged 0 shows that the switch
        // is respected.
        _host.StepFrames(10, 0.05f);
        Assert.Equal(0.0, follower.percent);

        follower.follow = true;
        _host.StepFrames(10, 0.05f);
        // The same half second now covers 1 of 10 units.
        Assert.Equal(0.1, follower.percent, 4);
        // Ten more seconds ask for 20 units, far beyond the end, so the fraction rests at exactly
        // 1.
        _host.StepFrames(200, 0.05f);
        Assert.Equal(1.0, follower.percent);

        // Looping carries on round from the start.
        follower.wrapMode = SplineWrapMode.Loop;
        follower.follow = false;
        follower.SetPercent(0.9);
        // 9 + 3 = 12 units wraps past 10 to 2, which is 0.2.
        follower.Move(3);
        Assert.Equal(0.2, follower.percent, 4);
    }

    [Fact]
    public void ChangingTheSplineKeepsTheFractionAndReadsBack()
    {
        var follower = Follower(Straight());
        follower.SetPercent(0.5);
        var other = SplineTests.Make(false, new Vector3(10, 0, 0), new Vector3(30, 0, 0));
        // The new line is twice as long, so keeping the fraction gives x = 20, where keeping the 5
        // units travelled would give 15. The object moves on assignment, without a call to
        // rebuild.
        follower.spline = other;
        Assert.Same(other, follower.spline);
        Assert.True(Vector3.Distance(new Vector3(20, 0, 0), follower.transform.position) < 1e-4f);
    }
}
