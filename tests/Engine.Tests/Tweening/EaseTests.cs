/*
 * Checks the easing functions against known values. One table of midpoints feeds a theory that
 * evaluates an ease at 0, 1 and 0.5. A second test compares that table with the enum, so a newly
 * added ease fails until it gets a row. The last test covers what the midpoints can't: direction
 * at a quarter, the unset ease and out-of-range input.
 */
namespace Calderwynfield.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Expected values at progress 0.5. InQuad gives 0.5² = 0.25 and OutQuad mirrors it as 1 - 0.25
    /// = 0.75; the Back and Elastic rows lie outside 0..1 because those eases overshoot.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InSine, 1f - MathF.Cos(MathF.PI / 4f) },
        { Ease.OutSine, MathF.Sin(MathF.PI / 4f) },
        { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f },
        { Ease.OutQuad, 0.75f },
        { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f },
        { Ease.OutCubic, 0.875f },
        { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f },
        { Ease.OutQuart, 0.9375f },
        { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f },
        { Ease.OutQuint, 0.96875f },
        { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f },
        { Ease.OutExpo, 0.96875f },
        { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 1f - MathF.Sqrt(0.75f) },
        { Ease.OutCirc, MathF.Sqrt(0.75f) },
        { Ease.InOutCirc, 0.5f },
        { Ease.InBack, -0.0876975f },
        { Ease.OutBack, 1.0876975f },
        { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f },
        { Ease.OutElastic, 1.015625f },
        { Ease.InOutElastic, 0.5f },
        { Ease.InBounce, 0.234375f },
        { Ease.OutBounce, 0.765625f },
        { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Every_ease_starts_at_zero_ends_at_one_and_passes_its_midpoint(Ease ease, float atHalf)
    {
        // The ends are compared without tolerance, so a formula that only comes near 0 or 1 fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 1e-4f);
    }

    [Fact]
    public void Every_named_ease_has_a_midpoint_case()
    {
        var covered = Midpoints.Select(row => (Ease)row[0]).ToHashSet();
        // Unset and Curve have no fixed shape of their own, so they need no row.
        var named = Enum.GetValues<Ease>().Where(e => e is not Ease.Unset and not Ease.Curve);
        Assert.All(named, e => Assert.Contains(e, covered));
    }

    [Fact]
    public void Quarter_points_tell_in_from_out_and_unset_reads_the_default()
    {
        Assert.Equal(0.0625f, Easing.Evaluate(Ease.InQuad, 0.25f), 1e-6f);
        Assert.Equal(0.4375f, Easing.Evaluate(Ease.OutQuad, 0.25f), 1e-6f);
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InOutQuad, 0.25f), 1e-6f);
        // At 0.3 OutQuad gives 0.51 and Linear 0.3, so this holds only while the default ease is
        // OutQuad.
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.3f), Easing.Evaluate(Ease.Unset, 0.3f));
        // Progress outside 0..1 is held to the nearer end, even for the overshooting Back eases,
        // and NaN reads as 0.
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBack, -2f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InBack, float.PositiveInfinity));
        Assert.Equal(0f, Easing.Evaluate(Ease.Linear, float.NaN));
    }
}
