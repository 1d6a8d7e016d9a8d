using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Calderwynfield.Engine;

/// <summary>
/// Helpers for editing JSON text as a tree (<see cref="JsonNode"/>): parsing keeps property order and leaves
/// strings as written (no date conversion); values can be replaced in place; numbers keep their exact token text,
/// so a whole number of any size, a fraction and an exponent can be told apart.
/// </summary>
public static class JsonDom
{
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions Compact = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Parses JSON text into a tree; null for the JSON literal null.</summary>
    /// <exception cref="SaveFormatException">The text is not well-formed JSON.</exception>
    public static JsonNode? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw SaveJson.ToTypedFailure(e);
        }
    }

    /// <summary>Writes a tree back as JSON text, indented by default.</summary>
    public static string Write(JsonNode? node, bool indented = true) =>
        node is null ? "null" : node.ToJsonString(indented ? Indented : Compact);

    /// <summary>
    /// Where a whole number written in decimal digits (an optional sign, then digits) lies against a range: -1
    /// below, 0 inside, 1 above; null when the text is not such a number. Linear in the text's length.
    /// </summary>
    public static int? CompareWholeNumber(ReadOnlySpan<char> text, long min, long max) =>
        JsonNumbers.CompareWhole(text, min, max);

    /// <summary>The exact token text of a number node ("3000000000", "1.5", "-1e12"); false for any other node.</summary>
    public static bool TryGetNumberText(JsonNode? node, out string text)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number)
        {
            text = value.ToJsonString(Compact);
            return true;
        }

        text = string.Empty;
        return false;
    }
}
