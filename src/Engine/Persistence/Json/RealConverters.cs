using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Calderwynfield.Engine;

/// <summary>
/// Strict floating-point reading and writing: a number token only; a value beyond the type's range fails as out
/// of range instead of turning into infinity, and NaN or an infinity cannot be written. Dictionary keys of the
/// type are written and read as invariant round-trip text.
/// </summary>
internal abstract class RealConverter<T> : JsonConverter<T>
    where T : struct, IBinaryFloatingPointIeee754<T>
{
    public sealed override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ReadValue(ref reader);

    /// <summary>Reads the current token as a finite value, or throws the failure of its kind.</summary>
    internal T ReadValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && TryRead(ref reader, out var value) && T.IsFinite(value))
        {
            return value;
        }

        throw JsonNumbers.RealFailure(ref reader, typeof(T));
    }

    public sealed override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        WriteValue(writer, value);

    /// <summary>Writes a finite value, or throws the format failure for NaN and the infinities.</summary>
    internal void WriteValue(Utf8JsonWriter writer, T value)
    {
        EnsureFinite(value);
        WriteNumber(writer, value);
    }

    public sealed override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? string.Empty;
        if (T.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && T.IsFinite(value))
        {
            return value;
        }

        throw JsonNumbers.RealTextFailure(text, typeof(T));
    }

    public sealed override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        EnsureFinite(value);
        writer.WritePropertyName(value.ToString("R", CultureInfo.InvariantCulture));
    }

    protected abstract bool TryRead(ref Utf8JsonReader reader, out T value);

    protected abstract void WriteNumber(Utf8JsonWriter writer, T value);

    private static void EnsureFinite(T value)
    {
        if (!T.IsFinite(value))
        {
            throw JsonNumbers.NonFinite(double.CreateTruncating(value), typeof(T));
        }
    }
}

/// <summary>Strict 32-bit float reading and writing.</summary>
internal sealed class SingleJsonConverter : RealConverter<float>
{
    /// <summary>The shared instance, for converters that read and write float components.</summary>
    internal static readonly SingleJsonConverter Instance = new();

    protected override bool TryRead(ref Utf8JsonReader reader, out float value) => reader.TryGetSingle(out value);

    protected override void WriteNumber(Utf8JsonWriter writer, float value) => writer.WriteNumberValue(value);
}

/// <summary>Strict 64-bit float reading and writing.</summary>
internal sealed class DoubleJsonConverter : RealConverter<double>
{
    protected override bool TryRead(ref Utf8JsonReader reader, out double value) => reader.TryGetDouble(out value);

    protected override void WriteNumber(Utf8JsonWriter writer, double value) => writer.WriteNumberValue(value);
}
