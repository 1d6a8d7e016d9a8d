/*
 * Turns order data into player-facing text by mapping each value to a key of the localisation
 * table. FormatLine is the entry for an order line and branches to a furniture category or to a
 * wood descriptor, which is joined from three single texts. Values without a mapping give the
 * fixed text in UndefinedText instead of throwing.
 */
using System.Globalization;
using System.Text;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>Display texts of an order: remaining time, wood kinds and furniture categories, through the localisation table.</summary>
public static class SpecialOrderUiTextFormatter
{
    public const string RemainingTimeKey = "SpecialOrder_RemainingTime";
    public const string UndefinedText = "Undefined";

    /// <summary>"label mm:ss" below one hour, "hh:mm:ss" (no label) from one hour on; negative counts as zero.</summary>
    public static string FormatRemainingTime(int seconds)
    {
        var s = Math.Max(seconds, 0);
        // Minutes within the current hour. For 3725 seconds, 3725 % 3600 is 125 and 125 / 60 is 2;
        // with 5 seconds left over the result is "01:02:05". For 125 seconds it is the label
        // followed by "02:05".
        var m = s % 3600 / 60;
        var r = s % 60;
        // 3599 still gives the label with "59:59", while 3600 switches to "01:00:00". Hours are
        // padded to two digits but not cut, so 100 hours show as "100:00:00".
        return s < 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1:00}:{2:00}", Localization.Get(RemainingTimeKey), m, r)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600, m, r);
    }

    /// <summary>
    /// A line is either a furniture requirement or a wood requirement, and only the matching field
    /// is read. Null gives an empty string, so callers can pass an unfilled line.
    /// </summary>
    public static string FormatLine(SpecialOrderLineData? line)
    {
        if (line is null)
        {
            return string.Empty;
        }

        return line.IsFurnitureRequirement ? FormatFurnitureCategory(line.FurnitureCategory) : FormatDescriptor(line.Descriptor);
    }

    /// <summary>
    /// Joins wood type, size and stage in that order with " / ", for example the texts for Pine,
    /// Small and RawLog.
    /// </summary>
    public static string FormatDescriptor(WoodResourceDescriptor descriptor)
    {
        var sb = new StringBuilder(64);
        sb.Append(GetWoodTypeText(descriptor.WoodType)).Append(" / ")
            .Append(GetSizeText(descriptor.SizeCategory)).Append(" / ")
            .Append(GetStageText(descriptor.ProcessingStage));
        return sb.ToString();
    }

    /// <summary>
    /// The key is built from the category's own name, so renaming or adding a category needs a
    /// matching "FurnitureCategory_" entry in the table.
    /// </summary>
    public static string FormatFurnitureCategory(FurnitureCategory category) =>
        Localization.Get(string.Format(CultureInfo.InvariantCulture, "FurnitureCategory_{0}", category));

    /// <summary>
    /// Maple and Spruce carry an English fallback for a table without their keys; the other kinds
    /// show whatever the table returns. A new wood type shows as undefined until it gets a case
    /// here.
    /// </summary>
    public static string GetWoodTypeText(WoodType woodType) => woodType switch
    {
        WoodType.Pine => Localization.Get("Tree_Pine"),
        WoodType.Birch => Localization.Get("Tree_Birch"),
        WoodType.Oak => Localization.Get("Tree_Oak"),
        WoodType.Maple => LocalizeWithFallback("Tree_Maple", "Maple"),
        WoodType.Spruce => LocalizeWithFallback("Tree_Spruce", "Spruce"),
        _ => UndefinedText,
    };

    public static string GetSizeText(CarryableSizeCategory size) => size switch
    {
        CarryableSizeCategory.Small => Localization.Get("Carryable_Size_Small"),
        CarryableSizeCategory.Middle => Localization.Get("Carryable_Size_Middle"),
        CarryableSizeCategory.Large => Localization.Get("Carryable_Size_Large"),
        _ => UndefinedText,
    };

    public static string GetStageText(WoodProcessingStage stage) => stage switch
    {
        WoodProcessingStage.RawLog => Localization.Get("Carryable_Stage_Raw"),
        WoodProcessingStage.DebarkedLog => Localization.Get("Carryable_Stage_Debarked"),
        WoodProcessingStage.RectBeam => Localization.Get("Carryable_Stage_Beam"),
        WoodProcessingStage.BoardsBundle => Localization.Get("Carryable_Stage_Boards_Bundle"),
        WoodProcessingStage.PolishedBoards => Localization.Get("Carryable_Stage_Boards_Polished_Bundle"),
        WoodProcessingStage.Furniture => Localization.Get(UndefinedText),
        _ => UndefinedText,
    };

    /// <summary>The localised text of <paramref name="key"/>; a blank or echoed result counts as missing and gives the fallback.</summary>
    public static string LocalizeWithFallback(string? key, string? fallback) => Common.LocalizedText.OrFallback(key, fallback);
}
