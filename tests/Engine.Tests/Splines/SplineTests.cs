/*
 * Checks the geometry of Spline: length between fractions, refusal of too few points, passing
 * through its points, and following its transform. Make and Loop build the splines and are
 * internal because the follower tests use them too. A spline can be measured straight after
 * SetPoints, and its positions are in world space.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Splines;

public sealed class SplineTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    internal static Spline Make(bool closed, params Vector3[] points)
    {
        var spline = new GameObject("spline").AddComponent<Spline>();
        spline.SetPoints(points, closed);
        return spline;
    }

    /// <summary>An uneven closed loop with bends of different tightness, about 120 m round.</summary>
    internal static Spline Loop() => Make(true,
        new Vector3(0, 0, 0), new Vector3(20, 1, 2), new Vector3(35, 2, 15), new Vector3(30, 1.5f, 32),
        new Vector3(12, 0.5f, 30), new Vector3(-4, 0, 18));

    [Fact]
    public void LengthIsTheSameInEitherOrderAndAddsUp()
    {
        var spline = Loop();
        var whole = spline.CalculateLength(0, 1);
        Assert.InRange(whole, 100f, 160f);
        // Compared without tolerance, so swapping the ends must give the very same number.
        Assert.Equal(spline.CalculateLength(0.2, 0.7), spline.CalculateLength(0.7, 0.2));
        // The two parts are calculated separately and may differ from the whole by rounding, hence
        // three decimals.
        Assert.Equal(whole, spline.CalculateLength(0, 0.3) + spline.CalculateLength(0.3, 1), 3);
        Assert.Equal(0f, spline.CalculateLength(0.4, 0.4));
        // Fractions outside 0..1 are clamped.
        Assert.Equal(whole, spline.CalculateLength(-1, 2));

        var straight = Make(false, Vector3.Zero, new Vector3(0, 0, 10));
        Assert.Equal(10f, straight.CalculateLength(0, 1), 4);
    }

    /// <summary>
    /// None, one, and three copies of one point: the last case shows that distinct points count,
    /// not entries.
    /// </summary>
    public static TheoryData<Vector3[]> TooFewPoints => new()
    {
        Array.Empty<Vector3>(),
        new[] { new Vector3(1, 2, 3) },
        new[] { new Vector3(1, 2, 3), new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(TooFewPoints))]
    public void FewerThanTwoDistinctPointsHaveNoLength(Vector3[] points)
    {
        // Setting too few points does not throw; the error comes when the length is asked for.
        var spline = Make(false, points);
        var error = Assert.Throws<InvalidOperationException>(() => spline.CalculateLength(0, 1));
        Assert.Contains("two distinct points", error.Message);
        Assert.False(spline.IsValid);
    }

    [Fact]
    public void RepeatedPointsAreSkippedAndTheCurvePassesThroughEveryPoint()
    {
        var points = new[] { Vector3.Zero, new Vector3(5, 0, 0), new Vector3(5, 0, 0), new Vector3(8, 0, 6), new Vector3(2, 3, 9) };
        var spline = Make(false, points);
        Assert.True(spline.IsValid);
        // The start must match exactly, while the end may be off by a rounding error.
        Assert.Equal(points[0], spline.EvaluatePosition(0));
        Assert.True(Vector3.Distance(points[^1], spline.EvaluatePosition(1)) < 1e-4f);
        // Every inner point lies on the curve.
        foreach (var p in points[1..^1])
        {
            // Tries 2001 evenly spaced fractions and keeps the smallest distance. The curve is
            // roughly 20 units long, so neighbouring samples lie about 0.01 apart, inside the 0.02
            // allowed.
            var nearest = Enumerable.Range(0, 2001).Min(i => Vector3.Distance(p, spline.EvaluatePosition(i / 2000.0)));
            Assert.True(nearest < 0.02f, $"{p} is {nearest} m off the curve");
        }
    }

    [Fact]
    public void TheCurveFollowsItsTransformAndRebuildsAfterNewPoints()
    {
        var spline = Make(false, Vector3.Zero, new Vector3(0, 0, 10));
        spline.transform.position = new Vector3(100, 0, 0);
        // A quarter turn about Y takes positive Z to positive X, so the end at (0, 0, 10) becomes
        // (10, 0, 0), and the offset of 100 puts it at 110.
        spline.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var end = spline.EvaluatePosition(1);
        Assert.True(Vector3.Distance(new Vector3(110, 0, 0), end) < 1e-3f, $"end {end}");

        spline.SetPoints([Vector3.Zero, new Vector3(0, 0, 4)], false);
        spline.RebuildImmediate();
        // The length must come from the new points, 4, and not from the earlier 10.
        Assert.Equal(4f, spline.length, 3);
    }
}
