namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>
/// Tabs read from a folder of exported CSV files, one per tab named "&lt;SheetName&gt;.csv", in place of the
/// download; a file that cannot be read counts as a failed download.
/// </summary>
public sealed class CsvFolderSource(string folder) : ISheetCsvSource
{
    public string Folder { get; } = Path.GetFullPath(folder);

    public bool TryGetSheetCsv(string? publishedSpreadsheetKey, SheetReference? sheetReference, out string csvText, out string errorMessage)
    {
        csvText = string.Empty;
        errorMessage = string.Empty;
        if (sheetReference is null)
        {
            errorMessage = "SheetReference is null.";
            return false;
        }

        var name = sheetReference.SheetName ?? string.Empty;
        var prefix = "Failed to download sheet '" + name + "': ";
        // The name becomes a file name: anything that would leave the folder is refused.
        if (name.Trim().Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            errorMessage = prefix + "the sheet name is not a plain file name.";
            return false;
        }

        var path = Path.Combine(Folder, name + ".csv");
        try
        {
            csvText = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errorMessage = prefix + (e is FileNotFoundException or DirectoryNotFoundException ? "no file '" + path + "'." : e.Message);
            return false;
        }
    }
}
