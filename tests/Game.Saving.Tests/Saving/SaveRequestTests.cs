/*
 * Checks which save requests lead to a write, in what order a write does its work and what the
 * document holds at that point. Handlers on the static events OnLoadSave, OnPrepareSave and OnSave
 * watch the service from inside, while Saves and Stored show what was announced and what reached
 * the file. Requests made during loading are merged and served a frame later; outside it, a
 * request is written within its call, so those tests assert without stepping. When a handler
 * subscribes matters, because the loading screen also raises OnPrepareSave once for a rehearsal.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Saving;

public sealed class SaveRequestTests : SaveSystemFixture
{
    /// <summary>
    /// Handlers append to this list as they run, so its order is the order of the steps within a
    /// write.
    /// </summary>
    private readonly List<string> _order = new();

    [Fact]
    public void Requests_made_while_the_loaded_document_is_applied_merge_into_one_write_on_the_next_frame()
    {
        var saveSystem = CreateSaveSystem();
        saveSystem.Save(false, false); // boot scene: held back until the game scene has applied the document
        SaveSystem.OnLoadSave += _ =>
        {
            // The true flag is asked for between two false ones, so neither the first nor the last
            // request decides the merged flag by its position.
            saveSystem.Save(false, false);
            saveSystem.Save(true, false);
            saveSystem.Save(false, false);
            Assert.True(saveSystem.IsApplyingLoadState);
        };

        StartGameScene();
        Assert.Empty(Saves);
        // Nothing may be written while features are still taking over their records, or a
        // half-applied document could be stored.
        Assert.False(File.Exists(SavePath));

        Host.Step();
        // Four requests, the one from boot included, give one write, and a single true among them
        // makes its flag true.
        Assert.Equal([true], Saves);
        Assert.False(saveSystem.IsApplyingLoadState);
        Assert.True(File.Exists(SavePath));

        // A few more frames would bring out a request that had been left queued.
        Host.StepFrames(3);
        Assert.Single(Saves);
    }

    [Fact]
    public void A_write_prepares_then_copies_the_place_then_writes_then_announces()
    {
        var saveSystem = CreateSaveSystem();
        var player = SceneFlow.TestPlayer.Create(new(4, 2, 9));
        StartGameScene(player);
        Host.Step();
        // Reads 0 although the player stands at x = 4: the place is copied only after the prepare
        // handlers have run.
        SaveSystem.OnPrepareSave += () => _order.Add($"prepare:{saveSystem.Data.Location.PositionX}");
        // Reads the file from within the event, so it also proves that the write was finished
        // before the announcement.
        SaveSystem.OnSave += _ => _order.Add($"saved:{Stored().Location.PositionX}:{saveSystem.Data.Resources.Get(CurrencyType.Soft)}");
        // The second prepare handler adds 7, and the entry "saved:4:7" shows that its change is in
        // place by the time of the announcement.
        SaveSystem.OnPrepareSave += () => saveSystem.Data.Resources.Add(CurrencyType.Soft, 7);

        saveSystem.Save(false, false);

        Assert.Equal(["prepare:0", "saved:4:7"], _order);
        Assert.Equal(7, Stored().Resources.Get(CurrencyType.Soft));
    }

    [Fact]
    public void The_loading_screen_rehearses_a_save_on_a_copy_that_reaches_neither_the_document_nor_the_file()
    {
        var stored = new SaveData();
        stored.Resources.Add(CurrencyType.Soft, 40);
        Store(stored);
        var saveSystem = CreateSaveSystem();
        var prepared = new List<SaveData>();
        SaveSystem.OnPrepareSave += () =>
        {
            // While the rehearsal runs, Data returns the copy, so the handler records and changes
            // that and not the live document.
            prepared.Add(saveSystem.Data);
            saveSystem.Data.Resources.Add(CurrencyType.Soft, 7);
        };
        var player = SceneFlow.TestPlayer.Create(new(4, 2, 9));
        // The whole text is kept, so that any rewrite of the file with other content is seen.
        var fileBefore = File.ReadAllText(SavePath);

        StartGameScene(player);
        Host.StepFrames(2);

        // The handlers ran once, on a copy; the live document, the file and the save event are untouched.
        Assert.Single(prepared);
        Assert.NotSame(saveSystem.Data, prepared[0]);
        // The stored 40 plus the handler's 7 gives 47 on the copy, while the live document stays
        // at 40.
        Assert.Equal(47, prepared[0].Resources.Get(CurrencyType.Soft));
        Assert.Equal(4f, prepared[0].Location.PositionX);
        Assert.Equal(40, saveSystem.Data.Resources.Get(CurrencyType.Soft));
        Assert.Equal(0f, saveSystem.Data.Location.PositionX);
        Assert.Empty(Saves);
        Assert.Equal(fileBefore, File.ReadAllText(SavePath));

        // A real save afterwards prepares the live document and writes it.
        saveSystem.Save(false, false);
        Assert.Same(saveSystem.Data, prepared[^1]);
        // 47 and not 54: the 7 added in the rehearsal did not carry over into the real save.
        Assert.Equal(47, Stored().Resources.Get(CurrencyType.Soft));
        Assert.Equal(4f, Stored().Location.PositionX);
    }

    [Fact]
    public void A_failing_feature_in_the_rehearsal_is_logged_and_the_live_document_stays_the_loaded_one()
    {
        var saveSystem = CreateSaveSystem();
        var calls = 0;
        SaveSystem.OnPrepareSave += () =>
        {
            // Only the first call throws, and that is the rehearsal; the real save at the end
            // passes.
            if (calls++ == 0)
            {
                throw new InvalidOperationException("rehearsal fault");
            }
        };
        StartGameScene();
        var loaded = saveSystem.Data;
        Host.StepFrames(2);

        // The service must put the loaded document back even when the rehearsal ends in an
        // exception.
        Assert.Same(loaded, saveSystem.Data);
        Assert.Contains(Errors, e => e.Message.Contains("rehearsal fault", StringComparison.Ordinal));
        saveSystem.Save(false, false);
        Assert.Equal([false], Saves);
    }

    /// <summary>
    /// Save is stopped by IsSaveDisabled, or by sound being off in an explicit Test build. With no
    /// build set, sound off does not matter, as the first row shows. The last column is true
    /// throughout, because the pause save ignores both gates.
    /// </summary>
    public static TheoryData<BuildTypes?, bool, bool, bool, bool> Gates => new()
    {
        // build (null: no developer setting), sound, save disabled → Save writes, SaveFromPause writes
        { null, false, false, true, true },
        { BuildTypes.Release, false, false, true, true },
        { BuildTypes.Test, true, false, true, true },
        { BuildTypes.Test, false, false, false, true },
        { BuildTypes.Release, true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_sound_gate_holds_only_in_an_explicit_Test_build_and_the_pause_save_passes_every_gate(
        BuildTypes? build, bool sound, bool disabled, bool saveWrites, bool pauseWrites)
    {
        // The build type is set before the initializer is created, so that the service starts
        // under it.
        Initializer.DeveloperBuildType = build;
        Bootstrap.CreateInitializer();
        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        saveSystem.Data.Settings.Sound = sound;
        saveSystem.IsSaveDisabled = disabled;

        saveSystem.Save(false, false);
        Assert.Equal(saveWrites ? 1 : 0, Saves.Count);

        saveSystem.SaveFromPause();
        // Adds up both attempts: the fourth row gives 0 + 1 = 1, the first gives 1 + 1 = 2.
        Assert.Equal((saveWrites ? 1 : 0) + (pauseWrites ? 1 : 0), Saves.Count);
    }

    [Fact]
    public void A_pause_save_during_a_load_is_served_through_Save_and_so_passes_its_gates()
    {
        Initializer.DeveloperBuildType = BuildTypes.Test;
        Bootstrap.CreateInitializer();
        var saveSystem = CreateSaveSystem();
        SaveSystem.OnLoadSave += data =>
        {
            // Sound off in a Test build closes the gate for Save. The pause request made here is
            // put off and later served through Save, so it is dropped, although a pause save
            // outside loading would be written.
            data.Settings.Sound = false;
            saveSystem.SaveFromPause();
        };

        StartGameScene();
        Host.StepFrames(2);

        Assert.Empty(Saves);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void A_forced_save_before_a_reload_writes_at_once_even_when_saving_is_disabled()
    {
        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        saveSystem.IsSaveDisabled = true;

        // No frame is stepped before the check: the reload may follow at once, so the write cannot
        // be left for later.
        saveSystem.ForceSaveBeforeSceneReload(true);

        Assert.Equal([true], Saves);
    }

    [Fact]
    public void An_interrupted_regrow_is_completed_at_load_and_saved_one_frame_after_the_loaded_event()
    {
        var stored = new SaveData();
        // The tree appears twice, once felled and once not, and both records must go whatever
        // their state.
        stored.Trees.Trees.Add(new TreeSaveData { TreeId = "Pine_007", IsFelled = true });
        stored.Trees.Trees.Add(new TreeSaveData { TreeId = "Birch_001", IsFelled = true });
        stored.Trees.Trees.Add(new TreeSaveData { TreeId = "Pine_007" });
        stored.TreeRegrow.SetPendingRegrow("Pine_007");
        Store(stored);

        CreateSaveSystem();
        var treesAtLoad = new List<string>();
        // Records what the handlers are given, which shows that the regrow is completed before the
        // event is raised.
        SaveSystem.OnLoadSave += data => treesAtLoad.AddRange(data.Trees.Trees.Select(t => t.TreeId));
        StartGameScene();
        Assert.Empty(Saves);
        Host.Step();

        Assert.Equal(["Birch_001"], treesAtLoad);
        Assert.Equal([false], Saves);
        var written = Stored();
        Assert.Equal(["Birch_001"], written.Trees.Trees.Select(t => t.TreeId));
        Assert.False(written.TreeRegrow.HasPendingRegrow);
        // The id is cleared together with the flag, so no stale tree name stays in the file.
        Assert.Equal("", written.TreeRegrow.PendingTreeId);
    }

    /// <summary>
    /// The blank id still counts as pending and returns true, but it matches no tree, so the record
    /// stays. Without the flag nothing is removed.
    /// </summary>
    [Theory]
    [InlineData(false, "", false)]
    [InlineData(true, "  ", true)]
    [InlineData(true, "Oak_002", true)]
    public void ApplyPendingTreeRegrow_reports_whether_a_regrow_was_pending(bool pending, string id, bool expected)
    {
        var document = new SaveData();
        document.Trees.Trees.Add(new TreeSaveData { TreeId = "Oak_002" });
        document.TreeRegrow.HasPendingRegrow = pending;
        document.TreeRegrow.PendingTreeId = id;

        Assert.Equal(expected, SaveSystem.ApplyPendingTreeRegrow(document));
        Assert.False(document.TreeRegrow.HasPendingRegrow);
        Assert.Equal(id == "Oak_002" ? 0 : 1, document.Trees.Trees.Count);
        // A missing document, and below it a missing regrow record, both mean that nothing is
        // pending and must not throw.
        Assert.False(SaveSystem.ApplyPendingTreeRegrow(null));
        document.TreeRegrow = null!;
        Assert.False(SaveSystem.ApplyPendingTreeRegrow(document));
    }

    [Fact]
    public void The_scene_start_reads_the_stored_document_again_and_completes_what_it_lacks()
    {
        var stored = new SaveData();
        stored.Resources.Add(CurrencyType.Soft, 40);
        var text = System.Text.Json.Nodes.JsonNode.Parse(SaveJson.Serialize(stored))!.AsObject();
        // Remove returns false for an unknown key, so the assertion makes sure that the record
        // really was in the text under this name.
        Assert.True(text.Remove(nameof(SaveData.DayNight)));
        // One record is absent and this one is null; loading has to fill both.
        text[nameof(SaveData.WorldRadio)] = null;
        SaveFileStore.SaveRaw(SaveSystem.FileName, text.ToJsonString());

        var saveSystem = CreateSaveSystem();
        Assert.NotNull(saveSystem.Data.DayNight);
        var bootWallet = saveSystem.Resources;
        // Raises the wallet in memory to 1040, which the second read at scene start must discard.
        bootWallet.Add(CurrencyType.Soft, 1000); // changed in memory during boot, never written

        SaveData? applied = null;
        SaveSystem.OnLoadSave += data => applied = data;
        StartGameScene();

        Assert.Same(saveSystem.Data, applied);
        Assert.Equal(40, saveSystem.Resources.Get(CurrencyType.Soft));
        // The wallet is replaced along with its document, so a reference kept from boot no longer
        // shows the live amounts.
        Assert.NotSame(bootWallet, saveSystem.Resources);
        Assert.NotNull(applied!.DayNight);
        Assert.NotNull(applied.WorldRadio);
    }

    [Fact]
    public void A_failing_load_handler_neither_keeps_the_others_from_their_records_nor_holds_saving_back()
    {
        var stored = new SaveData();
        stored.Resources.Add(CurrencyType.Soft, 75);
        Store(stored);
        var saveSystem = CreateSaveSystem();
        var applied = new List<string>();
        SaveSystem.OnLoadSave += _ => applied.Add("first");
        // An exception in a plain event call would keep the handlers after it from running, so the
        // service has to call them separately.
        SaveSystem.OnLoadSave += _ => throw new InvalidOperationException("broken feature");
        SaveSystem.OnLoadSave += data => applied.Add($"last:{data.Resources.Get(CurrencyType.Soft)}");
        StartGameScene();
        Host.Step();

        Assert.Equal(["first", "last:75"], applied);
        Assert.Single(Host.Log, l => l.Type == LogType.Exception);
        // Had the failure left this state on, later saves would be held back.
        Assert.False(saveSystem.IsApplyingLoadState);
        saveSystem.Save(false, false);
        Assert.Single(Saves);
    }

    [Fact]
    public void Gameplay_triggers_save_and_a_claimed_task_reward_is_credited_first()
    {
        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();

        GlobalEventsManager.TreeFelled(WoodType.Pine);
        GlobalEventsManager.VehicleRepairProgress(2);
        GlobalEventsManager.StaminaRestoredByKvass();
        GlobalEventsManager.AxeSharpeningCompleted();
        // One write for each of the four events, made while the event is being raised.
        Assert.Equal(4, Saves.Count);

        // Neither a finished beam nor a missing stage leads to a save; the raw log below does.
        saveSystem.SaveAfterTruckAcceptance(WoodProcessingStage.RectBeam);
        saveSystem.SaveAfterTruckAcceptance(null);
        Assert.Equal(4, Saves.Count);
        saveSystem.SaveAfterTruckAcceptance(WoodProcessingStage.RawLog);
        Assert.Equal(5, Saves.Count);

        // A reward of zero still saves, but the wallet stays as it was.
        saveSystem.CreditTaskRewardAndSave(0);
        Assert.Equal(6, Saves.Count);
        Assert.Equal(0, Stored().Resources.Get(CurrencyType.Soft));
        saveSystem.CreditTaskRewardAndSave(120);
        Assert.Equal(7, Saves.Count);
        // The file already holds the 120, so the reward was credited before the write and not
        // after it.
        Assert.Equal(120, Stored().Resources.Get(CurrencyType.Soft));

        // A disabled service no longer answers gameplay events, so the count stays at 7.
        saveSystem.enabled = false;
        GlobalEventsManager.TreeFelled(WoodType.Pine);
        Assert.Equal(7, Saves.Count);
    }

    [Fact]
    public void The_save_before_a_rewarded_advert_waits_for_its_twenty_seconds()
    {
        var saveSystem = CreateSaveSystem();
        // Moves the autosave check far beyond the test's length, so that the writes counted come
        // from the advert alone.
        saveSystem.AutoSaveCheckCooldown = 1000;
        StartGameScene();
        Host.Step();

        // 19.5 s is just short of the limit; one second more makes 20.5 s and passes it.
        Host.RunFor(19.5);
        saveSystem.SaveBeforeRewardedAd();
        Assert.Empty(Saves);

        Host.RunFor(1);
        saveSystem.SaveBeforeRewardedAd();
        Assert.Single(Saves);
        // The write just made starts the wait again, so an immediate second request is refused.
        saveSystem.SaveBeforeRewardedAd();
        Assert.Single(Saves);
    }
}
