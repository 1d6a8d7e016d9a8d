/*
 * Turns the parsed axes tab into changes on axe configurations held in memory;
 * ConfigCatalog.SaveChanged later puts them on disk. BalanceImportOrchestrator builds the importer
 * with the tab's name and a lookup, which is null when there is no catalog, and calls the
 * inherited Import. The base class works through the overrides here: TryRead turns cells into a
 * typed AxeSheetRow, Validate judges its ranges, and Write copies it into the configuration
 * matching IdOf. Problems go into the shared report. A new column has to be added to the record,
 * the headers, TryRead and Write, and to the field list in ConfigCatalog, or it is never saved.
 */
using Calderwynfield.Tools;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>One row of the axes tab.</summary>
public sealed record AxeSheetRow(
    string Id, bool IsUnlockedByDefault, int SoftUnlockPrice, int FirstUpgradePrice, int LastUpgradePrice,
    float ForceStart, float ForceEnd, float MaxConditionStart, float MaxConditionEnd,
    float WearResistanceStart, float WearResistanceEnd, float SpeedStart, float SpeedEnd);

/// <summary>
/// The axes tab: unlock state, prices and the four upgradeable stats of every axe configuration it names (found by
/// the axe file's name). A tab with any row error writes no axe.
/// </summary>
public sealed class AxesSheetImporter(string sheetName, IConfigLookup<AxeConfig>? lookup) : ConfigSheetImporter<AxeConfig, AxeSheetRow>(sheetName, lookup)
{
    /// <summary>
    /// TryRead repeats these names as literals, so a renamed column must change in both places.
    /// </summary>
    public static readonly string[] RequiredHeaders =
    [
        "Id", "IsUnlockedByDefault", "SoftUnlockPrice", "FirstUpgradePrice", "LastUpgradePrice", "ForceStart", "ForceEnd",
        "MaxConditionStart", "MaxConditionEnd", "WearResistanceStart", "WearResistanceEnd", "SpeedStart", "SpeedEnd",
    ];

    private protected override string[] RequiredColumns => RequiredHeaders;

    /// <summary>
    /// Russian genitive plural ("of axes"); a replacement needs the same case to fit a phrase that
    /// counts them.
    /// </summary>
    private protected override string WrittenWhat => "топоров";

    /// <summary>
    /// ConfigCatalog compares ids ordinally, so a different letter case finds no axe.
    /// </summary>
    private protected override string IdOf(AxeSheetRow row) => row.Id;

    private protected override AxeSheetRow? TryRead(CsvRowData r, BalanceImportReport report)
    {
        // Joined with &= rather than &&, so a bad cell does not stop the later ones from being
        // parsed: one import can show every bad cell of the row, and all the out variables are
        // assigned.
        var ok = SheetValueParser.TryParseRequiredString(r, SheetName, "Id", report, out var id);
        ok &= SheetValueParser.TryParseRequiredBool(r, SheetName, "IsUnlockedByDefault", report, out var unlocked);
        ok &= SheetValueParser.TryParseRequiredInt(r, SheetName, "SoftUnlockPrice", report, out var soft);
        ok &= SheetValueParser.TryParseRequiredInt(r, SheetName, "FirstUpgradePrice", report, out var first);
        ok &= SheetValueParser.TryParseRequiredInt(r, SheetName, "LastUpgradePrice", report, out var last);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "ForceStart", report, out var forceStart);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "ForceEnd", report, out var forceEnd);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "MaxConditionStart", report, out var conditionStart);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "MaxConditionEnd", report, out var conditionEnd);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "WearResistanceStart", report, out var wearStart);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "WearResistanceEnd", report, out var wearEnd);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "SpeedStart", report, out var speedStart);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "SpeedEnd", report, out var speedEnd);
        // One failed cell discards the whole row, so a partly read row never reaches Validate or
        // Write.
        return ok
            ? new AxeSheetRow(id, unlocked, soft, first, last, forceStart, forceEnd, conditionStart, conditionEnd, wearStart, wearEnd, speedStart, speedEnd)
            : null;
    }

    private protected override bool Validate(AxeSheetRow row, int at, BalanceImportReport report)
    {
        // Zero passes every check. As above, &= keeps checking after a failure: a row with
        // FirstUpgradePrice -5 and SpeedEnd -1 fails two checks in one run.
        var valid = Require(row.SoftUnlockPrice >= 0, report, at, "SoftUnlockPrice не может быть отрицательной.");
        valid &= Require(row.FirstUpgradePrice >= 0, report, at, "FirstUpgradePrice не может быть отрицательной.");
        valid &= Require(row.LastUpgradePrice >= 0, report, at, "LastUpgradePrice не может быть отрицательной.");
        // Each stat's start and end share one message. NaN fails too, since NaN >= 0 is false.
        valid &= Require(row.ForceStart >= 0f && row.ForceEnd >= 0f, report, at, "ForceStart/ForceEnd не могут быть отрицательными.");
        valid &= Require(row.MaxConditionStart >= 0f && row.MaxConditionEnd >= 0f, report, at, "MaxConditionStart/MaxConditionEnd не могут быть отрицательными.");
        valid &= Require(row.WearResistanceStart >= 0f && row.WearResistanceEnd >= 0f, report, at,
            "WearResistanceStart/WearResistanceEnd не могут быть отрицательными.");
        valid &= Require(row.SpeedStart >= 0f && row.SpeedEnd >= 0f, report, at, "SpeedStart/SpeedEnd не могут быть отрицательными.");
        // Kept out of the result: prices of 100 first and 50 last leave the row valid.
        WarnIfLastBelowFirst(row.FirstUpgradePrice, row.LastUpgradePrice, report, at);
        return valid;
    }

    /// <summary>
    /// Copies a row into its axe. The shop shows unlock prices ending in 9, so the sheet's round price is written
    /// one lower (1000 gives 999); a price of 0 stays 0. The blade width and everything else stay as they are.
    /// </summary>
    private protected override void Write(AxeConfig config, AxeSheetRow row)
    {
        config.IsUnlockedByDefault = row.IsUnlockedByDefault;
        // Computed from the row, not the current price, so importing the same sheet again does not
        // lower it further. Max stops 0 from becoming -1; a price of 1 also ends as 0.
        config.SoftUnlockPrice = Math.Max(0, row.SoftUnlockPrice - 1);
        config.FirstUpgradePrice = row.FirstUpgradePrice;
        config.LastUpgradePrice = row.LastUpgradePrice;
        // Assigned back because Stat returns a new object when the axe had none.
        config.Force = Stat(config.Force, row.ForceStart, row.ForceEnd);
        config.MaxCondition = Stat(config.MaxCondition, row.MaxConditionStart, row.MaxConditionEnd);
        config.WearResistance = Stat(config.WearResistance, row.WearResistanceStart, row.WearResistanceEnd);
        config.Speed = Stat(config.Speed, row.SpeedStart, row.SpeedEnd);
        // Comes after both upgrade prices are set, so it works with the new ones. ConfigCatalog
        // saves UpgradePrices only to axe files that already have that field.
        config.RecalculateUpgradePrices();
    }

    /// <summary>The stat with its start and end values set (its growth curve kept); a missing stat is made.</summary>
    private static UpgradeableFloat Stat(UpgradeableFloat? stat, float start, float end)
    {
        stat ??= new UpgradeableFloat();
        stat.StartValue = start;
        stat.EndValue = end;
        return stat;
    }
}
