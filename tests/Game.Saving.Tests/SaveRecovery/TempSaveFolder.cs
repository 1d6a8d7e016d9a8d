/*
 * Gives the save tests isolated storage: xUnit creates and disposes an instance per test case, so
 * no stored document reaches the next one.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.SaveRecovery;

/// <summary>A fresh host whose data folder is a new temporary folder, removed afterwards.</summary>
public abstract class TempSaveFolder : IDisposable
{
    protected const string Name = "Quorvandel.calderwynfield";
    protected readonly HeadlessHost Host;
    private readonly string _dir;

    protected TempSaveFolder()
    {
        Host = new HeadlessHost().CaptureLog();
        _dir = Path.Combine(Path.GetTempPath(), "cwf-recovery-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = _dir;
    }

    public void Dispose()
    {
        Host.Dispose();
        // A test that stored nothing may have no folder; the resulting DirectoryNotFoundException
        // is an IOException and is ignored.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
