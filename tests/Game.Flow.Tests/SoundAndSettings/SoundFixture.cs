using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Game.Tests.SoundAndSettings;

/// <summary>
/// A headless host with its own data folder and the services as the boot scene creates them: the save system,
/// the settings, the sound service and the haptics service. Voices go to a recording back-end.
/// </summary>
public abstract class SoundFixture : SaveSystemFixture
{
    internal RecordingAudioBackend Audio { get; private set; } = new();

    protected HapticsStandIn Haptics => (HapticsStandIn)PlatformServices.haptics;

    protected SaveSystem SaveSystem { get; private set; } = null!;

    protected Settings Settings => Settings.Instance!;

    protected SoundSystem Sound => SoundSystem.Instance!;

    protected VibrateSystem Vibrate => VibrateSystem.Instance!;

    /// <summary>Creates the surviving services, as the boot scene does, on a recording back-end.</summary>
    protected void CreateServices(bool withSaveSystem = true)
    {
        Audio = new RecordingAudioBackend();
        AudioSystem.SetBackend(Audio);
        if (withSaveSystem)
        {
            SaveSystem = CreateSaveSystem();
        }

        Settings.Create();
        SoundSystem.Create();
        VibrateSystem.Create();
    }

    /// <summary>Services created, the game scene started, and more than the first second of play behind.</summary>
    protected void StartPlaying()
    {
        CreateServices();
        StartGameScene();
        Host.RunFor(1.2);
        Audio.Voices.Clear();
    }

    protected new void Restart()
    {
        base.Restart();
        Audio = new RecordingAudioBackend();
    }

    /// <summary>The clip names of the one-shots started since the last clear, with their gains.</summary>
    internal List<(string Clip, float Gain)> OneShots() =>
        Audio.OneShots.Select(v => (v.Clip.name, MathF.Round(v.Gain, 3))).ToList();

    protected IEnumerable<LogEntry> Warnings => Host.Log.Where(l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
}
