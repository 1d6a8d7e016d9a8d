using System.Text.Json;

namespace Calderwynfield.Engine;

/// <summary>
/// The loaded configuration assets: typed loading from JSON files, lookup by id and by type, and, for tools,
/// marking assets as changed and writing the changed ones back to their files. Every registered asset is also
/// entered in <see cref="AssetRegistry"/> under its id, so other data can refer to it. Cleared at every engine reset.
/// </summary>
public static partial class AssetDatabase
{
    private sealed class Record(ConfigAsset asset, string? path)
    {
        public readonly ConfigAsset Asset = asset;
        public readonly string Id = asset.Id;
        public string? Path = path;
        public bool Changed;
    }

    private static readonly Dictionary<string, Record> ById = new(StringComparer.Ordinal);
    private static readonly List<Record> InOrder = new();

    static AssetDatabase() => EngineReset.Register(Reset);

    /// <summary>
    /// The JSON form of configuration files: <see cref="SaveJson"/>'s contract, indented, with engine-object
    /// fields stored as registered asset names.
    /// </summary>
    public static JsonSerializerOptions JsonOptions { get; } =
        SaveJson.Create(indented: true, [], ConfigContract.Apply);

    /// <summary>
    /// Reads a configuration asset from JSON and registers it. Missing fields keep their initialisers; unknown
    /// ones are skipped. <paramref name="id"/> is used when the data gives no <see cref="ConfigAsset.Id"/>.
    /// </summary>
    /// <exception cref="SaveFormatException">The text is not valid JSON for the type, or no id is known.</exception>
    /// <exception cref="SaveOverflowException">A number lies outside its field's range.</exception>
    public static T LoadJson<T>(string json, string? id = null, string? path = null) where T : ConfigAsset
    {
        var asset = SaveJson.Deserialize<T>(json, JsonOptions);
        if (string.IsNullOrWhiteSpace(asset.Id))
        {
            asset.Id = id ?? string.Empty;
        }

        if (string.IsNullOrWhiteSpace(asset.Id))
        {
            throw new SaveFormatException($"A {typeof(T).Name} needs an Id.", "$.Id");
        }

        Enable(asset, path);
        return asset;
    }

    /// <summary>Reads a configuration file; its name without extension is the id when the data gives none.</summary>
    public static T Load<T>(string path) where T : ConfigAsset =>
        LoadJson<T>(AtomicFile.ReadAllText(path), Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path));

    /// <summary>
    /// Creates and registers an asset in code: defaults, <see cref="ConfigAsset.Reset"/>, then
    /// <paramref name="configure"/>, then the same hooks as a load.
    /// </summary>
    public static T Create<T>(string id, Action<T>? configure = null) where T : ConfigAsset
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        var asset = (T)ConfigAsset.Construct(typeof(T));
        asset.Id = id;
        configure?.Invoke(asset);
        Enable(asset, null);
        return asset;
    }

    /// <summary>The asset of that id and type, or null.</summary>
    public static T? Get<T>(string? id) where T : ConfigAsset =>
        id is not null && ById.TryGetValue(id, out var r) && r.Asset is T asset ? asset : null;

    /// <summary>Every registered asset of type T (subclasses included), in registration order.</summary>
    public static List<T> FindAll<T>() where T : ConfigAsset
    {
        var result = new List<T>();
        foreach (var r in InOrder)
        {
            if (r.Asset is T asset)
            {
                result.Add(asset);
            }
        }

        return result;
    }

    /// <summary>The file an asset was loaded from, or null for one created in code.</summary>
    public static string? PathOf(ConfigAsset asset) => Find(asset)?.Path;

    /// <summary>Records that an asset's values were edited, so <see cref="SaveChanged"/> writes it.</summary>
    public static void MarkChanged(ConfigAsset asset)
    {
        var r = Find(asset) ?? throw new ArgumentException($"{asset} is not a registered configuration asset.", nameof(asset));
        r.Changed = true;
    }

    /// <summary>True when the asset is marked as changed and not yet written.</summary>
    public static bool IsChanged(ConfigAsset asset) => Find(asset)?.Changed ?? false;

    /// <summary>
    /// Writes every changed asset to its file (atomically) and clears its mark; assets created in code go to
    /// <paramref name="folder"/>/&lt;Id&gt;.json, or stay marked with a warning when no folder is given.
    /// Returns the number of files written.
    /// </summary>
    public static int SaveChanged(string? folder = null)
    {
        var written = 0;
        foreach (var r in InOrder)
        {
            if (!r.Changed)
            {
                continue;
            }

            var path = r.Path;
            if (path is null && folder is not null && IsPlainFileName(r.Id))
            {
                path = Path.GetFullPath(Path.Combine(folder, r.Id + ".json"));
            }

            if (path is null)
            {
                Debug.LogWarning($"[AssetDatabase] '{r.Id}' has no file; pass a folder to save it (ids that are not plain file names need a file).");
                continue;
            }

            AtomicFile.WriteAllText(path, ToJson(r.Asset));
            r.Path = path;
            r.Changed = false;
            written++;
        }

        return written;
    }

    /// <summary>The JSON text of an asset, as <see cref="SaveChanged"/> writes it.</summary>
    public static string ToJson(ConfigAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return SaveJson.Serialize<object>(asset, JsonOptions);
    }

    private static void Enable(ConfigAsset asset, string? path)
    {
        asset.name = asset.Id;
        asset.RunHook(static a => a.OnValidate());
        if (ById.TryGetValue(asset.Id, out var old))
        {
            Debug.LogWarning($"[AssetDatabase] '{asset.Id}' was registered twice; the later {asset.GetType().Name} replaces the earlier.");
            Remove(old);
            old.Asset.RunHook(static a => a.OnDisable());
        }

        var record = new Record(asset, path);
        ById[asset.Id] = record;
        InOrder.Add(record);
        AssetRegistry.Register(asset.Id, asset);
        asset.RunHook(static a => a.OnEnable());
    }

    internal static void Forget(ConfigAsset asset)
    {
        if (Find(asset) is { } r)
        {
            Remove(r);
            asset.RunHook(static a => a.OnDisable());
        }
    }

    private static bool IsPlainFileName(string id)
    {
        try
        {
            SaveFileStore.ValidateName(id);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static Record? Find(ConfigAsset asset) => InOrder.Find(r => ReferenceEquals(r.Asset, asset));

    private static void Remove(Record r)
    {
        ById.Remove(r.Id);
        InOrder.Remove(r);
        if (ReferenceEquals(AssetRegistry.Find<ConfigAsset>(r.Id), r.Asset))
        {
            AssetRegistry.Unregister(r.Id);
        }
    }

    private static void Reset()
    {
        ById.Clear();
        InOrder.Clear();
    }
}
