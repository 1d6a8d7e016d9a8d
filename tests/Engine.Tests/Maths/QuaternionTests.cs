/*
 * Pins the rotation conventions and the helpers added to System.Numerics.Quaternion. Euler angles
 * are in degrees and apply roll about z, then pitch about x, then yaw about y, and in a product
 * the right factor acts first. As different angle triples, and both q and −q, can describe one
 * rotation, results are mostly compared through SameRotation or by turning a vector. The remaining
 * tests cover look and from-to rotations, interpolation and degenerate input such as zero vectors.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Maths;

public class QuaternionTests
{
    /// <summary>
    /// Columns are the Euler x, y and z in degrees, the input vector and the expected vector. In
    /// the last row roll leaves +z alone, pitch turns it to −y, and yaw leaves −y alone.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> SignCases => new()
    {
        // About +y, +x goes toward −z and +z toward +x.
        { 0f, 90f, 0f, new Vector3(1, 0, 0), new Vector3(0, 0, -1) },
        { 0f, 90f, 0f, new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
        // About +x, +y goes toward +z, and forward tips down.
        { 90f, 0f, 0f, new Vector3(0, 1, 0), new Vector3(0, 0, 1) },
        { 90f, 0f, 0f, new Vector3(0, 0, 1), new Vector3(0, -1, 0) },
        // About +z, +x goes toward +y.
        { 0f, 0f, 90f, new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        // Order: z first, then x, then y. Roll 90 takes +x to +y; pitch 90 takes +y to +z; yaw 90 takes +z to +x.
        { 90f, 90f, 90f, new Vector3(1, 0, 0), new Vector3(1, 0, 0) },
        { 90f, 90f, 90f, new Vector3(0, 0, 1), new Vector3(0, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(SignCases))]
    public void Euler_turns_follow_the_right_hand_rule(float x, float y, float z, Vector3 input, Vector3 expected)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Approx.Equal(expected, q * input, 1e-5f);
        // The operator and Rotate are two routes to the same result and must not drift apart.
        Approx.Equal(expected, q.Rotate(input), 1e-5f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-35f, 120f, -75f)]
    [InlineData(80f, -170f, 5f)]
    [InlineData(-60f, 400f, 190f)]
    public void Euler_is_roll_then_pitch_then_yaw(float x, float y, float z)
    {
        // The rightmost factor acts first, so this product spells out roll, pitch, yaw.
        Quaternion composed = Quaternion.Euler(0, y, 0) * Quaternion.Euler(x, 0, 0) * Quaternion.Euler(0, 0, z);
        Approx.SameRotation(composed, Quaternion.Euler(x, y, z), 1e-3f);
        // The built-in factory takes radians in the order yaw, pitch, roll, so y comes before x
        // here.
        Approx.SameRotation(Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad),
            Quaternion.Euler(new Vector3(x, y, z)), 1e-3f);
    }

    [Fact]
    public void Product_applies_the_right_factor_first()
    {
        Quaternion a = Quaternion.Euler(0, 90, 0), b = Quaternion.Euler(90, 0, 0);
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        Approx.Equal(a * (b * v), (a * b) * v, 1e-5f);
        // b first: up → forward, then yaw 90: forward → right.
        Approx.Equal(new Vector3(1, 0, 0), (a * b) * new Vector3(0, 1, 0), 1e-5f);
    }

    /// <summary>
    /// Canonical means pitch below 90 or above 270, with yaw and roll from 0 up to 360. Within that
    /// range a rotation has a single triple, so the angles themselves can be compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 0f)]
    [InlineData(45f, 270f, 359f)]
    [InlineData(89f, 10f, 20f)]
    [InlineData(271f, 180f, 90f)]
    [InlineData(30f, 359.5f, 0.5f)]
    public void Canonical_euler_angles_read_back_unchanged(float x, float y, float z)
    {
        Vector3 read = Quaternion.Euler(x, y, z).eulerAngles;
        // SameAngle is needed because an angle of 0 may read back as just under 360.
        Approx.SameAngle(x, read.X, 2e-3f);
        Approx.SameAngle(y, read.Y, 2e-3f);
        Approx.SameAngle(z, read.Z, 2e-3f);
    }

    [Theory]
    [InlineData(-10f, 0f, 0f)]
    [InlineData(-90f, 45f, 0f)]
    [InlineData(90f, 0f, 30f)]   // straight down: roll folds into yaw
    [InlineData(120f, 30f, 40f)] // past vertical: reads as a different triple for the same rotation
    [InlineData(-720f, -45f, 1000f)]
    [InlineData(0f, -0.0001f, 0f)]
    public void Euler_readback_is_in_range_and_rebuilds_the_rotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 read = q.eulerAngles;
        // The upper limit is strict. Adding 360 to a tiny negative angle can round to exactly 360
        // in float, which must not be returned.
        foreach (float angle in new[] { read.X, read.Y, read.Z })
            Assert.True(angle >= 0f && angle < 360f, $"{angle} outside [0, 360)");
        // Some of these inputs read back as another triple, so the rotation is compared and not
        // the angles.
        Approx.SameRotation(q, Quaternion.Euler(read), 2e-2f);
    }

    /// <summary>
    /// Close to straight up or down, yaw and roll turn about almost the same axis, and small errors
    /// shift large amounts from one to the other. The test therefore checks the pitch and the
    /// rebuilt rotation, but not yaw or roll.
    /// </summary>
    [Theory]
    [InlineData(89.9f, 10f, 30f)]
    [InlineData(89.99f, 10f, 170f)]
    [InlineData(89.995f, 10f, 170f)]
    [InlineData(89.9999f, 10f, 30f)]
    [InlineData(-89.99f, 200f, 30f)]
    public void Near_vertical_readback_still_rebuilds_the_rotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 read = q.eulerAngles;
        Approx.SameAngle(x, read.X, 1e-2f);
        // The limit is wider than in the test above, 0.05° against 0.02°, as precision drops near
        // the pole.
        Approx.SameRotation(q, Quaternion.Euler(read), 5e-2f);
    }

    [Fact]
    public void Looking_ten_degrees_up_reads_350()
    {
        // The forward axis tipped 10° towards +y. Positive pitch tips forward down, so this is
        // −10, which reads as 350 in the 0 to 360 range.
        var upward = new Vector3(0f, MathF.Sin(10f * Mathf.Deg2Rad), MathF.Cos(10f * Mathf.Deg2Rad));
        Vector3 read = Quaternion.LookRotation(upward).eulerAngles;
        Approx.Equal(350f, read.X, 1e-3f);
        Approx.SameAngle(0f, read.Y);
        Approx.SameAngle(0f, read.Z);
    }

    /// <summary>
    /// Scaling all four components by 3 leaves the rotation unchanged, so the angle formulas must
    /// divide out the length.
    /// </summary>
    [Fact]
    public void Non_unit_quaternion_reads_like_its_unit_form() =>
        Approx.Equal(Quaternion.Euler(20, 30, 40).eulerAngles,
            Quaternion.Multiply(Quaternion.Euler(20, 30, 40), 3f).eulerAngles, 1e-3f);

    /// <summary>
    /// Pairs of forward and up, neither of which has to be unit length. The last up is not square
    /// to forward either, so it can serve just as a hint.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, 1), new Vector3(0, 1, 0) },
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(0, 0, -5), new Vector3(0, 1, 0) },
        { new Vector3(1, 2, 3), new Vector3(0, 1, 0) },
        { new Vector3(0.3f, -0.4f, 0.1f), new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_and_keeps_up(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quaternion.LookRotation(forward, up);
        Approx.Equal(Vector3.Normalize(forward), q * Vector3.forward, 1e-5f);
        Vector3 newUp = q * Vector3.up;
        // The resulting up must be square to forward, whatever the angle between the inputs was.
        Assert.True(MathF.Abs(Vector3.Dot(newUp, Vector3.Normalize(forward))) < 1e-5f);
        // Without this check an upside-down result would pass, since −up is square to forward too.
        Assert.True(Vector3.Dot(newUp, up) > 0f, "up stays on the up side");
    }

    [Fact]
    public void LookRotation_degenerate_inputs_do_not_throw_or_NaN()
    {
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
        // A length of 1e-7 counts as zero; normalising something that short would turn noise into
        // a direction.
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(new Vector3(1e-7f, 0, 0)));
        // Up parallel to forward: still faces forward.
        Approx.Equal(Vector3.up, Quaternion.LookRotation(Vector3.up, Vector3.up) * Vector3.forward, 1e-5f);
    }

    /// <summary>
    /// Three rows are exact opposites, one along each main axis. The cross product is then zero and
    /// gives no turning axis, so a substitute axis is needed that works for x, y and z alike.
    /// Lengths differ on purpose, as direction alone counts.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(0, 0, 1), new Vector3(0, 0, 1) },
        { new Vector3(0, 0, 1), new Vector3(0, 0, -1) },
        { new Vector3(1, 0, 0), new Vector3(-2, 0, 0) },
        { new Vector3(0, 3, 0), new Vector3(0, -1, 0) },
        { new Vector3(1, 2, 3), new Vector3(-3, 1, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_turns_one_direction_into_the_other(Vector3 from, Vector3 to) =>
        Approx.Equal(Vector3.Normalize(to), Quaternion.FromToRotation(from, to) * Vector3.Normalize(from), 1e-5f);

    /// <summary>
    /// A zero vector has no direction to turn from, so the result is no rotation and not NaN.
    /// </summary>
    [Fact]
    public void FromToRotation_of_zero_is_identity() =>
        Assert.Equal(Quaternion.Identity, Quaternion.FromToRotation(Vector3.Zero, Vector3.up));

    /// <summary>
    /// The 0.05° row tests precision: the dot product of the two quaternions is cos(0.025°), about
    /// 1 − 9.5e-8, which is close to the float step below 1. An arc cosine of that value alone
    /// would be far off.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(179f)]
    [InlineData(0.05f)]
    [InlineData(0f)]
    public void Angle_between_rotations(float degrees)
    {
        Quaternion a = Quaternion.Euler(10, 20, 30);
        // The extra turn is multiplied on the left, so it acts after a, and the angle between a
        // and b is exactly that turn. The axis is not unit length and has to be normalised.
        Quaternion b = Quaternion.AngleAxis(degrees, new Vector3(1, 1, 0)) * a;
        Approx.Equal(degrees, Quaternion.Angle(a, b), 2e-3f);
        Approx.Equal(degrees, Quaternion.Angle(a, Quaternion.Negate(b)), 2e-3f); // the double cover
    }

    [Fact]
    public void RotateTowards_steps_and_lands()
    {
        Quaternion from = Quaternion.identity, to = Quaternion.Euler(0, 90, 0);
        // The full turn is 90°, so a step of 10 must leave 80. Checking both angles shows that the
        // step stays on the direct path.
        Quaternion step = Quaternion.RotateTowards(from, to, 10f);
        Approx.Equal(10f, Quaternion.Angle(from, step), 1e-3f);
        Approx.Equal(80f, Quaternion.Angle(step, to), 1e-3f);
        // A step longer than the remaining angle returns the target itself, hence the exact
        // comparison.
        Assert.Equal(to, Quaternion.RotateTowards(from, to, 100f));
    }

    [Fact]
    public void Slerp_variants()
    {
        Quaternion a = Quaternion.identity, b = Quaternion.Euler(0, 90, 0);
        // The built-in Slerp does not clamp t; SlerpUnclamped is the same and SlerpClamped clamps.
        Approx.Equal(135f, Quaternion.Angle(a, Quaternion.Slerp(a, b, 1.5f)), 1e-2f);
        // t = 1.5 carries on past b: 1.5 × 90° = 135°.
        Approx.Equal(135f, Quaternion.Angle(a, Quaternion.SlerpUnclamped(a, b, 1.5f)), 1e-2f);
        Approx.SameRotation(b, Quaternion.SlerpClamped(a, b, 1.5f));
        // A negative t is limited to 0 and gives the start rotation.
        Approx.SameRotation(a, Quaternion.LerpClamped(a, b, -1f));
    }

    [Fact]
    public void AngleAxis_and_back()
    {
        // The axis has length 2 but must not influence the angle; reading back returns it as unit
        // length.
        Quaternion q = Quaternion.AngleAxis(120f, new Vector3(0, 2, 0));
        Approx.SameRotation(Quaternion.Euler(0, 120, 0), q);
        q.ToAngleAxis(out float angle, out Vector3 axis);
        Approx.Equal(120f, angle, 1e-3f);
        Approx.Equal(Vector3.up, axis);
        // Without an axis there is nothing to turn about, so the 45° are dropped and the result is
        // the identity.
        Assert.Equal(Quaternion.Identity, Quaternion.AngleAxis(45f, Vector3.Zero));
    }
}
