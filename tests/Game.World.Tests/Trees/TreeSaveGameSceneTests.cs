/*
 * Boots the headless game, cuts trees by loading damage maps straight into their models, saves,
 * throws the host away and boots a second one on the same data folder to compare. The host field
 * always means the current run: objects found before a restart belong to the disposed host, so the
 * tests keep names, ids and positions as plain values and look the trees up again afterwards. A
 * boot must come before any lookup, and a new host must be pointed at the folder again before it
 * boots.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Systems;
using Calderwynfield.Tree;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>The forests in the booted game: notched and felled trees, their branches and logs survive a restart on the same folder.</summary>
public sealed class TreeSaveGameSceneTests : IDisposable
{
    /// <summary>
    /// Not readonly, because a restart puts a new host here; Dispose then ends whichever host is
    /// current.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private static IReadOnlyList<Managers.IGameFeature> Features => SceneFeatures.With(typeof(TreesFeature), typeof(CarryableFeature));

    /// <summary>
    /// Starts the game on the current host and folder, so the same call serves as first start and
    /// as reload. The further 0.3 s run past the game's start before a test looks anything up.
    /// </summary>
    private GameRun Boot()
    {
        var run = new GameRun(_host, features: Features);
        run.RunUntilGameStarted();
        run.RunFor(0.3f);
        return run;
    }

    /// <summary>
    /// Saves, gives the save five frames, then swaps the host. It does not boot: the caller calls
    /// Boot next. The log read afterwards is the new host's, so a check for errors at the end of a
    /// test covers the run after the reload.
    /// </summary>
    private void Restart()
    {
        // The save must come before the host is disposed, since the next run knows only what
        // reached the folder.
        SaveSystem.Instance!.Save(false, true);
        _host.StepFrames(5);
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        // Selects the same folder again for the new host; without it the second boot would not be
        // sure to read the first run's save.
        _folder.Use();
    }

    /// <summary>
    /// Single throws when no tree or more than one has the name, so a wrong spot name fails here
    /// and not in a later assertion.
    /// </summary>
    private static TreeChopController Tree(string name) => EngineObject.FindObjectsOfType<TreeChopController>().Single(t => t.gameObject.name == name);

    /// <summary>
    /// Fells a tree without chopping: the whole ring of layer 2 gets a depth equal to that layer's
    /// radius, so no wood is left there, while all other layers stay at 0. The fall itself takes
    /// time, so callers wait for IsFallen.
    /// </summary>
    private static void CutThrough(TreeChopController tree)
    {
        var grid = tree.DamageModel!;
        var map = new float[grid.LayerCount, grid.SegmentCount];
        for (var s = 0; s < grid.SegmentCount; s++)
        {
            map[2, s] = grid.GetLayerRadius(2);
        }

        // The second argument is the hit count, and the last is the deepest cut in the map, here
        // the full radius.
        grid.LoadDamageMap(map, 40, 3f, grid.GetLayerRadius(2));
        tree.RefreshMesh();
    }

    [Fact]
    public void Every_tree_is_saved_under_its_spots_name_which_two_builds_of_the_map_give_alike()
    {
        Boot();
        var providers = TreeSaveManagerOf().TreeProviders;
        var spots = WorldLayout.Default.OfKind(WorldSiteKind.TreeSpot).Select(s => s.Name).ToList();
        // Both lists are sorted ordinally, so the order in which the manager holds its providers
        // does not matter, but a missing, extra or renamed tree does.
        Assert.Equal(spots.Order(StringComparer.Ordinal), providers.Select(p => p!.TreeId).Order(StringComparer.Ordinal));
        Assert.All(providers, p => Assert.Equal(p!.gameObject.name, p.TreeId));
        // Compared unsorted: a second build must give the same names in the same order, or saved
        // records would be matched to other trees.
        Assert.Equal(spots, WorldLayout.Create().OfKind(WorldSiteKind.TreeSpot).Select(s => s.Name));
        Assert.False(TreeSaveManagerOf().ContainsDuplicateTreeIds(out _));
    }

    private static TreeSaveManager TreeSaveManagerOf() => EngineObject.FindObjectsOfType<TreeSaveManager>().Single();

    [Fact]
    public void A_notched_tree_stays_notched_and_a_felled_one_lies_where_it_lay_with_its_broken_branches_off_and_its_free_log_where_it_was_left()
    {
        var run = Boot();
        var spots = WorldLayout.Default.OfKind(WorldSiteKind.TreeSpot).Where(s => s.Wood == WoodProccessing.WoodType.Pine).ToList();
        var notched = Tree(spots[0].Name);
        var felled = Tree(spots[1].Name);
        var grid = notched.DamageModel!;
        var map = new float[grid.LayerCount, grid.SegmentCount];
        // One cell only, 0.06 deep at layer 4, segment 7, with 12 hits: enough to recognise after
        // the reload, and the tree stays standing.
        map[4, 7] = 0.06f;
        grid.LoadDamageMap(map, 12, 0.3f, 0.06f);
        notched.RefreshMesh();

        CutThrough(felled);
        var trunk = felled.GetComponent<TreeSaveStateProvider>()!.TreeFallingTrunk!;
        Assert.True(_host.RunUntil(() => trunk.IsFallen, 60 * 30));
        var branches = felled.GetComponent<TreeBranchController>()!;
        var logs = trunk.GetComponent<FallenTrunkController>()!;
        // Breaking the first joint releases the first log segment from the trunk, which makes it a
        // carryable with an id of its own.
        logs.Joints[0]!.BreakJoint();
        var freed = logs.LogSegments[0]!;
        Assert.True(freed.IsTransferred);
        // The list is copied before the loop, as breaking a branch may change the blocker's own
        // list. A log without a blocker gives an empty list and the loop does nothing.
        foreach (var branch in freed.GetComponent<CarryableBranchPickupBlocker>()?.Branches.ToList() ?? [])
        {
            branch!.TryBreakByPlayerCommand(freed.transform.position);
        }

        Assert.False(freed.Carryable!.IsPickupBlockedByBranches);
        // Broken and kept branches are both noted, so the reload is checked in both directions:
        // none grows back and none is lost.
        var brokenIds = branches.Branches.Where(b => b!.IsBroken).Select(b => b!.BranchId).ToList();
        var keptIds = branches.Branches.Where(b => !b!.IsBroken).Select(b => b!.BranchId).ToList();
        // Positions are read only after nine more seconds, which leaves the freed log and the
        // trunk time to come to rest.
        run.RunFor(9f);
        var pose = trunk.transform.position;
        var builder = felled.GetComponent<TreeFelledStateBuilder>()!;
        var stumpTop = Top(builder.GetRuntimeLowerPartObject());
        var trunkFoot = Centre(builder.GetRuntimeUpperPartObject());
        var freedId = freed.Carryable.UniqueId;
        var freedAt = freed.transform.position;
        Restart();

        Boot();
        var notchedAgain = Tree(spots[0].Name);
        Assert.Equal(12, notchedAgain.DamageModel!.AppliedHitCount);
        Assert.Equal(0.06f, notchedAgain.DamageModel.GetDepth(4, 7), 3);
        var felledAgain = Tree(spots[1].Name);
        Assert.True(felledAgain.FellingController!.IsFelled);
        var trunkAgain = felledAgain.GetComponent<TreeSaveStateProvider>()!.TreeFallingTrunk!;
        Assert.True(trunkAgain.IsFallen);
        Assert.True(Vector3.Distance(pose, trunkAgain.transform.position) < 1e-3f);
        // The stump and the lying trunk's foot come back cut where the tree was cut, not at the authored cut.
        var builderAgain = felledAgain.GetComponent<TreeFelledStateBuilder>()!;
        Assert.Equal(stumpTop, Top(builderAgain.GetRuntimeLowerPartObject()), 2);
        Assert.True(Vector3.Distance(trunkFoot, Centre(builderAgain.GetRuntimeUpperPartObject())) < 0.02f);
        Assert.False(builderAgain.DefaultFelledStumpEndObject!.activeSelf);
        // The authored cut is a share of the choppable height in the tree's own space, taken to
        // world height for comparison with the stump.
        var authoredCut = felledAgain.transform.TransformPoint(new Vector3(0f, felledAgain.TreeConfig!.ChoppableHeight * ChoppableForests.FelledEnds.CutShare, 0f)).Y;
        // Shows that the stump check above means something: the real cut lies more than 0.2 below
        // the authored one, so a stump restored at the authored height could not pass.
        Assert.True(authoredCut - stumpTop > 0.2f, $"the cut at {stumpTop:F2} is no lower than the authored one at {authoredCut:F2}");
        var branchesAgain = felledAgain.GetComponent<TreeBranchController>()!;
        Assert.All(brokenIds, id => Assert.True(branchesAgain.Branches.Single(b => b!.BranchId == id)!.IsBroken));
        Assert.All(keptIds, id => Assert.False(branchesAgain.Branches.Single(b => b!.BranchId == id)!.IsBroken));
        var logsAgain = trunkAgain.GetComponent<FallenTrunkController>()!;
        Assert.True(logsAgain.Joints[0]!.IsBroken);
        var freedAgain = CarryableManager.GetAll().Where(c => c.UniqueId == freedId).ToList();
        // Exactly one carryable may bear the id: none would mean the log was lost, two that it was
        // restored twice.
        var item = Assert.Single(freedAgain);
        Assert.True(Vector3.Distance(freedAt, item.transform.position) < 0.3f, $"{freedAt} vs {item.transform.position}");
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>Trees of four woods that fall clear of their neighbours, cut through alike, so that each falls the same way in every run.</summary>
    private static readonly string[] FallingTrees = ["Tree_Pine_011", "Tree_Spruce_007", "Tree_Oak_011", "Tree_Oak_023", "Tree_Maple_003"];

    /// <summary>
    /// Cuts the trees without a frame between them, so they start falling together. The trunks come
    /// back in the order of the names, which the comparison by index relies on.
    /// </summary>
    private List<TreeFallingTrunk> Fell(IEnumerable<string> names)
    {
        var trunks = new List<TreeFallingTrunk>();
        foreach (var name in names)
        {
            var tree = Tree(name);
            CutThrough(tree);
            trunks.Add(tree.GetComponent<TreeSaveStateProvider>()!.TreeFallingTrunk!);
        }

        return trunks;
    }

    /// <summary>
    /// Waits until the last trunk lies still and returns the positions in the order of the trunks
    /// given.
    /// </summary>
    private List<Vector3> RestingPlaces(List<TreeFallingTrunk> trunks)
    {
        Assert.True(_host.RunUntil(() => trunks.All(t => t.IsFallen), 60 * 60), "the trunks did not settle");
        return [.. trunks.Select(t => t.transform.position)];
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1.2f)]
    public void A_tree_saved_while_it_falls_comes_back_where_it_would_have_landed(float secondsIntoTheFall)
    {
        var names = FallingTrees;
        Boot();
        // The reference run: the same trees cut the same way and left to fall without a reload.
        var undisturbed = RestingPlaces(Fell(names));

        _host.Dispose();
        // A folder of its own keeps the reference run's felled trees out of the second run, where
        // the same trees must stand again to be cut.
        using var other = new TempDataFolder();
        _host = new HeadlessHost().CaptureLog();
        var run = Boot();
        var trunks = Fell(names);
        if (secondsIntoTheFall > 0f)
        {
            // The felling's own save holds the trunks at the cut; this one catches them on their way down.
            run.RunFor(secondsIntoTheFall);
            SaveSystem.Instance!.Save(false, true);
        }

        // A trunk already on the ground would turn this into a test of resting trunks, so each
        // must still be falling when the run ends.
        Assert.All(trunks, t => Assert.False(t.IsFallen));
        _host.StepFrames(1);
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        other.Use();

        Boot();
        // Nothing is cut again here: the trunks must finish the fall from what the save held.
        var reloaded = RestingPlaces([.. names.Select(n => Tree(n).GetComponent<TreeSaveStateProvider>()!.TreeFallingTrunk!)]);
        var apart = names.Select((n, i) => (Name: n, Metres: Vector3.Distance(undisturbed[i], reloaded[i]))).ToList();
        System.IO.File.AppendAllText("/tmp/apart.txt", string.Join(", ", apart.Select(a => $"{a.Name} {a.Metres:F2}")) + "\n");
        Assert.True(apart.All(a => a.Metres < 3f),
            "metres between where each trunk rests with and without the reload: " + string.Join(", ", apart.Select(a => $"{a.Name} {a.Metres:F1}")));
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>The highest world point of a part's mesh.</summary>
    private static float Top(GameObject? part) => WorldPoints(part).Max(p => p.Y);

    /// <summary>The middle of a part's mesh in the world.</summary>
    private static Vector3 Centre(GameObject? part)
    {
        // The mean of the vertices, so densely meshed parts weigh more. Two such centres compare
        // only between meshes built the same way.
        var points = WorldPoints(part);
        return points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
    }

    private static List<Vector3> WorldPoints(GameObject? part)
    {
        Assert.NotNull(part);
        var mesh = part.GetComponent<MeshFilter>()!.sharedMesh!;
        return [.. mesh.vertices.Select(v => part.transform.TransformPoint(v))];
    }

    [Fact]
    public void A_pending_regrow_found_at_the_load_lets_the_felled_tree_stand_again()
    {
        Boot();
        var spot = WorldLayout.Default.OfKind(WorldSiteKind.TreeSpot).First(s => s.Wood == WoodProccessing.WoodType.Birch);
        var tree = Tree(spot.Name);
        CutThrough(tree);
        var trunk = tree.GetComponent<TreeSaveStateProvider>()!.TreeFallingTrunk!;
        Assert.True(_host.RunUntil(() => trunk.IsFallen, 60 * 30));
        SaveSystem.Instance!.Save(false, true);
        var record = Assert.Single(SaveSystem.Instance.Data.Trees.Trees, t => t.TreeId == spot.Name);
        Assert.True(record.HasFelledData);
        // Set in the live save data, so that the save inside Restart writes it out beside the
        // tree's felled record.
        SaveSystem.Instance.Data.TreeRegrow.SetPendingRegrow(spot.Name);
        Restart();

        Boot();
        Assert.False(Tree(spot.Name).FellingController!.IsFelled);
        // The felled record must go as well, or the next load would fell the regrown tree again.
        Assert.DoesNotContain(SaveSystem.Instance!.Data.Trees.Trees, t => t.TreeId == spot.Name);
    }
}
