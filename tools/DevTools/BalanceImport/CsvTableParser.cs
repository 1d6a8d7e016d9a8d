using System.Globalization;
using System.Text;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>
/// Reads the CSV text of a published tab: cells split at commas and rows at line feeds (carriage returns dropped),
/// double quotes quoting anywhere in a cell ("" inside quotes is one quote), the first row the headers.
/// </summary>
public static class CsvTableParser
{
    /// <summary>The tab of a CSV text.</summary>
    /// <exception cref="CsvFormatException">The text is blank, or a header is blank or repeated.</exception>
    public static CsvSheetData Parse(string? csvText)
    {
        if (string.IsNullOrWhiteSpace(csvText))
        {
            throw new CsvFormatException("CSV text is null or empty.");
        }

        var rows = ParseRows(csvText);
        var headerRow = rows[0];
        var headers = new List<string>(headerRow.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < headerRow.Count; i++)
        {
            var header = headerRow[i].Trim();
            if (header.Length == 0)
            {
                throw new CsvFormatException(string.Format(CultureInfo.InvariantCulture, "CSV contains empty header at column index {0}.", i));
            }

            if (!seen.Add(header))
            {
                throw new CsvFormatException("CSV contains duplicate header '" + header + "'.");
            }

            headers.Add(header);
        }

        var data = new List<CsvRowData>();
        var rowNumber = 1;
        for (var r = 1; r < rows.Count; r++)
        {
            rowNumber++;
            var row = rows[r];
            if (row.TrueForAll(string.IsNullOrWhiteSpace))
            {
                continue;
            }

            var cells = new Dictionary<string, string>(headers.Count, StringComparer.Ordinal);
            for (var c = 0; c < headers.Count; c++)
            {
                cells[headers[c]] = c < row.Count ? row[c].Trim() : string.Empty;
            }

            data.Add(new CsvRowData(rowNumber, cells));
        }

        return new CsvSheetData(headers, data);
    }

    /// <summary>The rows of a CSV text as raw cells; a text ending in a line break ends in one empty row.</summary>
    public static List<List<string>> ParseRows(string csvText)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        var text = csvText ?? string.Empty;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        cell.Append('"');
                        i++;
                    }
                    else
                    {
                        quoted = false;
                    }
                }
                else
                {
                    cell.Append(c);
                }

                continue;
            }

            switch (c)
            {
                case '"':
                    quoted = true;
                    break;
                case ',':
                    row.Add(cell.ToString());
                    cell.Clear();
                    break;
                case '\n':
                    row.Add(cell.ToString());
                    cell.Clear();
                    rows.Add(row);
                    row = new List<string>();
                    break;
                case '\r':
                    break;
                default:
                    cell.Append(c);
                    break;
            }
        }

        row.Add(cell.ToString());
        rows.Add(row);
        return rows;
    }
}
