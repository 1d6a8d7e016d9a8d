using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>One row of the processing stations tab.</summary>
public sealed record WoodProcessingStationSheetRow(
    string Id, int OpenPrice, int FirstUpgradePrice, int LastUpgradePrice, float SpeedStartValue, float SpeedMaxValue);

/// <summary>
/// The processing stations tab: open price, upgrade prices and speeds of every station configuration it names (by
/// its "Id"), with the upgrade price table worked out again. A tab with any row error writes no station.
/// </summary>
public sealed class WoodProcessingStationsSheetImporter(string sheetName, IConfigLookup<WoodProcessingStationConfig>? lookup)
    : ConfigSheetImporter<WoodProcessingStationConfig, WoodProcessingStationSheetRow>(sheetName, lookup)
{
    public static readonly string[] RequiredHeaders = ["Id", "OpenPrice", "FirstUpgradePrice", "LastUpgradePrice", "SpeedStartValue", "SpeedMaxValue"];

    private protected override string[] RequiredColumns => RequiredHeaders;

    private protected override string WrittenWhat => "станций переработки";

    private protected override string IdOf(WoodProcessingStationSheetRow row) => row.Id;

    private protected override WoodProcessingStationSheetRow? TryRead(CsvRowData r, BalanceImportReport report)
    {
        var ok = SheetValueParser.TryParseRequiredString(r, SheetName, "Id", report, out var id);
        ok &= SheetValueParser.TryParseRequiredInt(r, SheetName, "OpenPrice", report, out var open);
        ok &= SheetValueParser.TryParseRequiredInt(r, SheetName, "FirstUpgradePrice", report, out var first);
        ok &= SheetValueParser.TryParseRequiredInt(r, SheetName, "LastUpgradePrice", report, out var last);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "SpeedStartValue", report, out var speedStart);
        ok &= SheetValueParser.TryParseRequiredFloat(r, SheetName, "SpeedMaxValue", report, out var speedMax);
        return ok ? new WoodProcessingStationSheetRow(id, open, first, last, speedStart, speedMax) : null;
    }

    private protected override bool Validate(WoodProcessingStationSheetRow row, int at, BalanceImportReport report)
    {
        var valid = Require(row.OpenPrice >= 0, report, at, "OpenPrice не может быть отрицательной.");
        valid &= Require(row.FirstUpgradePrice >= 0, report, at, "FirstUpgradePrice не может быть отрицательной.");
        valid &= Require(row.LastUpgradePrice >= 0, report, at, "LastUpgradePrice не может быть отрицательной.");
        valid &= Require(row.SpeedStartValue >= WoodProcessingStationConfig.MinSpeedValue, report, at, "SpeedStartValue должен быть >= 0.01.");
        valid &= Require(row.SpeedMaxValue >= WoodProcessingStationConfig.MinSpeedValue, report, at, "SpeedMaxValue должен быть >= 0.01.");
        WarnIfLastBelowFirst(row.FirstUpgradePrice, row.LastUpgradePrice, report, at);
        return valid;
    }

    /// <summary>Copies a row into its station: the open price in soft currency as it stands (made when missing), the upgrade prices and speeds.</summary>
    private protected override void Write(WoodProcessingStationConfig config, WoodProcessingStationSheetRow row)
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
