/*
 * Runs SaveDataRecoveryService against real files in a temporary save folder. Each test first lays
 * out the stored state, with SaveFileStore.Save for proper writes and SaveRaw or direct file
 * writes for damage, then loads through a new service and checks what came back. The balance and
 * session count differ between document and backup, so the numbers tell which source the recovery
 * used. Several tests also look at the outcome, the log and the files left behind, since a repair
 * has to be stored and the damaged text must not get lost.
 */
using System.Text;
using System.Text.Json.Nodes;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.SaveRecovery;

/// <summary>
/// Damaged save documents, as players' disks leave them, each loaded through the recovery with a good backup
/// beside it: none may make the load throw, none may leave a record missing, and none may lose the balance that the
/// document or its backup still holds.
/// </summary>
public sealed class DamagedDocumentTests : TempSaveFolder
{
    /// <summary>The balance of the previous write, which the store keeps as its backup.</summary>
    private const int BackupSoft = 1200;

    /// <summary>The balance of the damaged document itself, where its wallet survives the damage.</summary>
    private const int CurrentSoft = 1500;

    /// <summary>
    /// Gives the wallet, the analytics, the collectables and the tutorial a value each, so the
    /// document holds progress and a loss in any of them can be seen.
    /// </summary>
    private static SaveData Document(int soft, int sessions)
    {
        var d = new SaveData();
        d.Analytics.SessionCount = sessions;
        d.Resources.Resources[CurrencyType.Soft] = soft;
        d.Resources.Collectables["cone"] = 4;
        d.Tutorial.TutorialStage = 3;
        return d;
    }

    /// <summary>
    /// Needed where a test has to write bytes that the store itself would not produce. The backup
    /// lies beside it under the same path with .bak added.
    /// </summary>
    private static string DocumentPath => Path.Combine(SaveFileStore.DirectoryPath, Name + ".json");

    /// <summary>
    /// The indented layout matters: the cases below search for pieces such as "Soft": 1500 with its
    /// space, or a line break before the first record.
    /// </summary>
    private static string Text(SaveData d) => SaveJson.Serialize(d, SaveJson.IndentedOptions);

    /// <summary>
    /// Built anew on each use. The string cases rely on its 1500 and 7: a Replace whose search text
    /// no longer occurs changes nothing, and the case would then test an undamaged document.
    /// </summary>
    private static string Current => Text(Document(CurrentSoft, 7));

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Makes damage that is still valid JSON, by editing the parsed tree. The result comes back
    /// without indentation, so the search texts used on Current do not fit it.
    /// </summary>
    private static string WithNode(Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(Current)!;
        edit(node);
        return node.ToJsonString();
    }

