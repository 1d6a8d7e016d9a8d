using Calderwynfield.Tools;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>One row of the axes tab.</summary>
public sealed record AxeSheetRow(
    string Id, bool IsUnlockedByDefault, int SoftUnlockPrice, int FirstUpgradePrice, int LastUpgradePrice,
    float ForceStart, float ForceEnd, float MaxConditionStart, float MaxConditionEnd,
    float WearResistanceStart, float WearResistanceEnd, float SpeedStart, float SpeedEnd);

/// <summary>
/// The axes tab: unlock state, prices and the four upgradeable stats of every axe configuration it names. A tab
/// with any row error writes no axe.
/// </summary>
public sealed class AxesSheetImporter(string sheetName, IConfigLookup<AxeConfig>? lookup)
{
    public static readonly string[] RequiredHeaders =
    [
        "Id", "IsUnlockedByDefault", "SoftUnlockPrice", "FirstUpgradePrice", "LastUpgradePrice", "ForceStart", "ForceEnd",
        "MaxConditionStart", "MaxConditionEnd", "WearResistanceStart", "WearResistanceEnd", "SpeedStart", "SpeedEnd",
    ];

    /// <summary>A found configuration with the row it takes its values from.</summary>
    public sealed record AxeImportBinding(AxeConfig Config, AxeSheetRow Row);

    public string SheetName { get; } = sheetName;

    /// <summary>True when the tab was written.</summary>
    public bool Import(CsvSheetData? sheet, BalanceImportReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (!SheetImport.CheckSheet(sheet, SheetName, report, RequiredHeaders))
        {
            return false;
        }

        if (lookup is null)
        {
            report.AddError(SheetImport.NoLookupMessage(SheetName, nameof(AxeConfig)));
            return false;
        }

        var failed = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var bindings = new List<AxeImportBinding>();
        foreach (var csvRow in sheet!.Rows)
        {
            if (TryRead(csvRow, report) is not { } row)
            {
                failed = true;
                continue;
            }

            var at = csvRow.RowIndex;
            if (!seen.Add(row.Id))
            {
                report.AddError(SheetImport.Row(SheetName, at, "дублирующийся Id '" + row.Id + "'."));
                failed = true;
                continue;
            }

            if (!SheetImport.TryFindConfig(lookup, SheetName, at, row.Id, report, out var config))
            {
                failed = true;
                continue;
            }

            var valid = SheetImport.Require(row.SoftUnlockPrice >= 0, report, SheetName, at, "SoftUnlockPrice не может быть отрицательной.");
            valid &= SheetImport.Require(row.FirstUpgradePrice >= 0, report, SheetName, at, "FirstUpgradePrice не может быть отрицательной.");
            valid &= SheetImport.Require(row.LastUpgradePrice >= 0, report, SheetName, at, "LastUpgradePrice не может быть отрицательной.");
            valid &= SheetImport.Require(row.ForceStart >= 0f && row.ForceEnd >= 0f, report, SheetName, at, "ForceStart/ForceEnd не могут быть отрицательными.");
            valid &= SheetImport.Require(row.MaxConditionStart >= 0f && row.MaxConditionEnd >= 0f, report, SheetName, at,
                "MaxConditionStart/MaxConditionEnd не могут быть отрицательными.");
            valid &= SheetImport.Require(row.WearResistanceStart >= 0f && row.WearResistanceEnd >= 0f, report, SheetName, at,
                "WearResistanceStart/WearResistanceEnd не могут быть отрицательными.");
            valid &= SheetImport.Require(row.SpeedStart >= 0f && row.SpeedEnd >= 0f, report, SheetName, at, "SpeedStart/SpeedEnd не могут быть отрицательными.");
            SheetImport.WarnIfLastBelowFirst(row.FirstUpgradePrice, row.LastUpgradePrice, report, SheetName, at);
            if (!valid)
            {
                failed = true;
                continue;
            }

            bindings.Add(new AxeImportBinding(config, row));
        }

        if (failed)
        {
            return false;
        }

        foreach (var (config, row) in bindings)
        {
            Write(config, row);
        }

        report.AddInfo(SheetImport.Success(SheetName, "топоров", bindings.Count));
        return true;
    }

    /// <summary>
    /// Copies a row into its axe. The shop shows unlock prices ending in 9, so the sheet's round price is written
    /// one lower (1000 gives 999); a price of 0 stays 0.
    /// </summary>
    public static void Write(AxeConfig config, AxeSheetRow row)
    {
        config.IsUnlockedByDefault = row.IsUnlockedByDefault;
        config.SoftUnlockPrice = Math.Max(0, row.SoftUnlockPrice - 1);
        config.FirstUpgradePrice = row.FirstUpgradePrice;
        config.LastUpgradePrice = row.LastUpgradePrice;
        (config.Force ??= new UpgradeableFloat()).StartValue = row.ForceStart;
        config.Force.EndValue = row.ForceEnd;
        (config.MaxCondition ??= new UpgradeableFloat()).StartValue = row.MaxConditionStart;
        config.MaxCondition.EndValue = row.MaxConditionEnd;
        (config.WearResistance ??= new UpgradeableFloat()).StartValue = row.WearResistanceStart;
        config.WearResistance.EndValue = row.WearResistanceEnd;
        (config.Speed ??= new UpgradeableFloat()).StartValue = row.SpeedStart;
        config.Speed.EndValue = row.SpeedEnd;
        config.RecalculateUpgradePrices();
    }

    /// <summary>Reads every column of the row (all of them, so one row reports all its mistakes); null when one failed.</summary>
    private AxeSheetRow? TryRead(CsvRowData r, BalanceImportReport report)
    {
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
        return ok
            ? new AxeSheetRow(id, unlocked, soft, first, last, forceStart, forceEnd, conditionStart, conditionEnd, wearStart, wearEnd, speedStart, speedEnd)
            : null;
    }
}
