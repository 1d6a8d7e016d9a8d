/*
 * Pins the exact strings the buff formatter produces. Values are checked first without a
 * configuration and then with one that sets the decimals; titles are checked before and after a
 * small table is loaded, which separates the fallbacks from the translated texts. The order inside
 * the reward test matters, because the table and the changes to the one buff carry over to the
 * later lines.
 */
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using BuffType = Calderwynfield.Buffs.HouseConstructionBuffType;
using Format = Calderwynfield.Buffs.PlayerBuffValueFormat;

namespace Calderwynfield.Game.Tests.Construction.Buffs;

/// <summary>The buff texts: signed values in each format, titles with their fallbacks, and the no-buff text.</summary>
public sealed class PlayerBuffTextFormatterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without a configuration percents have no decimals and flat floats at most one. A plus
    /// appears only for values above zero, and a minus is kept whatever the flag. Halves go to the
    /// even neighbour: 2.5 gives 2 and 3.5 gives 4. The format value 9 is undefined and still shows
    /// a plain number.
    /// </summary>
    [Theory]
    [InlineData(10f, Format.Percent, true, "+10%")]
    [InlineData(10f, Format.Percent, false, "10%")]
    [InlineData(-20f, Format.Percent, true, "-20%")]
    [InlineData(12.6f, Format.Percent, true, "+13%")]
    [InlineData(0f, Format.Percent, true, "0%")]
    [InlineData(1f, Format.FlatInteger, true, "+1")]
    [InlineData(2.5f, Format.FlatInteger, true, "+2")]
    [InlineData(3.5f, Format.FlatInteger, true, "+4")]
    [InlineData(-1f, Format.FlatInteger, true, "-1")]
    [InlineData(2.5f, Format.FlatFloat, true, "+2.5")]
    [InlineData(2f, Format.FlatFloat, true, "+2")]
    [InlineData(2.24f, Format.FlatFloat, false, "2.2")]
    [InlineData(4f, (Format)9, true, "+4")]
    public void Values_without_a_configuration_show_whole_percents_and_one_optional_decimal(float value, Format format, bool plus, string text) =>
        Assert.Equal(text, PlayerBuffTextFormatter.FormatValue(value, format, plus, null));

    [Fact]
    public void The_configured_decimals_apply_and_trailing_zeros_are_not_shown()
    {
        var config = AssetDatabase.Create<PlayerBuffsGlobalConfig>("decimals", c =>
        {
            c.PercentDecimalPlaces = 2;
            // A negative number of decimals counts as zero, which is why 2.6 becomes +3 below.
            c.FlatFloatDecimalPlaces = -3;
        });
        // Two decimals are allowed, but the text is +12.5% and not +12.50%.
        Assert.Equal("+12.5%", PlayerBuffTextFormatter.FormatValue(12.5f, Format.Percent, true, config));
        Assert.Equal("+12.35%", PlayerBuffTextFormatter.FormatValue(12.345f, Format.Percent, true, config));
        Assert.Equal("+3", PlayerBuffTextFormatter.FormatValue(2.6f, Format.FlatFloat, true, config));
        // Each allowed decimal adds one optional digit mark after the point; zero or less leaves
        // the bare whole number.
        Assert.Equal(("0", "0", "0.#", "0.###"), (PlayerBuffTextFormatter.GetDecimalFormat(-1), PlayerBuffTextFormatter.GetDecimalFormat(0),
            PlayerBuffTextFormatter.GetDecimalFormat(1), PlayerBuffTextFormatter.GetDecimalFormat(3)));
        Assert.Equal("0.#########", PlayerBuffTextFormatter.GetDecimalFormat(9));
    }

    [Fact]
    public void A_reward_reads_title_colon_value_and_falls_back_to_the_enum_name_and_the_built_in_no_buff_text()
    {
        var buff = new HouseConstructionStageBuffData { BuffType = BuffType.MovementSpeed, Value = 10f, DescriptionLocalizationKey = "HouseConstruction_Buff_MovementSpeed" };
        // The key has no text until the table is loaded below, so the enum name stands in as the
        // title.
        Assert.Equal("MovementSpeed: +10%", PlayerBuffTextFormatter.FormatBuffReward(buff, null));
        Assert.Equal("Без постоянного бонуса", PlayerBuffTextFormatter.FormatBuffReward(null, null));
        Assert.Equal("Без постоянного бонуса", PlayerBuffTextFormatter.FormatBuffReward(new HouseConstructionStageBuffData(), null));

        // The last row has a key with an empty text, used at the end to show that an empty
        // translation counts as none.
        Localization.LoadCsv("key,English\nHouseConstruction_Buff_MovementSpeed,Walking speed\nHouseConstruction_NoBuff,No lasting bonus\nBlank,\"\"\n");
        Assert.Equal("Walking speed: +10%", PlayerBuffTextFormatter.FormatBuffReward(buff, null));
        buff.ShowPlusSign = false;
        // A blank key goes straight to the enum name, although the table does hold a title for
        // this buff type.
        buff.DescriptionLocalizationKey = " ";
        Assert.Equal("MovementSpeed: 10%", PlayerBuffTextFormatter.FormatBuffReward(buff, null));
        // A switched-off buff reads like no buff at all, now in the table's words instead of the
        // built-in ones.
        buff.IsEnabled = false;
        Assert.Equal("No lasting bonus", PlayerBuffTextFormatter.FormatBuffReward(buff, null));

        // A display entry carries no key, so its title is found from the type; unlike a reward it
        // has no colon.
        Assert.Equal("Walking speed +10%", PlayerBuffTextFormatter.FormatDisplayEntry(new PlayerBuffDisplayEntry(BuffType.MovementSpeed, Format.Percent, 10f), null));
        Assert.Equal("AxeDamage +1", PlayerBuffTextFormatter.FormatDisplayEntry(new PlayerBuffDisplayEntry(BuffType.AxeDamage, Format.FlatInteger, 1f), null));
        Assert.Equal("", PlayerBuffTextFormatter.FormatDisplayEntry(new PlayerBuffDisplayEntry(BuffType.None, Format.Percent, 10f), null));

        // The order is translation, then fallback, then the key itself. A blank key skips to the
        // fallback, and null for both gives an empty text rather than null.
        Assert.Equal(("fb", "Blank", "Missing", "fb", ""), (PlayerBuffTextFormatter.LocalizeWithFallback("Blank", "fb"), PlayerBuffTextFormatter.LocalizeWithFallback("Blank", null),
            PlayerBuffTextFormatter.LocalizeWithFallback("Missing", ""), PlayerBuffTextFormatter.LocalizeWithFallback(" ", "fb"), PlayerBuffTextFormatter.LocalizeWithFallback(null, null)));
    }

    [Fact]
    public void Every_buff_type_has_its_title_key_and_none_or_an_unknown_value_has_none() =>
        Assert.Equal(
            ["", "HouseConstruction_Buff_MovementSpeed", "HouseConstruction_Buff_SpecialOrderReputation", ""],
            new[] { BuffType.None, BuffType.MovementSpeed, BuffType.SpecialOrderReputation, (BuffType)42 }.Select(PlayerBuffTextFormatter.GetBuffLocalizationKey));
}
