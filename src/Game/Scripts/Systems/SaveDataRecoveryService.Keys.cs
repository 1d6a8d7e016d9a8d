using System.Text;
using System.Text.Json;

namespace Calderwynfield.Systems;

public sealed partial class SaveDataRecoveryService
{
    /// <summary>The records that builds before them did not write: a document without them is whole.</summary>
    private static readonly HashSet<string> RecordsOlderBuildsLack = new(StringComparer.Ordinal)
    {
        nameof(SaveData.WheelOfFortune), nameof(SaveData.Stamina), nameof(SaveData.NativeRewardedMoneyPlacement),
        nameof(SaveData.TreeRegrow), nameof(SaveData.BridgeConstruction), nameof(SaveData.FurnitureWorkshop),
        nameof(SaveData.DayNight), nameof(SaveData.RadioBroadcast), nameof(SaveData.WorldRadio),
    };

    private static string[] RecordNames => KnownNames.Records;

    private static string[] WalletFieldNames => KnownNames.Wallet;

    private static readonly string[] Currencies = [nameof(CurrencyType.Soft), nameof(CurrencyType.Hard)];

    /// <summary>
    /// Looks over a text that loads as a document for damage the load steps past without a failure: a record
    /// stored as null, missing (other than the records older builds did not write) or stored twice; a property of
    /// the document or of the wallet whose name is not valid UTF-8 or is one edit away from a known name (a flipped
    /// byte, a lost or added letter); a wallet without its balances, its collectables or a currency's balance.
    /// Unknown names that are no such near miss (written by another build) are not damage. Linear in the text.
    /// </summary>
    internal static DocumentDamage FindDamage(string text)
    {
        var damage = new DocumentDamage();
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 256 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return damage;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                reader.Read();
                if (Array.IndexOf(RecordNames, name) < 0)
                {
                    reader.Skip();
                    NoteUnknownName(damage, name, RecordNames, string.Empty);
                    continue;
                }

                if (!seen.Add(name))
                {
                    damage.Add(name, $"{name} is stored twice");
                }

                if (reader.TokenType == JsonTokenType.Null)
                {
                    damage.Add(name, $"{name} is null");
                }
                else if (name == nameof(SaveData.Resources) && reader.TokenType == JsonTokenType.StartObject)
                {
                    FindWalletDamage(ref reader, damage);
                }
                else
                {
                    reader.Skip();
                }
            }

            foreach (var record in RecordNames)
            {
                if (!seen.Contains(record) && !RecordsOlderBuildsLack.Contains(record))
                {
                    damage.Add(record, $"{record} is missing");
                }
            }
        }
        catch (JsonException)
        {
            // Not for this look: the load reports text that does not parse.
        }

        return damage;
    }

    /// <summary>The wallet record, the reader on its opening brace; leaves the reader on its closing one.</summary>
    private static void FindWalletDamage(ref Utf8JsonReader reader, DocumentDamage damage)
    {
        const string wallet = nameof(SaveData.Resources);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            if (Array.IndexOf(WalletFieldNames, name) < 0)
            {
                reader.Skip();
                NoteUnknownName(damage, name, WalletFieldNames, wallet);
                continue;
            }

            if (!seen.Add(name))
            {
                damage.Add(wallet, $"{wallet}.{name} is stored twice");
            }

            if (reader.TokenType == JsonTokenType.Null)
            {
                damage.Add(wallet, $"{wallet}.{name} is null");
            }
            else if (name == nameof(PlayerResourceData.Resources) && reader.TokenType == JsonTokenType.StartObject)
            {
                var currencies = new HashSet<string>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    currencies.Add(reader.GetString()!);
                    reader.Read();
                    reader.Skip();
                }

                foreach (var currency in Currencies.Where(c => !currencies.Contains(c)))
                {
                    damage.Add(wallet, $"the {currency} balance is missing");
                }
            }
            else
            {
                reader.Skip();
            }
        }

        foreach (var field in WalletFieldNames.Where(f => !seen.Contains(f)))
        {
            damage.Add(wallet, $"{wallet}.{field} is missing");
        }
    }

    /// <summary>An unknown property name is damage when it is not valid UTF-8 or one edit away from a known one.</summary>
    private static void NoteUnknownName(DocumentDamage damage, string name, string[] known, string record)
    {
        var near = known.FirstOrDefault(k => IsOneEditApart(name, k));
        var where = record.Length == 0 ? string.Empty : $" in {record}";
        if (near is not null)
        {
            damage.Add(record.Length == 0 ? near : record, $"the name '{name}'{where} is a damaged '{near}'");
        }
        else if (name.Contains('\uFFFD', StringComparison.Ordinal))
        {
            // Not valid UTF-8 and not one edit from any known name: whose it was cannot be told.
            damage.Add(record.Length == 0 ? null : record, $"the name '{name}'{where} is not valid UTF-8");
        }
    }

    /// <summary>True when one letter changed, added or taken away turns one name into the other.</summary>
    internal static bool IsOneEditApart(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 1 || string.Equals(a, b, StringComparison.Ordinal))
        {
            return false;
        }

        var (shorter, longer) = a.Length <= b.Length ? (a, b) : (b, a);
        var i = 0;
        while (i < shorter.Length && shorter[i] == longer[i])
        {
            i++;
        }

        // Past the first difference the rest must match: after a change when the lengths agree, after the extra letter otherwise.
        var skip = shorter.Length == longer.Length ? 1 : 0;
        return shorter.AsSpan(Math.Min(shorter.Length, i + skip)).SequenceEqual(longer.AsSpan(i + 1));
    }
}

/// <summary>The property names a document and its wallet are written with.</summary>
file static class KnownNames
{
    public static readonly string[] Records = SaveDataSchema.StoredFields(typeof(SaveData))
        .Where(f => !SaveDataSchema.IsLeaf(f.FieldType)).Select(f => f.Name).ToArray();

    public static readonly string[] Wallet = SaveDataSchema.StoredFields(typeof(PlayerResourceData)).Select(f => f.Name).ToArray();
}

/// <summary>What a look over a loading document found: the damaged records by name, and what each finding was.</summary>
internal sealed class DocumentDamage
{
    private readonly List<string> _findings = new();

    /// <summary>The records found damaged.</summary>
    public HashSet<string> Records { get; } = new(StringComparer.Ordinal);

    /// <summary>A property was damaged whose record cannot be told.</summary>
    public bool HasUnknownRecord { get; private set; }

    /// <summary>True when nothing was found.</summary>
    public bool IsNone => Records.Count == 0 && !HasUnknownRecord;

    /// <summary>True when the wallet is damaged and nothing else is.</summary>
    public bool IsWalletOnly => !HasUnknownRecord && Records.Count == 1 && Records.Contains(nameof(SaveData.Resources));

    /// <summary>The findings in the order they were made, for the log.</summary>
    public string Describe() => string.Join("; ", _findings);

    public void Add(string? record, string finding)
    {
        if (record is null)
        {
            HasUnknownRecord = true;
        }
        else
        {
            Records.Add(record);
        }

        _findings.Add(finding);
    }
}
