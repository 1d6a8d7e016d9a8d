using System.Reflection;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// Facts about the save document's record types that recovery needs: which stored fields are 32-bit whole numbers
/// and which are dictionaries. Walks the types reachable from <see cref="SaveData"/> once, each type once, skipping
/// leaf types and following arrays and lists to their element type and dictionaries to their value type.
/// </summary>
public static class SaveDataSchema
{
    private static readonly Lazy<(HashSet<string> Ints, List<string> Dictionaries)> Walked = new(Walk);

    /// <summary>The names of the integer fields of the document's records.</summary>
    public static IReadOnlySet<string> IntegerFieldNames => Walked.Value.Ints;

    /// <summary>The names of the dictionary fields of the document's records, in walk order.</summary>
    public static IReadOnlyList<string> DictionaryFieldNames => Walked.Value.Dictionaries;

    /// <summary>The stored fields of a record type, in the order the store writes them (base type first).</summary>
    public static IEnumerable<FieldInfo> StoredFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false))
                {
                    yield return f;
                }
            }
        }
    }

    /// <summary>The stored field of that name on a record type, or null.</summary>
    public static FieldInfo? StoredField(Type type, string name)
    {
        foreach (var f in StoredFields(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>True for types the walk does not enter: numbers, booleans, characters, enumerations, strings.</summary>
    public static bool IsLeaf(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);

    /// <summary>The dictionary's value type when <paramref name="t"/> is a dictionary, else null.</summary>
    public static Type? DictionaryValueType(Type t)
    {
        foreach (var i in t.IsInterface ? t.GetInterfaces().Append(t) : t.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                return i.GetGenericArguments()[1];
            }
        }

        return null;
    }

    /// <summary>The element type of an array or a list, else null.</summary>
    public static Type? ElementType(Type t)
    {
        if (t.IsArray)
        {
            return t.GetElementType();
        }

        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
    }

    private static (HashSet<string>, List<string>) Walk()
    {
        var ints = new HashSet<string>(StringComparer.Ordinal);
        var dictionaries = new List<string>();
        var seen = new HashSet<Type>();
        var queue = new Queue<Type>();
        queue.Enqueue(typeof(SaveData));
        while (queue.Count > 0)
        {
            var type = queue.Dequeue();
            if (!seen.Add(type))
            {
                continue;
            }

            foreach (var f in StoredFields(type))
            {
                var ft = Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType;
                if (ft == typeof(int))
                {
                    ints.Add(f.Name);
                    continue;
                }

                if (DictionaryValueType(ft) is not null)
                {
                    if (!dictionaries.Contains(f.Name))
                    {
                        dictionaries.Add(f.Name);
                    }

                    continue;
                }

                var next = ElementType(ft) ?? ft;
                next = Nullable.GetUnderlyingType(next) ?? next;
                if (!IsLeaf(next) && !seen.Contains(next) && next.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
                {
                    queue.Enqueue(next);
                }
            }
        }

        return (ints, dictionaries);
    }
}
