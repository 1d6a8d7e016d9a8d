/*
 * Checks the lower-case members and extra helpers that the engine adds to the System.Numerics
 * Vector2 and Vector3, including cases where a plain formula would divide by zero. The tests share
 * no state. Results that float arithmetic gives exactly are mostly compared with Assert.Equal,
 * while those that pass through roots, trigonometry or many steps get a tolerance.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Maths;

public class VectorTests
{
    [Fact]
    public void Axis_directions()
    {
        Assert.Equal(new Vector3(1, 0, 0), Vector3.right);
        Assert.Equal(new Vector3(0, 1, 0), Vector3.up);
        Assert.Equal(new Vector3(0, 0, 1), Vector3.forward);
        // Negation leaves -0 in the other two components, which compares equal to 0.
        Assert.Equal(-Vector3.right, Vector3.left);
        Assert.Equal(-Vector3.up, Vector3.down);
        Assert.Equal(-Vector3.forward, Vector3.back);
        Assert.Equal(Vector3.Zero, Vector3.zero);
        Assert.Equal(Vector3.One, Vector3.one);
        Assert.Equal(new Vector2(0, 1), Vector2.up);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 0f)]    // length ≤ 1e-5 does not normalise
    [InlineData(2e-5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, -7f, 0f, 0f, -1f, 0f)]
    public void Normalized_is_zero_for_tiny_vectors(float x, float y, float z, float ex, float ey, float ez)
    {
        // The tiny rows expect zero, not the input handed back: 1e-5 gives zero while 2e-5 gives a
        // full unit vector.
        Approx.Equal(new Vector3(ex, ey, ez), new Vector3(x, y, z).normalized, 1e-6f);
        // The z of each row is 0, so the same numbers hold in two dimensions.
        Approx.Equal(new Vector2(ex, ey), new Vector2(x, y).normalized, 1e-6f);
    }

    [Fact]
    public void Magnitude_and_sqrMagnitude()
    {
        Assert.Equal(5f, new Vector3(3, 4, 0).magnitude);
        Assert.Equal(25f, new Vector3(3, 4, 0).sqrMagnitude);
        Assert.Equal(5f, new Vector2(3, 4).magnitude);
    }

    [Fact]
    public void Builtin_Lerp_is_unclamped_so_LerpClamped_exists()
    {
        var a = Vector3.zero;
        var b = new Vector3(10, 0, 0);
        // The System.Numerics Lerp wins the name and does not clamp.
        Assert.Equal(new Vector3(15, 0, 0), Vector3.Lerp(a, b, 1.5f));
        Assert.Equal(new Vector3(15, 0, 0), Vector3.LerpUnclamped(a, b, 1.5f));
        // A factor of 1.5 is cut to 1 and gives b; the -1 below is raised to 0 and gives a.
        Assert.Equal(b, Vector3.LerpClamped(a, b, 1.5f));
        Assert.Equal(a, Vector3.LerpClamped(a, b, -1f));
        Assert.Equal(new Vector2(10, 0), Vector2.LerpClamped(Vector2.zero, new Vector2(10, 0), 3f));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)] // about +y, +x toward +z is the negative sense
    [InlineData(1f, 0f, 0f, 0f, 0f, -1f, 90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    public void SignedAngle_about_up(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        // The sign follows the cross product against the axis: +x cross +z is (0, -1, 0), which
        // points away from up, hence -90. For opposite vectors the cross product is zero, and the
        // last row requires +180 there rather than 0 or -180.
        Approx.Equal(expected, Vector3.SignedAngle(from, to, Vector3.up), 1e-3f);
        Approx.Equal(MathF.Abs(expected), Vector3.Angle(from, to), 1e-3f);
    }

    [Fact]
    public void SignedAngle_agrees_with_yaw()
    {
        // Ties two conventions together: a yaw of 40 degrees must read back as +40, so changing
        // the sense of either one alone breaks this.
        Vector3 turned = Quaternion.Euler(0, 40, 0) * Vector3.forward;
        Approx.Equal(40f, Vector3.SignedAngle(Vector3.forward, turned, Vector3.up), 1e-3f);
    }

    [Fact]
    public void Angle_with_a_zero_vector_is_zero()
    {
        // A zero vector has no direction, and dividing by its length would give NaN; the rule is
        // an angle of 0.
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.up));
        Assert.Equal(0f, Vector2.Angle(Vector2.zero, Vector2.up));
        // In two dimensions, turning from +x to +y counts as positive.
        Assert.Equal(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 1e-3f);
    }

    [Fact]
    public void Projections()
    {
        var v = new Vector3(3, 4, 5);
        // The direction has length 2 on purpose. The dot product 8 over the squared length 4 gives
        // 2, and 2 times (0, 2, 0) is (0, 4, 0); leaving out the division would give 16.
        Assert.Equal(new Vector3(0, 4, 0), Vector3.Project(v, new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(3, 0, 5), Vector3.ProjectOnPlane(v, new Vector3(0, 2, 0)));
        // With a zero direction nothing is projected, and the plane version hands the vector back
        // whole instead of NaN.
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        Assert.Equal(v, Vector3.ProjectOnPlane(v, Vector3.zero));
    }

    [Fact]
    public void ClampMagnitude_MoveTowards_Scale()
    {
        Approx.Equal(new Vector3(0.6f, 0.8f, 0), Vector3.ClampMagnitude(new Vector3(3, 4, 0), 1f));
        // The length is 0.5, below the limit, so the vector must come back exactly as it was and
        // not be stretched to 1.
        Assert.Equal(new Vector3(0.3f, 0.4f, 0), Vector3.ClampMagnitude(new Vector3(0.3f, 0.4f, 0), 1f));
        Approx.Equal(new Vector3(3, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(10, 0, 0), 3f));
        // Only 1 is left to go and the step is 3, so the result is the target itself, with no
        // overshoot.
        Assert.Equal(new Vector3(10, 0, 0), Vector3.MoveTowards(new Vector3(9, 0, 0), new Vector3(10, 0, 0), 3f));
        Assert.Equal(new Vector3(2, 6, 12), Vector3.Scale(new Vector3(1, 2, 3), new Vector3(2, 3, 4)));
        Assert.Equal(new Vector2(1, 1), Vector2.MoveTowards(new Vector2(1, 0.5f), new Vector2(1, 1), 2f));
    }

    [Fact]
    public void SmoothDamp_vector_converges_and_caps_speed()
    {
        const float dt = 1f / 60f;
        Vector3 x = Vector3.zero, v = Vector3.zero, target = new(100, 0, 50);
        float maxStepSpeed = 0f;
        // The distance is about 111.8, so at 10 per second the trip takes a little over 11 of the
        // 30 simulated seconds, and the rest is for settling.
        for (int i = 0; i < 60 * 30; i++)
        {
            Vector3 before = x;
            x = Vector3.SmoothDamp(x, target, ref v, 0.125f, 10f, dt);
            // Speed is taken from the distance really moved, not from v. A cap applied to each
            // axis on its own could reach about 14 here and would fail.
            maxStepSpeed = MathF.Max(maxStepSpeed, Vector3.Distance(before, x) / dt);
        }
        Assert.True(maxStepSpeed <= 10f * 1.001f, $"speed {maxStepSpeed}");
        Approx.Equal(target, x, 1e-3f);

        // Uncapped, it settles in a few smooth times and never passes the target.
        x = Vector3.zero; v = Vector3.zero;
        for (int i = 0; i < 60; i++)
        {
            // The velocity must be carried from call to call through ref. Sixty steps make one
            // second, ten smooth times.
            x = Vector3.SmoothDamp(x, new Vector3(0, 0, 1), ref v, 0.1f, Mathf.Infinity, dt);
            Assert.True(x.Z <= 1f);
        }
        Approx.Equal(new Vector3(0, 0, 1), x, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_vector_with_no_time_step_changes_nothing()
    {
        Vector3 v = Vector3.one;
        // Dividing by a step of 0 would give NaN; both the position and the velocity must stay as
        // they were.
        Assert.Equal(Vector3.up, Vector3.SmoothDamp(Vector3.up, Vector3.zero, ref v, 0.1f, Mathf.Infinity, 0f));
        Assert.Equal(Vector3.one, v);
    }
}
