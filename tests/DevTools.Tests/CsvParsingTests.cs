/*
 * Pins down how CSV text becomes numbered rows and how a cell becomes a typed value or an error
 * line. The tests follow that path: CsvTableParser.Parse builds headers and rows or throws
 * CsvFormatException, and the SheetValueParser readers take a cell from a row, returning false and
 * adding to a BalanceImportReport when it cannot be read. A fault in the headers thus ends the
 * whole tab, while a bad cell leaves the caller free to read on. The last test covers the report's
 * counts and summary text.
 */
using Calderwynfield.DevTools.BalanceImport;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.DevTools.Tests;

/// <summary>The CSV grammar of a published tab, its header checks, the typed cell readers and the report.</summary>
public sealed class CsvParsingTests
{
    /// <summary>
    /// Joins the cells as they are enumerated, so the expected strings also hold them to header
    /// order.
    /// </summary>
    private static string Cells(CsvRowData row) => string.Join("|", row.Cells.Values);

    /// <summary>
    /// Numbers count records with the header as 1, not lines of text: a quoted line break stays
    /// within row 2, so the next record is 3. Blank records are dropped but still counted, which
    /// makes '3,4' row 5 after the empty row 3 and the ' , ' of row 4. Missing cells read as empty
    /// and surplus ones are cut. A quote may open in mid-cell, and an unclosed one runs to the end
    /// of the text.
    /// </summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        // text, headers, rows as "number: cells"
        { "a,b\r\n1,2\r\n", "a|b", "2: 1|2" },
        { "a\n\"x, \"\"y\"\"\"\n", "a", "2: x, \"y\"" },
        { "a,b\n\"two\nlines\",c\nd,e\n", "a|b", "2: two\nlines|c; 3: d|e" },
        { "a,b\nab\"c,d\"e,f\n", "a|b", "2: abc,de|f" },
        { " Id ,  Price\n x ,1", "Id|Price", "2: x|1" },
        { "a,b,c\n1\n", "a|b|c", "2: 1||" },
        { "a,b\n1,2,3,4\n", "a|b", "2: 1|2" },
        { "a,b\n1,2\n\n , \n3,4\n,\n", "a|b", "2: 1|2; 5: 3|4" },
        { "a\n\"\"\"\"\n", "a", "2: \"" },
        { "a\n\"unclosed,\nstill\n", "a", "2: unclosed,\nstill" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Rows_are_numbered_as_in_the_sheet_with_one_trimmed_cell_per_header(string text, string headers, string rows)
    {
        var sheet = CsvTableParser.Parse(text);
        Assert.Equal(headers, string.Join("|", sheet.Headers));
        Assert.Equal(rows, string.Join("; ", sheet.Rows.Select(r => r.RowIndex + ": " + Cells(r))));
        Assert.All(sheet.Headers, h => Assert.True(sheet.HasHeader(h)));
    }

    /// <summary>
    /// Headers are trimmed before they are compared, so 'Id' and ' Id ' clash. The column index
    /// counts from zero, and a trailing comma makes one more, empty header.
    /// </summary>
    [Theory]
    [InlineData("Id,,Price\n1,2,3", "CSV contains empty header at column index 1.")]
    [InlineData("Id,Price,Id\n1,2,3", "CSV contains duplicate header 'Id'.")]
    [InlineData("Id, Id \n", "CSV contains duplicate header 'Id'.")]
    [InlineData("Id,\n", "CSV contains empty header at column index 1.")]
    [InlineData("", "CSV text is null or empty.")]
    [InlineData(" \r\n\t", "CSV text is null or empty.")]
    [InlineData(null, "CSV text is null or empty.")]
    public void A_blank_text_or_a_blank_or_repeated_header_fails_with_its_text(string? text, string message) =>
        Assert.Equal(message, Assert.Throws<CsvFormatException>(() => CsvTableParser.Parse(text)).Message);

    [Fact]
    public void Headers_match_exactly_and_a_missing_column_is_no_cell()
    {
        var sheet = CsvTableParser.Parse("Id,Price\nx,1");
        Assert.False(sheet.HasHeader("id"));
        Assert.False(sheet.HasHeader(" Id"));
        // A missing column gives false with an empty string, not null, in the out value.
        Assert.False(sheet.Rows[0].TryGetCell("Missing", out var value));
        Assert.Equal("", value);
    }

    /// <summary>
    /// Quotes the cell and doubles its inner quotes, so that '2,5' stays one cell. The filled
    /// second column keeps the row from being blank when the cell is empty; a blank row would be
    /// dropped and Single would throw.
    /// </summary>
    private static CsvRowData Row(string cell) => CsvTableParser.Parse("Value,Other\n\"" + cell.Replace("\"", "\"\"") + "\",x").Rows.Single();

    /// <summary>
    /// Spaces and no-break spaces are taken out of numbers before parsing, and a float's comma
    /// becomes a point; errors quote the text after that, hence '3000000000' and '1.000.5'. So
    /// '1,000' is 1 as a float but no int. Three billion exceeds the int limit of 2147483647, and
    /// 1e39 the float limit of about 3.4e38. Enum names match by case, and numbers or comma lists
    /// are refused, though Enum.Parse would take them.
    /// </summary>
    public static TheoryData<string, string, object?, string?> Readers => new()
    {
        // kind, cell, value read (null: fails), error
        { "int", "1 000", 1000, null },
        { "int", "-25", -25, null },
        { "int", "+7", 7, null },
        { "int", "1\u00A0500", 1500, null },
        { "int", "1,000", null, "Лист 'T', строка 2: значение '1,000' в колонке 'Value' не удалось распарсить в int." },
        { "int", "2.5", null, "Лист 'T', строка 2: значение '2.5' в колонке 'Value' не удалось распарсить в int." },
        { "int", "3 000 000 000", null, "Лист 'T', строка 2: значение '3000000000' в колонке 'Value' не удалось распарсить в int." },
        { "float", "2,5", 2.5f, null },
        { "float", "1,000", 1.0f, null },
        { "float", "1.5", 1.5f, null },
        { "float", "-0,5", -0.5f, null },
        { "float", "1e2", 100f, null },
        { "float", "1 234,5", 1234.5f, null },
        { "float", "1.000,5", null, "Лист 'T', строка 2: значение '1.000.5' в колонке 'Value' не удалось распарсить в float." },
        { "float", "NaN", null, "Лист 'T', строка 2: значение 'NaN' в колонке 'Value' не удалось распарсить в float." },
        { "float", "1e39", null, "Лист 'T', строка 2: значение '1e39' в колонке 'Value' не удалось распарсить в float." },
        { "bool", "TRUE", true, null },
        { "bool", "false", false, null },
        { "bool", "yes", null, "Лист 'T', строка 2: значение 'yes' в колонке 'Value' не удалось распарсить в bool. Ожидается true или false." },
        { "enum", "Pine", WoodType.Pine, null },
        { "enum", "None", WoodType.None, null },
        { "enum", "pine", null, "Лист 'T', строка 2: значение 'pine' в колонке 'Value' не удалось распарсить в WoodType." },
        { "enum", "1", null, "Лист 'T', строка 2: значение '1' в колонке 'Value' не удалось распарсить в WoodType." },
        { "enum", "Pine,Oak", null, "Лист 'T', строка 2: значение 'Pine,Oak' в колонке 'Value' не удалось распарсить в WoodType." },
        { "string", "  text ", "text", null },
        { "string", "   ", null, "Лист 'T', строка 2: колонка 'Value' пуста." },
        { "float", "", null, "Лист 'T', строка 2: колонка 'Value' пуста." },
    };

    /// <summary>
    /// The value is boxed, so its type has to match as well as its number: an expected 2.5f would
    /// not equal a double.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readers))]
    public void Each_reader_gives_its_value_or_one_error_and_its_zero_value(string kind, string cell, object? expected, string? error)
    {
        var report = new BalanceImportReport();
        var row = Row(cell);
        (bool Ok, object Value) read = kind switch
        {
            "int" => (SheetValueParser.TryParseRequiredInt(row, "T", "Value", report, out var i), i),
            "float" => (SheetValueParser.TryParseRequiredFloat(row, "T", "Value", report, out var f), f),
            "bool" => (SheetValueParser.TryParseRequiredBool(row, "T", "Value", report, out var b), b),
            "enum" => (SheetValueParser.TryParseRequiredEnum<WoodType>(row, "T", "Value", report, out var e), e),
            _ => (SheetValueParser.TryParseRequiredString(row, "T", "Value", report, out var s), s),
        };

        Assert.Equal(expected is not null, read.Ok);
        if (expected is not null)
        {
            Assert.Equal(expected, read.Value);
            Assert.Empty(report.Messages);
        }
        else
        {
            // A failed read still sets its out value, to the type's zero or an empty string. The
            // cast makes the arms objects, to compare with the boxed value.
            Assert.Equal(kind switch { "int" => 0, "float" => 0f, "bool" => false, "enum" => WoodType.None, _ => (object)"" }, read.Value);
            Assert.Equal([new ImportMessage(ImportMessageType.Error, error!)], report.Messages);
        }
    }

    [Fact]
    public void A_short_row_s_cells_read_as_empty_and_a_missing_column_is_named()
    {
        // Row 2 is blank and dropped, so Rows[0] is row 3 of the sheet, the number the errors have
        // to show.
        var sheet = CsvTableParser.Parse("Id,Price\n\nonly\n");
        var report = new BalanceImportReport();
        Assert.False(SheetValueParser.TryParseRequiredInt(sheet.Rows[0], "Axes", "Price", report, out _));
        Assert.False(SheetValueParser.TryParseRequiredBool(sheet.Rows[0], "Axes", "Unlocked", report, out _));
        // The check goes on past the first missing header and reports the gaps in the order asked
        // for, Speed before Force.
        Assert.False(SheetValueParser.ValidateRequiredHeaders(sheet, "Axes", report, ["Id", "Speed", "Price", "Force"]));
        Assert.True(SheetValueParser.ValidateRequiredHeaders(sheet, "Axes", report, ["Price"]));
        Assert.Equal(
        [
            "Лист 'Axes', строка 3: колонка 'Price' пуста.",
            "Лист 'Axes', строка 3: не найдена колонка 'Unlocked'.",
            "Лист 'Axes' не содержит обязательную колонку 'Speed'.",
            "Лист 'Axes' не содержит обязательную колонку 'Force'.",
        ], report.Errors());
    }

    [Fact]
    public void The_summary_counts_by_type_and_lists_every_message_in_order()
    {
        var report = new BalanceImportReport();
        report.AddInfo("first");
        report.AddWarning("careful");
        report.AddError("broken");
        report.AddMessage(ImportMessageType.Info, "last");
        report.AddChangedAsset("Tools/Axes/Axe_Hatchet.json");
        // The repeated path, the blank one and the null add nothing, so the summary counts one
        // changed asset.
        report.AddChangedAsset("Tools/Axes/Axe_Hatchet.json");
        report.AddChangedAsset(" ");
        report.AddChangedAsset(null);

        Assert.True(report.HasErrors());
        Assert.Equal(
            "=== IMPORT BALANCE REPORT ===\nInfo: 2\nWarnings: 1\nErrors: 1\nChanged Assets: 1\n\n" +
            "[Info] first\n[Warning] careful\n[Error] broken\n[Info] last\n",
            report.BuildSummary());
        Assert.False(new BalanceImportReport().HasErrors());
    }
}
