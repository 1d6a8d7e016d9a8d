using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Carryables;

/// <summary>
/// The carryable configuration files under Data/Config/Carryables, loaded into the <see cref="AssetDatabase"/> in
/// the order their references need: the generated sounds (by name), the audio configurations (Audio/), the shared
/// global configuration, the item configurations (Items/, one file per template, named after its
/// <see cref="CarryableId"/>) and the resource mapping. The item templates are then built from the item
/// configurations into the template database. Everything is loaded once per run of the engine.
/// </summary>
public static class CarryableAssets
{
    /// <summary>The folder of the shipped carryable configuration files.</summary>
    public static string Folder => Path.Combine(Application.dataPath, "Config", "Carryables");

    /// <summary>The global configuration, or null before the load.</summary>
    public static CarryableGlobalConfig? GlobalConfig => AssetDatabase.Get<CarryableGlobalConfig>(CarryableGlobalConfig.DefaultId);

    /// <summary>The resource mapping, or null before the load.</summary>
    public static CarryableResourceMappingDatabase? Mapping =>
        AssetDatabase.Get<CarryableResourceMappingDatabase>(CarryableResourceMappingDatabase.DefaultId);

    /// <summary>
    /// The template database: loaded and built on first use (from <paramref name="folder"/>, the shipped folder
    /// when null), the same database afterwards. A file that cannot be read is logged and skipped.
    /// </summary>
    public static CarryableDatabase LoadDatabase(string? folder = null)
    {
        if (AssetDatabase.Get<CarryableDatabase>(CarryableDatabase.DefaultId) is { } loaded && loaded.Templates.TrueForAll(t => t is not null && EngineObject.Alive(t)))
        {
            return loaded;
        }

        folder ??= Folder;
        if (!Directory.Exists(folder))
        {
            Debug.LogWarning($"[CarryableAssets] No carryable configurations: the folder {folder} does not exist.");
        }
        else
        {
            foreach (var (name, _) in CarryableSounds.Generators())
            {
                AssetRegistry.Register(name, SoundLibrary.Get(name));
            }

            LoadKind<CarryableAudioConfig>(Path.Combine(folder, "Audio"));
            LoadFile<CarryableGlobalConfig>(Path.Combine(folder, CarryableGlobalConfig.DefaultId + ".json"));
            LoadKind<CarryableConfig>(Path.Combine(folder, "Items"));
            LoadFile<CarryableResourceMappingDatabase>(Path.Combine(folder, CarryableResourceMappingDatabase.DefaultId + ".json"));
        }

        var global = GlobalConfig;
        var templates = new List<GameObject?>();
        foreach (var config in AssetDatabase.FindAll<CarryableConfig>().OrderBy(c => (int)c.TemplateId))
        {
            templates.Add(CarryableTemplates.Build(config, global));
        }

        return AssetDatabase.Create<CarryableDatabase>(CarryableDatabase.DefaultId, d => d.Templates = templates);
    }

    private static void LoadKind<T>(string folder) where T : ConfigAsset
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            LoadFile<T>(file);
        }
    }

    private static void LoadFile<T>(string file) where T : ConfigAsset
    {
        if (!File.Exists(file))
        {
            Debug.LogWarning($"[CarryableAssets] {Path.GetFileName(file)} is missing.");
            return;
        }

        try
        {
            AssetDatabase.Load<T>(file);
        }
        catch (Exception e) when (e is SaveFormatException or SaveOverflowException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[CarryableAssets] {Path.GetFileName(file)} could not be read: {e.Message}");
        }
    }
}
