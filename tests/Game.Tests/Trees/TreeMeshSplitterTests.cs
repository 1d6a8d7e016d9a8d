/*
 * Checks the cutting of a mesh into a lower and an upper half along a plane. MeshOf builds small
 * meshes, SplitAtZero cuts them at height 0, and FaceNormals reads the winding of the resulting
 * triangles. In each half submesh 0 holds the original surface and submesh 1 the cap that closes
 * the cut. Further tests cover the merging of cut points, the inputs that give an invalid result,
 * and the noise that shapes the caps.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeMeshSplitterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives each triangle three vertices of its own, so index i points at vertex i and the vertex
    /// counts can be predicted.
    /// </summary>
    private static Mesh MeshOf(params Vector3[][] triangles)
    {
        var mesh = new Mesh("test");
        mesh.SetVertices(triangles.SelectMany(t => t).ToArray());
        mesh.SetTriangles(Enumerable.Range(0, triangles.Length * 3).ToArray(), 0);
        return mesh;
    }

    /// <summary>
    /// Lies wholly above the cut and so gives the upper half content where the tested triangle lies
    /// below.
    /// </summary>
    private static readonly Vector3[] Above = [new(0f, 1f, 0f), new(0f, 1f, 1f), new(1f, 1f, 0f)];

    /// <summary>
    /// The 3 is the break layer, which only has to come back in the result; the cut itself is at
    /// height 0.
    /// </summary>
    private static TreeMeshSplitResult SplitAtZero(Mesh mesh, TreeMeshSplitter? splitter = null) =>
        (splitter ?? new TreeMeshSplitter()).SplitByBreakLayer(mesh, 3, 0f);

    /// <summary>
    /// The cross products are not normalised: their direction shows the winding and their length is
    /// twice the area. The triangles are read three indices at a time.
    /// </summary>
    private static IEnumerable<Vector3> FaceNormals(Mesh mesh, int submesh)
    {
        var v = mesh.vertices;
        var t = mesh.GetTriangles(submesh);
        for (var i = 0; i < t.Length; i += 3)
        {
            yield return Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
        }
    }

    [Fact]
    public void A_vertex_a_hair_above_the_plane_counts_as_lower_and_the_triangle_stays_whole()
    {
        // 0.00005 above the plane is within the tolerance, so no edge counts as crossing and no
        // sliver is cut off.
        var result = SplitAtZero(MeshOf([new Vector3(0f, 0.00005f, 0f), new Vector3(1f, -1f, 0f), new Vector3(0f, -1f, 1f)], Above));
        Assert.True(result.IsValid);
        Assert.Empty(result.CutPointsLower);
        Assert.Equal(3, result.LowerMesh!.vertexCount);
        Assert.Equal(3, result.UpperMesh!.vertexCount);
        Assert.Equal(3, result.BreakLayerIndex);
        Assert.Equal("TreeSplit_Lower", result.LowerMesh.name);
        Assert.Equal("TreeSplit_Upper", result.UpperMesh.name);
    }

    [Theory]
    // One vertex above, in each position of the triangle; then two above.
    [InlineData(1f, -1f, -1f)]
    [InlineData(-1f, 1f, -1f)]
    [InlineData(-1f, -1f, 1f)]
    [InlineData(1f, 1f, -1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, -1f, 1f)]
    public void A_crossing_triangle_becomes_three_that_keep_its_winding(float ya, float yb, float yc)
    {
        Vector3[] tri = [new(0f, ya, 0f), new(1f, yb, 0f), new(0f, yc, 1f)];
        var original = Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]);
        var result = SplitAtZero(MeshOf(tri));
        Assert.True(result.IsValid);
        // The side with a single vertex gets one triangle. The other side is left with four
        // corners and so gets two.
        var ups = (ya > 0 ? 1 : 0) + (yb > 0 ? 1 : 0) + (yc > 0 ? 1 : 0);
        Assert.Equal(ups == 1 ? 1 : 2, result.UpperMesh!.GetIndexCount(0) / 3);
        Assert.Equal(ups == 1 ? 2 : 1, result.LowerMesh!.GetIndexCount(0) / 3);
        // A positive dot product means that the piece faces the same way as the source triangle; a
        // flipped one would vanish under back-face culling.
        Assert.All(FaceNormals(result.UpperMesh, 0).Concat(FaceNormals(result.LowerMesh, 0)), n => Assert.True(Vector3.Dot(n, original) > 0f));
        Assert.All(result.UpperMesh.vertices, p => Assert.True(p.Y >= -1e-6f));
        Assert.All(result.LowerMesh.vertices, p => Assert.True(p.Y <= 1e-6f));
        // The plane crosses two edges of the triangle, which makes one point on each, and both
        // halves get the same points so that their rims meet.
        Assert.Equal(2, result.CutPointsLower.Count);
        Assert.Equal(result.CutPointsLower, result.CutPointsUpper);
        Assert.All(result.CutPointsLower, p => Assert.Equal(0f, p.Y, 5));
        // Two distinct points close no cap.
        Assert.Equal(0, result.UpperMesh.GetIndexCount(1));
        Assert.Equal(0, result.LowerMesh.GetIndexCount(1));
    }

    [Fact]
    public void Cut_points_within_two_millimetres_merge_and_the_first_wins()
    {
        // Points are compared with those already kept. 0.0015 is too near 0 and goes; 0.0021 stays
        // although it lies 0.0006 from the dropped point; 0.003 lies 0.0009 from 0.0021 and goes.
        var kept = TreeMeshSplitter.DistinctPoints([new(0f, 0f, 0f), new(0.0015f, 0f, 0f), new(0.0021f, 0f, 0f), new(0.003f, 0f, 0f)]);
        Assert.Equal([new Vector3(0f, 0f, 0f), new Vector3(0.0021f, 0f, 0f)], kept);
    }

    [Fact]
    public void Three_distinct_points_close_each_half_with_a_three_triangle_fan_wound_along_the_plane_normal()
    {
        // A three-sided pyramid, apex up, cut through its middle: a closed ring of three crossing edges.
        var apex = new Vector3(0f, 1f, 0f);
        // The cut halves the sloping edges at (0.5, 0, 0) and (-0.25, 0, ±0.435), whose mean is
        // the origin expected as the cut centre.
        Vector3[] b = [new(1f, -1f, 0f), new(-0.5f, -1f, 0.87f), new(-0.5f, -1f, -0.87f)];
        var mesh = MeshOf([apex, b[1], b[0]], [apex, b[2], b[1]], [apex, b[0], b[2]]);
        var result = SplitAtZero(mesh);

        Assert.True(result.IsValid);
        // Three crossing triangles give two points each. Neighbours share an edge, so the six
        // points are three places listed twice.
        Assert.Equal(6, result.CutPointsLower.Count);
        Assert.Equal(3, TreeMeshSplitter.DistinctPoints(result.CutPointsLower).Count);
        Assert.Equal(Vector3.Zero, result.CutCenterLocal, new Close(1e-5f));
        Assert.Equal(2, result.LowerMesh!.subMeshCount);
        // Three fan triangles round the centre, one for each side of the ring, with three indices
        // each.
        Assert.Equal(9, result.UpperMesh!.GetIndexCount(1));
        Assert.Equal(9, result.LowerMesh.GetIndexCount(1));
        // Flat caps in the plane; both wind along +n, so the upper piece's cap faces into it (its material is two-sided).
        foreach (var half in new[] { result.UpperMesh, result.LowerMesh })
        {
            Assert.All(FaceNormals(half, 1), n => Assert.True(n.Y > 0f && MathF.Abs(n.X) + MathF.Abs(n.Z) < 1e-4f));
            var v = half.vertices;
            var colours = half.colors;
            var cap = half.GetTriangles(1);
            Assert.All(cap, i => Assert.Equal(0f, v[i].Y, 5));
            // The first index of the fan is the cap's centre, coloured red 1; the next lies on the
            // rim with red 0.
            Assert.Equal(new Color(1f, 0f, 0f, 1f), colours[cap[0]]);
            Assert.Equal(new Color(0f, 0f, 0f, 1f), colours[cap[1]]);
        }
    }

    [Fact]
    public void Unusable_sources_and_planes_that_miss_the_mesh_give_an_invalid_result()
    {
        var pyramid = MeshOf([new Vector3(0f, 1f, 0f), new Vector3(1f, -1f, 0f), new Vector3(0f, -1f, 1f)]);
        var splitter = new TreeMeshSplitter();
        Assert.False(splitter.Split(null, 0, 0f, new TreeMeshCutPlane(Vector3.Zero, Vector3.UnitY)).IsValid);
        Assert.False(splitter.Split(new Mesh("empty"), 0, 0f, new TreeMeshCutPlane(Vector3.Zero, Vector3.UnitY)).IsValid);
        // These planes pass above, below and beside the mesh, so one half would be empty. The
        // result then holds no mesh at all but still carries the break layer.
        foreach (var plane in new[]
                 {
                     new TreeMeshCutPlane(new Vector3(0f, 5f, 0f), Vector3.UnitY),
                     new TreeMeshCutPlane(new Vector3(0f, -5f, 0f), Vector3.UnitY),
                     new TreeMeshCutPlane(new Vector3(3f, 0f, 0f), Vector3.UnitX),
                 })
        {
            var result = splitter.Split(pyramid, 2, 0.5f, plane);
            Assert.False(result.IsValid);
            Assert.Null(result.LowerMesh);
            Assert.Null(result.UpperMesh);
            Assert.Equal(2, result.BreakLayerIndex);
        }
    }

    [Fact]
    public void The_noise_rounds_points_to_millimetres_half_to_even_and_is_stable()
    {
        var splitter = new TreeMeshSplitter();
        Assert.Equal(TreeMeshSplitter.DefaultSeed, splitter.CapNoiseSeed);
        Assert.Equal(12345, TreeMeshSplitter.DefaultSeed);
        Assert.False(splitter.UseCapNoise);

        // Only x varies; the other coordinates, the seed and the last argument stay fixed, so a
        // difference can come only from how x is rounded.
        float N(float x) => TreeMeshSplitter.GetDeterministicNoise01(new Vector3(x, 0.25f, -0.4f), 12345, 11);
        // 0.0005 is 0.5 mm and rounds to the even 0, while 0.0015 is 1.5 mm and rounds to the even
        // 2. Rounding half up would send 0.0005 to 1 mm.
        Assert.Equal(N(0f), N(0.0005f));
        Assert.Equal(N(0.002f), N(0.0015f));
        Assert.NotEqual(N(0f), N(0.002f));
        Assert.Equal(N(0.0015f), N(0.0015f));
        // Only the seed differs here, so it must take part in the result.
        Assert.NotEqual(N(0.1f), TreeMeshSplitter.GetDeterministicNoise01(new Vector3(0.1f, 0.25f, -0.4f), 12346, 11));
        Assert.All(Enumerable.Range(0, 200).Select(i => TreeMeshSplitter.GetDeterministicNoise01(new Vector3(i * 0.013f, 1f, 2f), 7, i)),
            u => Assert.InRange(u, 0f, 1f));
    }

    [Fact]
    public void A_noisy_split_with_the_same_seed_makes_the_same_cone_shaped_cap()
    {
        var apex = new Vector3(0f, 1f, 0f);
        Vector3[] b = [new(1f, -1f, 0f), new(-0.5f, -1f, 0.87f), new(-0.5f, -1f, -0.87f)];
        var mesh = MeshOf([apex, b[1], b[0]], [apex, b[2], b[1]], [apex, b[0], b[2]]);
        // Two separate splitters are used, so equal vertices show that the noise depends on the
        // arguments and not on state kept between cuts.
        var first = SplitAtZero(mesh, new TreeMeshSplitter(true, 0.01f, 0.01f, 0.05f, 99)).UpperMesh!.vertices;
        var again = SplitAtZero(mesh, new TreeMeshSplitter(true, 0.01f, 0.01f, 0.05f, 99)).UpperMesh!.vertices;
        Assert.Equal(first, again);
        // The first two amounts are 0, so the centre is shifted by exactly 0.05 and can be checked
        // without knowing the noise.
        var upper = SplitAtZero(mesh, new TreeMeshSplitter(true, 0f, 0f, 0.05f, 99));
        // The upper cap's centre stands 0.05 below the cut, out of the piece's cut face.
        var capCentre = upper.UpperMesh!.vertices[upper.UpperMesh.GetTriangles(1)[0]];
        Assert.Equal(-0.05f, capCentre.Y, 5);
        // The lower piece mirrors this: its centre stands 0.05 above the cut, so both cones point
        // out of their own piece.
        var lowerCentre = upper.LowerMesh!.vertices[upper.LowerMesh.GetTriangles(1)[0]];
        Assert.Equal(0.05f, lowerCentre.Y, 5);
    }

    private sealed class Close(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance must share a hash code, which only a constant can promise.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
