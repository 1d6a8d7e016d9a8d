/*
 * Pins down how damage in a trunk's grid becomes a verdict of standing, pushable or felled, and
 * how heights map to layers. The evaluator tests build a 32 x 32 grid by hand, load a config from
 * a short JSON text and compare the returned result, with no felling controller involved. Most
 * expected numbers follow from segments cut divided by 32, set against a threshold of 0.72 for a
 * single layer. The geometry tests call static helpers directly and look mainly at their clamps
 * and fallbacks. Both classes create their own headless host and dispose of it after the test.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeFellingEvaluatorTests : IDisposable
{
    /// <summary>
    /// Height of the choppable zone; with 32 layers one layer is 1.5 / 32 = 0.046875 high.
    /// </summary>
    private const float Height = 1.5f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TreeConfig _tree;
    private readonly Transform _transform;

    public TreeFellingEvaluatorTests()
    {
        _tree = AssetDatabase.Create<TreeConfig>("tree");
        _transform = new GameObject("Tree").transform;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keys left out of the JSON keep the config's defaults, so "{}" tests the default tuning. The
    /// Guid gives every config a name of its own.
    /// </summary>
    private static TreeFellingEvaluator Evaluator(string json = "{}") =>
        new(AssetDatabase.LoadJson<TreeFellingConfig>(json, "felling" + Guid.NewGuid()));

    // A 32 x 32 grid with the first `count` segments (from `first`, wrapping) of each given layer cut to a fraction of its radius.
    private TreeDamageModel Grid(int count, float fraction, int first = 0, params int[] layers)
    {
        var grid = new TreeDamageModel(32, 32, _tree, false, 3);
        var map = new float[32, 32];
        // With no layers named, the cut goes into layer 0.
        foreach (var layer in layers.Length == 0 ? [0] : layers)
        {
            for (var i = 0; i < count; i++)
            {
                // The remainder in C# keeps the sign of its left side, so 32 is added before the
                // second one: a start of -10 becomes 22.
                map[layer, ((first + i) % 32 + 32) % 32] = grid.GetLayerRadius(layer) * fraction;
            }
        }

        grid.LoadDamageMap(map);
        return grid;
    }

    private TreeFellingEvaluationResult Evaluate(TreeFellingEvaluator evaluator, TreeDamageModel grid, TreeWoodConfig? wood = null) =>
        evaluator.Evaluate(grid, _transform, Height, 0f, wood);

    /// <summary>
    /// Progress is the effective ratio over 0.72, capped at 1: 20 / 32 = 0.625 gives 0.868, 21 / 32
    /// = 0.656 gives 0.911, and 24 / 32 = 0.75 is already past it. The half-deep row shows that
    /// depth counts more than linearly: a raw 0.5 has an effective ratio of 0.25, which agrees with
    /// squaring the depth.
    /// </summary>
    [Theory]
    [InlineData(20, 1f, TreeFellingState.Standing, 0.625f, 0.868f, true, false)]
    [InlineData(21, 1f, TreeFellingState.Pushable, 0.656f, 0.911f, true, true)]
    [InlineData(24, 1f, TreeFellingState.Felled, 0.75f, 1f, true, true)]
    [InlineData(32, 0.5f, TreeFellingState.Standing, 0.25f, 0.347f, false, false)]
    [InlineData(0, 0f, TreeFellingState.Standing, 0f, 0f, false, false)]
    public void One_cut_layer_is_judged_by_its_effective_ratio(int segments, float fraction, TreeFellingState state, float ratio,
        float progress, bool prompt, bool push)
    {
        var result = Evaluate(Evaluator(), Grid(segments, fraction));

        Assert.Equal(state, result.State);
        Assert.Equal(ratio, result.CriticalLayerDamageRatio, 3);
        Assert.Equal(fraction * segments / 32f, result.CriticalLayerRawDamageRatio, 3);
        Assert.Equal(progress, result.ProgressToFell, 3);
        Assert.Equal((prompt, push), (result.CanShowPushPrompt, result.CanPushSuccessfully));
        Assert.Equal(0, result.BreakLayerIndex);
        // The break lies in the middle of its layer, so even layer 0 gives half a layer and not
        // zero.
        Assert.Equal(Height / 32f * 0.5f, result.BreakHeightLocal, 5);
    }

    /// <summary>
    /// With nothing cut no layer stands out, so the lowest layer of the band, here 2, is reported
    /// instead of -1, the value for invalid input.
    /// </summary>
    [Fact]
    public void An_undamaged_tree_stands_at_the_bottom_of_the_band_with_no_direction()
    {
        var result = Evaluate(Evaluator("{\"_breakPointSearchMinLayer\": 2, \"_breakPointSearchMaxLayer\": 6}"), Grid(0, 0f));

        Assert.True(result.IsStanding);
        Assert.Equal(2, result.BreakLayerIndex);
        Assert.Equal((0f, 0f, 0f, 0), (result.CriticalLayerDamageRatio, result.NeighborLayersDamageRatio, result.ProgressToFell,
            result.DeepSegmentCountAtBreakLayer));
        Assert.Equal((Vector3.Zero, Vector3.Zero), (result.LocalFallDirection, result.WorldFallDirection));
    }

    /// <summary>
    /// Uses a trunk base of 0.4 to show that it is added: 0.4 + 0.046875 * 3.5 = 0.564.
    /// </summary>
    [Fact]
    public void The_critical_layer_is_the_most_damaged_of_the_band_and_the_break_sits_at_its_centre()
    {
        var grid = Grid(24, 1f, 0, 3);
        var result = Evaluator().Evaluate(grid, _transform, Height, 0.4f, null);

        Assert.True(result.IsFelled);
        Assert.Equal(3, result.BreakLayerIndex);
        Assert.Equal(0.4f + Height / 32f * 3.5f, result.BreakHeightLocal, 5);
        Assert.Equal(24, result.DeepSegmentCountAtBreakLayer);
        Assert.True(result.HasMeaningfulBreakZone);

        // Layer 7 lies above the default band (0..4): it is never the break.
        Assert.True(Evaluate(Evaluator(), Grid(32, 1f, 0, 7)).IsStanding);
    }

    /// <summary>
    /// At 19 % depth a full ring of cuts still has an effective ratio of 0 and gives no direction,
    /// while the raw ratio reports it.
    /// </summary>
    [Fact]
    public void Shallow_cuts_count_for_the_raw_ratio_only()
    {
        var result = Evaluate(Evaluator(), Grid(32, 0.19f));

        Assert.Equal(0f, result.CriticalLayerDamageRatio);
        Assert.Equal(0.19f, result.CriticalLayerRawDamageRatio, 2);
        Assert.Equal(Vector3.Zero, result.LocalFallDirection);
    }

    [Fact]
    public void One_deep_segment_never_fells_whatever_the_ratio()
    {
        // Deep only from 95 %: 31 segments at 90 % and one cut through give an effective ratio of 0.82.
        var evaluator = Evaluator("{\"_deepCutDepthRatio\": 0.95}");
        // Starts at segment 1 and leaves segment 0 for the full cut below. The ratio agrees with
        // squared depths: (31 * 0.81 + 1) / 32 = 0.816, which is past 0.72, so the lone deep
        // segment is what keeps the tree standing.
        var grid = Grid(31, 0.9f, 1);
        var map = grid.CreateCopyOfDamageMap();
        map[0, 0] = grid.GetLayerRadius(0);
        grid.LoadDamageMap(map);

        var result = Evaluate(evaluator, grid);

        Assert.True(result.CriticalLayerDamageRatio > 0.72f);
        Assert.Equal(1, result.DeepSegmentCountAtBreakLayer);
        Assert.Equal(TreeFellingState.Standing, result.State);
        Assert.False(result.HasMeaningfulBreakZone || result.CanShowPushPrompt || result.CanPushSuccessfully);
    }

    /// <summary>
    /// At 0 or -3 the multiplier becomes 0.01 and the threshold 0.0072, which one segment (0.031)
    /// would also pass; it stands because a single deep segment is not enough. At 1.1 the threshold
    /// is 0.792, above the 0.75 of 24 segments, so the tree is just pushable; at 1.5 it is 1.08 and
    /// even a push is out of reach.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, TreeFellingState.Felled)]
    [InlineData(-3f, 2, TreeFellingState.Felled)]
    [InlineData(0f, 1, TreeFellingState.Standing)]
    [InlineData(1.5f, 24, TreeFellingState.Standing)]
    [InlineData(1.1f, 24, TreeFellingState.Pushable)]
    public void The_wood_multiplies_the_thresholds_and_never_below_a_hundredth(float multiplier, int segments, TreeFellingState state)
    {
        var wood = AssetDatabase.Create<TreeWoodConfig>("wood", w => w.FellingThresholdMultiplier = multiplier);

        Assert.Equal(state, Evaluate(Evaluator(), Grid(segments, 1f), wood).State);
        Assert.Equal(MathF.Max(multiplier, 0.01f), TreeFellingEvaluator.GetFellingThresholdMultiplier(wood));
        // Without a wood config the thresholds stay as they are.
        Assert.Equal(1f, TreeFellingEvaluator.GetFellingThresholdMultiplier(null));
    }

    [Fact]
    public void A_run_of_layers_fells_but_not_when_the_band_is_shorter_than_the_run()
    {
        // Three neighbouring layers each at 0.656: below the single-layer 0.72, above the run's 0.62.
        var grid = Grid(21, 1f, 0, 0, 1, 2);

        var wide = Evaluate(Evaluator(), grid);
        Assert.True(wide.IsFelled);
        Assert.Equal(0.656f, wide.NeighborLayersDamageRatio, 3);

        // The band 0..1 holds two layers, too few for a run of three, so the run's ratio stays 0
        // although layer 2 is cut as well. The single-layer rule alone then gives pushable.
        var narrow = Evaluate(Evaluator("{\"_breakPointSearchMaxLayer\": 1}"), grid);
        Assert.Equal(TreeFellingState.Pushable, narrow.State);
        Assert.Equal(0f, narrow.NeighborLayersDamageRatio);
    }

    [Fact]
    public void A_search_maximum_below_the_minimum_searches_the_minimum_layer_alone()
    {
        // Layers 2 and 3 are cut alike, so a result of 3 shows that the limits were not simply
        // swapped into a band of 1..3.
        var grid = Grid(24, 1f, 0, 2, 3);

        var result = Evaluate(Evaluator("{\"_breakPointSearchMinLayer\": 3, \"_breakPointSearchMaxLayer\": 1}"), grid);
        Assert.Equal(3, result.BreakLayerIndex);
        Assert.True(result.IsFelled);

        // A band beyond the grid is brought inside it.
        Assert.Equal(31, Evaluate(Evaluator("{\"_breakPointSearchMinLayer\": 40, \"_breakPointSearchMaxLayer\": 50}"), grid).BreakLayerIndex);
    }

    [Fact]
    public void Invalid_input_gives_a_plain_standing_result()
    {
        // Zero radii leave nothing to measure a cut against, so there is no ratio to compute.
        var flat = AssetDatabase.Create<TreeConfig>("flat", t => (t.TreeBottomRadius, t.TreeTopRadius) = (0f, 0f));
        var grid = Grid(32, 1f);
        var evaluator = Evaluator();
        // The reference stays non-null after its object is destroyed, which makes this a different
        // case from the null transform.
        var destroyed = new GameObject("Gone").transform;
        EngineObject.DestroyImmediate(destroyed.gameObject);

        TreeFellingEvaluationResult[] results =
        [
            evaluator.Evaluate(grid, null, Height, 0f, null),
            evaluator.Evaluate(grid, destroyed, Height, 0f, null),
            evaluator.Evaluate(grid, _transform, 0f, 0f, null),
            evaluator.Evaluate(null, _transform, Height, 0f, null),
            evaluator.Evaluate(new TreeDamageModel(32, 32, flat, false, 3), _transform, Height, 0f, null),
            new TreeFellingEvaluator(null).Evaluate(grid, _transform, Height, 0f, null),
        ];

        Assert.All(results, r => Assert.Equal(TreeFellingEvaluationResult.CreateStanding(), r));
        // The index of -1 tells "could not be judged" apart from an undamaged tree, which reports
        // a real layer.
        Assert.All(results, r => Assert.Equal(-1, r.BreakLayerIndex));
    }

    [Fact]
    public void The_tree_falls_toward_the_cut_in_its_own_space_and_in_the_world()
    {
        // Turning the tree keeps the local and world directions apart, so mixing them up would
        // fail.
        _transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        // Segments 0..7: from local +z a quarter turn toward +x.
        var result = Evaluate(Evaluator(), Grid(8, 1f));

        // Eight segments of 11.25 degrees cover 0 to 90 degrees, so their middle is at 45 degrees,
        // halfway between +z and +x.
        Near(Vector3.Normalize(new Vector3(1f, 0f, 1f)), result.LocalFallDirection);
        Near(_transform.TransformDirection(result.LocalFallDirection), result.WorldFallDirection);

        // Equal cuts on opposite sides cancel.
        var opposite = Grid(4, 1f, 0);
        var map = opposite.CreateCopyOfDamageMap();
        // Segment 16 is 16 * 11.25 = 180 degrees from segment 0, so 16..19 face 0..3 exactly.
        for (var s = 16; s < 20; s++)
        {
            map[0, s] = opposite.GetLayerRadius(0);
        }

        opposite.LoadDamageMap(map);
        Assert.Equal(Vector3.Zero, Evaluate(Evaluator(), opposite).LocalFallDirection);
    }

    [Fact]
    public void Layers_next_to_the_break_steer_the_fall_too()
    {
        // The break layer is cut toward +z; the layer above it, outside the band, toward +x.
        var grid = Grid(24, 1f, -12, 0);
        var map = grid.CreateCopyOfDamageMap();
        // Segments 6..9 span 67.5 to 112.5 degrees, centred on 90 degrees, which is +x.
        for (var s = 6; s < 10; s++)
        {
            map[1, s] = grid.GetLayerRadius(1);
        }

        grid.LoadDamageMap(map);
        // Limiting the band to layer 0 keeps the break there, so the sideways pull can come from
        // neighbour steering alone; the second evaluator turns that off for comparison.
        var evaluator = Evaluator("{\"_breakPointSearchMaxLayer\": 0}");
        var steered = Evaluate(evaluator, grid);
        var alone = Evaluate(Evaluator("{\"_breakPointSearchMaxLayer\": 0, \"_fallDirectionNeighborLayers\": 0}"), grid);

        Near(Vector3.UnitZ, alone.LocalFallDirection);
        Assert.True(steered.LocalFallDirection.X > 0.1f);
    }

    [Fact]
    public void A_push_at_right_angles_falls_about_28_degrees_toward_the_cut_and_one_from_the_cut_side_along_the_push()
    {
        var evaluator = Evaluator();
        var cut = Evaluate(evaluator, Grid(20, 1f, -10));   // segments 22..9, centred on +z
        Near(Vector3.UnitZ, cut.WorldFallDirection);

        // The push's height and length do not matter, only its flat heading, +x. The tangent of
        // 28.3 degrees is about 0.54, so the push weighs nearly twice as much as the cut.
        var across = evaluator.ApplyPushDirection(cut, _transform, new Vector3(3f, 1f, 0f));
        Assert.Equal(28.3f, Vector3.Angle(Vector3.UnitX, across.WorldFallDirection), 0.5f);
        Assert.True(across.WorldFallDirection.Z > 0f);
        Assert.Equal(cut.State, across.State);
        Assert.Equal(cut.ProgressToFell, across.ProgressToFell);

        // Push and cut now point in opposite directions; the heavier push wins and what remains
        // still points along it.
        var fromCutSide = evaluator.ApplyPushDirection(cut, _transform, -Vector3.UnitZ);
        Near(-Vector3.UnitZ, fromCutSide.WorldFallDirection);

        // A vertical push has no flat part, so the cut's direction stands.
        Assert.Equal(cut.WorldFallDirection, evaluator.ApplyPushDirection(cut, _transform, Vector3.UnitY).WorldFallDirection);
        Assert.Equal(cut, evaluator.ApplyPushDirection(cut, null, Vector3.UnitX));
    }

    [Fact]
    public void A_push_on_a_turned_tree_gives_the_local_direction_in_the_tree_space()
    {
        _transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        // These weights take the cut out of the mix, leaving the push alone to be converted into
        // the tree's space.
        var evaluator = Evaluator("{\"_pushDirectionWeight\": 1, \"_damageDirectionWeight\": 0}");
        var cut = Evaluate(evaluator, Grid(21, 1f, -10));

        var pushed = evaluator.ApplyPushDirection(cut, _transform, Vector3.UnitZ);

        Near(Vector3.UnitZ, pushed.WorldFallDirection);
        Near(_transform.InverseTransformDirection(Vector3.UnitZ), pushed.LocalFallDirection);
    }

    /// <summary>
    /// The state describes the damage and the two flags describe what the player may do, so
    /// switching pushes off clears the flags and leaves the state.
    /// </summary>
    [Fact]
    public void With_pushes_disabled_a_tree_still_becomes_pushable_but_offers_no_push()
    {
        var result = Evaluate(Evaluator("{\"EnablePushAttempts\": false}"), Grid(21, 1f));

        Assert.Equal(TreeFellingState.Pushable, result.State);
        Assert.False(result.CanShowPushPrompt || result.CanPushSuccessfully);
    }

    [Fact]
    public void The_result_clamps_its_ratios_and_keeps_its_directions_flat()
    {
        // The inputs are out of range on purpose: 1.5, 3 and 2 come down to 1, while -0.2 and -3
        // come up to 0. The direction (3, 5, 4) loses its height and is divided by its flat length
        // of 5, giving (0.6, 0, 0.8); a purely vertical one becomes zero.
        var r = new TreeFellingEvaluationResult(TreeFellingState.Pushable, 2, 0.1f, 1.5f, -0.2f, 3f, 2f, -3, true, true, false,
            new Vector3(3f, 5f, 4f), new Vector3(0f, 1f, 0f));

        Assert.Equal((1f, 0f, 1f, 1f, 0), (r.CriticalLayerDamageRatio, r.CriticalLayerRawDamageRatio, r.NeighborLayersDamageRatio,
            r.ProgressToFell, r.DeepSegmentCountAtBreakLayer));
        Near(new Vector3(0.6f, 0f, 0.8f), r.LocalFallDirection);
        Assert.Equal(Vector3.Zero, r.WorldFallDirection);

        // The new direction is brought to unit length, and the local direction is left as it was.
        var turned = r.WithWorldFallDirection(new Vector3(0f, 0f, -2f));
        Assert.Equal((r.State, r.LocalFallDirection, -Vector3.UnitZ), (turned.State, turned.LocalFallDirection, turned.WorldFallDirection));
        Assert.True(TreeFellingEvaluationResult.CreateFelled(0, 0f, 1f, 1f, 1f, 1f, 2, true, true, true, Vector3.UnitX, Vector3.UnitX).IsFelled);
        Assert.Equal(TreeFellingState.Pushable,
            TreeFellingEvaluationResult.CreatePushable(0, 0f, 1f, 1f, 1f, 1f, 2, true, true, true, Vector3.UnitX, Vector3.UnitX).State);
    }

    /// <summary>
    /// Allows a small distance because rotating and normalising floats rarely gives exact values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

/// <summary>
/// Covers the layer, angle and bounds arithmetic; a host is still needed because the trunk base
/// test creates game objects and a collider.
/// </summary>
public class TreeGeometryUtilityTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The layer is the height above the base divided by 0.046875, rounded down: 0.1 gives 2.13, so
    /// 2, and 0.75 gives 16. The top edge would give 32 and is held at 31.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, true, 2)]
    [InlineData(0.1f + 1.5f, 0.1f, true, 31)]      // the top edge of the zone is the last layer
    [InlineData(0.1f + 0.75f, 0.1f, true, 16)]
    [InlineData(0.05f, 0.1f, false, -1)]           // below the trunk base
    [InlineData(1.7f, 0.1f, false, -1)]            // above the zone
    public void Heights_map_to_layers_within_the_zone(float localY, float baseY, bool found, int layer)
    {
        Assert.Equal(found, TreeGeometryUtility.TryGetLayerIndex(localY, baseY, 1.5f, 32, out var index));
        Assert.Equal(layer, index);
    }

    /// <summary>
    /// On failure the out index is -1, not 0, which would be a valid layer.
    /// </summary>
    [Fact]
    public void Without_a_height_or_layers_no_layer_is_found()
    {
        Assert.False(TreeGeometryUtility.TryGetLayerIndex(0.5f, 0f, 0f, 32, out var a));
        Assert.False(TreeGeometryUtility.TryGetLayerIndex(0.5f, 0f, 1.5f, 0, out var b));
        Assert.Equal((-1, -1), (a, b));
    }

    /// <summary>
    /// Out-of-range layers are clamped, 99 to 29 and -3 to 0, and a zero layer height or count
    /// falls back to the trunk base. Layer height itself never becomes 0 here but 0.001, and
    /// without segments the angle is the full circle.
    /// </summary>
    [Fact]
    public void Layer_heights_centres_and_angles_have_their_fallbacks()
    {
        Assert.Equal(0.05f, TreeGeometryUtility.GetLayerHeight(1.5f, 30), 5);
        Assert.Equal(0.001f, TreeGeometryUtility.GetLayerHeight(1.5f, 0));
        Assert.Equal(0.2f + 0.05f * 2.5f, TreeGeometryUtility.GetLayerCenterLocalY(2, 0.2f, 1.5f, 30), 5);
        Assert.Equal(0.2f + 0.05f * 29.5f, TreeGeometryUtility.GetLayerCenterLocalY(99, 0.2f, 1.5f, 30), 5);
        Assert.Equal(0.2f, TreeGeometryUtility.GetLayerCenterLocalY(2, 0.2f, 1.5f, 0));
        Assert.Equal(0.2f + 0.05f * 0.5f, TreeGeometryUtility.GetBreakHeightLocal(0.2f, 0.05f, -3), 5);
        Assert.Equal(0.2f, TreeGeometryUtility.GetBreakHeightLocal(0.2f, 0f, 4));
        Assert.Equal(MathF.PI / 16f, TreeGeometryUtility.GetSegmentAngle(32), 5);
        Assert.Equal(MathF.PI * 2f, TreeGeometryUtility.GetSegmentAngle(0));
    }

    /// <summary>
    /// The second argument is a half size, so x runs 0..2, y 1..3 and z 2..4. The index reads as 4
    /// * x + 2 * y + z, with 1 for the far side: corner 4 is far in x alone.
    /// </summary>
    [Fact]
    public void Bounds_corners_vary_x_slowest_and_z_fastest()
    {
        var corners = TreeGeometryUtility.CreateBoundsCorners(new Vector3(1f, 2f, 3f), new Vector3(1f, 1f, 1f));

        Assert.Equal(new Vector3(0f, 1f, 2f), corners[0]);
        Assert.Equal(new Vector3(0f, 1f, 4f), corners[1]);
        Assert.Equal(new Vector3(0f, 3f, 2f), corners[2]);
        Assert.Equal(new Vector3(2f, 1f, 2f), corners[4]);
        Assert.Equal(new Vector3(2f, 3f, 4f), corners[7]);
    }

    [Fact]
    public void The_trunk_base_is_the_lowest_point_of_the_chop_collider_in_the_tree_space()
    {
        var tree = new GameObject("Tree").transform;
        tree.position = new Vector3(5f, 10f, 0f);
        var trunk = new GameObject("Trunk");
        trunk.transform.SetParent(tree, false);
        var box = trunk.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(0.5f, 3f, 0.5f);

        // The box reaches from 1 - 1.5 = -0.5 upwards in the tree's space. The tree stands at
        // height 10, so a world height would show up as 9.5.
        Assert.Equal(-0.5f, TreeGeometryUtility.GetTrunkBaseLocalY(tree, box), 4);
        Assert.Equal(0f, TreeGeometryUtility.GetTrunkBaseLocalY(tree, null));
        Assert.Equal(0f, TreeGeometryUtility.GetTrunkBaseLocalY(null, box));
        Assert.Equal(tree.TransformPoint(new Vector3(0f, 0.2f + 1.5f / 32f * 4.5f, 0f)),
            TreeGeometryUtility.GetBreakPointWorldPosition(tree, 4, 0.2f, 1.5f, 32));
        Assert.Equal(Vector3.Zero, TreeGeometryUtility.GetBreakPointWorldPosition(null, 4, 0.2f, 1.5f, 32));
    }
}
