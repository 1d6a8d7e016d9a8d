/*
 * Covers mesh editing and the built-in primitive shapes: normals, tangents, bounds, version
 * counters, submeshes, input checks, deep copies and winding. Many tests start from SharedQuad, a
 * four-vertex fold whose two triangles share vertices 0 and 1, small enough to work out results by
 * hand. Bad input is handled in two ways: attributes of the wrong length are logged and dropped,
 * while bad triangle lists throw. The log checks depend on the host capturing its output.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering;

public class MeshTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private static Mesh SharedQuad()
    {
        // Two triangles sharing an edge, folded 90° along it: (0,0,0)-(1,0,0) is the shared edge.
        var m = new Mesh("fold");
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, -1, 0)]);
        m.SetTriangles([0, 2, 1, 0, 1, 3], 0);
        return m;
    }

    [Fact]
    public void Recalculated_normals_are_smooth_on_shared_vertices_and_flat_on_unshared_ones()
    {
        var m = SharedQuad();
        m.RecalculateNormals();
        var n = m.normals;
        // Face 0 (0,2,1) faces +Y, face 1 (0,1,3) faces -Z; shared vertices average both.
        Assert.Equal(Vector3.UnitY, n[2]);
        Assert.Equal(-Vector3.UnitZ, n[3]);
        // The sum of +Y and -Z is (0, 1, -1), which normalizes to about (0, 0.707, -0.707).
        var expected = Vector3.Normalize(new Vector3(0, 1, -1));
        Assert.True(Vector3.Distance(expected, n[0]) < 1e-5f);
        Assert.True(Vector3.Distance(expected, n[1]) < 1e-5f);

        // Unshared copy: every vertex gets its own face normal.
        var flat = new Mesh("flat");
        flat.SetVertices([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(0, 0, 0), new(1, 0, 0), new(0, -1, 0)]);
        flat.SetTriangles([0, 1, 2, 3, 4, 5], 0);
        flat.RecalculateNormals();
        Assert.Equal([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], flat.normals);
    }

    [Fact]
    public void Editing_positions_in_place_bumps_the_version_and_bounds_follow()
    {
        var m = SharedQuad();
        Assert.Equal(new Vector3(0, -1, 0), m.bounds.min);
        Assert.Equal(new Vector3(1, 0, 1), m.bounds.max);
        // Two counters are compared: Version must rise with an edit, while TopologyVersion must
        // stay put as long as just positions change.
        var topology = m.TopologyVersion;
        var version = m.Version;

        var v = m.EditVertices();
        // EditVertices hands out the live array, so this write goes past the mesh's setters. The
        // caller reports it with MarkModified and then refreshes the bounds itself.
        v[2] = new Vector3(0, 0, 5);
        m.MarkModified();
        m.RecalculateBounds();
        Assert.True(m.Version > version);
        Assert.Equal(topology, m.TopologyVersion);
        Assert.Equal(5f, m.bounds.max.Z);

        // The vertex count is still four, so the topology counter holds. Unlike the in-place edit,
        // SetVertices updates the bounds without a further call.
        m.SetVertices([new(0, 0, 0), new(2, 0, 0), new(0, 0, 1), new(0, -1, 0)]);
        Assert.Equal(topology, m.TopologyVersion);
        Assert.Equal(2f, m.bounds.max.X);
    }

    [Fact]
    public void Wrong_length_attributes_are_refused_with_an_error()
    {
        var m = SharedQuad();
        // Two colours for four vertices: the call does not throw, but the mesh keeps no colours
        // and an error is logged.
        m.SetColors([Color.red, Color.red]);
        Assert.Empty(m.colors);
        Assert.Contains(_host.Log, e => e.Type == LogType.Error && e.Message.Contains("colors"));

        m.SetColors([Color.red, Color.green, Color.blue, Color.white]);
        Assert.Equal(Color.blue, m.colors[2]);
        m.EditColors()[2] = Color.black;
        Assert.Equal(Color.black, m.colors[2]);
    }

    /// <summary>
    /// Each list breaks a different rule: a length that is not a multiple of three, an index past
    /// the last vertex (3), and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Bad_triangle_lists_throw(int[] tris)
    {
        var m = SharedQuad();
        Assert.ThrowsAny<ArgumentException>(() => m.SetTriangles(tris, 0));
        // A refused list leaves the earlier six indices in place.
        Assert.Equal(6, m.GetIndexCount(0));
    }

    [Fact]
    public void Submeshes_grow_and_a_shrinking_vertex_count_drops_what_no_longer_fits()
    {
        var m = SharedQuad();
        // Writing submesh 2 when just submesh 0 exists grows the count to three and leaves submesh
        // 1 empty. The triangles property then joins them in order: 6 + 0 + 3 indices.
        m.SetTriangles([0, 1, 3], 2);
        Assert.Equal(3, m.subMeshCount);
        Assert.Empty(m.GetTriangles(1));
        Assert.Equal([0, 2, 1, 0, 1, 3, 0, 1, 3], m.triangles);

        // Submesh 0 is rewritten without vertex 3, so that submesh 2 alone refers to it once the
        // mesh shrinks to three vertices. Submesh 0 then survives, while submesh 2 is emptied with
        // a warning and the four normals are dropped.
        m.SetTriangles([0, 2, 1], 0);
        m.RecalculateNormals();
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)]);
        Assert.Empty(m.normals);
        Assert.Equal([0, 2, 1], m.GetTriangles(0));
        Assert.Empty(m.GetTriangles(2));
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("submesh 2"));
    }

    [Fact]
    public void Deep_copy_is_independent_of_its_source()
    {
        var m = SharedQuad();
        m.SetColors([Color.red, Color.red, Color.red, Color.red]);
        var copy = m.Copy("fold Runtime Version");
        copy.EditColors()[0] = Color.green;
        copy.SetTriangles([0, 1, 2], 0);
        Assert.Equal("fold Runtime Version", copy.name);
        Assert.Equal(Color.red, m.colors[0]);
        Assert.Equal(6, m.GetIndexCount(0));
        Assert.Equal(m.bounds, copy.bounds);
    }

    [Fact]
    public void Tangents_follow_the_u_direction()
    {
        var m = PrimitiveMeshes.Quad();
        m.RecalculateTangents();
        foreach (var t in m.tangents)
        {
            Assert.True(Vector3.Distance(Vector3.UnitX, new Vector3(t.X, t.Y, t.Z)) < 1e-5f);
            // W holds a handedness sign, so either 1 or -1 passes.
            Assert.Equal(1f, MathF.Abs(t.W));
        }
    }

    public static TheoryData<PrimitiveType> ClosedShapes => new() { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_primitives_wind_every_face_outward(PrimitiveType type)
    {
        var m = Primitives.SharedMesh(type);
        var v = m.VertexSpan;
        var t = m.GetTriangleSpan(0);
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // degenerate triangles at poles
            }

            // Uses the direction from the origin to the triangle's centre as outward. That works
            // for convex shapes around the origin, so a shape added to ClosedShapes has to be one.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{type} triangle {i / 3} faces inward");
        }

        Assert.Equal(m.vertexCount, m.normals.Length);
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_a_camera_looking_forward()
    {
        // Measures the first triangle alone, using the same winding rule as the closed shapes.
        static Vector3 FaceNormal(Mesh m)
        {
            var v = m.VertexSpan;
            var t = m.GetTriangleSpan(0);
            return Vector3.Normalize(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]));
        }

        Assert.Equal(Vector3.UnitY, FaceNormal(PrimitiveMeshes.Plane()));
        // A normal of -Z points back at a camera that looks along +Z.
        Assert.Equal(-Vector3.UnitZ, FaceNormal(PrimitiveMeshes.Quad()));
        Assert.Equal(new Vector3(10, 0, 10), PrimitiveMeshes.Plane().bounds.size);
    }
}
