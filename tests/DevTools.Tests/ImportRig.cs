using System.Text.Json.Nodes;
using Calderwynfield.DevTools.BalanceImport;
using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.DevTools.Tests;

/// <summary>
/// A balance import on a temporary copy of the shipped configuration folder, over a temporary copy of the fixture
/// tabs (Fixtures/BalanceSheet), with settings that name every tab; removed afterwards.
/// </summary>
public sealed class ImportRig : IDisposable
{
    public ImportRig()
    {
        Root = Path.Combine(Path.GetTempPath(), "cwf-devtools-tests", Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Root, "Data");
        ConfigFolder = Path.Combine(DataFolder, ConfigFile.FolderName);
        CsvFolder = Path.Combine(Root, "csv");
        CopyFolder(ShippedData, DataFolder);
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Fixtures", "BalanceSheet"), CsvFolder);
        Settings = new BalanceImportSettings
        {
            PublishedSpreadsheetKey = "2PACX-test",
            AxesSheet = new SheetReference("Axes", "101"),
            TimberTruckPriceOverridesSheet = new SheetReference("TimberTruck_PriceOverrides", "102"),
            TimberTruckWoodBasePricesSheet = new SheetReference("TimberTruck_WoodBasePrices", "103"),
            TimberTruckSizeMultipliersSheet = new SheetReference("TimberTruck_SizeMultipliers", "104"),
            TimberTruckProcessingStageMultipliersSheet = new SheetReference("TimberTruck_ProcessingStageMultipliers", "105"),
            WoodProcessingStationsSheet = new SheetReference("WoodProcessingStations", "106"),
        };
    }

    /// <summary>The game data the tests run on (configuration, localisation), copied beside the test assembly.</summary>
    public static string ShippedData { get; } = Path.Combine(AppContext.BaseDirectory, "Data");

    public string Root { get; }

    public string DataFolder { get; }

    public string ConfigFolder { get; }

    public string CsvFolder { get; }

    public BalanceImportSettings Settings { get; }

    /// <summary>The tab names the sources were asked for, in order.</summary>
    public List<string> Requested { get; } = new();

    /// <summary>Replaces one tab's CSV text.</summary>
    public void Tab(string sheetName, string csv) => File.WriteAllText(Path.Combine(CsvFolder, sheetName + ".csv"), csv);

    /// <summary>Runs the import and writes the changed files; the report and the number of files written.</summary>
    public (BalanceImportReport Report, int Written) Run()
    {
        var catalog = new ConfigCatalog(ConfigFolder);
        var report = new BalanceImportOrchestrator(Settings, new RecordingSource(new CsvFolderSource(CsvFolder), Requested), catalog).ImportAll();
        var written = catalog.SaveChanged(report);
        return (report, written);
    }

    /// <summary>A configuration file of the copy as JSON.</summary>
    public JsonObject Json(string path) => JsonNode.Parse(File.ReadAllText(Path.Combine(ConfigFolder, path + ".json")))!.AsObject();

    /// <summary>The file's text in the copy.</summary>
    public string Text(string path) => File.ReadAllText(Path.Combine(ConfigFolder, path + ".json"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private sealed class RecordingSource(ISheetCsvSource inner, List<string> requested) : ISheetCsvSource
    {
        public bool TryGetSheetCsv(string? publishedSpreadsheetKey, SheetReference? sheetReference, out string csvText, out string errorMessage)
        {
            requested.Add(sheetReference?.SheetName ?? "(null)");
            return inner.TryGetSheetCsv(publishedSpreadsheetKey, sheetReference, out csvText, out errorMessage);
        }
    }
}

internal static class ReportExtensions
{
    public static List<string> Errors(this BalanceImportReport report) =>
        report.Messages.Where(m => m.Type == ImportMessageType.Error).Select(m => m.Text).ToList();

    public static List<string> Warnings(this BalanceImportReport report) =>
        report.Messages.Where(m => m.Type == ImportMessageType.Warning).Select(m => m.Text).ToList();

    public static bool Succeeded(this BalanceImportReport report) =>
        report.Messages.Any(m => m.Type == ImportMessageType.Info && m.Text == BalanceImportOrchestrator.SuccessMessage);
}
