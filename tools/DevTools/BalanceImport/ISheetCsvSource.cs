namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>Where the CSV text of a tab comes from: the published spreadsheet, or a folder of exported files.</summary>
public interface ISheetCsvSource
{
    /// <summary>The CSV text of a tab; false with an error text when it cannot be had. Never throws for bad input.</summary>
    bool TryGetSheetCsv(string? publishedSpreadsheetKey, SheetReference? sheetReference, out string csvText, out string errorMessage);
}
