/*
 * Stores fields that hold engine objects as registry names, singly or in arrays and lists. The
 * rules for one reference sit in the static ReadOne and WriteOne; the list converter loops over
 * them, and the array converter goes through the list converter. Names are resolved during the
 * read, so an asset must be registered before data that names it is read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Calderwynfield.Engine;

/// <summary>
/// A field that holds an engine object (a template, a clip, another configuration asset), stored as the name
/// the object is registered under in <see cref="AssetRegistry"/> and resolved when the data is read. A name
/// that resolves to nothing reads as null and is logged.
/// </summary>
internal sealed class AssetReferenceConverter<T> : JsonConverter<T> where T : class
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadOne(ref reader);

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options) => WriteOne(writer, value);

    /// <summary>
    /// Expects the reader on the value's own token and does not advance it, so the list loop can
    /// call it once per element.
    /// </summary>
    internal static T? ReadOne(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                var name = reader.GetString();
                if (string.IsNullOrEmpty(name))
                {
                    return null;
                }

                // The lookup also fails when the name belongs to a destroyed object or to one that
                // cannot serve as T. Such a miss only costs this reference, whereas a token of the
                // wrong kind fails the read.
                if (AssetRegistry.TryFind<T>(name, out var asset))
                {
                    return asset;
                }

                Debug.LogWarning($"[AssetDatabase] No {typeof(T).Name} is registered as '{name}'; the reference stays empty.");
                return null;
            default:
                throw JsonValueFailure.Format(
                    $"Expected an asset name for {typeof(T).Name}, found {JsonNumbers.Describe(reader.TokenType)}.");
        }
    }

    internal static void WriteOne(Utf8JsonWriter writer, T? value)
    {
        // A destroyed object is written as null without a warning, just like an unset field.
        if (value is not EngineObject asset || !EngineObject.Alive(asset))
        {
            writer.WriteNullValue();
            return;
        }

        // A component that is not registered itself yields its object's name; reading that name
        // back as a component type finds the component on the registered template.
        var name = AssetRegistry.NameOf(asset);
        if (name is null)
        {
            Debug.LogWarning($"[AssetDatabase] {asset} is not a registered asset; it is written as an empty reference.");
            writer.WriteNullValue();
            return;
        }

        writer.WriteStringValue(name);
    }
}

/// <summary>An array of asset references, each stored by name.</summary>
internal sealed class AssetReferenceArrayConverter<T> : JsonConverter<T?[]> where T : class
{
    public override T?[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        AssetReferenceListConverter<T>.ReadList(ref reader)?.ToArray();

    public override void Write(Utf8JsonWriter writer, T?[] value, JsonSerializerOptions options) =>
        AssetReferenceListConverter<T>.WriteList(writer, value);
}

/// <summary>A list of asset references, each stored by name.</summary>
internal sealed class AssetReferenceListConverter<T> : JsonConverter<List<T?>> where T : class
{
    public override List<T?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ReadList(ref reader);

    public override void Write(Utf8JsonWriter writer, List<T?> value, JsonSerializerOptions options) => WriteList(writer, value);

    /// <summary>
    /// A null token gives a null list, distinct from the empty list that [] gives. An unresolved
    /// name keeps its place as a null element: with "b" unknown, ["a","b","c"] gives three entries,
    /// the middle one null, so indexes still match the file.
    /// </summary>
    internal static List<T?>? ReadList(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw JsonValueFailure.Format(
                $"Expected an array of asset names for {typeof(T).Name}, found {JsonNumbers.Describe(reader.TokenType)}.");
        }

        var list = new List<T?>();
        // Ends with the reader on the closing bracket, where the serializer requires a converter
        // to leave it.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            list.Add(AssetReferenceConverter<T>.ReadOne(ref reader));
        }

        return list;
    }

    /// <summary>
    /// The serializer writes a null array or list itself, because these converters leave HandleNull
    /// at its default; null elements do arrive here and are written as null.
    /// </summary>
    internal static void WriteList(Utf8JsonWriter writer, IEnumerable<T?> values)
    {
        writer.WriteStartArray();
        foreach (var v in values)
        {
            AssetReferenceConverter<T>.WriteOne(writer, v);
        }

        writer.WriteEndArray();
    }
}
