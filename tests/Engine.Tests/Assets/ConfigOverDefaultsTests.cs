/*
 * These tests load a SaveSettings asset from a JSON file on top of values set in code, and check
 * which side wins for a given field. A test writes its file into a temporary folder, calls
 * LoadOverDefaults with the Coded callback, then looks at the returned asset, the registry, the
 * captured log and the order of hooks in SaveSettings.Journal. A missing or unreadable file must
 * cost one warning and nothing else: the asset is still registered, carrying the coded values.
 */
using Calderwynfield.Engine.Tests.Persistence;
using SaveSettings = Calderwynfield.Engine.Tests.Assets.ConfigAssetTests.SaveSettings;

namespace Calderwynfield.Engine.Tests.Assets;

/// <summary>A shipped configuration file over the defaults in code: the file wins where it speaks, and a bad file never stops the game.</summary>
public sealed class ConfigOverDefaultsTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// Journal is static and outlives a test, while xUnit builds a new instance for each test, so
    /// clearing it here keeps entries of earlier tests out of the exact list comparison.
    /// </summary>
    public ConfigOverDefaultsTests() => SaveSettings.Journal.Clear();

    public void Dispose()
    {
        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// These values differ from the 10 that Reset records for AutoSaveCooldown, so a 40 in an
    /// assertion proves this callback ran.
    /// </summary>
    private static void Coded(SaveSettings s)
    {
        s.AutoSaveCooldown = 40;
        s.Volume = 0.25f;
        s.Tags = ["coded"];
    }

    [Fact]
    public void The_file_overrides_the_fields_it_names_and_the_code_keeps_the_rest()
    {
        // Three cases in one file: a public field, a private field with an out-of-range value, and
        // a key that matches no field. The unknown key has to pass without a warning, which the
        // last assertion checks.
        var path = Write("save-settings", """{ "Volume": 0.5, "_autoSaveCheckCooldown": -3, "Unknown": true }""");

        var asset = AssetDatabase.LoadOverDefaults<SaveSettings>(path, Coded);

        Assert.Equal(0.5f, asset.Volume);
        Assert.Equal(1, asset.CheckCooldown); // the file's value, clamped by the asset's own check
        Assert.Equal(40, asset.AutoSaveCooldown);
        Assert.Equal(["coded"], asset.Tags);
        Assert.Equal("save-settings", asset.Id);
        Assert.Same(asset, AssetDatabase.Get<SaveSettings>("save-settings"));
        Assert.Equal(Path.GetFullPath(path), AssetDatabase.PathOf(asset));
        // Both Reset entries still see 10, so they precede Coded; OnValidate and OnEnable see 40,
        // so they run after the coded values are in place.
        Assert.Equal(["Reset 10", "Reset 10", "OnValidate 40", "OnEnable 40"], SaveSettings.Journal);
        Assert.DoesNotContain(_host.Log, e => e.Type != LogType.Log);
    }

    /// <summary>
    /// In order: JSON cut short, an array as the root, a null root, text for a number, a number
    /// beyond the 32-bit integer range, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"Volume\": ")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{ \"Volume\": \"loud\" }")]
    [InlineData("{ \"AutoSaveCooldown\": 99999999999 }")]
    [InlineData("")]
    public void A_malformed_file_is_reported_and_the_defaults_in_code_are_used(string text)
    {
        var path = Write("save-settings", text);

        var asset = AssetDatabase.LoadOverDefaults<SaveSettings>(path, Coded);

        // Assert.Single fails on two matches as well as on none, so a file reported twice would
        // break this.
        var warning = Assert.Single(_host.Log, e => e.Type == LogType.Warning);
        Assert.StartsWith($"[AssetDatabase] The configuration file '{Path.GetFullPath(path)}' could not be read (", warning.Message);
        Assert.EndsWith("the defaults in code are used for 'save-settings'.", warning.Message);
        Assert.Equal((40, 0.25f), (asset.AutoSaveCooldown, asset.Volume));
        Assert.Same(asset, AssetDatabase.Get<SaveSettings>("save-settings"));
    }

    [Fact]
    public void A_missing_file_is_reported_and_the_defaults_in_code_are_registered()
    {
        // The Nowhere folder is not created, so the directory is missing as well as the file.
        var path = Path.Combine(_folder.Path, "Nowhere", "save-settings.json");

        var asset = AssetDatabase.LoadOverDefaults<SaveSettings>(path, Coded);

        var warning = Assert.Single(_host.Log, e => e.Type == LogType.Warning);
        Assert.Equal($"[AssetDatabase] No configuration file '{Path.GetFullPath(path)}' for 'save-settings'; the defaults in code are used.", warning.Message);
        Assert.Equal(40, asset.AutoSaveCooldown);
        Assert.Same(asset, AssetDatabase.Get<SaveSettings>("save-settings"));
        // The asset was built from code alone, so no path is recorded for it.
        Assert.Null(AssetDatabase.PathOf(asset));
    }

    [Fact]
    public void The_file_name_is_the_id_even_when_the_file_gives_another()
    {
        var path = Write("save-settings", """{ "Id": "other", "AutoSaveCooldown": 7 }""");

        var asset = AssetDatabase.LoadOverDefaults<SaveSettings>(path, Coded);

        Assert.Equal(("save-settings", 7), (asset.Id, asset.AutoSaveCooldown));
        // The lookup by the file's own id finds nothing: that id is reported and dropped, while
        // the other key in the same file still applies.
        Assert.Null(AssetDatabase.Get<SaveSettings>("other"));
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("gives the id 'other'", StringComparison.Ordinal));
    }

    private string Write(string id, string text)
    {
        var path = Path.Combine(_folder.Path, id + ".json");
        File.WriteAllText(path, text);
        return path;
    }
}
