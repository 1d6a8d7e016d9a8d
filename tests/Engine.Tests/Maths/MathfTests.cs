/*
 * Pins the scalar maths helpers, with emphasis on the cases where plausible implementations
 * differ: rounding of exact halves, float against double precision, reversed or empty ranges, and
 * angles that cross zero. Most cases are single calls with exact expected values. The SmoothDamp
 * tests instead simulate many frames, passing the velocity from one call to the next by ref.
 */
namespace Calderwynfield.Engine.Tests.Maths;

public class MathfTests
{
    /// <summary>
    /// The last two rows are the float neighbours of 2.5. They must go to the nearer integer, so
    /// the tie rule has to apply to exact halves alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4999998f, 2)]
    [InlineData(2.5000002f, 3)]
    public void RoundToInt_sends_halves_to_even(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, Mathf.Round(value));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2.5f, 3f)]
    [InlineData(-2.5f, -3f)]
    [InlineData(2.4f, 2f)]
    public void RoundHalfAwayFromZero_sends_halves_outward(float value, float expected) =>
        Assert.Equal(expected, Mathf.RoundHalfAwayFromZero(value));

    /// <summary>
    /// Scaling shows the tie: 0.0005 × 1000 = 0.5, which goes out to 1 and returns as 0.001, with
    /// the sign kept for negative input.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 3, 0.001f)]
    [InlineData(0.0004f, 3, 0f)]
    [InlineData(-0.0005f, 3, -0.001f)]
    [InlineData(1.25f, 1, 1.3f)]
    public void RoundHalfAwayFromZero_to_decimals(float value, int decimals, float expected) =>
        Assert.Equal(expected, Mathf.RoundHalfAwayFromZero(value, decimals));

    [Theory]
    [InlineData(1.005f, 2, 1.0f)] // 1.005f is just below the half
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(3.14159f, 2, 3.14f)]
    [InlineData(1.25f, 1, 1.2f)]  // exact half, to even
    public void Round_to_decimals_is_half_to_even(float value, int decimals, float expected) =>
        Assert.Equal(expected, Mathf.Round(value, decimals));

    [Fact]
    public void Rounding_and_ceiling_stay_in_single_precision()
    {
        float ten = 10f, a = 1.1f, b = 1.5f;
        // In float the product is exactly 16.5 (half to even: 16); widened to double it would be 16.5000004 → 17.
        Assert.Equal(16, Mathf.RoundToInt(ten * a * b));
        // 1.1f × 10 is 11 in float but 11.0000002 in double.
        Assert.Equal(11, Mathf.CeilToInt(a * ten));
        // A ceiling turns the slightest excess over 11 into 12, so the precision of the product
        // decides the result.
        Assert.Equal(11f, Mathf.Ceil(a * ten));
    }

    /// <summary>
    /// The tolerance grows with the values: 0.5 apart at a million is a ratio of 5e-7 and passes,
    /// while 0.001 apart at 100 is 1e-5 and fails. Near zero the floor takes over: 1e-44 is 7 steps
    /// of float.Epsilon and passes, 2e-44 is 14 and fails.
    /// </summary>
    [Theory]
    [InlineData(0.9999995f, 1f, true)] // relative tolerance: not a change
    [InlineData(1f, 1.000002f, false)]
    [InlineData(1_000_000f, 1_000_000.5f, true)]
    [InlineData(100f, 100.001f, false)]
    [InlineData(0f, float.Epsilon, true)]
    [InlineData(0f, 1e-44f, true)]   // below the absolute floor of 8 × float.Epsilon
    [InlineData(0f, 2e-44f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_uses_relative_tolerance_with_absolute_floor(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    [Fact]
    public void Constants_and_sign()
    {
        // This is the smallest positive float, far too small to serve as a comparison tolerance
        // for ordinary values.
        Assert.Equal(1.401298e-45f, Mathf.Epsilon);
        Assert.Equal(6.2831855f, 2f * Mathf.PI);
        // Zero counts as positive, unlike MathF.Sign, which returns 0 for it.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(1f, Mathf.Sign(-0f));
        Assert.Equal(-1f, Mathf.Sign(-1e-30f));
    }

    [Fact]
    public void Clamp_never_throws_on_reversed_bounds()
    {
        // With min above max the lower bound is tested first: 3 is below 5 and gives 5, while 9 is
        // not below 5 but is above 1 and gives 1. Math.Clamp would throw here.
        Assert.Equal(5f, Mathf.Clamp(3f, 5f, 1f));
        Assert.Equal(1, Mathf.Clamp(9, 5, 1));
        Assert.Equal(0f, Mathf.Clamp01(-2f));
        Assert.Equal(1f, Mathf.Clamp01(2f));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_does_not()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 1.5f));
        Assert.Equal(15f, Mathf.LerpUnclamped(0f, 10f, 1.5f));
        Assert.Equal(0.25f, Mathf.InverseLerp(2f, 6f, 3f));
        Assert.Equal(1f, Mathf.InverseLerp(2f, 6f, 9f));
        // An empty range has no position to report, so the result is 0 and not a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 9f));
    }

    /// <summary>
    /// Results lie above −180 and up to 180. A half turn reads as +180, also from 540, and −190 is
    /// the same as going 170 forwards.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, -190f, 170f)]
    [InlineData(720f, 30f, 30f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        Approx.Equal(expected, Mathf.DeltaAngle(current, target), 1e-4f);

    [Fact]
    public void Angle_interpolation_goes_through_zero()
    {
        // Halfway is 350 + 10 = 360, which SameAngle accepts as 0.
        Approx.SameAngle(0f, Mathf.LerpAngle(350f, 10f, 0.5f));
        Assert.Equal(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f));
        // The gap is 20 degrees, so a step of 25 lands on the target as given, 10 and not 370.
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 25f));
    }

    /// <summary>
    /// The range includes 0 but not the length: 4 with length 2 gives 0. Negative input wraps up
    /// from the top, so −0.5 becomes 1.5, where the % operator would keep it negative.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(3f, 0f, 0f)] // zero length: 0, not NaN
    public void Repeat_wraps_into_range(float t, float length, float expected) =>
        Approx.Equal(expected, Mathf.Repeat(t, length));

    /// <summary>
    /// With length 2 the full cycle is 4 long: 3 is on the way back at 1, and 5.5 is 1.5 into the
    /// next rise.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5.5f, 1.5f)]
    public void PingPong_bounces(float t, float expected) => Approx.Equal(expected, Mathf.PingPong(t, 2f));

    [Fact]
    public void MoveTowards_and_SmoothStep()
    {
        Assert.Equal(3f, Mathf.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 3f));
        Assert.Equal(-3f, Mathf.MoveTowards(0f, -10f, 3f));
        // The curve is t²(3 − 2t): 0.0625 × 2.5 = 0.15625.
        Assert.Equal(0.15625f, Mathf.SmoothStep(0f, 1f, 0.25f));
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 3f));
        Assert.Equal(5f, Mathf.SmoothStep(0f, 10f, 0.5f));
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot()
    {
        // v is the state of the motion. It must survive between calls, and a fresh zero each frame
        // would restart the acceleration.
        float x = 0f, v = 0f, previous = 0f;
        for (int i = 0; i < 120; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.125f, Mathf.Infinity, 1f / 60f);
            Assert.True(x >= previous && x <= 10f, $"step {i}: {x}");
            previous = x;
        }
        // 120 steps of 1/60 s are 2 s, or 16 smoothing times, which is ample to settle within
        // 0.001.
        Approx.Equal(10f, x, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        const float dt = 1f / 60f;
        float x = 0f, v = 0f;
        for (int i = 0; i < 300; i++)
        {
            float before = x;
            x = Mathf.SmoothDamp(x, 100f, ref v, 0.125f, 10f, dt);
            // The extra 0.1 % absorbs rounding, since the speed is recovered from the difference
            // of two floats.
            Assert.True((x - before) / dt <= 10f * 1.001f, $"step {i}: speed {(x - before) / dt}");
        }
        // 300 steps are 5 s, so the cap of 10 allows 50 at the very most. 45 leaves room for the
        // start-up phase.
        Assert.True(x > 45f, $"capped but still moving: {x}");
    }

    [Fact]
    public void SmoothDamp_with_no_time_step_changes_nothing()
    {
        // A zero time step, as in a paused frame, must keep both position and velocity; dividing
        // by it would put NaN or infinity into v.
        float v = 2f;
        Assert.Equal(3f, Mathf.SmoothDamp(3f, 10f, ref v, 0.1f, Mathf.Infinity, 0f));
        Assert.Equal(2f, v);
    }

    /// <summary>
    /// A power of two is returned unchanged, and 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    public void NextPowerOfTwo(int value, int expected) => Assert.Equal(expected, Mathf.NextPowerOfTwo(value));

    [Fact]
    public void Min_and_Max_over_many_values()
    {
        Assert.Equal(-2f, Mathf.Min(3f, -2f, 5f));
        Assert.Equal(5f, Mathf.Max(3f, -2f, 5f));
        // An empty argument list yields 0 instead of throwing.
        Assert.Equal(0f, Mathf.Max());
    }
}
