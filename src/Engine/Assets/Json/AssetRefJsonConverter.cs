/*
 * Stores an AssetRef in JSON as a bare name. The serializer asks the factory whether it handles a
 * type, and for a closed AssetRef<T> the factory builds the nested converter for that T by
 * reflection. Reading only wraps the name and looks nothing up, so the asset may be registered
 * after the data is read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Calderwynfield.Engine;

/// <summary>Writes an <see cref="AssetRef{T}"/> as its name, or null when unset.</summary>
internal sealed class AssetRefJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(AssetRef<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(AssetRefJsonConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()))!;

    private sealed class AssetRefJsonConverter<T> : JsonConverter<AssetRef<T>> where T : class
    {
        public override bool HandleNull => true;

        /// <summary>
        /// Null and an empty string both give an unset reference, so "" in a file is written back
        /// as null. Any other token, such as a number, is a format failure.
        /// </summary>
        public override AssetRef<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => default,
                JsonTokenType.String => new AssetRef<T>(reader.GetString()),
                _ => throw JsonValueFailure.Format(
                    $"Expected an asset name for {typeof(T).Name}, found {JsonNumbers.Describe(reader.TokenType)}."),
            };

        public override void Write(Utf8JsonWriter writer, AssetRef<T> value, JsonSerializerOptions options)
        {
            if (value.IsSet)
            {
                writer.WriteStringValue(value.Id);
            }
            else
            {
                writer.WriteNullValue();
            }
        }
    }
}
