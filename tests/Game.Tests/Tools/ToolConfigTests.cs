/*
 * Tests of the rules in tool configurations: the upgrade price table, level clamping, stats
 * interpolated over levels, the unlock price and the shop stats. Most tests build a fresh axe or
 * chainsaw configuration through ToolFixtures, changing fields in its configure callback before
 * reading derived values, while pure functions are called directly. The last test loads the
 * shipped configurations and relies on the host's captured log, which must hold no warning, error
 * or exception when loading is done.
 */
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

public sealed class ToolConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own host
    /// and log, and Dispose ends them with it.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_default_price_table_runs_from_99_to_4999_in_nine_steps_each_ending_in_nine()
    {
        var config = ToolFixtures.AxeConfig("prices");
        // The values fit even steps of 612.5 from 100 to 5000, each then normalised: the second is
        // 712.5, which rounds up to 720 and loses one to give 719.
        Assert.Equal([99, 719, 1329, 1939, 2549, 3169, 3779, 4389, 4999], config.UpgradePrices);
        Assert.Equal(99, config.GetUpgradePrice(0));
        Assert.Equal(4999, config.GetUpgradePrice(8));
        // Nine prices cover the steps from levels 0 to 8. At level 9 nothing is left to buy, so
        // the price is 0 and not an exception, as it is for a negative level.
        Assert.Equal(0, config.GetUpgradePrice(9));
        Assert.Equal(0, config.GetUpgradePrice(-1));
    }

    /// <summary>
    /// An exact ten stays in place before the one is taken off, so 10 gives 9, while 10.01 goes up
    /// to 20 and gives 19. Zero would come to -1 and is held at 0, and infinity and NaN also give
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 99)]
    [InlineData(712.5f, 719)]
    [InlineData(5000f, 4999)]
    [InlineData(10f, 9)]
    [InlineData(10.01f, 19)]
    [InlineData(0f, 0)]
    [InlineData(-250f, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NaN, 0)]
    public void A_raw_price_rounds_up_to_the_next_ten_less_one_and_never_below_zero(float raw, int expected) =>
        Assert.Equal(expected, ToolConfig.NormalizeUpgradePrice(raw));

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(-3, new int[0])]
    [InlineData(1, new[] { 99 })]
    [InlineData(2, new[] { 99, 4999 })]
    public void Few_levels_give_no_table_the_first_price_or_the_first_and_last(int maxLevel, int[] expected)
    {
        var config = ToolFixtures.AxeConfig("levels", configure: c => c.MaxUpgradeLevel = maxLevel);
        Assert.Equal(expected, config.UpgradePrices);
    }

    /// <summary>
    /// Level 2 of 4 lies half way from 1 to 3, which is 2. With a maximum of zero or less there is
    /// nothing to divide by, and the end value is returned even for a negative level.
    /// </summary>
    [Fact]
    public void A_stat_past_the_top_level_is_the_top_value_and_with_no_levels_the_end_value()
    {
        var stat = new UpgradeableFloat(1f, 3f);
        Assert.Equal(1f, stat.Evaluate(-2, 4));
        Assert.Equal(2f, stat.Evaluate(2, 4));
        Assert.Equal(3f, stat.Evaluate(4, 4));
        Assert.Equal(3f, stat.Evaluate(40, 4));
        Assert.Equal(3f, stat.Evaluate(0, 0));
        Assert.Equal(3f, stat.Evaluate(-1, -5));
    }

    [Fact]
    public void Display_levels_count_from_one_and_stop_one_above_the_maximum()
    {
        var config = ToolFixtures.AxeConfig("display");
        Assert.Equal(1, config.GetDisplayLevel(-1));
        Assert.Equal(1, config.GetDisplayLevel(0));
        // The level is clamped first and one is added after: 14 becomes 9, shown as 10.
        Assert.Equal(10, config.GetDisplayLevel(config.MaxUpgradeLevel + 5));
        Assert.Equal(9, config.ClampUpgradeLevel(12));
        Assert.True(config.IsMaxLevel(9));
        Assert.False(config.IsMaxLevel(8));
    }

    [Theory]
    [InlineData(ToolUnlockType.Free, PriceType.SoftCurrency, 0)]
    [InlineData(ToolUnlockType.SoftCurrency, PriceType.SoftCurrency, 1500)]
    [InlineData(ToolUnlockType.Rewarded, PriceType.Rewarded, 3)]
    public void The_unlock_price_follows_the_unlock_type(ToolUnlockType type, PriceType kind, int amount)
    {
        var config = ToolFixtures.AxeConfig("unlock", configure: c =>
        {
            c.UnlockType = type;
            c.SoftUnlockPrice = 1500;
            c.RewardedAdsToUnlock = 3;
        });
        var price = ToolUnlockPriceFactory.CreateUnlockPrice(config)!;
        Assert.Equal((kind, amount), (price.Type, price.Amount));
        Assert.Null(ToolUnlockPriceFactory.CreateUnlockPrice(null));
    }

    [Fact]
    public void Shop_stats_answer_only_for_their_own_kind_of_tool()
    {
        var axe = ToolFixtures.AxeConfig("stats", configure: c => c.Force = new UpgradeableFloat(2f, 4f));
        Assert.True(axe.TryGetShopStatValue(ToolShopStatType.AxeForce, 9, out var force));
        Assert.Equal(4f, force);
        // A stat of the other kind of tool returns false and leaves 0 in the out value, so callers
        // must check the result before using the number.
        Assert.False(axe.TryGetShopStatValue(ToolShopStatType.ChainsawPower, 3, out var none));
        Assert.Equal(0f, none);
        var saw = ToolFixtures.SawConfig("stats");
        Assert.True(saw.TryGetShopStatValue(ToolShopStatType.ChainsawFuelEfficiency, 0, out var efficiency));
        Assert.Equal(1f, efficiency);
        Assert.False(saw.TryGetShopStatValue(ToolShopStatType.AxeSpeed, 0, out _));
    }

    [Fact]
    public void The_shipped_tools_are_a_free_starting_axe_axes_for_money_and_for_an_advertisement_and_a_chainsaw()
    {
        var configs = ToolConfigAssets.LoadAll();
        var axes = configs.OfType<AxeConfig>().ToList();
        Assert.True(axes.Count >= 3);
        // The free axe must be the first axe loaded and the one configuration unlocked by default,
        // so the order of LoadAll matters here.
        Assert.Equal([axes[0]], configs.Where(c => c.IsUnlockedByDefault));
        Assert.Equal(ToolUnlockType.Free, axes[0].UnlockType);
        Assert.Contains(axes, a => a.IsSoftCurrency && a.SoftUnlockPrice > 0);
        Assert.Single(axes, a => a.IsRewarded && a.RewardedAdsToUnlock > 0);
        Assert.Single(configs.OfType<ChainsawConfig>(), c => c.Category == ToolCategory.ChainSaw && c.IsSoftCurrency);
        Assert.Equal(configs.Count, configs.Select(c => c.Id).Distinct().Count());
        foreach (var config in configs)
        {
            Assert.Equal(config.MaxUpgradeLevel, config.UpgradePrices.Length);
            Assert.All(config.UpgradePrices, p => Assert.True(p > 0, config.Id));
            // Sorting must leave the table unchanged, so a price may repeat but never fall from
            // one level to the next.
            Assert.Equal(config.UpgradePrices.Order(), config.UpgradePrices);
        }

        Assert.DoesNotContain(_host.Log, e => e.Type is LogType.Warning or LogType.Error or LogType.Exception);
    }
}
