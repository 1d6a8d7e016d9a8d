/*
 * Checks which sound events a controller accepts, when looped events end, and how pausing and
 * halting change both. CreatePlayer starts play with sound on and puts a controller and its source
 * on one object; events then go in directly, by kind through a registry, or from a timed trigger.
 * PlayEvent's result says whether the event was accepted, and the source and CurrentEvent show
 * what is playing. Simulated time drives every ending, so the waits are chosen to fall just before
 * or just after a limit.
 */
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Game.Tests.SoundAndSettings;

public sealed class SoundControllerTests : SoundFixture
{
    /// <summary>
    /// Both fields are empty until CreatePlayer runs, so a test calls it before it uses them.
    /// </summary>
    private SoundController _player = null!;
    private AudioSource _source = null!;

    /// <summary>
    /// StartPlaying comes first because it creates the services whose sound option the controller
    /// obeys, and clears the recorded voices. The registry may stay null for tests that pass events
    /// directly.
    /// </summary>
    private void CreatePlayer(SoundEventRegistry? registry = null)
    {
        StartPlaying();
        var go = new GameObject("Birds");
        _source = go.AddComponent<AudioSource>();
        _source.playOnAwake = false;
        _player = go.AddComponent<SoundController>();
        _player.AudioSource = _source;
        _player.Registry = registry;
    }

    /// <summary>
    /// An event that is not looped ends with its clip, so the default of 1 s finishes well before
    /// the stop time of 5 s.
    /// </summary>
    private static SoundEvent Event(string name, int priority, float seconds = 1f, bool looped = false, float stopTime = 5f) =>
        SoundEvent.Create(name, AudioSynth.Tone(name, 400f, seconds), priority, looped, stopTime);

    [Fact]
    public void An_event_cuts_in_only_on_an_idle_source_or_over_a_strictly_lower_priority()
    {
        CreatePlayer();
        var low = Event("low", 1);
        var otherLow = Event("otherLow", 1);
        var high = Event("high", 2);

        Assert.True(_player.PlayEvent(low));
        // Equal priority is refused (1 against 1), 2 then cuts off 1, and 1 cannot take over from
        // 2.
        Assert.False(_player.PlayEvent(otherLow));
        Assert.True(_player.PlayEvent(high));
        Assert.Same(high, _player.CurrentEvent);
        Assert.Equal("high", _source.clip!.name);
        Assert.False(_player.PlayEvent(low));

        // The 1 s tone has run out after 1.1 s, and on an idle source the priority of the last
        // event no longer counts.
        Host.RunFor(1.1);
        Assert.False(_source.isPlaying);
        Assert.True(_player.PlayEvent(low));
        Assert.Equal("low", _source.clip!.name);
        Assert.False(_source.loop);
    }

    [Fact]
    public void A_looped_event_stops_once_its_current_time_exceeds_the_stop_time_and_the_count_carries_over_a_cut()
    {
        CreatePlayer();
        var hum = Event("hum", 1, looped: true, stopTime: 5f);
        var siren = Event("siren", 2, looped: true, stopTime: 5f);

        Assert.True(_player.PlayEvent(hum));
        Assert.True(_source.loop);
        // A playing event does not restart itself, since its own priority is equal and not higher.
        Assert.False(_player.PlayEvent(hum));
        Host.RunFor(3);
        Assert.True(_player.PlayEvent(siren));

        // The three seconds of the hum count towards the siren's five.
        Host.RunFor(1.9);
        // 3 + 1.9 = 4.9 s is still under the limit of five; the next 0.15 s brings the count to
        // 5.05 and ends the loop.
        Assert.Same(siren, _player.CurrentEvent);
        Assert.True(_source.isPlaying);
        Host.RunFor(0.15);
        Assert.Null(_player.CurrentEvent);
        Assert.Null(_source.clip);
        Assert.False(_source.isPlaying);
        // Ending a loop clears the count as well as the event and clip, unlike a cut by another
        // event, which keeps it.
        Assert.Equal(0f, _player.TimePlayingCurrentEvent);
    }

