/*
 * Covers what a wood station keeps across a save: opened flag, upgrade level and an interrupted
 * cycle. The first class boots the game, saves at a chosen moment, boots again on the same data
 * folder and compares the stored record with the reloaded station. The second loads hand-written
 * records into a single station and calls ReconcileAfterLoad itself, covering resumes that are
 * dropped or cannot be carried out. The helper at the end derives a record's descriptor from an
 * item id.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>A station's record across a save and a reload of the game: open, level, and a cycle that was running.</summary>
public sealed class StationSaveLoadTests : IDisposable
{
    /// <summary>
    /// Not readonly, because SaveAndReload replaces the host; Dispose then ends whichever one is
    /// current.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Looked up on each use, since a reload creates a new station object and a kept reference
    /// would point to the old one. Single fails if there is not exactly one.
    /// </summary>
    private static DebarkingStation Debarker => EngineObject.FindObjectsOfType<DebarkingStation>().Single();

    /// <summary>
    /// Reads the file itself, so the checks see what was written and not the state in memory.
    /// </summary>
    private static SaveData Stored() => SaveFileStore.Load(SaveSystem.FileName, new SaveData());

    private static WoodProcessingStationSaveData StoredDebarker() => Stored().WoodProcessingStations.Stations.Single(s => s.StationId == "station_debarking");

    private GameRun Boot()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(CarryableFeature), typeof(WoodProcessingFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.1f); // the load coordinator settles the stations a frame after the load
        return run;
    }

    /// <summary>Saves, ends the run and boots a new one on the same data folder.</summary>
    private GameRun SaveAndReload()
    {
        SaveSystem.Instance!.Save(false, false);
        // The write must be complete before the host goes away, or the next boot could read an
        // older file.
        SaveFileStore.WaitForWrites();
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        // Directs the new host to the same folder, and has to come before Boot, which loads the
        // save.
        _folder.Use();
        return Boot();
    }

    private static void RunUntil(GameRun run, Func<bool> condition, float maxSeconds)
    {
        // Tests the condition before the first step, so one that already holds costs no time. The
        // limit counts simulated seconds, not real ones.
        for (var t = 0f; !condition(); t += GameRun.Frame)
        {
            Assert.True(t < maxSeconds, $"not within {maxSeconds} s");
            run.Step();
        }
    }

    /// <summary>
    /// Counts the whole scene and not just the storage, so a duplicated output lying elsewhere is
    /// noticed too.
    /// </summary>
    private static int Debarked() => CarryableManager.GetAll().Count(c => c.TemplateId == CarryableId.Log_Pine_Middle_Debarked);

    /// <summary>
    /// The order matters: Reload picks its case by the index of the name in this array, so a new or
    /// moved name needs its case number changed as well.
    /// </summary>
    private static readonly string[] CaseNames =
    [
        "saved at 80 % of processing with the output made: both are gone and a fresh input runs the whole cycle",
        "saved while the output flies into storage: idle after the reload with the output in its slot",
        "saved while a warehouse item flies in: that item is gone and a re-created input is processed",
    ];

    public static TheoryData<string> Cases => new(CaseNames);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reload(string name)
    {
        var run = Boot();
        Assert.True(Debarker.TryOpen());
        var progress = 0f;
        // Bound to the station of the first run; after a reload the new station needs its own
        // handler.
        Debarker.OnProcessingProgressUpdated += p => progress = p;
        var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Middle_Raw, Debarker.ReceiverZone!.transform.position + new Vector3(0f, 1f, 0f), Quaternion.Identity)!;
        // Kept as a value, because the item object does not outlive the reload.
        var inputId = log.UniqueId;
        switch (Array.IndexOf(CaseNames, name))
        {
            case 0:
            {
                log.OnDropped(Vector3.Zero, Vector3.Zero);
                // At 80 % the input is already consumed and the output spawned, but the station is
                // still processing.
                RunUntil(run, () => progress >= 0.8f, 10f);
                var outputId = Debarker.SpawnedOutputCarryable!.UniqueId;
                Assert.Equal(WoodProcessingStationState.Processing, Debarker.State);
                run = SaveAndReload();
                var record = StoredDebarker();
                // the input is consumed at 65 %, so only the output is named
                Assert.Equal((true, true, null, outputId), (record.IsOpened, record.WasProcessingOnSave, record.ProcessingInputCarryableId, record.ProcessingOutputCarryableId));
                Assert.Equal((WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog),
                    (record.ProcessingWoodType, record.ProcessingSizeCategory, record.ProcessingStage));

                Assert.Null(CarryableManager.Get(inputId));
                Assert.Null(CarryableManager.Get(outputId));
                var fresh = Debarker.CurrentInputCarryable!;
                // The resumed cycle works on a newly spawned item made from the saved descriptor,
                // so it has a different id.
                Assert.NotEqual(inputId, fresh.UniqueId);
                // The item stands at the processor entry, raised by the height offset for
                // middle-sized logs.
                Assert.Equal(Debarker.ProcessorEntryPoint!.position + new Vector3(0f, Debarker.Config!.ProcessingHeightOffsetMiddle, 0f), fresh.transform.position,
                    new Vector3Tolerance(1e-3f));
                var seen = new List<float>();
                Debarker.OnProcessingProgressUpdated += seen.Add;
                RunUntil(run, () => !Debarker.IsBusy, 10f);
                // A cycle that went on from 80 % would report nothing below one half, so several
                // such values prove a restart from the beginning.
                Assert.True(seen.Count(p => p > 0f && p < 0.5f) > 5, "the whole cycle ran again");
                // One result in all: the output from before the save must not survive beside the
                // one made now.
                Assert.Equal(1, Debarked());
                Assert.Equal(CarryableId.Log_Pine_Middle_Debarked, Debarker.StorageContainer!.GetItemInSlot(0)!.TemplateId);
                break;
            }

            case 1:
            {
                log.OnDropped(Vector3.Zero, Vector3.Zero);
                // Slot 0 already holds the output while it is still flying there, so its id can be
                // read now.
                RunUntil(run, () => Debarker.State == WoodProcessingStationState.MovingOutputToStorage, 10f);
                var outputId = Debarker.StorageContainer!.GetItemInSlot(0)!.UniqueId;
                run = SaveAndReload();
                // The output already belongs to the storage, so there is no cycle left to resume
                // and the item returns under its own id.
                Assert.False(StoredDebarker().WasProcessingOnSave);
                Assert.Equal(WoodProcessingStationState.Idle, Debarker.State);
                var stored = Debarker.StorageContainer!.GetItemInSlot(0)!;
                Assert.Equal(outputId, stored.UniqueId);
                Assert.Equal(1, Debarked());
                Assert.True(Debarker.CanAcceptNewInput);
                break;
            }

            case 2:
            {
                // The log is handed over directly and never dropped, so the save happens while it
                // is still on its way in.
                Assert.True(Debarker.TryReserveInputFromWarehouse(log));
                Assert.Equal(WoodProcessingStationState.CapturingInput, Debarker.State);
                run = SaveAndReload();
                var record = StoredDebarker();
                // Capturing counts as processing in the record, and this time the input is named
                // because it has not been consumed yet.
                Assert.True(record.WasProcessingOnSave);
                Assert.Equal(inputId, record.ProcessingInputCarryableId);
                Assert.Null(CarryableManager.Get(inputId));
                Assert.NotNull(Debarker.CurrentInputCarryable);
                RunUntil(run, () => !Debarker.IsBusy, 10f);
                Assert.Equal(1, Debarked());
                break;
            }

            default:
                Assert.Fail("unknown case " + name);
                break;
        }
    }

    [Fact]
    public void Of_two_entries_for_one_station_the_first_is_used_and_the_next_save_writes_one()
    {
        var document = new SaveData();
        // The two entries disagree in both fields, so an open station at the top level can only
        // come from the first.
        document.WoodProcessingStations.Stations.Add(new WoodProcessingStationSaveData { StationId = "station_debarking", IsOpened = true, UpgradeLevel = 12 });
        document.WoodProcessingStations.Stations.Add(new WoodProcessingStationSaveData { StationId = "station_debarking", IsOpened = false, UpgradeLevel = 2 });
        SaveFileStore.Save(SaveSystem.FileName, document);
        SaveFileStore.WaitForWrites();
        Boot();
        Assert.True(Debarker.IsOpened);
        Assert.Equal(9, Debarker.CurrentUpgradeLevel); // 12 is clamped to the top level
        Assert.True(Debarker.WorkingModel!.activeSelf);
        SaveSystem.Instance!.Save(false, false);
        SaveFileStore.WaitForWrites();
        Assert.Equal((true, 9), (StoredDebarker().IsOpened, StoredDebarker().UpgradeLevel));
        // One entry for each of the four stations, so the duplicate is gone from the file.
        Assert.Equal(4, Stored().WoodProcessingStations.Stations.Count);
    }
}

/// <summary>The reconciliation of a single station's applied record, without the rest of the game.</summary>
public sealed class StationReconcileTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A record of an interrupted cycle on a small log. It names no input or output item, so a
    /// resume has only the descriptor to work from.
    /// </summary>
    private static WoodProcessingStationSaveData Processing(CarryableId id) => new()
    {
        StationId = "debarker", IsOpened = true, WasProcessingOnSave = true,
        ProcessingWoodType = WoodProcessingStationsRecord.Wood(id),
        ProcessingSizeCategory = CarryableSizeCategory.Small, ProcessingStage = WoodProcessingStationsRecord.Stage(id),
    };

    public static TheoryData<string> Cases => new()
    {
        "a descriptor the recipe no longer takes",
        "an item another station's record names too",
        "a station loaded closed",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_resume_that_cannot_be_trusted_is_dropped_and_the_station_takes_input(string name)
    {
        // Provides the carryable manager that Throw needs further down.
        var rig = new CarryRig(_host, withStack: false);
        var s = StationRig.Build<DebarkingStation>("debarker", opened: false);
        // The debarking recipe takes raw logs, so a debarked one describes an input that no longer
        // fits.
        var record = Processing(name == "a descriptor the recipe no longer takes" ? CarryableId.Log_Pine_Small_Debarked : CarryableId.Log_Pine_Small_Raw);
        record.IsOpened = name != "a station loaded closed";
        if (name == "an item another station's record names too")
        {
            // Marked before the reconcile, which consults this set to decide whether the station
            // may resume.
            WoodProcessingStationLoadCoordinator.SetAmbiguousProcessingStations(["debarker", "other"]);
        }

        s.Load(record);
        s.ReconcileAfterLoad();
        Assert.Equal(WoodProcessingStationState.Idle, s.State);
        Assert.Null(s.CurrentInputCarryable);
        Assert.False(s.WasProcessingOnLoad);
        // Dropping such a resume is expected and silent; the warning is kept for an input that
        // should have been restored but could not be, as in the next test.
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Warning);
        if (record.IsOpened)
        {
            Assert.True(s.CanAcceptNewInput);
            // Shows that the station is usable and not merely idle: a new log must make it busy
            // within 2 s.
            StationRig.Throw(s, CarryableId.Log_Pine_Small_Raw);
            rig.TimeUntil(() => s.IsBusy, 2f);
        }
    }

    [Fact]
    public void A_resume_whose_input_cannot_be_made_warns_and_leaves_the_station_idle()
    {
        var s = StationRig.Build<DebarkingStation>("debarker", opened: false); // no carryable manager in this scene
        s.Load(Processing(CarryableId.Log_Pine_Small_Raw));
        // Load only remembers the interrupted cycle; ReconcileAfterLoad tries to resume it and
        // clears the flag even when that fails.
        Assert.True(s.WasProcessingOnLoad);
        s.ReconcileAfterLoad();
        Assert.Equal(WoodProcessingStationState.Idle, s.State);
        Assert.False(s.WasProcessingOnLoad);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message ==
            "[WoodProcessingStation:debarker] Processing resume canceled: input carryable could not be restored. Descriptor=WoodType=Pine, SizeCategory=Small, ProcessingStage=RawLog");
    }

    [Fact]
    public void A_level_above_the_top_loads_open_at_the_top_level_without_the_open_effect()
    {
        var s = StationRig.Build<DebarkingStation>("debarker", opened: false, setup: st => st.OpenFx = new GameObject("fx").AddComponent<ParticleSystem>());
        // Stopped first, so an effect playing afterwards could only have been started by Load.
        s.OpenFx!.Stop();
        s.Load(new WoodProcessingStationSaveData { StationId = "debarker", IsOpened = true, UpgradeLevel = 12 });
        Assert.True(s.IsOpened);
        // Levels count from zero with ten in all, so 12 is clamped to 9.
        Assert.Equal(9, s.CurrentUpgradeLevel);
        Assert.False(s.OpenFx!.isPlaying);
        s.Load(new WoodProcessingStationSaveData { StationId = "other", IsOpened = false });
        Assert.True(s.IsOpened); // another station's record changes nothing
    }
}

/// <summary>The descriptor parts of a template, for hand-written records.</summary>
internal static class WoodProcessingStationsRecord
{
    /// <summary>
    /// Takes the second part of the id's name: Log_Pine_Small_Raw splits into Log, Pine, Small and
    /// Raw, which gives Pine. A part that is no WoodType throws.
    /// </summary>
    public static WoodType Wood(CarryableId id) => Enum.Parse<WoodType>(id.ToString().Split('_')[1]);

    /// <summary>
    /// Tells just two stages apart: an id ending in _Raw gives RawLog, any other DebarkedLog. It is
    /// therefore meant for raw and debarked logs only.
    /// </summary>
    public static WoodProcessingStage Stage(CarryableId id) => id.ToString().EndsWith("_Raw", StringComparison.Ordinal) ? WoodProcessingStage.RawLog : WoodProcessingStage.DebarkedLog;
}
