using System.Text.Json;
using System.Text.Json.Nodes;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>Configurations of one type found by id.</summary>
public interface IConfigLookup<T> where T : ConfigAsset
{
    /// <summary>Every configuration file holding the id, with its configuration: none, one, or (a mistake) several.</summary>
    IReadOnlyList<(string File, T Config)> FindById(string id);
}

/// <summary>
/// The balance import's view of the game's configuration folder: the feature files of a type, read from the
/// folder (a file that cannot be read is reported and left alone), found by id, and written back after the
/// import. An axe's id is its file name (the axe files carry none); a station's is the "Id" it holds. Writing
/// keeps each file as it is except the fields the import sets, and a file whose values did not change is not
/// touched.
/// </summary>
public sealed class ConfigCatalog
{
    private sealed record Entry(ConfigFile File, string FullPath, string Id, string Text, JsonObject Original, ConfigAsset Asset);

    /// <summary>The fields the import writes, per configuration type, as paths of names; the second list only where the file has them.</summary>
    private static readonly Dictionary<Type, (string[] Always, string[] WhenPresent)> Written = new()
    {
        [typeof(AxeConfig)] = (
        [
            "IsUnlockedByDefault", "SoftUnlockPrice", "FirstUpgradePrice", "LastUpgradePrice",
            "Force/StartValue", "Force/EndValue", "MaxCondition/StartValue", "MaxCondition/EndValue",
            "WearResistance/StartValue", "WearResistance/EndValue", "Speed/StartValue", "Speed/EndValue",
        ], ["UpgradePrices"]),
        [typeof(WoodProcessingStationConfig)] = (
            ["Price", "FirstUpgradePrice", "LastUpgradePrice", "SpeedStartValue", "SpeedMaxValue", "UpgradePrices"], []),
        [typeof(TimberTruckPricingConfig)] = (["PriceOverrides", "WoodBasePrices", "SizeMultipliers", "ProcessingStageMultipliers"], []),
    };

    private readonly IReadOnlyList<ConfigFile> _declared;
    private readonly Dictionary<Type, List<Entry>> _loaded = new();

    /// <param name="folder">The configuration folder (src/Game/Data/Config, or a copy of it).</param>
    /// <param name="declared">The configuration files the game declares; every feature's by default.</param>
    public ConfigCatalog(string folder, IEnumerable<ConfigFile>? declared = null)
    {
        Folder = Path.GetFullPath(folder);
        _declared = (declared ?? GameFeatures.All.SelectMany(f => f.Configs)).DistinctBy(f => f.Path).ToList();
    }

    public string Folder { get; }

    /// <summary>The configurations of a type, read now if they were not yet; unreadable files are reported into <paramref name="report"/>.</summary>
    public IConfigLookup<T> Lookup<T>(BalanceImportReport report) where T : ConfigAsset => new TypedLookup<T>(Load<T>(report));

    /// <summary>The configuration of a type in one file (its path under the folder, without ".json"), or null.</summary>
    public T? FindFile<T>(string path, BalanceImportReport report) where T : ConfigAsset
    {
        var wanted = (path ?? string.Empty).Trim().Replace('\\', '/');
        if (wanted.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            wanted = wanted[..^5];
        }

        return Load<T>(report).FirstOrDefault(e => e.File.Path == wanted)?.Asset as T;
    }

    /// <summary>
    /// Writes every read configuration whose imported fields now differ from its file, records it in the report
    /// (as its path under the folder) and returns how many were written; a file that cannot be written is an error.
    /// </summary>
    public int SaveChanged(BalanceImportReport report)
    {
        var written = 0;
        foreach (var entry in _loaded.Values.SelectMany(e => e))
        {
            var updated = Patch(entry);
            if (JsonNode.DeepEquals(entry.Original, updated))
            {
                continue;
            }

            var text = ConfigJsonWriter.Write(updated, ConfigJsonWriter.WritesRowsInline(entry.Text));
            if (entry.Text.EndsWith('\n'))
            {
                text += "\n";
            }

            try
            {
                WriteReplacing(entry.FullPath, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report.AddError($"Не удалось записать файл конфигурации '{entry.FullPath}': {e.Message}");
                continue;
            }

            report.AddChangedAsset(entry.File.Path + ".json");
            written++;
        }

        return written;
    }

    private List<Entry> Load<T>(BalanceImportReport report) where T : ConfigAsset
    {
        if (_loaded.TryGetValue(typeof(T), out var entries))
        {
            return entries;
        }

        entries = new List<Entry>();
        foreach (var file in _declared.Where(f => f.AssetType == typeof(T)))
        {
            var full = file.FullPath(Folder);
            if (!File.Exists(full))
            {
                continue;
            }

            try
            {
                var text = File.ReadAllText(full);
                var original = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false }) as JsonObject
                    ?? throw new JsonException("the file does not hold one JSON object");
                var asset = SaveJson.Deserialize<T>(text, AssetDatabase.JsonOptions);
                var id = original["Id"] is JsonValue v && v.TryGetValue<string>(out var stored) && !string.IsNullOrWhiteSpace(stored) ? stored : file.Id;
                asset.Id = id;
                entries.Add(new Entry(file, full, id, text, original, asset));
            }
            catch (Exception e) when (e is JsonException or SaveFileException or IOException or UnauthorizedAccessException)
            {
                report.AddError($"Не удалось прочитать файл конфигурации '{full}': {e.Message}");
            }
        }

        _loaded[typeof(T)] = entries;
        return entries;
    }

    /// <summary>The file's object with the imported fields taken from the configuration now; everything else as read.</summary>
    private static JsonObject Patch(Entry entry)
    {
        var result = (JsonObject)entry.Original.DeepClone();
        if (!Written.TryGetValue(entry.Asset.GetType(), out var fields))
        {
            return result;
        }

        var now = JsonNode.Parse(AssetDatabase.ToJson(entry.Asset))!.AsObject();
        foreach (var path in fields.Always.Concat(fields.WhenPresent.Where(p => entry.Original.ContainsKey(p))))
        {
            var names = path.Split('/');
            JsonNode? source = now;
            foreach (var name in names)
            {
                source = source is JsonObject o ? o[name] : null;
            }

            var target = result;
            for (var i = 0; i < names.Length - 1; i++)
            {
                if (target[names[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    target[names[i]] = next;
                }

                target = next;
            }

            var last = names[^1];
            if (!target.TryGetPropertyValue(last, out var old) || !JsonNode.DeepEquals(old, source))
            {
                target[last] = source?.DeepClone();
            }
        }

        return result;
    }

    /// <summary>Writes beside the file and then moves over it, so an interrupted write never leaves half a file.</summary>
    internal static void WriteReplacing(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    private sealed class TypedLookup<T>(List<Entry> entries) : IConfigLookup<T> where T : ConfigAsset
    {
        public IReadOnlyList<(string File, T Config)> FindById(string id) =>
            entries.Where(e => string.Equals(e.Id, id, StringComparison.Ordinal)).Select(e => (e.File.Path + ".json", (T)e.Asset)).ToList();
    }
}
