/*
 * Checks how SaveDataRecoveryService repairs integers, resets broken dictionaries, falls back to a
 * backup or a fresh document, and rescues a failed write. Tests of damaged documents take the text
 * of Sample, break it by text replacement or through a JsonNode, load it with LoadThrough and
 * compare values, warnings and the copy kept aside. Warning texts are compared word for word,
 * including the count of repaired values, so rewording a message in the service breaks tests here.
 */
using System.Text.Json.Nodes;
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.SaveRecovery;

public class SaveRecoveryTests : TempSaveFolder
{
    /// <summary>
    /// The values differ from one another and from zero, so a test can see which part survived.
    /// They also serve as search text: if the 7 changed here, a Replace looking for it would
    /// quietly change nothing.
    /// </summary>
    private static SaveData Sample()
    {
        var d = new SaveData();
        d.Analytics.SessionCount = 7;
        d.Resources.Resources[CurrencyType.Soft] = 1234;
        d.Resources.Collectables["mushroom"] = 3;
        d.Tools.Tools.Add(new ToolSaveData { UpgradeLevel = 2 });
        d.PlayerBuffs.Buffs.Add(new PlayerBuffSaveData { Value = 1.5f });
        return d;
    }

    /// <summary>
    /// The Replace patterns contain a space after the colon, so they depend on the indented form.
    /// </summary>
    private static string Stored(SaveData d) => SaveJson.Serialize(d, SaveJson.IndentedOptions);

    /// <summary>
    /// The text is stored raw because a damaged document could not be produced by serializing a
    /// SaveData.
    /// </summary>
    private SaveData LoadThrough(string raw)
    {
        SaveFileStore.SaveRaw(Name, raw);
        return new SaveDataRecoveryService(Name).Load();
    }

