using System.Text;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.SaveRecovery;

/// <summary>
/// Documents that still load although their wallet is damaged (null, missing, under a damaged key, duplicated as an
/// empty object), each beside a backup that holds 1200: none may be taken for a good document. The wallet comes from
/// the backup and the rest from the document itself; where more than the wallet is damaged, the whole backup.
/// </summary>
public sealed class DamagedWalletTests : TempSaveFolder
{
    private const int BackupSoft = 1200;
    private const int BackupSessions = 6;
    private const int CurrentSessions = 7;

    private static SaveData Document(int soft, int sessions)
    {
        var d = new SaveData();
        d.Analytics.SessionCount = sessions;
        d.Resources.Resources[CurrencyType.Soft] = soft;
        d.Resources.Resources[CurrencyType.Hard] = 3;
        d.Resources.Collectables["cone"] = 4;
        d.Tutorial.TutorialStage = 3;
        d.Location.IsDrivingVehicle = true;
        d.Location.CurrentVehicleId = "pickup";
        return d;
    }

    /// <summary>The damaged document's own text: its wallet holds 1500, its analytics 7 sessions.</summary>
    private static readonly string Current = SaveJson.Serialize(Document(1500, CurrentSessions), SaveJson.IndentedOptions);

    private static string DocumentPath => Path.Combine(SaveFileStore.DirectoryPath, Name + ".json");

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>The text with its <paramref name="occurrence"/>-th (from 1) quoted <paramref name="key"/> replaced.</summary>
    private static string RenameKey(string key, string renamed, int occurrence = 1)
    {
        var at = -1;
        for (var i = 0; i < occurrence; i++)
        {
            at = Current.IndexOf($"\"{key}\":", at + 1, StringComparison.Ordinal);
        }

        return Current[..at] + $"\"{renamed}\":" + Current[(at + key.Length + 3)..];
    }

    /// <summary>The UTF-8 text with one byte of the <paramref name="occurrence"/>-th quoted key made invalid.</summary>
    private static byte[] InvalidUtf8InKey(string key, int occurrence)
    {
        var marked = RenameKey(key, key[..3] + "\u0001" + key[4..], occurrence);
        return Utf8(marked).Select(b => b == 1 ? (byte)0xEF : b).ToArray();
    }

    /// <summary>The text without the span from the first <paramref name="from"/> to the next <paramref name="to"/> after it.</summary>
    private static string DeleteSpan(string from, string to)
    {
        var start = Current.IndexOf(from, StringComparison.Ordinal);
        var end = Current.IndexOf(to, start + from.Length, StringComparison.Ordinal);
        return Current[..start] + Current[end..];
    }

    private static string WalletRecord()
    {
        var start = Current.IndexOf("\"Resources\":", StringComparison.Ordinal);
        var end = Current.IndexOf("\"Carryables\":", start, StringComparison.Ordinal);
        return Current[start..end];
    }

