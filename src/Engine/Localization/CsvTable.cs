/*
 * Turns CSV text into a list of rows, each a list of string fields, in one forward pass over the
 * characters. Quoted fields are consumed whole by an inner loop, other characters go through a
 * switch, and the local function EndRow stores each finished row. Blank lines yield no row, and
 * rows keep their own lengths, with no padding to a common width.
 */
using System.Text;

namespace Calderwynfield.Engine;

/// <summary>
/// Reads comma-separated text as spreadsheets export it: fields in double quotes may hold commas, line breaks
/// and doubled quotes (""); lines end in LF or CRLF; a leading byte-order mark is skipped.
/// </summary>
public static class CsvTable
{
    /// <exception cref="FormatException">A quoted field is not closed, or text follows a closing quote.</exception>
    public static List<List<string>> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        var i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var line = 1;
        // Tells a blank line from a row whose last field is empty: "a," gives two fields and a
        // lone pair of quotes gives one, though the field buffer is empty at the end of both.
        var rowHasContent = false;
        while (i < text.Length)
        {
            var ch = text[i];
            // A quote opens a quoted field only at the field's start; in a"b it is kept as an
            // ordinary character.
            if (ch == '"' && field.Length == 0)
            {
                var startLine = line;
                i++;
                while (true)
                {
                    if (i >= text.Length)
                    {
                        throw new FormatException($"A quoted field opened on line {startLine} is never closed.");
                    }

                    if (text[i] == '"')
                    {
                        if (i + 1 < text.Length && text[i + 1] == '"')
                        {
                            field.Append('"');
                            i += 2;
                            continue;
                        }

                        i++;
                        break;
                    }

                    // Counting only LF makes a CRLF inside quotes advance the line number once.
                    if (text[i] == '\n')
                    {
                        line++;
                    }

                    field.Append(text[i++]);
                }

                rowHasContent = true;
                // The index stays on the separator, so the switch ends the field or row.
                if (i < text.Length && text[i] is not (',' or '\r' or '\n'))
                {
                    throw new FormatException($"Unexpected text after a closing quote on line {line}.");
                }

                continue;
            }

            switch (ch)
            {
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    rowHasContent = true;
                    i++;
                    break;
                case '\r' or '\n':
                    EndRow();
                    i += ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                    line++;
                    break;
                default:
                    field.Append(ch);
                    rowHasContent = true;
                    i++;
                    break;
            }
        }

        // Stores a last line that has no line break; after a trailing break it adds nothing.
        EndRow();
        return rows;

        void EndRow()
        {
            if (rowHasContent || field.Length > 0)
            {
                row.Add(field.ToString());
                rows.Add(row);
            }

            // A new list is needed because the stored row is this same object, and clearing it
            // would empty the result.
            row = new List<string>();
            field.Clear();
            rowHasContent = false;
        }
    }
}
