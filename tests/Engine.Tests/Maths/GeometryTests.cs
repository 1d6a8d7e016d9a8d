/*
 * Pins the geometric primitives: the axis-aligned Bounds, Ray, Plane and the two-dimensional Rect.
 * Expected values are mostly small numbers worked out by hand, and the Bounds.Transform tests also
 * compare with a brute-force box built from the eight transformed corners. Edge rules matter here
 * and differ by type: Bounds counts its surface as inside and touching as intersecting, while Rect
 * leaves out its max edge and does not count touching as overlap.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Maths;

public class GeometryTests
{
    [Fact]
    public void Bounds_corners_min_max_size()
    {
        // The constructor takes centre and full size, so extents are half the second argument.
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), b.extents);
        Assert.Equal(new Vector3(0, 0, 0), b.min);
        Assert.Equal(new Vector3(2, 4, 6), b.max);
        Span<Vector3> corners = stackalloc Vector3[8];
        b.GetCorners(corners);
        Assert.Equal(b.min, corners[0]);
        Assert.Equal(b.max, corners[7]);
        // The corner index works as three bits, where a set bit picks max: bit 0 for x, bit 1 for
        // y, bit 2 for z. Index 5 is binary 101, hence max x, min y, max z.
        Assert.Equal(new Vector3(2, 0, 6), corners[5]);
        // Assigning min keeps max in place, so centre and size both change: x now runs from −2 to
        // 2, a size of 4.
        b.min = new Vector3(-2, 0, 0);
        Assert.Equal(new Vector3(2, 4, 6), b.max);
        Assert.Equal(new Vector3(4, 4, 6), b.size);
    }

    [Fact]
    public void Bounds_encapsulate_and_expand()
    {
        // A zero-size box still holds its centre, so the origin remains part of the results below.
        var b = new Bounds(Vector3.zero, Vector3.zero);
        b.Encapsulate(new Vector3(2, -1, 0));
        // This box spans (−1, −1, 4) to (1, 1, 6), and the union takes the smaller min and larger
        // max per axis.
        b.Encapsulate(new Bounds(new Vector3(0, 0, 5), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-1, -1, 0), b.min);
        Assert.Equal(new Vector3(2, 1, 6), b.max);
        // The amount is added to the full size, so each face moves out by 1, not 2.
        b.Expand(2f);
        Assert.Equal(new Vector3(-2, -2, -1), b.min);
        Assert.Equal(new Vector3(3, 2, 7), b.max);
    }

    [Fact]
    public void Bounds_contains_closest_point_and_distance()
    {
        var b = Bounds.FromMinMax(Vector3.zero, Vector3.one);
        Assert.True(b.Contains(new Vector3(1, 1, 1)));   // surface counts
        Assert.True(b.Contains(new Vector3(0.5f, 0, 0.5f)));
        Assert.False(b.Contains(new Vector3(1.001f, 0.5f, 0.5f)));
        Assert.Equal(new Vector3(1, 0.5f, 0), b.ClosestPoint(new Vector3(3, 0.5f, -2)));
        Assert.Equal(new Vector3(0.2f, 0.3f, 0.4f), b.ClosestPoint(new Vector3(0.2f, 0.3f, 0.4f)));
        // The closest point is (1, 0.5, 0), which leaves offsets of 2 in x and 3 in z: 4 + 9 = 13.
        Assert.Equal(13f, b.SqrDistance(new Vector3(3, 0.5f, -3)), 1e-5f);
        Assert.Equal(0f, b.SqrDistance(new Vector3(0.5f, 0.5f, 0.5f)));
    }

    [Fact]
    public void Bounds_intersects_counts_touching()
    {
        var a = Bounds.FromMinMax(Vector3.zero, Vector3.one);
        // The two boxes share just the corner point (1, 1, 1).
        Assert.True(a.Intersects(Bounds.FromMinMax(Vector3.one, new Vector3(2, 2, 2))));
        // A thin column passes right through the box. Neither box has a corner inside the other,
        // so a test based on corners would miss this.
        Assert.True(a.Intersects(Bounds.FromMinMax(new Vector3(0.5f, -1, 0.5f), new Vector3(0.6f, 3, 0.6f))));
        Assert.False(a.Intersects(Bounds.FromMinMax(new Vector3(1.01f, 0, 0), new Vector3(2, 1, 1))));
    }

    [Fact]
    public void Bounds_transform_of_a_rotated_box()
    {
        // The half sizes are 1, 1 and 2; the 1 and 2 are the terms summed for x and z below.
        var box = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 2, 4));
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(10, 0, 0), Quaternion.Euler(0, 45, 0), Vector3.one);
        Bounds world = box.Transform(m);

        // Centre follows the point; extents grow to hold the turned box: x and z = (1 + 2)·√½, y unchanged.
        Approx.Equal(m.MultiplyPoint3x4(box.center), world.center);
        float e = 3f * MathF.Sqrt(0.5f);
        Approx.Equal(new Vector3(e, 1f, e), world.extents, 1e-5f);

        // Same as the box around the eight transformed corners.
        var brute = new Bounds(m.MultiplyPoint3x4(box.GetCorner(0)), Vector3.zero);
        // The brute-force box starts at corner 0 with zero size, so the loop begins at 1 and the
        // origin is not drawn in by accident.
        for (int i = 1; i < 8; i++) brute.Encapsulate(m.MultiplyPoint3x4(box.GetCorner(i)));
        Approx.Equal(brute.min, world.min, 1e-5f);
        Approx.Equal(brute.max, world.max, 1e-5f);
    }

    [Fact]
    public void Bounds_transform_with_scale_matches_corners()
    {
        var box = new Bounds(new Vector3(0.5f, -1, 2), new Vector3(1, 3, 0.5f));
        // The negative y scale mirrors the box. Extents must still come out positive, which
        // requires absolute values of the matrix terms.
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(-4, 2, 1), Quaternion.Euler(30, -70, 15), new Vector3(2, -0.5f, 3));
        Bounds world = box.Transform(m);
        var brute = new Bounds(m.MultiplyPoint3x4(box.GetCorner(0)), Vector3.zero);
        for (int i = 1; i < 8; i++) brute.Encapsulate(m.MultiplyPoint3x4(box.GetCorner(i)));
        Approx.Equal(brute.min, world.min, 1e-4f);
        Approx.Equal(brute.max, world.max, 1e-4f);
    }

    /// <summary>
    /// In the last row the direction has length 2, yet the distance is 4 in world units, from y = 5
    /// down to the top face at y = 1. A ray starting inside reports distance 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0.5f, 0.5f, 1f, 0f, 0f, true, 5f)]   // from outside, straight in
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 1f, 0f, true, 0f)]  // from inside
    [InlineData(-5f, 0.5f, 0.5f, -1f, 0f, 0f, false, 0f)] // pointing away
    [InlineData(-5f, 3f, 0.5f, 1f, 0f, 0f, false, 0f)]    // passing above
    [InlineData(0.5f, 5f, 0.5f, 0f, -2f, 0f, true, 4f)]   // direction gets normalised
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var b = Bounds.FromMinMax(Vector3.zero, Vector3.one);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, b.IntersectRay(ray, out float d));
        Assert.Equal(hit, b.IntersectRay(ray));
        // The distance is checked for hits; on a miss the test makes no demand on it.
        if (hit) Approx.Equal(distance, d);
    }

    [Fact]
    public void Ray_normalises_its_direction()
    {
        var ray = new Ray(new Vector3(1, 0, 0), new Vector3(0, 0, 5));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(1, 0, 3), ray.GetPoint(3));
        // The setter normalises too, so distances along the ray stay in world units after a change
        // of direction.
        ray.direction = new Vector3(0, -2, 0);
        Assert.Equal(Vector3.down, ray.direction);
    }

    [Fact]
    public void Plane_raycast()
    {
        // The normal has length 2 and must be normalised, or the distances below would come out
        // doubled. The plane is y = 1.
        Plane ground = Plane.FromNormalAndPoint(new Vector3(0, 2, 0), new Vector3(0, 1, 0));
        Assert.True(ground.Raycast(new Ray(new Vector3(3, 11, 0), Vector3.down), out float enter));
        Assert.Equal(10f, enter, 1e-5f);

        // The return value alone tells whether the plane lies ahead. On false, enter may still
        // hold a signed distance, here −10.
        Assert.False(ground.Raycast(new Ray(new Vector3(3, 11, 0), Vector3.up), out enter));
        Assert.Equal(-10f, enter, 1e-5f); // behind the origin

        // A ray parallel to the plane has no crossing, and enter is 0 instead of an infinity from
        // dividing by zero.
        Assert.False(ground.Raycast(new Ray(new Vector3(3, 11, 0), Vector3.right), out enter));
        Assert.Equal(0f, enter);

        Assert.Equal(10f, ground.GetDistanceToPoint(new Vector3(0, 11, 0)), 1e-5f);
        Assert.True(ground.GetSide(new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(4, 1, 4), ground.ClosestPointOnPlane(new Vector3(4, -3, 4)));
    }

    [Fact]
    public void Rect_contains_and_overlaps()
    {
        var r = new Rect(10, 20, 100, 50);
        Assert.Equal(new Vector2(60, 45), r.center);
        Assert.Equal(new Vector2(110, 70), r.max);
        Assert.True(r.Contains(new Vector2(10, 20)));    // min edge in
        Assert.False(r.Contains(new Vector2(110, 45)));  // max edge out
        Assert.True(r.Overlaps(new Rect(100, 60, 50, 50)));
        Assert.False(r.Overlaps(new Rect(110, 20, 10, 10))); // only touching
        // Negative width and height describe the same area from the opposite corner: 110 − 100 =
        // 10 and 70 − 50 = 20. min and Contains must sort the edges first.
        var flipped = new Rect(110, 70, -100, -50);
        Assert.Equal(r.min, flipped.min);
        Assert.True(flipped.Contains(new Vector2(50, 30)));
        Assert.Equal(r, Rect.MinMaxRect(10, 20, 110, 70));
    }
}
