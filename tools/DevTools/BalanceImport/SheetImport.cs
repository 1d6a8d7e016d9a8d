using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>What the importers of the tabs share: the checks before the rows, the configuration lookup of a row and the messages.</summary>
internal static class SheetImport
{
    /// <summary>False (with its error) for a tab that was not parsed or lacks a required column.</summary>
    public static bool CheckSheet(CsvSheetData? sheet, string sheetName, BalanceImportReport report, string[] requiredHeaders)
    {
        if (sheet is null)
        {
            report.AddError("Лист '" + sheetName + "': sheetData равен null.");
            return false;
        }

        return SheetValueParser.ValidateRequiredHeaders(sheet, sheetName, report, requiredHeaders);
    }

    /// <summary>The configuration a row's id names; an id held by no file, or by several, is the row's error.</summary>
    public static bool TryFindConfig<T>(IConfigLookup<T> lookup, string sheetName, int rowIndex, string id, BalanceImportReport report, out T config)
        where T : ConfigAsset
    {
        var found = lookup.FindById(id);
        config = null!;
        if (found.Count == 1)
        {
            config = found[0].Config;
            return true;
        }

        report.AddError(found.Count == 0
            ? Row(sheetName, rowIndex, typeof(T).Name + " с Id '" + id + "' не найден в проекте.")
            : Row(sheetName, rowIndex, typeof(T).Name + " с Id '" + id + "' есть в нескольких файлах ("
                + string.Join(", ", found.Select(f => "'" + f.File + "'")) + "); ни один из них не записан."));
        return false;
    }

    /// <summary>The error of a tab whose configurations cannot be looked up (no configuration folder).</summary>
    public static string NoLookupMessage(string sheetName, string typeName) =>
        "Лист '" + sheetName + "': импорт " + typeName + " доступен только в инструменте разработчика с папкой конфигураций.";

    /// <summary>"Лист '{sheet}', строка {row}: " and the text.</summary>
    public static string Row(string sheetName, int rowIndex, string text) =>
        string.Format(CultureInfo.InvariantCulture, "Лист '{0}', строка {1}: ", sheetName, rowIndex) + text;

    /// <summary>Adds the error when the test fails; the result is whether it passed.</summary>
    public static bool Require(bool passed, BalanceImportReport report, string sheetName, int rowIndex, string text)
    {
        if (!passed)
        {
            report.AddError(Row(sheetName, rowIndex, text));
        }

        return passed;
    }

    public static string Success(string sheetName, string what, int count) =>
        string.Format(CultureInfo.InvariantCulture, "Лист '{0}': успешно обновлено {1}: {2}.", sheetName, what, count);
}
