using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;

namespace Calderwynfield.Buffs;

/// <summary>
/// The buff texts of the house's windows: a stage's buff reward ("Walking speed: +10%"), a line of the applied
/// buffs ("Walking speed +10%") and the signed numbers in a buff's format. Numbers are written with a point.
/// </summary>
public static class PlayerBuffTextFormatter
{
    /// <summary>The key of the text shown for a stage without a buff.</summary>
    public const string NoBuffKey = "HouseConstruction_NoBuff";

    /// <summary>The built-in text for a stage without a buff.</summary>
    public const string NoBuffFallback = "Без постоянного бонуса";

    /// <summary>The beginning of a buff type's title key; the type's enum name follows.</summary>
    public const string BuffKeyPrefix = "HouseConstruction_Buff_";

    private const int DefaultPercentDecimals = 0;
    private const int DefaultFlatFloatDecimals = 1;

    private static readonly string[] DecimalFormats = ["0", "0.#", "0.##", "0.###", "0.####", "0.#####", "0.######"];

    /// <summary>The title, ": " and the value of an enabled stage buff; the no-buff text otherwise.</summary>
    public static string FormatBuffReward(HouseConstructionStageBuffData? buffData, PlayerBuffsGlobalConfig? config)
    {
        if (buffData is not { GrantsBuff: true })
        {
            return LocalizeWithFallback(NoBuffKey, NoBuffFallback);
        }

        return ResolveBuffTitle(buffData) + ": " + FormatValue(buffData.Value, buffData.ValueFormat, buffData.ShowPlusSign, config);
    }

    /// <summary>The type's title, a blank and the signed value; empty for the type <c>None</c>.</summary>
    public static string FormatDisplayEntry(PlayerBuffDisplayEntry entry, PlayerBuffsGlobalConfig? config) =>
        entry.BuffType == HouseConstructionBuffType.None
            ? string.Empty
            : ResolveBuffTitle(entry.BuffType) + " " + FormatValue(entry.Value, entry.ValueFormat, true, config);

    /// <summary>
    /// The value in its format: "+" before a positive value when asked (a negative one carries its "-"), percent
    /// and fractional values with the configured decimals (trailing zeros dropped), whole values rounded half to even.
    /// </summary>
    public static string FormatValue(float value, PlayerBuffValueFormat valueFormat, bool showPlusSign, PlayerBuffsGlobalConfig? config)
    {
        var sign = value > 0f && showPlusSign ? "+" : string.Empty;
        return valueFormat switch
        {
            PlayerBuffValueFormat.FlatFloat =>
                sign + value.ToString(GetDecimalFormat(Math.Max(0, config?.FlatFloatDecimalPlaces ?? DefaultFlatFloatDecimals)), CultureInfo.InvariantCulture),
            PlayerBuffValueFormat.FlatInteger =>
                sign + ((int)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture),
            PlayerBuffValueFormat.Percent =>
                sign + value.ToString(GetDecimalFormat(Math.Max(0, config?.PercentDecimalPlaces ?? DefaultPercentDecimals)), CultureInfo.InvariantCulture) + "%",
            _ => sign + value.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>The data's own title key, localised, with the type's enum name when it is blank or untranslated.</summary>
    public static string ResolveBuffTitle(HouseConstructionStageBuffData? buffData)
    {
        if (buffData is null)
        {
            return string.Empty;
        }

        var name = buffData.BuffType.ToString();
        return string.IsNullOrWhiteSpace(buffData.DescriptionLocalizationKey) ? name : LocalizeWithFallback(buffData.DescriptionLocalizationKey, name);
    }

    /// <summary>The type's title ("HouseConstruction_Buff_{type}"), with its enum name when untranslated.</summary>
    public static string ResolveBuffTitle(HouseConstructionBuffType buffType) =>
        LocalizeWithFallback(GetBuffLocalizationKey(buffType), buffType.ToString());

    /// <summary>"HouseConstruction_Buff_" and the enum name for the eleven buff types; empty for <c>None</c> and any other value.</summary>
    public static string GetBuffLocalizationKey(HouseConstructionBuffType buffType) =>
        buffType != HouseConstructionBuffType.None && Enum.IsDefined(buffType) ? BuffKeyPrefix + buffType : string.Empty;

    /// <summary>
    /// The key's text; a blank key gives the fallback (empty without one), and a text that is blank or the key
    /// itself (untranslated) gives the fallback, or the key when there is none.
    /// </summary>
    public static string LocalizeWithFallback(string? key, string? fallback) => Common.LocalizedText.OrFallback(key, fallback);

    /// <summary>"0" for no decimals, else "0." and that many optional digits ("0.##").</summary>
    public static string GetDecimalFormat(int decimalPlaces) =>
        decimalPlaces <= 0 ? DecimalFormats[0]
        : decimalPlaces < DecimalFormats.Length ? DecimalFormats[decimalPlaces]
        : "0." + new string('#', decimalPlaces);
}
