/*
 * Pins down how a tree hit is built from a point, from a line's two ends, or from a centre with a
 * blade rotation and length. Each test calls one of the three factory methods of TreeHitData and
 * reads the derived values: contact ends, blade direction, length, normalised vectors and
 * validity. The tests share only a fixed centre and a tolerance check, so their order does not
 * matter.
 */
using System.Numerics;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeHitDataTests
{
    private static readonly Vector3 Center = new(1f, 2f, 3f);

    /// <summary>
    /// The tolerance of 0.001 leaves room for expected values written with three decimals, such as
    /// 0.866 for cos 30°.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_blade_turned_30_degrees_about_the_vertical_runs_from_right_toward_back()
    {
        var hit = TreeHitData.CreateLineHitFromCenter(Center, new Vector3(0f, 30f, 0f), 0.2f, Vector3.UnitZ, Vector3.UnitX, 0.05f,
            TreeImpactSource.Axe);

        // The blade runs along +x before turning. A turn of 30° about y gives (cos 30°, 0, -sin
        // 30°) = (0.866, 0, -0.5), and the ends lie half of 0.2 to either side of the centre.
        Near(new Vector3(0.866f, 0f, -0.5f), hit.WorldBladeDirection);
        Near(Center - 0.1f * hit.WorldBladeDirection, hit.WorldContactStart);
        Near(Center + 0.1f * hit.WorldBladeDirection, hit.WorldContactEnd);
        Near(Center, hit.WorldPoint);
        Near(Center, hit.WorldContactCenter);
        Assert.Equal(0.2f, hit.ContactLineLength, 4);
        Assert.True(hit.HasContactLine);
        Assert.True(hit.IsValid);
        Assert.Equal((TreeHitType.Line, TreeImpactSource.Axe, 0.05f), (hit.HitType, hit.ImpactSource, hit.DamageAmount));
    }

    /// <summary>
    /// A negative length is treated as 0 rather than flipping the blade. The damage of 0.05 is
    /// positive, so it is the missing line that makes the hit invalid.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.3f)]
    public void A_blade_of_no_length_puts_both_ends_at_the_centre_and_is_not_valid(float length)
    {
        var hit = TreeHitData.CreateLineHitFromCenter(Center, Vector3.Zero, length, Vector3.UnitZ, Vector3.Zero, 0.05f, TreeImpactSource.Axe);

        Assert.Equal(Center, hit.WorldContactStart);
        Assert.Equal(Center, hit.WorldContactEnd);
        Assert.Equal(0f, hit.ContactLineLength);
        Assert.Equal(Vector3.Zero, hit.WorldBladeDirection);
        Assert.False(hit.IsValid);
    }

    /// <summary>
    /// An exactly zero normal falls back to up, but one of length 1e-6 is too short to normalise
    /// and becomes zero. A usable one keeps only its direction, as -3 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1e-6f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -3f, 0f, 0f, -1f)]
    public void The_normal_is_normalised_with_up_for_none_and_zero_for_a_tiny_one(float x, float y, float z, float ex, float ey, float ez)
    {
        var hit = TreeHitData.CreatePointHit(Center, new Vector3(x, y, z), Vector3.Zero, 0.01f, TreeImpactSource.Unknown);

        Assert.Equal(new Vector3(ex, ey, ez), hit.WorldNormal);
    }

    /// <summary>
    /// Unlike the normal, a zero swing has no fallback direction and stays zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(4f, 0f, 0f, 1f, 0f, 0f)]
    public void The_swing_direction_is_normalised_or_zero(float x, float y, float z, float ex, float ey, float ez)
    {
        var hit = TreeHitData.CreatePointHit(Center, Vector3.UnitY, new Vector3(x, y, z), 0.01f, TreeImpactSource.Chainsaw);

        Assert.Equal(new Vector3(ex, ey, ez), hit.WorldSwingDirection);
    }

    /// <summary>
    /// Damage must be strictly above 0. A point hit needs no contact line to be valid, and its
    /// start, end and centre all fall on the struck point.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.1f, false)]
    [InlineData(0.001f, true)]
    public void A_point_hit_is_valid_exactly_when_it_carries_damage(float damage, bool valid)
    {
        var hit = TreeHitData.CreatePointHit(Center, Vector3.Zero, Vector3.Zero, damage, TreeImpactSource.Axe);

        Assert.Equal(valid, hit.IsValid);
        Assert.False(hit.HasContactLine);
        Assert.Equal((Center, Center, Center), (hit.WorldContactStart, hit.WorldContactEnd, hit.WorldContactCenter));
        Assert.Equal(0f, hit.ContactLineLength);
        Assert.Equal(Vector3.Zero, hit.WorldBladeDirection);
    }

    [Fact]
    public void A_line_hit_stands_at_the_middle_of_its_line()
    {
        var hit = TreeHitData.CreateLineHit(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 0.4f), Vector3.UnitX, Vector3.UnitY, 0.02f,
            TreeImpactSource.Chainsaw);

        // The middle of z = 0 and z = 0.4 is 0.2, and the blade direction runs from the first end
        // to the second.
        Assert.Equal(new Vector3(0f, 1f, 0.2f), hit.WorldPoint);
        Assert.Equal(Vector3.UnitZ, hit.WorldBladeDirection);
        Assert.Equal(0.4f, hit.ContactLineLength, 5);
    }
}
