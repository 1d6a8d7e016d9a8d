using System.Text.Json;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>
/// What the balance import reads and where from: the published spreadsheet's key and export origin, the six tabs,
/// the truck pricing file it overwrites and the download timeout. Kept as JSON beside the tool
/// (tools/DevTools/BalanceImportSettings.json); a field the file leaves out keeps the value here.
/// </summary>
public sealed class BalanceImportSettings
{
    /// <summary>The settings file's name beside the tool.</summary>
    public const string FileName = "BalanceImportSettings.json";

    public string PublishedSpreadsheetKey { get; set; } = string.Empty;

    public SheetReference? AxesSheet { get; set; } = new("Axes", string.Empty);

    public SheetReference? TimberTruckPriceOverridesSheet { get; set; } = new("TimberTruck_PriceOverrides", string.Empty);

    public SheetReference? TimberTruckWoodBasePricesSheet { get; set; } = new("TimberTruck_WoodBasePrices", string.Empty);

    public SheetReference? TimberTruckSizeMultipliersSheet { get; set; } = new("TimberTruck_SizeMultipliers", string.Empty);

    public SheetReference? TimberTruckProcessingStageMultipliersSheet { get; set; } = new("TimberTruck_ProcessingStageMultipliers", string.Empty);

    /// <summary>The truck pricing file the four truck tabs overwrite, under the configuration folder, without ".json".</summary>
    public string TimberTruckPricingConfig { get; set; } = "TimberTruck/TimberTruckPricingConfig";

    public SheetReference? WoodProcessingStationsSheet { get; set; } = new("WoodProcessingStations", string.Empty);

    /// <summary>Adds an info line before each download.</summary>
    public bool VerboseLogging { get; set; } = true;

    /// <summary>The spreadsheet service's publish origin.</summary>
    public string BaseAddress { get; set; } = GoogleSheetsCsvDownloader.DefaultBaseAddress;

    /// <summary>How long one tab's download may take, in seconds.</summary>
    public double TimeoutSeconds { get; set; } = Http.DefaultTimeout;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a settings file; null when there is none.</summary>
    /// <exception cref="JsonException">The file is not a settings object.</exception>
    public static BalanceImportSettings? Load(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        return JsonSerializer.Deserialize<BalanceImportSettings>(File.ReadAllText(path), Json)
            ?? throw new JsonException("The settings file holds null.");
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
