/*
 * Checks the balance data of the processing stations, both on throwaway config assets made by
 * Config and on the shipped stations in WoodProcessingConfigs.Chain. Price tests set the level
 * count, end prices or curve, call RecalculateUpgradePrices and then read UpgradePrices, since
 * that call fills the list. Speed and validity tests query the config directly. The last test
 * walks the chain in order and hands each recipe's output stage to the next station as its input,
 * so the order of the chain matters.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>A station's balance: upgrade prices, levels, speeds, timings, and the four shipped stations with their recipes.</summary>
public sealed class StationConfigTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A new GUID in each asset name keeps configs from colliding when several are created in one
    /// test. The setup runs as part of the creation, so values it sets are already clamped when the
    /// config is returned.
    /// </summary>
    private static WoodProcessingStationConfig Config(Action<WoodProcessingStationConfig>? setup = null) =>
        AssetDatabase.Create("station" + Guid.NewGuid().ToString("N"), setup);

    [Fact]
    public void Default_prices_end_in_nine_along_the_straight_line()
    {
        var config = Config();
        config.RecalculateUpgradePrices();
        // Nine prices on a straight line from 99 to 4999 lie 612.5 apart. Index 1 is therefore
        // 711.5 and goes up to 719, index 2 is 1324 and goes up to 1329, while index 4 falls on
        // 2549 and stays.
        Assert.Equal([99, 719, 1329, 1939, 2549, 3169, 3779, 4389, 4999], config.UpgradePrices);
        // The index is the level being upgraded from, so 0 to 8 have a price. At level 9 nothing
        // is left to buy and the answer is 0; a negative level gives 0 too instead of being
        // clamped to the first price.
        Assert.Equal(0, config.GetUpgradePrice(9));
        Assert.Equal(0, config.GetUpgradePrice(-1));
        Assert.Equal(719, config.GetUpgradePrice(1));
    }

    /// <summary>
    /// A positive price goes up to the next full ten and then loses one: 101 becomes 110 and then
    /// 109, while 100 is already a full ten and gives 99. Zero and negative prices give 0, not 9 or
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 9)]
    [InlineData(101f, 109)]
    [InlineData(100f, 99)]
    [InlineData(-40f, 0)]
    public void Normalising_a_raw_price(float raw, int expected) =>
        Assert.Equal(expected, WoodProcessingStationConfig.NormalizeUpgradePrice(raw));

    [Fact]
    public void One_level_takes_only_the_first_price_and_no_level_has_no_prices()
    {
        // With a single level there is no line to draw, so the last price of 90000 has no effect
        // and 250 becomes 249.
        var one = Config(c => (c.MaxUpgradeLevel, c.FirstUpgradePrice, c.LastUpgradePrice) = (1, 250, 90000));
        one.RecalculateUpgradePrices();
        Assert.Equal([249], one.UpgradePrices);

        // Without levels, level 0 already counts as the maximum, yet the speed stays at the start
        // value 1.5 and does not jump to the maximum of 3.
        var none = Config(c => (c.MaxUpgradeLevel, c.SpeedStartValue, c.SpeedMaxValue) = (0, 1.5f, 3f));
        none.RecalculateUpgradePrices();
        Assert.Empty(none.UpgradePrices!);
        Assert.True(none.IsMaxLevel(0));
        foreach (var level in new[] { -1, 0, 1, 9 })
        {
            Assert.Equal(0, none.GetUpgradePrice(level));
            Assert.Equal(1.5f, none.GetSpeedValue(level));
        }
    }

    [Fact]
    public void Speed_runs_from_start_to_max_and_levels_outside_are_clamped()
    {
        var config = Config();
        // Level 12 is cut to 9 and gives the full speed, level -3 is cut to 0. Between them the
        // speed rises by a ninth per level, so level 1 gives about 1.111.
        Assert.Equal(2f, config.GetSpeedValue(12));
        Assert.Equal(1f, config.GetSpeedValue(-3));
        Assert.Equal(1f + 1f / 9f, config.GetSpeedValue(1), 5);
        Assert.Equal(9, config.ClampUpgradeLevel(40));
        Assert.False(config.IsMaxLevel(8));
        Assert.True(config.IsMaxLevel(9));
    }

    [Fact]
    public void A_curve_leaving_the_unit_range_is_cut_to_the_first_and_last_price()
    {
        // Taken as they are, curve values of -1 and 2 would put the ends near -4801 and 9899.
        // Cutting the curve value to 0 to 1 keeps each price between the two configured ends.
        var config = Config(c => c.UpgradePriceCurve = new AnimationCurve(new Keyframe(0f, -1f), new Keyframe(1f, 2f)));
        config.RecalculateUpgradePrices();
        Assert.Equal(99, config.UpgradePrices![0]);
        Assert.Equal(4999, config.UpgradePrices[^1]);
        Assert.All(config.UpgradePrices, p => Assert.InRange(p, 99, 4999));
    }

    /// <summary>
    /// A processing time of zero is refused and so is a spawn point beyond 1. The two move times
    /// may be zero, which means an instant move, but not negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.35f, 1f, 0.5f, false)]
    [InlineData(2f, 1.2f, 1f, 0.5f, false)]
    [InlineData(2f, 0.35f, 0f, 0f, true)]
    [InlineData(2f, 0.35f, -0.1f, 0f, false)]
    public void Validity_of_the_timings(float processing, float spawn, float moveIn, float moveOut, bool valid)
    {
        var config = Config(c => (c.ProcessingDuration, c.OutputSpawnProgress, c.MoveInputToProcessorDuration, c.MoveOutputToStorageDuration) =
            (processing, spawn, moveIn, moveOut));
        // The price is removed after creation, so it is IsValid that has to make the new one, and
        // it does so even on the rows where it returns false.
        config.Price = null;
        Assert.Equal(valid, config.IsValid());
        Assert.NotNull(config.Price); // a missing price is made
    }

    [Fact]
    public void Editing_clamps_negative_values_and_the_lowest_speed()
    {
        var config = Config(c =>
        {
            // Nothing is called between creation and the assertions: creating the asset clamps
            // what the setup wrote. Counts and prices stop at 0, but speeds stop at 0.01, so a
            // speed can't be zero or negative.
            c.Price = new Systems.Price { Amount = -5 };
            (c.MaxUpgradeLevel, c.FirstUpgradePrice, c.LastUpgradePrice) = (-2, -1, -1);
            (c.SpeedStartValue, c.SpeedMaxValue) = (0f, -3f);
            c.UpgradePriceCurve = null;
        });
        Assert.Equal((0, 0, 0, 0), (config.Price!.Amount, config.MaxUpgradeLevel, config.FirstUpgradePrice, config.LastUpgradePrice));
        Assert.Equal((0.01f, 0.01f), (config.SpeedStartValue, config.SpeedMaxValue));
        Assert.NotNull(config.UpgradePriceCurve);
    }

    [Fact]
    public void The_four_shipped_stations_are_valid_keep_their_authored_prices_and_chain_their_recipes()
    {
        var kinds = new[]
        {
            WoodProcessingStationType.Debarking, WoodProcessingStationType.RectangleBeam,
            WoodProcessingStationType.BoardProduction, WoodProcessingStationType.Polishing,
        };
        // The texts have to be loaded before the loop, because GetName is expected to return
        // something other than the key in LocalName.
        Localization.LoadCsv(File.ReadAllText(Path.Combine(Application.dataPath, "Localization", "woodprocessing.csv")));
        var input = WoodProcessingStage.RawLog;
        for (var i = 0; i < WoodProcessingConfigs.Chain.Count; i++)
        {
            var (stationFile, recipeFile) = WoodProcessingConfigs.Chain[i];
            var station = stationFile.Load();
            var recipe = recipeFile.Load();
            Assert.Equal(kinds[i], station.StationType);
            Assert.True(station.IsValid());
            Assert.False(string.IsNullOrEmpty(station.LocalName));
            Assert.NotEqual(station.LocalName, station.GetName());

            // The list is copied before the recalculation; otherwise the comparison could end up
            // checking the new prices against themselves.
            var stored = station.UpgradePrices!.ToList();
            Assert.Equal(station.MaxUpgradeLevel, stored.Count);
            station.RecalculateUpgradePrices();
            Assert.Equal(stored, station.UpgradePrices);

            // every wood and size of the stage before goes in; the output has a template
            foreach (var wood in Enum.GetValues<WoodType>().Where(w => w != WoodType.None))
            {
                foreach (var size in Enum.GetValues<CarryableSizeCategory>())
                {
                    var descriptor = new WoodResourceDescriptor(wood, size, input);
                    Assert.True(recipe.Matches(descriptor), descriptor.ToString());
                    var output = recipe.BuildOutputDescriptor(descriptor);
                    // The first station keeps the size of the log. The later ones give the middle
                    // size whatever size goes in.
                    Assert.Equal(i == 0 ? size : CarryableSizeCategory.Middle, output.SizeCategory);
                    Assert.True(CarryableAssets.Mapping.TryGetOutputCarryableId(descriptor, recipe, out _), output.ToString());
                }
            }

            // A recipe accepts its own input stage alone: the same kind of item one stage further
            // on is refused, so a station can't process its own product again.
            Assert.False(recipe.Matches(new WoodResourceDescriptor(WoodType.Pine, CarryableSizeCategory.Small, input + 1)));
            input = recipe.OutputProcessingStage;
        }

        Assert.Equal(WoodProcessingStage.PolishedBoards, input);
    }
}
