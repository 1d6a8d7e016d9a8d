/*
 * Generates box, sphere, cone, cylinder, capsule, plane and quad meshes by feeding vertices and
 * faces to a new MeshBuilder, whose ToMesh result is a fresh mesh on each call. Sphere and capsule
 * lay out rows of vertices and let Grid join neighbouring rows, while the cone stitches its own
 * side and closes its ends through Cap. Face indices are computed from the order in which vertices
 * were added, so a change to a vertex loop must be matched where its faces are made. Counts that
 * are too small are raised to a minimum instead of being refused.
 */
using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>Simple solid shapes, centred on the origin unless stated; scenes are composed from these in code.</summary>
public static class PrimitiveMeshes
{
    /// <summary>An axis-aligned box of the given full size (1 m cube by default).</summary>
    public static Mesh Cube(Vector3? size = null)
    {
        var h = (size ?? Vector3.One) * 0.5f;
        var b = new MeshBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The Y faces take X as their first edge direction and the others take Y, so u is
            // never parallel to n and the cross product cannot vanish.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Componentwise products pick the half extent along each axis: for n = +X and size (2,
            // 4, 6), c is (1, 0, 0), du is (0, 2, 0) and dv has length 3 along Z.
            Vector3 c = n * h, du = u * h, dv = v * h;
            b.FlatQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }

        return b.ToMesh("Cube");
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            // Y is -cos(phi), so row 0 is the bottom pole and V grows upwards.
            var phi = MathF.PI * r / rings;
            // The inclusive end repeats the first column at the seam, so U can reach 1 there
            // instead of running back to 0 across the last quad.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }

        Grid(b, segments, rings, outward: true);
        return b.ToMesh("Sphere");
    }

    /// <summary>A cylinder along Y with caps, <paramref name="height"/> tall.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24) =>
        Cone(radius, radius, height, segments, "Cylinder");

    /// <summary>A capped frustum along Y: bottom radius, top radius (0 for a cone), height; base at y = −height/2.</summary>
    public static Mesh Cone(float bottomRadius, float topRadius, float height, int segments = 24, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var hh = height * 0.5f;
        // Tilts the side normals to stay perpendicular to the slanted wall: radii 0.5 and 0 over
        // height 1 give 0.5 up per unit outwards. The floor on the height avoids division by zero.
        var slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        for (var s = 0; s <= segments; s++)
        {
            var t = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
            var n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            // Bottom and top vertices alternate, so column s owns indices 2s and 2s + 1, which the
            // side loop below relies on.
            b.Vertex(dir * bottomRadius + new Vector3(0f, -hh, 0f), n, new Vector2((float)s / segments, 0f));
            b.Vertex(dir * topRadius + new Vector3(0f, hh, 0f), n, new Vector2((float)s / segments, 1f));
        }

        for (var s = 0; s < segments; s++)
        {
            int a0 = s * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            // Outward direction halfway between the two columns, used only to choose the winding.
            var mid = (new Vector3(MathF.Cos(2f * MathF.PI * (s + 0.5f) / segments), 0f, MathF.Sin(2f * MathF.PI * (s + 0.5f) / segments)));
            b.Quad(a0, b0, b1, a1, mid);
        }

        Cap(b, bottomRadius, -hh, -Vector3.UnitY, segments);
        // A top radius of 0 already closes the side in a point.
        if (topRadius > 0f)
        {
            Cap(b, topRadius, hh, Vector3.UnitY, segments);
        }

        return b.ToMesh(name);
    }

    /// <summary>A capsule along Y, <paramref name="height"/> tall in total (at least twice the radius).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight wall; it becomes 0 when the height is at most twice the
        // radius, which leaves a sphere.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        var rows = capRings * 2 + 1;
        for (var r = 0; r <= rows; r++)
        {
            // rows 0..capRings: lower hemisphere; capRings+1..rows: upper hemisphere.
            var lower = r <= capRings;
            // The equator ring is used twice: with 8 cap rings, rows 8 and 9 both get k = 8 but
            // opposite offsets, and the quads between them form the wall.
            var k = lower ? r : r - 1;
            var phi = MathF.PI * k / (capRings * 2);
            var yOff = lower ? -half : half;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0f, yOff, 0f);
                b.Vertex(p, n, new Vector2((float)s / segments, (p.Y + height * 0.5f) / MathF.Max(1e-6f, height)));
            }
        }

        Grid(b, segments, rows, outward: true);
        return b.ToMesh("Capsule");
    }

    /// <summary>A flat square on the XZ plane facing up, <paramref name="size"/> wide, split into cells per side.</summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        for (var z = 0; z <= subdivisions; z++)
        {
            for (var x = 0; x <= subdivisions; x++)
            {
                var u = (float)x / subdivisions;
                var v = (float)z / subdivisions;
                b.Vertex(new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        }

        // Vertices per row, one more than the cells: 10 subdivisions give 11 per row, so the
        // vertex above index i is i + 11.
        var row = subdivisions + 1;
        for (var z = 0; z < subdivisions; z++)
        {
            for (var x = 0; x < subdivisions; x++)
            {
                var i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row, Vector3.UnitY);
            }
        }

        return b.ToMesh("Plane");
    }

    /// <summary>A 1×1 square on the XY plane facing −Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        b.FlatQuad(new Vector3(-h, -h, 0f), new Vector3(h, -h, 0f), new Vector3(h, h, 0f), new Vector3(-h, h, 0f), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    /// <summary>
    /// Expects the builder to hold rows + 1 rows of segments + 1 vertices, starting at index 0. At
    /// a pole the row collapses to a point, so one triangle of each quad there has practically no
    /// area.
    /// </summary>
    private static void Grid(MeshBuilder b, int segments, int rows, bool outward)
    {
        var row = segments + 1;
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                var facing = outward ? NormalOfQuad(b, a) : -NormalOfQuad(b, a);
                b.Quad(a, a + 1, c + 1, c, facing);
            }
        }
    }

    private static Vector3 NormalOfQuad(MeshBuilder b, int a) => b.NormalAt(a);

    /// <summary>
    /// Adds its own rim vertices because the side's vertices carry outward normals, not the flat
    /// cap normal.
    /// </summary>
    private static void Cap(MeshBuilder b, float radius, float y, Vector3 n, int segments)
    {
        var centre = b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        // Taken after the centre is added, so it is the index of the first rim vertex.
        var first = b.VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var t = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
            b.Vertex(dir * radius + new Vector3(0f, y, 0f), n, new Vector2(dir.X * 0.5f + 0.5f, dir.Z * 0.5f + 0.5f));
        }

        for (var s = 0; s < segments; s++)
        {
            b.Triangle(centre, first + s, first + s + 1, n);
        }
    }
}
