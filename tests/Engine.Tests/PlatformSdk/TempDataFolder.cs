namespace Calderwynfield.Engine.Tests.PlatformSdk;

/// <summary>Points the data folder at a fresh temporary folder for one test and removes it afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    private readonly string _previous = Application.persistentDataPath;

    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"cw-platform-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
        Application.persistentDataPath = Path;
    }

    public string Path { get; }

    public void Dispose()
    {
        Application.persistentDataPath = _previous;
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
