using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.SaveDocument;

/// <summary>
/// Reflection over the save document's records: their stored fields, a flat list of every stored value by path
/// (for comparing documents), and the record types the document can hold.
/// </summary>
internal static class RecordGraph
{
    private static readonly Assembly GameAssembly = typeof(SaveData).Assembly;

    /// <summary>The stored fields of a record type: public instance fields, base class first, in declaration order.</summary>
    public static FieldInfo[] Fields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken))
            .ToArray();
    }

    /// <summary>Whether the type is one of the game's records (a class or struct of the game, not an enum).</summary>
    public static bool IsRecord(Type type) => type.Assembly == GameAssembly && !type.IsEnum;

    /// <summary>Every record type reachable from <paramref name="root"/> through fields, lists, arrays and maps.</summary>
    public static IReadOnlyCollection<Type> RecordTypes(Type root)
    {
        var found = new HashSet<Type>();
        var pending = new Stack<Type>([root]);
        while (pending.TryPop(out var type))
        {
            if (IsRecord(type))
            {
                if (found.Add(type))
                {
                    foreach (var f in Fields(type))
                    {
                        pending.Push(f.FieldType);
                    }
                }
            }
            else if (type.IsArray)
            {
                pending.Push(type.GetElementType()!);
            }
            else if (type.IsGenericType)
            {
                foreach (var argument in type.GetGenericArguments())
                {
                    pending.Push(argument);
                }
            }
        }

        return found;
    }

    /// <summary>Every stored value under <paramref name="value"/> as "path = value" lines, in document order.</summary>
    public static List<string> Leaves(object? value, string path = "$")
    {
        var lines = new List<string>();
        Collect(value, path, lines);
        return lines;
    }

    private static void Collect(object? value, string path, List<string> lines)
    {
        switch (value)
        {
            case null:
                lines.Add($"{path} = null");
                return;
            case string or bool or Enum or int or long or ushort:
                lines.Add($"{path} = {value}");
                return;
            case float or double or Vector3 or Quaternion:
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{path} = {value:R}"));
                return;
            case IDictionary map:
                lines.Add($"{path} : map of {map.Count}");
                foreach (DictionaryEntry entry in map)
                {
                    Collect(entry.Value, $"{path}[{entry.Key}]", lines);
                }

                return;
            case IList list:
                lines.Add($"{path} : list of {list.Count}");
                for (var i = 0; i < list.Count; i++)
                {
                    Collect(list[i], $"{path}[{i}]", lines);
                }

                return;
        }

        var type = value.GetType();
        if (!IsRecord(type))
        {
            throw new InvalidOperationException($"{path}: {type} is neither a record nor a stored value.");
        }

        lines.Add($"{path} : {type.Name}");
        foreach (var f in Fields(type))
        {
            Collect(f.GetValue(value), $"{path}.{f.Name}", lines);
        }
    }
}
