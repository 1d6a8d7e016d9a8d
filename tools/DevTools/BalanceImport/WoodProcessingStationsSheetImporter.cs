using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>One row of the processing stations tab.</summary>
public sealed record WoodProcessingStationSheetRow(
    string Id, int OpenPrice, int FirstUpgradePrice, int LastUpgradePrice, float SpeedStartValue, float SpeedMaxValue);

/// <summary>
/// The processing stations tab: open price, upgrade prices and speeds of every station configuration it names,
/// with the upgrade price table worked out again. A tab with any row error writes no station.
/// </summary>
public sealed class WoodProcessingStationsSheetImporter(string sheetName, IConfigLookup<WoodProcessingStationConfig>? lookup)
{
    public static readonly string[] RequiredHeaders = ["Id", "OpenPrice", "FirstUpgradePrice", "LastUpgradePrice", "SpeedStartValue", "SpeedMaxValue"];

    /// <summary>A found configuration with the row it takes its values from.</summary>
    public sealed record ImportBinding(WoodProcessingStationConfig Config, WoodProcessingStationSheetRow Row);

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
            report.AddError(SheetImport.NoLookupMessage(SheetName, nameof(WoodProcessingStationConfig)));
            return false;
        }

        var failed = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var bindings = new List<ImportBinding>();
        foreach (var csvRow in sheet!.Rows)
        {
            var at = csvRow.RowIndex;
            var ok = SheetValueParser.TryParseRequiredString(csvRow, SheetName, "Id", report, out var id);
            ok &= SheetValueParser.TryParseRequiredInt(csvRow, SheetName, "OpenPrice", report, out var open);
            ok &= SheetValueParser.TryParseRequiredInt(csvRow, SheetName, "FirstUpgradePrice", report, out var first);
            ok &= SheetValueParser.TryParseRequiredInt(csvRow, SheetName, "LastUpgradePrice", report, out var last);
            ok &= SheetValueParser.TryParseRequiredFloat(csvRow, SheetName, "SpeedStartValue", report, out var speedStart);
            ok &= SheetValueParser.TryParseRequiredFloat(csvRow, SheetName, "SpeedMaxValue", report, out var speedMax);
            if (!ok)
            {
                failed = true;
                continue;
            }

            if (!seen.Add(id))
            {
                report.AddError(SheetImport.Row(SheetName, at, "дублирующийся Id '" + id + "'."));
                failed = true;
                continue;
            }

            if (!SheetImport.TryFindConfig(lookup, SheetName, at, id, report, out var config))
            {
                failed = true;
                continue;
            }

            var valid = SheetImport.Require(open >= 0, report, SheetName, at, "OpenPrice не может быть отрицательной.");
            valid &= SheetImport.Require(first >= 0, report, SheetName, at, "FirstUpgradePrice не может быть отрицательной.");
            valid &= SheetImport.Require(last >= 0, report, SheetName, at, "LastUpgradePrice не может быть отрицательной.");
            valid &= SheetImport.Require(speedStart >= WoodProcessingStationConfig.MinSpeedValue, report, SheetName, at, "SpeedStartValue должен быть >= 0.01.");
            valid &= SheetImport.Require(speedMax >= WoodProcessingStationConfig.MinSpeedValue, report, SheetName, at, "SpeedMaxValue должен быть >= 0.01.");
            SheetImport.WarnIfLastBelowFirst(first, last, report, SheetName, at);
            if (!valid)
            {
                failed = true;
                continue;
            }

            bindings.Add(new ImportBinding(config, new WoodProcessingStationSheetRow(id, open, first, last, speedStart, speedMax)));
        }

        if (failed)
        {
            return false;
        }

        foreach (var (config, row) in bindings)
        {
            Write(config, row);
        }

        report.AddInfo(SheetImport.Success(SheetName, "станций переработки", bindings.Count));
        return true;
    }

    /// <summary>Copies a row into its station: the open price in soft currency as it stands, the upgrade prices and speeds.</summary>
    public static void Write(WoodProcessingStationConfig config, WoodProcessingStationSheetRow row)
    {
        config.EnsurePrice();
        config.Price!.Type = PriceType.SoftCurrency;
        config.Price.Amount = row.OpenPrice;
        config.FirstUpgradePrice = row.FirstUpgradePrice;
        config.LastUpgradePrice = row.LastUpgradePrice;
        config.SpeedStartValue = row.SpeedStartValue;
        config.SpeedMaxValue = row.SpeedMaxValue;
        config.RecalculateUpgradePrices();
    }
}
