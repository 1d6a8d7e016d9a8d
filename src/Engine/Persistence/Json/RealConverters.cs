using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Calderwynfield.Engine;

/// <summary>
/// Strict 32-bit float reading and writing: a number token only; a value beyond the float range fails as out of
/// range instead of turning into infinity, and NaN or an infinity cannot be written.
/// </summary>
internal sealed class SingleJsonConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ReadValue(ref reader);

    /// <summary>Reads the current token as a finite float, or throws the failure of its kind.</summary>
    internal static float ReadValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var value) && float.IsFinite(value))
        {
            return value;
        }

        throw JsonNumbers.RealFailure(ref reader, typeof(float));
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        WriteValue(writer, value);

    /// <summary>Writes a finite float, or throws the format failure for NaN and the infinities.</summary>
    internal static void WriteValue(Utf8JsonWriter writer, float value)
    {
        if (!float.IsFinite(value))
        {
            throw JsonNumbers.NonFinite(value, typeof(float));
        }

        writer.WriteNumberValue(value);
    }

    public override float ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? string.Empty;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
        {
            return value;
        }

        throw JsonNumbers.RealTextFailure(text, typeof(float));
    }

    public override void WriteAsPropertyName(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value))
        {
            throw JsonNumbers.NonFinite(value, typeof(float));
        }

        writer.WritePropertyName(value.ToString("R", CultureInfo.InvariantCulture));
    }
}

/// <summary>Strict 64-bit float reading and writing, with the same rules as <see cref="SingleJsonConverter"/>.</summary>
internal sealed class DoubleJsonConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var value) && double.IsFinite(value))
        {
            return value;
        }

        throw JsonNumbers.RealFailure(ref reader, typeof(double));
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (!double.IsFinite(value))
        {
            throw JsonNumbers.NonFinite(value, typeof(double));
        }

        writer.WriteNumberValue(value);
    }

    public override double ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? string.Empty;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value))
        {
            return value;
        }

        throw JsonNumbers.RealTextFailure(text, typeof(double));
    }

    public override void WriteAsPropertyName(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (!double.IsFinite(value))
        {
            throw JsonNumbers.NonFinite(value, typeof(double));
        }

        writer.WritePropertyName(value.ToString("R", CultureInfo.InvariantCulture));
    }
}
