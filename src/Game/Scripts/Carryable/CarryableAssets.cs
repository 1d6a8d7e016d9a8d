using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Carryables;

/// <summary>
/// The carryable configuration files under Data/Config/Carryables, in the order their references need: the audio
/// configurations (Audio/, which name the generated sounds), the shared global configuration, the item
/// configurations (Items/, one file per wood item, named after its <see cref="CarryableId"/>) and the resource
/// mapping. The boot scene reads them; the item templates are then built from the item configurations into the
/// template database, once per run of the engine.
/// </summary>
public static class CarryableAssets
{
    /// <summary>The sounds of logs (raw and debarked).</summary>
    public static readonly ConfigFile<CarryableAudioConfig> LogAudioFile = ConfigFile.Of<CarryableAudioConfig>(
        "Carryables/Audio/CarryableAudioConfig_Log",
        a => Sounds(a, CarryableSounds.ImpactLog1, CarryableSounds.ImpactLog2, CarryableSounds.ImpactLog3));

    /// <summary>The sounds of sawn wood (beams and boards).</summary>
    public static readonly ConfigFile<CarryableAudioConfig> SawnAudioFile = ConfigFile.Of<CarryableAudioConfig>(
        "Carryables/Audio/CarryableAudioConfig_Sawn",
        a => Sounds(a, CarryableSounds.ImpactBoard1, CarryableSounds.ImpactBoard2));

    /// <summary>The settings every item shares.</summary>
    public static readonly ConfigFile<CarryableGlobalConfig> GlobalFile = ConfigFile.Of<CarryableGlobalConfig>(
        "Carryables/" + CarryableGlobalConfig.DefaultId,
        g =>
        {
            RegisterSounds();
            g.ThrowClip = SoundLibrary.Get(CarryableSounds.Throw);
        });

    /// <summary>The wood resource to template mapping.</summary>
    public static readonly ConfigFile<CarryableResourceMappingDatabase> MappingFile =
        ConfigFile.Of<CarryableResourceMappingDatabase>("Carryables/" + CarryableResourceMappingDatabase.DefaultId);

    /// <summary>The 45 wood items' files, in id order.</summary>
    public static IReadOnlyList<ConfigFile<CarryableConfig>> ItemFiles { get; } = Enum.GetValues<CarryableId>()
        .Where(id => id.ToString().StartsWith("Log_", StringComparison.Ordinal))
        .Order()
        .Select(id => ConfigFile.Of<CarryableConfig>("Carryables/Items/" + id, c => c.TemplateId = id))
        .ToArray();

    /// <summary>Every carryable configuration file, as the boot scene reads them.</summary>
    public static IReadOnlyList<ConfigFile> Files { get; } = [LogAudioFile, SawnAudioFile, GlobalFile, .. ItemFiles, MappingFile];

    public static CarryableGlobalConfig GlobalConfig => GlobalFile.Asset;

    public static CarryableResourceMappingDatabase Mapping => MappingFile.Asset;

    /// <summary>The configuration of one wood item (read now, after the sounds it names, when the boot scene did not).</summary>
    public static CarryableConfig GetItemConfig(CarryableId id)
    {
        _ = LogAudioFile.Asset;
        _ = SawnAudioFile.Asset;
        var name = id.ToString();
        return (ItemFiles.FirstOrDefault(f => f.Id == name) ?? ConfigFile.Of<CarryableConfig>("Carryables/Items/" + name, c => c.TemplateId = id)).Asset;
    }

    /// <summary>
    /// The template database: built on first use from the item configurations (read now when the boot scene did
    /// not), the same database afterwards.
    /// </summary>
    public static CarryableDatabase LoadDatabase()
    {
        if (AssetDatabase.Get<CarryableDatabase>(CarryableDatabase.DefaultId) is { } loaded
            && loaded.Templates.TrueForAll(t => t is not null && EngineObject.Alive(t)))
        {
            return loaded;
        }

        _ = LogAudioFile.Asset;
        _ = SawnAudioFile.Asset;
        var global = GlobalConfig;
        var templates = new List<GameObject?>();
        foreach (var file in ItemFiles)
        {
            templates.Add(CarryableTemplates.Build(file.Asset, global));
        }

        return AssetDatabase.Create<CarryableDatabase>(CarryableDatabase.DefaultId, d => d.Templates = templates);
    }

    /// <summary>The generated carry sounds under their names, so that configuration files can name them.</summary>
    private static void RegisterSounds()
    {
        foreach (var (name, _) in CarryableSounds.Generators())
        {
            if (AssetRegistry.Find<AudioClip>(name) is not { } clip || !EngineObject.Alive(clip))
            {
                AssetRegistry.Register(name, SoundLibrary.Get(name));
            }
        }
    }

    private static void Sounds(CarryableAudioConfig audio, params string[] impacts)
    {
        RegisterSounds();
        audio.PickupClips = [SoundLibrary.Get(CarryableSounds.Pickup1), SoundLibrary.Get(CarryableSounds.Pickup2)];
        audio.ImpactClips = impacts.Select(n => (AudioClip?)SoundLibrary.Get(n)).ToList();
    }
}