    /// <summary>The shape of the damage, the stored bytes, and the session count the load keeps (7: the document's own, 6: the backup's).</summary>
    public static TheoryData<string, byte[], int> Shapes() => new()
    {
        // The wallet alone is damaged: the wallet from the backup, the rest from the document.
        { "the wallet set to null", Utf8(Current.Replace(WalletRecord(), "\"Resources\": null,\n  ", StringComparison.Ordinal)), CurrentSessions },
        { "the wallet missing", Utf8(Current.Replace(WalletRecord(), "", StringComparison.Ordinal)), CurrentSessions },
        { "a byte flipped inside the wallet's key", Utf8(RenameKey("Resources", "Resourbes")), CurrentSessions },
        { "a byte flipped inside the balances' key", Utf8(RenameKey("Resources", "Resoufces", occurrence: 2)), CurrentSessions },
        { "a letter lost from the collectables' key", Utf8(RenameKey("Collectables", "Colectables")), CurrentSessions },
        { "invalid UTF-8 in the wallet's key", InvalidUtf8InKey("Resources", 1), CurrentSessions },
        { "invalid UTF-8 in the balances' key", InvalidUtf8InKey("Resources", 2), CurrentSessions },
        { "a deleted span that swallows the wallet's key", Utf8(DeleteSpan("\"CurrentVehicleId\"", "\"Resources\": {\n      \"Soft\"")), CurrentSessions },
        { "a deleted span that swallows the balances' key", Utf8(DeleteSpan("\"Resources\": {\n      \"Soft\"", "\"Collectables\"")), CurrentSessions },
        { "a deleted span that swallows the soft balance", Utf8(DeleteSpan("\"Soft\"", "\"Hard\"")), CurrentSessions },
        { "the balances set to null", Utf8(Current.Replace("\"Resources\": {\n      \"Soft\": 1500,\n      \"Hard\": 3\n    }", "\"Resources\": null", StringComparison.Ordinal)), CurrentSessions },
        { "the wallet duplicated as an empty object after it", Utf8(Current.Replace("\"Carryables\":", "\"Resources\": {},\n  \"Carryables\":", StringComparison.Ordinal)), CurrentSessions },
        { "the wallet duplicated as an empty object before it", Utf8(Current.Replace("\"Resources\": {\n    \"Resources\"", "\"Resources\": {},\n  \"Resources\": {\n    \"Resources\"", StringComparison.Ordinal)), CurrentSessions },

        // More than the wallet is damaged: the whole backup.
        { "the wallet's and the tutorial's keys flipped", Utf8(RenameKey("Resources", "Resourbes").Replace("\"Tutorial\":", "\"Tutorual\":", StringComparison.Ordinal)), BackupSessions },
        { "the wallet missing and the analytics record null", Utf8(Current.Replace(WalletRecord(), "", StringComparison.Ordinal).Replace("\"Analytics\": {", "\"Analytics\": null, \"Unused\": {", StringComparison.Ordinal)), BackupSessions },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_damaged_wallet_that_still_parses_comes_from_the_backup(string shape, byte[] stored, int sessions)
    {
        SaveFileStore.Save(Name, Document(BackupSoft, BackupSessions));
        SaveFileStore.Save(Name, Document(BackupSoft, BackupSessions)); // the first write is now the backup
        File.WriteAllBytes(DocumentPath, stored);
        var original = SaveFileStore.LoadRaw(Name);

        var service = new SaveDataRecoveryService(Name);
        var data = service.Load();

        Assert.True(data.Resources.Get(CurrencyType.Soft) == BackupSoft, $"{shape}: {data.Resources.Get(CurrencyType.Soft)} loaded");
        Assert.Equal(3, data.Resources.Get(CurrencyType.Hard));
        Assert.Equal(4, data.Resources.Collectables["cone"]);
        Assert.True(sessions == data.Analytics.SessionCount, $"{shape}: {data.Analytics.SessionCount} sessions");
        Assert.Equal(3, data.Tutorial.TutorialStage);
        Assert.Empty(SaveDataRecoveryService.MissingRecords(data));
        Assert.NotEqual(SaveLoadOutcome.Stored, service.Outcome);

        // The damaged text is kept aside, and what is stored now loads as what was loaded.
        Assert.Equal(original, SaveFileStore.LoadRaw(service.RecoveryBackupName));
        Assert.Equal(BackupSoft, SaveFileStore.Load(Name, new SaveData()).Resources.Get(CurrencyType.Soft));
        Assert.Contains(Host.Log, l => l.Type == LogType.Warning);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Without_a_backup_the_damaged_document_loads_as_it_is_but_not_as_a_clean_one(string shape, byte[] stored, int sessions)
    {
        _ = sessions;
        Directory.CreateDirectory(SaveFileStore.DirectoryPath);
        File.WriteAllBytes(DocumentPath, stored);

        var service = new SaveDataRecoveryService(Name);
        var data = service.Load();

        Assert.Empty(SaveDataRecoveryService.MissingRecords(data));
        Assert.True(service.Outcome is SaveLoadOutcome.Repaired, $"{shape}: {service.Outcome}");
    }

    public static TheoryData<string, string, string> UnknownKeys() => new()
    {
        { "a record a newer build writes", "\"Carryables\":", "\"ReforestationPlan\": {\"Plots\": [1, 2]},\n  \"Carryables\":" },
        { "a field a newer build writes into the wallet", "\"Collectables\":", "\"Gems\": 12,\n    \"Collectables\":" },
        { "a record far from every known name", "\"Carryables\":", "\"Weather\": {},\n  \"Carryables\":" },
    };

    [Theory]
    [MemberData(nameof(UnknownKeys))]
    public void An_unknown_key_that_is_no_damaged_known_one_is_skipped_and_the_document_is_clean(string what, string find, string replace)
    {
        SaveFileStore.Save(Name, Document(BackupSoft, BackupSessions));
        SaveFileStore.Save(Name, Document(BackupSoft, BackupSessions));
        SaveFileStore.SaveRaw(Name, Current.Replace(find, replace, StringComparison.Ordinal));

        var service = new SaveDataRecoveryService(Name);
        var data = service.Load();

        Assert.True(service.Outcome == SaveLoadOutcome.Stored, $"{what}: {service.Outcome}");
        Assert.Equal(1500, data.Resources.Get(CurrencyType.Soft));
        Assert.DoesNotContain(Host.Log, l => l.Type == LogType.Warning);
    }
}
