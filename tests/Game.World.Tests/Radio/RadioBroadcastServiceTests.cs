/*
 * Runs the radio broadcast on a hand-stepped host and checks that its clock decides where in the
 * track a speaker stands. The constructor prepares the save, the scene and two speakers; Service
 * writes a saved clock and switches the service on, and WorldRadio adds a bought radio on the
 * second speaker. Tests then move time with Host.RunFor and compare AudioSource.time with
 * PlaybackTimeSeconds. A clock to be loaded has to be in the save data before the service object
 * is activated.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Radio;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Radio;

/// <summary>The broadcast's clock, its save, the choice of the speaker, the drift checks, pause and the music switch.</summary>
public sealed class RadioBroadcastServiceTests : SaveSystemFixture
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Both the clip length and the loop length handed to LoopDrift. The rows of the theories are
    /// worked out from 100, so they change with it.
    /// </summary>
    private const float TrackSeconds = 100f;

    private readonly SaveSystem _save;
    private readonly AudioSource _vehicle;
    private readonly AudioSource _world;

    public RadioBroadcastServiceTests()
    {
        _save = CreateSaveSystem();
        StartGameScene();
        _vehicle = new GameObject("Vehicle speaker").AddComponent<AudioSource>();
        _world = new GameObject("World speaker").AddComponent<AudioSource>();
    }

    /// <summary>
    /// 100 s times 200 gives 20,000 samples, which at 200 Hz on one channel last 100 s.
    /// </summary>
    private static RadioBroadcastConfig Config(bool withClip = true) => new()
    {
        // A silent track at a low rate: its length is what matters.
        BroadcastClip = withClip ? AudioClip.Create("track", (int)(TrackSeconds * 200), 1, 200) : null,
    };

    private RadioBroadcastService Service(RadioBroadcastConfig? config = null, double? savedClock = null)
    {
        if (savedClock is { } clock)
        {
            _save.Data.RadioBroadcast.PlaybackTimeSeconds = clock;
        }

        var go = new GameObject("Radio");
        // Kept inactive until Config is set, so the component does not wake up without its track.
        go.SetActive(false);
        var service = go.AddComponent<RadioBroadcastService>();
        service.Config = config ?? Config();
        go.SetActive(true);
        // One frame passes here, so the clock a test first reads is already one Frame past the
        // loaded value.
        Host.Step(Frame);
        return service;
    }

    /// <summary>A bought and switched-on world radio on the second speaker.</summary>
    private WorldRadioInteractable WorldRadio(bool on = true)
    {
        _save.Data.WorldRadio.IsUnlocked = true;
        _save.Data.WorldRadio.IsTurnedOn = on;
        var radio = _world.gameObject.AddComponent<WorldRadioInteractable>();
        Host.Step(Frame);
        return radio;
    }

    /// <summary>
    /// The track covers 0 up to but not including 100: 125.5 wraps to 25.5, -10 to 90, and 100
    /// itself to 0. Values that are not finite cannot be wrapped and give 0.
    /// </summary>
    [Theory]
    [InlineData(125.5, 25.5)]
    [InlineData(-10, 90)]
    [InlineData(100, 0)]
    [InlineData(99.5, 99.5)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    [InlineData(double.NegativeInfinity, 0)]
    public void A_saved_clock_is_wrapped_into_the_track_and_one_that_is_not_a_number_starts_at_0(double saved, double loaded)
    {
        var service = Service(savedClock: saved);
        // Takes off the frame that Service has already run.
        Assert.Equal(loaded, service.PlaybackTimeSeconds - Frame, 3);
        // The flag is expected for a value below 0, from 100 up, or not finite; of these rows only
        // 99.5 leaves it unset.
        Assert.Equal(saved is < 0 or >= TrackSeconds || !double.IsFinite(saved), service.HasSavePositionOutOfRange);

        // The next save writes a plain number, and the document can be written and read back.
        _save.Save(false, false);
        Host.RunFor(0.3, Frame);
        var stored = Stored().RadioBroadcast.PlaybackTimeSeconds;
        Assert.True(double.IsFinite(stored) && stored >= 0 && stored < TrackSeconds, $"stored {stored}");
    }

    /// <summary>
    /// Over the loop's seam the plain difference of 99.95 and 0.05 is 99.9, yet the short way round
    /// is 100 - 99.9 = 0.1. Swapping speaker and clock must give the same positive drift.
    /// </summary>
    [Theory]
    [InlineData(99.95, 0.05, 0.1)]
    [InlineData(0.05, 99.95, 0.1)]
    [InlineData(40, 40.2, 0.2)]
    public void Drift_is_measured_around_the_loop(double speaker, double clock, double drift) =>
        Assert.Equal(drift, RadioBroadcastService.LoopDrift(speaker, clock, TrackSeconds), 5);

    [Fact]
    public void A_speaker_behind_the_clock_is_moved_to_it_at_the_next_check_and_a_small_drift_is_left_alone()
    {
        var service = Service(savedClock: 10);
        WorldRadio();
        Assert.Same(_world, service.ActiveAudioSource);
        Assert.True(_world.isPlaying);
        Assert.Equal(service.PlaybackTimeSeconds, _world.time, 2);

        // Just after a check: a 0.1 s drift stays, 0.2 s is corrected once the 5 s interval is up.
        Host.RunFor(5.0, Frame);
        // Puts the speaker 0.1 s behind by hand. The following 4.8 s end before the next check,
        // and the 0.5 s after that cross it, so the drift is read on both sides of one check.
        _world.time -= 0.1f;
        Host.RunFor(4.8, Frame);
        Assert.Equal(0.1, service.PlaybackTimeSeconds - _world.time, 1);
        Host.RunFor(0.5, Frame);
        Assert.Equal(0.1, service.PlaybackTimeSeconds - _world.time, 1);
        // Set from the clock, not from the speaker's own time, so the leftover 0.1 s is not added
        // to the 0.2 s.
        _world.time = (float)service.PlaybackTimeSeconds - 0.2f;
        Host.RunFor(4.0, Frame);
        Assert.Equal(0.2, service.PlaybackTimeSeconds - _world.time, 1);
        // With the 4.0 s before it this makes 5.2 s, enough to cross a check, and the difference
        // falls from 0.2 to 0.
        Host.RunFor(1.2, Frame);
        Assert.Equal(0, service.PlaybackTimeSeconds - _world.time, 1);
    }

    [Fact]
    public void The_vehicle_radio_wins_over_the_world_radio_and_hands_it_back_when_it_goes_off()
    {
        var service = Service();
        var radio = WorldRadio();
        // Moves the clock well away from 0, so a speaker that started the track from its beginning
        // would fail the comparison.
        Host.RunFor(2, Frame);

        service.EnterVehiclePlayback(_vehicle);
        Assert.Same(_vehicle, service.ActiveAudioSource);
        Assert.True(_vehicle.isPlaying && !_world.isPlaying);
        Assert.Equal(service.PlaybackTimeSeconds, _vehicle.time, 2);

        // Switching the world radio off while driving changes nothing audible.
        radio.SwitchPowerState();
        Assert.Same(_vehicle, service.ActiveAudioSource);
        Assert.True(_vehicle.isPlaying);
        // Back on, so there is a world radio to return to when the vehicle's stops.
        radio.SwitchPowerState();

        Host.RunFor(1, Frame);
        // An exit that names another speaker must not end the playback; only the source that
        // entered can.
        service.ExitVehiclePlayback(new GameObject("Other").AddComponent<AudioSource>());
        Assert.Same(_vehicle, service.ActiveAudioSource);
        service.ExitVehiclePlayback(_vehicle);
        Assert.False(_vehicle.isPlaying);
        Assert.Same(_world, service.ActiveAudioSource);
        Assert.Equal(service.PlaybackTimeSeconds, _world.time, 2);

        // On foot, switching the world radio off stops the sound.
        radio.SwitchPowerState();
        Assert.Null(service.ActiveAudioSource);
        Assert.False(_world.isPlaying);
    }

    /// <summary>
    /// Music off is a mute, not a stop: the source keeps running beside the clock, so unmuting
    /// needs no seek.
    /// </summary>
    [Fact]
    public void Music_off_mutes_the_radio_which_keeps_playing_in_step()
    {
        var settings = Settings.Create();
        var service = Service();
        WorldRadio();
        settings.UpdateMusic(false);
        service.RefreshMusicSetting();
        Host.RunFor(3, Frame);
        Assert.True(_world.isPlaying && _world.mute);
        Assert.Equal(service.PlaybackTimeSeconds, _world.time, 1);
        settings.UpdateMusic(true);
        service.RefreshMusicSetting();
        Assert.False(_world.mute);
    }

    [Fact]
    public void The_pause_menu_holds_the_speaker_and_the_clock()
    {
        var service = Service();
        WorldRadio();
        Host.RunFor(1, Frame);
        service.HandleEnterPause();
        // Read after the pause began and compared exactly, because not even one frame may be added
        // during the 2 s.
        var clock = service.PlaybackTimeSeconds;
        var position = _world.time;
        Host.RunFor(2, Frame);
        Assert.Equal(clock, service.PlaybackTimeSeconds);
        Assert.Equal(position, _world.time);
        Assert.False(_world.isPlaying);

        service.HandleExitPause();
        Assert.True(_world.isPlaying);
        Assert.Equal(clock, _world.time, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_track_or_a_config_the_radio_is_silent_and_the_clock_stands(bool withConfig)
    {
        // Built by hand because Service would replace a null config with the default one.
        var go = new GameObject("Radio");
        go.SetActive(false);
        var service = go.AddComponent<RadioBroadcastService>();
        service.Config = withConfig ? Config(withClip: false) : null;
        go.SetActive(true);
        WorldRadio();
        // Both radios have a speaker here, so the silence can only come from the missing track or
        // config.
        service.EnterVehiclePlayback(_vehicle);
        Host.RunFor(1, Frame);
        Assert.Equal(0, service.PlaybackTimeSeconds);
        Assert.False(_vehicle.isPlaying || _world.isPlaying);
    }

    [Fact]
    public void A_vehicle_radio_without_a_speaker_is_refused_with_a_warning()
    {
        var service = Service();
        service.EnterVehiclePlayback(null);
        Assert.False(service.IsVehiclePlaybackActive);
        Assert.Contains(Host.Log, l => l.Message.Contains("[RadioBroadcastService] Нельзя включить автомобильное радио: AudioSource не назначен."));
    }

    [Fact]
    public void The_clock_is_saved_and_loaded_back_on_the_loaded_event()
    {
        var service = Service(savedClock: 30);
        Host.RunFor(2, Frame);
        // Copies the running clock into the save data: 30 loaded plus 2 s gives 32, the extra
        // start frame being lost in the rounding.
        service.OnPrepareSave();
        Assert.Equal(32, _save.Data.RadioBroadcast.PlaybackTimeSeconds, 1);

        var document = new SaveData();
        // A document without a broadcast record: loading has to create one and put the clock, by
        // now at about 32, back to 0.
        document.RadioBroadcast = null!;
        service.OnLoadSave(document);
        Assert.NotNull(document.RadioBroadcast);
        Assert.Equal(0, service.PlaybackTimeSeconds);
    }

    [Fact]
    public void A_service_that_comes_back_announces_itself_again_and_a_second_world_radio_is_ignored()
    {
        var service = Service();
        var ready = 0;
        // Subscribed after the service first came on, so the single count expected below belongs
        // to the reactivation.
        RadioBroadcastService.OnBroadcastServiceReady += () => ready++;
        var radio = WorldRadio();
        var other = new GameObject("Other radio").AddComponent<AudioSource>().gameObject.AddComponent<WorldRadioInteractable>();
        Host.Step(Frame);
        Assert.Same(radio, service.WorldRadio);
        Assert.True(service.HasDuplicateWorldRadio);

        service.gameObject.SetActive(false);
        Assert.False(_world.isPlaying);
        service.gameObject.SetActive(true);
        Assert.Equal(1, ready);
        // No frame is stepped after the reactivation, so the sound must resume within it.
        Assert.True(_world.isPlaying);
        Assert.NotNull(other);
    }
}
