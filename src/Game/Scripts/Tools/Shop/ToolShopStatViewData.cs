using System.Globalization;

namespace Calderwynfield.Tools;

/// <summary>One stat row of a good: its title, which stat of the tool it shows and how the number is written.</summary>
[Serializable]
public sealed class ToolShopStatViewData
{
    /// <summary>Localisation key of the stat's title.</summary>
    public string LocalizationKey = string.Empty;

    public ToolShopStatType StatType = ToolShopStatType.None;

    /// <summary>Factor applied to the raw stat for display: 0.08 × 250 = 20.</summary>
    public float DisplayMultiplier = 100f;

    /// <summary>Decimals shown (a negative count shows none).</summary>
    public int DigitsAfterComma;

    /// <summary>Written after the number: "%", "cm", "x"...</summary>
    public string DisplayPostfix = string.Empty;

    /// <summary>The display value (already multiplied) with its decimals and postfix.</summary>
    public string FormatDisplayValue(float displayValue) =>
        FormatNumber(displayValue, DigitsAfterComma) + (DisplayPostfix ?? string.Empty);

    /// <summary>The number with a fixed count of decimals (none for a count of 0 or less).</summary>
    public static string FormatNumber(float value, int digits) =>
        value.ToString("F" + Math.Clamp(digits, 0, 9).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
