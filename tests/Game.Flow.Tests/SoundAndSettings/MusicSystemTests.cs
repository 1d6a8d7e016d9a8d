/*
 * Checks how the background music starts, resumes, saves its position and mutes. A test that needs
 * an earlier run stores a document first, then creates the services and the music object, and
 * starts the game scene last, because the load raised there is what starts the track. The playback
 * position makes a round trip through the save document: read on load, written on save. Pause menu
 * events change the source's mute flag and leave playback running.
 */
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.SoundAndSettings;

public sealed class MusicSystemTests : SoundFixture
{
    /// <summary>Boots with the music object and starts the game scene; <paramref name="stored"/> writes a previous run's settings first.</summary>
    private MusicSystem StartWithMusic(Action<SettingsData>? stored = null)
    {
        // The document goes to disk before CreateServices, since the services read the stored
        // settings when they are created.
        if (stored is not null)
        {
            var document = new SaveData();
            stored(document.Settings);
            Store(document);
        }

        CreateServices();
        var music = MusicSystem.Create();
        Host.Step();
        StartGameScene();
        return music;
    }

    /// <summary>
    /// A position at or past the end is pulled back to 0.01 s before it, so 100 in a 16 s track
    /// gives 15.99. Negative and NaN positions give 0, and so does a track shorter than that
    /// margin, where 0.005 - 0.01 would fall below zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 16f, 5f)]
    [InlineData(100f, 16f, 15.99f)]
    [InlineData(16f, 16f, 15.99f)]
    [InlineData(-3f, 16f, 0f)]
    [InlineData(float.NaN, 16f, 0f)]
    [InlineData(4f, 0.005f, 0f)]
    [InlineData(4f, 0f, 0f)]
    public void A_saved_position_resumes_inside_the_track(float saved, float length, float expected) =>
        Assert.Equal(expected, MusicSystem.ResumePosition(saved, length), 4);

    [Fact]
    public void The_music_is_silent_until_the_save_is_loaded_then_resumes_just_before_the_end_of_a_too_long_position()
    {
        Store(new SaveData { Settings = { MusicPlaytime = 100f } });
        CreateServices();
        var music = MusicSystem.Create();
        var source = music.MusicSource!;
        Host.StepFrames(3);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.volume);

        // Read right after the music heard the load (the looping track wraps round within the frame).
        var atLoad = float.NaN;
        // Handlers run in the order they subscribed, so this one, added after the music object was
        // created and stepped, sees the position the music has just set.
        SaveSystem.OnLoadSave += _ => atLoad = source.time;
        StartGameScene();
        Assert.True(source.isPlaying);
        Assert.True(source.loop);
        Assert.Equal(MusicSystem.Volume, source.volume);
        Assert.False(source.mute);
        var length = source.clip!.length;
        Assert.Equal(SoundSynthesis.MusicLoopSeconds, length, 3);
        Assert.Equal(length - 0.01f, atLoad, 3);
        Assert.Contains(Audio.Voices, v => !v.OneShot && v.Clip.name == SoundLibrary.Music && v.Loop);
    }

    [Fact]
    public void Each_save_stores_the_playback_position_and_the_next_run_resumes_there()
    {
        var music = StartWithMusic(s => s.MusicPlaytime = 2f);
        Host.RunFor(3);
        SaveSystem.SaveFromPause();
        var written = Stored().Settings.MusicPlaytime;
        // Resumed at 2 s and played for 3 s, so about 5 s; the 0.1 s either way allows for whole
        // frames.
        Assert.InRange(written, 4.9f, 5.1f);
        Assert.Equal(music.MusicSource!.time, written, 3);

        Restart();
        var resumed = StartWithMusic();
        Assert.Equal(written, resumed.MusicSource!.time, 1);
    }

    [Fact]
    public void A_save_before_the_track_started_keeps_the_stored_position()
    {
        // The source's own time is still 0 here, so a save that copied it without checking for a
        // started track would replace the 7.
        Store(new SaveData { Settings = { MusicPlaytime = 7f } });
        CreateServices();
        MusicSystem.Create();
        Host.StepFrames(2);
        SaveSystem.SaveFromPause();
        Assert.Equal(7f, Stored().Settings.MusicPlaytime);
    }

    [Fact]
    public void The_pause_menu_mutes_the_music_and_its_closing_applies_the_sound_option_but_not_the_music_option()
    {
        var source = StartWithMusic().MusicSource!;

        PauseUI.RaiseEnterPauseUI();
        Assert.True(source.mute);
        // The music option is switched off while the menu is open, yet closing unmutes: the mute
        // flag follows the sound option alone.
        Settings.UpdateMusic(false);
        PauseUI.RaiseExitPauseUI();
        Assert.False(source.mute);

        PauseUI.RaiseEnterPauseUI();
        Settings.UpdateSound(false);
        PauseUI.RaiseChangeSound();
        Assert.True(source.mute);
        PauseUI.RaiseExitPauseUI();
        Assert.True(source.mute);
        // Muting does not stop the track.
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void With_sound_off_the_loaded_music_plays_muted()
    {
        var source = StartWithMusic(s => s.Sound = false).MusicSource!;
        Assert.True(source.isPlaying);
        Assert.True(source.mute);
    }
}
