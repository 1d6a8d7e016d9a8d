using Calderwynfield.Engine;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>
/// A tab whose rows each name a configuration by its "Id": every row is read (all its columns), its id must be new
/// in the tab and held by exactly one configuration, and its values must pass their tests. A tab with any row error
/// writes nothing; otherwise every row is written into its configuration.
/// </summary>
public abstract class ConfigSheetImporter<TConfig, TRow>
    where TConfig : ConfigAsset
    where TRow : class
{
    private readonly IConfigLookup<TConfig>? _lookup;

    private protected ConfigSheetImporter(string sheetName, IConfigLookup<TConfig>? lookup)
    {
        SheetName = sheetName;
        _lookup = lookup;
    }

    /// <summary>A found configuration with the row it takes its values from.</summary>
    public sealed record Binding(TConfig Config, TRow Row);

    public string SheetName { get; }

    /// <summary>True when the tab was written.</summary>
    public bool Import(CsvSheetData? sheet, BalanceImportReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (!SheetImport.CheckSheet(sheet, SheetName, report, RequiredColumns))
        {
            return false;
        }

        if (_lookup is null)
        {
            report.AddError(SheetImport.NoLookupMessage(SheetName, typeof(TConfig).Name));
            return false;
        }

        var failed = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var bindings = new List<Binding>();
        foreach (var csvRow in sheet!.Rows)
        {
            var at = csvRow.RowIndex;
            if (TryRead(csvRow, report) is not { } row)
            {
                failed = true;
                continue;
            }

            if (!seen.Add(IdOf(row)))
            {
                report.AddError(SheetImport.Row(SheetName, at, "дублирующийся Id '" + IdOf(row) + "'."));
                failed = true;
                continue;
            }

            if (!SheetImport.TryFindConfig(_lookup, SheetName, at, IdOf(row), report, out var config))
            {
                failed = true;
                continue;
            }

            if (!Validate(row, at, report))
            {
                failed = true;
                continue;
            }

            bindings.Add(new Binding(config, row));
        }

        if (failed)
        {
            return false;
        }

        foreach (var binding in bindings)
        {
            Write(binding.Config, binding.Row);
        }

        report.AddInfo(SheetImport.Success(SheetName, WrittenWhat, bindings.Count));
        return true;
    }

    private protected abstract string[] RequiredColumns { get; }

    /// <summary>What the success line counts ("топоров").</summary>
    private protected abstract string WrittenWhat { get; }

    /// <summary>Reads every column of the row (all of them, so one row reports all its mistakes); null when one failed.</summary>
    private protected abstract TRow? TryRead(CsvRowData row, BalanceImportReport report);

    private protected abstract string IdOf(TRow row);

    /// <summary>Runs every value test of the row, each failure an error; warnings do not fail it.</summary>
    private protected abstract bool Validate(TRow row, int rowIndex, BalanceImportReport report);

    private protected abstract void Write(TConfig config, TRow row);

    /// <summary>Adds the error when the test fails; the result is whether it passed.</summary>
    private protected bool Require(bool passed, BalanceImportReport report, int rowIndex, string text) =>
        SheetImport.Require(passed, report, SheetName, rowIndex, text);

    /// <summary>The warning of a row whose last upgrade price is below its first; the row is still imported.</summary>
    private protected void WarnIfLastBelowFirst(int first, int last, BalanceImportReport report, int rowIndex)
    {
        if (last < first)
        {
            report.AddWarning(SheetImport.Row(SheetName, rowIndex, "LastUpgradePrice меньше FirstUpgradePrice. Проверь баланс."));
        }
    }
}
