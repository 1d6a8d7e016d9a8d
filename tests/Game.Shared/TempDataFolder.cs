using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Saving;

/// <summary>A fresh data folder for one test, made the application's data folder; deleted afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cwf-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Use();
    }

    public string Path { get; }

    /// <summary>Makes this folder the data folder again (a new host does not reset it, but tests set it explicitly).</summary>
    public void Use() => Application.persistentDataPath = Path;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