    [Fact]
    public void Sound_off_pause_and_halt_refuse_events_and_a_halted_loop_still_ends_on_time()
    {
        CreatePlayer();
        var chirp = Event("chirp", 1);
        var hum = Event("hum", 1, looped: true, stopTime: 2f);

        Settings.UpdateSound(false);
        Assert.False(_player.PlayEvent(chirp));
        Settings.UpdateSound(true);

        Assert.True(_player.PlayEvent(hum));
        // Pause stops the source but keeps the event, and the stop time does not run on: after 3 s
        // the 2 s loop is still the current event.
        _player.Pause();
        Assert.False(_source.isPlaying);
        Assert.Same(hum, _player.CurrentEvent);
        Assert.False(_player.PlayEvent(chirp));
        Host.RunFor(3);
        Assert.Same(hum, _player.CurrentEvent);

        // Resume lets events in again without restarting the old loop. The source is idle, so the
        // chirp is accepted although its priority equals that of the hum.
        _player.Resume();
        Assert.False(_source.isPlaying);
        Assert.True(_player.PlayEvent(chirp));
        Host.RunFor(1.1);
        Assert.True(_player.PlayEvent(hum));

        // This halt leaves the running loop audible and still timed, but refuses new events
        // whatever their priority, even 9 against 1.
        _player.DisableWithoutInterruption();
        Assert.True(_source.isPlaying);
        Assert.False(_player.PlayEvent(Event("alarm", 9)));
        Host.RunFor(2.1);
        Assert.Null(_player.CurrentEvent);
        Assert.False(_source.isPlaying);
        // Resume lifts a pause but not this halt: the source is idle and the chirp is still
        // refused.
        _player.Resume();
        Assert.False(_player.PlayEvent(chirp));
    }

    [Fact]
    public void Kinds_play_through_the_registry_whose_first_line_of_a_repeated_kind_counts()
    {
        var first = Event("first", 1);
        // Two lines share the Alert kind. The lookup returns the first and reports the repeat with
        // one warning.
        var registry = AssetDatabase.Create<SoundEventRegistry>("Registry", r =>
        {
            r.SoundList.Add(new SoundEventTypePair { Type = SoundEventType.Alert, Event = first });
            r.SoundList.Add(new SoundEventTypePair { Type = SoundEventType.Alert, Event = Event("second", 1) });
        });
        CreatePlayer(registry);

        Assert.Same(first, registry.GetSoundEvent(SoundEventType.Alert));
        Assert.Single(Warnings, w => w.Message.StartsWith("[SoundEventRegistry]", StringComparison.Ordinal));
        // A kind without a line in the registry is refused and does not throw.
        Assert.False(_player.PlayEvent(SoundEventType.Idle));
        Assert.True(_player.PlayEvent(SoundEventType.Alert));
        Assert.Same(first, _player.CurrentEvent);

        var defaults = SoundEventRegistry.CreateDefault();
        Assert.All(Enum.GetValues<SoundEventType>().Where(k => k != SoundEventType.Undefined),
            k => Assert.NotNull(defaults.GetSoundEvent(k)?.Clip));
        Assert.Null(defaults.GetSoundEvent(SoundEventType.Undefined));
    }

    [Fact]
    public void The_timed_trigger_plays_after_each_drawn_wait_and_restarts_its_wait_on_resume()
    {
        CreatePlayer(SoundEventRegistry.CreateDefault());
        var trigger = _player.gameObject.AddComponent<TimedSoundPlayer>();
        trigger.Controller = _player;
        trigger.EventType = SoundEventType.Ambient;
        // The timings below count on a draw of 2 from this range for each wait.
        trigger.TimeToPlay = new WholeSecondsRange { Min = 2, Max = 3 };
        Host.Step();
        Assert.Equal(2, trigger.RandomTime);

        int Played() => Audio.Voices.Count(v => v.Clip.name == SoundLibrary.EventName(SoundEventType.Ambient));
        // 1.95 s falls just short of the 2 s wait and the next 0.1 s passes it; the second wait is
        // measured from the first play.
        Host.RunFor(1.95);
        Assert.Equal(0, Played());
        Host.RunFor(0.1);
        Assert.Equal(1, Played());
        Host.RunFor(2.05);
        Assert.Equal(2, Played());

        trigger.Pause();
        // Five seconds would cover two more waits, so an unchanged count shows that the trigger
        // stands still while paused.
        Host.RunFor(5);
        Assert.Equal(2, Played());
        trigger.Resume();
        // Had the paused time counted, the sound would play at once. It comes between 1.9 and 2.1
        // s after the resume, a full new wait.
        Host.RunFor(1.9);
        Assert.Equal(2, Played());
        Host.RunFor(0.2);
        Assert.Equal(3, Played());
    }
}
