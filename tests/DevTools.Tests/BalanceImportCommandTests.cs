/*
 * Exercises balance-import from the command line down to the written JSON, with CSV tabs taken
 * either from a folder or from a loopback HTTP server. Each test gets its own ImportRig, which
 * supplies the settings, the CSV files and the configuration folder, and its own writers for
 * normal and error output. The settings reach the command only as a file, so a test changes the
 * rig's settings first and calls SettingsFile afterwards. Exit code 0 means a clean import, 1 a
 * failed one and 2 a wrong command line.
 */
using Calderwynfield.DevTools.BalanceImport;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.DevTools.Tests;

/// <summary>The <c>balance-import</c> command: its options, its settings file, what it prints and its exit code.</summary>
public sealed class BalanceImportCommandTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ImportRig _rig = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        // Http.handler is static, so the reference is taken before the host is disposed and the
        // handler released after it. It may be null, as only the download test here sets one.
        var handler = Http.handler;
        _host.Dispose();
        handler?.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Serialises the settings as they are at the moment of the call; later changes to the rig's
    /// settings do not reach the file.
    /// </summary>
    private string SettingsFile()
    {
        var path = Path.Combine(_rig.Root, "settings.json");
        File.WriteAllText(path, _rig.Settings.ToJson());
        return path;
    }

    private int Run(params string[] args) => Program.Run(args, _out, _err);

    [Fact]
    public void Over_a_csv_folder_it_writes_the_changed_files_prints_the_report_and_ends_with_0()
    {
        var code = Run("balance-import", "--settings", SettingsFile(), "--csv-dir", _rig.CsvFolder, "--config-dir", _rig.ConfigFolder);
        var printed = _out.ToString();
        // The output is passed as the failure message, so an unexpected exit code shows the report
        // and the errors instead of a bare mismatch.
        Assert.True(code == 0, printed + _err);
        Assert.StartsWith("=== IMPORT BALANCE REPORT ===\nInfo: 19\nWarnings: 0\nErrors: 0\nChanged Assets: 6\n\n", printed, StringComparison.Ordinal);
        Assert.Contains("[Info] " + BalanceImportOrchestrator.SuccessMessage + "\n", printed, StringComparison.Ordinal);
        Assert.Contains("Written: " + Path.Combine(_rig.ConfigFolder, "Tools/Axes/Axe_Woodsman.json") + "\n", printed, StringComparison.Ordinal);
        // The number of "Written" lines has to agree with the 6 changed assets in the report
        // header.
        Assert.Equal(6, printed.Split('\n').Count(l => l.StartsWith("Written: ", StringComparison.Ordinal)));
        Assert.Equal(2999, (int)_rig.Json("Tools/Axes/Axe_Woodsman")["SoftUnlockPrice"]!);
        Assert.Equal("", _err.ToString());
    }

    [Fact]
    public void An_error_in_the_report_ends_with_1_and_keeps_what_was_written()
    {
        // With one tab missing, the import goes on with the others: 4 assets change instead of 6,
        // yet the single error turns the exit code into 1 and suppresses the success message.
        File.Delete(Path.Combine(_rig.CsvFolder, "WoodProcessingStations.csv"));
        Assert.Equal(1, Run("balance-import", "--settings", SettingsFile(), "--csv-dir", _rig.CsvFolder, "--config-dir", _rig.ConfigFolder));
        Assert.Contains("Errors: 1\nChanged Assets: 4\n", _out.ToString(), StringComparison.Ordinal);
        Assert.Contains("[Error] Failed to download sheet 'WoodProcessingStations': no file '", _out.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(BalanceImportOrchestrator.SuccessMessage, _out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_csv_folder_it_downloads_every_tab_from_the_settings_address()
    {
        // The handler records the requested addresses, which lets the last assertion prove that no
        // request went to a host other than 127.0.0.1.
        var guard = new LoopbackOnlyHandler();
        Http.handler = guard;
        // Order matters here: the keys are later compared in sequence with the requests the server
        // received, so the entries must follow the order in which the command downloads the tabs.
        var byGid = new Dictionary<string, string>
        {
            ["101"] = "Axes", ["102"] = "TimberTruck_PriceOverrides", ["103"] = "TimberTruck_WoodBasePrices", ["104"] = "TimberTruck_SizeMultipliers",
            ["105"] = "TimberTruck_ProcessingStageMultipliers", ["106"] = "WoodProcessingStations",
        };
        using var server = new LoopbackServer((target, _) =>
        {
            // Cuts the tab's number out of the query: "?gid=101&single=true" leaves
            // "101&single=true" after the first split and "101" after the second. A number not in
            // the table is answered with 404.
            var gid = target.Split("gid=")[1].Split('&')[0];
            return Task.FromResult(byGid.TryGetValue(gid, out var tab) ? (200, File.ReadAllText(Path.Combine(_rig.CsvFolder, tab + ".csv"))) : (404, ""));
        });
        // Must be set before SettingsFile is called below, or the command would read the old
        // address from the file.
        _rig.Settings.BaseAddress = server.BaseAddress;
        _rig.Settings.TimeoutSeconds = 5;

        Assert.Equal(0, Run("balance-import", "--settings", SettingsFile(), "--config-dir", _rig.ConfigFolder));
        Assert.Contains("Changed Assets: 6\n", _out.ToString(), StringComparison.Ordinal);
        Assert.Equal(byGid.Keys.Select(g => $"/spreadsheets/d/e/2PACX-test/pub?gid={g}&single=true&output=csv"), server.Received);
        Assert.All(guard.Requested, u => Assert.Equal("127.0.0.1", u.Host));
    }

    [Fact]
    public void A_missing_or_broken_settings_file_ends_with_1()
    {
        // A missing settings file still yields a report, with the error on the normal output. The
        // broken one further down is reported on the error output instead, though both end with 1.
        Assert.Equal(1, Run("balance-import", "--settings", Path.Combine(_rig.Root, "none.json"), "--csv-dir", _rig.CsvFolder, "--config-dir", _rig.ConfigFolder));
        Assert.Contains("Errors: 1\n", _out.ToString(), StringComparison.Ordinal);
        Assert.Contains("[Error] Не найден BalanceImportSettings asset.\n", _out.ToString(), StringComparison.Ordinal);

        var broken = Path.Combine(_rig.Root, "broken.json");
        // Valid JSON with a number for AxesSheet, so it is the reading into the settings type that
        // fails, not the parsing.
        File.WriteAllText(broken, "{ \"AxesSheet\": 5 }");
        Assert.Equal(1, Run("balance-import", "--settings", broken, "--config-dir", _rig.ConfigFolder));
        Assert.StartsWith($"The settings file '{broken}' cannot be read: ", _err.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Messages are matched by their beginning, so text may follow them. Nothing may appear on the
    /// normal output, not even the usage text shown for an empty command line.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Usage: ")]
    [InlineData(new[] { "balance-export" }, "Unknown command 'balance-export'.")]
    [InlineData(new[] { "balance-import", "--csv" }, "Unknown option '--csv' of balance-import.")]
    [InlineData(new[] { "balance-import", "--settings" }, "--settings needs a value.")]
    [InlineData(new[] { "balance-import", "--config-dir", "/nonexistent/cwf-config" }, "There is no configuration folder '/nonexistent/cwf-config'.")]
    public void A_wrong_command_line_ends_with_2_and_says_why(string[] args, string message)
    {
        Assert.Equal(2, Run(args));
        Assert.StartsWith(message, _err.ToString(), StringComparison.Ordinal);
        Assert.Equal("", _out.ToString());
    }

    [Fact]
    public void The_settings_beside_the_tool_name_every_tab_and_the_pricing_file_of_the_game()
    {
        var root = BalanceImportCommand.FindRepositoryRoot();
        Assert.NotNull(root);
        var shipped = BalanceImportSettings.Load(Path.Combine(root, "tools", "DevTools", BalanceImportSettings.FileName));
        Assert.NotNull(shipped);
        // Both sides are compared as JSON text, which ties the shipped file to the defaults in
        // code: changing one without the other fails here.
        Assert.Equal(new BalanceImportSettings().ToJson(), shipped.ToJson());
        // The pricing setting holds a path below the game's Config folder without its extension,
        // hence the ".json" added before the check.
        Assert.True(File.Exists(Path.Combine(root, "src", "Game", "Data", "Config", shipped.TimberTruckPricingConfig + ".json")));
    }
}