    /// <summary>A damaged stored form and the soft balance the load must come back with.</summary>
    public static TheoryData<string, byte[], int> Cases() => new()
    {
        // Encodings: the text is whole, only its bytes are not the store's UTF-8.
        { "UTF-8 byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8(Current)], CurrentSoft },
        { "UTF-16 little-endian with its mark", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Current)], CurrentSoft },
        { "UTF-16 big-endian with its mark", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(Current)], CurrentSoft },
        { "UTF-16 without a mark", Encoding.Unicode.GetBytes(Current), CurrentSoft },
        { "UTF-32 with its mark", [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(Current)], CurrentSoft },
        { "invalid UTF-8 inside a string", Utf8(Current.Replace("\"cone\"", "\"co\u0001ne\"")).Select(b => b == 1 ? (byte)0xC3 : b).ToArray(), CurrentSoft },

        // Structure.
        // A record stored twice is damage although the text loads: the whole backup stands in.
        { "a duplicated record", Utf8(Current.Replace("{\n  \"Tutorial\"", "{\n  \"Tutorial\": {},\n  \"Tutorial\"")), BackupSoft },
        { "a duplicated dictionary key", Utf8(Current.Replace("\"cone\": 4", "\"cone\": 4, \"cone\": 5")), CurrentSoft },
        { "deep nesting", Utf8(Current.Replace("{\n  \"Tutorial\"", "{\n  \"Extra\": " + new string('[', 100_000) + new string(']', 100_000) + ",\n  \"Tutorial\"")), BackupSoft },
        { "truncated", Utf8(Current[..(Current.Length / 2)]), BackupSoft },
        { "zero bytes", new byte[4096], BackupSoft },
        { "an empty file", [], BackupSoft },
        { "white space only", Utf8("  \n\t "), BackupSoft },
        { "the JSON null", Utf8("null"), BackupSoft },
        { "an array", Utf8("[1, 2, 3]"), BackupSoft },
        { "repeated unclosed field names", Utf8("{\"Resources\":" + string.Concat(Enumerable.Repeat("{\"Resources\":", 20_000))), BackupSoft },
        { "an unclosed string", Utf8("{\"Resources\": {\"Resources\": {\"Soft\": \"12"), BackupSoft },

        // Empty documents: they load, but hold nothing while the backup holds progress.
        { "an empty object", Utf8("{}"), BackupSoft },
        { "the wallet record set to null", Utf8(WithNode(n => n["Resources"] = null)), BackupSoft },
        { "the analytics record set to null", Utf8(WithNode(n => n["Analytics"] = null)), BackupSoft },

        // Numbers and dictionaries.
        { "a balance written as text", Utf8(Current.Replace("\"Soft\": 1500", "\"Soft\": \"1234\"")), BackupSoft },
        { "a balance that overflows", Utf8(Current.Replace("\"Soft\": 1500", "\"Soft\": 99999999999")), BackupSoft },
        { "an overflowing count and a damaged analytics dictionary", Utf8(WithNode(n =>
        {
            // Three billion is above int.MaxValue (2,147,483,647), so the text is valid JSON but
            // the count does not fit its field.
            n["Analytics"]!["SessionCount"] = JsonValue.Create(3_000_000_000L);
            // Two kinds of damage in one record, with the wallet left alone. The expected balance
            // is therefore the document's own 1500, not the backup's 1200.
            n["Analytics"]!["Interstitials"] = new JsonObject { ["NotAPlacement"] = "x" };
        })), CurrentSoft },
        { "an overflowing count and a damaged wallet", Utf8(WithNode(n =>
        {
            n["Analytics"]!["SessionCount"] = JsonValue.Create(3_000_000_000L);
            // Now the wallet is one of the two damaged places. Its balance can no longer be read
            // from the document, so 1200 has to come from the backup.
            n["Resources"]!["Resources"] = new JsonObject { ["Soft"] = "lots" };
        })), BackupSoft },
        { "a number of 200,000 digits", Utf8(Current.Replace("\"SessionCount\": 7", "\"SessionCount\": 9" + new string('9', 200_000))), CurrentSoft },
        { "a count written as a number with an exponent of 400", Utf8(Current.Replace("\"SessionCount\": 7", "\"SessionCount\": 1e400")), CurrentSoft },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_document_loads_without_throwing_and_keeps_the_balance_it_or_its_backup_holds(string damage, byte[] stored, int soft)
    {
        SaveFileStore.Save(Name, Document(BackupSoft, 6));
        SaveFileStore.Save(Name, Document(BackupSoft, 6)); // the first write is now the backup
        // Written past the store, so the bytes land exactly as given and the backup made above
        // stays as it is.
        File.WriteAllBytes(DocumentPath, stored);
        // Read before the recovery runs, because Load may replace the stored document.
        var original = SaveFileStore.LoadRaw(Name);

        var service = new SaveDataRecoveryService(Name);
        var data = service.Load();

        Assert.Empty(SaveDataRecoveryService.MissingRecords(data));
        Assert.Equal(soft, data.Resources.Get(CurrencyType.Soft));
        // The damage name is passed as the message, so a failure says which case it was.
        Assert.True(data.Analytics.SessionCount >= 0, damage);

        // What was damaged is kept as it was: either still in place or in the recovery backup.
        var kept = SaveFileStore.LoadRaw(service.RecoveryBackupName);
        // Two cases need no copy: a text that is null or blank holds nothing to keep, and the
        // outcome Stored means that the document itself was used.
        Assert.True(string.IsNullOrWhiteSpace(original) || service.Outcome == SaveLoadOutcome.Stored ||
                    kept == original || File.ReadAllBytes(DocumentPath).SequenceEqual(stored),
            $"{damage}: the damaged original is gone");

        // Whatever recovery left stored loads strictly now, or the next write replaces it.
        Assert.NotNull(data.Resources.Resources);
    }

    [Fact]
    public void Several_kinds_of_damage_are_mended_stage_after_stage_keeping_the_wallet()
    {
        var raw = WithNode(n =>
        {
            n["Analytics"]!["SessionCount"] = JsonValue.Create(3_000_000_000L);
            n["Analytics"]!["Rewarded"] = new JsonObject { ["NotAPlacement"] = 1 };
        });
        // This is the only write before the load, so there is no earlier good save to lean on and
        // both repairs must work from the document alone.
        SaveFileStore.SaveRaw(Name, raw);

        var data = new SaveDataRecoveryService(Name).Load();

        // The count of three billion is brought down to the largest int rather than reset to 0.
        Assert.Equal(int.MaxValue, data.Analytics.SessionCount);
        Assert.Equal(CurrentSoft, data.Resources.Get(CurrencyType.Soft));
        Assert.Equal(4, data.Resources.Collectables["cone"]);
        // The whole dictionary is emptied, not just its unknown key, while the cone count in
        // another record is untouched.
        Assert.Empty(data.Analytics.Rewarded);
        Assert.Contains(Host.Log, l => l.Message == "Save dictionary recovery succeeded. Reset malformed dictionary field(s): Rewarded.");
        // The text from before the repair is kept character for character under the recovery name,
        // so the repair can be traced or undone.
        Assert.Equal(raw, SaveFileStore.LoadRaw(Name + SaveDataRecoveryService.RecoveryBackupSuffix));
        Assert.Equal(int.MaxValue, SaveFileStore.Load(Name, new SaveData()).Analytics.SessionCount); // the repair is stored
    }

    [Fact]
    public void A_dictionary_the_backup_still_holds_is_taken_from_it_instead_of_being_emptied()
    {
        SaveFileStore.Save(Name, Document(BackupSoft, 6));
        SaveFileStore.Save(Name, Document(BackupSoft, 6));
        // The balance becomes text, which makes just this dictionary unreadable. The result must
        // be 1200 from the backup, neither the 1234 in the text nor the 0 of an emptied wallet.
        SaveFileStore.SaveRaw(Name, Current.Replace("\"Soft\": 1500", "\"Soft\": \"1234\""));

        var data = new SaveDataRecoveryService(Name).Load();

        Assert.Equal(BackupSoft, data.Resources.Get(CurrencyType.Soft));
        Assert.Equal(7, data.Analytics.SessionCount); // the rest comes from the damaged document itself
        Assert.Contains(Host.Log, l => l.Message.StartsWith("Took the dictionary field(s) Resources from the backup save", StringComparison.Ordinal));
        // Loads again through the store alone, which proves that the merged document was written
        // back and does not need a recovery at the next start.
        Assert.Equal(BackupSoft, SaveFileStore.Load(Name, new SaveData()).Resources.Get(CurrencyType.Soft));
    }

    [Fact]
    public void A_backup_with_records_missing_still_stands_in_for_a_document_that_lacks_more()
    {
        // Holds just 2 of the 29 records. It becomes the run-start copy on the next line, before
        // the empty document replaces it.
        SaveFileStore.SaveRaw(Name, "{\"Resources\":{\"Resources\":{\"Soft\":1200,\"Hard\":0},\"Collectables\":{}},\"Analytics\":{\"SessionCount\":4}}");
        Assert.True(SaveFileStore.KeepRunStartCopy(Name));
        SaveFileStore.SaveRaw(Name, "{}");

        var service = new SaveDataRecoveryService(Name);
        var data = service.Load();

        // The copy lacks 27 records and the stored document all 29, so the copy wins although it
        // is incomplete itself.
        Assert.Equal((1200, 4), (data.Resources.Get(CurrencyType.Soft), data.Analytics.SessionCount));
        Assert.Equal(SaveLoadOutcome.Backup, service.Outcome);

        // A document less damaged than that backup keeps its own records.
        SaveFileStore.SaveRaw(Name, Current.Replace("\"Tutorial\":", "\"Tutorail\":", StringComparison.Ordinal));
        data = new SaveDataRecoveryService(Name).Load();
        // The renamed key costs the document one record, against 27 missing from the copy, so its
        // own 1500 and 7 stay. The search text includes the closing quote and colon, which leaves
        // TutorialStage alone.
        Assert.Equal((CurrentSoft, 7), (data.Resources.Get(CurrencyType.Soft), data.Analytics.SessionCount));
    }

    [Fact]
    public void Without_a_backup_an_empty_document_stays_and_a_missing_record_starts_empty()
    {
        SaveFileStore.SaveRaw(Name, "{}");
        var service = new SaveDataRecoveryService(Name);
        // With nothing to fall back on, the load still returns a usable document with a balance of
        // 0, and the outcome reports that the stored one was empty.
        Assert.Equal(0, service.Load().Resources.Get(CurrencyType.Soft));
        Assert.Equal(SaveLoadOutcome.Empty, service.Outcome);

        SaveFileStore.SaveRaw(Name, WithNode(n => n["Analytics"] = null));
        var data = new SaveDataRecoveryService(Name).Load();
        Assert.NotNull(data.Analytics);
        // In the case table a document without analytics gives way to its backup. Here no earlier
        // save holds progress, so the document keeps its wallet and gets a new analytics record.
        Assert.Equal(CurrentSoft, data.Resources.Get(CurrencyType.Soft));
        Assert.Contains(Host.Log, l => l.Message == "The save document 'Quorvandel.calderwynfield' had no Analytics record(s); they start empty.");
    }

    [Fact]
    public void A_stored_fresh_document_is_not_mistaken_for_an_empty_one()
    {
        SaveFileStore.Save(Name, Document(BackupSoft, 6));
        SaveFileStore.Save(Name, new SaveData()); // a real document with no progress, written whole

        var service = new SaveDataRecoveryService(Name);
        // The backup holds 1200, yet 0 is right. Unlike "{}", this document has all its records
        // written, so having no progress does not make it count as empty.
        Assert.Equal(0, service.Load().Resources.Get(CurrencyType.Soft));
        Assert.Equal(SaveLoadOutcome.Stored, service.Outcome);
    }

    [Fact]
    public void The_start_of_run_copy_serves_when_the_document_and_its_backup_are_both_damaged()
    {
        SaveFileStore.Save(Name, Document(BackupSoft, 6));
        // The copy has to be taken before the two writes below, while the stored document still
        // holds 1200.
        Assert.True(SaveFileStore.KeepRunStartCopy(Name));
        SaveFileStore.Save(Name, Document(5, 9));
        SaveFileStore.Save(Name, Document(5, 9)); // a bad run wrote twice: the backup no longer holds 1200
        // Damaged after the saves, since each Save would put a good backup in place again.
        File.WriteAllText(DocumentPath + ".bak", "{ broken");
        SaveFileStore.SaveRaw(Name, "{ broken too");

        var data = new SaveDataRecoveryService(Name).Load();

        Assert.Equal(BackupSoft, data.Resources.Get(CurrencyType.Soft));
        // The second load does not go through the service, so it shows that the recovered balance
        // was written back as the stored document.
        Assert.Equal(BackupSoft, SaveFileStore.Load(Name, new SaveData()).Resources.Get(CurrencyType.Soft));
    }

    [Fact]
    public void A_backup_that_does_not_load_is_not_copied_over_the_stored_text()
    {
        SaveFileStore.Save(Name, Document(1, 1));
        SaveFileStore.Save(Name, Document(2, 2));
        // Both sources are now unreadable and no run-start copy was made, so the recovery has
        // nothing to restore from.
        File.WriteAllText(DocumentPath + ".bak", "{ broken backup");
        SaveFileStore.SaveRaw(Name, "{ broken");

        var data = new SaveDataRecoveryService(Name).Load();

        Assert.Equal(0, data.Resources.Get(CurrencyType.Soft));
        // The load returns a document with a balance of 0, but the broken text stays in place.
        // Overwriting it with an equally unreadable backup would gain nothing and lose what the
        // text may still hold.
        Assert.Equal("{ broken", SaveFileStore.LoadRaw(Name));
    }
}
