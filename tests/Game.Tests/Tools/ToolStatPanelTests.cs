/*
 * Checks the path of a shop stat from a tool configuration to the screen: a row formats the raw
 * value, a range configuration scales it against other tools, and ToolStatPanelUI shows both as
 * text and fill. Small helpers build a row, a two-level axe, a range set and a bar, and the tests
 * combine them. Animated changes move only when the test runs the host's clock. The last two tests
 * cover shop panel widths and earning prices, whose fallbacks are read from the host's captured
 * log.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>Shop goods' stat rows, the stat ranges over every tool and level, and the stat bar that shows them.</summary>
public sealed class ToolStatPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private static ToolShopStatViewData Row(ToolShopStatType stat, float multiplier = 100f, int digits = 0, string postfix = "") =>
        new() { LocalizationKey = "Stat_" + stat, StatType = stat, DisplayMultiplier = multiplier, DigitsAfterComma = digits, DisplayPostfix = postfix };

    /// <summary>
    /// With a maximum level of 2 the force takes three values: start, middle and end. Speed starts
    /// and ends at the same number, so it is equal at all levels.
    /// </summary>
    private static AxeConfig Axe(float forceFrom, float forceTo, float speed) => ToolFixtures.AxeConfig("axe", configure: c =>
    {
        c.MaxUpgradeLevel = 2;
        c.Force = new UpgradeableFloat(forceFrom, forceTo);
        c.Speed = new UpgradeableFloat(speed, speed);
    });

    private static ToolStatRangeConfig Ranges(params ToolConfig[] tools) =>
        AssetDatabase.Create<ToolStatRangeConfig>("ranges-" + Guid.NewGuid().ToString("N"), r => r.ToolConfigs = tools);

    /// <summary>
    /// Builds a bar with real title, value and fill children under a canvas, since Refresh writes
    /// its text, colours and fill amount into them.
    /// </summary>
    private static ToolStatPanelUI Bar()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rect = AnchoredRect.At(canvas, "Stat", AnchoredRect.Centre, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 40f));
        var title = AnchoredRect.At(rect, "Title", AnchoredRect.Centre, default, new System.Numerics.Vector2(100f, 20f)).gameObject.AddComponent<Text>();
        var value = AnchoredRect.At(rect, "Value", AnchoredRect.Centre, default, new System.Numerics.Vector2(100f, 20f)).gameObject.AddComponent<Text>();
        var fill = AnchoredRect.At(rect, "Fill", AnchoredRect.Centre, default, new System.Numerics.Vector2(100f, 10f)).gameObject.AddComponent<Image>();
        var bar = rect.gameObject.AddComponent<ToolStatPanelUI>();
        bar.Configure(title, value, fill);
        return bar;
    }

    /// <summary>
    /// 0.08 times 250 gives 20, and 0.0654 times 100 gives 6.54, cut to "6.5" by one decimal. A
    /// negative number of decimals counts as none, so 1.5 is written as 2.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 250f, 0, "%", "20%")]
    [InlineData(0.0654f, 100f, 1, " cm", "6.5 cm")]
    [InlineData(1.5f, 1f, -2, "x", "2x")]
    public void A_row_writes_its_raw_value_times_its_multiplier_with_its_decimals_and_postfix(float raw, float multiplier, int digits, string postfix,
        string expected)
    {
        var row = Row(ToolShopStatType.AxeForce, multiplier, digits, postfix);
        Assert.Equal(expected, row.FormatDisplayValue(ToolStatPanelUI.ConvertStatToDisplayValue(raw, row.DisplayMultiplier)));
        Assert.Equal(100f, new ToolShopStatViewData().DisplayMultiplier);
    }

    [Fact]
    public void A_good_is_a_tool_only_with_a_tool_configuration()
    {
        Assert.False(new GoodData().IsTool());
        Assert.False(new GoodData().IsUpgradable());
        Assert.True(new GoodData { ToolConfig = Axe(1f, 2f, 1f) }.IsUpgradable());
    }

    [Fact]
    public void Ranges_span_every_tool_at_every_level_clamp_outside_values_and_fill_stats_every_tool_shares()
    {
        var ranges = Ranges(Axe(1f, 2f, 1.2f), Axe(1.5f, 3f, 1.2f), ToolFixtures.SawConfig("saw"));

        Assert.True(ranges.TryGetRange(ToolShopStatType.AxeForce, out var min, out var max));
        // The lowest force comes from the first axe at level 0 and the highest from the second at
        // its top level; the chainsaw has no axe force and adds nothing. A force of 2 is then (2 -
        // 1) / (3 - 1) = 0.5.
        Assert.Equal((1f, 3f), (min, max));
        Assert.True(ranges.TryGetNormalizedValue(ToolShopStatType.AxeForce, 2f, out var n));
        Assert.Equal(0.5f, n, 5);
        ranges.TryGetNormalizedValue(ToolShopStatType.AxeForce, 0.2f, out n);
        Assert.Equal(0f, n);
        ranges.TryGetNormalizedValue(ToolShopStatType.AxeForce, 9f, out n);
        Assert.Equal(1f, n);

        // The same speed everywhere fills the bar; the chainsaw's stats belong to the chainsaw alone.
        Assert.False(ranges.HasMeaningfulRange(ToolShopStatType.AxeSpeed));
        Assert.True(ranges.TryGetNormalizedValue(ToolShopStatType.AxeSpeed, 1.2f, out n));
        Assert.Equal(1f, n);
        Assert.True(ranges.TryGetNormalizedValue(ToolShopStatType.ChainsawPower, 1f, out n));

        var empty = Ranges();
        // Without tools there is no range at all, which is reported as false with 0, unlike a
        // range of zero width.
        Assert.False(empty.TryGetNormalizedValue(ToolShopStatType.AxeForce, 2f, out n));
        Assert.Equal(0f, n);
    }

    [Fact]
    public void A_bar_shows_a_missing_stat_as_a_dash_with_an_empty_fill()
    {
        var axe = Axe(1f, 2f, 1f);
        var bar = Bar();
        bar.Refresh(axe, Row(ToolShopStatType.AxeForce), Ranges(axe), 0, false, 0f);
        Assert.Equal("100", bar.ValueText!.text);
        Assert.Equal(ToolStatPanelUI.LowestShownFill, bar.FillImage!.fillAmount); // the bottom of the range still shows

        // An axe has no chainsaw power, so the bar stays visible with the placeholder text and a
        // fill of exactly 0, below the least fill that an available stat gets.
        bar.Refresh(axe, Row(ToolShopStatType.ChainsawPower), Ranges(axe), 0, false, 0f);
        Assert.Equal(ToolStatPanelUI.UnavailableValue, bar.ValueText.text);
        Assert.Equal(0f, bar.FillImage.fillAmount);

        // With no row to show, the whole bar object is switched off.
        bar.Refresh(axe, null, null, 0, false, 0f);
        Assert.False(bar.gameObject.activeSelf);
    }

    [Fact]
    public void An_animated_refresh_counts_fills_and_flashes_the_highlight_and_back_and_a_tiny_change_applies_at_once()
    {
        var axe = Axe(1f, 2f, 1f);
        var ranges = Ranges(axe);
        var bar = Bar();
        var row = Row(ToolShopStatType.AxeForce, 100f, 1);
        bar.Refresh(axe, row, ranges, 0, false, 0f);
        Assert.Equal("100.0", bar.ValueText!.text);

        // Level 0 to level 2 takes the text from 100 to 200 and the fill up to 1 within one
        // second.
        bar.Refresh(axe, row, ranges, 2, true, 1f);
        Assert.Equal(bar.DefaultTextColor, bar.TitleText!.color);
        // Half way through, the highlight colour is at its peak. The number and fill are compared
        // loosely because the clock moves in whole frames.
        _host.RunFor(0.5, 1f / 60f);
        Assert.Equal(0.5f, bar.FillImage!.fillAmount, 1);
        Assert.Equal(bar.UpgradeHighlightColor.g, bar.ValueText.color.g, 1);
        Assert.Equal(bar.UpgradeHighlightColor.r, bar.TitleText.color.r, 1);
        var midway = float.Parse(bar.ValueText.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(midway, 130f, 170f);
        // 1.1 s have now passed, so the end values must be reached and the title must be back in
        // its default colour.
        _host.RunFor(0.6, 1f / 60f);
        Assert.Equal(1f, bar.FillImage.fillAmount, 3);
        Assert.Equal("200.0", bar.ValueText.text);
        Assert.Equal(bar.DefaultTextColor, bar.TitleText.color);

        // A change under 0.001 of the display value (and of the fill) is not animated.
        var near = Axe(1f, 1.000005f, 1f);
        bar.Refresh(near, row, null, 0, false, 0f);
        bar.Refresh(near, row, null, 2, true, 1f);
        Assert.Equal("100.0", bar.ValueText.text);
        Assert.Equal(1f, bar.FillImage.fillAmount);
    }

    /// <summary>
    /// The width is taken from the second size. With one size left the first is used, with none the
    /// default constant, and both cases log a warning.
    /// </summary>
    [Theory]
    [InlineData(3, 400f, false)]
    [InlineData(1, 300f, true)]
    [InlineData(0, ShopPanelSettings.DefaultPanelWidth, true)]
    public void A_short_list_of_panel_sizes_falls_back_with_a_warning(int sizes, float width, bool warned)
    {
        var settings = new ShopPanelSettings();
        settings.Sizes = settings.Sizes.Take(sizes).ToList();
        Assert.Equal(width, settings.GetPanelWidth());
        Assert.Equal(warned, _host.Log.Any(l => l.Type == LogType.Warning && l.Message.Contains("second panel size")));
    }

    [Fact]
    public void Earning_prices_round_up_to_tens_and_a_missing_speed_falls_back_to_the_least_price_with_a_warning()
    {
        var settings = new EarnSpeedSettings { Soft = [new EarnSpeed { Speed = 123f }] };
        // 123 times 2 is 246, rounded up to 250. 123 times 0.1 is 12.3, which would round to 20
        // but is raised to the least price of 40.
        Assert.Equal(250, settings.GetPrice(EarnSpeedTypes.Default, 2f));
        Assert.Equal(40, settings.GetPrice(EarnSpeedTypes.Default, 0.1f));
        Assert.Equal(40, new EarnSpeedSettings().GetPrice(EarnSpeedTypes.Default, 10f));
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("no earning speed"));
    }
}
