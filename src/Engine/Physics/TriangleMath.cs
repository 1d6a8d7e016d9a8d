/*
 * Finds nearest points on triangles and turns indexed meshes into one collision shape per
 * triangle, for colliders such as the terrain. AddTriangles fills a shape list, and
 * ClosestOnShapes later scans such a list, passing each triangle's world vertices to ClosestPoint.
 * Nothing is kept between calls, so the caller owns the list.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Calderwynfield.Engine;

/// <summary>Triangle helpers for the non-convex colliders.</summary>
internal static class TriangleMath
{
    /// <summary>The point of triangle abc nearest to p (region test on the triangle's Voronoi regions).</summary>
    public static Vector3 ClosestPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        // Edge ab: d1 - d3 equals |ab|², so the quotient is the fraction along the edge. With a
        // (0,0,0), b (2,0,0), c (0,0,2) and p (1,3,-1), d1 = 2, d3 = -2 and vc = -8, giving
        // (1,0,0).
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }

        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }

        // Only the face region remains; va, vb and vc are unnormalised barycentric weights, and
        // a's share is implied.
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The nearest point on any triangle shape of the list.</summary>
    public static Vector3 ClosestOnShapes(Vector3 p, List<RigidBodyShape> shapes, Vector3 fallback)
    {
        // Returned unchanged when the list holds no triangle shapes.
        var best = fallback;
        var bestD = float.MaxValue;
        foreach (var s in shapes)
        {
            if (s is not TriangleShape t)
            {
                continue;
            }

            t.GetWorldVertices(out var a, out var b, out var c);
            var q = ClosestPoint(p, a.ToN(), b.ToN(), c.ToN());
            var d = Vector3.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }

        return best;
    }

    /// <summary>Adds one shape per triangle of a mesh built from body-frame vertices; returns the mesh (null without triangles).</summary>
    public static TriangleMesh? AddTriangles(Collider owner, ReadOnlySpan<Jitter2.LinearMath.JVector> vertices, ReadOnlySpan<int> indices, List<RigidBodyShape> into)
    {
        if (indices.Length < 3)
        {
            return null;
        }

        // Leftover indices are cut off (7 become 6). Degenerate triangles are dropped too, so
        // fewer shapes than indices / 3 may be added; TerrainCollider compares those counts before
        // indexing shapes by cell.
        var mesh = new TriangleMesh(vertices, indices[..(indices.Length / 3 * 3)], ignoreDegenerated: true);
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            into.Add(new TriangleColliderShape(owner, mesh, i));
        }

        return mesh;
    }
}
