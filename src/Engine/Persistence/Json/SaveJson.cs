using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Calderwynfield.Engine;

/// <summary>
/// The JSON form of save records and other data types. A record is an object with its serialised fields by name
/// in declaration order (see <see cref="SerializeFieldAttribute"/>); lists and arrays are arrays; dictionaries are
/// objects with one property per entry (enum keys by name); enums are numbers; Vector2/Vector3 are {x,y[,z]},
/// Quaternion {x,y,z,w}, Color {r,g,b,a}. Reading skips unknown properties and leaves missing fields at the
/// values the type's constructor and initialisers gave them. Numbers are strict: a failure is reported as a
/// <see cref="SaveFormatException"/> (wrong shape, fraction into a whole number, NaN or infinity when writing) or
/// a <see cref="SaveOverflowException"/> (a number outside its field's range).
/// </summary>
public static class SaveJson
{
    /// <summary>The options of the save store (compact output).</summary>
    public static JsonSerializerOptions Options { get; } = Create(indented: false, []);

    /// <summary>The same contract with indented output, for files people read.</summary>
    public static JsonSerializerOptions IndentedOptions { get; } = Create(indented: true, []);

    /// <summary>Writes a value as JSON text.</summary>
    /// <exception cref="SaveFormatException">A value cannot be written (NaN, infinity, a reference cycle).</exception>
    public static string Serialize<T>(T value, JsonSerializerOptions? options = null)
    {
        try
        {
            return JsonSerializer.Serialize(value, options ?? Options);
        }
        catch (JsonException e)
        {
            throw ToTypedFailure(e);
        }
    }

    /// <summary>Writes a value as UTF-8 JSON, with the failures of <see cref="Serialize{T}"/>.</summary>
    internal static byte[] SerializeToUtf8<T>(T value, JsonSerializerOptions? options = null)
    {
        try
        {
            return JsonSerializer.SerializeToUtf8Bytes(value, options ?? Options);
        }
        catch (JsonException e)
        {
            throw ToTypedFailure(e);
        }
    }

    /// <summary>Reads UTF-8 JSON (a leading byte-order mark is skipped), with the failures of <see cref="Deserialize{T}"/>.</summary>
    internal static T DeserializeUtf8<T>(ReadOnlySpan<byte> utf8, JsonSerializerOptions? options = null)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(utf8, options ?? Options);
        }
        catch (JsonException e)
        {
            throw ToTypedFailure(e);
        }

        return value ?? throw new SaveFormatException($"The document is null; {typeof(T).Name} expected.", "$");
    }

    /// <summary>Reads JSON text as a <typeparamref name="T"/>. A JSON null document is a format failure.</summary>
    /// <exception cref="SaveFormatException">Malformed text or a value of the wrong shape.</exception>
    /// <exception cref="SaveOverflowException">A number outside its field's range.</exception>
    public static T Deserialize<T>(string text, JsonSerializerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, options ?? Options);
        }
        catch (JsonException e)
        {
            throw ToTypedFailure(e);
        }

        if (value is null)
        {
            throw new SaveFormatException($"The document is null; {typeof(T).Name} expected.", "$");
        }

        return value;
    }

    /// <summary>Turns the serialiser's failure into the save store's failure of the same kind.</summary>
    public static SaveFileException ToTypedFailure(JsonException failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (failure.InnerException is not JsonValueFailure value)
        {
            return new SaveFormatException(failure.Message, failure.Path, failure);
        }

        var where = failure.Path is null ? string.Empty : $" Path: {failure.Path}";
        if (failure.LineNumber is { } line)
        {
            where += $" | LineNumber: {line} | BytePositionInLine: {failure.BytePositionInLine}";
        }

        var message = value.Message + where;
        return value.IsOverflow
            ? new SaveOverflowException(message, failure.Path, failure)
            : new SaveFormatException(message, failure.Path, failure);
    }

    /// <summary>Builds options with the data-type contract, the strict number converters and any extra converters.</summary>
    internal static JsonSerializerOptions Create(bool indented, IEnumerable<JsonConverter> extra,
        Action<JsonTypeInfo>? extraModifier = null)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldContract.Apply);
        if (extraModifier is not null)
        {
            resolver.Modifiers.Add(extraModifier);
        }

        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            IgnoreReadOnlyFields = true,
            IgnoreReadOnlyProperties = true,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            PropertyNameCaseInsensitive = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 128,
            TypeInfoResolver = resolver,
        };
        foreach (var c in extra)
        {
            options.Converters.Add(c);
        }

        options.Converters.Add(new Int32JsonConverter());
        options.Converters.Add(new Int64JsonConverter());
        options.Converters.Add(new Int16JsonConverter());
        options.Converters.Add(new SByteJsonConverter());
        options.Converters.Add(new UInt32JsonConverter());
        options.Converters.Add(new UInt64JsonConverter());
        options.Converters.Add(new UInt16JsonConverter());
        options.Converters.Add(new ByteJsonConverter());
        options.Converters.Add(SingleJsonConverter.Instance);
        options.Converters.Add(new DoubleJsonConverter());
        options.Converters.Add(new Vector2JsonConverter());
        options.Converters.Add(new Vector3JsonConverter());
        options.Converters.Add(new QuaternionJsonConverter());
        options.Converters.Add(new ColorJsonConverter());
        options.Converters.Add(new AssetRefJsonConverterFactory());
        options.MakeReadOnly();
        return options;
    }
}
