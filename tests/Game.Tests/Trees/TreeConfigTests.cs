/*
 * Tests the tree configs in two steps: what the config classes do with default, extreme or
 * contradictory values, and whether the asset files the game ships fit together. The first class
 * makes configs in code or from JSON strings and reads back the clamped values and the radius at a
 * layer or height. The second loads files through TreeConfigAssets.LoadAll, which has to run
 * before the getters for tree, chop and felling configs are used. Both classes cut a ring into a
 * TreeDamageModel and let a TreeFellingEvaluator judge whether the tree falls.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World.Building;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeConfigTests : IDisposable
{
    /// <summary>
    /// A new host for each test, since xUnit makes a new instance of the class per test; its log is
    /// what the tests for load errors read.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tree_left_to_the_defaults_in_code_tapers_up_its_foot_and_falls_once_a_ring_of_it_is_cut_through()
    {
        // Every asset fresh, as when the shipped files are missing: the tree they make must still be one a player can fell.
        var wood = AssetDatabase.Create<TreeWoodConfig>("wood");
        var tree = AssetDatabase.Create<TreeConfig>("tree", t => t.Wood = wood);
        var chop = AssetDatabase.Create<TreeChopConfig>("chop");
        var felling = new TreeFellingEvaluator(AssetDatabase.Create<TreeFellingConfig>("felling"));
        var transform = new GameObject("tree").transform;

        Assert.True(tree.ChoppableHeight > 0f);
        // Strictly greater, so a default trunk with equal radii would fail here.
        Assert.True(tree.GetRadiusByLayerIndex(0, chop.LayerCount) > tree.GetRadiusByLayerIndex(chop.LayerCount - 1, chop.LayerCount));

        // Cuts the given number of neighbouring segments in layer 1 and judges the result. Each
        // call starts with a fresh grid, so the cuts of one call don't add to the next.
        TreeFellingEvaluationResult Cut(int segments, TreeWoodConfig? of)
        {
            var grid = new TreeDamageModel(chop.LayerCount, chop.SegmentCount, tree, false, 3);
            for (var s = 0; s < segments; s++)
            {
                // The bottom radius is the widest of the tapering trunk, so this depth is enough
                // to cut through a cell of any layer.
                grid.ApplyDamage(1, s, tree.TreeBottomRadius, null);
            }

            return felling.Evaluate(grid, transform, tree.ChoppableHeight, 0f, of);
        }

        Assert.True(Cut(0, wood).IsStanding);
        Assert.True(Cut(chop.SegmentCount / 2, wood).IsStanding); // half way round
        var through = Cut(chop.SegmentCount, wood);
        Assert.True(through.IsFelled);
        // The evaluator must name the layer that was cut, not just the lowest one.
        Assert.Equal(1, through.BreakLayerIndex);

        // A wood left to its defaults is neutral: every cut is judged as on a tree without a wood.
        foreach (var segments in new[] { chop.SegmentCount / 2, chop.SegmentCount * 2 / 3, chop.SegmentCount })
        {
            var (withWood, without) = (Cut(segments, wood), Cut(segments, null));
            Assert.Equal((without.State, without.ProgressToFell), (withWood.State, withWood.ProgressToFell));
        }
    }

    /// <summary>
    /// Only the first case changes the top radius: 0.3 over a bottom of 0.2 becomes 0.2. A top that
    /// is narrower or equal stays as loaded.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, 0.2f)]
    [InlineData(0.3f, 0.2f, 0.2f)]
    [InlineData(0.25f, 0.25f, 0.25f)]
    public void A_top_radius_above_the_bottom_is_lowered_to_it_at_load(float bottom, float top, float expectedTop)
    {
        var tree = AssetDatabase.LoadJson<TreeConfig>($"{{\"TreeBottomRadius\": {bottom}, \"TreeTopRadius\": {top}}}", "tree");

        Assert.Equal(bottom, tree.TreeBottomRadius);
        Assert.Equal(expectedTop, tree.TreeTopRadius);
    }

    /// <summary>
    /// Values out of range are moved to the nearest bound instead of being refused. Ratios and
    /// weights end within 0 to 1 and the exponent within 1 to 4, so 9 becomes 4 and 0.5 becomes 1.
    /// </summary>
    [Fact]
    public void Felling_settings_are_clamped_at_load()
    {
        var f = AssetDatabase.LoadJson<TreeFellingConfig>("""
            {
              "_singleLayerFellThreshold": 1.5, "_multiLayerFellThreshold": -0.5, "_meaningfulDamageDepthRatio": 2,
              "_deepCutDepthRatio": -1, "_effectiveDamageExponent": 9, "_multiLayerNeighborCount": 0,
              "_minimumDeepSegmentsForFell": -3, "_breakPointSearchMinLayer": 3, "_breakPointSearchMaxLayer": 1,
              "_fallDirectionNeighborLayers": -2, "_pushDirectionWeight": 1.5, "_damageDirectionWeight": -0.2,
              "PushPromptThreshold": 1.4, "PushSuccessThreshold": 0.8, "FailedPushImpactMultiplier": -1
            }
            """, "felling");

        // The prompt threshold is also held to the success threshold: 1.4 ends at 0.8, not at 1.
        Assert.Equal([1f, 0f, 1f, 0f, 4f, 1f, 0f, 0.8f, 0.8f, 0f],
            [f.SingleLayerFellThreshold, f.MultiLayerFellThreshold, f.MeaningfulDamageDepthRatio, f.DeepCutDepthRatio,
                f.EffectiveDamageExponent, f.PushDirectionWeight, f.DamageDirectionWeight, f.PushPromptThreshold,
                f.PushSuccessThreshold, f.FailedPushImpactMultiplier]);
        // The search range can't be reversed: a maximum of 1 under a minimum of 3 is raised to 3.
        // The neighbour count has a lower bound of 1, the other counts one of 0.
        Assert.Equal([1, 0, 3, 3, 0],
            [f.MultiLayerNeighborCount, f.MinimumDeepSegmentsForFell, f.BreakPointSearchMinLayer, f.BreakPointSearchMaxLayer,
                f.FallDirectionNeighborLayers]);

        var low = AssetDatabase.LoadJson<TreeFellingConfig>("{\"_effectiveDamageExponent\": 0.5, \"_breakPointSearchMinLayer\": -4}", "low");
        // The maximum of 4 is the default, left alone because it is already above the minimum,
        // which was raised from -4 to 0.
        Assert.Equal((1f, 0, 4), (low.EffectiveDamageExponent, low.BreakPointSearchMinLayer, low.BreakPointSearchMaxLayer));
    }

    /// <summary>
    /// The zero check works on the clamped weights: -1 and -1 become 0 and 0, and then the damage
    /// weight becomes 1. One weight above zero is enough to leave both as they are.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(-1f, -1f, 0f, 1f)]
    [InlineData(0f, 0.4f, 0f, 0.4f)]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    public void Direction_weights_that_both_end_at_zero_give_the_damage_weight_1(float push, float damage, float expectedPush, float expectedDamage)
    {
        var f = AssetDatabase.LoadJson<TreeFellingConfig>($"{{\"_pushDirectionWeight\": {push}, \"_damageDirectionWeight\": {damage}}}", "felling");

        Assert.Equal((expectedPush, expectedDamage), (f.PushDirectionWeight, f.DamageDirectionWeight));
    }

    [Fact]
    public void Grid_counts_and_the_ring_falloff_are_clamped_at_load()
    {
        var chop = AssetDatabase.LoadJson<TreeChopConfig>("{\"LayerCount\": 0, \"SegmentCount\": -5}", "chop");
        var profile = AssetDatabase.LoadJson<DamageDistributionProfile>("""
            {"Entries": [{"LayerOffset": 1, "SegmentOffset": -2, "Weight": 0.5}], "SameLayerRedistributionMinFactor": 1.7}
            """, "profile");

        Assert.Equal((1, 1), (chop.LayerCount, chop.SegmentCount));
        Assert.Equal(1f, profile.SameLayerRedistributionMinFactor);
        // Offsets are signed, so the -2 has to come through unchanged while the counts and the
        // factor are clamped.
        Assert.Equal(new DamageDistributionEntry(1, -2, 0.5f), Assert.Single(profile.Entries));
    }

    /// <summary>
    /// The radius goes linearly by layer / (count - 1), so the first and last layers get exactly
    /// the bottom and top radius: layer 1 of 3 is half way, 0.25. With a count of 0 or 1 that
    /// divisor is no use, and the bottom radius is the answer for any layer.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.3f)]
    [InlineData(5, 0, 0.3f)]
    [InlineData(0, 1, 0.3f)]
    [InlineData(7, 1, 0.3f)]
    [InlineData(0, 32, 0.3f)]
    [InlineData(31, 32, 0.2f)]
    [InlineData(1, 3, 0.25f)]
    [InlineData(-4, 32, 0.3f)]
    [InlineData(40, 32, 0.2f)]
    public void Layer_radius_runs_from_the_bottom_to_the_top_radius_and_clamps(int layer, int count, float expected)
    {
        var tree = AssetDatabase.Create<TreeConfig>("tree", t => (t.TreeBottomRadius, t.TreeTopRadius) = (0.3f, 0.2f));

        Assert.Equal(expected, tree.GetRadiusByLayerIndex(layer, count), 5);
    }

    [Fact]
    public void Radius_by_height_follows_the_zone_and_falls_back_to_the_bottom_without_one()
    {
        var tree = AssetDatabase.Create<TreeConfig>("tree", t => (t.TreeBottomRadius, t.TreeTopRadius, t.ChoppableHeight) = (0.3f, 0.2f, 2f));
        var flat = AssetDatabase.Create<TreeConfig>("flat", t => t.ChoppableHeight = 0f);

        // Half way up the 2 m zone, so half way between 0.3 and 0.2. Heights beyond the zone take
        // the radius of the nearer end.
        Assert.Equal(0.25f, tree.GetRadiusByLocalHeight(1f), 5);
        Assert.Equal(0.2f, tree.GetRadiusByLocalHeight(5f), 5);
        Assert.Equal(0.3f, tree.GetRadiusByLocalHeight(-1f), 5);
        // A zone of height 0 leaves nothing to divide by, so the height is ignored.
        Assert.Equal(flat.TreeBottomRadius, flat.GetRadiusByLocalHeight(1f));
    }
}

/// <summary>
/// Works on the shipped files, so a failure here can come from a changed asset as well as from
/// changed code.
/// </summary>
public class ShippedTreeAssetsTests : IDisposable
{
    /// <summary>
    /// The woods whose assets are checked. The expected file count is worked out from this list, so
    /// a wood added here needs its full set of files.
    /// </summary>
    private static readonly WoodType[] MapWoods = [WoodType.Pine, WoodType.Spruce, WoodType.Birch, WoodType.Oak, WoodType.Maple];

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_shipped_file_loads_with_its_references_resolved()
    {
        // Six kinds per wood (wood shavings included), the fall and fall assist settings shared by all, and the joints' profile, chop and felling settings.
        Assert.Equal(MapWoods.Length * 6 + 2 + 3, TreeConfigAssets.LoadAll());
        // The count alone would not show a file that loaded with a complaint, so the log must have
        // no warnings or errors either.
        Assert.DoesNotContain(_host.Log, e => e.Type is LogType.Warning or LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(WoodType.Pine)]
    [InlineData(WoodType.Spruce)]
    [InlineData(WoodType.Birch)]
    [InlineData(WoodType.Oak)]
    [InlineData(WoodType.Maple)]
    public void Each_wood_of_the_map_has_its_tree_chop_profile_and_felling_assets_sized_like_its_trunks(WoodType wood)
    {
        TreeConfigAssets.LoadAll();

        var tree = TreeConfigAssets.GetTree(wood);
        Assert.NotNull(tree);
        Assert.NotNull(tree.Wood);
        Assert.Equal(wood, tree.Wood.WoodType);
        Assert.Equal("Tree_" + wood, tree.Wood.LocalizationKey);
        Assert.NotNull(TreeConfigAssets.GetFelling(wood));
        var chop = TreeConfigAssets.GetChop(wood);
        Assert.NotNull(chop?.DamageDistributionProfile);
        Assert.NotEmpty(chop.DamageDistributionProfile.Entries);

        // The choppable zone is the map's trunk of that wood at its usual size, from the ground up.
        Assert.Equal(TreeModels.TrunkRadiusAt(wood, 1f, 0f), tree.TreeBottomRadius, 0.001f);
        Assert.Equal(TreeModels.TrunkRadiusAt(wood, 1f, tree.ChoppableHeight), tree.TreeTopRadius, 0.001f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.2f)]
    [InlineData(0.35f)]
    public void A_felling_cut_counts_anywhere_on_the_foot_of_the_trunk_above_the_ground(float aboveGround)
    {
        TreeConfigAssets.LoadAll();
        foreach (var wood in MapWoods)
        {
            // The forests plant a trunk with its base a little under the ground; the axe or the saw cuts where the
            // player aims at the foot: the ring cut through at that height fells the tree, of the hard woods too.
            var tree = TreeConfigAssets.GetTree(wood)!;
            var chop = TreeConfigAssets.GetChop(wood)!;
            var grid = new TreeDamageModel(chop.LayerCount, chop.SegmentCount, tree, false, 3);
            // The sink turns a height above the ground into one above the trunk's base. Dividing
            // by the height of a layer and dropping the fraction gives the layer's index.
            var layer = (int)((aboveGround + ChoppableForests.TrunkSink) / (tree.ChoppableHeight / chop.LayerCount));
            for (var s = 0; s < chop.SegmentCount; s++)
            {
                grid.ApplyDamage(layer, s, tree.TreeBottomRadius, null);
            }

            var result = new TreeFellingEvaluator(TreeConfigAssets.GetFelling(wood)!)
                .Evaluate(grid, new GameObject("tree").transform, tree.ChoppableHeight, 0f, tree.Wood);

            Assert.True(result.IsFelled, $"{wood}: layer {layer}, progress {result.ProgressToFell:F2}");
            // The break must be in the layer that was cut, so the felling config's search range
            // has to include it for these heights.
            Assert.Equal(layer, result.BreakLayerIndex);
        }
    }

    /// <summary>
    /// A resistance of 1 is the border, and counts as soft.
    /// </summary>
    [Fact]
    public void Oak_and_maple_are_the_hard_woods()
    {
        TreeConfigAssets.LoadAll();
        float Resistance(WoodType w) => TreeConfigAssets.GetTree(w)!.Wood!.WoodResistance;

        Assert.All(new[] { WoodType.Oak, WoodType.Maple }, w => Assert.True(Resistance(w) > 1f, $"{w} is not hard"));
        Assert.All(new[] { WoodType.Pine, WoodType.Spruce, WoodType.Birch }, w => Assert.True(Resistance(w) <= 1f, $"{w} is hard"));
    }

    [Fact]
    public void Every_wood_name_has_a_text_in_all_14_languages()
    {
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        TreeConfigAssets.LoadAll();
        // The names come from the enum, so a language added there is checked here without further
        // changes.
        foreach (var language in Enum.GetNames<Languages>())
        {
            Localization.CurrentLanguage = language;
            foreach (var wood in MapWoods)
            {
                var wc = TreeConfigAssets.GetTree(wood)!.Wood!;
                var name = wc.GetLocalizedName();
                // A name equal to its key counts as missing too, not only a blank one.
                Assert.False(string.IsNullOrWhiteSpace(name) || name == wc.LocalizationKey, $"{language}: {wc.LocalizationKey} is missing");
            }
        }
    }

    [Fact]
    public void A_broken_file_is_logged_and_skipped()
    {
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Woods"));
            File.WriteAllText(Path.Combine(folder, "Woods", "TreeWoodConfig_Pine.json"), "{\"WoodType\": 1}");
            // The JSON stops after the colon, so it can't be parsed, while the Pine file beside it
            // is complete.
            File.WriteAllText(Path.Combine(folder, "Woods", "TreeWoodConfig_Oak.json"), "{\"WoodType\": ");

            // Only the Pine file counts as loaded. The folder holds nothing but Woods, so the
            // other kinds of asset being absent must not stop the load.
            Assert.Equal(1, TreeConfigAssets.LoadAll(folder));
            Assert.Contains(_host.Log, e => e.Type == LogType.Error && e.Message.StartsWith("[TreeConfigAssets] Woods/TreeWoodConfig_Oak.json"));
            // An asset is looked up by its file name without the extension.
            Assert.Equal(WoodType.Pine, AssetDatabase.Get<TreeWoodConfig>("TreeWoodConfig_Pine")!.WoodType);
        }
        finally
        {
            // In a finally block so that a failed assertion doesn't leave the temporary folder
            // behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
