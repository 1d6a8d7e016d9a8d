using System.Globalization;
using System.Text;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>
/// Typed reads of one cell of a data row. Each reader reports at most one error into the report, in the designers'
/// language, naming the tab, the row and the column, and leaves the output at its zero value when it fails.
/// </summary>
public static class SheetValueParser
{
    public static string BuildMissingColumnMessage(string sheetName, int rowIndex, string columnName) =>
        string.Format(CultureInfo.InvariantCulture, "Лист '{0}', строка {1}: не найдена колонка '{2}'.", sheetName, rowIndex, columnName);

    public static string BuildEmptyValueMessage(string sheetName, int rowIndex, string columnName) =>
        string.Format(CultureInfo.InvariantCulture, "Лист '{0}', строка {1}: колонка '{2}' пуста.", sheetName, rowIndex, columnName);

    /// <summary>Reports every required header the tab lacks; true when none is missing.</summary>
    public static bool ValidateRequiredHeaders(CsvSheetData sheet, string sheetName, BalanceImportReport report, string[] requiredHeaders)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(report);
        var ok = true;
        foreach (var header in requiredHeaders ?? [])
        {
            if (!sheet.HasHeader(header))
            {
                report.AddError("Лист '" + sheetName + "' не содержит обязательную колонку '" + header + "'.");
                ok = false;
            }
        }

        return ok;
    }

    /// <summary>The trimmed, non-blank text of the cell.</summary>
    public static bool TryParseRequiredString(CsvRowData row, string sheetName, string columnName, BalanceImportReport report, out string value)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(report);
        value = string.Empty;
        if (!row.TryGetCell(columnName, out var cell))
        {
            report.AddError(BuildMissingColumnMessage(sheetName, row.RowIndex, columnName));
            return false;
        }

        cell = cell.Trim();
        if (cell.Length == 0)
        {
            report.AddError(BuildEmptyValueMessage(sheetName, row.RowIndex, columnName));
            return false;
        }

        value = cell;
        return true;
    }

    /// <summary>"true" or "false" in any letter case.</summary>
    public static bool TryParseRequiredBool(CsvRowData row, string sheetName, string columnName, BalanceImportReport report, out bool value)
    {
        value = false;
        if (!TryParseRequiredString(row, sheetName, columnName, report, out var text))
        {
            return false;
        }

        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
        {
            value = text.Length == 4;
            return true;
        }

        report.AddError(string.Format(CultureInfo.InvariantCulture,
            "Лист '{0}', строка {1}: значение '{2}' в колонке '{3}' не удалось распарсить в bool. Ожидается true или false.",
            sheetName, row.RowIndex, text, columnName));
        return false;
    }

    /// <summary>A decimal 32-bit integer with an optional sign; spaces (a sheet's thousands separators) are removed first.</summary>
    public static bool TryParseRequiredInt(CsvRowData row, string sheetName, string columnName, BalanceImportReport report, out int value)
    {
        value = 0;
        if (!TryParseRequiredString(row, sheetName, columnName, report, out var text))
        {
            return false;
        }

        var compact = WithoutSpaces(text);
        if (int.TryParse(compact, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }

        value = 0;
        report.AddError(string.Format(CultureInfo.InvariantCulture,
            "Лист '{0}', строка {1}: значение '{2}' в колонке '{3}' не удалось распарсить в int.", sheetName, row.RowIndex, compact, columnName));
        return false;
    }

    /// <summary>
    /// A finite 32-bit float with '.' or ',' as the decimal point and an optional exponent; spaces are removed first.
    /// "1,000" is therefore 1.0: a sheet's commas are decimal points, never thousands separators.
    /// </summary>
    public static bool TryParseRequiredFloat(CsvRowData row, string sheetName, string columnName, BalanceImportReport report, out float value)
    {
        value = 0f;
        if (!TryParseRequiredString(row, sheetName, columnName, report, out var text))
        {
            return false;
        }

        var compact = WithoutSpaces(text).Replace(',', '.');
        // Only digits, sign, point and exponent: the parser would also take "NaN" and "Infinity", and an overflow
        // comes back infinite, neither of which is a balance value.
        if (compact.All(c => char.IsAsciiDigit(c) || c is '+' or '-' or '.' or 'e' or 'E')
            && float.TryParse(compact, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
        {
            return true;
        }

        value = 0f;
        report.AddError(string.Format(CultureInfo.InvariantCulture,
            "Лист '{0}', строка {1}: значение '{2}' в колонке '{3}' не удалось распарсить в float.", sheetName, row.RowIndex, compact, columnName));
        return false;
    }

    /// <summary>The member of <typeparamref name="T"/> named exactly by the cell (a number is not a name).</summary>
    public static bool TryParseRequiredEnum<T>(CsvRowData row, string sheetName, string columnName, BalanceImportReport report, out T value)
        where T : struct, Enum
    {
        value = default;
        if (!TryParseRequiredString(row, sheetName, columnName, report, out var text))
        {
            return false;
        }

        if (Array.IndexOf(Enum.GetNames<T>(), text) >= 0)
        {
            value = Enum.Parse<T>(text, ignoreCase: false);
            return true;
        }

        report.AddError(string.Format(CultureInfo.InvariantCulture,
            "Лист '{0}', строка {1}: значение '{2}' в колонке '{3}' не удалось распарсить в {4}.", sheetName, row.RowIndex, text, columnName, typeof(T).Name));
        return false;
    }

    /// <summary>The text without its space characters (the plain space, and the no-break spaces a sheet may export).</summary>
    private static string WithoutSpaces(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }
}
