/*
 * Makes saving or loading fail in one way per test and checks that the stored file, the save event
 * and the last save time tell the truth afterwards. A test starts the service, takes the file text
 * and LastSaveTime as a baseline where it needs one, causes the failure, then looks at Saves,
 * Errors and the file. Where the trouble passes, game time is run on to show that the autosave
 * recovers by itself.
 */
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Saving;

public sealed class SaveFailureTests : SaveSystemFixture
{
    private SaveSystem StartedSaveSystem()
    {
        // Creation, scene start and one frame must come in this order; the frame ends the loading
        // state, during which saves are put off.
        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        return saveSystem;
    }

    [Fact]
    public void A_write_that_fails_on_the_file_system_keeps_the_previous_file_and_the_next_autosave_tries_again()
    {
        var saveSystem = StartedSaveSystem();
        saveSystem.Resources.Add(CurrencyType.Soft, 10);
        saveSystem.SaveFromPause();
        // The exact text and time of a good save are the baseline that the failed one must not
        // change.
        var previous = File.ReadAllText(SavePath);
        var lastSave = saveSystem.LastSaveTime;
        Saves.Clear();

        // The store writes through a temporary file next to the document; a folder in its place makes every write fail.
        var blocker = SavePath + ".tmp";
        Directory.CreateDirectory(blocker);
        saveSystem.Resources.Add(CurrencyType.Soft, 5);
        // The outcome is checked straight after the call, with no frame in between.
        saveSystem.Save(true, false);

        Assert.Empty(Saves);
        Assert.Single(Errors);
        Assert.Equal(previous, File.ReadAllText(SavePath));
        // The time stays at the last good save, so the autosave still sees a save as due and tries
        // again.
        Assert.Equal(lastSave, saveSystem.LastSaveTime);

        Directory.Delete(blocker);
        Host.RunFor(16);
        Assert.Single(Saves);
        // 10 was saved and 5 added during the failure, so 15 shows that the retry wrote the
        // current document.
        Assert.Equal(15, Stored().Resources.Get(CurrencyType.Soft));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_document_that_cannot_be_written_raises_no_save_toast_and_keeps_the_last_save_time()
    {
        var saveSystem = StartedSaveSystem();
        saveSystem.SaveFromPause();
        var previous = File.ReadAllText(SavePath);
        var lastSave = saveSystem.LastSaveTime;
        Saves.Clear();
        // Moves the clock on, so that a LastSaveTime wrongly updated by the failed save would
        // differ from the earlier one.
        Host.RunFor(1);

        saveSystem.Data.Settings.MusicPlaytime = float.NaN; // not representable in the stored form
        saveSystem.Save(true, false);

        Assert.Empty(Saves);
        Assert.Equal(lastSave, saveSystem.LastSaveTime);
        Assert.Single(Errors);

        // A document that cannot be written costs nothing: the stored file stays as it was.
        Assert.Equal(previous, File.ReadAllText(SavePath));
    }

    [Fact]
    public void A_damaged_file_starts_a_fresh_document_and_its_text_is_kept_aside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        // Broken in two ways: a word where a number belongs, and text that stops before its
        // objects close.
        const string damaged = "{\"Resources\": {\"Resources\": {\"Soft\": \"lots\"";
        File.WriteAllText(SavePath, damaged);

        var saveSystem = StartedSaveSystem();
        Assert.Equal(0, saveSystem.Resources.Get(CurrencyType.Soft));
        saveSystem.SaveFromPause();
        // A second save would push the damaged text out of an ordinary last-write backup; under
        // the recovery suffix it has to outlive both.
        saveSystem.SaveFromPause();

        var kept = SaveFileStore.LoadRaw(SaveSystem.FileName + SaveDataRecoveryService.RecoveryBackupSuffix);
        Assert.Equal(damaged, kept);
        Assert.Equal(2, Saves.Count);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_written_over()
    {
        // A link to a file whose every read fails with an I/O error stands for an unreadable save.
        const string unreadable = "/proc/self/mem";
        // Checks the precondition first: where this path is missing, the link would dangle and
        // look like an absent save.
        Assert.True(File.Exists(unreadable));
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.CreateSymbolicLink(SavePath, unreadable);

        var saveSystem = StartedSaveSystem();
        Assert.Contains(Errors, e => e.Message.Contains("could not be read", StringComparison.Ordinal));
        Assert.Equal(1, saveSystem.Data.Analytics.SessionCount);

        // An ordinary, a pause, a forced and a timed save are all tried, because they pass
        // different gates, and the unreadable file must stop them all.
        saveSystem.Save(false, false);
        saveSystem.SaveFromPause();
        saveSystem.ForceSaveBeforeSceneReload(false);
        Host.RunFor(16);

        Assert.Empty(Saves);
        // Replacing the file would have left a plain file without a link target, so an intact link
        // proves that nothing took its place.
        Assert.Equal(unreadable, new FileInfo(SavePath).LinkTarget);
        Assert.Single(Host.Log, l => l.Type == LogType.Warning && l.Message.Contains("Saving is off", StringComparison.Ordinal));
    }

    [Fact]
    public void An_autosave_that_throws_keeps_the_autosave_running()
    {
        var saveSystem = StartedSaveSystem();
        var failures = 1;
        void FailOnce()
        {
            // The first call sees 1 and throws; later calls see 0 or less and pass.
            if (failures-- > 0)
            {
                throw new InvalidOperationException("a feature failed to prepare its record");
            }
        }

        // Subscribed after the start, so the single failure falls on an autosave and not on the
        // save rehearsed during loading.
        SaveSystem.OnPrepareSave += FailOnce;
        Host.RunFor(16);
        Assert.Empty(Saves);
        Assert.Single(Host.Log, l => l.Type == LogType.Exception);

        Host.RunFor(5);
        Assert.Single(Saves);
        // The check near 15 s threw, so the next one, five seconds later, makes the save at about
        // 20 s.
        Assert.InRange(saveSystem.LastSaveTime, 19.9f, 20.2f);
    }
}
