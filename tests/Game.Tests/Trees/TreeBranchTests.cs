/*
 * Follows a pine's branches from attached to broken, sinking and saved. A branch can break by the
 * player's command, by the player walking into it, by striking something as the tree falls or by
 * lying in the terrain after a restore; the crown gives way to the player's command alone. Tests
 * lay the tree down with LayDown, trigger one of these ways and read the branch's state, body and
 * colliders. Pushes are random, so tests that check them seed Rng, draw the expected values, then
 * seed it again before the break.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>Branches on a pine with three side branches and its crown: when they break, how they fly, sink and are saved.</summary>
public sealed class TreeBranchTests : IDisposable
{
    /// <summary>
    /// The mass a broken branch's body must have; an impulse divided by it gives the expected
    /// velocity.
    /// </summary>
    private const float Mass = 6f;
    /// <summary>
    /// A quarter turn about x, which carries the trunk's upward axis onto +z.
    /// </summary>
    private static readonly Quaternion Lying = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private readonly TreeFellingRig _rig = new(withBranches: true);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Single throws when the id is missing or doubled, so a wrong rig fails here and not in a
    /// later check.
    /// </summary>
    private TreeBranch Side(int n) => _rig.Branches.Branches.OfType<TreeBranch>().Single(b => b.BranchId == "Branch_" + n);

    private TreePeakBranch Peak => _rig.Branches.Branches.OfType<TreePeakBranch>().Single();

    /// <summary>The tree felled and its trunk lying along +z at <paramref name="height"/>, as a restore puts it.</summary>
    private void LayDown(float height, bool settled = true)
    {
        // The pose comes first, then the trunk's and the felling controller's state, and the
        // branches last, because they refuse to break on a standing tree. With settled false the
        // tree is left as if still falling.
        _rig.Builder.RestoreDefaultFelledState(new Vector3(0f, height, 0f), Lying, settled);
        _rig.Trunk.ForceSetFallen(settled);
        _rig.Felling.ForceSetFelledState(settled);
        // Null means no saved branch records, so the branches stay attached.
        _rig.Branches.RestoreBranchSaveData(null);
        _rig.Host.Step();
    }

    /// <summary>
    /// A collider without a rigidbody, so the box stays where it is put.
    /// </summary>
    private static GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static PlayerManager Player(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Player");
        go.transform.SetPositionAndRotation(position, rotation);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        return go.AddComponent<PlayerManager>();
    }

    /// <summary>
    /// The rule holds for each way in: the command, both overlap checks even after arming, the
    /// controller's call by id, and the crown.
    /// </summary>
    [Fact]
    public void On_a_standing_tree_nothing_breaks_a_branch()
    {
        var branch = Side(1);
        // Its trigger is off, so it neither offers Break nor stops the look rays in a standing forest.
        Assert.False(branch.TriggerCollider!.enabled);
        branch.ArmForFallBreak();

        Assert.False(branch.TryBreakByPlayerCommand(Vector3.Zero));
        Assert.False(branch.TryBreakByFallOverlap());
        Assert.False(branch.TryBreakByPostFallTerrainOverlap());
        Assert.False(_rig.Branches.TryBreakBranchById("Branch_1", Vector3.Zero));
        Assert.False(Peak.TryBreakByPlayerCommand(Vector3.Zero));
        Assert.All(_rig.Branches.Branches, b => Assert.False(b!.IsBroken));
    }

    [Fact]
    public void The_crown_is_the_peak_branch_and_only_the_players_break_takes_it_off()
    {
        var burial = new GameObject("Terrain");
        // Four equal heights make a flat surface at y = 30 over 400 by 400, centred by the offset
        // below. The trunk lies at 0.3, so the crown is deep inside the ground when the overlap
        // checks refuse to break it.
        burial.AddComponent<TerrainCollider>().SetHeights(2, 2, [30f, 30f, 30f, 30f], 400f, 400f);
        burial.transform.position = new Vector3(-200f, 0f, -200f);
        LayDown(0.3f, settled: false);
        var peak = Peak;
        Assert.Equal(Localization.Get(TreePeakBranch.CursorKey), peak.GetCursorText());
        Assert.Equal("Cursor_PeakBranch", TreePeakBranch.CursorKey);

        peak.ArmForFallBreak();
        // Arming has no effect on the crown, so its state remains Attached.
        Assert.Equal(TreeBranchState.Attached, peak.State);
        Assert.False(peak.TryBreakByFallOverlap());
        Assert.False(peak.TryBreakByPostFallTerrainOverlap());
        // Standing inside the trigger is what breaks a side branch; the crown must ignore it while
        // its trigger stays on for the player's command.
        Player(peak.TriggerCollider!.bounds.center, Quaternion.Identity);
        _rig.Host.StepFrames(3);
        Assert.False(peak.IsBroken);
        Assert.True(peak.TriggerCollider.enabled);

        Assert.True(_rig.Branches.TryBreakBranchById(TreeBranchBuilder.PeakBranchId, Vector3.Zero));
        Assert.True(peak.IsBroken);
    }

    [Fact]
    public void A_branch_landing_in_an_obstacle_breaks_and_is_pushed_away_from_the_obstacles_closest_point()
    {
        LayDown(6f, settled: false);
        var branch = Side(2);
        branch.ArmForFallBreak();
        var bounds = branch.TriggerCollider!.bounds;
        // The offset makes the box overlap the trigger but keeps its centre to one side, which
        // gives the push a clear direction.
        var rock = Box("Rock", bounds.center + new Vector3(0.35f, -0.2f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        Rng.InitState(11);
        // The closest point is taken from the trigger's centre, while the direction runs from that
        // point to the branch's own position.
        var source = rock.GetComponent<BoxCollider>()!.ClosestPoint(bounds.center);
        var d = branch.transform.position - source;
        d.Y = 0f;
        var r = Rng.insideUnitCircle;
        // Flattened, the direction carries 2.5, the lift is 1.25 and the random part at most 1.1.
        // Divided by a mass of 6, that is about 0.42 m/s away and 0.21 m/s up.
        var expected = (Vector3.Normalize(d) * 2.5f + Vector3.UnitY * 1.25f + new Vector3(r.X, 0f, r.Y) * 1.1f) / Mass;
        // Restarts the sequence so that the break draws the same random values as the expectation
        // above.
        Rng.InitState(11);

        // What the controller asks of every branch at the ground impact.
        Assert.True(branch.TryBreakByFallOverlap());

        Assert.True(Vector3.Distance(expected, branch.Rigidbody!.velocity) < 1e-4f, $"{expected} vs {branch.Rigidbody.velocity}");
        var body = branch.Rigidbody!;
        Assert.Equal(TreeBranchState.Broken, branch.State);
        Assert.False(body.isKinematic);
        Assert.True(body.useGravity);
        Assert.Equal(Mass, body.mass);
        Assert.Equal(2f, body.drag);
        Assert.Equal(1f, body.angularDrag);
        Assert.False(branch.TriggerCollider.enabled);
        Assert.True(branch.SolidCollider!.enabled);
        // The branch leaves the trunk's hierarchy, so it flies on its own and no longer moves with
        // the tree.
        Assert.Null(branch.transform.parent);
        Assert.Equal(0, branch.gameObject.layer);
    }

    [Fact]
    public void A_felled_tree_loses_the_branches_that_strike_the_ground_as_it_lands()
    {
        // Here the cut itself brings the tree down, so the branches are armed and checked by the
        // game's own fall and not by the test.
        _rig.Cut(24);
        Assert.True(_rig.Host.RunUntil(() => _rig.Trunk.IsFallen, 60 * 20));

        var sides = _rig.Branches.Branches.Where(b => b is not TreePeakBranch).ToList();
        Assert.Contains(sides, b => b!.IsBroken);
        Assert.False(Peak.IsBroken);
        // Side branches that survive the landing are back to Attached and do not stay armed.
        Assert.All(sides.Where(b => !b!.IsBroken), b => Assert.Equal(TreeBranchState.Attached, b!.State));
    }

    [Fact]
    public void A_restored_branch_buried_in_the_terrain_breaks_one_physics_step_after_the_restore()
    {
        var terrain = new GameObject("Terrain");
        terrain.AddComponent<TerrainCollider>().SetHeights(2, 2, [0f, 0f, 0f, 0f], 400f, 400f);
        terrain.transform.position = new Vector3(-200f, 0f, -200f);
        // The trunk lies 2.5 below flat ground at 0, and the record holds no branch data, so
        // nothing in it marks a branch as broken.
        var record = new TreeSaveData("Tree_Test", new TreeFelledSaveData(new Vector3(0f, -2.5f, 0f), Lying, true));
        _rig.Provider.Setup("Tree_Test", null, AssetDatabase.Create<TreeSaveConfig>("TreeSaveConfig_Branches"), null, null, null);

        _rig.Provider.RestoreFromSaveData(record);

        // Nothing breaks inside the restore call itself; the overlap with the terrain is found a
        // physics step later.
        Assert.All(_rig.Branches.Branches, b => Assert.False(b!.IsBroken));
        Assert.True(_rig.Host.RunUntil(() => Side(1).IsBroken, 5));
        Assert.All(_rig.Branches.Branches.Where(b => b is not TreePeakBranch), b => Assert.True(b!.IsBroken));
        Assert.False(Peak.IsBroken);
    }

    [Fact]
    public void A_players_break_pushes_25_away_125_up_11_at_random_with_a_spin_of_2_and_a_third_of_the_push_along_the_players_facing()
    {
        LayDown(6f);
        var branch = Side(2);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        // The player stands far off, since the expected push uses the player's facing and not the
        // position.
        var player = Player(new Vector3(30f, 0f, 30f), facing);
        // The source is offset by (-1, 3, 0.5); with the height dropped, the push points along (1,
        // 0, -0.5).
        var source = branch.transform.position + new Vector3(-1f, 3f, 0.5f);
        var ordered = new List<string>();
        TutorialEvents.RemoveBranch += () => ordered.Add("tutorial broken=" + branch.IsBroken);
        TreeBranch.OnBreakBranch += b => ordered.Add("break " + b.BranchId);

        Rng.InitState(5);
        // The draws must come in the order the break uses them, circle first and sphere second, or
        // both expectations would be off.
        var r = Rng.insideUnitCircle;
        var spin = Rng.onUnitSphere * 2f;
        Rng.InitState(5);
        var effect = branch.GetComponentInChildren<ParticleSystem>(true)!;
        Assert.False(effect.isPlaying);
        Assert.True(branch.TryBreakByPlayerCommand(source));
        Assert.True(effect.isPlaying);

        var forward = player.transform.forward;
        forward.Y = 0f;
        var away = Vector3.Normalize(new Vector3(1f, 0f, -0.5f));
        // The share along the player's facing is 2.5 * 0.35 = 0.875, added before the division by
        // mass.
        var expected = away * 2.5f + Vector3.UnitY * 1.25f + new Vector3(r.X, 0f, r.Y) * 1.1f + Vector3.Normalize(forward) * (2.5f * 0.35f);
        var body = branch.Rigidbody!;
        Assert.True(Vector3.Distance(expected / Mass, body.velocity) < 1e-4f, $"{expected / Mass} vs {body.velocity}");
        // Keeps the measured spin, then applies the expected torque to the same body from rest, so
        // the body's own inertia turns the impulse into the value to compare.
        var w = body.angularVelocity;
        body.angularVelocity = Vector3.Zero;
        body.AddTorque(spin, ForceMode.Impulse);
        Assert.True(Vector3.Distance(body.angularVelocity, w) < 1e-4f, $"{w} vs {body.angularVelocity}");
        // The tutorial event comes first, while the branch still counts as attached; listeners
        // must not expect IsBroken to be true there.
        Assert.Equal(["tutorial broken=False", "break Branch_2"], ordered);
        Assert.False(branch.TryBreakByPlayerCommand(source));
    }

    [Fact]
    public void Walking_into_a_felled_trees_branch_breaks_it_without_the_tutorials_remove_branch_event()
    {
        LayDown(6f);
        var branch = Side(2);
        var removed = 0;
        TutorialEvents.RemoveBranch += () => removed++;
        var bounds = branch.TriggerCollider!.bounds;
        var player = Player(bounds.center + new Vector3(0f, 0f, 5f), Quaternion.Identity);
        _rig.Host.StepFrames(3);
        Assert.False(branch.IsBroken);

        // Forbidding the player's break turns the trigger off, so that branch cannot be walked
        // into.
        Side(3).SetPlayerBreakAllowed(false);
        Assert.False(Side(3).TriggerCollider!.enabled);
        player.transform.position = bounds.center;
        _rig.Host.StepFrames(3);

        Assert.True(branch.IsBroken);
        // The tutorial event belongs to the player's command; a break by contact does not raise
        // it.
        Assert.Equal(0, removed);
    }

    [Fact]
    public void A_broken_branch_lies_6_s_sinks_06_over_15_s_and_is_gone_yet_stays_recorded_as_broken()
    {
        LayDown(6f);
        var branch = Side(2);
        Assert.True(branch.TryBreakByPlayerCommand(branch.transform.position + Vector3.UnitX));
        var body = branch.Rigidbody!;
        // Its top lies 2.5 below the branch, giving it something to come to rest on during the 6 s
        // wait.
        var ground = Box("Ground", branch.transform.position - new Vector3(0f, 3f, 0f), new Vector3(40f, 1f, 40f));

        _rig.Host.RunFor(5.9);
        Assert.Equal(TreeBranchState.Broken, branch.State);
        Assert.False(body.isKinematic);
        _rig.Host.RunFor(0.2);
        Assert.Equal(TreeBranchState.Despawning, branch.State);
        Assert.True(body.isKinematic);
        Assert.False(branch.SolidCollider!.enabled);
        var start = branch.transform.position.Y;
        _rig.Host.RunFor(0.7);
        // At 0.6 over 1.5 s, 0.7 s of sinking is 0.28, in the middle of the accepted range.
        Assert.InRange(start - branch.transform.position.Y, 0.2f, 0.4f);
        _rig.Host.RunFor(0.9);
        // About 7.7 s after the break, past the 6 s of lying and the 1.5 s of sinking.
        Assert.False(EngineObject.Alive(branch));
        Assert.NotNull(ground);

        // The object is gone by now, so the controller must remember the break without asking the
        // branch.
        var records = _rig.Branches.CaptureBranchSaveData();
        Assert.Contains(records, r => r is { BranchId: "Branch_2", IsBroken: true });
        Assert.Contains(records, r => r is { BranchId: "Branch_1", IsBroken: false });

        // After a reload the same tree is built anew: the record hides the branch that sank away.
        var reloaded = _rig.AddTree("Tree_Reloaded", new Vector3(20f, 0f, 0f), withBranches: true);
        // The new tree has to count as felled before its records are applied, the same order as in
        // LayDown.
        reloaded.FellingController!.ForceSetFelledState(true);
        var controller = reloaded.GetComponent<TreeBranchController>()!;
        controller.RestoreBranchSaveData(records);
        var again = controller.Branches.Single(b => b!.BranchId == "Branch_2")!;
        Assert.True(again.IsBroken);
        // A branch restored as broken is hidden at once; it does not fly off and sink a second
        // time.
        Assert.False(again.gameObject.activeSelf);
        Assert.Contains(controller.CaptureBranchSaveData(), r => r is { BranchId: "Branch_2", IsBroken: true });
    }

    [Fact]
    public void A_log_with_two_branches_stays_blocked_after_the_first_and_a_released_log_settles_only_after_the_second()
    {
        LayDown(6f);
        var log = new GameObject("Log") { layer = 11 };
        log.transform.position = new Vector3(10f, 0.5f, 0f);
        log.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 2f);
        var body = log.AddComponent<Rigidbody>();
        // Kinematic, so the log stays in place and does not drop while its branches are broken.
        body.isKinematic = true;
        var segment = log.AddComponent<FallenTrunkLogSegment>();
        var item = log.AddComponent<Carryable>();
        item.GlobalConfig = AssetDatabase.Create<CarryableGlobalConfig>("CarryableGlobalConfig_Branches");
        item.Config = AssetDatabase.Create<CarryableConfig>("CarryableConfig_Branches", c => c.TemplateId = CarryableId.Log_Pine_Middle_Raw);
        segment.SetState(FallenTrunkLogState.Transferred);
        var branches = new[] { Side(1), Side(2) };
        foreach (var b in branches)
        {
            b.transform.SetParent(log.transform, false);
        }

        var blocker = log.AddComponent<CarryableBranchPickupBlocker>();
        // Collects from the children, so the branches must already be parented to the log.
        blocker.CollectBranchesFromChildren();
        Assert.True(item.IsPickupBlockedByBranches);
        Assert.True(blocker.HasAnyBranches());

        Assert.True(branches[0].TryBreakByPlayerCommand(Vector3.Zero));
        Assert.True(item.IsPickupBlockedByBranches);
        // The first break must not release the log: pickup stays blocked and settling waits until
        // no branch is left.
        Assert.False(item.IsSettling);

        Assert.True(branches[1].TryBreakByPlayerCommand(Vector3.Zero));
        Assert.False(item.IsPickupBlockedByBranches);
        Assert.False(blocker.HasAnyBranches());
        Assert.True(item.IsSettling);
    }

    /// <summary>
    /// The empty log finds no branches among its children. Registering a side branch that hangs
    /// elsewhere does not block it, but registering the crown does, although the crown is not a
    /// child of the log either.
    /// </summary>
    [Fact]
    public void A_peak_branch_outside_the_log_blocks_only_once_registered_and_a_hidden_branch_never_blocks()
    {
        LayDown(6f);
        var log = new GameObject("Log");
        var item = log.AddComponent<Carryable>();
        var blocker = log.AddComponent<CarryableBranchPickupBlocker>();
        blocker.CollectBranchesFromChildren();
        Assert.False(item.IsPickupBlockedByBranches);

        blocker.AddBranch(Side(1));
        Assert.False(item.IsPickupBlockedByBranches);
        blocker.AddBranch(Peak);
        Assert.True(item.IsPickupBlockedByBranches);
        Peak.gameObject.SetActive(false);
        // Recomputes the block after the crown was hidden; an inactive branch no longer counts
        // although it was never broken.
        blocker.RefreshPickupBlockState();
        Assert.False(item.IsPickupBlockedByBranches);
    }
}
