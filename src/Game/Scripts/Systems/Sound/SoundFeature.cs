using Calderwynfield.Managers;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// The sound service (interface sounds, events, footsteps), made in the boot scene, and the events of the priority
/// player with their registry, under <c>Data/Config/Sound/</c>.
/// </summary>
public sealed class SoundFeature : IGameFeature
{
    /// <summary>One event per kind ("Sound/SoundEventRegistry.Alert"); the clip is the sound library's.</summary>
    public static readonly IReadOnlyList<ConfigFile<SoundEvent>> EventFiles = SoundEventRegistry.Kinds
        .Select(kind => ConfigFile.Of<SoundEvent>($"Sound/{SoundEventRegistry.DefaultId}.{kind}", e => SoundEventRegistry.DefaultEvent(e, kind)))
        .ToArray();

    /// <summary>The registry of the events, by kind.</summary>
    public static readonly ConfigFile<SoundEventRegistry> RegistryFile = ConfigFile.Of<SoundEventRegistry>(
        "Sound/" + SoundEventRegistry.DefaultId,
        r => SoundEventRegistry.ListEvents(r, kind => EventFiles.First(f => f.Id == $"{SoundEventRegistry.DefaultId}.{kind}").Asset));

    public bool IsService => true;

    public IEnumerable<ConfigFile> Configs => [.. EventFiles, RegistryFile];

    public void BuildBootScene(SceneBuild build) => SoundSystem.Create();
}
