/*
 * Exercises a fallen trunk made of log segments held together by joints, on a headless engine
 * host. Breaking a joint makes the trunk's controller regroup the logs still connected, and a log
 * left alone is released as a carryable item. The constructor hooks three static events and writes
 * each one as text into a shared list, so a test clears that list after set-up and then compares
 * the exact order of what follows. Warnings and ad requests are read from the host's captured log
 * instead. Other tests cover falling, pickup, validation and lookups by id.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.Trees;

public class FallenTrunkControllerTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the host exists before the constructor body hooks any
    /// event or a test builds a rig.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<string> _events = new();

    public FallenTrunkControllerTests()
    {
        // These hooks are in place before any rig exists, so events raised while a trunk
        // initialises land in the list too; that is why tests clear it before the step they
        // examine.
        FallenTrunkLogSegment.OnAnyStateChanged += (log, state) => _events.Add($"{log.LogId} {state}");
        FallenTrunkController.OnAnyConnectivityRebuilt += c => _events.Add($"rebuilt {c.gameObject.name}");
        FallenTrunkController.OnAnyJointBrokenHandled += (c, j) => _events.Add($"handled {c.gameObject.name} {j.gameObject.name}");
    }

    public void Dispose()
    {
        // The build type is static and two tests set it, so it is put back to null before it can
        // reach the next test.
        Initializer.DeveloperBuildType = null;
        _host.Dispose();
    }

    [Fact]
    public void Breaking_the_first_joint_frees_the_end_log_and_the_second_frees_both_others_in_one_rebuild()
    {
        // Logs A, B and C lie in a row, with j1 between A and B and j2 between B and C. Breaking
        // j1 leaves the groups {A} and {B, C}; breaking j2 then leaves {B} and {C}.
        var rig = FallenTrunkRig.Simple(3);
        var (a, b, c) = (rig.Logs[0], rig.Logs[1], rig.Logs[2]);
        Assert.True(rig.Controller.IsInitialized);
        Assert.All(rig.Logs, l => Assert.True(l.IsAttached));
        Assert.All(rig.Logs, l => Assert.False(l.Carryable!.enabled));
        Assert.Equal(3, rig.Controller.CurrentGroups[0].Count);
        _events.Clear();

        rig.Joints[0].BreakJoint();

        // The order is part of the contract: logs change state during the regrouping, the rebuild
        // is announced next, and the break counts as handled last.
        Assert.Equal(["A Transferred", "rebuilt Trunk", "handled Trunk j1"], _events);
        Assert.True(a.IsTransferred && a.HasBeenTransferredAtLeastOnce && a.Carryable!.enabled);
        Assert.Equal(FallenTrunkRig.CarryableLayer, a.gameObject.layer);
        Assert.True(b.IsAttached && c.IsAttached);
        Assert.Equal(FallenTrunkRig.TreeLayer, b.gameObject.layer);
        // The manager lists an item only once its log is free; B's item is still disabled, so it
        // must not be offered.
        Assert.Contains(a.Carryable, CarryableManager.GetAll());
        Assert.DoesNotContain(b.Carryable, CarryableManager.GetAll());
        Assert.False(a.Carryable!.Rigidbody!.isKinematic); // settling under physics
        Assert.False(rig.Controller.AreAllJointsBroken());
        _events.Clear();

        rig.Joints[1].BreakJoint();

        // B and C both end up alone through the same break, so two state changes share a single
        // rebuild.
        Assert.Equal(["B Transferred", "C Transferred", "rebuilt Trunk", "handled Trunk j2"], _events);
        Assert.True(rig.Controller.AreAllJointsBroken() && rig.Controller.AreAllLogsTransferred());
        _events.Clear();

        // A broken joint breaks nothing again, and a released log stays released through any rebuild.
        rig.Joints[0].BreakJoint();
        Assert.Empty(_events);
        rig.Controller.RebuildConnectivity();
        // The rebuild is announced even when nothing changes, but already released logs raise no
        // second state change.
        Assert.Equal(["rebuilt Trunk"], _events);
        Assert.All(rig.Logs, l => Assert.True(l.IsTransferred && l.Carryable!.enabled));
    }

    [Fact]
    public void A_single_log_trunk_frees_its_log_at_once_and_a_log_without_an_item_stays_in_the_tree()
    {
        var single = FallenTrunkRig.Simple(1, "Single");
        // With no joints the only log is already a group of one, so it is released as the
        // controller initialises, without any break.
        Assert.True(single.Logs[0].IsTransferred);
        // Having no joints does not count as having broken them all.
        Assert.False(single.Controller.AreAllJointsBroken());

        var bare = FallenTrunkRig.Simple(2, "Bare", withCarryables: false);
        bare.Joints[0].BreakJoint();
        // The break leaves each log alone, but with no item to carry there is nothing to release,
        // so both stay attached while the joint still counts as broken.
        Assert.All(bare.Logs, l => Assert.True(l.IsAttached));
        Assert.True(bare.Controller.AreAllJointsBroken());
    }

    [Fact]
    public void Another_trunks_joint_break_rebuilds_nothing_here()
    {
        var first = FallenTrunkRig.Simple(2, "First");
        var second = FallenTrunkRig.Simple(2, "Second");
        _events.Clear();

        // The break event is static and reaches the controllers of both trunks, so each must
        // ignore joints that are not its own.
        second.Joints[0].BreakJoint();

        Assert.DoesNotContain(_events, e => e.Contains("First", StringComparison.Ordinal));
        Assert.All(first.Logs, l => Assert.True(l.IsAttached));
    }

    [Fact]
    public void A_felled_joint_section_splits_shuts_down_regroups_then_tells_the_tutorial_and_asks_for_the_interstitial()
    {
        // The build type is set before the initializer is created, and the ads feature comes after
        // it.
        Initializer.DeveloperBuildType = BuildTypes.Test;
        Bootstrap.CreateInitializer();
        AdsFeature.Create();
        _host.Step();
        // Attached before the trunk's own controller, so this listener hears the break first.
        FallenTrunkJoint.OnAnyBroken += j => _events.Add(
            $"broken {j.gameObject.name} split={j.SplitBuilder!.RuntimeLeftSplitObject is not null} shut={!j.MiniFellingController!.enabled && !j.JointCollider!.enabled}");
        var rig = FallenTrunkRig.Shipped();
        _host.Step();
        var joint = rig.Joints[0];
        var felling = joint.MiniFellingController!;
        // Written to both the event list and the log: the interstitial shows up only in the log,
        // so the two can be ordered only there.
        TutorialEvents.Split += () =>
        {
            _events.Add("tutorial split");
            Debug.Log("tutorial split");
        };
        _events.Clear();
        _host.Log.Clear();

        // Reporting the section as felled starts the whole chain: the joint splits and shuts down
        // its own parts before it announces the break, then the controller regroups, and the
        // tutorial hears of it after that.
        felling.MarkAsFelled(felling.CurrentEvaluationResult);

        Assert.Equal(["broken Joint_0 split=True shut=True", $"{rig.Logs[0].LogId} Transferred", "rebuilt Tree_Test", "handled Tree_Test Joint_0",
            "tutorial split"], _events);
        var messages = _host.Log.Select(l => l.Message).ToList();
        // FindIndex gives -1 when no message names the placement, and -1 is greater than no index,
        // so a missing request fails the comparison as well.
        var interstitial = messages.FindIndex(m => m.Contains("Placement=OnMiniChop", StringComparison.Ordinal));
        Assert.True(interstitial > messages.IndexOf("tutorial split"), "the interstitial is asked for last");

        // A second report from the broken joint's section breaks nothing again; its joint is asleep (its own object is its visual).
        Assert.False(joint.gameObject.activeSelf);
        _events.Clear();
        // The felling state is reset so that the section can report again; what has to stop a
        // second break is the joint's own broken state.
        felling.ResetFellingState();
        felling.MarkAsFelled(felling.CurrentEvaluationResult);
        Assert.DoesNotContain(_events, e => e.StartsWith("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_report_from_a_broken_but_awake_joint_breaks_nothing_and_still_asks_for_the_interstitial()
    {
        Initializer.DeveloperBuildType = BuildTypes.Test;
        Bootstrap.CreateInitializer();
        AdsFeature.Create();
        var rig = FallenTrunkRig.Simple(2);
        var joint = rig.Joints[0];
        var felling = joint.gameObject.AddComponent<TreeFellingController>();
        // With both switches off, marking the section as felled only reports it; no felled state
        // is built and no fall is launched.
        felling.BuildFelledStateOnFell = false;
        felling.LaunchFallAfterBuild = false;
        joint.Setup(new FallenTrunkJoint.Parts { MiniFellingController = felling });
        _host.Step();
        // Broken by a direct call, so the felling report below finds nothing left to break. The
        // interstitial therefore hangs on the report, not on a fresh break.
        joint.BreakJoint();
        _events.Clear();
        _host.Log.Clear();

        felling.MarkAsFelled(felling.CurrentEvaluationResult);

        Assert.Empty(_events);
        Assert.Contains(_host.Log, l => l.Message.Contains("Placement=OnMiniChop", StringComparison.Ordinal));
    }

    [Fact]
    public void During_the_fall_logs_and_joints_offer_no_colliders_and_at_the_settle_intact_sections_start_afresh()
    {
        var rig = FallenTrunkRig.Shipped();
        _host.Step();
        var joint = rig.Joints[1];
        var chop = joint.MiniFellingController!.TreeChopController!;
        // A shallow cut of 0.05 all round layer 3 gives the damage model something to lose, so the
        // zero depth at the end proves a reset.
        chop.DamageModel!.LoadDamageMap(Full(chop.DamageModel, 3, 0.05f));
        // Broken before the fall, so log 0 is already free and shows that falling leaves released
        // logs alone.
        rig.Joints[0].BreakJoint();

        rig.Controller.SetFallingState(TreeFallState.Falling);
        Assert.All(rig.Logs.Skip(1), l => Assert.All(l.AttachedStateColliders, c => Assert.False(c!.enabled)));
        Assert.True(rig.Logs[0].AttachedStateColliders[0]!.enabled); // released: left alone
        // An intact joint loses its collider and its cut mark during the fall, so it offers no
        // target until the trunk has settled.
        Assert.False(joint.JointCollider!.enabled);
        Assert.False(joint.JointCutMark!.activeSelf);

        rig.Controller.SetFallingState(TreeFallState.Fallen);
        Assert.All(rig.Logs, l => Assert.All(l.AttachedStateColliders, c => Assert.True(c!.enabled)));
        Assert.True(joint.JointCollider.enabled && joint.JointCutMark.activeSelf);
        // Settling wipes the damage of the intact joint, but the joint broken earlier stays
        // broken.
        Assert.Equal(0f, chop.DamageModel!.MaxDepth);
        Assert.True(rig.Joints[0].IsBroken);
    }

    [Fact]
    public void Taking_a_released_log_switches_its_other_solid_colliders_off()
    {
        var rig = FallenTrunkRig.Simple(2);
        var log = rig.Logs[0];
        // A child with one solid collider and one trigger, so the test can tell which kind the
        // pickup switches off.
        var half = new GameObject("Half");
        half.transform.SetParent(log.transform, false);
        var solid = half.AddComponent<BoxCollider>();
        var trigger = half.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        rig.Joints[0].BreakJoint();
        _host.Step();
        // Release alone leaves the solid collider on; only taking the log turns it off.
        Assert.True(solid.enabled);

        var hand = new GameObject("Hand").transform;
        log.Carryable!.StartPickupToContainer("shoulder", 0, hand, System.Numerics.Vector3.Zero);
        _host.Step();

        Assert.False(solid.enabled);
        Assert.True(trigger.enabled);
    }

    /// <summary>
    /// The answer is the index of the highest set bit: 4 is binary 100 and gives 2, 3 is binary 11
    /// and gives 1, and bits 11 and 3 together give 11. An empty mask gives 0, and so does -1,
    /// although all of its 32 bits are set.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(1 << 11, 11)]
    [InlineData((1 << 11) | (1 << 3), 11)]
    [InlineData(-1, 0)]
    public void A_layer_mask_names_the_layer_of_its_highest_bit(int mask, int layer) =>
        Assert.Equal(layer, FallenTrunkLogSegment.LayerMaskToLayerIndex(mask));

    [Fact]
    public void A_trunk_that_fails_validation_says_why_and_stays_uninitialised()
    {
        // Added to an active object, the controller validates itself at once, before it could be
        // given any logs.
        var empty = new GameObject("Empty").AddComponent<FallenTrunkController>();
        Assert.False(empty.IsInitialized);
        AssertWarned("[FallenTrunkController] FallenTrunkController does not contain any FallenTrunkLogSegment.");

        var rig = FallenTrunkRig.Simple(2, "Lonely");
        var stray = new GameObject("Stray").AddComponent<FallenTrunkJoint>();
        var broken = new GameObject("Broken");
        // Kept inactive until Setup has passed the logs and joints, since activation is what
        // starts validation.
        broken.SetActive(false);
        var controller = broken.AddComponent<FallenTrunkController>();
        controller.Setup([rig.Logs[0], rig.Logs[1]], [stray]);
        broken.SetActive(true);
        Assert.False(controller.IsInitialized);
        AssertWarned("[FallenTrunkController] FallenTrunkJoint 'Stray' has invalid left/right logs.");

        var holes = new GameObject("Holes");
        holes.SetActive(false);
        var withHole = holes.AddComponent<FallenTrunkController>();
        withHole.Setup([rig.Logs[0], null], []);
        holes.SetActive(true);
        AssertWarned("[FallenTrunkController] FallenTrunkController contains null log segment at index 1.");

        // Each later call tries again, and warns again.
        _host.Log.Clear();
        // An uninitialised controller validates again on this call, so the same warning returns
        // and it stays uninitialised.
        withHole.SetFallingState(TreeFallState.Fallen);
        AssertWarned("[FallenTrunkController] FallenTrunkController contains null log segment at index 1.");
        Assert.False(withHole.IsInitialized);

        controller.DebugBreakJointId = " ";
        rig.Controller.DebugBreakJointById();
        rig.Controller.DebugTransferLogById();
        AssertWarned("[FallenTrunkController] DebugBreakJointById skipped: debug joint id is empty.");
        AssertWarned("[FallenTrunkController] DebugTransferLogById skipped: debug log id is empty.");
    }

    [Fact]
    public void Lookups_by_id_and_the_id_cache_answer_nothing_for_blank_or_unknown_ids()
    {
        var rig = FallenTrunkRig.Simple(3);
        Assert.Same(rig.Logs[1], rig.Controller.GetLogById("B"));
        Assert.Same(rig.Joints[1], rig.Controller.GetJointById("j2"));
        Assert.Null(rig.Controller.GetLogById(" "));
        Assert.Null(rig.Controller.GetJointById("b2"));
        Assert.Equal("C", rig.Controller.GetCachedLogIdAt(2));
        // Three logs fill indexes 0 to 2; an index past the end gives an empty string instead of
        // throwing.
        Assert.Equal(string.Empty, rig.Controller.GetCachedLogIdAt(3));
        // The two logs may be given in either order, while a null log never matches.
        Assert.True(rig.Joints[0].Connects(rig.Logs[1], rig.Logs[0]));
        Assert.False(rig.Joints[0].Connects(rig.Logs[0], null));

        // Marks the middle log as transferred although both its joints are intact, so this path
        // does not depend on the grouping.
        rig.Controller.MarkLogAsTransferred("B");
        Assert.True(rig.Logs[1].IsTransferred);
        rig.Controller.DebugRestoreAllLogsToAttached();
        Assert.All(rig.Logs, l => Assert.True(l.IsAttached));
    }

    /// <summary>
    /// Looks for one warning with exactly this text; other log entries may surround it.
    /// </summary>
    private void AssertWarned(string message) =>
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message == message);

    /// <summary>
    /// Builds a damage map with layers as rows and segments as columns. One whole layer gets the
    /// given depth and the rest stays at 0.
    /// </summary>
    private static float[,] Full(TreeDamageModel grid, int layer, float depth)
    {
        var map = new float[grid.LayerCount, grid.SegmentCount];
        for (var s = 0; s < grid.SegmentCount; s++)
        {
            map[layer, s] = depth;
        }

        return map;
    }
}
