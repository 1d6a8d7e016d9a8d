/*
 * Checks how a standing tree is turned into a stump and an upper trunk, either from a fresh mesh
 * split or from a saved felled state. Split cuts the rig's tree and divides its deformed mesh, and
 * BuildFelledState turns the result into two objects under the stump and trunk roots. The tests
 * then look at names, materials, layers, colliders and world poses, and at how a settled upper
 * part moves to its final parent. Restoring skips the split and shows the authored end pieces
 * instead.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeFelledStateBuilderTests : IDisposable
{
    /// <summary>
    /// The scale differs from 1, so a mesh moved to its new root without regard to scale would miss
    /// the expected world position.
    /// </summary>
    private readonly TreeFellingRig _rig = new(scale: 1.3f);

    public void Dispose() => _rig.Dispose();

    private TreeMeshSplitResult Split()
    {
        // The cut comes first, because the split works on the runtime mesh that the cut deforms.
        _rig.Cut(16);
        return new TreeMeshSplitter().SplitByBreakLayer(_rig.Tree.MeshDeformer!.RuntimeMesh, TreeFellingRig.CutLayer, 0.2f);
    }

    [Fact]
    public void The_cap_takes_the_last_material_of_every_list()
    {
        var base0 = _rig.Builder.ChoppableObject!.GetComponent<MeshRenderer>()!.sharedMaterials[0];
        var mesh = new Mesh("four") { subMeshCount = 4 };

        // One material per submesh, with the cap in the last slot. A mesh with a single submesh
        // therefore gets the cap alone, and no mesh gives an empty list.
        Assert.Equal([base0, base0, base0, _rig.Cap], _rig.Builder.BuildMaterials(mesh));
        Assert.Equal([_rig.Cap], _rig.Builder.BuildMaterials(new Mesh("one")));
        Assert.Empty(_rig.Builder.BuildMaterials(null));
    }

    [Fact]
    public void A_build_makes_the_named_stump_and_upper_parts_with_moved_meshes_and_convex_colliders_and_a_second_replaces_them()
    {
        var split = Split();
        var first = _rig.Builder.BuildFelledState(split);

        Assert.True(first.IsSuccess);
        var lower = first.LowerChopPartObject!;
        var upper = first.UpperChopPartObject!;
        Assert.Equal("SplitChop_Lower", lower.name);
        Assert.Equal("SplitChop_Upper", upper.name);
        Assert.Same(_rig.Builder.StumpRoot, lower.transform.parent);
        Assert.Same(_rig.Builder.UpperTrunkRoot, upper.transform.parent);
        Assert.Equal(split.LowerMesh!.name + "_ToStump", lower.GetComponent<MeshFilter>()!.sharedMesh!.name);
        Assert.Equal(split.UpperMesh!.name + "_ToUpperTrunk", upper.GetComponent<MeshFilter>()!.sharedMesh!.name);
        Assert.True(lower.GetComponent<MeshCollider>()!.convex);
        Assert.True(upper.GetComponent<MeshCollider>()!.convex);
        Assert.Equal(GameLayersTree, lower.layer);
        Assert.False(_rig.Builder.ChoppableObject!.activeSelf);
        Assert.False(_rig.Tree.ChopCollider!.enabled);
        // The halves stay where the standing trunk was: same world bounds as the source mesh drawn by the trunk.
        var sourceTop = _rig.Tree.transform.TransformPoint(new Vector3(0f, split.UpperMesh.bounds.max.Y, 0f));
        // The expected height is the split mesh's local top taken through the standing tree's
        // transform. The upper part hangs under another root with a rebuilt mesh, so the two agree
        // only if that move cancels out.
        Assert.Equal(sourceTop.Y, upper.GetComponent<MeshRenderer>()!.bounds.max.Y, 3);

        var second = _rig.Builder.BuildFelledState(split);
        // The old parts are looked at after a frame has passed. The variables still refer to them,
        // so Alive is asked and not a null check.
        _rig.Host.Step();

        Assert.False(EngineObject.Alive(lower));
        Assert.False(EngineObject.Alive(upper));
        Assert.True(EngineObject.Alive(second.LowerChopPartObject));
        Assert.Same(second.UpperChopPartObject, _rig.Builder.GetRuntimeUpperPartObject());
    }

    private static int GameLayersTree => Calderwynfield.Common.GameLayers.Tree;

    /// <summary>
    /// The mask holds bits while an object's layer is an index, so 1 &lt;&lt; 11 gives 11. With an
    /// empty mask the parts get layer 0, or the choppable object's layer (9 here) when copying is
    /// on.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1 << 11, false, 11)]
    [InlineData(0, true, 9)]
    public void The_parts_layer_comes_from_the_mask_or_the_choppable_object(int mask, bool copy, int layer)
    {
        // Both settings are read during the build, so they have to be in place before it.
        _rig.Builder.LayerMask = mask;
        _rig.Builder.CopyLayerFromSource = copy;
        var result = _rig.Builder.BuildFelledState(Split());

        Assert.Equal(layer, result.LowerChopPartObject!.layer);
        Assert.Equal(layer, result.UpperChopPartObject!.layer);
    }

    [Fact]
    public void Without_disabling_the_choppable_object_it_stays_active_but_is_neither_drawn_nor_hit()
    {
        _rig.Builder.DisableOriginalChoppableObject = false;
        _rig.Builder.BuildFelledState(Split());

        Assert.True(_rig.Builder.ChoppableObject!.activeSelf);
        // The object stays active, so its renderer and collider must go off one by one; otherwise
        // the whole trunk would be drawn over the two halves and still catch hits.
        Assert.False(_rig.Builder.ChoppableObject.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(_rig.Tree.ChopCollider!.enabled);
    }

    [Fact]
    public void A_build_without_a_usable_split_says_why_and_builds_nothing()
    {
        Assert.False(_rig.Builder.BuildFelledState(null).IsSuccess);
        // Splitting no mesh returns a failed result rather than null, so this reaches the second
        // check, which logs its own message.
        Assert.False(_rig.Builder.BuildFelledState(new TreeMeshSplitter().SplitByBreakLayer(null, 0, 0f)).IsSuccess);

        Assert.Contains(_rig.Host.Log, e => e.Message == "[TreeFelledStateBuilder] TreeFelledStateBuilder received null split result.");
        Assert.Contains(_rig.Host.Log, e => e.Message == "[TreeFelledStateBuilder] TreeFelledStateBuilder received invalid split result.");
        Assert.Null(_rig.Builder.GetRuntimeLowerPartObject());
    }

    [Fact]
    public void The_settled_upper_part_reaches_its_final_parent_with_its_world_pose_and_scale()
    {
        // An uneven scale and an offset on the new parent make the test strict: keeping the local
        // values on the move would visibly shift and stretch the part.
        _rig.Builder.UpperPartParent!.localScale = new Vector3(2f, 0.5f, 1f);
        _rig.Builder.UpperPartParent.localPosition = new Vector3(3f, 0f, -1f);
        _rig.Builder.BuildFelledState(Split());
        var upper = _rig.Builder.GetRuntimeUpperPartObject()!.transform;
        _rig.Builder.UpperTrunkRoot!.SetPositionAndRotation(new Vector3(1f, 0.3f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.5f));
        // Taken before the move, as the world values that must survive it.
        var (position, rotation, scale) = (upper.position, upper.rotation, upper.lossyScale);

        _rig.Builder.AttachUpperRuntimePartToFinalParent();

        Assert.Same(_rig.Builder.UpperPartParent, upper.parent);
        Assert.True(Vector3.Distance(position, upper.position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, upper.rotation)) > 0.9999f);
        Assert.True(Vector3.Distance(scale, upper.lossyScale) < 1e-4f, $"{scale} -> {upper.lossyScale}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restored_felled_tree_shows_the_authored_ends_and_its_trunk_where_it_lay(bool wasSettled)
    {
        var at = new Vector3(2f, 0.3f, 4f);
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        _rig.Builder.RestoreDefaultFelledState(at, lying, wasSettled);
        // The restore places the trunk and this call sets its state: true freezes it as Fallen
        // with colliders off, false leaves it Falling with colliders on.
        _rig.Trunk.ForceSetFallen(wasSettled);

        Assert.True(_rig.Builder.DefaultFelledStumpEndObject!.activeInHierarchy);
        Assert.True(_rig.Builder.DefaultFelledTrunkEndObject!.activeInHierarchy);
        Assert.False(_rig.Builder.ChoppableObject!.activeSelf);
        Assert.True(Vector3.Distance(at, _rig.Builder.UpperTrunkRoot!.position) < 1e-4f);
        var body = _rig.Trunk.Rigidbody!;
        Assert.Equal(wasSettled, body.isKinematic);
        Assert.Equal(wasSettled ? TreeFallState.Fallen : TreeFallState.Falling, _rig.Trunk.State);
        Assert.Equal(!wasSettled, _rig.Trunk.Colliders[0].enabled);
        if (!wasSettled)
        {
            // A sleeping body would hang where it was saved, so an unsettled trunk must be awake,
            // with the assist watching it, to finish its fall.
            Assert.False(body.IsSleeping());
            Assert.True(_rig.Assist.IsMonitoring);
        }
    }

    [Fact]
    public void The_falling_trunk_lists_only_its_fall_colliders()
    {
        _rig.Builder.BuildFelledState(Split());

        var colliders = _rig.Trunk.Colliders;
        // The upper part hangs under the trunk root with a convex mesh collider of its own, yet
        // the list must leave that one out.
        Assert.Single(colliders);
        Assert.Equal("FallCollider", colliders[0].gameObject.name);
    }
}
