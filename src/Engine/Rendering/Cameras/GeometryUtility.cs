using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>Frustum planes and box tests for culling and clamping.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes of a camera's view volume, in the order left, right, bottom, top, near, far, with normals
    /// pointing into the volume (a point inside has a positive distance to all six).
    /// </summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera.worldToClipMatrix, planes);
        return planes;
    }

    /// <summary>The six planes of a world-to-clip matrix (row vectors) into a span of at least 6.</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToClip, Span<Plane> planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("Need room for 6 planes.", nameof(planes));
        }

        var m = worldToClip;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c4 + c1);
        planes[1] = Make(c4 - c1);
        planes[2] = Make(c4 + c2);
        planes[3] = Make(c4 - c2);
        planes[4] = Make(c4 + c3);
        planes[5] = Make(c4 - c3);
    }

    /// <summary>True when the box is at least partly inside all planes.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        foreach (var p in planes)
        {
            var n = p.Normal;
            var r = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + p.D + r < 0f)
            {
                return false;
            }
        }

        return true;
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var len = n.Length();
        return len < 1e-20f ? new Plane(n, v.W) : new Plane(n / len, v.W / len);
    }
}
