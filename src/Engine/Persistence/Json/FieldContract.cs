using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Calderwynfield.Engine;

/// <summary>
/// The shape of a data type in JSON: its serialised fields by name, base class fields first, each class's in
/// declaration order. Serialised fields are the public instance fields and the private ones marked
/// <see cref="SerializeFieldAttribute"/>, minus <see cref="NonSerializedAttribute"/>, readonly and
/// <see cref="JsonIgnoreAttribute"/> fields. Properties are not part of a data type (they are usually computed).
/// The engine's own value types (curves, keyframes, rectangles) keep their settable public properties.
/// </summary>
internal static class FieldContract
{
    private static readonly Assembly EngineAssembly = typeof(FieldContract).Assembly;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static void Apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !UsesFields(info.Type))
        {
            return;
        }

        var existing = new Dictionary<(Module, int), JsonPropertyInfo>();
        foreach (var p in info.Properties)
        {
            if (p.AttributeProvider is FieldInfo f)
            {
                existing[(f.Module, f.MetadataToken)] = p;
            }
        }

        info.Properties.Clear();
        foreach (var f in Fields(info.Type))
        {
            if (existing.TryGetValue((f.Module, f.MetadataToken), out var p))
            {
                info.Properties.Add(p);
            }
            else if (!f.IsPublic)
            {
                var field = f;
                var created = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
                created.Get = field.GetValue;
                created.Set = field.SetValue;
                created.AttributeProvider = field;
                info.Properties.Add(created);
            }
        }
    }

    private static bool UsesFields(Type type) =>
        type.Assembly != EngineAssembly || typeof(EngineObject).IsAssignableFrom(type);

    /// <summary>The serialised fields of a data type in document order.</summary>
    internal static FieldInfo[] Fields(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var x = t; x is not null && x != typeof(object) && x != typeof(EngineObject) && x != typeof(ValueType); x = x.BaseType)
        {
            chain.Add(x);
        }

        chain.Reverse();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var fields = new List<FieldInfo>();
        foreach (var x in chain)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false) ||
                    f.IsDefined(typeof(JsonIgnoreAttribute), false) ||
                    !(f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)))
                {
                    continue;
                }

                // A field that hides an inherited one of the same name takes its place.
                if (byName.TryGetValue(f.Name, out var at))
                {
                    fields[at] = f;
                }
                else
                {
                    byName[f.Name] = fields.Count;
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    });
}
