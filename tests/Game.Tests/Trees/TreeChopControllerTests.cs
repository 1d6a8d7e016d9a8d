/*
 * Tests how a TreeChopController turns axe hits and chainsaw ticks into depth in a grid of layers
 * (height) and segments (angle round the trunk), and how the visuals follow. The constructor makes
 * the shared wood and tree configs and subscribes to the controller's static events, whose
 * handlers record into _events and _damage. A test then builds a tree with Tree(), strikes it with
 * Point, Line or Tick, and compares the records, the grid and the scene objects with expected
 * values. Dispose has to undo the subscriptions, because static events outlive the test instance.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeChopControllerTests : IDisposable
{
    /// <summary>
    /// Used for the bottom and the top radius, so the trunk is a cylinder and a segment has the
    /// same arc at every height: 0.27 * 2 pi / 32 = 0.053 m.
    /// </summary>
    private const float Radius = 0.27f;
    /// <summary>
    /// Raw damage of a hit. The wood's DamageMultiplier of 2 doubles it, so a hit on a single cell
    /// is expected to record 0.02.
    /// </summary>
    private const float Damage = 0.01f;

    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the
    /// configs are created there.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TreeWoodConfig _wood;
    private readonly TreeConfig _tree;
    /// <summary>
    /// Names in the order raised. The events are static, so hits on different trees of one test
    /// land in the same list.
    /// </summary>
    private readonly List<string> _events = new();
    /// <summary>
    /// One entry per damage event: a line hit that touches several cells leaves several entries, in
    /// the order the controller reported them.
    /// </summary>
    private readonly List<(int Layer, int Segment, float Amount)> _damage = new();

    public TreeChopControllerTests()
    {
        _wood = AssetDatabase.Create<TreeWoodConfig>("wood", w => w.DamageMultiplier = 2f);
        _tree = AssetDatabase.Create<TreeConfig>("tree", t =>
        {
            t.TreeBottomRadius = Radius;
            t.TreeTopRadius = Radius;
            t.Wood = _wood;
        });
        TreeChopController.OnAnyHitReceived += OnHit;
        TreeChopController.OnAnyDamageApplied += OnDamage;
        TreeChopController.OnAnyMeshUpdated += OnMesh;
    }

    public void Dispose()
    {
        TreeChopController.OnAnyHitReceived -= OnHit;
        TreeChopController.OnAnyDamageApplied -= OnDamage;
        TreeChopController.OnAnyMeshUpdated -= OnMesh;
        _host.Dispose();
    }

    private void OnHit(TreeChopController c, TreeHitData h) => _events.Add("hit");

    private void OnDamage(TreeChopController c, TreeHitData h, int layer, int segment, float amount)
    {
        _events.Add("damage");
        _damage.Add((layer, segment, amount));
    }

    private void OnMesh(TreeChopController c) => _events.Add("mesh");

    /// <summary>
    /// The Guid keeps the asset names apart when one test creates several configs, such as a normal
    /// one and a mini chop one.
    /// </summary>
    private TreeChopConfig Chop(Action<TreeChopConfig>? edit = null) => AssetDatabase.Create<TreeChopConfig>("chop" + Guid.NewGuid(), edit);

    /// <summary>A tree of the game's kind at the origin, facing +z, with the code-made trunk.</summary>
    private TreeChopController Tree(TreeChopConfig? chop = null, TreeConfig? tree = null, Mesh? trunk = null)
    {
        chop ??= Chop();
        tree ??= _tree;
        // Built once chop and tree have their defaults, so that mesh and controller share the same
        // configs. A caller that passes its own trunk must also pass the chop it was built with,
        // as the layer search test does.
        trunk ??= TreeTrunkMesh.Build("trunk", tree, chop, 4f, 0.2f);
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        var crown = new Mesh("crown");
        var controller = ChoppableForests.CreateTree("Tree_Test_001", tree, chop, trunk, TreeTrunkMesh.BuildCollisionStandIn("stand-in", tree, 4f),
            material, trunk, material, crown, material, null, Vector3.Zero, Quaternion.Identity, 1f);
        // An uninitialised controller ignores hits without throwing, so the check below stops a
        // test at a broken setup instead of at some later, misleading assertion.
        controller.Initialize();
        Assert.True(controller.IsInitialized);
        return controller;
    }

    /// <summary>
    /// Works out the expected segment for a 32-segment grid only. The angle is 0 at +z and grows
    /// towards +x in steps of 0.196 rad: (0.05, 0.27) has angle 0.183 and gives segment 0, while
    /// (-0.02, 0.27) has -0.074, wrapped to 6.209, and gives segment 31.
    /// </summary>
    private static int SegmentAt(float x, float z)
    {
        var a = MathF.Atan2(x, z);
        if (a < 0f)
        {
            a += 6.2831855f;
        }

        // A tiny negative angle can round to a full turn when 2 pi is added, which would give 32;
        // the modulo takes it back to segment 0.
        return (int)MathF.Floor(a / (6.2831855f / 32)) % 32;
    }

    private static TreeHitData Point(Vector3 p) => TreeHitData.CreatePointHit(p, Vector3.UnitZ, Vector3.UnitX, Damage, TreeImpactSource.Axe);

    private static TreeHitData Line(Vector3 a, Vector3 b) => TreeHitData.CreateLineHit(a, b, Vector3.UnitZ, Vector3.UnitX, Damage, TreeImpactSource.Axe);

    /// <summary>
    /// The zone is 1.5 m high with 32 layers of 0.046875 m, so 0.75 m gives layer 16. The top edge
    /// would come out as 32 and is taken into layer 31. An expected layer of -1 stands for a height
    /// outside the zone, where the hit is announced but damages nothing.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 31)]
    [InlineData(0f, 0)]
    [InlineData(0.75f, 16)]
    [InlineData(-0.01f, -1)]
    [InlineData(1.51f, -1)]
    public void A_point_hit_lands_in_the_layer_of_its_height_and_the_top_edge_in_the_last_layer(float height, int expectedLayer)
    {
        var tree = Tree();
        tree.ApplyHit(Point(new Vector3(0.05f, height, Radius)));
        if (expectedLayer < 0)
        {
            Assert.Equal(["hit"], _events);
            Assert.False(tree.DamageModel!.HasAnyDamage);
            Assert.Contains(_host.Log, e => e.Message.Contains("Can't get cell from world point"));
            return;
        }

        Assert.Equal((expectedLayer, SegmentAt(0.05f, Radius), Damage * 2f), _damage[0]);
        // An axe hit reports its damage before the mesh update; a chainsaw tick raises the two the
        // other way round.
        Assert.Equal(["hit", "damage", "mesh"], _events);
    }

    [Fact]
    public void A_line_across_the_bark_takes_a_sample_per_segment_width_and_spreads_the_damage_by_samples()
    {
        var tree = Tree();
        // 0.4 m at r 0.27 with 32 segments: the arc of a segment is 0.053 m, so 8 samples (more than the 5 asked for).
        var a = new Vector3(-0.2f, 0.75f, Radius);
        var b = new Vector3(0.2f, 0.75f, Radius);
        tree.ApplyHit(Line(a, b));

        // Eight evenly spaced samples with both ends included, hence the division by 7 and a step
        // of 0.057 m. They fall in segments 28, 29, 30, 31, 0, 1, 2 and 3, once each, so each cell
        // should get 0.02 / 8 = 0.0025.
        var expected = new List<(int Segment, int Samples)>();
        for (var i = 0; i < 8; i++)
        {
            var s = SegmentAt(-0.2f + 0.4f * i / 7f, Radius);
            // Searching a list keeps the segments in first-seen order, which the comparison with
            // _damage checks too.
            var at = expected.FindIndex(e => e.Segment == s);
            if (at < 0)
            {
                expected.Add((s, 1));
            }
            else
            {
                expected[at] = (s, expected[at].Samples + 1);
            }
        }

        Assert.Equal(expected.Select(e => (16, e.Segment)), _damage.Select(d => (d.Layer, d.Segment)));
        Assert.Equal(expected.Select(e => Damage * 2f * e.Samples / 8f), _damage.Select(d => d.Amount), new FloatClose());
        // However many cells a line damages, the mesh is rebuilt once per hit.
        Assert.Equal(1, _events.Count(e => e == "mesh"));
    }

    /// <summary>
    /// The line is 0.035 m long, less than the arc of one segment, so the sample count stays at the
    /// configured 5. Three of them take 0.012 of the 0.02 to segment 31 and two take 0.008 to
    /// segment 0.
    /// </summary>
    [Fact]
    public void Five_samples_over_two_cells_split_three_fifths_and_two_fifths_in_first_seen_order()
    {
        var tree = Tree();
        // Across the seam between segment 31 (x < 0) and segment 0: samples at x -0.02, -0.01125, -0.0025 | 0.00625, 0.015.
        tree.ApplyHit(Line(new Vector3(-0.02f, 0.75f, Radius), new Vector3(0.015f, 0.75f, Radius)));
        Assert.Equal([(16, 31, Damage * 2f * 3f / 5f), (16, 0, Damage * 2f * 2f / 5f)], _damage, new CellClose());
    }

    [Fact]
    public void A_line_whose_samples_all_miss_the_zone_falls_back_to_its_centre()
    {
        // One segment and a short zone: a 1.8 m line takes 2 samples, both outside, its centre inside.
        var tree = AssetDatabase.Create<TreeConfig>("short", t =>
        {
            t.ChoppableHeight = 0.5f;
            t.Wood = _wood;
        });
        var chop = Chop(c =>
        {
            c.SegmentCount = 1;
            c.LayerCount = 4;
            c.LineHitSampleCount = 2;
        });
        var controller = Tree(chop, tree);
        // The samples are the line's ends, at -0.6 and 1.2 m, outside the zone of 0 to 0.5 m. The
        // centre is at 0.3 m; with layers of 0.125 m that is 2.4, so layer 2 takes the whole 0.02.
        controller.ApplyHit(Line(new Vector3(0f, -0.6f, Radius), new Vector3(0f, 1.2f, Radius)));
        Assert.Equal([(2, 0, Damage * 2f)], _damage, new CellClose());

        // With the centre outside too nothing happens: no damage, no redraw, no effect.
        _events.Clear();
        controller.ApplyHit(Line(new Vector3(0f, 1.0f, Radius), new Vector3(0f, 2.8f, Radius)));
        Assert.Equal(["hit"], _events);
    }

    [Fact]
    public void A_hit_that_changes_nothing_raises_only_the_hit_event_and_keeps_the_intact_tree()
    {
        var tree = Tree();
        var map = new float[32, 32];
        var segment = SegmentAt(0.05f, Radius);
        // The cell is already cut to the full radius, so another hit can't deepen it.
        map[16, segment] = Radius;
        tree.DamageModel!.LoadDamageMap(map);
        var template = EffectTemplate();
        _wood.HitFX = template;

        tree.ApplyHit(Point(new Vector3(0.05f, 0.75f, Radius)));
        Assert.Equal(["hit"], _events);
        // Loading a damage map neither swaps the visuals nor makes a runtime mesh by itself; that
        // takes a hit that does damage, or RefreshMesh.
        Assert.False(tree.IsChoppableVisualActive);
        Assert.False(tree.MeshDeformer!.HasRuntimeMesh);
        Assert.Equal(0, ObjectPool.IdleCount(template));
        Assert.Equal(0f, tree.GetCellHealth(Point(new Vector3(0.05f, 0.75f, Radius))));
        // At 3 m the point is above the zone. A point without a cell answers full health, while
        // the cell cut through answers 0.
        Assert.Equal(1f, tree.GetCellHealth(Point(new Vector3(0.05f, 3f, Radius))));

        // Zero damage makes the hit data invalid. It is turned away before the hit event, so the
        // list still holds only the entry of the first hit.
        tree.ApplyHit(TreeHitData.CreatePointHit(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, 0f, TreeImpactSource.Axe));
        Assert.Contains(_host.Log, e => e.Message.Contains("[TreeChopController] Tree hit ignored: invalid TreeHitData."));
        Assert.Single(_events);
    }

    [Fact]
    public void The_first_damaging_hit_swaps_the_intact_tree_for_the_cut_trunk_and_a_mini_chop_section_never_swaps()
    {
        var tree = Tree();
        var intact = tree.transform.Find("Sway/Intact")!.gameObject;
        var trunk = tree.transform.Find("Sway/Trunk")!.GetComponent<MeshRenderer>()!;
        var collider = (MeshCollider)tree.ChopCollider!;
        Assert.True(intact.activeSelf);
        Assert.False(trunk.enabled);
        Assert.True(collider.convex);
        // Kept to show that the cut goes into a mesh of the tree's own: deforming the shared one
        // would change whatever else uses it.
        var shared = trunk.GetComponent<MeshFilter>()!.sharedMesh;

        var crown = tree.transform.Find("Sway/Crown")!.gameObject;
        Assert.False(crown.activeSelf);
        tree.ApplyHit(Point(new Vector3(0.05f, 0.75f, Radius)));
        Assert.False(intact.activeSelf);
        Assert.True(trunk.enabled);
        Assert.True(crown.activeSelf);
        Assert.True(tree.IsChoppableVisualActive);
        var runtime = tree.MeshDeformer!.RuntimeMesh!;
        Assert.NotSame(shared, runtime);
        Assert.Same(runtime, collider.sharedMesh);
        Assert.False(collider.convex);
        Assert.Equal(Calderwynfield.Common.GameLayers.Tree, tree.gameObject.layer);

        // The felled presentation hides both looks of the tree. Leaving it brings back the cut
        // trunk, since the damage is still there; only the reset clears the grid and shows the
        // intact tree again.
        tree.SetFelledPresentationActive(true);
        Assert.False(intact.activeSelf);
        Assert.False(trunk.enabled);
        Assert.False(crown.activeSelf);
        tree.SetFelledPresentationActive(false);
        Assert.True(trunk.enabled);
        tree.ResetToInitialState();
        Assert.True(intact.activeSelf);
        Assert.False(trunk.enabled);
        Assert.False(tree.DamageModel!.HasAnyDamage);

        var mini = Tree(Chop(c => c.IsMiniChopMode = true));
        var miniIntact = mini.transform.Find("Sway/Intact")!.gameObject;
        mini.ApplyHit(Point(new Vector3(0.05f, 0.75f, Radius)));
        Assert.True(miniIntact.activeSelf);
        Assert.False(mini.IsChoppableVisualActive);
    }

    [Fact]
    public void A_restored_damaged_tree_shows_its_cut_trunk_at_once()
    {
        var tree = Tree();
        var map = new float[32, 32];
        map[10, 3] = 0.05f;
        tree.DamageModel!.LoadDamageMap(map);
        // The refresh has to follow the load: it is what carries the loaded depths into the mesh
        // and swaps the visuals.
        tree.RefreshMesh();
        Assert.True(tree.IsChoppableVisualActive);
        // A red value below 1 is how a cut shows in the vertex colours.
        Assert.Contains(tree.MeshDeformer!.RuntimeMesh!.colors, c => c.r < 1f);
    }

    [Fact]
    public void Hit_effects_come_from_the_pool_and_go_back_after_their_lifetime()
    {
        var template = EffectTemplate();
        _wood.HitFX = template;
        var shavings = AssetDatabase.Create<TreeShavingsConfig>("shavings");
        _wood.ShavingsConfig = shavings;
        var requests = new List<TreeShavingsSpawnRequest>();
        TreeShavingsEvents.OnSpawnRequested += requests.Add;
        var tree = Tree();

        tree.ApplyHit(Point(new Vector3(0.05f, 0.75f, Radius)));
        Assert.Equal(0, ObjectPool.IdleCount(template));
        var request = Assert.Single(requests);
        Assert.True(request.IsValid);
        Assert.Same(tree.transform, request.TreeTransform);
        Assert.False(request.IsFallenTreeHit);
        Assert.Equal(1f, request.IntensityMultiplier);

        // The effect is still in use after 9.5 s and idle in the pool after 10.1 s, so its
        // lifetime must end between the two.
        _host.RunFor(9.5);
        Assert.Equal(0, ObjectPool.IdleCount(template));
        _host.RunFor(0.6);
        Assert.Equal(1, ObjectPool.IdleCount(template));
    }

    /// <summary>
    /// The defaults describe a tick that does damage to a default tree; the optional parameters are
    /// what tests change to provoke a refusal or a known split. The request carries its own target,
    /// which has to be the tree it is applied to.
    /// </summary>
    private ChainsawDamageRequest Tick(TreeChopController target, int layer = 16, int maxSegments = 20, float neighbour = 0f, float damage = 0.004f,
        float bladeWidth = 0.25f) =>
        new(target, layer, 0.75f, new Vector3(0f, 0.75f, 0f), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, damage, bladeWidth, 0.4f, maxSegments,
            null, 0.05f, 0f, neighbour, 0.125f, 0.5f, 0f, false);

    /// <summary>
    /// The weights fall by 0.424 per segment away from a contact point. That fits a reach of 0.125
    /// / 0.27 = 0.463 rad, or 2.358 segments: one step away leaves 1 - 1 / 2.358 = 0.576, two leave
    /// 0.152, and three are out of reach.
    /// </summary>
    [Fact]
    public void A_chainsaw_tick_weighs_segments_linearly_by_angle_from_both_contact_points()
    {
        var tree = Tree();
        // Blade across the centre (axis position 0): contact points at segments 0 and 16.
        var weights = tree.GetChainsawSegmentWeights(Tick(tree)).ToList();
        var max = weights.Max(w => w.Weight);
        var relative = weights.Select(w => (w.SegmentIndex, MathF.Round(w.Weight / max, 3))).ToList();
        Assert.Equal([(0, 1f), (31, 0.576f), (1, 0.576f), (30, 0.152f), (2, 0.152f), (16, 1f), (15, 0.576f), (17, 0.576f), (14, 0.152f), (18, 0.152f)], relative);
        Assert.Equal(1f, weights.Sum(w => w.Weight), 5);

        // Five kept: the lightest go first, ties in list order, then the rest are normalised.
        var five = tree.GetChainsawSegmentWeights(Tick(tree, maxSegments: 5)).ToList();
        // The four weights of 0.152 go first, then segment 31, the first in the list of those at
        // 0.576. What stays adds up to 2 + 3 * 0.576 = 3.728, the divisor below.
        Assert.Equal([0, 1, 16, 15, 17], five.Select(w => w.SegmentIndex));
        Assert.Equal([1f / 3.728f, 0.576f / 3.728f, 1f / 3.728f, 0.576f / 3.728f, 0.576f / 3.728f], five.Select(w => w.Weight), new FloatClose(0.001f));
    }

    [Fact]
    public void A_chainsaw_tick_cuts_its_layer_and_a_neighbour_share_above_and_below()
    {
        var tree = Tree();
        var result = tree.ApplyChainsawDamage(Tick(tree, layer: 0, maxSegments: 5, neighbour: 0.2f, damage: 0.02f));
        Assert.True(result.DamageApplied);
        Assert.Equal(0, result.WorkingLayer);
        Assert.False(result.TreeFelled);
        // Five segments in layer 0 and the same number in layer 1. There is no layer below 0, so
        // that share has no cells to count.
        Assert.Equal(10, result.AffectedSegmentsCount);
        var grid = tree.DamageModel!;
        Assert.True(grid.GetDepth(0, 0) > 0f);
        Assert.True(grid.GetDepth(1, 0) > 0f);
        Assert.True(grid.GetDepth(1, 0) < grid.GetDepth(0, 0));
        Assert.Equal(0f, grid.GetDepth(2, 0));
        var total = Enumerable.Range(0, 2).Sum(l => Enumerable.Range(0, 32).Sum(s => grid.GetDepth(l, s)));
        Assert.Equal(total, result.AppliedDamageAmount, 4);
        // A tick raises no hit event, and a single damage event although ten cells changed; the
        // event names the working layer and segment 0.
        Assert.Equal(["mesh", "damage"], _events);
        Assert.Equal((0, 0), (_damage[0].Layer, _damage[0].Segment));
        Assert.True(tree.IsChoppableVisualActive);
    }

    [Fact]
    public void Chainsaw_refusals_answer_no_damage()
    {
        var tree = Tree();
        var other = Tree();
        // In turn: a request aimed at another tree, a layer past the last index of 31, no damage,
        // and a blade without width. The result repeats the requested layer, even one out of
        // range, and the tree's felled state.
        Assert.Equal(ChainsawDamageResult.NoDamage(16, false), tree.ApplyChainsawDamage(Tick(other)));
        Assert.Equal(ChainsawDamageResult.NoDamage(32, false), tree.ApplyChainsawDamage(Tick(tree, layer: 32)));
        Assert.Equal(ChainsawDamageResult.NoDamage(16, false), tree.ApplyChainsawDamage(Tick(tree, damage: 0f)));
        Assert.Equal(ChainsawDamageResult.NoDamage(16, false), tree.ApplyChainsawDamage(Tick(tree, bladeWidth: 0f)));
        Assert.False(tree.DamageModel!.HasAnyDamage);

        // A felled standing tree refuses; a felled joint section keeps cutting.
        tree.FellingController!.ForceSetFelledState(true);
        Assert.Equal(ChainsawDamageResult.NoDamage(16, true), tree.ApplyChainsawDamage(Tick(tree)));
        var section = Tree(Chop(c => c.IsMiniChopMode = true));
        section.FellingController!.ForceSetFelledState(true);
        var cut = section.ApplyChainsawDamage(Tick(section));
        Assert.True(cut.DamageApplied);
        // A mini chop section doesn't report itself as felled, even with its felled state set.
        Assert.False(cut.TreeFelled);
    }

    [Fact]
    public void A_tick_that_fells_the_tree_reports_it()
    {
        var tree = Tree();
        TreeChopController.OnAnyDamageApplied += Fell;
        try
        {
            // The handler fells the tree from inside the damage event, so the result is right only
            // if the felled state is read after that event was raised.
            Assert.True(tree.ApplyChainsawDamage(Tick(tree)).TreeFelled);
        }
        finally
        {
            // The event is static: a handler left behind would fell the trees of later tests.
            TreeChopController.OnAnyDamageApplied -= Fell;
        }

        static void Fell(TreeChopController c, TreeHitData h, int l, int s, float a) => c.FellingController!.ForceSetFelledState(true);
    }

    [Fact]
    public void The_chainsaw_layer_search_tries_the_layer_above_before_the_one_below()
    {
        var chop = Chop();
        var tree = Tree(chop, trunk: Rings(chop, 10, 12, 20));
        // Layers 10 and 12 are both one step from 11, and the upper one wins. From 17 the nearer
        // ring wins: 20 is three steps up, 12 is five down.
        Assert.Equal(12, tree.ResolveNearestStandingChainsawDeformableLayer(11, Vector3.UnitX, Vector3.UnitZ, 0.25f, 5));
        Assert.Equal(10, tree.ResolveNearestStandingChainsawDeformableLayer(10, Vector3.UnitX, Vector3.UnitZ, 0.25f, 5));
        Assert.Equal(10, tree.ResolveNearestStandingChainsawDeformableLayer(9, Vector3.UnitX, Vector3.UnitZ, 0.25f, 5));
        Assert.Equal(20, tree.ResolveNearestStandingChainsawDeformableLayer(17, Vector3.UnitX, Vector3.UnitZ, 0.25f, 5));
        // The game's trunk: the frozen bottom layer has no choppable vertex, the one above has.
        var plain = Tree();
        Assert.Equal(1, plain.ResolveNearestStandingChainsawDeformableLayer(0, Vector3.UnitX, Vector3.UnitZ, 0.25f, 5));
    }

    [Fact]
    public void A_tree_without_its_parts_stays_inert_with_one_warning()
    {
        var go = new GameObject("Bare");
        var controller = go.AddComponent<TreeChopController>();
        controller.Setup(_tree, Chop());
        controller.Initialize();
        controller.ApplyHit(Point(new Vector3(0f, 0.5f, Radius)));
        Assert.False(controller.IsInitialized);
        Assert.Empty(_events);
        // Matches exactly one log entry, so the hit on the uninitialised controller must not
        // repeat the warning.
        Assert.Single(_host.Log, e => e.Message == "[TreeChopController] TreeChopController is missing TreeMeshDeformer reference.");
        Assert.Equal(0f, controller.GetCellDepth(0, 0));
    }

    /// <summary>A trunk with vertex rings at the centres of the given layers only.</summary>
    private Mesh Rings(TreeChopConfig chop, params int[] layers)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var layer in layers)
        {
            var y = TreeGeometryUtility.GetLayerCenterLocalY(layer, 0f, _tree.ChoppableHeight, chop.LayerCount);
            var start = vertices.Count;
            for (var s = 0; s < 32; s++)
            {
                // The half step puts each vertex in the middle of its segment, clear of the seams
                // where rounding could move it to the neighbour. Sine for x and cosine for z match
                // the angle in SegmentAt.
                var a = (s + 0.5f) * MathF.PI * 2f / 32;
                vertices.Add(new Vector3(MathF.Sin(a) * Radius, y, MathF.Cos(a) * Radius));
            }

            // A fan from the ring's first vertex, 30 triangles for 32 vertices. No triangle joins
            // two rings, so the layers between them stay without geometry.
            for (var s = 0; s + 2 < 32; s++)
            {
                indices.AddRange([start, start + s + 1, start + s + 2]);
            }
        }

        var mesh = new Mesh("rings");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0);
        return mesh;
    }

    private static GameObject EffectTemplate()
    {
        var parent = new GameObject("Templates");
        // Under an inactive parent the template itself is not active in the scene.
        parent.SetActive(false);
        return TreeHitEffect.CreateTemplate("chips", Color.white, Color.black, 1f, parent.transform);
    }

    private sealed class FloatClose(float tolerance = 1e-5f) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code, which only a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    private sealed class CellClose : IEqualityComparer<(int, int, float)>
    {
        /// <summary>
        /// Layer and segment must match exactly; only the amount has a tolerance, for the rounding
        /// in the sample shares.
        /// </summary>
        public bool Equals((int, int, float) a, (int, int, float) b) => a.Item1 == b.Item1 && a.Item2 == b.Item2 && MathF.Abs(a.Item3 - b.Item3) < 1e-5f;

        public int GetHashCode((int, int, float) v) => 0;
    }
}
