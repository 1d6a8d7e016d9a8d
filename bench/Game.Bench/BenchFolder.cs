using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>
/// A data folder of the bench's own under the system's temporary folder, with saves written in the background as the
/// desktop program writes them; disposing waits for the writes and deletes the folder.
/// </summary>
internal sealed class BenchFolder : IDisposable
{
    public BenchFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"cwf-{name}-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Makes the folder the application's data folder and turns the background writer on (inside a host).</summary>
    public void Use()
    {
        Application.persistentDataPath = Path;
        SaveFileStore.WriteInBackground = true;
    }

    public void Dispose()
    {
        SaveFileStore.WaitForWrites();
        SaveFileStore.WriteInBackground = false;
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
            // A temporary folder; the system cleans it up otherwise.
        }
    }
}
