/*
 * Checks the player's options from their defaults through a save and a restart, and in the cases
 * where there is nowhere to store them. An option write changes the save document in memory;
 * SaveFromPause puts that document on disk, and creating the services after a restart reads it
 * back. The sound and haptics services consult the same options, so the tests also look at
 * recorded voices and pulses.
 */
using Calderwynfield.Engine.Platform;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Game.Tests.SoundAndSettings;

public sealed class SettingsTests : SoundFixture
{
    [Fact]
    public void A_fresh_save_has_sound_music_vibration_and_the_floating_joystick_on_quality_low_and_level_5()
    {
        CreateServices();

        Assert.True(Settings.Sound);
        Assert.True(Settings.Music);
        Assert.True(Settings.Vibrate);
        Assert.True(Settings.Joystick);
        Assert.Equal(QualityTypes.Low, Settings.Quality);
        Assert.Equal(5, Settings.SensivityLevel);
        Assert.True(Sound.IsActive);
    }

    /// <summary>
    /// Each option gets a value other than its default (false for true, 8 for 5, High for Low), so
    /// an option missing from the saved document would show up as its default after the restart.
    /// </summary>
    [Fact]
    public void Every_option_survives_a_restart_once_saved_and_a_change_after_the_last_save_is_lost()
    {
        CreateServices();
        StartGameScene();
        Host.Step();
        Settings.UpdateSound(false);
        Settings.UpdateMusic(false);
        Settings.UpdateVibrate(false);
        Settings.UpdateJoystick(false);
        Settings.UpdateSensitivty(8);
        Settings.UpdateQuality(QualityTypes.High);

        // A write only stores the value in the document: nothing reaches the disk yet.
        Assert.Empty(Saves);
        Assert.False(File.Exists(SavePath));
        Assert.False(SaveSystem.Data.Settings.Sound);

        SaveSystem.SaveFromPause();
        Restart();
        CreateServices();
        Assert.False(Settings.Sound);
        Assert.False(Settings.Music);
        Assert.False(Settings.Vibrate);
        Assert.False(Settings.Joystick);
        Assert.Equal(8, Settings.SensivityLevel);
        Assert.Equal(QualityTypes.High, Settings.Quality);
        Assert.False(Sound.IsActive);

        // Changed and quit before the next save: the stored value comes back.
        Settings.UpdateMusic(true);
        Restart();
        CreateServices();
        Assert.False(Settings.Music);
    }

    /// <summary>
    /// Without a document the options do not share one fallback: sound and vibration read as off,
    /// while the joystick and sensitivity keep their normal defaults of on and 5.
    /// </summary>
    [Fact]
    public void Before_the_save_system_exists_sound_and_haptics_are_silent_and_writes_are_dropped_with_one_warning()
    {
        CreateServices(withSaveSystem: false);

        Assert.False(Settings.Sound);
        Assert.False(Settings.Vibrate);
        Assert.False(Sound.IsActive);
        Assert.Equal(5, Settings.SensivityLevel);
        Assert.True(Settings.Joystick);

        Sound.TryToClick();
        Sound.TryToBuy();
        Host.RunFor(1.5);
        Vibrate.TryToTaptic(TapticTypes.Heavy);
        Assert.Empty(Audio.Voices);
        Assert.Equal(0, Haptics.Total);

        // Two dropped writes must leave a single log line, so the warning is given once and not
        // per write.
        Settings.UpdateSound(true);
        Settings.UpdateVibrate(true);
        Assert.False(Settings.Sound);
        Assert.Single(Warnings, w => w.Message.StartsWith("[Settings]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_document_without_its_settings_record_is_silent_until_an_option_is_written()
    {
        CreateServices();
        // The document itself stays and just its settings record is missing, a different case from
        // having no save system.
        SaveSystem.Data.Settings = null!;

        Assert.False(Settings.Sound);
        Assert.False(SoundSystem.SoundOn);

        Settings.UpdateSound(true);
        Assert.True(Settings.Sound);
        Assert.NotNull(SaveSystem.Data.Settings);
        // The first write creates the missing record, and the options it does not touch take their
        // defaults, so music reads as on.
        Assert.True(SaveSystem.Data.Settings.Music);
    }
}
