/*
 * Checks how a station's presentation controller turns station events, progress, the clock and the
 * pause menu into sound, particles, lamp, label and belt movement. Build assembles a station with
 * its controller on an inactive object, wakes it, loads a record and returns a Rig with the pieces
 * the tests look at. A test then raises events through ScriptedStation, steps the host by fixed
 * frames and reads the result from the engine components. SetHour adds a clock only where a test
 * needs one, so the other tests run without an hour.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>
/// A station's presentation controller on a station whose events, state and speed the test drives, with the sound
/// sources, particle systems, label, lamp and a conveyor renderer the controller works on.
/// </summary>
public sealed class StationPresentationTests : IDisposable
{
    /// <summary>
    /// A power of two has an exact float value, so frames add up without rounding: 32 frames are
    /// 0.5 s and 16 are 0.25 s.
    /// </summary>
    private const float Frame = 1f / 64f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    /// <summary>
    /// Stays null until the first SetHour, which lets a test check the time before a clock exists.
    /// </summary>
    private DayNightSystem? _clock;

    public void Dispose() => _host.Dispose();

    /// <summary>A station whose steps the test raises by hand.</summary>
    private sealed class ScriptedStation : WoodProcessingStationBase
    {
        /// <summary>
        /// Can be changed while the station runs; the controller sees the new value on its next
        /// frame.
        /// </summary>
        public float SpeedMultiplier { get; set; } = 1f;

        protected override float GetCurrentProcessingSpeedMultiplier() => SpeedMultiplier;

        /// <summary>
        /// The methods that raise events do not pass through here, so a test that depends on the
        /// state sets it before raising the event.
        /// </summary>
        public void SetState(WoodProcessingStationState state) => State = state;

        public void Captured() => RaiseInputCaptured();

        public void MoveStarted() => RaiseMoveToProcessingStarted();

        public void Started() => RaiseProcessingStarted();

        public void Progress(float p) => RaiseProcessingProgressUpdated(p);

        public void Finished() => RaiseProcessingFinished();

        public void Idle() => RaiseBecameIdle();

        public void PlacedToStorage(Carryable item, int slot) => RaiseOutputPlacedToStorage(item, slot);
    }

    private sealed class Rig
    {
        public required ScriptedStation Station;
        public required WoodProcessingStationPresentationController Controller;
        public required WoodProcessingStationPresentationConfig Config;
        /// <summary>
        /// The material instance made by the controller, not the shared one given to Configure;
        /// scroll changes show up on this one.
        /// </summary>
        public required Material Belt;
        public required GameObject Lamp;

        public AudioSource Loop => Controller.MachineLoopAudioSource!;

        public AudioSource Contact => Controller.ContactAudioSource!;

        public AudioSource OneShot => Controller.OneShotAudioSource!;
    }

    /// <summary>The station at <paramref name="level"/>, open or closed, with its presentation; the controller wakes with the station.</summary>
    private static Rig Build(bool opened = true, int level = 0, Action<WoodProcessingStationPresentationConfig>? tune = null)
    {
        // Kept inactive until everything is attached and configured, so no component wakes half
        // set up.
        var root = new GameObject("Station");
        root.SetActive(false);
        var station = root.AddComponent<ScriptedStation>();
        station.StationId = "scripted";
        station.Config = WoodProcessingConfigs.Debarking.Load();
        station.Recipe = WoodProcessingConfigs.DebarkingRecipe.Load();
        // Only these three events get a clip. The finished event has none, which the one-shot test
        // uses to check that nothing plays.
        var config = new WoodProcessingStationPresentationConfig
        {
            InputCapturedClip = AudioSynth.Click("captured"),
            ProcessingStartedClip = AudioSynth.Click("started"),
            OutputPlacedToStorageClip = AudioSynth.Click("placed"),
        };
        // Runs before Configure, so the controller starts with the tuned values.
        tune?.Invoke(config);

        var shared = new Material(Shader.Find(Shader.ScrollingTextureName)!) { name = "Belt" };
        // The x and y speeds differ and the start offset is not zero, so swapped axes or a lost
        // offset would show in the scroll tests.
        shared.SetVector("_ScrollSpeed", new Vector4(0.1f, 0.5f, 0f, 0f));
        shared.SetTextureOffset("_MainTex", new Vector2(0.25f, 0f));
        var belt = new GameObject("Belt");
        belt.transform.SetParent(root.transform, false);
        belt.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        var renderer = belt.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = shared;

        var label = new GameObject("Label");
        label.transform.SetParent(root.transform, false);
        var text = label.AddComponent<TextMesh>();
        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(root.transform, false);
        lamp.SetActive(false);
        AudioSource Source(string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            var source = go.AddComponent<AudioSource>();
            // Set while the root is still inactive, so waking the station starts no sound; a
            // playing source is then the controller's doing.
            source.playOnAwake = false;
            return source;
        }

        ParticleSystem Fx(string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            var fx = go.AddComponent<ParticleSystem>();
            fx.main.playOnAwake = false;
            return fx;
        }

        // ConfigureAudio takes a clip for the machine loop only, so the contact source gets its
        // clip and looping here.
        var contact = Source("Contact");
        contact.clip = AudioSynth.Tone("contact", 300f, 1f);
        contact.loop = true;
        var controller = root.AddComponent<WoodProcessingStationPresentationController>();
        controller.Configure(station, config, text, shared, lamp);
        controller.ConfigureAudio(Source("Loop"), AudioSynth.Tone("hum", 50f, 1f), contact, Source("One-shots"));
        controller.ConfigureEffects(Fx("Sawdust"), Fx("Sparks"), Fx("Puff"));
        root.SetActive(true);
        // Loaded after waking, which is why the controller has to be switched off and on below to
        // pick up the opened flag and level.
        station.Load(new WoodProcessingStationSaveData { StationId = "scripted", IsOpened = opened, UpgradeLevel = level });
        // Becoming active again refreshes the label and the lamp from the loaded station.
        controller.enabled = false;
        controller.enabled = true;
        return new Rig
        {
            Station = station, Controller = controller, Config = config, Belt = controller.ConveyorMaterialInstances.Single(), Lamp = lamp,
        };
    }

    private void SetHour(int hour)
    {
        if (_clock is null)
        {
            var go = new GameObject("Clock");
            // Inactive while it is built, so the clock has its RotationObject when it wakes.
            go.SetActive(false);
            _clock = go.AddComponent<DayNightSystem>();
            _clock.RotationObject = new GameObject("Sun and moon").transform;
            go.SetActive(true);
        }

        // Aims at the middle of the hour, for example 18.5 for 18, so rounding cannot tip it into
        // a neighbouring hour.
        _clock.SetTimeByHour(hour + 0.5f);
    }

    /// <summary>
    /// The texture offset as seen on the belt. While scrolling it is the stored offset plus speed
    /// times level time: an offset of 0.25 at 0.1 per second shows 0.45 after 2 s. Without
    /// scrolling the stored offset is all there is.
    /// </summary>
    private static Vector2 Visible(Material m, bool scrolling) =>
        m.GetTextureOffset("_MainTex") + (scrolling ? new Vector2(m.GetVector("_ScrollSpeed").X, m.GetVector("_ScrollSpeed").Y) * Time.timeSinceLevelLoad : Vector2.Zero);

    /// <summary>
    /// The enable hour belongs to the window and the disable hour does not: 18 to 7 covers 18 to 24
    /// and 1 to 6, and 6 to 9 covers 6, 7 and 8. Equal hours leave an empty window, not a full day.
    /// </summary>
    [Theory]
    [InlineData(18, 7, new[] { 18, 20, 24, 1, 6 }, new[] { 7, 12, 17 })]
    [InlineData(6, 9, new[] { 6, 8 }, new[] { 5, 9, 24 })]
    [InlineData(12, 12, new int[0], new[] { 1, 11, 12, 13, 24 })]
    public void The_lamp_window_wraps_over_midnight_and_never_opens_with_equal_hours(int enable, int disable, int[] on, int[] off)
    {
        var config = new WoodProcessingStationPresentationConfig { TimeDependentVisualEnableHour = enable, TimeDependentVisualDisableHour = disable };
        Assert.All(on, h => Assert.True(config.IsTimeDependentVisualActive(h), $"hour {h}"));
        Assert.All(off, h => Assert.False(config.IsTimeDependentVisualActive(h), $"hour {h}"));
    }

    [Fact]
    public void The_lamp_burns_from_18_to_7_only_at_an_open_station_and_not_before_the_clock_has_an_hour()
    {
        var open = Build();
        var closed = Build(opened: false);
        // Hour 0 means the clock has not run. A plain comparison would place it inside 18 to 7,
        // since 0 is below 7, so the dark lamp shows that it is treated separately.
        Assert.Equal(0, DayNightSystem.CurrentHour);
        Assert.False(open.Lamp.activeSelf);
        SetHour(18);
        Assert.True(open.Lamp.activeSelf);
        Assert.False(closed.Lamp.activeSelf);
        SetHour(6);
        Assert.True(open.Lamp.activeSelf);
        SetHour(7);
        Assert.False(open.Lamp.activeSelf);
        SetHour(24);
        Assert.True(open.Lamp.activeSelf);
        // Hour 24 is inside the window, so only the disabling can have put the lamp out.
        open.Controller.enabled = false;
        Assert.False(open.Lamp.activeSelf);
    }

    /// <summary>
    /// Levels are stored from zero, so 3 is shown as 4/10, and the top level 9 shows the maximum
    /// text in place of a number. The expected strings hold the localization keys themselves. A
    /// null expectation means the label object must be inactive.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "Station_Level 4/10")]
    [InlineData(true, 9, "Station_Level Station_LevelMax")]
    [InlineData(false, 3, null)]
    public void The_label_counts_levels_from_one_and_hides_while_the_station_is_closed(bool opened, int level, string? expected)
    {
        var rig = Build(opened, level);
        _host.Step(Frame);
        var label = rig.Controller.LevelText!;
        Assert.Equal(expected is not null, label.gameObject.activeSelf);
        if (expected is not null)
        {
            Assert.Equal(expected, label.text);
        }
    }

    [Theory]
    [InlineData(0.19f, false)]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.8f, true)]
    [InlineData(0.81f, false)]
    public void Sparks_and_the_contact_sound_run_inside_20_to_80_percent_of_the_progress_both_ends_included(float progress, bool inside)
    {
        var rig = Build();
        rig.Station.Started();
        rig.Station.Progress(progress);
        // The frame is needed because the controller tests the contact windows in its update.
        _host.Step(Frame);
        Assert.Equal(inside, rig.Controller.IsContactFxActive);
        Assert.Equal(inside, rig.Controller.ContactFx!.isPlaying);
        Assert.Equal(inside, rig.Controller.IsContactAudioActive);
        Assert.Equal(inside, rig.Contact.isPlaying);
        // The processing particles run over the whole default window.
        Assert.True(rig.Controller.ProcessingLoopFx!.isPlaying);
    }

    [Fact]
    public void A_window_that_starts_after_it_ends_never_shows_sparks_nor_plays_the_contact_sound()
    {
        // With the start after the end, no progress can be both at least the start and at most the
        // end. The value 0.5 lies between the swapped ends of both windows, so a controller that
        // put them in order would fail here.
        var rig = Build(tune: c =>
        {
            c.ContactFxStartProgress = 0.7f;
            c.ContactFxEndProgress = 0.3f;
            c.ContactAudioStartProgress = 0.6f;
            c.ContactAudioEndProgress = 0.4f;
        });
        rig.Station.Started();
        foreach (var p in new[] { 0.3f, 0.5f, 0.7f })
        {
            rig.Station.Progress(p);
            _host.Step(Frame);
            Assert.False(rig.Controller.IsContactFxActive || rig.Controller.IsContactAudioActive, $"progress {p}");
        }
    }

    [Fact]
    public void The_machine_loop_glides_at_rate_8_toward_the_processing_volume_and_stops_once_faded_when_idle()
    {
        // A pitch target other than 1 makes the pitch's glide visible next to that of the volume.
        var rig = Build(tune: c => c.ProcessingLoopPitch = 1.5f);
        Assert.False(rig.Loop.isPlaying);
        rig.Station.Started();
        Assert.True(rig.Loop.isPlaying);
        _host.Step(0.05f);
        // One step of 0.05 s moves 8 × 0.05 = 40 % of the way.
        Assert.Equal(0.4f, rig.Loop.volume, 4);
        // The pitch starts at 1 and also covers 40 % of its way: 1 + 0.4 × 0.5 = 1.2.
        Assert.Equal(1.2f, rig.Loop.pitch, 4);
        // Each frame closes 8 / 64 = 1/8 of the gap, so after 64 frames 0.6 × (7/8)^64, about
        // 0.0001, is left.
        _host.StepFrames(64, Frame);
        Assert.Equal(1f, rig.Loop.volume, 2);

        rig.Station.Finished();
        rig.Station.Idle();
        _host.Step(0.05f);
        Assert.True(rig.Loop.isPlaying);
        Assert.Equal(0.6f, rig.Loop.volume, 2);
        // The source keeps playing until its volume has faded to 0.001. From 0.6, losing 1/8 per
        // frame, that takes about 48 frames, far below the limit of 400.
        Assert.True(_host.RunUntil(() => !rig.Loop.isPlaying, 400, Frame));
        Assert.True(rig.Loop.volume <= 0.001f);
    }

    [Fact]
    public void After_processing_finished_the_look_lingers_for_its_tail_time()
    {
        // With the idle look off, nothing replaces the processing look when its tail ends, so the
        // belt can be seen to stop.
        var rig = Build(tune: c => c.UseIdleVisualState = false);
        rig.Station.Started();
        _host.Step(Frame);
        Assert.True(rig.Controller.IsConveyorScrollEnabled);
        rig.Station.Finished();
        // Eight frames are 0.125 s, still inside the tail; the two frames after that reach about
        // 0.156 s, which is past it.
        _host.StepFrames(8, Frame);
        Assert.True(rig.Controller.IsProcessingVisualActive);
        _host.StepFrames(2, Frame);
        Assert.False(rig.Controller.IsProcessingVisualActive);
        Assert.False(rig.Controller.IsConveyorScrollEnabled);
    }

    [Fact]
    public void The_conveyor_scrolls_at_the_authored_speed_times_the_stations_and_a_change_keeps_the_texture_where_it_is()
    {
        var rig = Build(tune: c => c.UseIdleVisualState = false);
        var belt = rig.Belt;
        Assert.False(belt.IsKeywordEnabled(WoodProcessingStationPresentationController.ConveyorScrollKeyword));
        // Lets the level time move away from zero. The shader scrolls by speed times level time,
        // so switching it on now would make the texture jump unless the controller corrects the
        // offset.
        _host.StepFrames(32, Frame);
        var before = Visible(belt, false);
        rig.Station.Started();
        Assert.True(belt.IsKeywordEnabled(WoodProcessingStationPresentationController.ConveyorScrollKeyword));
        Assert.Equal(1f, belt.GetFloat("_ScrollEnabled"));
        // To keep the picture still, the stored offset must drop by speed × time: at 0.5 s from
        // (0.25, 0) to (0.20, −0.25).
        AssertNear(before, Visible(belt, true));
        _host.StepFrames(32, Frame);
        var scrolled = Visible(belt, true);
        // Half a second at (0.1, 0.5) per second.
        AssertNear(before + new Vector2(0.05f, 0.25f), scrolled);

        rig.Station.SpeedMultiplier = 2.5f;
        _host.Step(Frame);
        // The authored (0.1, 0.5) times 2.5. The offset has to take up the difference between old
        // and new speed times the level time, or the texture would jump.
        Assert.Equal(new Vector4(0.25f, 1.25f, 0f, 0f), belt.GetVector("_ScrollSpeed"));
        // The frame that saw the change still moved at the old speed; from there on the new speed takes over.
        AssertNear(scrolled + new Vector2(0.1f, 0.5f) * Frame, Visible(belt, true));
        var changed = Visible(belt, true);
        _host.StepFrames(16, Frame);
        // Sixteen frames are 0.25 s, so the belt moves on by (0.0625, 0.3125).
        AssertNear(changed + new Vector2(0.25f, 1.25f) * 0.25f, Visible(belt, true));

        // Scrolling off keeps the texture where it was seen.
        var running = Visible(belt, true);
        // Switching off drops the speed × time part, so the controller must first fold it into the
        // stored offset.
        rig.Station.Idle();
        Assert.False(belt.IsKeywordEnabled(WoodProcessingStationPresentationController.ConveyorScrollKeyword));
        Assert.Equal(0f, belt.GetFloat("_ScrollEnabled"));
        AssertNear(running, Visible(belt, false));
    }

    [Fact]
    public void The_conveyor_speed_is_sent_again_only_when_the_multiplier_changes()
    {
        var rig = Build();
        rig.Station.Started();
        _host.Step(Frame);
        // A value only the controller could overwrite stays while the multiplier holds.
        rig.Belt.SetVector("_ScrollSpeed", new Vector4(9f, 9f, 0f, 0f));
        _host.StepFrames(4, Frame);
        Assert.Equal(new Vector4(9f, 9f, 0f, 0f), rig.Belt.GetVector("_ScrollSpeed"));
        // A new multiplier makes the controller write again, computed from the authored speed and
        // not from the value 9 placed here: 2 × (0.1, 0.5) = (0.2, 1).
        rig.Station.SpeedMultiplier = 2f;
        _host.Step(Frame);
        Assert.Equal(new Vector4(0.2f, 1f, 0f, 0f), rig.Belt.GetVector("_ScrollSpeed"));
    }

    [Fact]
    public void Each_event_plays_its_one_shot_unless_one_shots_are_off_or_the_pause_menu_is_open()
    {
        // The log checks below need the debug messages, whose prefix holds the name of the root
        // object, \"Station\".
        var rig = Build(tune: c => c.EnableDebugLogs = true);
        rig.Station.Captured();
        Assert.True(rig.OneShot.isPlaying);
        // Stopped between events, so that isPlaying tells only about the event raised next.
        rig.OneShot.Stop();
        // The item may be null here, because only the slot index reaches the checked message.
        rig.Station.PlacedToStorage(null!, 2);
        Assert.True(rig.OneShot.isPlaying);
        Assert.Contains(_host.Log, l => l.Message == "[WoodProcessingStationPresentation:Station] HandleOutputPlacedToStorage slotIndex=2");
        Assert.Contains(_host.Log, l => l.Message == "[WoodProcessingStationPresentation:Station] HandleInputCaptured");
        rig.OneShot.Stop();
        // No clip for this event: nothing plays.
        rig.Station.Finished();
        Assert.False(rig.OneShot.isPlaying);

        PauseUI.RaiseEnterPauseUI();
        rig.Station.Captured();
        Assert.False(rig.OneShot.isPlaying);
        PauseUI.RaiseExitPauseUI();
        // Changed after the pause has ended, so the flag alone keeps the source silent. It also
        // shows that the config is read when the event arrives, not copied at setup.
        rig.Config.UseOneShotAudio = false;
        rig.Station.Captured();
        Assert.False(rig.OneShot.isPlaying);
    }

    [Fact]
    public void The_pause_menu_pauses_the_loop_contact_and_one_shot_sources_and_resumes_them()
    {
        var rig = Build();
        rig.Station.Started();
        rig.Station.Progress(0.5f);
        _host.Step(Frame);
        // The one-shot source is playing the clip of the processing-started event, so all three
        // sources are running when the pause begins.
        Assert.True(rig.Loop.isPlaying && rig.Contact.isPlaying && rig.OneShot.isPlaying);
        PauseUI.RaiseEnterPauseUI();
        Assert.True(rig.Loop.isPaused && rig.Contact.isPaused && rig.OneShot.isPaused);
        var volume = rig.Loop.volume;
        _host.StepFrames(4, Frame);
        // Smoothing waits, and the frame's contact test takes the contact sound off while paused.
        Assert.Equal(volume, rig.Loop.volume);
        Assert.False(rig.Controller.IsContactAudioActive);
        PauseUI.RaiseExitPauseUI();
        Assert.True(rig.Loop.isPlaying);
        Assert.True(rig.OneShot.isPlaying);
        // The loop and one-shot sources resume with the event itself. The contact sound was
        // switched off during the pause, so it returns only when the next frame tests the progress
        // of 0.5 again.
        _host.Step(Frame);
        Assert.True(rig.Contact.isPlaying);
    }

    [Fact]
    public void The_hood_puff_plays_only_in_the_processing_state()
    {
        var rig = Build();
        // Set before Started is raised, because the controller looks at the state while handling
        // the event.
        rig.Station.SetState(WoodProcessingStationState.Processing);
        rig.Station.Started();
        Assert.True(rig.Controller.ExtraProcessingFx!.isPlaying);
        rig.Station.SetState(WoodProcessingStationState.Idle);
        rig.Station.Finished();
        Assert.False(rig.Controller.ExtraProcessingFx.isPlaying);
    }

    /// <summary>
    /// Leaves room for rounding, since the seen offset is a sum of products with the level time.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
