using Calderwynfield.Carryables;
using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>A typed read of one cell (one of <see cref="SheetValueParser"/>'s readers).</summary>
public delegate bool CellReader<T>(CsvRowData row, string sheetName, string columnName, BalanceImportReport report, out T value);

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
    private readonly CellReader<TValue> _readValue;
    private readonly string _negativeText;
    private readonly string _arrayName;
    private readonly Func<TKey, TValue, TEntry> _makeEntry;
    private readonly Action<TimberTruckPricingConfig, TEntry[]> _write;

    private protected TimberTruckTableImporter(string sheetName, string keyColumn, string valueColumn, CellReader<TValue> readValue, string negativeText,
        string arrayName, Func<TKey, TValue, TEntry> makeEntry, Action<TimberTruckPricingConfig, TEntry[]> write)
    {
        SheetName = sheetName;
        _keyColumn = keyColumn;
        _valueColumn = valueColumn;
        _readValue = readValue;
        _negativeText = negativeText;
        _arrayName = arrayName;
        _makeEntry = makeEntry;
        _write = write;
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
        var entries = new List<TEntry>();
        foreach (var row in sheet.Rows)
        {
            var ok = SheetValueParser.TryParseRequiredEnum<TKey>(row, SheetName, _keyColumn, report, out var key);
            ok &= _readValue(row, SheetName, _valueColumn, report, out var value);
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

            entries.Add(_makeEntry(key, value));
        }

        if (failed || !CheckComplete(seen, report))
        {
            return false;
        }

        _write(config, entries.ToArray());
        report.AddInfo(SheetImport.Success(SheetName, _arrayName, entries.Count));
        return true;
    }

    /// <summary>Runs once every row passed; false (with its error) when the tab lacks a key it must have.</summary>
    private protected virtual bool CheckComplete(HashSet<TKey> keys, BalanceImportReport report) => true;
}

/// <summary>The truck's fixed prices per item template.</summary>
public sealed class TimberTruckPriceOverridesImporter(string sheetName) : TimberTruckTableImporter<CarryableId, int, PriceOverrideEntry?>(
    sheetName, "CarryableId", "Price", SheetValueParser.TryParseRequiredInt, "Price не может быть отрицательной.", "PriceOverrides",
    (key, value) => new PriceOverrideEntry { TemplateId = key, Price = value }, (config, entries) => config.PriceOverrides = entries);

/// <summary>The truck's base price per wood; every wood the trucks buy must have one.</summary>
public sealed class TimberTruckWoodBasePricesImporter(string sheetName) : TimberTruckTableImporter<WoodType, int, WoodBasePriceEntry?>(
    sheetName, "WoodType", "BasePrice", SheetValueParser.TryParseRequiredInt, "BasePrice не может быть отрицательной.", "WoodBasePrices",
    (key, value) => new WoodBasePriceEntry { WoodType = key, BasePrice = value }, (config, entries) => config.WoodBasePrices = entries)
{
    /// <summary>The woods the trucks buy.</summary>
    public static readonly IReadOnlyList<WoodType> RequiredWoodTypes = [WoodType.Pine, WoodType.Birch, WoodType.Oak, WoodType.Maple, WoodType.Spruce];

    /// <summary>Only the first missing wood is named.</summary>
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
}

/// <summary>The truck's price factor per item size.</summary>
public sealed class TimberTruckSizeMultipliersImporter(string sheetName) : TimberTruckTableImporter<CarryableSizeCategory, float, SizeMultiplierEntry?>(
    sheetName, "SizeCategory", "Multiplier", SheetValueParser.TryParseRequiredFloat, "Multiplier не может быть отрицательным.", "SizeMultipliers",
    (key, value) => new SizeMultiplierEntry { SizeCategory = key, Multiplier = value }, (config, entries) => config.SizeMultipliers = entries);

/// <summary>The truck's price factor per processing stage.</summary>
public sealed class TimberTruckProcessingStageMultipliersImporter(string sheetName)
    : TimberTruckTableImporter<WoodProcessingStage, float, ProcessingStageMultiplierEntry?>(
        sheetName, "ProcessingStage", "Multiplier", SheetValueParser.TryParseRequiredFloat, "Multiplier не может быть отрицательным.", "ProcessingStageMultipliers",
        (key, value) => new ProcessingStageMultiplierEntry { ProcessingStage = key, Multiplier = value }, (config, entries) => config.ProcessingStageMultipliers = entries);
