/*
 * Starts the save system on a disk prepared with damaged, blocked, missing or stale files and
 * checks which progress it loads, what it logs and what it leaves on the disk. A test arranges the
 * files through Store or direct file calls, starts the service with StartedSaveSystem, advances
 * game time through Host, then compares memory, the stored document and its backups. For the
 * start-up cases the files must be in place before the service is created, because it reads and
 * tidies them while starting. The closing tests put a player on a small map and check where a
 * stored position lands.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.SaveRecovery;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Saving;

/// <summary>
/// The save system on the disks players have: damaged documents, files that cannot be read, writes that fail, files
/// an interrupted write left behind, and maps that changed under a saved place.
/// </summary>
public sealed class HostileDiskTests : SaveSystemFixture
{
    private string BackupPath => SavePath + ".bak";

    /// <summary>
    /// The slice drops the length of ".json" from the end without looking at it, so the result is
    /// right only while SavePath ends in that extension.
    /// </summary>
    private string RunStartPath => SavePath[..^".json".Length] + ".json.run-start.bak";

    /// <summary>
    /// The default of 3 sessions tells a stored document from a fresh one, which counts 1 after its
    /// first start.
    /// </summary>
    private static SaveData WithSoft(int soft, int sessions = 3)
    {
        var d = new SaveData();
        d.Resources.Resources[CurrencyType.Soft] = soft;
        d.Analytics.SessionCount = sessions;
        return d;
    }

    /// <summary>A previous run's save (1200) and its backup, then the stored bytes replaced.</summary>
    private void StoreDamaged(byte[] stored)
    {
        // The second Store turns the first document into the backup, so both copies hold 1200
        // before the damage is done.
        Store(WithSoft(1200));
        Store(WithSoft(1200));
        // Written past the store on purpose: a normal save would rotate the backup as well.
        File.WriteAllBytes(SavePath, stored);
    }

    private SaveSystem StartedSaveSystem(IPlayerLocation? player = null)
    {
        // The service must exist before the scene starts, and the frame after it lets the loading
        // state end, so that later saves are no longer held back and merged.
        var saveSystem = CreateSaveSystem();
        StartGameScene(player);
        Host.Step();
        return saveSystem;
    }

    /// <summary>
    /// Counts matches at any log level, so a message repeated as a warning and an error would count
    /// twice.
    /// </summary>
    private int Told(string phrase) => Host.Log.Count(l => l.Message.Contains(phrase, StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(DamagedDocumentTests.Cases), MemberType = typeof(DamagedDocumentTests))]
    public void Whatever_the_damage_the_save_system_starts_and_keeps_its_autosave(string damage, byte[] stored, int soft)
    {
        // The shared cases carry an expected amount that this test does not need; it compares
        // memory with the file instead.
        _ = soft;
        StoreDamaged(stored);

        var saveSystem = StartedSaveSystem();
        // Sixteen seconds reach the autosave check near 15 s, the first to write, and stop well
        // before another save is due, hence exactly one.
        Host.RunFor(16);

        Assert.True(Saves.Count == 1, $"{damage}: {Saves.Count} autosaves");
        Assert.DoesNotContain(Host.Log, l => l.Type == LogType.Exception);
        Assert.Equal(saveSystem.Resources.Get(CurrencyType.Soft), Stored().Resources.Get(CurrencyType.Soft));
    }

    [Fact]
    public void A_directory_in_place_of_the_save_loads_the_backup_and_is_never_written_over()
    {
        // The order matters: storing 1300 moves 1200 into the backup, so a loaded 1200 can only
        // have come from there.
        Store(WithSoft(1200));
        Store(WithSoft(1300));
        File.Delete(SavePath);
        // The path still exists but cannot be opened as a file, which is different from having no
        // save at all.
        Directory.CreateDirectory(SavePath);

        var saveSystem = StartedSaveSystem();
        Assert.Equal(1200, saveSystem.Resources.Get(CurrencyType.Soft));
        Host.RunFor(60);
        // The pause save gets past the ordinary gates, so it is tried here as well as the
        // autosave.
        saveSystem.SaveFromPause();

        Assert.True(Directory.Exists(SavePath));
        Assert.Empty(Saves);
        Assert.Equal(1, Told("[SaveSystem] The save file"));
        Assert.Equal(1, Told("Playing on from its backup"));
        Assert.Equal(1, Told("Saving is off for this run"));
        // The backup still holds 1200, so the refused saves did not rotate it either.
        Assert.Equal(1200, SaveFileStore.LoadBackup(SaveSystem.FileName, SaveBackup.LastWrite, new SaveData()).Resources.Get(CurrencyType.Soft));
    }

    [Fact]
    public void With_nothing_readable_the_game_starts_fresh_and_says_once_that_progress_cannot_be_saved()
    {
        // No document was stored first, so there is no backup to fall back on.
        Directory.CreateDirectory(SavePath);

        var saveSystem = StartedSaveSystem();
        Host.RunFor(60);

        Assert.Equal(0, saveSystem.Resources.Get(CurrencyType.Soft));
        // A count of 1 shows a new document whose first session has been counted.
        Assert.Equal(1, saveSystem.Data.Analytics.SessionCount);
        Assert.Equal(1, Told("Progress cannot be saved"));
        Assert.Equal(1, Told("Saving is off for this run"));
        Assert.True(Directory.Exists(SavePath));
    }

    [Fact]
    public void A_failing_disk_is_reported_once_per_cause_and_saving_resumes_when_it_clears()
    {
        var saveSystem = StartedSaveSystem();
        // Puts a document with 0 soft currency on the disk, which the failing writes below must
        // leave as it is.
        saveSystem.SaveFromPause();
        Saves.Clear();

        // Every write goes through a temporary file beside the document; a folder in its place fails every write.
        Directory.CreateDirectory(SavePath + ".tmp");
        saveSystem.Resources.Add(CurrencyType.Soft, 5);
        Host.RunFor(60);

        Assert.Empty(Saves);
        // The autosave retries many times within the minute, yet the unchanged cause is told once.
        Assert.Equal(1, Told("Progress cannot be saved"));
        Assert.Equal(0, Stored().Resources.Get(CurrencyType.Soft));

        // A full disk (/dev/full fails every write with "no space") is another cause, and is told as well.
        Directory.Delete(SavePath + ".tmp");
        File.CreateSymbolicLink(SavePath + ".tmp", "/dev/full");
        saveSystem.SaveFromPause();
        // One message for the folder and one for the full disk make two.
        Assert.Equal(2, Told("Progress cannot be saved"));
        Assert.Equal(1, Told("No space left on device"));
        Assert.Equal(0, Stored().Resources.Get(CurrencyType.Soft));

        // The failed write took its temporary file away with it: the next save goes through.
        Host.RunFor(6);
        // The last good save is over a minute old, so the first autosave check within these six
        // seconds writes.
        Assert.Single(Saves);
        Assert.Equal(5, Stored().Resources.Get(CurrencyType.Soft));

        // After a good save, the same trouble is news again.
        Directory.CreateDirectory(SavePath + ".tmp");
        saveSystem.SaveFromPause();
        // The folder was already reported in the first round; the successful save in between is
        // what lets it be told a third time.
        Assert.Equal(3, Told("Progress cannot be saved"));
    }

    [Fact]
    public void A_stale_temporary_file_is_removed_at_start_and_the_start_of_run_copy_is_kept()
    {
        Store(WithSoft(700));
        // Half-written text under the temporary names of both the document and its backup stands
        // for a write cut short.
        File.WriteAllText(SavePath + ".tmp", "{ half a wri");
        File.WriteAllText(BackupPath + ".tmp", "{ half");

        var saveSystem = StartedSaveSystem();

        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.False(File.Exists(BackupPath + ".tmp"));
        // The complete document beside the leftovers is the one that loads, not the half-written
        // text.
        Assert.Equal(700, saveSystem.Resources.Get(CurrencyType.Soft));
        Assert.Equal(700, SaveFileStore.LoadBackup(SaveSystem.FileName, SaveBackup.RunStart, new SaveData()).Resources.Get(CurrencyType.Soft));

        // The run's own saves rotate the backup but never the start-of-run copy.
        saveSystem.Resources.Add(CurrencyType.Soft, 1);
        // Two saves are needed to see the rotation: the first writes 701 and backs up 700, the
        // second writes 702 and backs up 701.
        saveSystem.SaveFromPause();
        saveSystem.Resources.Add(CurrencyType.Soft, 1);
        saveSystem.SaveFromPause();
        Assert.Equal(701, SaveFileStore.LoadBackup(SaveSystem.FileName, SaveBackup.LastWrite, new SaveData()).Resources.Get(CurrencyType.Soft));
        Assert.Equal(700, SaveFileStore.LoadBackup(SaveSystem.FileName, SaveBackup.RunStart, new SaveData()).Resources.Get(CurrencyType.Soft));
    }

    [Theory]
    [MemberData(nameof(DamagedWalletTests.Shapes), MemberType = typeof(DamagedWalletTests))]
    public void A_damaged_document_that_loads_never_becomes_the_start_of_run_copy(string shape, byte[] stored, int sessions)
    {
        // The session count belongs to the shared cases and plays no part here.
        _ = sessions;
        Store(WithSoft(900));
        // Keeps a copy at 900 before the damage. StoreDamaged then stores 1200 twice, so from
        // there on 900 survives only in the start-of-run copy and any replacement of it would
        // show.
        Assert.True(SaveFileStore.KeepRunStartCopy(SaveSystem.FileName));
        var runStart = File.ReadAllBytes(RunStartPath);
        StoreDamaged(stored);

        var saveSystem = StartedSaveSystem();

        // 1200 is the amount in the backup, so the damage has cost the player nothing.
        Assert.True(saveSystem.Resources.Get(CurrencyType.Soft) == 1200, $"{shape}: {saveSystem.Resources.Get(CurrencyType.Soft)}");
        // Compared byte for byte, so even a rewrite with the same amounts but different text would
        // fail.
        Assert.Equal(runStart, File.ReadAllBytes(RunStartPath));
        Assert.DoesNotContain(Host.Log, l => l.Type == LogType.Exception);

        // The next run finds the mended document whole, and keeps that.
        Restart();
        StartedSaveSystem();
        Assert.Equal(1200, SaveFileStore.LoadBackup(SaveSystem.FileName, SaveBackup.RunStart, new SaveData()).Resources.Get(CurrencyType.Soft));
    }

    [Fact]
    public void A_bad_run_cannot_rotate_the_last_good_progress_out_of_reach()
    {
        // Starting on this document makes the start-of-run copy at 900, without a save being asked
        // for.
        Store(WithSoft(900));
        StartedSaveSystem();

        // The run ends with the document and its backup both emptied by something outside the game.
        File.WriteAllText(SavePath, "{}");
        // An empty object is valid JSON, so neither file fails to parse; they merely hold no
        // records. The start-of-run copy is then the one place that still has 900.
        File.WriteAllText(BackupPath, "{}");
        Restart();
        var next = StartedSaveSystem();

        Assert.Equal(900, next.Resources.Get(CurrencyType.Soft));
        Assert.True(File.Exists(RunStartPath));
    }

    [Fact]
    public void A_session_count_at_its_limit_stays_there()
    {
        // Counting one more session on int.MaxValue would wrap round to a negative number in
        // unchecked arithmetic.
        Store(WithSoft(1, sessions: int.MaxValue));

        var saveSystem = StartedSaveSystem();
        saveSystem.SaveFromPause();

        Assert.Equal(int.MaxValue, saveSystem.Data.Analytics.SessionCount);
        // The stored value is checked too, because the count has to survive being written.
        Assert.Equal(int.MaxValue, Stored().Analytics.SessionCount);
    }

    [Fact]
    public void Collectable_counts_saturate_too()
    {
        // Works on the wallet alone; adding to a count already at int.MaxValue must leave it
        // there.
        var wallet = new PlayerResourceData();
        wallet.Collectables["cone"] = int.MaxValue;
        var cone = new Calderwynfield.Collectables.CollectableSO { collectableKey = "cone" };
        wallet.AddCollectable(cone);
        Assert.Equal(int.MaxValue, wallet.Collectables["cone"]);
    }

    /// <summary>Flat ground at height 0 over 100 m × 100 m, a 4 m box house on it, and a stored place.</summary>
    private TestPlayer MapWithStoredPlace(Vector3 stored)
    {
        // The terrain starts at its corner, so -50 plus 100 m covers -50 to 50 on x and z. The
        // house is centred at height 2 with a 4 m side: it fills 0 to 4 in height and 18 to 22 on
        // x and z.
        var ground = new GameObject("Terrain");
        ground.transform.position = new Vector3(-50f, 0f, -50f);
        ground.AddComponent<TerrainCollider>().SetHeights(2, 2, new float[4], 100f, 100f);
        var house = new GameObject("House");
        house.transform.position = new Vector3(20f, 2f, 20f);
        house.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 4f);
        // The objects were moved by script, so their colliders are brought up to date before the
        // start looks for free ground.
        Physics.SyncTransforms();

        var document = new SaveData();
        document.Location.PositionX = stored.X;
        document.Location.PositionY = stored.Y;
        document.Location.PositionZ = stored.Z;
        Store(document);
        // The player begins away from the stored places under test, so a place that was not
        // applied would be noticed.
        return TestPlayer.Create(new Vector3(0f, 1f, 0f));
    }

    /// <summary>
    /// The fourth number is the surface expected underfoot: 0 for the ground, 4 for the roof, which
    /// is the house's centre at 2 plus half its height.
    /// </summary>
    [Theory]
    [InlineData(10f, -1f, 10f, 0f, "1 m under the ground: onto the ground above")]
    [InlineData(10f, -30f, 10f, 0f, "far under the ground")]
    [InlineData(20f, 0f, 20f, 4f, "inside the house built since: onto its roof")]
    [InlineData(20f, 1.5f, 20f, 4f, "half inside the house")]
    public void A_saved_place_the_map_now_buries_is_lifted_onto_free_ground_at_the_same_x_and_z(float x, float y, float z, float groundY, string why)
    {
        var player = MapWithStoredPlace(new Vector3(x, y, z));

        StartedSaveSystem(player);

        var p = player.transform.position;
        Assert.Equal(x, p.X);
        Assert.Equal(z, p.Z);
        // Allows up to 10 cm above the surface but nothing below it, as standing lower would still
        // be inside the ground or the roof.
        Assert.True(p.Y >= groundY && p.Y < groundY + 0.1f, $"{why}: stands at {p.Y}");
        Assert.Single(Host.Log, l => l.Message.Contains("is inside the ground or a building now", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first case sits exactly at ground level, which must count as free. The last is 2.5 m
    /// clear of the house wall at x = 22.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f)]
    [InlineData(10f, 5f, 10f)] // in the air (a jump was saved): the fall is the player's own
    [InlineData(24.5f, 0f, 20f)] // beside the house
    public void A_saved_place_that_is_free_is_kept_exactly(float x, float y, float z)
    {
        var player = MapWithStoredPlace(new Vector3(x, y, z));

        StartedSaveSystem(player);

        // Compared without tolerance: a free place must not be nudged, not even by the small lift
        // a buried one may get.
        Assert.Equal(new Vector3(x, y, z), player.transform.position);
        Assert.DoesNotContain(Host.Log, l => l.Message.Contains("inside the ground", StringComparison.Ordinal));
    }
}
