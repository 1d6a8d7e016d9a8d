/*
 * Converts the eight built-in integer types of 8 to 64 bits to and from JSON, refusing bad input
 * instead of rounding or wrapping it. The generic base owns both reading paths, for values and for
 * dictionary keys: each tries a plain parse first and, when that fails, has JsonNumbers build the
 * exception to throw. The sealed subclasses supply the reader getter and the writer call for their
 * type.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Calderwynfield.Engine;

/// <summary>
/// Strict whole-number reading: only a JSON number token that fits the type is accepted. Anything else fails
/// with the kind the save store reports (out of range, or wrong shape). Dictionary keys of the type are
/// written and read as invariant decimal text.
/// </summary>
internal abstract class IntegerConverter<T> : JsonConverter<T>
    where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
{
    /// <summary>
    /// BigInteger lets one JsonNumbers signature cover both long.MinValue and ulong.MaxValue. The
    /// limits serve the failure path alone; successful reads never consult them.
    /// </summary>
    private static readonly BigInteger Min = BigInteger.CreateChecked(T.MinValue);
    private static readonly BigInteger Max = BigInteger.CreateChecked(T.MaxValue);

    public sealed override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The token test must come first, because the reader's TryGet methods throw
        // InvalidOperationException on a token that is not a number.
        if (reader.TokenType == JsonTokenType.Number && TryRead(ref reader, out var value))
        {
            return value;
        }

        // For byte, 300 gives an overflow failure, while 1.5, 1e2 and the string "5" give format
        // failures.
        throw JsonNumbers.IntegerFailure(ref reader, typeof(T), Min, Max);
    }

    public sealed override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? string.Empty;
        // Accepts "-5", "+5" and "007", but no spaces, separators, decimal point or exponent.
        if (T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        throw JsonNumbers.ClassifyInteger(text, typeof(T), Min, Max);
    }

    /// <summary>
    /// The invariant culture keeps the minus sign in the form ReadAsPropertyName parses.
    /// </summary>
    public sealed override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WritePropertyName(value.ToString(null, CultureInfo.InvariantCulture));

    /// <summary>
    /// Called on a number token only. Must return false, not throw, when the number does not fit,
    /// and leave the reader on that token, since the failure message reads its raw text.
    /// </summary>
    protected abstract bool TryRead(ref Utf8JsonReader reader, out T value);
}

internal sealed class Int32JsonConverter : IntegerConverter<int>
{
    protected override bool TryRead(ref Utf8JsonReader reader, out int value) => reader.TryGetInt32(out value);

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class Int64JsonConverter : IntegerConverter<long>
{
    protected override bool TryRead(ref Utf8JsonReader reader, out long value) => reader.TryGetInt64(out value);

    public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class Int16JsonConverter : IntegerConverter<short>
{
    protected override bool TryRead(ref Utf8JsonReader reader, out short value) => reader.TryGetInt16(out value);

    public override void Write(Utf8JsonWriter writer, short value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class SByteJsonConverter : IntegerConverter<sbyte>
{
    protected override bool TryRead(ref Utf8JsonReader reader, out sbyte value) => reader.TryGetSByte(out value);

    public override void Write(Utf8JsonWriter writer, sbyte value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>
/// A negative number such as -1 fails as out of range, not as a wrong shape.
/// </summary>
internal sealed class UInt32JsonConverter : IntegerConverter<uint>
{
    protected override bool TryRead(ref Utf8JsonReader reader, out uint value) => reader.TryGetUInt32(out value);

    public override void Write(Utf8JsonWriter writer, uint value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class UInt64JsonConverter : IntegerConverter<ulong>
{
    protected override bool TryRead(ref Utf8JsonReader reader, out ulong value) => reader.TryGetUInt64(out value);

    public override void Write(Utf8JsonWriter writer, ulong value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class UInt16JsonConverter : IntegerConverter<ushort>
{
    protected override bool TryRead(ref Utf8JsonReader reader, out ushort value) => reader.TryGetUInt16(out value);

    public override void Write(Utf8JsonWriter writer, ushort value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class ByteJsonConverter : IntegerConverter<byte>
{
    protected override bool TryRead(ref Utf8JsonReader reader, out byte value) => reader.TryGetByte(out value);

    /// <summary>
    /// The writer has no byte overload, so the value widens to int; the digits written are the
    /// same.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, byte value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
