using System.Text.Json.Nodes;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Player;

namespace Calderwynfield.Game.Tests.Architecture;

/// <summary>The configuration files shipped beside the executable, as the boot scene reads them.</summary>
public sealed class ShippedConfigTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private static List<ConfigFile> Declared => GameFeatures.All.SelectMany(f => f.Configs).ToList();

    [Fact]
    public void Every_shipped_file_belongs_to_a_feature_and_every_feature_file_is_shipped_once()
    {
        var shipped = Directory.EnumerateFiles(ConfigFile.Folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(ConfigFile.Folder, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.Equal(Declared.Select(c => c.Path + ".json").Order(StringComparer.Ordinal), shipped);
        Assert.Equal(Declared.Count, Declared.Select(c => c.Id).Distinct().Count());
    }

    [Fact]
    public void Every_shipped_file_loads_without_a_warning_and_reads_back_as_written()
    {
        var loaded = Declared.Select(c => (Config: c, Asset: c.Load())).ToList();
        Assert.DoesNotContain(_host.Log, e => e.Type != LogType.Log);

        foreach (var (config, asset) in loaded)
        {
            Assert.IsType(config.AssetType, asset);
            Assert.Equal(config.Id, asset.Id);

            // Every field the file names comes back the same: references resolved, values inside their checks, no
            // misspelt field names (those would be skipped and missing here).
            var file = JsonNode.Parse(File.ReadAllText(config.FullPath()))!.AsObject();
            var back = JsonNode.Parse(AssetDatabase.ToJson(asset))!.AsObject();
            foreach (var (name, value) in file)
            {
                Assert.True(back.TryGetPropertyValue(name, out var read), $"{config.Path}: '{name}' is not a field of {config.AssetType.Name}");
                Assert.True(JsonNode.DeepEquals(value, read), $"{config.Path}: '{name}' is {value?.ToJsonString()} in the file but {read?.ToJsonString()} once loaded");
            }
        }
    }

    [Fact]
    public void A_broken_file_in_the_shipped_folder_leaves_the_code_defaults_and_the_game_starts()
    {
        var shippedData = Application.dataPath;
        using var folder = new TempDataFolder();
        var data = Path.Combine(folder.Path, "Data");
        try
        {
            Application.dataPath = data;
            var file = PlayerFactory.ControlSettingsFile.FullPath();
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, """{ "DefaultMoveSpeed": "fast" """);

            var run = new GameRun(_host, features: GameFeatures.All);
            run.RunUntilGameStarted();

            var player = Assert.Single(EngineObject.FindObjectsOfType<PlayerManager>());
            Assert.Equal(new ControlSettings().DefaultMoveSpeed, player.Character!.Settings!.DefaultMoveSpeed);
            Assert.Equal(PlayerFactory.EyeHeight, player.Character.Settings.StandHeight); // the code's tuning
            Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.StartsWith($"[AssetDatabase] The configuration file '{file}' could not be read", StringComparison.Ordinal));
            Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("No configuration file", StringComparison.Ordinal) && e.Message.Contains("TutorialStages", StringComparison.Ordinal));
        }
        finally
        {
            Application.dataPath = shippedData;
        }
    }
}
