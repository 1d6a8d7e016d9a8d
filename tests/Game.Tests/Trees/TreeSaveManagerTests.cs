/*
 * Runs a TreeSaveManager over the real tree of a felling rig and checks what a capture writes and
 * what a restore brings back. The constructor builds the rig and a save system with saving
 * disabled, and gives the tree's provider the id Tree_Test. A test that needs the manager gets it
 * from CreateManager, then damages or fells the tree, calls OnPrepareSave to fill Data.Trees, and
 * passes records to RestoreSceneData. Warnings are checked through the rig host's log, by their
 * exact text.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>The scene's tree save over real trees: which trees get a record, capture and restore, suppression and duplicates.</summary>
public sealed class TreeSaveManagerTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the folder exists before the SaveSystem
    /// is added; Dispose removes it last, after the rig.
    /// </summary>
    private readonly TempDataFolder _folder = new();
    private readonly TreeFellingRig _rig;
    private readonly SaveSystem _save;

    public TreeSaveManagerTests()
    {
        _rig = new TreeFellingRig(withBranches: true);
        _save = new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
        _save.IsSaveDisabled = true;
        // The fresh config keeps its default thresholds, which the first theory pins down, and the
        // id is the one the records and log messages are checked against.
        _rig.Provider.Setup("Tree_Test", null, AssetDatabase.Create<TreeSaveConfig>("TreeSaveConfig_Test"), null, null, null);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Read anew on each access, because a capture puts a new object in Data.Trees instead of
    /// editing the old one.
    /// </summary>
    private SaveData Data => _save.Data;

    /// <summary>
    /// Call this before damaging or felling the tree: the step lets the manager apply its initial
    /// save state, and a tree without a record is reset to healthy by a restore.
    /// </summary>
    private TreeSaveManager CreateManager()
    {
        var manager = new GameObject(nameof(TreeSaveManager)).AddComponent<TreeSaveManager>();
        manager.AutomaticRegrowConfig = AssetDatabase.Create<TreeAutomaticRegrowConfig>("TreeAutomaticRegrowConfig_Test");
        _rig.Host.Step();
        Assert.True(manager.HasAppliedInitialSaveState);
        return manager;
    }

    /// <summary>One cell of the cut layer at <paramref name="deepest"/>, with the grid's statistics as given.</summary>
    private static void Damage(TreeChopController tree, int hits, float total, float deepest)
    {
        var grid = tree.DamageModel!;
        // The map takes the grid's own size; the cells not set here stay at zero depth.
        var map = new float[grid.LayerCount, grid.SegmentCount];
        map[TreeFellingRig.CutLayer, 3] = deepest;
        grid.LoadDamageMap(map, hits, total, deepest);
        tree.RefreshMesh();
    }

    /// <summary>
    /// The first row lies below all three limits and each other row raises one value to its limit,
    /// so reaching any single limit is enough and the limits themselves count.
    /// </summary>
    [Theory]
    [InlineData(9, 0.1f, 0.02f, false)]
    [InlineData(10, 0.1f, 0.02f, true)]
    [InlineData(9, 0.15f, 0.02f, true)]
    [InlineData(9, 0.1f, 0.03f, true)]
    public void A_standing_tree_gets_a_record_from_its_tenth_hit_or_a_total_of_015_or_a_cell_003_deep(int hits, float total, float deepest,
        bool saved)
    {
        var manager = CreateManager();
        Damage(_rig.Tree, hits, total, deepest);

        manager.OnPrepareSave();

        Assert.Equal(saved ? 1 : 0, Data.Trees.TreeCount);
        if (saved)
        {
            var record = Data.Trees.Trees[0];
            Assert.Equal("Tree_Test", record.TreeId);
            Assert.True(record.HasHealthData);
            Assert.Equal(hits, record.Health!.HitCount);
            // The whole 32 by 32 grid is stored, although only one cell is cut.
            Assert.Equal(1024, record.Health.CellCount);
            Assert.Equal(-1f, record.FullyHarvestedAtPlaytimeSeconds);
        }
    }

    [Fact]
    public void Without_thresholds_any_cut_is_saved_but_an_undamaged_tree_never_is()
    {
        var config = _rig.Provider.TreeSaveConfig!;
        config.UseHitCountThreshold = config.UseTotalDamageThreshold = config.UseMaxDepthThreshold = false;
        // With this skip off as well, the refusal below must come from the tree having no damage.
        config.SkipHealthyTrees = false;
        Assert.False(_rig.Provider.ShouldSave());
        // One hit of 0.001 is under every default limit, so it is saved only because the
        // thresholds are off.
        Damage(_rig.Tree, 1, 0.001f, 0.001f);
        Assert.True(_rig.Provider.ShouldSave());
    }

    [Fact]
    public void A_notched_tree_comes_back_with_its_grid_and_its_counters_and_a_tree_without_a_record_loads_healthy()
    {
        var manager = CreateManager();
        Damage(_rig.Tree, 12, 0.4f, 0.1f);
        // Taken from the grid before the reset, to compare with the restored cell. The comparison
        // uses three decimals because a record stores depths as 16-bit fractions of the bottom
        // radius.
        var depth = _rig.Tree.DamageModel!.GetDepth(TreeFellingRig.CutLayer, 3);
        manager.OnPrepareSave();
        var saved = Data.Trees;

        // The tree is cleared first, so the damage found after the restore can only come from the
        // record.
        _rig.Provider.ResetToHealthyState();
        Assert.False(_rig.Tree.DamageModel!.HasAnyDamage);
        manager.RestoreSceneData(saved);

        var grid = _rig.Tree.DamageModel!;
        Assert.Equal(depth, grid.GetDepth(TreeFellingRig.CutLayer, 3), 3);
        Assert.Equal(12, grid.AppliedHitCount);
        Assert.Equal(0.4f, grid.TotalAccumulatedDamage, 5);
        Assert.True(_rig.Tree.MeshDeformer!.HasRuntimeMesh);

        // An empty save is not ignored: the notched tree has no record in it and is reset.
        manager.RestoreSceneData(new TreesSceneSaveData());
        Assert.False(_rig.Tree.DamageModel!.HasAnyDamage);
    }

    [Fact]
    public void A_felled_tree_is_restored_pose_first_then_fallen_then_felled_then_its_branches()
    {
        var manager = CreateManager();
        _rig.Cut(24);
        Assert.True(_rig.Host.RunUntil(() => _rig.Trunk.IsFallen, 60 * 20));
        var peak = _rig.Branches.Branches.OfType<TreePeakBranch>().Single();
        // Breaking the peak by command makes sure the record holds at least one broken branch,
        // however the others came through the fall.
        Assert.True(peak.TryBreakByPlayerCommand(Vector3.Zero));
        manager.OnPrepareSave();
        var record = Assert.Single(Data.Trees.Trees);
        Assert.True(record.HasFelledData);
        Assert.True(record.Felled!.WasSettled);
        Assert.True(record.Felled.HasCutData);
        Assert.Contains(record.Felled.Branches, b => b is { BranchId: TreeBranchBuilder.PeakBranchId, IsBroken: true });
        var pose = record.Felled.GetTrunkWorldPosition();
        // The expected log lines follow the record's own branch order, so the restore must break
        // the branches in that order, each after the tree is marked felled.
        var broken = record.Felled.Branches.Where(b => b.IsBroken).Select(b => $"branch {b.BranchId} felled=True").ToList();

        // A record with its cut is split as it was cut, the tree marked felled before the grid redraws the trunk;
        // an older record without one shows the authored ends, the felling marked after the trunk.
        List<string> Restore()
        {
            // Each run starts from a standing tree; otherwise the second would find the first
            // one's felled state.
            _rig.Provider.ResetToHealthyState();
            Assert.False(_rig.Felling.IsFelled);
            var order = new List<string>();
            void Fallen(TreeFallingTrunk t) =>
                order.Add($"fallen placed={Vector3.Distance(t.transform.position, pose) < 1e-3f} felled={_rig.Felling.IsFelled}");
            void Branch(TreeBranch b) => order.Add($"branch {b.BranchId} felled={_rig.Felling.IsFelled}");
            void Restored(TreeSaveStateProvider p, TreeSaveData r) => order.Add("restored");
            // These events are static, so the handlers are attached only around the restore and
            // taken off again; left on, the first run's handlers would also fire in the second.
            TreeFallingTrunk.OnAnyFallCompleted += Fallen;
            TreeBranch.OnBreakBranch += Branch;
            TreeSaveStateProvider.OnAnyTreeSaveDataRestored += Restored;
            manager.RestoreSceneData(Data.Trees);
            TreeFallingTrunk.OnAnyFallCompleted -= Fallen;
            TreeBranch.OnBreakBranch -= Branch;
            TreeSaveStateProvider.OnAnyTreeSaveDataRestored -= Restored;
            Assert.True(_rig.Trunk.IsFallen);
            Assert.True(_rig.Felling.IsFelled);
            Assert.False(_rig.Builder.ChoppableObject!.activeSelf);
            return order;
        }

        Assert.Equal(["fallen placed=True felled=True", .. broken, "restored"], Restore());
        Assert.Contains("branch Peak felled=True", broken);
        Assert.NotNull(_rig.Builder.GetRuntimeLowerPartObject());
        Assert.False(_rig.Builder.DefaultFelledTrunkEndObject!.activeSelf);

        // Without the cut only the first entry changes, to felled=False; the branches still break
        // after the felling is marked, and the authored trunk end replaces the runtime lower part.
        record.Felled.CutDamage = null;
        Assert.Equal(["fallen placed=True felled=False", .. broken, "restored"], Restore());
        Assert.Null(_rig.Builder.GetRuntimeLowerPartObject());
        Assert.True(_rig.Builder.DefaultFelledTrunkEndObject!.activeSelf);
    }

    [Fact]
    public void A_felled_record_without_a_usable_pose_loads_the_tree_healthy()
    {
        var manager = CreateManager();
        // The rotation is a valid identity, so the NaN in the position alone makes the pose
        // unusable.
        var record = new TreeSaveData("Tree_Test", new TreeFelledSaveData
        {
            TrunkWorldPosition = [float.NaN, 0f, 0f],
            TrunkWorldRotation = [0f, 0f, 0f, 1f],
        });
        // Damage given beforehand shows that the tree is actively reset to healthy and not just
        // left as it was.
        Damage(_rig.Tree, 12, 0.4f, 0.1f);

        manager.RestoreSceneData(new TreesSceneSaveData([record]));

        Assert.False(_rig.Felling.IsFelled);
        Assert.False(_rig.Tree.DamageModel!.HasAnyDamage);
        Assert.Contains(_rig.Host.Log, e => e.Message == "[TreeSaveStateProvider] RestoreFelledState skipped: felled save data is missing or invalid.");
    }

    [Fact]
    public void Of_two_trees_with_one_id_the_first_is_captured_and_restored_and_the_second_skipped_with_a_warning()
    {
        var first = new GameObject("A");
        var second = new GameObject("B");
        _rig.Tree.transform.SetParent(first.transform, true);
        var twin = _rig.AddTree("Tree_Test", new Vector3(6f, 0f, 0f), second.transform);
        // The twin shares both id and config and gets more than enough damage, so only the
        // repeated id can keep it out. The hit counts, 12 and 30, tell whose record was written.
        twin.GetComponent<TreeSaveStateProvider>()!.Setup("Tree_Test", null, _rig.Provider.TreeSaveConfig, null, null, null);
        var manager = CreateManager();
        // The rest of the test relies on the rig's tree being first in the manager's list.
        Assert.Same(_rig.Provider, manager.TreeProviders[0]);
        Damage(_rig.Tree, 12, 0.4f, 0.1f);
        Damage(twin, 30, 0.9f, 0.12f);

        manager.OnPrepareSave();
        var record = Assert.Single(Data.Trees.Trees);
        Assert.Equal(12, record.Health!.HitCount);
        Assert.Contains(_rig.Host.Log,
            e => e.Message == "[TreeSaveManager] Duplicate TreeId 'Tree_Test' detected during capture. Provider 'Tree_Test' was skipped.");
        Assert.True(manager.ContainsDuplicateTreeIds(out var duplicates));
        Assert.Equal(["Tree_Test"], duplicates);

        // The empty save resets the first tree, while the twin keeps its 30 hits because the
        // restore skips it.
        manager.RestoreSceneData(new TreesSceneSaveData());
        Assert.False(_rig.Tree.DamageModel!.HasAnyDamage);
        Assert.Equal(30, twin.DamageModel!.AppliedHitCount);
        Assert.Contains(_rig.Host.Log,
            e => e.Message == "[TreeSaveManager] Skipped tree restore on 'Tree_Test': duplicate TreeId 'Tree_Test' detected.");
    }

    [Fact]
    public void A_suppressed_or_removed_tree_stays_out_until_the_next_prepare_save_and_a_skipped_capture_keeps_the_old_record()
    {
        var manager = CreateManager();
        Damage(_rig.Tree, 12, 0.4f, 0.1f);
        manager.OnPrepareSave();
        Assert.True(manager.HasTreeSaveData("Tree_Test"));

        Assert.True(manager.RemoveTreeSaveDataAndSuppressNextCapture("Tree_Test"));
        Assert.False(manager.HasTreeSaveData("Tree_Test"));
        // The tree is still damaged enough for a record, so only the suppression keeps it out.
        // This capture uses the suppression up, and the next one records the tree again.
        manager.OnPrepareSave();
        Assert.Equal(0, Data.Trees.TreeCount);
        manager.OnPrepareSave();
        Assert.Equal(1, Data.Trees.TreeCount);

        var old = Data.Trees;
        manager.SuppressTreeCaptureOnce("Tree_Test");
        manager.SkipNextTreeSaveCapture();
        // The skipped capture leaves the very same object in Data.Trees and still uses up the
        // suppression requested above, since the following capture includes the tree.
        manager.OnPrepareSave();
        Assert.Same(old, Data.Trees);
        manager.OnPrepareSave();
        Assert.NotSame(old, Data.Trees);
        Assert.Equal(1, Data.Trees.TreeCount);

        Assert.False(manager.RemoveTreeSaveDataAndSuppressNextCapture(" "));
        // The cast picks the overload for several ids; a null list removes nothing and returns 0.
        Assert.Equal(0, manager.RemoveTreeSaveDataAndSuppressNextCapture((IEnumerable<string?>?)null));
    }

    [Fact]
    public void An_entry_for_a_tree_that_is_not_in_the_scene_drops_out_at_the_next_capture_and_a_record_for_another_tree_is_refused()
    {
        var manager = CreateManager();
        // Its 12 hits would pass the threshold, but a capture writes records for trees in the
        // scene and does not carry old entries over.
        Data.Trees = new TreesSceneSaveData([new TreeSaveData("Tree_Gone", new TreeHealthSaveData(1, 12, 0.4f, 0.1f, 32, 32, new ushort[1024]))]);
        manager.OnPrepareSave();
        Assert.Equal(0, Data.Trees.TreeCount);

        Damage(_rig.Tree, 12, 0.4f, 0.1f);
        // The foreign record holds no damage, so applying it would clear the tree; the damage that
        // remains shows it was refused.
        _rig.Provider.RestoreFromSaveData(new TreeSaveData("Tree_Other", new TreeHealthSaveData()));
        Assert.True(_rig.Tree.DamageModel!.HasAnyDamage);
        Assert.Contains(_rig.Host.Log,
            e => e.Message == "[TreeSaveStateProvider] Restore skipped: save TreeId 'Tree_Other' does not match local TreeId 'Tree_Test'.");
    }
}
