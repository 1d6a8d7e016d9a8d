/*
 * Checks what breaking up and saving a felled tree does to its logs, branches, events and recorded
 * playtime. The constructor wires a felling rig, a save system and a tree manager and steps the
 * host once. The tests then build save data with Felled and restore it through the rig's provider
 * or load it through the manager. From there they break joints or branches and read the state
 * back. The rig, the save system and the manager are shared by the helpers and made anew for each
 * case, as xUnit constructs the class per case.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>A felled pine lying as its logs and joints, with its branches: harvest, the log's branch hold and the regrow after an hour.</summary>
public sealed class TreeHarvestTests : IDisposable
{
    /// <summary>
    /// A quarter turn about x carries the trunk's up axis (0, 1, 0) to (0, 0, 1), so the tree lies
    /// along +z.
    /// </summary>
    private static readonly Quaternion Lying = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private readonly TempDataFolder _folder = new();
    private readonly TreeFellingRig _rig;
    private readonly SaveSystem _save;
    private readonly TreeSaveManager _manager;

    public TreeHarvestTests()
    {
        _rig = new TreeFellingRig(withBranches: true, withLogs: true);
        _save = new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
        // The tests call OnPrepareSave and OnLoadSave on the manager themselves, so the save
        // system's own saving stays off.
        _save.IsSaveDisabled = true;
        _rig.Provider.Setup("Tree_Test", null, AssetDatabase.Create<TreeSaveConfig>("TreeSaveConfig_Harvest"), null, null, null);
        _manager = new GameObject(nameof(TreeSaveManager)).AddComponent<TreeSaveManager>();
        _manager.AutomaticRegrowConfig = AssetDatabase.Create<TreeAutomaticRegrowConfig>("TreeAutomaticRegrowConfig_Harvest");
        // The step comes last, so the first frame already sees the provider and the manager with
        // their configs.
        _rig.Host.Step();
    }

    public void Dispose()
    {
        _rig.Dispose();
        _folder.Dispose();
    }

    private FallenTrunkController Logs => _rig.Logs!;

    private TreeSaveData Felled(FallenTrunkSaveData? trunk, float harvestedAt = -1f) =>
        new("Tree_Test", new TreeFelledSaveData(new Vector3(0f, 0.4f, 0f), Lying, true), trunk) { FullyHarvestedAtPlaytimeSeconds = harvestedAt };

    /// <summary>
    /// Lists the id of every joint and every log, which the provider restores as a fully harvested
    /// tree. The ids are read from the live rig, so they match whatever trunk it built.
    /// </summary>
    private FallenTrunkSaveData AllBroken() =>
        new(Logs.Joints.Select(j => j!.JointId).ToList(), Logs.LogSegments.Select(l => l!.LogId).ToList());

    [Fact]
    public void Every_log_with_branches_is_blocked_and_the_crown_holds_the_top_log()
    {
        _rig.Provider.RestoreFromSaveData(Felled(new FallenTrunkSaveData()));

        var blockers = Logs.LogSegments.Select(l => l!.GetComponent<CarryableBranchPickupBlocker>()).Where(b => b is not null).ToList();
        // Assert.All passes on an empty list, so this makes sure that there is a blocker to check.
        Assert.NotEmpty(blockers);
        Assert.All(blockers, b => Assert.True(b!.HasAnyBranches()));
        var top = Logs.LogSegments[^1]!.GetComponent<CarryableBranchPickupBlocker>()!;
        Assert.Contains(top.Branches, b => b is TreePeakBranch);
        Assert.All(_rig.Branches.Branches.Where(b => b is not TreePeakBranch), b => Assert.IsType<FallenTrunkLogSegment>(b!.transform.parent!.GetComponent<FallenTrunkLogSegment>()));
    }

    [Fact]
    public void A_released_log_held_by_a_branch_settles_only_after_its_last_branch_breaks()
    {
        _rig.Provider.RestoreFromSaveData(Felled(new FallenTrunkSaveData()));
        var held = Logs.LogSegments.Select(l => l!).First(l => l.GetComponent<CarryableBranchPickupBlocker>() is { } b && b.HasAnyBranches());
        var blocker = held.GetComponent<CarryableBranchPickupBlocker>()!;
        // The list is copied before the breaking starts, so the index loop below does not depend
        // on how Branches changes meanwhile.
        var branches = blocker.Branches.Select(b => b!).ToList();

        // With every joint broken, nothing but its own branches can still keep the chosen log from
        // settling.
        foreach (var joint in Logs.Joints)
        {
            joint!.BreakJoint();
        }

        Assert.True(held.IsTransferred);
        Assert.True(held.Carryable!.IsPickupBlockedByBranches);
        Assert.False(held.Carryable.IsSettling);
        for (var i = 0; i < branches.Count; i++)
        {
            // Checked before each break, so the log must still be held when just one branch is
            // left.
            Assert.False(held.Carryable.IsSettling);
            Assert.True(branches[i].TryBreakByPlayerCommand(Vector3.Zero));
        }

        Assert.False(held.Carryable.IsPickupBlockedByBranches);
        Assert.True(held.Carryable.IsSettling);
    }

    [Fact]
    public void A_fully_disassembled_trunk_restores_with_its_branches_hidden_and_its_logs_free()
    {
        _rig.Provider.RestoreFromSaveData(Felled(AllBroken()));

        Assert.True(_rig.Provider.IsFullyHarvested);
        Assert.All(_rig.Branches.Branches, b => Assert.False(b!.gameObject.activeSelf));
        Assert.All(Logs.LogSegments, l => Assert.False(l!.Carryable!.IsPickupBlockedByBranches));
    }

    [Fact]
    public void The_harvested_events_come_once_per_harvest_in_order_and_the_manager_keeps_the_playtime()
    {
        // The playtime must be set before the last joint breaks, because the manager records it
        // when the harvest happens.
        _save.Data.Analytics.Playtime = 1000;
        _rig.Provider.RestoreFromSaveData(Felled(new FallenTrunkSaveData()));
        var events = new List<string>();
        TreeSaveStateProvider.OnAnyTreeFullyDisassembled += p => events.Add("disassembled");
        TreeSaveStateProvider.OnAnyTreeFullyHarvested += p => events.Add("harvested");

        var joints = Logs.Joints.Select(j => j!).ToList();
        // One joint is left whole, so the trunk is not yet fully disassembled and no event may
        // have come.
        foreach (var joint in joints.SkipLast(1))
        {
            joint.BreakJoint();
        }

        Assert.Empty(events);
        joints[^1].BreakJoint();

        Assert.Equal(["disassembled", "harvested"], events);
        // Refreshing a tree that is already harvested must not announce it again, so the count
        // stays at 2.
        _rig.Provider.RefreshFullyHarvestedState();
        Assert.Equal(2, events.Count);
        Assert.True(_manager.TryGetFullyHarvestedPlaytime("Tree_Test", out var at));
        Assert.Equal(1000f, at);

        _manager.OnPrepareSave();
        Assert.Equal(1000f, Assert.Single(_save.Data.Trees.Trees).FullyHarvestedAtPlaytimeSeconds);

        // Restoring a harvested tree announces it anew: two events from the last joint and two
        // from the restore make 4.
        _rig.Provider.RestoreFromSaveData(_save.Data.Trees.Trees[0]);
        Assert.Equal(4, events.Count);
        _rig.Provider.ResetToHealthyState();
        Assert.False(_manager.HasFullyHarvestedPlaytime("Tree_Test"));
    }

    /// <summary>
    /// The wait is 3600 s and its end is included: 1000 + 3600 = 4600 regrows, while 4595 is 5 s
    /// short. A pending rewarded regrow holds the tree back even when the time is up.
    /// </summary>
    [Theory]
    [InlineData(4600, false, true)]
    [InlineData(9000, false, true)]
    [InlineData(4595, false, false)]
    [InlineData(4600, true, false)]
    public void A_tree_harvested_at_1000_s_regrows_at_a_load_from_4600_s_unless_a_rewarded_regrow_is_pending(int playtime, bool pending,
        bool regrows)
    {
        _save.Data.Analytics.Playtime = playtime;
        if (pending)
        {
            _save.Data.TreeRegrow.SetPendingRegrow("Tree_Test");
        }

        var scene = new TreesSceneSaveData([Felled(AllBroken(), 1000f)]);
        _save.Data.Trees = scene;

        _manager.OnLoadSave(_save.Data);

        Assert.Equal(!regrows, _rig.Felling.IsFelled);
        Assert.Equal(!regrows, _manager.HasTreeSaveData("Tree_Test"));
        // Preparing a save writes the trees back from the manager's state, so a regrown tree
        // leaves no entry and a waiting one keeps its single entry.
        _manager.OnPrepareSave();
        Assert.Equal(regrows ? 0 : 1, _save.Data.Trees.TreeCount);
    }
}
