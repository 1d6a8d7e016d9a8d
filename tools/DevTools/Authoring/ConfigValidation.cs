using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.DevTools.Authoring;

/// <summary>
/// The checks the configurations run on themselves when they are read (clamps, missing records, blank and repeated
/// ids, generated ids), run over a configuration folder without the game: every file the game declares is read as
/// the game reads it, and every warning and error it logs is collected.
/// </summary>
public static class ConfigValidation
{
    /// <summary>
    /// Reads every declared configuration file of <paramref name="folder"/> into the engine's asset database (the
    /// caller runs an engine, a headless host); the warnings and errors logged meanwhile.
    /// </summary>
    public static IReadOnlyList<LogEntry> Run(string folder, IEnumerable<ConfigFile>? declared = null)
    {
        var found = new List<LogEntry>();
        void Collect(LogEntry entry)
        {
            if (entry.Type is LogType.Warning or LogType.Error or LogType.Exception)
            {
                found.Add(entry);
            }
        }

        Debug.LogMessageReceived += Collect;
        try
        {
            foreach (var file in (declared ?? GameFeatures.All.SelectMany(f => f.Configs)).DistinctBy(f => f.Path))
            {
                file.Load(folder);
            }
        }
        finally
        {
            Debug.LogMessageReceived -= Collect;
        }

        return found;
    }
}
