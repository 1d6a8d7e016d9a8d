/*
 * Exercises the TreeShavingsSystem, mostly by raising spawn requests through TreeShavingsEvents
 * and reading the system's list of active shavings. The constructor builds a chip template under
 * an inactive parent, a tree transform and the system itself. Tests of freezing and removal move a
 * shaving by hand and pass a chosen time to UpdateShavings, so they need no running frames. Others
 * call the static count and offset calculations directly, and the last one chops a complete tree.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>Wood shavings: how many a hit throws, the scene's limits, when they freeze and vanish, and where they start.</summary>
public sealed class TreeShavingsSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly GameObject _templates;
    private readonly GameObject _template;
    private readonly Transform _tree;
    private readonly TreeShavingsSystem _system;

    public TreeShavingsSystemTests()
    {
        // The layers are defined first, because spawned shavings look up theirs by name.
        Calderwynfield.Common.GameLayers.Define();
        _templates = new GameObject("templates");
        // The inactive parent keeps the templates below it out of the live scene.
        _templates.SetActive(false);
        _template = new GameObject("chip");
        _template.transform.SetParent(_templates.transform, false);
        _template.AddComponent<BoxCollider>().size = new Vector3(0.04f, 0.008f, 0.08f);
        // The template's body is kinematic, so a spawned shaving flies only if the system switches
        // that off.
        _template.AddComponent<Rigidbody>().isKinematic = true;
        // A child object, there to show that the layer is set on children too.
        new GameObject("part").transform.SetParent(_template.transform, false);
        _tree = new GameObject("tree").transform;
        _system = new GameObject("shavings").AddComponent<TreeShavingsSystem>();
    }

    public void Dispose()
    {
        // The time scale is static and the pause test sets it to 0, so it is put back for the
        // tests that follow.
        Time.timeScale = 1f;
        _host.Dispose();
    }

    /// <summary>
    /// By default a hit throws exactly one shaving and damage adds none, so the number of requests
    /// equals the number of shavings. The edit runs last and can override any of this; the unique
    /// name gives each call its own asset.
    /// </summary>
    private TreeShavingsConfig Settings(Action<TreeShavingsConfig>? edit = null) => AssetDatabase.Create<TreeShavingsConfig>("shavings" + Guid.NewGuid(), c =>
    {
        c.ShavingTemplates.Add(_template);
        c.MinSpawnCount = 1;
        c.MaxSpawnCount = 1;
        c.DamageToSpawnCountMultiplier = 0f;
        edit?.Invoke(c);
    });

    private static TreeHitData PointHit(Vector3 normal, float damage = 0.5f) =>
        TreeHitData.CreatePointHit(new Vector3(0f, 1f, 0.3f), normal, -Vector3.UnitZ, damage, TreeImpactSource.Axe);

    /// <summary>
    /// The system answers the event at once, so the shavings can be counted right after this
    /// returns.
    /// </summary>
    private void Request(TreeShavingsConfig settings, int times = 1, float damage = 0.5f)
    {
        for (var i = 0; i < times; i++)
        {
            TreeShavingsEvents.RaiseSpawnRequested(new TreeShavingsSpawnRequest(PointHit(Vector3.UnitZ, damage), settings, _tree, false, 1f));
        }
    }

    /// <summary>
    /// Fails unless exactly one shaving is active, so read it before requesting more.
    /// </summary>
    private ActiveShavingData Only => Assert.Single(_system.ActiveShavings);

    [Theory]
    [InlineData(0.5f, 0.35f, 3)]       // bonus 0.175 → 0
    [InlineData(5f, 0.35f, 5)]         // bonus 1.75 → 2
    [InlineData(2.5f, 1f, 5)]          // 2.5 → 2 (halves to even)
    [InlineData(3.5f, 1f, 5)]          // 3.5 → 4, capped at 5
    [InlineData(1.5f, 1f, 5)]          // 1.5 → 2
    [InlineData(0.5f, 1f, 3)]          // 0.5 → 0
    public void The_count_is_the_base_plus_the_damage_bonus_rounded_half_to_even_and_capped(float damage, float multiplier, int expected)
    {
        // Equal minimum and maximum take the randomness out of the base count, leaving only the
        // bonus and the default cap of 5 to change the result.
        var settings = Settings(c =>
        {
            c.MinSpawnCount = 3;
            c.MaxSpawnCount = 3;
            c.DamageToSpawnCountMultiplier = multiplier;
        });
        Assert.Equal(expected, TreeShavingsSystem.CalculateSpawnCount(settings, damage, 1f));
        // With no base and a cap of 9 the bonus shows by itself: 3.5 now gives 4, where the cap
        // had hidden it.
        settings.MinSpawnCount = settings.MaxSpawnCount = 0;
        settings.MaxSpawnCountPerHit = 9;
        Assert.Equal((int)MathF.Round(damage * multiplier, MidpointRounding.ToEven), TreeShavingsSystem.CalculateSpawnCount(settings, damage, 1f));
    }

    [Fact]
    public void The_base_count_runs_from_2_to_4_both_included()
    {
        var settings = Settings(c =>
        {
            c.MinSpawnCount = 2;
            c.MaxSpawnCount = 4;
        });
        var seen = new HashSet<int>();
        // With three possible values, 300 draws make it practically impossible to miss one by
        // chance.
        for (var i = 0; i < 300; i++)
        {
            seen.Add(TreeShavingsSystem.CalculateSpawnCount(settings, 0f, 1f));
        }

        Assert.Equal([2, 3, 4], seen.Order());
    }

    [Fact]
    public void At_most_100_live_and_30_flying_the_oldest_going_first()
    {
        var settings = Settings();
        // Spawn orders run from 1 to 100, so the 30 still flying are 71 to 100 and the older 70
        // are frozen in place, not removed.
        Request(settings, 100);
        Assert.Equal(100, _system.ActiveShavings.Count);
        Assert.Equal(30, _system.CountActivePhysicsShavings());
        // The flying ones are the newest 30.
        Assert.All(_system.ActiveShavings.Where(s => !s.PhysicsDisabled), s => Assert.True(s.SpawnOrder > 70));
        Assert.True(_system.ActiveShavings.Where(s => s.PhysicsDisabled).All(s => s.ShavingBody!.isKinematic));

        // Three more would make 103, so numbers 1 to 3 are removed and 4 becomes the oldest; 71 to
        // 73 freeze to keep the flying count at 30.
        settings.MinSpawnCount = settings.MaxSpawnCount = 3;
        Request(settings);
        Assert.Equal(100, _system.ActiveShavings.Count);
        Assert.Equal(4, _system.ActiveShavings.Min(s => s.SpawnOrder));
        Assert.Equal(103, _system.ActiveShavings.Max(s => s.SpawnOrder));
        Assert.Equal(30, _system.CountActivePhysicsShavings());
        Assert.Equal(100, _system.ActiveShavings.Count(s => s.ShavingObject!.activeSelf));
    }

    [Theory]
    [InlineData(1.34f, false)]
    [InlineData(1.35f, true)]
    public void A_flying_shaving_freezes_by_1_35_s(float at, bool frozen)
    {
        // Removal near the spawn point is switched off, so that only the freezing rule can act.
        var settings = Settings(c => c.DespawnIfTooCloseToSpawn = false);
        Request(settings);
        var s = Only;
        // At 2 m/s the shaving is too fast to count as settled, which leaves the time limit as the
        // only reason to freeze.
        s.ShavingBody!.velocity = new Vector3(0f, -2f, 0f);
        s.ShavingTransform!.position = s.SpawnPosition + new Vector3(0f, -1f, 0f);
        _system.UpdateShavings(s.SpawnTime + at);
        Assert.Equal(frozen, s.PhysicsDisabled);
        Assert.Equal(frozen, s.ShavingBody.isKinematic);
    }

    /// <summary>
    /// The first row meets all four conditions and each other row misses just one, so age,
    /// distance, speed and spin must all be satisfied.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0.22f, 0.08f, 0.12f, true)]
    [InlineData(0.34f, 0.22f, 0.08f, 0.12f, false)]
    [InlineData(0.35f, 0.21f, 0.08f, 0.12f, false)]
    [InlineData(0.35f, 0.22f, 0.09f, 0.12f, false)]
    [InlineData(0.35f, 0.22f, 0.08f, 0.13f, false)]
    public void A_settled_shaving_freezes_early_once_0_22_m_away(float at, float away, float speed, float spin, bool frozen)
    {
        Request(Settings());
        var s = Only;
        // The small nudge moves each value clear of its limit, so float rounding cannot decide the
        // case: 0.22 becomes 0.2201 and passes, 0.21 becomes 0.2099 and fails. The age below is
        // nudged the same way.
        s.ShavingTransform!.position = s.SpawnPosition + new Vector3(away + 0.0001f * (away > 0.215f ? 1 : -1), 0f, 0f);
        s.ShavingBody!.velocity = new Vector3(speed - 0.0001f, 0f, 0f);
        s.ShavingBody.angularVelocity = new Vector3(0f, spin - 0.0001f, 0f);
        _system.UpdateShavings(s.SpawnTime + at + 0.0001f * (at > 0.345f ? 1 : -1));
        Assert.Equal(frozen, s.PhysicsDisabled);
    }

    /// <summary>
    /// Age and closeness must both hold: the first row is too young and the last has moved far
    /// enough, so both stay.
    /// </summary>
    [Theory]
    [InlineData(1.19f, 0.1f, true)]
    [InlineData(1.2f, 0.1f, false)]
    [InlineData(1.2f, 0.17f, true)]
    public void A_shaving_still_within_0_16_m_of_its_spawn_is_removed_at_1_2_s(float at, float away, bool alive)
    {
        Request(Settings());
        var s = Only;
        // Held before the update, so the object can still be checked once its entry has left the
        // list.
        var go = s.ShavingObject!;
        s.ShavingTransform!.position = s.SpawnPosition + new Vector3(0f, 0f, away);
        _system.UpdateShavings(s.SpawnTime + at);
        Assert.Equal(alive, _system.ActiveShavings.Count == 1);
        Assert.Equal(alive, go.activeSelf);
    }

    [Fact]
    public void Every_shaving_is_gone_at_24_s_and_returns_to_the_pool()
    {
        Request(Settings(), 4);
        foreach (var s in _system.ActiveShavings)
        {
            // A metre away, the shavings escape the removal near the spawn point and live to their
            // full age.
            s.ShavingTransform!.position = s.SpawnPosition + new Vector3(1f, 0f, 0f);
        }

        // The times are absolute, which works because no frame has run and the shavings spawned at
        // time 0. This single late update freezes all four but removes none.
        _system.UpdateShavings(23.99f);
        Assert.Equal(4, _system.ActiveShavings.Count);
        Assert.All(_system.ActiveShavings, s => Assert.True(s.PhysicsDisabled));
        _system.UpdateShavings(24f);
        Assert.Empty(_system.ActiveShavings);
        // All four objects wait in the template's pool for reuse.
        Assert.Equal(4, ObjectPool.IdleCount(_template));
    }

    [Fact]
    public void The_clocks_stand_still_in_the_pause()
    {
        Request(Settings());
        var s = Only;
        s.ShavingTransform!.position = s.SpawnPosition + new Vector3(1f, 0f, 0f);
        Time.timeScale = 0f;
        // The run outlasts the 1.35 s freezing limit, so a clock that ignored the time scale would
        // have frozen the shaving.
        _host.RunFor(30, 0.1f);
        Assert.Single(_system.ActiveShavings);
        Assert.False(s.PhysicsDisabled);
    }

    [Fact]
    public void A_point_hit_gets_no_blade_scatter_and_no_draw_and_an_upward_normal_scatters_along_the_trees_right()
    {
        var settings = Settings(c => c.TangentRandomOffset = 0.5f);
        // The same seed is set twice: if the point hit drew a number, the next value would no
        // longer match the first one of the sequence.
        Rng.InitState(5);
        var expected = Rng.value;
        Rng.InitState(5);
        Assert.Equal(Vector3.Zero, TreeShavingsSystem.BuildBladeOffset(PointHit(Vector3.UnitZ), settings));
        Assert.Equal(expected, Rng.value);

        // This blade lies along x, so its scatter may not move a shaving in y or z.
        var line = TreeHitData.CreateLineHit(new Vector3(-0.1f, 1f, 0.3f), new Vector3(0.1f, 1f, 0.3f), Vector3.UnitZ, -Vector3.UnitZ, 0.5f, TreeImpactSource.Axe);
        var along = TreeShavingsSystem.BuildBladeOffset(line, settings);
        Assert.Equal(0f, along.Y, 6);
        Assert.Equal(0f, along.Z, 6);

        _tree.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);   // the tree's right is world -z
        // The offsets are random, so several are checked. A normal pointing straight up has no
        // sideways direction when crossed with up, so the tree's right is used, and the offset
        // stays within the configured 0.5.
        for (var i = 0; i < 10; i++)
        {
            var t = TreeShavingsSystem.BuildTangentOffset(PointHit(Vector3.UnitY), settings, _tree);
            Assert.Equal(0f, t.X, 5);
            Assert.Equal(0f, t.Y, 5);
            Assert.InRange(MathF.Abs(t.Z), 0f, 0.5f);
        }

        var side = TreeShavingsSystem.BuildTangentOffset(PointHit(Vector3.UnitZ), settings, _tree);   // across +z and up: along x
        Assert.Equal(0f, side.Z, 5);
    }

    [Fact]
    public void A_template_without_a_body_goes_back_to_the_pool_and_an_empty_list_spawns_nothing()
    {
        var bare = new GameObject("bare chip");
        bare.transform.SetParent(_templates.transform, false);
        // The edit runs after the usual template was added, so it clears the list first. Debug
        // logs are on because the message is checked below.
        var settings = Settings(c =>
        {
            c.ShavingTemplates.Clear();
            c.ShavingTemplates.Add(bare);
            c.EnableDebugLogs = true;
        });
        Request(settings);
        Assert.Empty(_system.ActiveShavings);
        // The rejected instance was returned to its pool and not left in the scene.
        Assert.Equal(1, ObjectPool.IdleCount(bare));
        Assert.Contains(_host.Log, e => e.Message.StartsWith("[TreeShavingsSystem] ", StringComparison.Ordinal) && e.Message.Contains("bare chip"));

        settings.ShavingTemplates.Clear();
        Request(settings);
        Assert.Empty(_system.ActiveShavings);
    }

    [Fact]
    public void Spawned_shavings_go_on_the_WoodShavings_layer_with_their_children_and_a_missing_layer_is_reported()
    {
        Request(Settings());
        // Taken before the second request, which adds another shaving.
        var s = Only;
        var layer = LayerMask.NameToLayer("WoodShavings");
        Assert.Equal(Calderwynfield.Common.GameLayers.WoodShavings, layer);
        Assert.Equal(layer, s.ShavingObject!.layer);
        Assert.Equal(layer, s.ShavingTransform!.GetChild(0).gameObject.layer);
        Assert.False(s.ShavingBody!.isKinematic);
        Assert.Equal(0.045f, s.ShavingBody.mass);
        // The centre lies 0.01 above the hit and 0.035 out along its normal; the tolerance leaves
        // room for the random scatter.
        Assert.True(Vector3.Distance(s.SpawnPosition, new Vector3(0f, 1.01f, 0.335f)) <= 0.026f);

        // An unknown layer name only has to be reported, so this checks the log and not the layer
        // of the new shaving.
        Request(Settings(c =>
        {
            c.ShavingsLayerName = "Nope";
            c.EnableDebugLogs = true;
        }));
        Assert.Contains(_host.Log, e => e.Message == "[TreeShavingsSystem] Layer 'Nope' was not found.");
    }

    [Fact]
    public void Chopping_a_game_tree_throws_shavings_out_of_the_cut()
    {
        // The minimum stays at 1 and damage adds nothing, so a single hit throws one to three
        // shavings.
        var wood = AssetDatabase.Create<TreeWoodConfig>("wood" + Guid.NewGuid(), w => w.ShavingsConfig = Settings(c => c.MaxSpawnCount = 3));
        wood.HitFX = new GameObject("fx");
        wood.HitFX.transform.SetParent(_templates.transform, false);
        var config = AssetDatabase.Create<TreeConfig>("tree" + Guid.NewGuid(), t => t.Wood = wood);
        var chop = AssetDatabase.Create<TreeChopConfig>("chop" + Guid.NewGuid());
        var trunk = TreeTrunkMesh.Build("trunk", config, chop, 4f, 0.2f);
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        var tree = ChoppableForests.CreateTree("Tree_Chips_001", config, chop, trunk, TreeTrunkMesh.BuildCollisionStandIn("s", config, 4f), material, trunk,
            material, new Mesh("crown"), material, null, Vector3.Zero, Quaternion.Identity, 1f);
        tree.Initialize();
        // Here the tree raises the request itself, using the config of its wood. The hit sits on
        // the bark at the bottom radius and faces +z, so a start beyond that radius lies outside
        // the trunk.
        tree.ApplyHit(TreeHitData.CreatePointHit(new Vector3(0f, 0.75f, config.TreeBottomRadius), Vector3.UnitZ, -Vector3.UnitZ, 0.05f, TreeImpactSource.Axe));
        Assert.InRange(_system.ActiveShavings.Count, 1, 3);
        Assert.All(_system.ActiveShavings, s => Assert.True(s.SpawnPosition.Z > config.TreeBottomRadius));
    }
}
