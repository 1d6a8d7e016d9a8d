using System.Numerics;
using System.Runtime.InteropServices;
using Calderwynfield.Engine;

namespace Calderwynfield.World.Building;

/// <summary>
/// Collects vertex-coloured geometry for the map's merged static meshes (trees, markers): flat-shaded boxes,
/// surfaces of revolution (trunks, crowns) and raw triangles. Faces are wound to show toward the side they face,
/// the same way <see cref="MeshBuilder"/> winds them.
/// </summary>
internal sealed class ColoredMeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    /// <summary>Number of vertices so far.</summary>
    public int VertexCount => _positions.Count;

    /// <summary>Number of triangles so far.</summary>
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle wound to show toward <paramref name="facing"/>; degenerate ones are skipped.</summary>
    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        if (Vector3.Dot(n, facing) < 0f)
        {
            (b, c) = (c, b);
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad of existing vertices in order around its edge.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 facing)
    {
        Triangle(a, b, c, facing);
        Triangle(a, c, d, facing);
    }

    /// <summary>A flat-shaded box: centre, half extents along its own axes, its rotation, one colour.</summary>
    public void Box(Vector3 center, Vector3 half, Quaternion rotation, Color color)
    {
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var local in axes)
        {
            var u = MathF.Abs(local.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(local, u);
            Vector3 c = local * half, du = u * half, dv = v * half;
            var n = Vector3.Transform(local, rotation);
            // Faces pointing down are never seen on ground-standing boxes: leave them out.
            if (n.Y < -0.99f)
            {
                continue;
            }

            var i0 = Vertex(center + Vector3.Transform(c - du - dv, rotation), n, color);
            var i1 = Vertex(center + Vector3.Transform(c + du - dv, rotation), n, color);
            var i2 = Vertex(center + Vector3.Transform(c + du + dv, rotation), n, color);
            var i3 = Vertex(center + Vector3.Transform(c - du + dv, rotation), n, color);
            Quad(i0, i1, i2, i3, n);
        }
    }

    /// <summary>
    /// A smooth surface of revolution around the vertical axis through <paramref name="basePoint"/>: the profile
    /// is a list of (radius, height) rings from bottom to top; a ring of radius 0 closes the surface to a point.
    /// <paramref name="capBottom"/> closes the lowest ring with a downward face (crowns seen from below).
    /// The rings turn by <paramref name="yawRadians"/> so that neighbouring trees do not line up their facets; the
    /// colour runs from <paramref name="color"/> at the lowest ring to <paramref name="topColor"/> (or the same) at the top.
    /// <paramref name="skyward"/> tilts the normals up (foliage catches light from above even on its underside).
    /// </summary>
    public void Lathe(Vector3 basePoint, ReadOnlySpan<Vector2> profile, int segments, float yawRadians, Color color, bool capBottom,
        Color? topColor = null, float skyward = 0f)
    {
        if (profile.Length < 2 || segments < 3)
        {
            throw new ArgumentException("A surface of revolution needs at least two rings and three segments.");
        }

        var ringStart = new int[profile.Length];
        for (var r = 0; r < profile.Length; r++)
        {
            // The profile's slope at this ring gives the normal's tilt: average the segments on either side.
            var below = r > 0 ? profile[r] - profile[r - 1] : profile[r + 1] - profile[r];
            var above = r + 1 < profile.Length ? profile[r + 1] - profile[r] : below;
            var slope = Vector2.Normalize(Vector2.Normalize(below) + Vector2.Normalize(above));
            // Outward normal in the (radial, up) plane is the profile tangent turned a quarter.
            var radial = slope.Y;
            var up = -slope.X;
            ringStart[r] = VertexCount;
            var ringColor = Color.Lerp(color, topColor ?? color, (float)r / (profile.Length - 1));
            for (var s = 0; s < segments; s++)
            {
                var a = yawRadians + 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                var n = Vector3.Normalize(Vector3.Normalize(dir * radial + Vector3.UnitY * up) + Vector3.UnitY * skyward);
                Vertex(basePoint + dir * profile[r].X + Vector3.UnitY * profile[r].Y, n, ringColor);
            }
        }

        for (var r = 0; r + 1 < profile.Length; r++)
        {
            var d = profile[r + 1] - profile[r];
            for (var s = 0; s < segments; s++)
            {
                var s1 = (s + 1) % segments;
                var mid = yawRadians + 2f * MathF.PI * (s + 0.5f) / segments;
                var outward = new Vector3(MathF.Cos(mid), 0f, MathF.Sin(mid));
                int a0 = ringStart[r] + s, a1 = ringStart[r] + s1, b0 = ringStart[r + 1] + s, b1 = ringStart[r + 1] + s1;
                // The band's face normal: the profile step turned a quarter outward (also right for flat rings).
                Quad(a0, a1, b1, b0, outward * d.Y - Vector3.UnitY * d.X);
            }
        }

        if (capBottom && profile[0].X > 0f)
        {
            var centre = Vertex(basePoint + Vector3.UnitY * profile[0].Y, -Vector3.UnitY, color);
            var first = VertexCount;
            for (var s = 0; s < segments; s++)
            {
                var a = yawRadians + 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                Vertex(basePoint + dir * profile[0].X + Vector3.UnitY * profile[0].Y, -Vector3.UnitY, color);
            }

            for (var s = 0; s < segments; s++)
            {
                Triangle(centre, first + s, first + (s + 1) % segments, -Vector3.UnitY);
            }
        }
    }

    /// <summary>Makes the mesh with bounds; null when nothing was added.</summary>
    public Mesh? ToMesh(string name)
    {
        if (_indices.Count == 0)
        {
            return null;
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(_positions);
        mesh.SetNormals(CollectionsMarshal.AsSpan(_normals));
        mesh.SetColors(_colors);
        mesh.SetTriangles(_indices, 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
