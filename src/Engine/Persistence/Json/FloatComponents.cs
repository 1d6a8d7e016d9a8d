using System.Text.Json;

namespace Calderwynfield.Engine;

/// <summary>
/// Reads and writes small value types as JSON objects of named float components, such as {"x":1,"y":2,"z":3}.
/// Component names match without regard to case; unknown properties are skipped and missing ones keep their
/// defaults.
/// </summary>
internal static class FloatComponents
{
    public static void Read(ref Utf8JsonReader reader, Type target, ReadOnlySpan<string> names, scoped Span<float> values)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw JsonValueFailure.Format($"Expected an object for {target.Name}, found {JsonNumbers.Describe(reader.TokenType)}.");
        }

        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var index = IndexOf(names, reader.GetString());
            reader.Read();
            if (index < 0)
            {
                reader.Skip();
                continue;
            }

            values[index] = SingleJsonConverter.Instance.ReadValue(ref reader);
        }
    }

    public static void Write(Utf8JsonWriter writer, ReadOnlySpan<string> names, ReadOnlySpan<float> values)
    {
        writer.WriteStartObject();
        for (var i = 0; i < names.Length; i++)
        {
            writer.WritePropertyName(names[i]);
            SingleJsonConverter.Instance.WriteValue(writer, values[i]);
        }

        writer.WriteEndObject();
    }

    private static int IndexOf(ReadOnlySpan<string> names, string? name)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}
