using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;

namespace Calderwynfield.Bench;

/// <summary>The soak run: the scripted road in a loop on a driven clock in a fresh data folder.</summary>
public static class SoakBenchmark
{
    public static int Run(TextWriter output, float minutes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cwf-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.persistentDataPath = folder;
        try
        {
            var soak = new Soak(output, () => new HeadlessHost().CaptureLog());
            return soak.Run(minutes) ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
