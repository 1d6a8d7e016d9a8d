/*
 * Turns the command line into one run of the balance import and an exit code. Run checks the
 * options and folders first, then loads the settings, and only after ImportAll has returned does
 * the catalog save. One report goes through both import and save, so the summary, the written
 * paths and the exit code all come from it. FindRepositoryRoot supplies the defaults for path
 * options left out.
 */
using System.Text.Json;
using Calderwynfield.DevTools.BalanceImport;

namespace Calderwynfield.DevTools;

/// <summary>
/// <c>balance-import [--settings FILE] [--csv-dir DIR] [--config-dir DIR]</c>: runs the balance import over the
/// downloaded tabs (or the CSV files of a folder) into the configuration folder, writes the changed files and
/// prints the report.
/// </summary>
public static class BalanceImportCommand
{
    public const string Name = "balance-import";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? settingsPath = null;
        string? csvDir = null;
        string? configDir = null;
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            if (option is not ("--settings" or "--csv-dir" or "--config-dir"))
            {
                errors.WriteLine($"Unknown option '{option}' of {Name}.");
                errors.WriteLine(Program.Usage);
                return 2;
            }

            if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                errors.WriteLine($"{option} needs a value.");
                return 2;
            }

            // The increment consumes the value, so the loop's own step lands on the next option:
            // with "--csv-dir data --settings s.json", i goes 0, 1, then 2. A repeated option
            // keeps its last value.
            var value = args[++i];
            switch (option)
            {
                case "--settings":
                    settingsPath = value;
                    break;
                case "--csv-dir":
                    csvDir = value;
                    break;
                default:
                    configDir = value;
                    break;
            }
        }

        var root = FindRepositoryRoot();
        // With both paths given the command also runs outside a repository; past this check root
        // is not null wherever a default below needs it.
        if ((settingsPath is null || configDir is null) && root is null)
        {
            errors.WriteLine("The repository (Calderwynfield.slnx) is not above the current folder; give --settings and --config-dir.");
            return 2;
        }

        settingsPath = Path.GetFullPath(settingsPath ?? Path.Combine(root!, "tools", "DevTools", BalanceImportSettings.FileName));
        configDir = Path.GetFullPath(configDir ?? Path.Combine(root!, "src", "Game", "Data", "Config"));
        if (!Directory.Exists(configDir))
        {
            errors.WriteLine($"There is no configuration folder '{configDir}'.");
            return 2;
        }

        if (csvDir is not null && !Directory.Exists(csvDir))
        {
            errors.WriteLine($"There is no CSV folder '{Path.GetFullPath(csvDir)}'.");
            return 2;
        }

        BalanceImportSettings? settings;
        try
        {
            settings = BalanceImportSettings.Load(settingsPath);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // An unreadable settings file exits with 1, not 2, because the command line itself was
            // well formed. Exceptions outside the filter pass through to the caller.
            errors.WriteLine($"The settings file '{settingsPath}' cannot be read: {e.Message}");
            return 1;
        }

        var catalog = new ConfigCatalog(configDir);
        ISheetCsvSource? source = csvDir is null ? null : new CsvFolderSource(csvDir);
        var orchestrator = new BalanceImportOrchestrator(settings, source, catalog);
        var report = orchestrator.ImportAll();
        // Has to come before the summary and HasErrors, since saving is given the same report. It
        // runs even when the import reported errors, so exit code 1 does not mean that no file was
        // written.
        catalog.SaveChanged(report);

        output.Write(report.BuildSummary());
        foreach (var changed in report.ChangedAssets)
        {
            output.WriteLine("Written: " + Path.Combine(configDir, changed));
        }

        return report.HasErrors() ? 1 : 0;
    }

    /// <summary>The folder holding Calderwynfield.slnx, above the current folder or the tool itself; null when neither is in the repository.</summary>
    internal static string? FindRepositoryRoot()
    {
        // The current folder is tried first, so the checkout the user stands in wins over the one
        // holding the tool.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Calderwynfield.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        return null;
    }
}
