using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The tool configuration files under Data/Config/Tools: the axes (Axes/) and then the chainsaws (Chainsaws/),
/// each folder in the ordinal order of its file names, which is the order of every search of the tools
/// controller. A file names its tool in its "Id". Each configuration computes its upgrade price table when it is
/// read. The files are read once per run of the engine.
/// </summary>
public static class ToolConfigAssets
{
    private static readonly bool ResetRegistered = RegisterReset();
    private static List<ToolConfig>? _loaded;

    /// <summary>The folder of the shipped tool configuration files.</summary>
    public static string Folder => Path.Combine(Application.dataPath, "Config", "Tools");

    /// <summary>
    /// Every tool configuration in configuration order, read from <paramref name="folder"/> (the shipped folder when
    /// null) on first use. A file that cannot be read is logged and skipped.
    /// </summary>
    public static IReadOnlyList<ToolConfig> LoadAll(string? folder = null)
    {
        if (folder is null && _loaded is not null && _loaded.TrueForAll(c => EngineObject.Alive(c)))
        {
            return _loaded;
        }

        folder ??= Folder;
        var configs = new List<ToolConfig>();
        if (!Directory.Exists(folder))
        {
            Debug.LogWarning($"[ToolConfigAssets] No tool configurations: the folder {folder} does not exist.");
        }
        else
        {
            LoadKind<AxeConfig>(folder, "Axes", configs);
            LoadKind<ChainsawConfig>(folder, "Chainsaws", configs);
        }

        if (folder == Folder)
        {
            _loaded = configs;
        }

        return configs;
    }

    private static void LoadKind<T>(string folder, string kind, List<ToolConfig> into) where T : ToolConfig
    {
        var path = Path.Combine(folder, kind);
        if (!Directory.Exists(path))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(path, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                into.Add(AssetDatabase.Load<T>(file));
            }
            catch (Exception e) when (e is SaveFormatException or SaveOverflowException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[ToolConfigAssets] {kind}/{Path.GetFileName(file)} could not be read: {e.Message}");
            }
        }
    }

    private static bool RegisterReset()
    {
        EngineReset.Register(static () => _loaded = null);
        return true;
    }
}
