using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>
/// Writes a configuration file the way the shipped ones are laid out: two-space indentation, text as it is
/// (no escaping of letters), and, in files written that way, the rows of a table (objects of plain values inside an
/// array) on one line each: <c>{ "WoodType": 1, "BasePrice": 10 }</c>.
/// </summary>
internal static partial class ConfigJsonWriter
{
    private static readonly JsonSerializerOptions ValueOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>True when a file's text holds a table row on one line.</summary>
    public static bool WritesRowsInline(string text) => InlineRow().IsMatch(text);

    public static string Write(JsonNode node, bool rowsInline)
    {
        var b = new StringBuilder();
        Append(b, node, 0, rowsInline, inArray: false);
        return b.ToString();
    }

    private static void Append(StringBuilder b, JsonNode? node, int depth, bool rowsInline, bool inArray)
    {
        switch (node)
        {
            case JsonObject o when o.Count == 0:
                b.Append("{}");
                break;
            case JsonObject o when rowsInline && inArray && o.All(p => p.Value is null or JsonValue):
                b.Append("{ ");
                b.AppendJoin(", ", o.Select(p => Name(p.Key) + ": " + Value(p.Value)));
                b.Append(" }");
                break;
            case JsonObject o:
                b.Append("{\n");
                var i = 0;
                foreach (var (key, value) in o)
                {
                    Indent(b, depth + 1).Append(Name(key)).Append(": ");
                    Append(b, value, depth + 1, rowsInline, inArray: false);
                    b.Append(++i < o.Count ? ",\n" : "\n");
                }

                Indent(b, depth).Append('}');
                break;
            case JsonArray a when a.Count == 0:
                b.Append("[]");
                break;
            case JsonArray a:
                b.Append("[\n");
                for (var k = 0; k < a.Count; k++)
                {
                    Indent(b, depth + 1);
                    Append(b, a[k], depth + 1, rowsInline, inArray: true);
                    b.Append(k + 1 < a.Count ? ",\n" : "\n");
                }

                Indent(b, depth).Append(']');
                break;
            default:
                b.Append(Value(node));
                break;
        }
    }

    private static StringBuilder Indent(StringBuilder b, int depth) => b.Append(' ', depth * 2);

    private static string Name(string key) => JsonSerializer.Serialize(key, ValueOptions);

    private static string Value(JsonNode? value) => value is null ? "null" : value.ToJsonString(ValueOptions);

    [GeneratedRegex("""^[ \t]*\{[ \t]*"[^"\n]+"[ \t]*:[^\n{}\[\]]*\}[ \t]*,?[ \t]*\r?$""", RegexOptions.Multiline)]
    private static partial Regex InlineRow();
}
