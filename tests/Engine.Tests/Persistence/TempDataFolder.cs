/*
 * Swaps the process-wide Application.persistentDataPath for a uniquely named directory until
 * Dispose, so overlapping instances must be disposed in reverse order.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

/// <summary>Points the data folder at a fresh temporary directory and removes it afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the path before it is
    /// replaced.
    /// </summary>
    private readonly string _previous = Application.persistentDataPath;

    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cwf-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Application.persistentDataPath = Path;
    }

    public string Path { get; }

    public void Dispose()
    {
        // Restored before deleting, so a failed delete cannot leave the old path unset.
        Application.persistentDataPath = _previous;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
