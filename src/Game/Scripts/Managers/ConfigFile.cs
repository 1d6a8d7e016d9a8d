using Calderwynfield.Engine;

namespace Calderwynfield.Managers;

/// <summary>
/// One configuration file of a feature: <c>Data/Config/&lt;path&gt;.json</c> beside the executable (shipped from
/// <c>src/Game/Data/Config/</c>), read over the asset's defaults in code when the boot scene is built. The file's
/// name is the asset's id. A missing or malformed file is reported once and the defaults in code are used.
/// </summary>
public abstract class ConfigFile
{
    /// <summary>Name of the sub-folder of <see cref="Application.dataPath"/> that configuration files are read from.</summary>
    public const string FolderName = "Config";

    private protected ConfigFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = path.Replace('\\', '/');
        Id = System.IO.Path.GetFileName(Path);
    }

    /// <summary>The folder configuration files are read from.</summary>
    public static string Folder => System.IO.Path.Combine(Application.dataPath, FolderName);

    /// <summary>The file's place under the configuration folder, without the extension ("Player/PlayerControlSettings").</summary>
    public string Path { get; }

    /// <summary>The asset's id: the file's name.</summary>
    public string Id { get; }

    /// <summary>The configuration type the file holds.</summary>
    public abstract Type AssetType { get; }

    /// <summary>The full path of the file under <paramref name="folder"/> (the game's configuration folder by default).</summary>
    public string FullPath(string? folder = null) =>
        System.IO.Path.Combine(folder ?? Folder, Path.Replace('/', System.IO.Path.DirectorySeparatorChar) + ".json");

    /// <summary>Registers the asset: its defaults in code, overridden by the file (it replaces one of the same id).</summary>
    public abstract ConfigAsset Load(string? folder = null);

    /// <summary>A file of <typeparamref name="T"/> at <paramref name="path"/>, over the defaults <paramref name="defaults"/> sets.</summary>
    public static ConfigFile<T> Of<T>(string path, Action<T>? defaults = null) where T : ConfigAsset => new(path, defaults);
}

/// <summary>A configuration file holding a <typeparamref name="T"/>.</summary>
public sealed class ConfigFile<T> : ConfigFile where T : ConfigAsset
{
    private readonly Action<T>? _defaults;

    internal ConfigFile(string path, Action<T>? defaults)
        : base(path) => _defaults = defaults;

    public override Type AssetType => typeof(T);

    /// <summary>The registered asset; read now from the file when the boot scene did not (a scene built on its own).</summary>
    public T Asset => AssetDatabase.Get<T>(Id) ?? Load();

    public override T Load(string? folder = null) => AssetDatabase.LoadOverDefaults(FullPath(folder), _defaults);
}
