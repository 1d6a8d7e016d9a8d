using System.Text.Json;
using System.Text.Json.Nodes;
using Calderwynfield.DevTools.BalanceImport;
using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.DevTools.Authoring;

/// <summary>What an authoring command did to the configuration folder.</summary>
public sealed class RewriteResult
{
    /// <summary>The files written, as full paths.</summary>
    public List<string> Written { get; } = new();

    /// <summary>Developer warnings of the generation (repeated ids and the like).</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>Files that could not be read or written.</summary>
    public List<string> Errors { get; } = new();
}

/// <summary>
/// Rewrites configuration files of one type in place: each file the game declares for the type is read as it is
/// stored (without the checks that run when the game loads it), an edit changes the fields it generates in the
/// file's JSON, and only a file whose JSON changed is written back, keeping its other fields and its layout.
/// </summary>
public static class ConfigFileRewrite
{
    /// <summary>
    /// Runs <paramref name="edit"/> over every declared file of type <typeparamref name="T"/> in <paramref name="folder"/>:
    /// it gets the file's id, the configuration and the file's JSON object to change.
    /// </summary>
    public static RewriteResult Run<T>(string folder, Action<string, T, JsonObject, RewriteResult> edit, IEnumerable<ConfigFile>? declared = null)
        where T : ConfigAsset
    {
        var result = new RewriteResult();
        var files = (declared ?? GameFeatures.All.SelectMany(f => f.Configs)).Where(f => f.AssetType == typeof(T)).DistinctBy(f => f.Path);
        foreach (var file in files)
        {
            var full = file.FullPath(folder);
            if (!File.Exists(full))
            {
                continue;
            }

            string text;
            JsonObject original;
            T asset;
            try
            {
                text = File.ReadAllText(full);
                original = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file does not hold one JSON object");
                asset = SaveJson.Deserialize<T>(text, AssetDatabase.JsonOptions);
            }
            catch (Exception e) when (e is JsonException or SaveFileException or IOException or UnauthorizedAccessException)
            {
                result.Errors.Add($"The configuration file '{full}' cannot be read: {e.Message}");
                continue;
            }

            var id = original["Id"] is JsonValue v && v.TryGetValue<string>(out var stored) && !string.IsNullOrWhiteSpace(stored) ? stored : file.Id;
            asset.Id = id;
            asset.name = id;
            var updated = (JsonObject)original.DeepClone();
            edit(id, asset, updated, result);
            if (JsonNode.DeepEquals(original, updated))
            {
                continue;
            }

            var written = ConfigJsonWriter.Write(updated, ConfigJsonWriter.WritesRowsInline(text)) + (text.EndsWith('\n') ? "\n" : "");
            try
            {
                ConfigCatalog.WriteReplacing(full, written);
                result.Written.Add(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result.Errors.Add($"The configuration file '{full}' cannot be written: {e.Message}");
            }
        }

        return result;
    }

    /// <summary>A value as the configuration files store it.</summary>
    public static JsonNode? ToNode<TValue>(TValue value) => JsonNode.Parse(JsonSerializer.Serialize(value, AssetDatabase.JsonOptions));
}
