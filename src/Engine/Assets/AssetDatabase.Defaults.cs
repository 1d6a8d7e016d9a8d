using System.Text.Json;

namespace Calderwynfield.Engine;

public static partial class AssetDatabase
{
    /// <summary>
    /// Registers the configuration asset of a shipped file over its defaults in code: the asset is made with
    /// <paramref name="defaults"/>, then every field the file names takes the file's value; fields it leaves out
    /// keep the code's value. The file's name without extension is the id. A missing, unreadable or malformed file
    /// logs one warning and leaves the defaults in code; it never throws.
    /// </summary>
    public static T LoadOverDefaults<T>(string path, Action<T>? defaults = null) where T : ConfigAsset
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var id = Path.GetFileNameWithoutExtension(path);
        ArgumentException.ThrowIfNullOrWhiteSpace(id, nameof(path));
        var asset = (T)ConfigAsset.Construct(typeof(T));
        asset.Id = id;
        defaults?.Invoke(asset);

        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            Debug.LogWarning($"[AssetDatabase] No configuration file '{full}' for '{id}'; the defaults in code are used.");
            Enable(asset, null);
            return asset;
        }

        try
        {
            Override(asset, AtomicFile.ReadAllText(full), full);
        }
        catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[AssetDatabase] The configuration file '{full}' could not be read ({e.Message}); the defaults in code are used for '{id}'.");
            asset = (T)ConfigAsset.Construct(typeof(T));
            asset.Id = id;
            defaults?.Invoke(asset);
        }

        Enable(asset, full);
        return asset;
    }

    /// <summary>Copies onto <paramref name="asset"/> the value of every stored field the JSON object names (the id stays).</summary>
    private static void Override<T>(T asset, string json, string path) where T : ConfigAsset
    {
        HashSet<string> named;
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = JsonOptions.MaxDepth });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SaveFormatException($"A {typeof(T).Name} file holds one JSON object.", "$");
            }

            named = document.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            throw SaveJson.ToTypedFailure(e);
        }

        var fromFile = SaveJson.Deserialize<T>(json, JsonOptions);
        if (!string.IsNullOrWhiteSpace(fromFile.Id) && fromFile.Id != asset.Id)
        {
            Debug.LogWarning($"[AssetDatabase] '{path}' gives the id '{fromFile.Id}'; its file name '{asset.Id}' is the id.");
        }

        foreach (var property in JsonOptions.GetTypeInfo(typeof(T)).Properties)
        {
            if (property.Name != nameof(ConfigAsset.Id) && named.Contains(property.Name) && property is { Get: { } get, Set: { } set })
            {
                set(asset, get(fromFile));
            }
        }
    }
}
