using System.Collections;
using System.Reflection;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

public sealed partial class SaveDataRecoveryService
{
    private static readonly FieldInfo[] RecordFields = SaveDataSchema.StoredFields(typeof(SaveData))
        .Where(f => !SaveDataSchema.IsLeaf(f.FieldType)).ToArray();

    /// <summary>The names of the document's records that are missing (null), in declaration order.</summary>
    public static List<string> MissingRecords(SaveData data) =>
        RecordFields.Where(f => f.GetValue(data) is null).Select(f => f.Name).ToList();

    /// <summary>Gives the document a new empty record wherever one is missing.</summary>
    public static void FillMissingRecords(SaveData data)
    {
        foreach (var field in RecordFields)
        {
            if (field.GetValue(data) is null)
            {
                field.SetValue(data, Activator.CreateInstance(field.FieldType));
            }
        }
    }

    /// <summary>True when the document holds nothing a fresh document does not: no progress at all.</summary>
    public static bool IsFresh(SaveData data) =>
        string.Equals(SaveJson.Serialize(data), SaveJson.Serialize(new SaveData()), StringComparison.Ordinal);

    /// <summary>
    /// True when the stored text is an object without any of the document's records (such as "{}"): a document
    /// written by the game always holds them all.
    /// </summary>
    public static bool HoldsNoRecords(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw))
        {
            return false;
        }

        try
        {
            return JsonDom.Parse(raw) is System.Text.Json.Nodes.JsonObject root &&
                   !RecordFields.Any(f => root.ContainsKey(f.Name));
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            return false;
        }
    }

    /// <summary>
    /// After the dictionary stage emptied the named dictionaries: where the newest backup that loads holds the same
    /// dictionary, its entries take the empty one's place. Returns the names that were taken from the backup.
    /// </summary>
    private List<string> RestoreDictionariesFromBackup(SaveData data, IReadOnlyCollection<string> names)
    {
        var taken = new List<string>();
        foreach (var backup in BackupsNewestFirst)
        {
            if (TryLoadBackup(backup, out var source))
            {
                CopyDictionaries(data, source, typeof(SaveData), names, taken, depth: 0);
                break;
            }
        }

        return taken;
    }

    /// <summary>Walks two documents side by side and copies the named dictionaries from the source.</summary>
    private static void CopyDictionaries(object target, object source, Type type, IReadOnlyCollection<string> names,
        List<string> taken, int depth)
    {
        if (depth > 32)
        {
            return;
        }

        foreach (var field in SaveDataSchema.StoredFields(type))
        {
            var fieldType = field.FieldType;
            if (SaveDataSchema.IsLeaf(fieldType))
            {
                continue;
            }

            var to = field.GetValue(target);
            var from = field.GetValue(source);
            if (from is null)
            {
                continue;
            }

            if (SaveDataSchema.DictionaryValueType(fieldType) is not null)
            {
                // The emptied dictionary may have been completed since (a wallet gets its currencies back at 0).
                if (names.Contains(field.Name) && from is IDictionary { Count: > 0 })
                {
                    field.SetValue(target, from);
                    if (!taken.Contains(field.Name))
                    {
                        taken.Add(field.Name);
                    }
                }

                continue;
            }

            if (to is null)
            {
                continue;
            }

            if (SaveDataSchema.ElementType(fieldType) is { } element && to is IList toList && from is IList fromList)
            {
                if (!SaveDataSchema.IsLeaf(element))
                {
                    for (var i = 0; i < Math.Min(toList.Count, fromList.Count); i++)
                    {
                        if (toList[i] is { } a && fromList[i] is { } b && a.GetType() == b.GetType())
                        {
                            CopyDictionaries(a, b, a.GetType(), names, taken, depth + 1);
                        }
                    }
                }

                continue;
            }

            var recordType = to.GetType();
            if (recordType == from.GetType() && !recordType.IsValueType &&
                recordType.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            {
                CopyDictionaries(to, from, recordType, names, taken, depth + 1);
            }
        }
    }
}
