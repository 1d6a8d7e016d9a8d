/*
 * Checks the builder that cuts a trunk joint's mesh in two and hangs each half on the log beside
 * it. Each test assembles a Section: a joint with a generated trunk mesh and its chopping and
 * felling parts, placed between two log roots. BuildSplitState returns true when both halves were
 * made and the joint's renderer was hidden, and false with a warning when a part is missing or the
 * cut fails. RestoreOriginalState removes the halves and shows the joint again.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class FallenTrunkJointSplitBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>A joint section 1 m long (32 layers) between two logs placed and turned differently from it.</summary>
    private sealed class Section
    {
        /// <summary>
        /// Without an effect the builder simply has no particles to play; only the failed-split
        /// test passes one.
        /// </summary>
        public Section(ParticleSystem? effect = null)
        {
            var config = AssetDatabase.Create<TreeConfig>("TreeConfig_SplitTest", c =>
            {
                // With a height of 1 m and 32 layers, each layer is 0.03125 m thick, and a layer's
                // fraction of the height is also its position in metres.
                c.ChoppableHeight = 1f;
                c.TreeBottomRadius = 0.3f;
                c.TreeTopRadius = 0.28f;
            });
            var chop = AssetDatabase.Create<TreeChopConfig>("TreeChopConfig_SplitTest", c =>
            {
                c.LayerCount = 32;
                c.SegmentCount = 16;
                c.IsMiniChopMode = true;
            });
            var trunk = new GameObject("Trunk");
            trunk.transform.position = new Vector3(3f, 1f, -2f);
            // A quarter turn about x lays the trunk down: local y, the direction along the trunk,
            // now runs along world z. Code that confused local and world space would fail here.
            trunk.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            // The log roots differ from the joint in both position and rotation, so half meshes
            // left in the joint's space would show up in the wrong place.
            Left = Child(trunk, "Left", new Vector3(0f, -1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
            Joint = Child(trunk, "Joint", Vector3.Zero, Quaternion.Identity).gameObject;
            Right = Child(trunk, "Right", new Vector3(0f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
            Mesh = TreeTrunkMesh.Build("Joint mesh", config, chop, 1.1f, 0.25f);
            Filter = Joint.AddComponent<MeshFilter>();
            Filter.sharedMesh = Mesh;
            Renderer = Joint.AddComponent<MeshRenderer>();
            // The joint's material and the cap material share a shader, so their names are what
            // tells outer surface and cut face apart in the assertions.
            Renderer.sharedMaterial = new Material(Shader.Find(Shader.VertexRedBlendName)!) { name = "Bark" };
            Collider = Joint.AddComponent<MeshCollider>();
            Collider.convex = true;
            Collider.sharedMesh = Mesh;
            var deformer = Joint.AddComponent<TreeMeshDeformer>();
            deformer.MeshHolder = Filter;
            deformer.MeshCollider = Collider;
            deformer.ChopCollider = Collider;
            Felling = Joint.AddComponent<TreeFellingController>();
            // The section must not fell itself like a standing tree; dividing the mesh is left to
            // the split builder.
            Felling.BuildFelledStateOnFell = false;
            Felling.LaunchFallAfterBuild = false;
            var chopController = Joint.AddComponent<TreeChopController>();
            // Called once the deformer, felling controller, collider and renderer exist, because
            // it takes references to them.
            chopController.Setup(config, chop, deformer, Felling, Collider, null, Renderer);
            var joint = Joint.AddComponent<FallenTrunkJoint>();
            Builder = Joint.AddComponent<FallenTrunkJointSplitBuilder>();
            Builder.Setup(new FallenTrunkJointSplitBuilder.Parts
            {
                Joint = joint,
                ChopController = chopController,
                FellingController = Felling,
                MeshDeformer = deformer,
                MeshFilter = Filter,
                MeshRenderer = Renderer,
                BreakEffect = effect,
                LeftLogRoot = Left,
                RightLogRoot = Right,
                CapMaterial = new Material(Shader.Find(Shader.VertexRedBlendName)!) { name = "Cap" },
            });
        }

        public Transform Left { get; }
        public Transform Right { get; }
        public GameObject Joint { get; }
        public Mesh Mesh { get; }
        public MeshFilter Filter { get; }
        public MeshRenderer Renderer { get; }
        public MeshCollider Collider { get; }
        public TreeFellingController Felling { get; }
        public FallenTrunkJointSplitBuilder Builder { get; }

        /// <summary>The points of a half in the joint's own space.</summary>
        public IEnumerable<Vector3> InJointSpace(GameObject half, Transform root) =>
            half.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Select(v => Joint.transform.InverseTransformPoint(root.TransformPoint(v)));

        /// <summary>
        /// Parents first without keeping the world pose, then sets the local values, so position
        /// and rotation are relative to the trunk.
        /// </summary>
        private static Transform Child(GameObject parent, string name, Vector3 position, Quaternion rotation)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            go.transform.localPosition = position;
            go.transform.localRotation = rotation;
            return go.transform;
        }
    }

    /// <summary>
    /// A zero vector gives the plane no direction, so the builder must fall back to plus z; both
    /// rows therefore expect the same halves.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f)]
    public void With_the_default_or_a_zero_normal_the_plus_z_half_goes_to_the_left_log_at_the_middle_layer(float x, float y, float z)
    {
        var section = new Section();
        // Set before the build, which derives the cut plane from it.
        section.Builder.LocalSplitNormal = new Vector3(x, y, z);

        Assert.True(section.Builder.BuildSplitState());

        var left = section.Builder.RuntimeLeftSplitObject!;
        var right = section.Builder.RuntimeRightSplitObject!;
        Assert.Same(section.Left, left.transform.parent);
        Assert.Same(section.Right, right.transform.parent);
        Assert.Equal(("JointSplit_Left", "JointSplit_Left_ToTarget"), (left.name, left.GetComponent<MeshFilter>()!.sharedMesh!.name));
        Assert.Equal("JointSplit_Right_ToTarget", right.GetComponent<MeshFilter>()!.sharedMesh!.name);
        // The half's vertices are stored in its log root's space, so they go through world space
        // back into the joint's space. There the cut lies at z = 0, and the 1 mm tolerance admits
        // points on the cut face itself.
        Assert.All(section.InJointSpace(left, section.Left), p => Assert.True(p.Z > -0.001f, $"left half point {p}"));
        Assert.All(section.InJointSpace(right, section.Right), p => Assert.True(p.Z < 0.001f, $"right half point {p}"));
        // The two halves now stand in for the joint, which would otherwise be drawn over them.
        Assert.False(section.Renderer.enabled);
        // No break layer yet: the cut runs through the centre of layer 16 of 32.
        Assert.Equal(-1, section.Felling.CurrentEvaluationResult.BreakLayerIndex);
        // With no break layer the builder takes 32 / 2 = 16, whose centre is 16.5 / 32 = 0.515625
        // m up the joint's local y axis.
        Assert.Equal(new Vector3(0f, 16.5f / 32f, 0f), section.Builder.GetCutPlane().LocalPoint);
        // The outer surface keeps the joint's material, the cut face gets the cap.
        var materials = left.GetComponent<MeshRenderer>()!.sharedMaterials;
        // The order matters, because materials are matched to submeshes by index: outer surface
        // first, cut face second.
        Assert.Equal(["Bark", "Cap"], materials.Select(m => m!.name));
    }

    [Fact]
    public void Building_twice_leaves_one_pair_without_colliders_and_a_restore_removes_it_and_shows_the_joint()
    {
        var section = new Section();
        Assert.True(section.Builder.BuildSplitState());
        // The second build has to replace the first pair rather than add another one.
        Assert.True(section.Builder.BuildSplitState());
        // The step lets pending object removals finish before the halves are counted.
        _host.Step();

        Assert.Single(section.Left.GetComponentsInChildren<MeshFilter>(), f => f.gameObject.name == "JointSplit_Left");
        Assert.Single(section.Right.GetComponentsInChildren<MeshFilter>(), f => f.gameObject.name == "JointSplit_Right");
        Assert.Null(section.Builder.RuntimeLeftSplitObject!.GetComponent<Collider>());
        Assert.Null(section.Builder.RuntimeRightSplitObject!.GetComponent<Collider>());

        // Switched off by hand, so that the last assertion shows the restore turning the collider
        // on again as well as the renderer.
        section.Collider.enabled = false;
        section.Builder.RestoreOriginalState();
        _host.Step();

        Assert.Null(section.Builder.RuntimeLeftSplitObject);
        // The roots carry no mesh of their own, so any mesh filter found here would be a leftover
        // half.
        Assert.Empty(section.Left.GetComponentsInChildren<MeshFilter>());
        Assert.Empty(section.Right.GetComponentsInChildren<MeshFilter>());
        Assert.True(section.Renderer.enabled && section.Collider.enabled);
    }

    [Fact]
    public void A_split_that_fails_still_plays_the_break_effect_at_the_cut_and_leaves_the_joint_mesh_shown()
    {
        var holder = new GameObject("Effects");
        var fx = new GameObject("Break chips");
        // The effect starts under a parent so that its detachment can be seen. The builder moves
        // it to the top level, where it no longer depends on the object it came from.
        fx.transform.SetParent(holder.transform, false);
        var particles = fx.AddComponent<ParticleSystem>();
        // With automatic play off, the effect can be playing only because the builder started it.
        particles.main.playOnAwake = false;
        var section = new Section(particles);
        // The whole mesh now lies on the plus z side of the plane, so one half would be empty and
        // the split result is invalid.
        section.Filter.sharedMesh = Far(section.Mesh);
        section.Joint.GetComponent<TreeMeshDeformer>()!.MeshHolder = section.Filter;

        Assert.False(section.Builder.BuildSplitState());

        Assert.Contains(_host.Log, l => l.Message == "[FallenTrunkJointSplitBuilder] BuildSplitState failed: split result is invalid.");
        Assert.True(particles.isPlaying);
        Assert.Null(fx.transform.parent);
        // The cut point is in the joint's space, while the effect is placed in world space; they
        // must agree to within 0.1 mm.
        var expected = section.Joint.transform.TransformPoint(section.Builder.GetCutPlane().LocalPoint);
        Assert.True(Vector3.Distance(expected, fx.transform.position) < 1e-4f);
        // A failed cut must leave the joint visible, since there are no halves to take its place.
        Assert.True(section.Renderer.enabled);
        Assert.Null(section.Builder.RuntimeLeftSplitObject);
    }

    [Fact]
    public void The_first_missing_piece_is_named_and_nothing_is_built()
    {
        var go = new GameObject("Bare");
        var builder = go.AddComponent<FallenTrunkJointSplitBuilder>();
        var section = new Section();
        // Each step passes one more part and leaves the others null. The warning moves on only if
        // Setup keeps what it was given before: the third step passes just the chop controller,
        // yet the joint from the second step still counts. The last step gives only the left root,
        // which is not enough because both are needed.
        var steps = new (FallenTrunkJointSplitBuilder.Parts Parts, string Message)[]
        {
            (new() { }, "FallenTrunkJointSplitBuilder is missing FallenTrunkJoint reference."),
            (new() { Joint = section.Joint.GetComponent<FallenTrunkJoint>() }, "FallenTrunkJointSplitBuilder is missing TreeChopController reference."),
            (new() { ChopController = section.Joint.GetComponent<TreeChopController>() }, "FallenTrunkJointSplitBuilder is missing TreeFellingController reference."),
            (new() { FellingController = section.Felling }, "FallenTrunkJointSplitBuilder is missing TreeMeshDeformer reference."),
            (new() { MeshDeformer = section.Joint.GetComponent<TreeMeshDeformer>() }, "FallenTrunkJointSplitBuilder is missing MeshRenderer reference."),
            (new() { MeshRenderer = section.Renderer, LeftLogRoot = section.Left }, "FallenTrunkJointSplitBuilder is missing split target roots."),
        };
        foreach (var (parts, message) in steps)
        {
            builder.Setup(parts);
            _host.Log.Clear();
            Assert.False(builder.BuildSplitState());
            // Single also proves that checking stops at the first missing part instead of listing
            // them all.
            Assert.Equal("[FallenTrunkJointSplitBuilder] " + message, Assert.Single(_host.Log, l => l.Type == LogType.Warning).Message);
        }

        // Turning warnings off silences the message only; the build still refuses and returns
        // false.
        builder.LogWarnings = false;
        _host.Log.Clear();
        Assert.False(builder.BuildSplitState());
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Warning);
    }

    /// <summary>The mesh moved 5 m along z, all of it on one side of the cut plane.</summary>
    private static Mesh Far(Mesh mesh)
    {
        // Works on a copy, so the section's own mesh, which its collider also uses, keeps its
        // shape.
        var copy = mesh.Copy("Far");
        var vertices = copy.EditVertices();
        for (var i = 0; i < vertices.Length; i++)
        {
            // The trunk's radius is around 0.3 m, so after a 5 m shift no point comes near z = 0.
            vertices[i] += new Vector3(0f, 0f, 5f);
        }

        // The vertices were written in place, so the mesh has to be told of the change, and its
        // bounds would otherwise still describe the old position.
        copy.MarkModified();
        copy.RecalculateBounds();
        return copy;
    }
}
