/*
 * A rehearsal reads configuration files and saves on worker threads ahead of the real load, and
 * these tests check that it stays invisible. The main test feeds it good, broken and missing
 * inputs, awaits it, and finds the log, the hook journal and both asset lookups empty. It then
 * performs a real load of the good file and expects the values, warnings and hooks of a first
 * load.
 */
using Calderwynfield.Engine.Tests.Persistence;
using SaveSettings = Calderwynfield.Engine.Tests.Assets.ConfigAssetTests.SaveSettings;

namespace Calderwynfield.Engine.Tests.Assets;

/// <summary>
/// The start-up's rehearsal of the configuration and save reading on worker threads: it leaves no trace in the
/// game (no asset registered, no hook run, no line logged, whatever the files hold), and the real load afterwards
/// reads and reports exactly as without it.
/// </summary>
public sealed class ConfigRehearsalTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public ConfigRehearsalTests() => SaveSettings.Journal.Clear();

    public void Dispose()
    {
        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A plain class, not an asset, with a number, a list and a dictionary for the save reader to
    /// fill.
    /// </summary>
    private sealed class SaveRecord
    {
        public int Level = 1;
        public List<string> Names = new();
        public Dictionary<string, float> Stock = new();
    }

    [Fact]
    public async Task The_rehearsal_leaves_no_trace_and_the_real_load_still_reads_and_reports()
    {
        // The JSON is valid, but it names assets that are not registered. The rehearsal must stay
        // silent about them, while the real load below must warn about the template and the
        // effect.
        var good = Write("save-settings", """{ "Volume": 0.5, "Template": "no-such-template", "Effects": ["fx", null], "Others": ["other"], "Lazy": "later" }""");
        var files = new List<(Type, string)>
        {
            (typeof(SaveSettings), good),
            (typeof(SaveSettings), Write("broken", "{ \"Volume\": ")),
            (typeof(SaveSettings), Write("wrong-shape", "[1, 2]")),
            (typeof(SaveSettings), Path.Combine(_folder.Path, "missing.json")),
        };
        // The readers cover a good save, no save at all, a value of the wrong type, and a read
        // that throws.
        var saves = new List<(Type, Func<string?>)>
        {
            (typeof(SaveRecord), () => """{ "Level": 7, "Names": ["a"], "Stock": { "oak": 2.5 } }"""),
            (typeof(SaveRecord), () => null),
            (typeof(SaveRecord), () => "{ \"Level\": \"high\" }"),
            (typeof(SaveRecord), () => throw new IOException("the disk is gone")),
        };

        // Awaiting rethrows a failure of the task, so the IOException above must have been
        // absorbed inside. The time limit turns a hang into a failed test.
        await ConfigRehearsal.Start(files, saves, workers: 3).WaitAsync(TimeSpan.FromSeconds(60));

        // These checks have to come before the real load, which logs, journals and registers on
        // its own account.
        Assert.Empty(_host.Log);
        Assert.Empty(SaveSettings.Journal);
        Assert.Null(AssetDatabase.Get<SaveSettings>("save-settings"));
        Assert.Null(AssetRegistry.Find<SaveSettings>("save-settings"));

        var asset = AssetDatabase.LoadOverDefaults<SaveSettings>(good);
        Assert.Equal(0.5f, asset.Volume);
        Assert.Null(asset.Template);
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("'no-such-template'", StringComparison.Ordinal));
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("'fx'", StringComparison.Ordinal));
        // No callback for coded values is passed this time, so OnValidate and OnEnable see 10. A
        // hook run by the rehearsal would show up as an extra entry.
        Assert.Equal(["Reset 10", "Reset 10", "OnValidate 10", "OnEnable 10"], SaveSettings.Journal);
    }

    [Fact]
    public async Task No_files_and_no_saves_finish_at_once()
    {
        // With no work and zero workers the task must still complete instead of waiting for a
        // worker.
        await ConfigRehearsal.Start([], [], workers: 0).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(_host.Log);
    }

    private string Write(string id, string text)
    {
        var path = Path.Combine(_folder.Path, id + ".json");
        File.WriteAllText(path, text);
        return path;
    }
}
