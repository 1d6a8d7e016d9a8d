using Calderwynfield.Carryables;
using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>
/// One truck price tab: a key column naming a member of <typeparamref name="TKey"/> and a non-negative value
/// column, written as a whole into one array of the truck pricing configuration in sheet order. A row repeating
/// a key reports only the repeat; a tab with any row error leaves the array as it was.
/// </summary>
public abstract class TimberTruckTableImporter<TKey, TValue, TEntry>
    where TKey : struct, Enum
    where TValue : struct, IComparable<TValue>
{
    private readonly string _keyColumn;
    private readonly string _valueColumn;
    private readonly string _negativeText;
    private readonly string _arrayName;

    private protected TimberTruckTableImporter(string sheetName, string keyColumn, string valueColumn, string negativeText, string arrayName)
    {
        SheetName = sheetName;
        _keyColumn = keyColumn;
        _valueColumn = valueColumn;
        _negativeText = negativeText;
        _arrayName = arrayName;
    }

    public string SheetName { get; }

    /// <summary>True when the tab was written.</summary>
    public bool Import(CsvSheetData? sheet, TimberTruckPricingConfig? config, BalanceImportReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (sheet is null)
        {
            report.AddError("Лист '" + SheetName + "': sheetData равен null.");
            return false;
        }

        if (config is null)
        {
            report.AddError("Лист '" + SheetName + "': TimberTruckPricingConfig не назначен.");
            return false;
        }

        if (!SheetImport.CheckSheet(sheet, SheetName, report, [_keyColumn, _valueColumn]))
        {
            return false;
        }

        var failed = false;
        var seen = new HashSet<TKey>();
        var entries = new List<(TKey Key, TValue Value)>();
        foreach (var row in sheet.Rows)
        {
            var ok = SheetValueParser.TryParseRequiredEnum<TKey>(row, SheetName, _keyColumn, report, out var key);
            ok &= TryReadValue(row, SheetName, _valueColumn, report, out var value);
            if (!ok)
            {
                failed = true;
                continue;
            }

            if (!seen.Add(key))
            {
                report.AddError(SheetImport.Row(SheetName, row.RowIndex, "дублирующийся " + _keyColumn + " '" + key + "'."));
                failed = true;
                continue;
            }

            if (!SheetImport.Require(value.CompareTo(default) >= 0, report, SheetName, row.RowIndex, _negativeText))
            {
                failed = true;
                continue;
            }

            entries.Add((key, value));
        }

        if (failed || !CheckComplete(seen, report))
        {
            return false;
        }

        Write(config, entries.Select(e => MakeEntry(e.Key, e.Value)).ToArray());
        report.AddInfo(SheetImport.Success(SheetName, _arrayName, entries.Count));
        return true;
    }

    /// <summary>Runs once every row passed; false (with its error) when the tab lacks a key it must have.</summary>
    private protected virtual bool CheckComplete(HashSet<TKey> keys, BalanceImportReport report) => true;

    private protected abstract bool TryReadValue(CsvRowData row, string sheetName, string column, BalanceImportReport report, out TValue value);

    private protected abstract TEntry MakeEntry(TKey key, TValue value);

    private protected abstract void Write(TimberTruckPricingConfig config, TEntry[] entries);

    private protected static bool ReadInt(CsvRowData row, string sheetName, string column, BalanceImportReport report, out int value) =>
        SheetValueParser.TryParseRequiredInt(row, sheetName, column, report, out value);

    private protected static bool ReadFloat(CsvRowData row, string sheetName, string column, BalanceImportReport report, out float value) =>
        SheetValueParser.TryParseRequiredFloat(row, sheetName, column, report, out value);
}

/// <summary>The truck's fixed prices per item template.</summary>
public sealed class TimberTruckPriceOverridesImporter(string sheetName)
    : TimberTruckTableImporter<CarryableId, int, PriceOverrideEntry?>(sheetName, "CarryableId", "Price", "Price не может быть отрицательной.", "PriceOverrides")
{
    private protected override bool TryReadValue(CsvRowData row, string sheetName, string column, BalanceImportReport report, out int value) =>
        ReadInt(row, sheetName, column, report, out value);

    private protected override PriceOverrideEntry? MakeEntry(CarryableId key, int value) => new() { TemplateId = key, Price = value };

    private protected override void Write(TimberTruckPricingConfig config, PriceOverrideEntry?[] entries) => config.PriceOverrides = entries;
}

/// <summary>The truck's base price per wood; every wood the trucks buy must have one.</summary>
public sealed class TimberTruckWoodBasePricesImporter(string sheetName)
    : TimberTruckTableImporter<WoodType, int, WoodBasePriceEntry?>(sheetName, "WoodType", "BasePrice", "BasePrice не может быть отрицательной.", "WoodBasePrices")
{
    /// <summary>The woods the trucks buy.</summary>
    public static readonly IReadOnlyList<WoodType> RequiredWoodTypes = [WoodType.Pine, WoodType.Birch, WoodType.Oak, WoodType.Maple, WoodType.Spruce];

    private protected override bool CheckComplete(HashSet<WoodType> keys, BalanceImportReport report)
    {
        foreach (var wood in RequiredWoodTypes)
        {
            if (!keys.Contains(wood))
            {
                report.AddError("Лист '" + SheetName + "': отсутствует базовая цена для продаваемой породы '" + wood + "'.");
                return false;
            }
        }

        return true;
    }

    private protected override bool TryReadValue(CsvRowData row, string sheetName, string column, BalanceImportReport report, out int value) =>
        ReadInt(row, sheetName, column, report, out value);

    private protected override WoodBasePriceEntry? MakeEntry(WoodType key, int value) => new() { WoodType = key, BasePrice = value };

    private protected override void Write(TimberTruckPricingConfig config, WoodBasePriceEntry?[] entries) => config.WoodBasePrices = entries;
}

/// <summary>The truck's price factor per item size.</summary>
public sealed class TimberTruckSizeMultipliersImporter(string sheetName)
    : TimberTruckTableImporter<CarryableSizeCategory, float, SizeMultiplierEntry?>(
        sheetName, "SizeCategory", "Multiplier", "Multiplier не может быть отрицательным.", "SizeMultipliers")
{
    private protected override bool TryReadValue(CsvRowData row, string sheetName, string column, BalanceImportReport report, out float value) =>
        ReadFloat(row, sheetName, column, report, out value);

    private protected override SizeMultiplierEntry? MakeEntry(CarryableSizeCategory key, float value) => new() { SizeCategory = key, Multiplier = value };

    private protected override void Write(TimberTruckPricingConfig config, SizeMultiplierEntry?[] entries) => config.SizeMultipliers = entries;
}

/// <summary>The truck's price factor per processing stage.</summary>
public sealed class TimberTruckProcessingStageMultipliersImporter(string sheetName)
    : TimberTruckTableImporter<WoodProcessingStage, float, ProcessingStageMultiplierEntry?>(
        sheetName, "ProcessingStage", "Multiplier", "Multiplier не может быть отрицательным.", "ProcessingStageMultipliers")
{
    private protected override bool TryReadValue(CsvRowData row, string sheetName, string column, BalanceImportReport report, out float value) =>
        ReadFloat(row, sheetName, column, report, out value);

    private protected override ProcessingStageMultiplierEntry? MakeEntry(WoodProcessingStage key, float value) =>
        new() { ProcessingStage = key, Multiplier = value };

    private protected override void Write(TimberTruckPricingConfig config, ProcessingStageMultiplierEntry?[] entries) =>
        config.ProcessingStageMultipliers = entries;
}
