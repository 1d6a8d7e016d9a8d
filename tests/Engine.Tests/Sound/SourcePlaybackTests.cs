/*
 * Checks how an AudioSource plays, pauses, seeks, loops and stops, and how its sounds reach the
 * audio backend. Time moves only when a test steps the headless host, so positions can be compared
 * with simulated seconds. NewSource builds the sources around a one-second tone, which keeps
 * positions and fractions of the clip equal. Tests that look at voices install a NullAudioBackend
 * and read its voice count or mixes.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Sound;

public class SourcePlaybackTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly AudioClip _oneSecond = AudioSynth.Tone("beep", 440f, 1f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive while the source is set up, so that playOnAwake and the clip are
    /// already in place when activation enables it. Without a clip argument the source gets the
    /// one-second tone.
    /// </summary>
    private AudioSource NewSource(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip ?? _oneSecond;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// Both times are real seconds, one on each side of the end at 1 / pitch. At pitch 2 the clip
    /// ends after 0.5 s, so it still plays at 0.4 and is over at 0.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, 1.1f)]
    [InlineData(2f, 0.4f, 0.6f)]
    [InlineData(0.5f, 1.9f, 2.1f)]
    public void Position_runs_on_unscaled_time_times_pitch_and_the_clip_ends_at_its_length(float pitch, float stillPlaying, float ended)
    {
        var s = NewSource();
        s.pitch = pitch;
        // With scaled time frozen, any progress must come from unscaled time.
        Time.timeScale = 0f;
        s.Play();
        _host.RunFor(0.2, Dt);
        Assert.Equal(0.2f * pitch, s.time, 3);
        // 0.2 s have already run, so only the remainder is added.
        _host.RunFor(stillPlaying - 0.2, Dt);
        Assert.True(s.isPlaying);
        _host.RunFor(ended - stillPlaying, Dt);
        Assert.False(s.isPlaying);
        // A clip that ended reports position 0, not its length.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Pause_holds_the_position_and_reports_not_playing_until_unpaused()
    {
        var s = NewSource();
        s.Play();
        _host.RunFor(0.3, Dt);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        // Two seconds are more than the 0.7 s left, so a position that ran on during the pause
        // would have ended the clip.
        _host.RunFor(2.0, Dt);
        Assert.Equal(0.3f, s.time, 3);
        s.UnPause();
        Assert.True(s.isPlaying);
        _host.RunFor(0.2, Dt);
        Assert.Equal(0.5f, s.time, 3);
    }

    [Fact]
    public void Seeking_moves_a_playing_clip_and_a_time_set_while_stopped_is_where_play_starts()
    {
        var s = NewSource();
        s.time = 0.7f;
        Assert.False(s.isPlaying);
        s.Play();
        Assert.Equal(0.7f, s.time, 3);
        _host.RunFor(0.1, Dt);
        Assert.Equal(0.8f, s.time, 2);

        s.time = 0.25f;
        _host.RunFor(0.1, Dt);
        Assert.Equal(0.35f, s.time, 2);

        // Play on a playing clip starts over; Stop returns to 0 and forgets the position.
        s.Play();
        Assert.Equal(0f, s.time);
        _host.RunFor(0.1, Dt);
        s.Stop();
        Assert.Equal(0f, s.time);
        s.Play();
        Assert.Equal(0f, s.time);
    }

    /// <summary>
    /// Finite values are clamped to 0..1, the length of the clip. Non-finite ones go to 0, even
    /// positive infinity, which a plain clamp would send to the end.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(5f, 1f)]
    [InlineData(0.99f, 0.99f)]
    public void Seeks_are_kept_inside_the_clip_and_non_finite_ones_go_to_zero(float seek, float expected)
    {
        var stopped = NewSource();
        stopped.time = seek;
        Assert.Equal(expected, stopped.time, 4);

        var playing = NewSource();
        playing.Play();
        // The position is moved to 0.5 first, a value no row expects, so a seek that was ignored
        // would show.
        _host.RunFor(0.5, Dt);
        playing.time = seek;
        Assert.Equal(expected, playing.time, 4);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_keeps_playing()
    {
        var s = NewSource();
        s.loop = true;
        s.Play();
        // Two full laps and 0.3 s of the third.
        _host.RunFor(2.3, Dt);
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, s.time, 2);

        // Turning the loop off lets the current lap finish.
        s.loop = false;
        // 0.3 + 0.6 = 0.9 is still inside the lap; the next 0.2 s cross its end.
        _host.RunFor(0.6, Dt);
        Assert.True(s.isPlaying);
        _host.RunFor(0.2, Dt);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_leave_the_clip_alone_pause_with_the_source_and_stop_with_it()
    {
        // A new backend, installed before anything plays, counts the voices of this test alone.
        var backend = new NullAudioBackend();
        AudioSystem.SetBackend(backend);
        var s = NewSource();
        var click = AudioSynth.Tone("click", 1000f, 0.5f);
        s.PlayOneShot(click);
        s.PlayOneShot(click, 0.6f);
        Assert.Same(_oneSecond, s.clip);
        // The source's own clip was not started, so one-shots alone make it report playing.
        Assert.True(s.isPlaying);
        Assert.Equal(2, backend.LiveVoices);

        _host.RunFor(0.2, Dt);
        s.Pause();
        Assert.False(s.isPlaying);
        // The pause lasts longer than the 0.5 s click, so a one-shot that kept running would be
        // over by now.
        _host.RunFor(1.0, Dt);
        s.UnPause();
        Assert.True(s.isPlaying);
        _host.RunFor(0.2, Dt);
        Assert.True(s.isPlaying); // 0.4 s of 0.5 s played: the pause held them

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, backend.LiveVoices);

        // Left alone, one-shots end by themselves.
        s.PlayOneShot(click);
        // One 0.05 s step more than the click lasts.
        _host.RunFor(0.55, Dt);
        Assert.False(s.isPlaying);
        Assert.Equal(0, backend.LiveVoices);
    }

    [Fact]
    public void A_sound_that_ended_leaves_nothing_behind_for_the_next_one_to_inherit()
    {
        // Ended voices are reused; the next sound on any source must start clean: its own clip, from 0, unpaused.
        var backend = new NullAudioBackend();
        AudioSystem.SetBackend(backend);
        var first = NewSource();
        var second = NewSource();
        var click = AudioSynth.Tone("click", 1000f, 0.2f);
        // Leaves a voice behind with low volume and a pause, stopped before its end, as the worst
        // state for the next sound to pick up.
        first.PlayOneShot(click, 0.3f);
        first.Pause();
        first.Stop();
        second.PlayOneShot(click);
        // The click lasts 0.2 s. Had it inherited the pause, it would still be there after 0.25 s.
        _host.RunFor(0.25, Dt);
        Assert.False(second.isPlaying);

        second.Play();
        first.PlayOneShot(click);
        Assert.Equal(0f, second.time);
        Assert.True(second.isPlaying);
        Assert.True(first.isPlaying);
        // The 0.2 s click ends on the way while the one-second clip reaches 0.5 s, which leaves
        // one live voice.
        _host.RunFor(0.5, Dt);
        Assert.Equal(0.5f, second.time, 3);
        Assert.False(first.isPlaying);
        Assert.Equal(1, backend.LiveVoices);
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_and_disabling_stops_everything()
    {
        var s = NewSource(playOnAwake: true);
        Assert.True(s.isPlaying);
        // A one-shot runs next to the clip, so disabling has to end both before the source reports
        // not playing.
        s.PlayOneShot(_oneSecond);
        _host.RunFor(0.3, Dt);

        s.enabled = false;
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);

        // Enabling counts as a fresh start for playOnAwake, from position 0.
        s.enabled = true;
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);

        s.playOnAwake = false;
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_disabled_source_refuses_to_play_and_a_clip_change_stops_the_old_clip()
    {
        var s = NewSource();
        s.enabled = false;
        // Both calls return without an exception and leave a warning in the log as the only sign.
        s.Play();
        s.PlayOneShot(_oneSecond);
        Assert.False(s.isPlaying);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("disabled"));

        s.enabled = true;
        s.Play();
        _host.RunFor(0.2, Dt);
        s.clip = AudioSynth.Tone("other", 220f, 2f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Voices_follow_the_source_through_the_backend_with_volume_mute_and_master_in_the_gain()
    {
        var backend = new NullAudioBackend();
        AudioSystem.SetBackend(backend);
        var s = NewSource();
        s.volume = 0.5f;
        s.pitch = 1.5f;
        s.Play();
        // The key identifies the voice, so its mix can be looked up again after each step.
        var voice = Assert.Single(backend.Mixes).Key;
        AudioListener.volume = 0.5f;
        _host.Step(Dt);
        // Volume 0.5 times master 0.5 gives gain 0.25. The pan stays central and the pitch is
        // passed on unchanged.
        Assert.Equal(new AudioVoiceMix(0.25f, 0f, 1.5f), backend.Mixes[voice]);

        s.mute = true;
        _host.Step(Dt);
        // Mute only takes the gain to 0; the voice stays alive and the source still counts as
        // playing.
        Assert.Equal(0f, backend.Mixes[voice].Gain);
        Assert.True(s.isPlaying);

        s.Stop();
        Assert.Empty(backend.Mixes);
    }

    [Fact]
    public void A_voice_switched_to_another_backend_carries_on_at_its_position()
    {
        var s = NewSource();
        s.Play();
        _host.RunFor(0.4, Dt);
        var next = new NullAudioBackend();
        // The sound started on the previous backend. The new one must receive a live voice for it,
        // with the position kept at 0.4 s.
        AudioSystem.SetBackend(next);
        Assert.Equal(1, next.LiveVoices);
        Assert.Equal(0.4f, s.time, 3);
    }
}
