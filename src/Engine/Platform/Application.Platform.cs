using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Engine;

/// <summary>The kind of machine the game runs on.</summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public static partial class Application
{
    private static string? _dataPath;

    /// <summary>The machine the game runs on.</summary>
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>True on phones and tablets.</summary>
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Always false: there is no editor; authoring runs as tools.</summary>
    public static bool isEditor => false;

    /// <summary>Whether the game keeps running while the window has no focus (the host reads it).</summary>
    public static bool runInBackground { get; set; }

    /// <summary>
    /// The application's own data folder (read-only game data). Tools write beside it, in its parent folder.
    /// Defaults to "Data" next to the executable.
    /// </summary>
    public static string dataPath
    {
        get => _dataPath ?? Path.Combine(AppContext.BaseDirectory, "Data");
        set => _dataPath = value;
    }

    /// <summary>
    /// Opens a web page or a new mail in the system's handler. Only http, https and mailto addresses are opened;
    /// anything else is refused with a warning. Never throws.
    /// </summary>
    public static void OpenURL(string url) => UrlOpener.Open(url);
}
