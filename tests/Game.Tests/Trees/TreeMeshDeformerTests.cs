/*
 * Checks how a grid of cut depths moves the vertices of a trunk mesh inward and recolours them.
 * Uniform or a hand-filled map supplies the depths, and Rig builds a small mesh with filter,
 * collider and an initialised deformer. UpdateMesh then writes the result into a runtime copy of
 * the mesh, which the tests read back. Initialize must come before UpdateMesh, as it records the
 * original vertices and which of them can be cut. The two configs made in the constructor are
 * shared by the helpers.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeMeshDeformerTests : IDisposable
{
    private const float Radius = 0.27f;

    /// <summary>
    /// Created before the constructor body runs, so the host is there when the assets are made. The
    /// captured log serves the misuse test.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TreeConfig _tree;
    private readonly TreeChopConfig _chop;

    public TreeMeshDeformerTests()
    {
        // A straight trunk: the same radius at every height, so the local radius is known everywhere.
        _tree = AssetDatabase.Create<TreeConfig>("tree", t =>
        {
            t.TreeBottomRadius = Radius;
            t.TreeTopRadius = Radius;
        });
        _chop = AssetDatabase.Create<TreeChopConfig>("chop");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The third value is smoothstep by hand: at 0.0375 m t = (0.0375 - 0.03) / 0.03 = 0.25, and
    /// 3t² - 2t³ = 0.15625. The top mirrors it: 1.455 m lies 0.015 below the frozen band that
    /// starts at 1.47, so t = 0.5 and the weight is 0.5.
    /// </summary>
    [Theory]
    // Default bands: 0.03 frozen, then 0.03 of smoothstep, at both ends of the 1.5 m zone.
    [InlineData(0.03f, 0.03f, 0f, 0f)]
    [InlineData(0.03f, 0.03f, 0.03f, 0f)]
    [InlineData(0.03f, 0.03f, 0.0375f, 0.15625f)]
    [InlineData(0.03f, 0.03f, 0.045f, 0.5f)]
    [InlineData(0.03f, 0.03f, 0.06f, 1f)]
    [InlineData(0.03f, 0.03f, 0.75f, 1f)]
    [InlineData(0.03f, 0.03f, 1.455f, 0.5f)]
    [InlineData(0.03f, 0.03f, 1.47f, 0f)]
    [InlineData(0.03f, 0.03f, 1.6f, 0f)]
    // Both transitions 0: a hard step, 0 inside the frozen bands (their edges included), 1 between them.
    [InlineData(0f, 0f, 0.03f, 0f)]
    [InlineData(0f, 0f, 0.0301f, 1f)]
    [InlineData(0f, 0f, 1.4699f, 1f)]
    [InlineData(0f, 0f, 1.47f, 0f)]
    public void The_deformation_weight_rises_smoothly_over_the_bands_or_steps_without_them(float bottomTransition, float topTransition, float height, float expected)
    {
        var chop = AssetDatabase.Create<TreeChopConfig>("bands", c =>
        {
            c.BottomTransitionHeight = bottomTransition;
            c.TopTransitionHeight = topTransition;
        });
        Assert.Equal(expected, TreeMeshMetadata.GetDeformationWeight(chop, _tree, height), 3);
    }

    [Fact]
    public void Smoothing_takes_six_samples_on_layer_0_and_wraps_segment_0_to_the_last_segment()
    {
        var grid = new TreeDamageModel(32, 32, _tree, false, 3);
        var map = new float[32, 32];
        map[0, 0] = 0.1f;   // centre, weight 1
        map[0, 31] = 0.04f; // side segment across the seam, weight 0.5
        map[0, 1] = 0.02f;  // side segment, weight 0.5
        map[1, 0] = 0.08f;  // layer above, weight 0.25
        map[1, 31] = 0.06f; // diagonals above, weight 0.15
        map[1, 1] = 0.03f;
        map[2, 0] = 0.2f;   // two layers away: not a neighbour
        map[31, 0] = 0.2f;  // layers do not wrap
        grid.LoadDamageMap(map);

        // 0.1635 / 2.55 ≈ 0.0641. The divisor sums only the weights of samples that exist;
        // counting the missing layer below as empty would make cuts at the foot too shallow.
        var expected = (0.1f * 1f + (0.04f + 0.02f) * 0.5f + 0.08f * 0.25f + (0.06f + 0.03f) * 0.15f) / (1f + 0.5f * 2 + 0.25f + 0.15f * 2);
        Assert.Equal(expected, TreeMeshDeformer.SmoothedDepth(grid, _chop, 0, 0), 5);
    }

    [Fact]
    public void Choppable_vertices_move_in_by_weight_times_the_least_of_depth_local_radius_and_own_radius()
    {
        // Vertices: 0 bark at 0.75 m, 1 half-weight at the bottom band, 2 inside the trunk (radius 0.1),
        // 3 on the axis, 4 below the base, 5 above the zone.
        var rig = Rig(
            new Vector3(0f, 0.75f, Radius),
            new Vector3(Radius, 0.045f, 0f),
            new Vector3(0f, 0.75f, -0.1f),
            new Vector3(0f, 0.75f, 0f),
            new Vector3(0f, -0.2f, Radius),
            new Vector3(0f, 1.8f, Radius));
        var meta = rig.Deformer.Metadata!;
        // The vertex on the axis has no outward direction to move along, and the last two lie
        // outside the chop zone.
        Assert.Equal([true, true, true, false, false, false], meta.VertexInfos.Select(v => v.IsChoppable));
        Assert.Equal(0, meta.VertexInfos[3].Radius);

        var depth = 0.05f;
        rig.Deformer.UpdateMesh(Uniform(depth));
        var v = rig.Deformer.RuntimeMesh!.vertices;
        Assert.Equal(new Vector3(0f, 0.75f, Radius - depth), v[0], Close);
        // At 0.045 m the weight is 0.5, so this vertex moves 0.025 of the 0.05 m, from 0.27 to
        // 0.245.
        Assert.Equal(new Vector3(Radius - 0.5f * depth, 0.045f, 0f), v[1], Close);
        Assert.Equal(new Vector3(0f, 0.75f, -0.05f), v[2], Close);
        Assert.Equal(new Vector3(0f, 0.75f, 0f), v[3]);
        Assert.Equal(new Vector3(0f, -0.2f, Radius), v[4]);
        Assert.Equal(new Vector3(0f, 1.8f, Radius), v[5]);

        // Cut through: nothing passes the axis. The grid holds at most the layer radius.
        rig.Deformer.UpdateMesh(Uniform(Radius));
        v = rig.Deformer.RuntimeMesh!.vertices;
        Assert.Equal(new Vector3(0f, 0.75f, 0f), v[0], Close);
        // This vertex lies 0.1 from the axis, so it moves 0.1 and not 0.27; the full depth would
        // push it out on the other side, to z = 0.17.
        Assert.Equal(new Vector3(0f, 0.75f, 0f), v[2], Close);
        Assert.Equal(new Vector3(0f, 0.75f, 0f), v[3]);
    }

    /// <summary>
    /// Worked through for 0.020 m: 0.020 / 0.27 = 7.41 % of the radius, (7.41 - 3) / (12 - 3) =
    /// 0.4897, and red is 1 - 0.4897 = 0.5103.
    /// </summary>
    [Theory]
    // Depths the grid keeps exactly (3 decimals) against the 0.27 m radius: red stays 1 to 3 % (0.0081 m),
    // falls linearly to 1 - weight at 12 % (0.0324 m).
    [InlineData(0.005f, 1f)]
    [InlineData(0.008f, 1f)]
    [InlineData(0.020f, 0.5103f)]
    [InlineData(0.033f, 0f)]
    [InlineData(0.2f, 0f)]
    public void Red_falls_with_the_cut_between_three_and_twelve_percent_of_the_radius(float depth, float expectedRed)
    {
        // The three vertices have weight 1, weight 0.5 and no deformation at all, in that order.
        var rig = Rig(new Vector3(0f, 0.75f, Radius), new Vector3(Radius, 0.045f, 0f), new Vector3(0f, 0.75f, 0f));
        rig.Deformer.UpdateMesh(Uniform(depth));
        var colours = rig.Deformer.RuntimeMesh!.colors;
        Assert.Equal(expectedRed, colours[0].r, 3);
        // The half-weight vertex reveals half as much.
        Assert.Equal(1f - (1f - colours[0].r) * 0.5f, colours[1].r, 4);
        // A mesh without colours reads as opaque black; what does not deform shows red 1.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), colours[2]);
        Assert.Equal(0f, colours[0].g);
        Assert.Equal(1f, colours[0].a);
    }

    [Fact]
    public void Equal_reveal_ratios_keep_the_bark()
    {
        // With equal ratios there is no range to interpolate over. The depth of 0.2 m is far past
        // the start ratio, yet red stays 1.
        var chop = AssetDatabase.Create<TreeChopConfig>("no reveal", c => c.WoodRevealEndDepthRatio = c.WoodRevealStartDepthRatio);
        var rig = Rig(chop, new Vector3(0f, 0.75f, Radius));
        rig.Deformer.UpdateMesh(Uniform(0.2f));
        Assert.Equal(1f, rig.Deformer.RuntimeMesh!.colors[0].r);
    }

    [Fact]
    public void A_turned_and_scaled_mesh_node_is_cut_towards_the_trunk_axis_of_the_tree()
    {
        // The mesh node is turned a quarter about y and scaled 2x under the tree: the tree-space radial direction
        // must be carried into mesh space before it moves the mesh-space vertex.
        var tree = new GameObject("Tree");
        var meshNode = new GameObject("Mesh");
        meshNode.transform.SetParent(tree.transform, false);
        meshNode.transform.localRotation = Quaternion.Euler(0f, 90f, 0f);
        meshNode.transform.localScale = new Vector3(2f, 2f, 2f);
        // A point that the tree sees at (0, 0.75, 0.27).
        var inMesh = meshNode.transform.InverseTransformPoint(new Vector3(0f, 0.75f, Radius));
        var rig = Rig(_chop, tree, meshNode, inMesh);

        rig.Deformer.UpdateMesh(Uniform(0.05f));
        var moved = meshNode.transform.TransformPoint(rig.Deformer.RuntimeMesh!.vertices[0]);
        // The 0.05 m is measured in tree space. The node's scale of 2 makes that only 0.025 in
        // mesh units, so moving by the raw depth would cut twice as deep.
        Assert.Equal(new Vector3(0f, 0.75f, Radius - 0.05f), moved, Close);
    }

    [Fact]
    public void The_runtime_mesh_is_a_private_copy_made_once_and_the_collider_follows_it()
    {
        // Three vertices give one whole triangle, so the collider gets a mesh with a face.
        var rig = Rig(new Vector3(0f, 0.75f, Radius), new Vector3(Radius, 0.75f, 0f), new Vector3(0f, 0.8f, -Radius));
        var shared = rig.Filter.sharedMesh!;
        Assert.False(rig.Deformer.HasRuntimeMesh);
        rig.Deformer.UpdateMesh(Uniform(0.05f));
        var runtime = rig.Deformer.RuntimeMesh!;
        Assert.NotSame(shared, runtime);
        Assert.Same(runtime, rig.Filter.sharedMesh);
        Assert.Equal(shared.name + " Runtime Version", runtime.name);
        // The shared mesh keeps its vertices, so other trees that use the same mesh would not show
        // this cut.
        Assert.Equal(new Vector3(0f, 0.75f, Radius), shared.vertices[0]);
        Assert.Same(runtime, rig.Collider.sharedMesh);
        // Rig sets the collider convex, and the update must turn that off: a convex hull would
        // span the cut and hide it from physics.
        Assert.False(rig.Collider.convex);
        Assert.Equal(runtime.vertices, rig.Collider.vertices.ToArray());

        var meta = rig.Deformer.Metadata;
        // A second Initialize comes after the mesh was cut. Keeping the first metadata means that
        // depths are still measured from the uncut bark.
        rig.Deformer.Initialize(_chop, _tree);
        Assert.Same(meta, rig.Deformer.Metadata);
        Assert.Equal(new Vector3(0f, 0.75f, Radius), meta!.OriginalVertices[0]);
    }

    [Fact]
    public void Misuse_is_logged_and_changes_nothing()
    {
        var go = new GameObject("Tree");
        var deformer = go.AddComponent<TreeMeshDeformer>();
        // No Initialize has run yet, so the call only logs.
        deformer.UpdateMesh(Uniform(0.1f));
        deformer.Initialize(null, _tree);
        Assert.False(deformer.IsConfigured);
        Assert.Contains(_host.Log, e => e.Message.Contains("[TreeMeshDeformer] UpdateMesh was called before Initialize."));
        Assert.Contains(_host.Log, e => e.Message.Contains("[TreeMeshDeformer] TreeMeshDeformer is missing TreeChopConfig."));

        var rig = Rig(new Vector3(0f, 0.75f, Radius));
        rig.Deformer.UpdateMesh(null);
        Assert.Contains(_host.Log, e => e.Message.Contains("UpdateMesh aborted: damageModel is null."));
        // Has no check of its own: the test fails here only if a null model throws.
        rig.Deformer.RebuildFromDamageModel(null);
        // A layer outside the grid counts 0 vertices instead of throwing.
        Assert.Equal(0, rig.Deformer.GetChoppableVertexCount(-1, 0));
        // Height 0.75 in the 1.5 m zone of 32 layers falls into layer 16, and +z is segment 0.
        // Segments wrap, so segment 32 below is segment 0 again.
        Assert.Equal(1, rig.Deformer.GetChoppableVertexCount(16, 0));
        Assert.Equal(1, rig.Deformer.GetChoppableVertexCount(16, 32));
    }

    /// <summary>
    /// Half a millimetre, the largest error from rounding depths to three decimals.
    /// </summary>
    private static readonly IEqualityComparer<Vector3> Close = new VectorComparer(0.0005f);

    /// <summary>
    /// Fills every cell with the same depth. Smoothing is a weighted mean, so it leaves such a map
    /// unchanged and the tests can expect the plain depth at any vertex.
    /// </summary>
    private TreeDamageModel Uniform(float depth)
    {
        var grid = new TreeDamageModel(32, 32, _tree, false, 3);
        var map = new float[32, 32];
        for (var l = 0; l < 32; l++)
        {
            for (var s = 0; s < 32; s++)
            {
                map[l, s] = depth;
            }
        }

        grid.LoadDamageMap(map);
        return grid;
    }

    private (TreeMeshDeformer Deformer, MeshFilter Filter, MeshCollider Collider) Rig(params Vector3[] vertices) => Rig(_chop, vertices);

    /// <summary>
    /// Uses the tree itself as the mesh node, so mesh space and tree space are the same.
    /// </summary>
    private (TreeMeshDeformer Deformer, MeshFilter Filter, MeshCollider Collider) Rig(TreeChopConfig chop, params Vector3[] vertices)
    {
        var tree = new GameObject("Tree");
        return Rig(chop, tree, tree, vertices);
    }

    private (TreeMeshDeformer Deformer, MeshFilter Filter, MeshCollider Collider) Rig(TreeChopConfig chop, GameObject tree, GameObject meshNode, params Vector3[] vertices)
    {
        var mesh = new Mesh("Test trunk");
        mesh.SetVertices(vertices);
        var indices = new List<int>();
        // Joins the vertices in threes. One or two left over stay without a triangle but still
        // belong to the mesh and are deformed.
        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            indices.AddRange([i, i + 1, i + 2]);
        }

        mesh.SetTriangles(indices, 0);
        var filter = meshNode.GetComponent<MeshFilter>() ?? meshNode.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        // The chop collider (and the trunk base at 0) from a stand-in trunk.
        var collider = tree.AddComponent<MeshCollider>();
        // Starts out convex so that a test can see the deformer switch it off.
        collider.convex = true;
        collider.sharedMesh = TreeTrunkMesh.BuildCollisionStandIn("stand-in", _tree, 3f);
        var deformer = tree.AddComponent<TreeMeshDeformer>();
        deformer.MeshHolder = filter;
        // One collider serves both as the one that follows the cut and as the one that gives the
        // trunk's base.
        deformer.MeshCollider = collider;
        deformer.ChopCollider = collider;
        deformer.Initialize(chop, _tree);
        Assert.True(deformer.IsConfigured);
        return (deformer, filter, collider);
    }

    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality with a tolerance cannot be matched by a hash of the exact values, as two close
        /// vectors would differ. One code for all makes a hashed lookup fall back on Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