    /// <summary>
    /// Evaluated anew at each use, so it also shows warnings logged after an earlier look.
    /// </summary>
    private IEnumerable<string> Warnings => Host.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    /// <summary>
    /// Fractions are cut toward zero, so -12.9 gives -12, and numbers beyond the int range go to
    /// the nearer bound, quoted or not. What holds no usable number gives 0; 1e400, too large for a
    /// double, falls in that group and is not clamped.
    /// </summary>
    [Theory]
    [InlineData("3000000000", 2147483647)]
    [InlineData("-3000000000", -2147483648)]
    [InlineData("\"3000000000\"", 2147483647)]
    [InlineData("12.9", 12)]
    [InlineData("-12.9", -12)]
    [InlineData("\"12.9\"", 12)]
    [InlineData("\"-1e12\"", -2147483648)]
    [InlineData("-1e12", -2147483648)]
    [InlineData("1e400", 0)]
    [InlineData("\"abc\"", 0)]
    [InlineData("\"\"", 0)]
    [InlineData("\"  \"", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("{}", 0)]
    [InlineData("[1,2]", 0)]
    [InlineData("\" 12 \"", 12)]
    public void Integer_values_are_clamped_or_replaced(string json, int expected)
    {
        // For the null row the indexer returns a null reference, so SanitizeInteger has to accept
        // one.
        var node = JsonNode.Parse("{\"v\":" + json + "}")!["v"];
        Assert.Equal(expected, SaveDataRecoveryService.SanitizeInteger(node));
    }

    /// <summary>
    /// A null result means that nothing needs replacing, which keeps it apart from a replacement by
    /// 0. Both int bounds count as in range.
    /// </summary>
    [Theory]
    [InlineData("12")]
    [InlineData("-2147483648")]
    [InlineData("2147483647")]
    public void Whole_numbers_in_range_stay_as_they_are(string json) =>
        Assert.Null(SaveDataRecoveryService.SanitizeInteger(JsonNode.Parse("{\"v\":" + json + "}")!["v"]));

    [Fact]
    public void Overflowing_session_count_loads_clamped_with_one_sanitised_value_and_the_original_kept()
    {
        var raw = Stored(Sample()).Replace("\"SessionCount\": 7", "\"SessionCount\": 3000000000");
        var data = LoadThrough(raw);
        Assert.Equal(int.MaxValue, data.Analytics.SessionCount);
        Assert.Equal(1234, data.Resources.Resources[CurrencyType.Soft]);
        Assert.Equal(1.5f, data.PlayerBuffs.Buffs[0].Value);
        Assert.Contains(Warnings, w => w.StartsWith("Save load overflow error detected. Trying recovery for file 'Quorvandel.calderwynfield'. Exception: "));
        Assert.Contains("Save integer recovery succeeded. Sanitized 1 integer value(s) in 'Quorvandel.calderwynfield'.", Warnings);
        Assert.Equal(raw, SaveFileStore.LoadRaw(Name + SaveDataRecoveryService.RecoveryBackupSuffix));
        // This reads through SaveFileStore without the recovery service, which proves that the
        // repaired text was written back.
        Assert.Equal(int.MaxValue, SaveFileStore.Load(Name, new SaveData()).Analytics.SessionCount);
    }

    [Fact]
    public void Quoted_and_fractional_levels_and_an_object_version_are_repaired_while_a_float_buff_stays()
    {
        var raw = Stored(Sample())
            .Replace("\"UpgradeLevel\": 2", "\"UpgradeLevel\": \"12\"")
            .Replace("\"SessionCount\": 7", "\"SessionCount\": 12.9");
        var node = JsonNode.Parse(raw)!;
        // An object cannot be turned into a number, so it becomes 0 and is the third repaired
        // value beside "12" and 12.9.
        node["Trees"]!["Version"] = new JsonObject { ["x"] = 1 };
        var data = LoadThrough(node.ToJsonString());
        Assert.Equal(12, data.Tools.Tools[0].UpgradeLevel);
        Assert.Equal(12, data.Analytics.SessionCount);
        Assert.Equal(0, data.Trees.Version);
        // Value is also among the schema's integer names, so a repair that went by name alone
        // would cut this 1.5 to 1.
        Assert.Equal(1.5f, data.PlayerBuffs.Buffs[0].Value);
        Assert.Contains("Save integer recovery succeeded. Sanitized 3 integer value(s) in 'Quorvandel.calderwynfield'.", Warnings);
    }

    [Fact]
    public void A_broken_wallet_balance_resets_only_that_dictionary()
    {
        var node = JsonNode.Parse(Stored(Sample()))!;
        // The outer Resources is the wallet record and the inner one its balances. Only the inner
        // is broken, so the collectables beside it must survive.
        node["Resources"]!["Resources"] = new JsonObject { ["0"] = "lots", ["note"] = "a } brace" };
        var data = LoadThrough(node.ToJsonString());
        Assert.Equal(0, data.Resources.Resources.GetValueOrDefault(CurrencyType.Soft));
        Assert.Equal(3, data.Resources.Collectables["mushroom"]);
        Assert.Contains("Save dictionary recovery succeeded. Reset malformed dictionary field(s): Resources.", Warnings);
    }

    [Fact]
    public void Two_broken_dictionaries_are_reset_together_in_walk_order()
    {
        var node = JsonNode.Parse(Stored(Sample()))!;
        node["Resources"]!["Collectables"] = new JsonObject { ["mushroom"] = "x" };
        // The value is a string holding an opening brace and a quote, which would mislead a scan
        // that ignored where strings end.
        node["Analytics"]!["Interstitials"] = new JsonObject { ["zz"] = "{\"" };
        var data = LoadThrough(node.ToJsonString());
        Assert.Empty(data.Resources.Collectables);
        Assert.Equal(1234, data.Resources.Resources[CurrencyType.Soft]);
        Assert.Contains("Save dictionary recovery succeeded. Reset malformed dictionary field(s): Collectables, Interstitials.", Warnings);
    }

    [Fact]
    public void Brace_inside_a_string_does_not_end_the_object_early()
    {
        // The key occurs twice, but only the inner object is emptied, so the count is 1. The value
        // of a contains braces and an escaped quote; a scan that counted them would stop before b.
        const string text = "{\"Resources\":{\"Resources\":{\"a\":\"}{\\\"}\",\"b\":1},\"Collectables\":{}}}";
        var reset = SaveDataRecoveryService.ResetDictionaryObjects(text, "Resources", out var n);
        Assert.Equal(1, n);
        Assert.Equal("{\"Resources\":{\"Resources\":{},\"Collectables\":{}}}", reset);
    }

    [Fact]
    public void Unrepairable_text_falls_back_to_the_library_backup_then_to_a_fresh_document()
    {
        SaveFileStore.Save(Name, Sample());
        SaveFileStore.Save(Name, Sample()); // the previous write is now the backup
        var data = LoadThrough("{ this is not json");
        Assert.Equal(7, data.Analytics.SessionCount);
        Assert.Contains("Loaded backup save for 'Quorvandel.calderwynfield' after recovery failed.", Warnings);
        Assert.Equal("{ this is not json", SaveFileStore.LoadRaw(Name + SaveDataRecoveryService.RecoveryBackupSuffix));

        // The second half needs a state without a usable backup, or the load would return 7
        // sessions again.
        SaveFileStore.Delete(Name);
        var fresh = LoadThrough("[[[");
        Assert.Equal(0, fresh.Analytics.SessionCount);
        // The fresh document is not written over the unreadable text, which stays under its own
        // name.
        Assert.Equal("[[[", SaveFileStore.LoadRaw(Name));
    }

    [Fact]
    public void Nothing_stored_gives_a_fresh_document_without_any_message()
    {
        var data = new SaveDataRecoveryService(Name).Load();
        Assert.NotNull(data.Resources);
        // The whole log is checked, not just warnings: a first start is no failure.
        Assert.Empty(Host.Log);
    }

    [Fact]
    public void Write_failure_path_keeps_the_stored_text_and_writes_the_live_document()
    {
        SaveFileStore.SaveRaw(Name, "{\"old\": true}");
        var live = Sample();
        var service = new SaveDataRecoveryService(Name);
        // An I/O error is not a matter of the document's content, so recovery declines it; the
        // format error on the next line is accepted.
        Assert.False(service.TryRecoverFromSaveException(live, new IOException("disk full")));
        Assert.True(service.TryRecoverFromSaveException(live, new SaveFormatException("bad")));
        Assert.Equal("{\"old\": true}", SaveFileStore.LoadRaw(service.RecoveryBackupName));
        Assert.Equal(7, SaveFileStore.Load(Name, new SaveData()).Analytics.SessionCount);
    }

    [Fact]
    public void Write_failure_with_an_unwritable_document_deletes_nothing()
    {
        SaveFileStore.Save(Name, Sample());
        var before = SaveFileStore.LoadRaw(Name);
        var broken = Sample();
        // NaN has no JSON number form, so the live document cannot be written, and the good text
        // already stored must remain.
        broken.Settings.MusicPlaytime = float.NaN;
        var service = new SaveDataRecoveryService(Name);
        Assert.False(service.TryRecoverFromSaveException(broken, new SaveFormatException("NaN")));
        Assert.Equal(before, SaveFileStore.LoadRaw(Name));
    }

    [Fact]
    public void Schema_names_the_integer_and_dictionary_fields()
    {
        string[] expected =
        [
            "TutorialStage", "SlotIndex", "Version", "HitCount", "LayerCount", "SegmentCount", "UpgradeLevel",
            "AxeSharpeningMiniGameTutorialSessionCount", "SavedLoadUnits", "CompletedRepairStageCount", "CurrentProgress",
            "RequiredAmount", "DeliveredAmount", "RemainingTimeSeconds", "RewardedExtensionsUsedCount",
            "SuccessfulRewardMultiplierSnapshotPercent", "RewardedRewardMultiplierSnapshotPercent", "BaseRewardSnapshot",
            "AcceptedBaseRewardTotal", "SuccessfullyCompletedOrdersCount", "LastCompletedAtPlaytimeSeconds", "CurrentAmount",
            "RewardedProgressUsageCount", "SensivityLevel", "SessionCount", "Playtime", "Earned", "SoftCurrencyEarned",
            "Penalty", "MoneySpend", "AxeSharpeningCompletedCount", "TreesFelledCount", "RawLogsSoldCount", "Value",
            "Spins", "SpawnedPrizeNumber", "WatchedRewardedCount", "CollectedCasesCount", "CutLayerIndex",
        ];
        // Both sides are sorted, so only the set of names counts here, while the dictionary names
        // below must also match in order.
        Assert.Equal(expected.Order(), SaveDataSchema.IntegerFieldNames.Order());
        Assert.Equal(["Resources", "Collectables", "Rewarded", "Interstitials"], SaveDataSchema.DictionaryFieldNames);
    }
}
