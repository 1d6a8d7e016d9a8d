/*
 * Drives forests from felled trees to a respawn through the real managers. Restoring a tree as
 * harvested makes its group ready, the manager reports ready groups after half a second, and a
 * request then starts the respawn and drops that forest's tree records from the save. The
 * constructor builds three trees and subscribes to the static events, so _reports and _saves
 * gather what a test provokes. A test then makes its groups, hands them to a manager, loads the
 * scene if it needs saves, harvests trees and steps the host's clock.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tree;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>Three pines with their logs in two forests (A and B, then C): phases, the ready report, requests and the setup's checks.</summary>
public sealed class ForestRespawnTests : IDisposable
{
    /// <summary>
    /// One frame is about 0.0167 s, so the accepted window of 0.49 to 0.52 s leaves a report
    /// roughly one frame of lateness.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly TempDataFolder _folder = new();
    private readonly TreeFellingRig _rig;
    private readonly SaveSystem _save;
    private readonly TreeSaveManager _saveManager;
    private readonly TreeSaveStateProvider _a;
    private readonly TreeSaveStateProvider _b;
    private readonly TreeSaveStateProvider _c;
    /// <summary>
    /// Time is read inside the event, so groups named by one report carry exactly equal times.
    /// </summary>
    private readonly List<(string Group, float Time)> _reports = new();
    /// <summary>
    /// Counts raised save preparations; it is read as a difference between two moments, so saves
    /// made while setting up do not matter.
    /// </summary>
    private int _saves;
    /// <summary>
    /// True when a test calls StartScene itself, because it must subscribe to the load first;
    /// TwoForests then leaves the scene unloaded.
    /// </summary>
    private bool _scene;

    public ForestRespawnTests()
    {
        // The logs are needed because Harvest reads joint and log ids from the tree's fallen
        // trunk.
        _rig = new TreeFellingRig(withLogs: true);
        _save = new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
        _a = _rig.Provider;
        _b = _rig.AddTree("Tree_B", new Vector3(12f, 0f, 0f), withLogs: true).GetComponent<TreeSaveStateProvider>()!;
        _c = _rig.AddTree("Tree_C", new Vector3(-12f, 0f, 0f), withLogs: true).GetComponent<TreeSaveStateProvider>()!;
        _saveManager = new GameObject(nameof(TreeSaveManager)).AddComponent<TreeSaveManager>();
        _saveManager.AutomaticRegrowConfig = AssetDatabase.Create<TreeAutomaticRegrowConfig>("TreeAutomaticRegrowConfig_Respawn");
        SaveSystem.OnPrepareSave += () => _saves++;
        ForestTreesManager.OnGroupReadyToRespawn += g => _reports.Add((g.GroupId, Time.time));
        // One frame lets the new components start up before a test touches them.
        _rig.Host.Step(Frame);
    }

    /// <summary>The game scene reports that it has loaded: the save system applies its document, then serves saves.</summary>
    private void StartScene()
    {
        new GameObject(nameof(GameController)).AddComponent<GameController>();
        // Waits for the flag to rise and then to fall. Waiting just for false would succeed at
        // once, before the load had begun.
        Assert.True(_rig.Host.RunUntil(() => _save.IsApplyingLoadState, 10, Frame));
        Assert.True(_rig.Host.RunUntil(() => !_save.IsApplyingLoadState, 10, Frame));
    }

    public void Dispose()
    {
        // Reverse order of creation: the rig's objects go before the data folder they may have
        // been using.
        _rig.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The tree list may be empty, which is how a test gets a forest without trees.
    /// </summary>
    private static ForestRespawnGroup Group(string id, params TreeSaveStateProvider[] trees)
    {
        var group = new GameObject(id).AddComponent<ForestRespawnGroup>();
        group.Setup(id, "", trees, showAllTreesFelledTutorial: true);
        return group;
    }

    private ForestTreesManager Manager(params ForestRespawnGroup[] groups)
    {
        var go = new GameObject(nameof(ForestTreesManager));
        // Kept inactive until Setup has supplied the groups, since activation is what starts the
        // component and its validation. An invalid setup still returns the manager, so callers
        // look at IsInitialized.
        go.SetActive(false);
        var manager = go.AddComponent<ForestTreesManager>();
        manager.Setup(groups, _saveManager);
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The first forest needs two harvests and the second just one, which lets a test choose the
    /// order in which they become ready. The groups and manager exist before the scene loads.
    /// </summary>
    private (ForestTreesManager Manager, ForestRespawnGroup First, ForestRespawnGroup Second) TwoForests()
    {
        var first = Group("Forest_First", _a, _b);
        var second = Group("Forest_Second", _c);
        var manager = Manager(first, second);
        if (!_scene)
        {
            StartScene();
        }

        return (manager, first, second);
    }

    /// <summary>The tree as a save restores it once felled, its joints broken and its logs gone.</summary>
    private static void Harvest(TreeSaveStateProvider tree)
    {
        // Passing true includes inactive objects, so the trunk is found even while it is hidden.
        var logs = tree.GetComponentInChildren<FallenTrunkController>(true)!;
        var lying = tree.transform.position + new Vector3(0f, 0.4f, 3f);
        // Listing the id of each joint as broken and of each log as gone leaves nothing on the
        // trunk to harvest.
        tree.RestoreFromSaveData(new TreeSaveData(tree.TreeId,
            new TreeFelledSaveData(lying, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), true),
            new FallenTrunkSaveData(logs.Joints.Select(j => j!.JointId).ToList(), logs.LogSegments.Select(l => l!.LogId).ToList())));
    }

    private void Run(float seconds) => _rig.Host.RunFor(seconds, Frame);

    /// <summary>
    /// Evaluated afresh at each use against the growing log, so a count to compare with later has
    /// to be stored first.
    /// </summary>
    private IEnumerable<string> Warnings => _rig.Host.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    /// <summary>
    /// With C harvested at 0 s and B at 0.2 s, nothing is reported by 0.45 s and both groups by
    /// 0.55 s. The later forest joins the running wait without restarting it, and the groups are
    /// named in the order they became ready.
    /// </summary>
    [Fact]
    public void A_forest_is_reported_half_a_second_after_it_is_ready_and_two_forests_ready_together_by_one_report_each_with_its_save_in_order()
    {
        TwoForests();
        Harvest(_c);
        var readyAt = Time.time;
        Harvest(_a);
        Run(0.2f);
        Harvest(_b);

        Run(0.25f);
        Assert.Empty(_reports);
        var savesBefore = _saves;
        Run(0.1f);

        // The second forest became ready within the first one's half second: the same report names both.
        Assert.Equal(["Forest_Second", "Forest_First"], _reports.Select(r => r.Group));
        Assert.InRange(_reports[0].Time - readyAt, 0.49f, 0.52f);
        Assert.Equal(_reports[0].Time, _reports[1].Time);
        // One save for each of the two reported groups.
        Assert.Equal(2, _saves - savesBefore);
    }

    [Fact]
    public void A_forest_made_ready_by_a_load_is_reported_half_a_second_after_the_load_has_been_applied_and_again_after_every_load()
    {
        // Must be set before TwoForests, or the scene would load before the handler below is
        // attached.
        _scene = true;
        TwoForests();
        // Harvesting inside the load event makes the forest ready while the load is still being
        // applied.
        SaveSystem.OnLoadSave += _ => Harvest(_c);
        StartScene();
        // The half second is measured from the end of the load, not from the harvest inside it.
        var appliedAt = Time.time;

        Run(0.7f);

        var report = Assert.Single(_reports);
        Assert.Equal("Forest_Second", report.Group);
        Assert.InRange(report.Time - appliedAt, 0.49f, 0.52f);
    }

    [Fact]
    public void A_request_before_the_harvest_warns_and_changes_nothing_and_one_while_a_respawn_runs_is_ignored_silently()
    {
        var (manager, first, second) = TwoForests();
        Harvest(_a);
        var started = new List<string>();
        ForestTreesManager.OnGroupRespawnStarted += g => started.Add(g.GroupId);

        // Just tree A is down and the forest also holds B, so the request is refused with a
        // warning and raises no start event.
        manager.RequestGroupRespawn(first);
        Assert.Contains("[ForestTreesManager] Respawn requested before group 'Forest_First' was fully harvested.", Warnings);
        Assert.False(first.IsRespawnInProgress);
        Assert.Empty(started);

        Harvest(_b);
        Harvest(_c);
        // Writes a record for each of the three trees, so that the removal checked below has
        // something to remove.
        _save.Save(false, true);
        Assert.Equal(3, _save.Data.Trees.Trees.Count);
        var warnings = Warnings.Count();
        manager.RequestGroupRespawn(first);
        // This repeats a group already respawning, and the next call names another group while the
        // manager is busy. Neither raises a start event, so one respawn runs at a time.
        manager.RequestGroupRespawn(first);
        manager.RequestGroupRespawn(second);
        Assert.Equal(["Forest_First"], started);
        Assert.True(manager.IsRespawnInProgress);
        Assert.False(second.IsRespawnInProgress);
        Assert.False(first.IsReadyToRespawn);
        // The group's own ready flag is already down, yet the manager still answers true for a
        // tree of that group while its respawn runs.
        Assert.True(manager.IsTreeGroupReadyToRespawn(_a));
        _rig.Host.Step(Frame);

        // The forest's records went through the tree save manager and the save; the other forest keeps its record.
        Assert.Equal(["Tree_C"], _save.Data.Trees.Trees.Select(t => t.TreeId));
        // Lines from [SceneLoader] are left out of the second count, so a warning from the ignored
        // requests would show as a difference.
        Assert.Equal(warnings, Warnings.Count(w => !w.StartsWith("[SceneLoader]", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Both forests come in one report, so the window has to keep showing the first and hold the
    /// second back. Reading the last reported group at the click would respawn the wrong forest.
    /// </summary>
    [Fact]
    public void The_window_s_confirmation_respawns_the_forest_it_showed_not_the_one_reported_last()
    {
        var (manager, first, _) = TwoForests();
        // Without this the window would not open for the report.
        _save.Data.Tutorial.IsTutorialCompleted = true; // feature windows wait while the first-play tutorial runs
        var window = TutorialWindowBuilder.Create<RespawnTreesTutorial>(HudCanvas.Create(), "RespawnTreesTutorial_Text");
        Harvest(_a);
        Harvest(_b);
        Harvest(_c);
        Run(0.6f);
        Assert.Equal(["Forest_First", "Forest_Second"], _reports.Select(r => r.Group));
        Assert.Same(first, window.CurrentGroup);

        Run(1.1f);
        window.OnGotItButtonClick();

        Assert.True(first.IsRespawnInProgress);
        Assert.False(manager.Groups[1]!.IsRespawnInProgress);
        // Once the first is confirmed, the window moves on to the forest that was waiting.
        Assert.Equal("Forest_Second", window.CurrentGroup?.GroupId);
    }

    [Fact]
    public void A_forest_whose_last_trunk_still_holds_logs_together_is_felled_but_not_ready_until_its_last_joint_breaks()
    {
        var (_, first, _) = TwoForests();
        Harvest(_a);
        var logs = _b.GetComponentInChildren<FallenTrunkController>(true)!;
        var lying = _b.transform.position + new Vector3(0f, 0.4f, 3f);
        // Skip(1) leaves joint 0 unbroken and Skip(2) leaves logs 0 and 1 in place, so one joint
        // still ties two logs together.
        _b.RestoreFromSaveData(new TreeSaveData(_b.TreeId,
            new TreeFelledSaveData(lying, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), true),
            new FallenTrunkSaveData(logs.Joints.Skip(1).Select(j => j!.JointId).ToList(), logs.LogSegments.Skip(2).Select(l => l!.LogId).ToList())));

        Assert.True(first.AreAllTreesFelled);
        Assert.False(first.AreAllTreesFullyHarvested);
        Assert.True(logs.LogSegments[0]!.IsAttached);
        // Longer than the half second, so silence here means not ready rather than not yet
        // reported.
        Run(0.6f);
        Assert.Empty(_reports);

        logs.Joints[0]!.BreakJoint();

        Assert.True(first.AreAllTreesFullyHarvested);
        Run(0.6f);
        Assert.Equal(["Forest_First"], _reports.Select(r => r.Group));
    }

    /// <summary>
    /// Tree B sits in both groups, which rejects the setup as a whole: even A, listed once, cannot
    /// be looked up afterwards.
    /// </summary>
    [Fact]
    public void A_tree_in_two_forests_makes_the_setup_invalid_and_an_empty_forest_only_warns_and_is_never_felled()
    {
        var manager = Manager(Group("Forest_First", _a, _b), Group("Forest_Second", _b, _c));

        Assert.False(manager.IsInitialized);
        Assert.False(manager.HasValidGroups);
        Assert.Contains(_rig.Host.Log, l => l.Type == LogType.Error
            && l.Message == "[ForestTreesManager] Tree 'Tree_B' with TreeId 'Tree_B' is assigned to more than one ForestRespawnGroup.");
        Assert.False(manager.TryGetGroupByTree(_a, out _));
        Harvest(_c);
        Run(0.6f);
        Assert.Empty(_reports);
        EngineObject.Destroy(manager.gameObject);
        // Destruction takes effect with the frame, so the step removes the first manager before a
        // second one is made.
        _rig.Host.Step(Frame);

        var empty = Group("Forest_Empty");
        // One group holds the three trees because a tree left out would itself be an error and
        // hide the empty group's milder outcome.
        var valid = Manager(Group("Forest_All", _a, _b, _c), empty);
        Assert.True(valid.IsInitialized);
        Assert.Contains("[ForestTreesManager] ForestRespawnGroup 'Forest_Empty' has empty tree list.", Warnings);
        // A plain "all trees" test is true for an empty list, so the group has to answer false
        // explicitly or it would count as harvested.
        Assert.False(empty.AreAllTreesFelled);
        Assert.False(empty.EvaluateAreAllTreesFullyHarvested());
    }

    /// <summary>
    /// The manager compares its groups with the trees present in the scene, so a tree missing from
    /// the lists is found although no group mentions it.
    /// </summary>
    [Fact]
    public void A_tree_of_the_scene_in_no_forest_is_an_error()
    {
        var manager = Manager(Group("Forest_First", _a, _b));

        Assert.False(manager.IsInitialized);
        Assert.Contains(_rig.Host.Log, l => l.Type == LogType.Error
            && l.Message == "[ForestTreesManager] Tree 'Tree_C' with TreeId 'Tree_C' does not belong to any ForestRespawnGroup.");
    }
}
