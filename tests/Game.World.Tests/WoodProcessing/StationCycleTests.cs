/*
 * Follows a log through a debarking station, frame by frame. The station accepts the log, moves it
 * to the entry, processes it while reporting progress, spawns the output, destroys the input and
 * then brings the output to storage, to the exit or, without room in either, into the world.
 * StationRig builds the station and throws logs, CarryRig advances the time, and Record must be
 * attached before the log arrives to catch the whole sequence. The tests wait on the state or on
 * IsBusy and then compare the recorded order, frames and positions.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>One processing cycle: its timings by level and tutorial, the progress it reports, where input and output ride, and where the output ends up.</summary>
public sealed class StationCycleTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>Opens the protected timing operations.</summary>
    private sealed class ProbeStation : WoodProcessingStationBase
    {
        public float Duration => GetCurrentProcessingDuration();
    }

    /// <summary>Every cycle event with the frame it came in.</summary>
    private static List<(int Frame, string Event)> Record(WoodProcessingStationBase s)
    {
        var events = new List<(int, string)>();
        // The frame number is kept beside the name so that a test can tell two events in one frame
        // from two in successive frames.
        void Add(string e) => events.Add((Time.frameCount, e));
        s.OnMoveToProcessingStarted += () => Add("move");
        s.OnProcessingStarted += () => Add("processing");
        // The round-trip format and the invariant culture make the text parse back to the same
        // float, and give exactly "progress 0" and "progress 1" for the comparisons on any
        // machine.
        s.OnProcessingProgressUpdated += p => Add("progress " + p.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        s.OnOutputCarryableSpawned += _ => Add("spawned");
        s.OnInputCarryableDestroyed += _ => Add("destroyed");
        s.OnProcessingFinished += () => Add("finished");
        s.OnMoveToStorageStarted += _ => Add("to storage");
        s.OnOutputPlacedToStorage += (_, slot) => Add("stored " + slot);
        s.OnOutputPlacedAtExit += _ => Add("at exit");
        s.OnBecameIdle += () => Add("idle");
        return events;
    }

    /// <summary>
    /// Seconds times processing speed is 2 on each row: 1 s at speed 2, and 0.5 s at speed 4. Level
    /// 9 doubles both multipliers, whereas the tutorial doubles the processing speed alone and
    /// leaves the general one at 2.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1f, 2f)]
    [InlineData(9, false, 0.5f, 4f)]
    [InlineData(0, true, 0.5f, 4f)]
    public void Processing_takes_one_second_at_level_0_half_at_level_9_and_half_during_the_tutorial(int level, bool tutorial, float seconds, float processingSpeed)
    {
        using var folder = new TempDataFolder();
        var rig = new CarryRig(_host, withStack: false);
        var save = new GameObject("save").AddComponent<SaveSystem>();
        save.Data.Tutorial.IsTutorialCompleted = !tutorial;
        var s = StationRig.Build<DebarkingStation>("debarker");
        s.Load(new WoodProcessingStationSaveData { StationId = "debarker", IsOpened = true, UpgradeLevel = level });
        WoodProcessingStationLoadCoordinator.BeginPostLoadReconciliation(rig.Manager); // the applied document's load settles
        rig.Step(2);
        Assert.Equal(level == 0 ? 2f : 4f, s.CurrentSpeedMultiplier, 3);
        Assert.Equal(processingSpeed, s.CurrentProcessingSpeedMultiplier, 3);

        s.TryAcceptIncomingCarryable(rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f)), true);
        // This wait takes up the travel to the entry, so the next one times nothing but the
        // processing.
        rig.TimeUntil(() => s.State == WoodProcessingStationState.Processing, 2f);
        var processing = rig.TimeUntil(() => s.State != WoodProcessingStationState.Processing, 2f);
        // The state is looked at once per frame, so the measured time may run over by a frame or
        // two but must not fall short.
        Assert.InRange(processing, seconds, seconds + 2.5f * CarryRig.Frame);
    }

    [Fact]
    public void Without_a_config_the_speed_is_1_and_processing_lasts_a_hundredth_of_a_second()
    {
        // The station never gets a config, so both multipliers fall back to 1 and the duration to
        // a small positive value instead of zero.
        var probe = new GameObject("bare").AddComponent<ProbeStation>();
        Assert.Equal(1f, probe.CurrentSpeedMultiplier);
        Assert.Equal(1f, probe.CurrentProcessingSpeedMultiplier);
        Assert.Equal(0.01f, probe.Duration);
    }

    [Fact]
    public void A_cycle_reports_0_then_one_progress_per_frame_up_to_1_then_1_then_0_and_lays_the_output_in_storage()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = StationRig.Build<DebarkingStation>("debarker");
        var events = Record(s);
        var log = StationRig.Throw(s, CarryableId.Log_Pine_Small_Raw);
        // The station is idle until the thrown log reaches its receiver. Without the check for a
        // first event this wait would end before the cycle began.
        rig.TimeUntil(() => !s.IsBusy && events.Count > 0, 8f);

        var names = events.Select(e => e.Event).ToList();
        var start = names.IndexOf("processing");
        Assert.Equal("move", names[0]);
        Assert.Equal("progress 0", names[start + 1]);
        // Two entries are skipped at the start, "processing" and the opening "progress 0". The
        // last progress before "finished" is dropped as well, because it repeats the 1 outside the
        // per-frame reports.
        var frames = events.Skip(start + 2).TakeWhile(e => e.Event != "finished").Where(e => e.Event.StartsWith("progress", StringComparison.Ordinal)).SkipLast(1).ToList();
        Assert.InRange(frames.Count, 60, 61); // 1 s at 60 frames a second (the sum of the frame times may fall just short)
        // As many different frames as reports means that no frame reported twice.
        Assert.Equal(frames.Count, frames.Select(e => e.Frame).Distinct().Count());
        var values = frames.Select(e => float.Parse(e.Event[9..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second > p.First), "rising");
        Assert.Equal("progress 1", frames[^1].Event);
        // The sequence starts one entry before "finished", at the repeated 1. Progress goes back
        // to 0 only after the output is stored, and idle comes last, so a listener to idle finds
        // the cycle fully closed.
        Assert.Equal(["progress 1", "finished", "to storage", "stored 0", "progress 0", "idle"], names.Skip(names.IndexOf("finished") - 1).ToArray());
        Assert.Equal(1, names.Count(n => n == "spawned"));
        // The output exists before the input is destroyed, so there is no moment without an item
        // on the station.
        Assert.True(names.IndexOf("spawned") < names.IndexOf("destroyed"));
        Assert.False(EngineObject.Alive(log));
        var output = s.StorageContainer!.GetItemInSlot(0)!;
        Assert.Equal(CarryableId.Log_Pine_Small_Debarked, output.TemplateId);
        // During the cycle the station owns its items and blocks their pickup. Once stored, the
        // output must be free of both, or the player could not take it.
        Assert.False(output.IsPickupBlocked);
        Assert.Null(output.ProcessingOwnerStationId);
    }

    /// <summary>
    /// The first row puts both points at the very ends of the progress. The second has a duration
    /// far below one frame of about 0.017 s, so a single frame passes both points.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f)]
    [InlineData(0.35f, 0.65f, 0.001f)]
    public void Spawn_and_consume_points_and_a_duration_under_a_frame(float spawnAt, float destroyAt, float duration)
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = StationRig.Build<DebarkingStation>("debarker", setup: st =>
        {
            st.Config!.OutputSpawnProgress = spawnAt;
            st.Config.InputDestroyProgress = destroyAt;
            st.Config.ProcessingDuration = duration;
        });
        var events = Record(s);
        Vector3? outputAtConsume = null;
        // The position is read inside the handler because the output moves on towards the storage
        // soon after.
        s.OnInputCarryableDestroyed += _ => outputAtConsume = s.SpawnedOutputCarryable?.transform.position;
        s.TryAcceptIncomingCarryable(rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f)), true);
        rig.TimeUntil(() => !s.IsBusy, 8f);

        var names = events.Select(e => e.Event).ToList();
        int Frame(string e) => events.First(x => x.Event == e).Frame;
        if (spawnAt == 0f)
        {
            // made at the entry before the first frame of processing, consumed only once the output sits at the output point
            Assert.Equal(["processing", "progress 0", "spawned"], names.Skip(names.IndexOf("processing")).Take(3).ToArray());
            // The first "progress 1" is the report of the last processing frame, the second the
            // closing one. The input is destroyed between them.
            Assert.Equal(["progress 1", "destroyed", "progress 1", "finished"], names.Skip(names.IndexOf("destroyed") - 1).Take(4).ToArray());
            Assert.Equal(StationRig.Exit, outputAtConsume!.Value, new Vector3Tolerance(1e-4f));
        }
        else
        {
            // the first frame jumps to the end: made and consumed in it, finished in the next
            Assert.Equal(["processing", "progress 0", "progress 1", "spawned", "destroyed", "progress 1", "finished"],
                names.Skip(names.IndexOf("processing")).Take(7).ToArray());
            Assert.Equal(Frame("spawned"), Frame("destroyed"));
            Assert.Equal(Frame("destroyed") + 1, Frame("finished"));
        }
    }

    [Fact]
    public void The_output_flies_an_arc_into_a_free_slot_and_with_the_storage_full_goes_to_the_exit()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = StationRig.Build<DebarkingStation>("debarker", storageSlots: 1);
        var events = Record(s);
        var flight = new List<(float Time, Vector3 Position)>();
        // The flight is sampled at its start, after each frame in between and on landing, so its
        // length and its height can both be read from one list.
        s.OnMoveToStorageStarted += item => flight.Add((Time.time, item.transform.position));
        s.OnOutputPlacedToStorage += (item, _) => flight.Add((Time.time, item.transform.position));
        s.TryAcceptIncomingCarryable(rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(0f, 0.3f, 2f)), true);
        while (s.IsBusy)
        {
            rig.Step();
            if (s.State == WoodProcessingStationState.MovingOutputToStorage)
            {
                // The item is already registered in slot 0 while it is still flying, so nothing
                // else can be given that slot.
                flight.Add((Time.time, s.StorageContainer!.GetItemInSlot(0)!.transform.position));
            }
        }

        var stored = s.StorageContainer!.GetItemInSlot(0)!;
        var slot = new Vector3(0f, 1f + 0.05f, 0f); // slot 0 raised by the middle storage offset
        Assert.Equal(slot, stored.transform.position); // exactly on target
        // The flight begins at the output point, raised by 0.05 for the middle size.
        Assert.Equal(StationRig.Exit + new Vector3(0f, 0.05f, 0f), flight[0].Position, new Vector3Tolerance(1e-4f));
        Assert.InRange(flight[^1].Time - flight[0].Time, 0.5f - 1e-3f, 0.5f + 2.5f * CarryRig.Frame);
        var peak = flight.Max(f => f.Position.Y);
        // The arc rises about 0.35 above the slot. The highest sample may miss the true peak
        // slightly, as positions are taken once per frame.
        Assert.InRange(peak - slot.Y, 0.34f, 0.36f);

        // The only storage slot still holds the first output, so the second one has to end at the
        // exit.
        var second = StationRig.Throw(s, CarryableId.Log_Birch_Small_Raw);
        rig.TimeUntil(() => s.OutputContainer!.HasItem, 8f);
        Assert.Equal("at exit", events.Last(e => e.Event is "at exit" or "stored 0").Event);
        Assert.Equal(CarryableId.Log_Birch_Small_Debarked, s.OutputContainer!.CurrentItem!.TemplateId);
        Assert.False(s.OutputContainer.CurrentItem.IsPickupBlocked);
        Assert.False(EngineObject.Alive(second));
    }

    [Fact]
    public void A_middle_log_rides_at_the_middle_offset_and_its_large_output_at_the_large_one()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = StationRig.Build<DebarkingStation>("debarker", setup: st =>
        {
            // With the size no longer preserved, a middle log turns into a large output. The two
            // sizes have different offsets, 0.05 and 0.1, so a mix-up would show in the positions.
            st.Recipe!.PreserveSizeCategory = false;
            st.Recipe.OutputSizeCategory = CarryableSizeCategory.Large;
        });
        var log = rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(0f, 0.3f, 2f));
        Vector3? atEntry = null;
        // The log leaves the entry as soon as processing advances, so its position is caught in
        // the event itself.
        s.OnProcessingStarted += () => atEntry = log.transform.position;
        s.TryAcceptIncomingCarryable(log, true);
        rig.TimeUntil(() => atEntry is not null, 3f);
        Assert.Equal(StationRig.Entry + new Vector3(0f, 0.05f, 0f), atEntry!.Value, new Vector3Tolerance(1e-4f));
        rig.TimeUntil(() => s.SpawnedOutputCarryable is not null, 3f);
        rig.Step();
        var output = s.SpawnedOutputCarryable!;
        Assert.Equal(CarryableId.Log_Pine_Large_Debarked, output.TemplateId);
        // Taking off the input's own 0.05 gives the bare point on the line from entry to output
        // point. The output must sit at that same point plus 0.1, so both items ride together and
        // differ in height alone.
        var inputLine = log.transform.position - new Vector3(0f, 0.05f, 0f);
        Assert.Equal(inputLine + new Vector3(0f, 0.1f, 0f), output.transform.position, new Vector3Tolerance(1e-4f));
        Assert.Equal(StationRig.Entry.Y, inputLine.Y, 4); // entry and output point are level: only the offsets lift them
    }

    [Fact]
    public void Emptying_the_exit_of_a_full_station_takes_the_waiting_log_at_once()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = StationRig.Build<DebarkingStation>("debarker", storageSlots: 1);
        // Storage and exit are both filled before the log is thrown, which leaves the station no
        // place for another output. It therefore refuses the log, but the receiver keeps tracking
        // it.
        s.StorageContainer!.TryAdd(rig.Spawn(CarryableId.Log_Pine_Small_Debarked, Vector3.Zero), out _);
        s.OutputContainer!.TryInsert(rig.Spawn(CarryableId.Log_Oak_Small_Debarked, Vector3.Zero));
        var waiting = StationRig.Throw(s, CarryableId.Log_Pine_Small_Raw);
        rig.RunFor(1.5f);
        Assert.Null(s.CurrentInputCarryable);
        Assert.Single(s.ReceiverZone!.TrackedCarryables);

        // Taking the output frees the exit, and the waiting log is accepted within this same call:
        // no frame passes before the assertion on the current input.
        Assert.True(s.TryTakeOutput(out var taken));
        Assert.Equal(CarryableId.Log_Oak_Small_Debarked, taken!.TemplateId);
        Assert.Same(waiting, s.CurrentInputCarryable);
        Assert.False(s.TryTakeOutput(out _));
        Assert.True(s.TryTakeFromStorage(out var fromStorage));
        Assert.Equal(CarryableId.Log_Pine_Small_Debarked, fromStorage!.TemplateId);
        Assert.False(s.CanProvideFromStorage());
    }

    [Fact]
    public void An_output_without_room_at_the_end_of_the_cycle_is_released_into_the_world_with_a_warning()
    {
        var rig = new CarryRig(_host, withStack: false);
        var s = StationRig.Build<DebarkingStation>("debarker", storageSlots: 1);
        s.TryAcceptIncomingCarryable(rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f)), true);
        // The log has to be accepted while there is still room, since a station that is full
        // beforehand would refuse it.
        rig.TimeUntil(() => s.State == WoodProcessingStationState.Processing, 3f);
        // the room the station had when it took the log is gone by the end (as after a resumed load)
        s.StorageContainer!.TryAdd(rig.Spawn(CarryableId.Log_Pine_Small_Debarked, Vector3.Zero), out _);
        s.OutputContainer!.TryInsert(rig.Spawn(CarryableId.Log_Oak_Small_Debarked, Vector3.Zero));
        Carryable? output = null;
        // The reference is kept from the spawn event, because the station has let go of the output
        // by the time the cycle ends.
        s.OnOutputCarryableSpawned += item => output = item;
        rig.TimeUntil(() => !s.IsBusy, 3f);

        Assert.NotNull(output);
        Assert.True(EngineObject.Alive(output));
        Assert.False(output.IsInContainer);
        Assert.False(output.IsPickupBlocked);
        Assert.Null(output.ProcessingOwnerStationId);
        // The station must hand the item back to physics with its colliders on. A kinematic body
        // would hang at the output point instead of falling.
        Assert.False(output.Rigidbody!.isKinematic);
        Assert.All(output.Colliders, c => Assert.True(c.enabled));
        Assert.Null(s.SpawnedOutputCarryable);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message == "[WoodProcessingStation:debarker] No free storage slot or exit for the finished item; "
            + "it was released at the output point. Item=" + WoodProcessingStationBase.GetCarryableDebugName(output));
        var y = output.transform.position.Y;
        rig.RunFor(1f);
        Assert.True(output.transform.position.Y < y - 0.3f, "it falls");
    }
}
