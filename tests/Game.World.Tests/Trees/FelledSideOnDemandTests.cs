/*
 * Builds the default world's forests and checks that a tree's felled side, with its falling trunk
 * and joints, is made only when needed. One tree built in advance serves as the measure for
 * another of the same wood, first by the resources a special order would count, then by the
 * references its components hold once the side exists.
 */
using Calderwynfield.Engine;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Tree;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>The map's standing trees hold no felled side until one is asked for, and nothing that looks at a standing tree can tell.</summary>
public sealed class FelledSideOnDemandTests
{
    [Fact]
    public void Only_the_first_tree_is_built_with_its_felled_side_and_a_side_built_later_is_wired_like_one_built_at_once()
    {
        using var host = new HeadlessHost().CaptureLog();
        var forests = ChoppableForests.Build(WorldBuilder.Build(WorldLayout.Default));
        host.Step();
        Assert.True(Builder(forests.Trees[0]).HasFelledSide);
        // Either sign of a felled side fails the check: the builder's flag or a child named
        // Felled.
        Assert.All(forests.Trees.Skip(1), t => Assert.False(Builder(t).HasFelledSide || t.transform.Find("Felled") is not null, t.name));

        var wood = forests.Trees[0].TreeConfig!.Wood!.WoodType;
        // The same wood is needed for the two resource counts to be comparable.
        var tree = forests.Trees.Skip(1).First(t => t.TreeConfig!.Wood!.WoodType == wood);
        var probe = new SpecialOrderTreeResourceProbe();
        var (built, unbuilt) = (new SpecialOrderResourceCounts(), new SpecialOrderResourceCounts());
        probe.CollectPotentialDescriptors(forests.Trees[0].GetComponent<TreeSaveStateProvider>(), built);
        probe.CollectPotentialDescriptors(tree.GetComponent<TreeSaveStateProvider>(), unbuilt);
        // Without this, two empty counts would pass as equal.
        Assert.NotEqual(0, unbuilt.Count);
        // Sorted by key, so the order in which the probe adds its entries does not matter.
        Assert.Equal(built.Pairs.OrderBy(p => p.Key.ToString()), unbuilt.Pairs.OrderBy(p => p.Key.ToString()));

        // Built after the tree woke: the trunk, the lying trunk, the branches and the sounds' references all reach it.
        var trunk = Builder(tree).UpperTrunkRoot!.GetComponent<TreeFallingTrunk>()!;
        Assert.True(Builder(tree).HasFelledSide);
        // The side now exists but stays inactive while the tree stands.
        Assert.False(Builder(tree).FelledRuntimeRoot!.activeSelf);
        var save = tree.GetComponent<TreeSaveStateProvider>()!;
        Assert.Same(trunk, save.TreeFallingTrunk);
        Assert.Same(trunk.GetComponent<FallenTrunkStateProvider>(), save.FallenTrunkStateProvider);
        Assert.Same(trunk, tree.GetComponent<TreeBranchController>()!.FallingTrunk);
        // Passing true includes inactive children; without it the parts below the inactive root
        // would be missed.
        Assert.Equal(tree.GetComponentsInChildren<TreeBranch>(true).Length, tree.GetComponent<TreeBranchController>()!.Branches.Count);
        Assert.NotEmpty(tree.GetComponent<TreeBranchController>()!.CachedTrunkColliders);
        var audio = tree.GetComponent<TreeAudioController>()!;
        Assert.Same(trunk, audio.FallingTrunk);
        Assert.Equal(tree.GetComponentsInChildren<FallenTrunkJoint>(true).Length, audio.Joints.Count);
        Assert.NotEmpty(audio.Branches);
    }

    private static TreeFelledStateBuilder Builder(TreeChopController tree) => tree.GetComponent<TreeFelledStateBuilder>()!;
}
