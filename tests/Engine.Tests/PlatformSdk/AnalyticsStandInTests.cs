/*
 * Checks AnalyticsStandIn both through its in-memory Events list and through the file it writes
 * under the data folder. Each test runs against a fresh HeadlessHost that captures the log and a
 * TempDataFolder that redirects Application.persistentDataPath. Events go in through DesignEvent
 * or AdEvent, and the tests then read back names, JSON lines and warnings.
 */
using System.Text.Json;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Engine.Tests.PlatformSdk;

public class AnalyticsStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _data = new();

    public void Dispose()
    {
        // The folder goes first, so the previous persistentDataPath is restored before the host is
        // disposed.
        _data.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Events_land_in_the_log_file_and_the_in_memory_list()
    {
        var a = new AnalyticsStandIn();
        a.Initialize();
        a.DesignEvent("Stats:Tree:Felled_1", 1f);
        a.DesignEvent("Stats:HouseConstruction:StageStarted:2:porch", 1f);
        a.DesignEvent("Stats:Furniture:CraftStarted_Unknown");
        a.AdEvent(AdAction.Show, AdType.RewardedVideo, "Ad", "FreeMoney");

        Assert.Equal(["Stats:Tree:Felled_1", "Stats:HouseConstruction:StageStarted:2:porch",
            "Stats:Furniture:CraftStarted_Unknown", "Show:RewardedVideo:Ad:FreeMoney"], a.Events.Select(e => e.Name));
        // The file holds one JSON object per line, so four events give four lines that parse
        // separately.
        var lines = File.ReadAllLines(Path.Combine(_data.Path, AnalyticsStandIn.FileName));
        Assert.Equal(4, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("design", first.RootElement.GetProperty("kind").GetString());
        Assert.Equal("Stats:Tree:Felled_1", first.RootElement.GetProperty("name").GetString());
        Assert.Equal(1.0, first.RootElement.GetProperty("value").GetDouble());
        // The third event was sent without a value, and its line must leave the property out
        // rather than write a zero.
        using var third = JsonDocument.Parse(lines[2]);
        Assert.False(third.RootElement.TryGetProperty("value", out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Stats::Felled")]
    [InlineData("Stats:")]
    [InlineData(" ")]
    public void Names_with_empty_parts_are_dropped_with_a_warning(string name)
    {
        var a = new AnalyticsStandIn();
        a.DesignEvent(name, 1f);
        Assert.Empty(a.Events);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void Remote_values_are_their_defaults_and_an_unwritable_folder_keeps_events_in_memory()
    {
        var a = new AnalyticsStandIn();
        Assert.Equal("7", a.GetRemoteValue("any_key", "7"));

        // A plain file cannot be the parent of a folder, so "sub" can never be created beneath it.
        var blocker = Path.Combine(_data.Path, "file");
        File.WriteAllText(blocker, "x");
        Application.persistentDataPath = Path.Combine(blocker, "sub");
        a.DesignEvent("A:B");
        a.DesignEvent("A:C");
        Assert.Equal(2, a.Events.Count);
        // Two events fail to reach the disk but only one warning is logged, while both stay in
        // Events.
        Assert.Single(_host.Log, l => l.Type == LogType.Warning);
    }
}
