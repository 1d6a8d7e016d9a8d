/*
 * Pins the matrix helpers layered on System.Numerics.Matrix4x4, which treats vectors as rows, so
 * in a product the left factor is applied first. Matrices are mostly built with TRS and then
 * judged by what they do to points, directions and normals, not by their elements. Degenerate
 * input is covered too: a matrix without an inverse must lead to zeros, because NaN would spread
 * through later calculations.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Maths;

public class MatrixTests
{
    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        var p = new Vector3(1, 2, 3);
        Quaternion r = Quaternion.Euler(0, 90, 0);
        var s = new Vector3(2, 1, 1);
        Matrix4x4 m = Matrix4x4.TRS(p, r, s);
        var local = new Vector3(1, 0, 0);
        // Traced through: the scale gives (2, 0, 0), the 90° yaw turns it to (0, 0, −2), and the
        // translation gives (1, 2, 1).
        Approx.Equal(p + r * Vector3.Scale(s, local), m.MultiplyPoint3x4(local));
        Approx.Equal(p + r * Vector3.Scale(s, local), m.MultiplyPoint(local));
        // A direction takes scale and rotation but no translation, so it ends as (0, 0, −2).
        Approx.Equal(r * Vector3.Scale(s, local), m.MultiplyVector(local));
    }

    [Fact]
    public void Source_local_to_target_local_is_src_times_inverse_dst()
    {
        Matrix4x4 src = Matrix4x4.TRS(new Vector3(5, 0, 0), Quaternion.Euler(0, 90, 0), Vector3.one);
        Matrix4x4 dst = Matrix4x4.TRS(new Vector3(0, 0, 2), Quaternion.Euler(0, -90, 0), new Vector3(2, 2, 2));
        // Read from left to right: source local to world, then world to target local.
        // Column-vector code writes these factors the other way round.
        Matrix4x4 srcToDst = src * dst.inverse;
        var point = new Vector3(1, 2, 3);
        Vector3 world = src.MultiplyPoint3x4(point);
        Approx.Equal(dst.inverse.MultiplyPoint3x4(world), srcToDst.MultiplyPoint3x4(point), 1e-4f);
        // Going back out through dst must reach the same world point, a check that does not use
        // the inverse directly.
        Approx.Equal(world, dst.MultiplyPoint3x4(srcToDst.MultiplyPoint3x4(point)), 1e-4f);
    }

    [Fact]
    public void Normals_use_the_inverse_transpose()
    {
        // A 45° slope squashed to a quarter of its height: the surface normal tilts toward +y.
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(9, 9, 9), Quaternion.identity, new Vector3(1, 0.25f, 1));
        Vector3 tangent = Vector3.Normalize(new Vector3(1, 1, 0));
        Vector3 normal = Vector3.Normalize(new Vector3(-1, 1, 0));
        // Normals scale by the reciprocal: (−1, 1) becomes (−1, 4) before normalising, while the
        // tangent becomes (1, 0.25). Their dot product is −1 + 1 = 0; scaling the normal like the
        // tangent would break that right angle.
        Vector3 n = m.MultiplyNormal(normal);
        Vector3 t = m.MultiplyVector(tangent);
        Assert.True(MathF.Abs(Vector3.Dot(n, t)) < 1e-5f, "stays square to the surface");
        Approx.Equal(1f, n.Length());
        Assert.True(n.Y > MathF.Abs(n.X));
        // Mirrored: still the outward normal of the mirrored surface.
        Matrix4x4 mirror = Matrix4x4.CreateScale(-1, 1, 1);
        Approx.Equal(new Vector3(-1, 0, 0), mirror.MultiplyNormal(new Vector3(1, 0, 0)));
        // Tiny but invertible scale: direction kept, not read as zero.
        Approx.Equal(Vector3.up, Matrix4x4.CreateScale(0.001f).MultiplyNormal(Vector3.up));
        // Nothing left of it: zero, not NaN.
        Assert.Equal(Vector3.zero, default(Matrix4x4).MultiplyNormal(Vector3.up));
    }

    /// <summary>
    /// CreateScale(0) has no inverse, and the property returns the default matrix, so callers can
    /// go on without a NaN check.
    /// </summary>
    [Fact]
    public void Singular_inverse_is_zero_not_NaN() =>
        Assert.Equal(default, Matrix4x4.CreateScale(0f).inverse);

    /// <summary>
    /// The third row mirrors one axis, which no pure rotation can express, so the decomposition has
    /// to carry the sign in its scale.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 3f)]
    [InlineData(-2f, 1f, 1f)]
    public void DecomposeTRS_rebuilds_the_matrix(float sx, float sy, float sz)
    {
        var p = new Vector3(3, -1, 7);
        Quaternion r = Quaternion.Euler(20, 130, -40);
        Matrix4x4 m = Matrix4x4.TRS(p, r, new Vector3(sx, sy, sz));
        m.DecomposeTRS(out Vector3 position, out Quaternion rotation, out Vector3 scale);
        Matrix4x4 rebuilt = Matrix4x4.TRS(position, rotation, scale);
        var probe = new Vector3(0.3f, 1.7f, -2.2f);
        // Comparing a transformed point accepts another split into rotation and signed scale,
        // provided the combined matrix is the same.
        Approx.Equal(m.MultiplyPoint3x4(probe), rebuilt.MultiplyPoint3x4(probe), 1e-4f);
        Approx.Equal(p, m.GetPosition());
        // The lossy scale reports lengths, so the mirrored row expects 2 and not −2.
        Approx.Equal(new Vector3(MathF.Abs(sx), sy, sz), m.GetLossyScale(), 1e-5f);
        // A mirror can be assigned to a different axis together with another rotation, so r is a
        // fair expectation just for positive scales.
        if (sx > 0) Approx.SameRotation(r, m.GetRotation());
    }

    [Fact]
    public void MultiplyPoint_divides_by_w()
    {
        // A 90° field of view has a half angle of 45° with tangent 1. One unit ahead, at z = −1,
        // the view therefore reaches x = 1 and y = 1, which map to the edge of the normalised
        // range.
        Matrix4x4 projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2f, 1f, 0.1f, 100f);
        Vector3 ndc = projection.MultiplyPoint(new Vector3(1, 1, -1));
        Approx.Equal(1f, ndc.X, 1e-5f);
        Approx.Equal(1f, ndc.Y, 1e-5f);
    }
}
