using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Calderwynfield.Engine;

/// <summary>Tells a number of the wrong kind from a number out of range, for the strict number converters.</summary>
internal static class JsonNumbers
{
    /// <summary>The failure for a token that could not be read as a whole number of the given range.</summary>
    public static JsonException IntegerFailure(ref Utf8JsonReader reader, Type target, BigInteger min, BigInteger max)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            return JsonValueFailure.Format($"Expected a whole number for {target.Name}, found {Describe(reader.TokenType)}.");
        }

        return ClassifyInteger(RawText(ref reader), target, min, max);
    }

    /// <summary>The failure for a whole-number text (a number token or a dictionary key) outside what the target holds.</summary>
    public static JsonException ClassifyInteger(string text, Type target, BigInteger min, BigInteger max)
    {
        if (BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
        {
            return whole < min || whole > max
                ? JsonValueFailure.Overflow($"The number {text} is outside the range of {target.Name} ({min}..{max}).")
                : JsonValueFailure.Format($"The number {text} cannot be read as {target.Name}.");
        }

        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real))
        {
            return JsonValueFailure.Format($"The text '{text}' is not a number; {target.Name} expected.");
        }

        if (!double.IsFinite(real))
        {
            return JsonValueFailure.Overflow($"The number {text} is outside the range of {target.Name} ({min}..{max}).");
        }

        if (Math.Floor(real) != real)
        {
            return JsonValueFailure.Format($"The number {text} has a fraction; {target.Name} expected.");
        }

        return real < (double)min || real > (double)max
            ? JsonValueFailure.Overflow($"The number {text} is outside the range of {target.Name} ({min}..{max}).")
            : JsonValueFailure.Format($"The number {text} is not written as a whole number; {target.Name} expected.");
    }

    /// <summary>The failure for a token that could not be read as a finite floating-point number.</summary>
    public static JsonException RealFailure(ref Utf8JsonReader reader, Type target)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            return JsonValueFailure.Format($"Expected a number for {target.Name}, found {Describe(reader.TokenType)}.");
        }

        return JsonValueFailure.Overflow($"The number {RawText(ref reader)} is outside the range of {target.Name}.");
    }

    /// <summary>The failure for a floating-point dictionary key.</summary>
    public static JsonException RealTextFailure(string text, Type target) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            ? JsonValueFailure.Overflow($"The number {text} is outside the range of {target.Name}.")
            : JsonValueFailure.Format($"The text '{text}' is not a number; {target.Name} expected.");

    /// <summary>The failure for writing NaN or an infinity, which JSON cannot hold.</summary>
    public static JsonException NonFinite(double value, Type target) =>
        JsonValueFailure.Format($"The {target.Name} value {value.ToString(CultureInfo.InvariantCulture)} cannot be written as JSON.");

    /// <summary>The exact characters of the current number token.</summary>
    public static string RawText(ref Utf8JsonReader reader) =>
        reader.HasValueSequence
            ? Encoding.UTF8.GetString(reader.ValueSequence.ToArray())
            : Encoding.UTF8.GetString(reader.ValueSpan);

    public static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.Number => "a number",
        _ => token.ToString(),
    };
}
