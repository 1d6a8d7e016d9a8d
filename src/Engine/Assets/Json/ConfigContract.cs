using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Calderwynfield.Engine;

/// <summary>
/// The extra rules of configuration files on top of <see cref="FieldContract"/>: fields that hold engine objects
/// (or arrays and lists of them) are stored as asset names, and a configuration asset being read is created
/// through its <see cref="ConfigAsset.Reset"/> hook before its stored fields are applied.
/// </summary>
internal static class ConfigContract
{
    public static void Apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        if (typeof(ConfigAsset).IsAssignableFrom(info.Type) && !info.Type.IsAbstract)
        {
            var type = info.Type;
            info.CreateObject = () => ConfigAsset.Construct(type);
        }

        foreach (var p in info.Properties)
        {
            if (ReferenceConverter(p.PropertyType) is { } converter)
            {
                p.CustomConverter = converter;
            }
        }
    }

    private static JsonConverter? ReferenceConverter(Type type)
    {
        if (IsAsset(type))
        {
            return Make(typeof(AssetReferenceConverter<>), type);
        }

        if (type.IsArray && type.GetArrayRank() == 1 && IsAsset(type.GetElementType()!))
        {
            return Make(typeof(AssetReferenceArrayConverter<>), type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsAsset(type.GetGenericArguments()[0]))
        {
            return Make(typeof(AssetReferenceListConverter<>), type.GetGenericArguments()[0]);
        }

        return null;
    }

    private static bool IsAsset(Type type) => typeof(EngineObject).IsAssignableFrom(type);

    private static JsonConverter Make(Type generic, Type element) =>
        (JsonConverter)Activator.CreateInstance(generic.MakeGenericType(element))!;
}
