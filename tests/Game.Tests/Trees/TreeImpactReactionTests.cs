/*
 * Exercises the spring that tilts a standing tree's visual parts after hits and pushes. The
 * constructor builds a complete choppable tree and calls Setup on its sway controller with a
 * config of its own. React and ReactToPush only add angular velocity; stepping the host or calling
 * Step turns that velocity into angles and into the rotation of the visual root. The tests
 * therefore read the velocity right after an impulse and the angles or rotation after some frames.
 * X is pitch and Y is roll, in degrees.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>The sway of a standing tree: impulses of hits and refused pushes, the chainsaw's damping, limits and the spring.</summary>
public sealed class TreeImpactReactionTests : IDisposable
{
    /// <summary>
    /// Bottom and top share this radius, so a point at this distance from the axis lies on the bark
    /// at any height.
    /// </summary>
    private const float Radius = 0.27f;

    /// <summary>
    /// The host comes first because field initialisers run in order and the config asset below is
    /// created after it. The captured log is read by the test of the missing root.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    /// <summary>
    /// The random suffix gives the assets of each test their own names, so changing a config cannot
    /// clash with another test's asset.
    /// </summary>
    private readonly TreeImpactReactionConfig _config = AssetDatabase.Create<TreeImpactReactionConfig>("sway" + Guid.NewGuid());
    private readonly TreeChopController _tree;
    private readonly TreeImpactReactionController _sway;

    public TreeImpactReactionTests()
    {
        var wood = AssetDatabase.Create<TreeWoodConfig>("wood" + Guid.NewGuid());
        var tree = AssetDatabase.Create<TreeConfig>("tree" + Guid.NewGuid(), t =>
        {
            t.TreeBottomRadius = Radius;
            t.TreeTopRadius = Radius;
            t.Wood = wood;
        });
        var chop = AssetDatabase.Create<TreeChopConfig>("chop" + Guid.NewGuid());
        var trunk = TreeTrunkMesh.Build("trunk", tree, chop, 4f, 0.2f);
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        _tree = ChoppableForests.CreateTree("Tree_Sway_001", tree, chop, trunk, TreeTrunkMesh.BuildCollisionStandIn("stand-in", tree, 4f),
            material, trunk, material, new Mesh("crown"), material, null, Vector3.Zero, Quaternion.Identity, 1f);
        _tree.Initialize();
        _sway = _tree.GetComponent<TreeImpactReactionController>()!;
        // Setup hands over the node to rotate, the sway limits and the controllers that tell
        // whether the tree is felled.
        _sway.Setup(_tree.transform.Find("Sway"), _config, tree, _tree, _tree.FellingController);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Normal and swing stay along z even for a hit on the +x side, and such a hit still rolls the
    /// top toward -x. The lean thus follows the struck point, not the normal.
    /// </summary>
    private static TreeHitData Hit(Vector3 at, float damage, TreeImpactSource source = TreeImpactSource.Axe) =>
        TreeHitData.CreatePointHit(at, Vector3.UnitZ, -Vector3.UnitZ, damage, source);

    [Fact]
    public void The_game_tree_sways_its_visual_parts_on_a_hit_and_the_top_moves_away_from_the_struck_side()
    {
        var sway = _tree.transform.Find("Sway")!;
        Assert.Same(sway, _sway.VisualRoot);
        Assert.NotNull(sway.Find("Intact"));
        Assert.NotNull(sway.Find("Trunk"));

        // Struck on the +z side: pitch goes negative, so the top leans toward -z.
        _tree.ApplyHit(Hit(new Vector3(0f, 0.75f, Radius), 0.05f));
        Assert.True(_sway.CurrentAngularVelocity.X < 0f);
        Assert.Equal(0f, _sway.CurrentAngularVelocity.Y, 5);
        // The hit has set only a velocity; the frames are needed before an angle builds up.
        _host.StepFrames(3);
        Assert.True(_sway.CurrentAngles.X < 0f);
        // Turning the up vector by the root's rotation shows which way the top leans, whatever the
        // signs of pitch and roll.
        var top = Vector3.Transform(Vector3.UnitY, sway.localRotation);
        Assert.True(top.Z < 0f);

        // A hit on the +x side rolls the top toward -x.
        _sway.ResetReaction();
        _sway.React(Hit(new Vector3(Radius, 0.75f, 0f), 0.05f), 0.05f);
        _host.StepFrames(3);
        Assert.True(Vector3.Transform(Vector3.UnitY, sway.localRotation).X < 0f);
    }

    /// <summary>
    /// The minimum is included: 0.01 sways and 0.0099 does not.
    /// </summary>
    [Theory]
    [InlineData(0.0099f, false)]
    [InlineData(0.01f, true)]
    public void The_least_damage_that_sways_is_0_01(float damage, bool sways)
    {
        _sway.React(Hit(new Vector3(0f, 0.75f, Radius), damage), damage);
        Assert.Equal(sways, _sway.CurrentAngularVelocity != Vector2.Zero);
    }

    /// <summary>
    /// Two ticks are sent one gap apart. At 0.05 s the second comes too early and is dropped; at
    /// exactly 0.1 s it counts again.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.1f, 2)]
    [InlineData(0.125f, 2)]
    public void Chainsaw_ticks_give_one_impulse_per_tenth_of_a_second(float gap, int impulses)
    {
        var hit = Hit(new Vector3(0f, 0.75f, Radius), 1f, TreeImpactSource.Chainsaw);
        var kicks = 0;
        for (var tick = 0; tick < 2; tick++)
        {
            // The velocity is compared just around React, so the change made by the spring during
            // Step is not counted as a kick.
            var before = _sway.CurrentAngularVelocity;
            _sway.React(hit, 1f);
            if (_sway.CurrentAngularVelocity != before)
            {
                kicks++;
            }

            _host.Step(gap);
        }

        Assert.Equal(impulses, kicks);
    }

    [Fact]
    public void A_chainsaw_tick_is_scaled_by_0_15_and_one_of_0_05_stays_below_the_minimum()
    {
        // 0.05 · 0.15 = 0.0075 lies below the minimum of 0.01, so nothing happens.
        _sway.React(Hit(new Vector3(0f, 0.75f, Radius), 0.05f, TreeImpactSource.Chainsaw), 0.05f);
        Assert.Equal(Vector2.Zero, _sway.CurrentAngularVelocity);

        // No time has passed since the refused tick, yet this one counts, so a refused tick does
        // not start the 0.1 s wait. 0.2 · 0.15 = 0.03.
        _sway.React(Hit(new Vector3(0f, 0.75f, Radius), 0.2f, TreeImpactSource.Chainsaw), 0.2f);
        Assert.Equal(-0.03f, _sway.CurrentAngularVelocity.X, 5);
    }

    [Fact]
    public void A_hit_on_the_axis_a_felled_tree_and_a_push_on_a_felled_tree_give_nothing()
    {
        // A hit on the axis has no sideways direction to lean away from, however strong it is.
        _sway.React(Hit(new Vector3(0f, 0.75f, 0f), 1f), 1f);
        Assert.Equal(Vector2.Zero, _sway.CurrentAngularVelocity);

        var felling = _tree.FellingController!;
        // Sets the private flag directly, so the tree counts as felled without a real fall. The
        // field is found by its name, so renaming _isFelled makes this lookup return null and the
        // test throw.
        typeof(TreeFellingController).GetField("_isFelled", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(felling, true);
        _sway.React(Hit(new Vector3(0f, 0.75f, Radius), 1f), 1f);
        _sway.ReactToPush(Vector3.UnitX, 2f);
        Assert.Equal(Vector2.Zero, _sway.CurrentAngularVelocity);
    }

    [Fact]
    public void The_spring_runs_on_after_the_fall_and_brings_the_tree_back_to_rest()
    {
        _sway.React(Hit(new Vector3(0f, 0.75f, Radius), 2f), 2f);
        _host.StepFrames(4);
        var felling = _tree.FellingController!;
        typeof(TreeFellingController).GetField("_isFelled", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(felling, true);
        Assert.NotEqual(Vector2.Zero, _sway.CurrentAngles);
        _host.RunFor(4);
        // The comparison is with exactly zero, so the spring must come to a full rest and not just
        // to a very small angle.
        Assert.Equal(Vector2.Zero, _sway.CurrentAngles);
        Assert.Equal(Quaternion.Identity, _sway.VisualRoot!.localRotation);
    }

    [Fact]
    public void A_long_run_of_hits_never_tilts_beyond_6_degrees_nor_faster_than_120_per_second()
    {
        var maxAngle = 0f;
        var maxSpeed = 0f;
        // Four bursts of 60 hits, each turned 1.1 rad further round the trunk, far stronger than
        // the limits allow.
        for (var i = 0; i < 240; i++)
        {
            // A burst from one side, then from another, so both axes are pushed against their limits.
            var a = (i / 60) * 1.1f;
            _sway.React(Hit(new Vector3(MathF.Sin(a) * Radius, 0.75f, MathF.Cos(a) * Radius), 40f), 40f);
            // Speed is read right after the impulse, where it peaks, and the angle after the step
            // that moves it. The speed limit applies to the length of the velocity, while the
            // angle is checked per axis.
            maxSpeed = MathF.Max(maxSpeed, _sway.CurrentAngularVelocity.Length());
            _host.Step(1f / 60f);
            maxAngle = MathF.Max(maxAngle, MathF.Max(MathF.Abs(_sway.CurrentAngles.X), MathF.Abs(_sway.CurrentAngles.Y)));
        }

        // The lower bounds matter as well: they show that the limits were reached, so the upper
        // bounds are truly put to the test.
        Assert.InRange(maxAngle, 5.9f, 6f);
        Assert.InRange(maxSpeed, 119f, 120.001f);
    }

    [Fact]
    public void Spring_60_and_damping_14_set_one_step_and_the_wood_scales_them()
    {
        _sway.React(Hit(new Vector3(0f, 0.75f, Radius), 1f), 1f);       // velocity (-1, 0)
        _sway.Step(0.01f);
        // v += (-0·60 - (-1)·14)·0.01 = -0.86; angle = -0.0086
        Assert.Equal(-0.86f, _sway.CurrentAngularVelocity.X, 4);
        // The angle moves with the new velocity: -0.86 · 0.01 = -0.0086. Moving it before the
        // velocity update would give -0.01.
        Assert.Equal(-0.0086f, _sway.CurrentAngles.X, 5);
        _sway.Step(0.01f);
        // v += (0.0086·60 + 0.86·14)·0.01 → -0.86 + 0.12556 = -0.73444
        Assert.Equal(-0.73444f, _sway.CurrentAngularVelocity.X, 4);

        _sway.ResetReaction();
        _tree.TreeConfig!.Wood!.TreeSwayMultiplier = 2f;
        _tree.TreeConfig.Wood.AxeImpactMultiplier = 3f;
        _sway.React(Hit(new Vector3(0f, 0.75f, Radius), 1f), 1f);
        // Damage 1 times sway factor 2 times axe factor 3 makes 6, negative for the +z side.
        Assert.Equal(-6f, _sway.CurrentAngularVelocity.X, 4);
        _sway.ResetReaction();
        _sway.ReactToPush(Vector3.UnitZ, 1.25f);                          // the axe factor does not apply to a push
        // Strength 1.25 times the sway factor 2 makes 2.5. A push toward +z pitches forward, so
        // the sign is opposite to that of a hit on the +z side.
        Assert.Equal(2.5f, _sway.CurrentAngularVelocity.X, 4);
    }

    [Fact]
    public void A_refused_push_sways_the_tree_along_the_push()
    {
        // Goes through the felling controller, so this also checks that it passes a refused push
        // on to the sway controller.
        _tree.FellingController!.PlayFailedPushReaction(Vector3.UnitX);
        Assert.True(_sway.CurrentAngularVelocity.Y < 0f);               // roll negative: the top goes toward +x
        _host.StepFrames(3);
        Assert.True(Vector3.Transform(Vector3.UnitY, _sway.VisualRoot!.localRotation).X > 0f);
    }

    [Fact]
    public void A_missing_visual_root_is_reported_once_and_nothing_moves()
    {
        var go = new GameObject("bare");
        var sway = go.AddComponent<TreeImpactReactionController>();
        sway.Setup(null, _config, null);
        // Several frames run, so a message logged per frame would show up more than once.
        _host.StepFrames(3);
        Assert.Single(_host.Log, e => e.Message.Contains("[TreeImpactReactionController] TreeImpactReactionController is missing VisualRoot reference."));
    }
}
