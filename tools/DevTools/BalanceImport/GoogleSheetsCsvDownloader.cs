using Calderwynfield.Engine.Platform;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>
/// Downloads one tab of the published spreadsheet as CSV through the engine's <see cref="Http"/>, blocking until
/// the request ends. The key goes into the address as an escaped path segment and the gid as an escaped query
/// value, so no character of either can change the address; every failure becomes an error text.
/// </summary>
public sealed class GoogleSheetsCsvDownloader : ISheetCsvSource
{
    /// <summary>The publish origin of the spreadsheet service.</summary>
    public const string DefaultBaseAddress = "https://docs.google.com";

    public GoogleSheetsCsvDownloader(string? baseAddress = null, double timeoutSeconds = Http.DefaultTimeout)
    {
        BaseAddress = string.IsNullOrWhiteSpace(baseAddress) ? DefaultBaseAddress : baseAddress.Trim();
        TimeoutSeconds = timeoutSeconds;
    }

    /// <summary>The origin the export path is appended to.</summary>
    public string BaseAddress { get; }

    /// <summary>How long one download may take, in seconds.</summary>
    public double TimeoutSeconds { get; }

    /// <summary>The CSV export address of one tab.</summary>
    public string BuildSheetCsvUrl(string publishedSpreadsheetKey, string gid) =>
        BaseAddress.TrimEnd('/') + "/spreadsheets/d/e/" + Uri.EscapeDataString((publishedSpreadsheetKey ?? string.Empty).Trim())
        + "/pub?gid=" + Http.EscapeURL((gid ?? string.Empty).Trim()) + "&single=true&output=csv";

    public bool TryDownloadSheetCsv(string? publishedSpreadsheetKey, SheetReference? sheetReference, out string csvText, out string errorMessage)
    {
        csvText = string.Empty;
        errorMessage = string.Empty;
        if (string.IsNullOrWhiteSpace(publishedSpreadsheetKey))
        {
            errorMessage = "PublishedSpreadsheetKey is empty.";
            return false;
        }

        if (sheetReference is null)
        {
            errorMessage = "SheetReference is null.";
            return false;
        }

        if (string.IsNullOrWhiteSpace(sheetReference.Gid))
        {
            errorMessage = "GID is empty for sheet '" + sheetReference.SheetName + "'.";
            return false;
        }

        string? error;
        try
        {
            var request = Http.Get(BuildSheetCsvUrl(publishedSpreadsheetKey, sheetReference.Gid), TimeoutSeconds);
            request.WaitForCompletion();
            if (request.success)
            {
                csvText = request.text ?? string.Empty;
                return true;
            }

            error = request.error;
        }
        catch (Exception e)
        {
            error = e.GetBaseException().Message;
        }

        errorMessage = "Failed to download sheet '" + sheetReference.SheetName + "': " + error;
        return false;
    }

    bool ISheetCsvSource.TryGetSheetCsv(string? publishedSpreadsheetKey, SheetReference? sheetReference, out string csvText, out string errorMessage) =>
        TryDownloadSheetCsv(publishedSpreadsheetKey, sheetReference, out csvText, out errorMessage);
}
