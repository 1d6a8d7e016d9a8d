/*
 * Plays the booted game's sounds and one haptic pulse on a host without an audio device, and
 * checks that the services still keep their state. The game run boots first and plays past the
 * opening second, in which footsteps are refused; then the sounds are raised directly and through
 * the game's events. With no voices to inspect, the test judges by the haptics count, the footstep
 * index, the saved music position and the log.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.SoundAndSettings;

public sealed class NoSoundDeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_booted_game_plays_every_sound_and_pulse_on_the_silent_back_end_without_a_warning()
    {
        // A precondition: with a real device present the rest would not exercise the silent back
        // end.
        Assert.False(AudioSystem.hasDevice);
        var run = new GameRun(_host);
        run.RunUntilGameStarted();
        run.RunFor(1.5f);

        var sound = SoundSystem.Instance!;
        var music = EngineObject.FindObjectsOfType<MusicSystem>().Single();
        Assert.True(Settings.Instance!.Sound);
        Assert.True(music.MusicSource!.isPlaying);
        Assert.Equal(MusicSystem.Volume, music.MusicSource.volume);

        sound.TryToClick();
        sound.TryToBuy();
        // A footstep needs a clip list, so the surface is set before the step is raised.
        SurfaceHandler.RaiseChangeSurface(SoundLibrary.Footsteps(SurfaceType.Wood));
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        GlobalEventsManager.Earn(ProfitTypes.TaskReward, new CurrencyData(CurrencyType.Soft, 3));
        VibrateSystem.Instance!.TryToTaptic(TapticTypes.Medium);
        PauseUI.RaiseEnterPauseUI();
        PauseUI.RaiseExitPauseUI();
        run.RunFor(1f);
        SaveSystem.Instance!.SaveFromPause();

        Assert.Equal(1, ((HapticsStandIn)PlatformServices.haptics).Total);
        // The index starts at 0 and moves on before a step plays, so 1 shows that the step was
        // accepted and not refused.
        Assert.Equal(1, sound.FootstepNumber);
        // The track has run for about 1.5 + 1 = 2.5 s by the time of the save, so its position
        // advances even without a device.
        Assert.InRange(SaveFileStore.Load(SaveSystem.FileName, new SaveData()).Settings.MusicPlaytime, 2f, 3f);
        // (The test build ships no localisation tables; the start-up object's warning about them is not ours.)
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception
                                              && !l.Message.StartsWith("[Initializer]", StringComparison.Ordinal));
        // The desktop host reports a missing device itself; the game's services add no line of their own.
        Assert.DoesNotContain(_host.Log, l => l.Message.Contains("device", StringComparison.OrdinalIgnoreCase));
    }
}
