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
        var shown = Abbreviate(text);
        if (CompareWhole(text, min, max) is { } side)
        {
            return side != 0
                ? JsonValueFailure.Overflow($"The number {shown} is outside the range of {target.Name} ({min}..{max}).")
                : JsonValueFailure.Format($"The number {shown} cannot be read as {target.Name}.");
        }

        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real))
        {
            return JsonValueFailure.Format($"The text '{shown}' is not a number; {target.Name} expected.");
        }

        if (!double.IsFinite(real))
        {
            return JsonValueFailure.Overflow($"The number {shown} is outside the range of {target.Name} ({min}..{max}).");
        }

        if (Math.Floor(real) != real)
        {
            return JsonValueFailure.Format($"The number {shown} has a fraction; {target.Name} expected.");
        }

        return real < (double)min || real > (double)max
            ? JsonValueFailure.Overflow($"The number {shown} is outside the range of {target.Name} ({min}..{max}).")
            : JsonValueFailure.Format($"The number {shown} is not written as a whole number; {target.Name} expected.");
    }

    /// <summary>
    /// Where a whole number written in decimal digits (an optional sign, then digits) lies against a range: -1
    /// below, 0 inside, 1 above; null when the text is not such a number. Runs in time linear in the text, however
    /// many digits it has (a big-number parse of millions of digits would not).
    /// </summary>
    public static int? CompareWhole(ReadOnlySpan<char> text, BigInteger min, BigInteger max)
    {
        var negative = false;
        if (text.Length > 0 && (text[0] == '-' || text[0] == '+'))
        {
            negative = text[0] == '-';
            text = text[1..];
        }

        if (text.IsEmpty || text.ContainsAnyExceptInRange('0', '9'))
        {
            return null;
        }

        text = text.TrimStart('0');
        if (text.IsEmpty)
        {
            return min > BigInteger.Zero ? -1 : max < BigInteger.Zero ? 1 : 0;
        }

        // Past the longest limit's digits a number is out of range; otherwise it is small enough to parse.
        var longest = Math.Max(BigInteger.Abs(min).ToString(CultureInfo.InvariantCulture).Length,
            BigInteger.Abs(max).ToString(CultureInfo.InvariantCulture).Length);
        if (text.Length > longest)
        {
            return negative ? -1 : 1;
        }

        var value = BigInteger.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        if (negative)
        {
            value = -value;
        }

        return value < min ? -1 : value > max ? 1 : 0;
    }

    /// <summary>A number's text as a message shows it: long texts are cut to their first digits and their length.</summary>
    public static string Abbreviate(string text) =>
        text.Length <= 40 ? text : $"{text.AsSpan(0, 24)}... ({text.Length.ToString(CultureInfo.InvariantCulture)} characters)";

    /// <summary>The failure for a token that could not be read as a finite floating-point number.</summary>
    public static JsonException RealFailure(ref Utf8JsonReader reader, Type target)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            return JsonValueFailure.Format($"Expected a number for {target.Name}, found {Describe(reader.TokenType)}.");
        }

        return JsonValueFailure.Overflow($"The number {Abbreviate(RawText(ref reader))} is outside the range of {target.Name}.");
    }

    /// <summary>The failure for a floating-point dictionary key.</summary>
    public static JsonException RealTextFailure(string text, Type target) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            ? JsonValueFailure.Overflow($"The number {Abbreviate(text)} is outside the range of {target.Name}.")
            : JsonValueFailure.Format($"The text '{Abbreviate(text)}' is not a number; {target.Name} expected.");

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
