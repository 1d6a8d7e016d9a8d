/*
 * Converts small float structs to and from JSON objects with one named property per component.
 * Each converter hands its name table to FloatComponents, along with a span to fill when reading
 * or the component values when writing, then builds the struct from the filled span.
 * SaveJson.Create registers one instance of each in its options, which works because the
 * converters keep no state between calls.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Calderwynfield.Engine;

/// <summary>Vector2 as {"x","y"}.</summary>
internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    /// <summary>
    /// Position ties a name to its slot in both Read and Write, so changing the order here alone
    /// would swap components: {"x":1,"y":2} would load as (2, 1).
    /// </summary>
    private static readonly string[] Names = ["x", "y"];

    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[2];
        FloatComponents.Read(ref reader, typeof(Vector2), Names, v);
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
        FloatComponents.Write(writer, Names, [value.X, value.Y]);
}

/// <summary>Vector3 as {"x","y","z"}.</summary>
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    private static readonly string[] Names = ["x", "y", "z"];

    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        FloatComponents.Read(ref reader, typeof(Vector3), Names, v);
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        FloatComponents.Write(writer, Names, [value.X, value.Y, value.Z]);
}

/// <summary>Quaternion as {"x","y","z","w"}; a missing w reads as 1, so an empty object is the identity.</summary>
internal sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    private static readonly string[] Names = ["x", "y", "z", "w"];

    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // These starting values stand for components the document leaves out, so {"y":0.5} gives
        // (0, 0.5, 0, 1). Starting w at 0 would turn an empty object into the zero quaternion,
        // which is no rotation.
        Span<float> v = [0f, 0f, 0f, 1f];
        FloatComponents.Read(ref reader, typeof(Quaternion), Names, v);
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
        FloatComponents.Write(writer, Names, [value.X, value.Y, value.Z, value.W]);
}

/// <summary>Color as {"r","g","b","a"}; a missing alpha reads as 1 (opaque).</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    private static readonly string[] Names = ["r", "g", "b", "a"];

    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Only alpha starts at 1, so {"r":1} loads as opaque red (1, 0, 0, 1), not as a fully
        // transparent colour.
        Span<float> v = [0f, 0f, 0f, 1f];
        FloatComponents.Read(ref reader, typeof(Color), Names, v);
        return new Color(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        FloatComponents.Write(writer, Names, [value.r, value.g, value.b, value.a]);
}
