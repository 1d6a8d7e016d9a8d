/*
 * Checks what happens when a damaged tree becomes pushable, is pushed or falls, driving a whole
 * tree through TreeFellingRig. A test writes damage with Cut, whose redraw makes the felling
 * controller judge the tree again, and then reads the controller, the builder, the trunk and the
 * log. The constructor turns the game's static events into strings in one list, so a test can
 * compare the exact order in which they came. Since xUnit creates a new instance for every test,
 * the rig and the list start fresh. Landing takes simulated time, so that test runs the host on
 * until the trunk is down.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeFellingControllerTests : IDisposable
{
    private readonly TreeFellingRig _rig = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// The rig's field initializer has already run here, so events raised while the tree was being
    /// set up are not in the list.
    /// </summary>
    public TreeFellingControllerTests()
    {
        TreeFellingController.OnAnyFelled += (c, r) => _events.Add("felled");
        TreeFellingController.OnAnyPushed += (c, d) => _events.Add("pushed");
        TreeFellingController.OnAnyBecamePushable += c => _events.Add("pushable");
        GlobalEventsManager.OnTreeFelledWithWoodType += w => _events.Add("tree felled " + w);
        // The suffix is added only if the felled presentation is on and the felled root is active
        // at the moment of the event, so the recorded string also proves that the look changed
        // before the build was announced.
        TreeFelledStateBuilder.OnAnyFelledStateBuilt += (b, r) =>
            _events.Add("built" + (_rig.Tree.IsFelledPresentationActive && _rig.Builder.FelledRuntimeRoot!.activeSelf ? " after the felled look" : ""));
        TreeFallingTrunk.OnAnyFallStarted += t => _events.Add("launched");
        // A named method is used so that Dispose can remove the very same delegate.
        TutorialEvents.Fell += OnFell;
    }

    public void Dispose()
    {
        TutorialEvents.Fell -= OnFell;
        _rig.Dispose();
    }

    private void OnFell() => _events.Add("tutorial fell");

    [Fact]
    public void A_cut_through_tree_runs_the_felling_sequence_inside_the_redraw_and_launches_its_upper_trunk()
    {
        // The assertions follow without a host step, so the whole sequence up to the launch has to
        // finish inside this call. 24 of 32 segments is 0.75, above the felling threshold of 0.72.
        _rig.Cut(24);

        // The verdict's prompt is offered before the felling sequence runs on the same verdict.
        Assert.Equal(["pushable", "felled", "tree felled Pine", "built after the felled look", "launched", "tutorial fell"], _events);
        var felling = _rig.Felling;
        Assert.True(felling.IsFelled);
        Assert.False(felling.IsPushAvailable);
        var build = felling.LastFelledStateBuildResult!;
        Assert.True(build.IsSuccess);
        Assert.Equal(TreeFellingRig.CutLayer, build.BreakLayerIndex);
        Assert.Same(_rig.Builder.UpperTrunkRoot!.gameObject, build.FallingTrunkRootObject);
        Assert.Same(_rig.Trunk, felling.LastFallingTrunk);
        Assert.True(_rig.Trunk.IsFalling);
        // A kinematic body ignores gravity, so the launch has to clear the flag for the trunk to
        // fall.
        Assert.False(_rig.Trunk.Rigidbody!.isKinematic);
        var launch = _rig.Trunk.LastLaunchData!.Value;
        Assert.False(launch.IsPushFall);
        Assert.Equal(felling.CurrentEvaluationResult.WorldFallDirection, launch.WorldFallDirection);
        Assert.Equal(felling.GetBreakPointWorldPosition(), launch.WorldBreakPoint);
        // BreakLayer=2 is the rig's CutLayer written out; changing that constant means changing
        // this text too.
        Assert.Contains(_rig.Host.Log, e => e.Message.StartsWith("[TreeFellingController] Felled state built successfully. BreakLayer=2, BreakHeightLocal="));
        Assert.DoesNotContain(_rig.Host.Log, e => e.Type is LogType.Warning or LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_upper_trunk_falls_away_lands_once_and_lies_still_with_the_stump_showing_its_cut_face()
    {
        var impacts = 0;
        var completed = 0;
        TreeFallingTrunk.OnAnyGroundImpact += (t, c) => impacts++;
        TreeFallingTrunk.OnAnyFallCompleted += t => completed++;
        _rig.Cut(24);
        var direction = _rig.Trunk.LastLaunchData!.Value.WorldFallDirection;

        // The limit is 60 * 20 = 1200; a trunk that is not down by then makes the call return
        // false and fails the test instead of looping for ever.
        Assert.True(_rig.Host.RunUntil(() => _rig.Trunk.IsFallen, 60 * 20));

        Assert.Equal(1, impacts);
        Assert.Equal(1, completed);
        Assert.True(_rig.Trunk.CurrentAngleToHorizontal <= 20f);
        var upper = _rig.Builder.GetRuntimeUpperPartObject()!;
        Assert.Same(_rig.Builder.UpperPartParent, upper.transform.parent);
        var top = upper.GetComponent<MeshRenderer>()!.bounds.center;
        // The tree stands at the origin, so the dot product measures how far the piece's centre
        // has moved along the launch direction. Height is set to zero to leave just the ground
        // distance, and a trunk fallen the other way would give a negative number.
        Assert.True(Vector3.Dot(new Vector3(top.X, 0f, top.Z), direction) > 1.5f, $"the trunk lies towards {direction}: {top}");
        var stump = _rig.Builder.GetRuntimeLowerPartObject()!;
        Assert.True(stump.activeInHierarchy);
        // The cap is expected in the last material slot, whatever number of slots comes before it.
        Assert.Same(_rig.Cap, stump.GetComponent<MeshRenderer>()!.sharedMaterials[^1]);
    }

    [Fact]
    public void A_push_is_refused_without_the_prompt_sways_below_the_threshold_and_fells_the_tree_away_from_the_player_above_it()
    {
        // 10 of 32 segments is 0.31, too little for the prompt, so the push is turned down without
        // even the failed reaction in the log.
        _rig.Cut(10);
        Assert.False(_rig.Felling.TryPushTree(new Vector3(0f, 1.7f, -3f)));
        Assert.DoesNotContain(_rig.Host.Log, e => e.Message.Contains("Failed push reaction"));

        // Cut replaces the earlier damage, so this is 20 segments and not 30: 0.625 offers the
        // prompt but stays below what a push needs.
        _rig.Cut(20);
        Assert.True(_rig.Felling.IsPushAvailable);
        Assert.False(_rig.Felling.TryPushTree(new Vector3(0f, 1.7f, -3f)));
        Assert.Contains(_rig.Host.Log, e => e.Message.StartsWith("[TreeFellingController] Failed push reaction | Direction=") &&
                                            e.Message.EndsWith(" | Multiplier=1.25"));
        Assert.False(_rig.Felling.IsFelled);

        // One segment more, 21 of 32 or 0.656, is enough for a push. Side 8 is a quarter turn from
        // +z, so the cut pulls at about right angles to the push.
        _rig.Cut(21, sideSegment: 8);
        // Drops what the earlier cuts recorded, leaving the events of the push alone.
        _events.Clear();
        Assert.True(_rig.Felling.TryPushTree(new Vector3(0f, 1.7f, -3f)));

        Assert.Equal(["pushed", "felled", "tree felled Pine", "built after the felled look", "launched", "tutorial fell"], _events);
        var launch = _rig.Trunk.LastLaunchData!.Value;
        Assert.True(launch.IsPushFall);
        // The player stands on the -z side: the tree goes towards +z, bent by the cut's own direction.
        Assert.True(launch.WorldFallDirection.Z > 0.5f, launch.WorldFallDirection.ToString());
        Assert.False(_rig.Felling.TryPushTree(new Vector3(0f, 1.7f, -3f)));
    }

    [Fact]
    public void A_player_on_the_trunk_axis_pushes_along_the_cut_and_a_second_felling_does_nothing()
    {
        _rig.Cut(21, sideSegment: 8);
        var cut = _rig.Felling.CurrentEvaluationResult.WorldFallDirection;
        // Rules out a zero cut direction, which would let the comparison below pass without
        // proving anything.
        Assert.NotEqual(Vector3.Zero, cut);
        // The player's x and z equal the trunk's, so there is no horizontal offset to push along
        // and the cut's direction is returned unchanged.
        Assert.Equal(cut, _rig.Felling.CalculatePushFallDirection(new Vector3(0f, 1.7f, 0f)));

        Assert.True(_rig.Felling.TryPushTree(new Vector3(0f, 1.7f, 0f)));
        var felled = _events.Count(e => e == "felled");
        var lower = _rig.Builder.GetRuntimeLowerPartObject();
        // A repeated call must neither raise the event again nor rebuild the pieces, hence the
        // same lower object afterwards.
        _rig.Felling.MarkAsFelled(_rig.Felling.CurrentEvaluationResult);

        Assert.Equal(1, felled);
        Assert.Equal(felled, _events.Count(e => e == "felled"));
        Assert.Same(lower, _rig.Builder.GetRuntimeLowerPartObject());
    }

    [Fact]
    public void A_fall_without_a_direction_goes_along_the_trees_forward()
    {
        // The quarter turn makes the tree's forward differ from the world's, so falling along a
        // fixed world axis would fail here. The tree is uncut and is marked as felled directly.
        using var rig = new TreeFellingRig(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        rig.Felling.MarkAsFelled(rig.Felling.CurrentEvaluationResult.WithWorldFallDirection(Vector3.Zero));

        var forward = rig.Tree.transform.forward;
        var launched = rig.Trunk.LastLaunchData!.Value.WorldFallDirection;
        Assert.Equal(forward.X, launched.X, 4);
        Assert.Equal(forward.Z, launched.Z, 4);
    }

    [Fact]
    public void With_building_off_the_events_still_come_and_nothing_splits_or_falls()
    {
        // Has to be set before the cut, because felling runs to its end inside Cut.
        _rig.Felling.BuildFelledStateOnFell = false;
        _rig.Cut(24);

        Assert.Equal(["pushable", "felled", "tree felled Pine", "tutorial fell"], _events);
        Assert.Null(_rig.Felling.LastSplitResult);
        Assert.Null(_rig.Builder.GetRuntimeUpperPartObject());
        Assert.Equal(TreeFallState.Idle, _rig.Trunk.State);
        Assert.True(_rig.Felling.IsFelled);
    }

    [Fact]
    public void A_reset_brings_back_an_uncut_standing_tree()
    {
        // The felled state is spread over the controller, the builder and the trunk, so each is
        // reset by its own call before the host steps once and the tree is inspected.
        _rig.Cut(24);
        _rig.Felling.ResetToInitialState();
        _rig.Builder.RestoreOriginalChoppableState();
        _rig.Trunk.ResetToIdleState();
        _rig.Host.Step();

        Assert.False(_rig.Felling.IsFelled);
        Assert.False(_rig.Tree.DamageModel!.HasAnyDamage);
        Assert.Null(_rig.Builder.GetRuntimeUpperPartObject());
        Assert.False(_rig.Builder.FelledRuntimeRoot!.activeSelf);
        Assert.True(_rig.Builder.ChoppableObject!.activeSelf);
        Assert.True(_rig.Tree.ChopCollider!.enabled);
        Assert.Equal(Vector3.Zero, _rig.Builder.UpperTrunkRoot!.localPosition);
        Assert.True(_rig.Trunk.Rigidbody!.isKinematic);
    }
}
