/*
 * Checks how meshes with too many vertices for 16-bit indices are cut into pieces, and which
 * submesh a material slot draws. A piece holds a list of source vertex indices and triangles that
 * index into that list, so looking up each local index gives back the source triangles.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering;

public class MeshChunkTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>Unwelded triangles (3 vertices each), as split trunks are built.</summary>
    private static Mesh Unwelded(int triangles)
    {
        var verts = new Vector3[triangles * 3];
        var tris = new int[triangles * 3];
        for (var i = 0; i < verts.Length; i++)
        {
            // x and y repeat every 35 vertices, but z grows with i, so no two vertices coincide.
            verts[i] = new Vector3(i % 7, i / 7 % 5, i * 0.001f);
            tris[i] = i;
        }

        var m = new Mesh("split");
        m.SetVertices(verts);
        m.SetTriangles(tris, 0);
        return m;
    }

    [Fact]
    public void Meshes_past_the_16_bit_range_split_into_pieces_that_rebuild_every_triangle()
    {
        var m = Unwelded(30_000); // 90,000 vertices
        Assert.True(m.NeedsWideIndices);
        var pieces = MeshChunks.Split(m, 0);
        Assert.Equal(2, pieces.Count);

        var rebuilt = new List<int>();
        foreach (var p in pieces)
        {
            Assert.True(p.Vertices.Length <= MeshChunks.MaxVertices16);
            Assert.Equal(0, p.Vertices.Length % 3);
            foreach (var local in p.Triangles)
            {
                // Turns the piece's local index back into a source index; the joined list must
                // match the source order exactly.
                rebuilt.Add(p.Vertices[local]);
            }
        }

        Assert.Equal(m.GetTriangles(0), rebuilt);
    }

    [Fact]
    public void Shared_vertices_are_renumbered_once_per_piece_and_whole_triangles_stay_together()
    {
        var m = new Mesh("fan");
        m.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.One]);
        m.SetTriangles([0, 1, 2, 0, 2, 3, 0, 3, 4, 4, 4, 1], 0);

        var one = Assert.Single(MeshChunks.Split(m, 0));
        Assert.Equal([0, 1, 2, 3, 4], one.Vertices);
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 4, 4, 1], one.Triangles);

        // With a limit of 4, the first two triangles fill a piece with vertices 0 to 3. The third
        // needs vertex 4, so it opens a new piece, numbered by first use: 0, 3, 4, 1 become 0, 1,
        // 2, 3.
        var small = MeshChunks.Split(m, 0, maxVertices: 4);
        Assert.Equal(2, small.Count);
        Assert.Equal([0, 1, 2, 3], small[0].Vertices);
        Assert.Equal([0, 3, 4, 1], small[1].Vertices); // the degenerate 4,4,1 needs only 4 and 1
        Assert.Equal([0, 1, 2, 2, 2, 3], small[1].Triangles);
    }

    /// <summary>
    /// Slots are clamped to the last submesh: slot 3 of 3 draws submesh 2. With no submeshes the
    /// result is -1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 2)]
    [InlineData(5, 1, 0)]
    [InlineData(0, 0, -1)]
    public void Material_slots_past_the_last_submesh_draw_it_again(int slot, int submeshes, int expected)
    {
        Assert.Equal(expected, Renderer.SubmeshForMaterialSlot(slot, submeshes));
    }
}
