namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>A parsed tab: its headers in column order (trimmed, non-blank, unique) and its non-blank data rows.</summary>
public sealed class CsvSheetData
{
    private readonly HashSet<string> _headerSet;

    public CsvSheetData(IReadOnlyList<string> headers, IReadOnlyList<CsvRowData> rows)
    {
        Headers = headers;
        Rows = rows;
        _headerSet = new HashSet<string>(headers, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> Headers { get; }

    public IReadOnlyList<CsvRowData> Rows { get; }

    /// <summary>True when the tab has a column of exactly this name.</summary>
    public bool HasHeader(string? name) => name is not null && _headerSet.Contains(name);
}

/// <summary>
/// One data row: its number in the tab (the header is row 1 and blank rows count, so messages name the row a
/// designer sees) and one trimmed cell per header.
/// </summary>
public sealed class CsvRowData
{
    public CsvRowData(int rowIndex, IReadOnlyDictionary<string, string> cells)
    {
        RowIndex = rowIndex;
        Cells = cells;
    }

    public int RowIndex { get; }

    public IReadOnlyDictionary<string, string> Cells { get; }

    /// <summary>The trimmed text of a column's cell (empty for an empty cell); false when the tab has no such column.</summary>
    public bool TryGetCell(string? columnName, out string value)
    {
        if (columnName is not null && Cells.TryGetValue(columnName, out var cell))
        {
            value = cell ?? string.Empty;
            return true;
        }

        value = string.Empty;
        return false;
    }
}

/// <summary>A CSV text that cannot be made into a tab: empty, or with a blank or repeated header.</summary>
public sealed class CsvFormatException(string message) : FormatException(message);
