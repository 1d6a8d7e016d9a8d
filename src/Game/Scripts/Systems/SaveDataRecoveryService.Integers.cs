using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

public sealed partial class SaveDataRecoveryService
{
    /// <summary>
    /// Rewrites every damaged whole-number field of the stored text: out-of-range numbers are clamped, fractions
    /// and exponents truncated toward zero, numbers written as strings read back, and anything else becomes 0.
    /// False when the text cannot be parsed or nothing needed replacing.
    /// </summary>
    public static bool TrySanitizeIntegers(string raw, out string sanitized, out int replaced)
    {
        if (TrySanitizeIntegers(raw, out sanitized, out replaced, out var failure))
        {
            return true;
        }

        if (failure is not null)
        {
            Debug.LogWarning("Failed to sanitize invalid integers in save file. " + failure);
        }

        return false;
    }

    /// <summary>As the public form, without a message: a parse failure comes back in <paramref name="failure"/>.</summary>
    private static bool TrySanitizeIntegers(string raw, out string sanitized, out int replaced, out string? failure)
    {
        sanitized = raw;
        replaced = 0;
        failure = null;
        try
        {
            var root = JsonDom.Parse(raw);
            var count = 0;
            Visit(root, typeof(SaveData), ref count, depth: 0);
            if (count == 0)
            {
                return false;
            }

            sanitized = JsonDom.Write(root);
            replaced = count;
            return true;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            // Malformed text, a duplicated property name, nesting past the parser's limit...
            failure = e.Message;
            return false;
        }
    }

    private static void Visit(JsonNode? node, Type? type, ref int count, int depth)
    {
        if (depth > MaxVisitDepth)
        {
            return;
        }

        switch (node)
        {
            case JsonObject obj:
                if (type is not null && SaveDataSchema.DictionaryValueType(type) is { } valueType)
                {
                    foreach (var (_, value) in obj.ToArray())
                    {
                        Visit(value, valueType, ref count, depth + 1);
                    }

                    return;
                }

                foreach (var (name, value) in obj.ToArray())
                {
                    var field = type is null || SaveDataSchema.IsLeaf(type) ? null : SaveDataSchema.StoredField(type, name);
                    var fieldType = field is null ? null : Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
                    if (fieldType == typeof(int))
                    {
                        if (SanitizeInteger(value) is { } replacement)
                        {
                            obj[name] = JsonValue.Create(replacement);
                            count++;
                        }

                        continue;
                    }

                    Visit(value, fieldType, ref count, depth + 1);
                }

                break;
            case JsonArray array:
                var element = type is null ? null : SaveDataSchema.ElementType(type);
                foreach (var item in array.ToArray())
                {
                    Visit(item, element, ref count, depth + 1);
                }

                break;
        }
    }

    /// <summary>Deeper than any record of the document nests; the parser stops well before this anyway.</summary>
    private const int MaxVisitDepth = 256;

    /// <summary>
    /// The 32-bit value that replaces a stored whole-number field, or null when the value is a whole number in
    /// range and stays as it is. A string of digits in range is rewritten as the number, so the field keeps its
    /// value and the document loads (the store reads only real numbers into whole-number fields).
    /// </summary>
    public static int? SanitizeInteger(JsonNode? value)
    {
        switch (value)
        {
            case null:
                return 0;
            case JsonObject or JsonArray:
                return 0;
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.Number:
                        JsonDom.TryGetNumberText(v, out var text);
                        return FromNumberText(text, numberToken: true);
                    case JsonValueKind.String:
                        var s = v.GetValue<string>();
                        if (string.IsNullOrWhiteSpace(s))
                        {
                            return 0;
                        }

                        var trimmed = s.Trim();
                        if (int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var exact))
                        {
                            return exact;
                        }

                        return FromNumberText(trimmed, numberToken: false) ?? 0;
                    default:
                        return 0; // true, false, null
                }

            default:
                return 0;
        }
    }

    private static int? FromNumberText(string text, bool numberToken)
    {
        if (JsonDom.CompareWholeNumber(text, int.MinValue, int.MaxValue) is { } side)
        {
            return side switch
            {
                > 0 => int.MaxValue,
                < 0 => int.MinValue,
                _ => numberToken ? null : int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
            };
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            if (!double.IsFinite(d))
            {
                return 0;
            }

            var truncated = Math.Truncate(d);
            return truncated >= int.MaxValue ? int.MaxValue : truncated <= int.MinValue ? int.MinValue : (int)truncated;
        }

        return numberToken ? 0 : null;
    }
}
