using System.Globalization;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>
/// One balance import: checks the settings, fetches and parses the axes and the four truck tabs, imports them only
/// when all five arrived, then fetches and imports the stations tab. Every step reports into <see cref="Report"/>;
/// configurations change in memory as each tab succeeds (the caller writes them with <see cref="ConfigCatalog.SaveChanged"/>).
/// </summary>
public sealed class BalanceImportOrchestrator
{
    public const string SuccessMessage = "Импорт баланса завершён успешно.";

    private readonly ISheetCsvSource _source;
    private readonly ConfigCatalog? _catalog;
    private TimberTruckPricingConfig? _pricing;

    /// <param name="settings">The settings; null is reported as missing.</param>
    /// <param name="source">Where the tabs come from; the published spreadsheet of the settings by default.</param>
    /// <param name="catalog">The configuration folder the tabs are imported into; without one no configuration is found.</param>
    public BalanceImportOrchestrator(BalanceImportSettings? settings, ISheetCsvSource? source = null, ConfigCatalog? catalog = null)
    {
        Settings = settings;
        _source = source ?? new GoogleSheetsCsvDownloader(settings?.BaseAddress, settings?.TimeoutSeconds ?? 0);
        _catalog = catalog;
    }

    public BalanceImportSettings? Settings { get; }

    public BalanceImportReport Report { get; } = new();

    public BalanceImportReport ImportAll()
    {
        if (!ValidateSettings(out var s))
        {
            return Report;
        }

        var axesSheet = DownloadAndParse(s.AxesSheet!);
        var overridesSheet = DownloadAndParse(s.TimberTruckPriceOverridesSheet!);
        var basePricesSheet = DownloadAndParse(s.TimberTruckWoodBasePricesSheet!);
        var sizesSheet = DownloadAndParse(s.TimberTruckSizeMultipliersSheet!);
        var stagesSheet = DownloadAndParse(s.TimberTruckProcessingStageMultipliersSheet!);
        if (Report.HasErrors())
        {
            return Report;
        }

        new AxesSheetImporter(s.AxesSheet!.SheetName, _catalog?.Lookup<AxeConfig>(Report)).Import(axesSheet, Report);
        new TimberTruckPriceOverridesImporter(s.TimberTruckPriceOverridesSheet!.SheetName).Import(overridesSheet, _pricing, Report);
        new TimberTruckWoodBasePricesImporter(s.TimberTruckWoodBasePricesSheet!.SheetName).Import(basePricesSheet, _pricing, Report);
        new TimberTruckSizeMultipliersImporter(s.TimberTruckSizeMultipliersSheet!.SheetName).Import(sizesSheet, _pricing, Report);
        new TimberTruckProcessingStageMultipliersImporter(s.TimberTruckProcessingStageMultipliersSheet!.SheetName).Import(stagesSheet, _pricing, Report);

        if (DownloadAndParse(s.WoodProcessingStationsSheet!) is { } stationsSheet)
        {
            new WoodProcessingStationsSheetImporter(s.WoodProcessingStationsSheet!.SheetName, _catalog?.Lookup<WoodProcessingStationConfig>(Report))
                .Import(stationsSheet, Report);
        }

        if (!Report.HasErrors())
        {
            Report.AddInfo(SuccessMessage);
        }

        return Report;
    }

    /// <summary>Reports every mistake of the settings, in a fixed order; true when there is none.</summary>
    private bool ValidateSettings(out BalanceImportSettings settings)
    {
        settings = Settings!;
        if (Settings is null)
        {
            Report.AddError("Не найден BalanceImportSettings asset.");
            return false;
        }

        var errorsBefore = Report.ErrorCount;
        if (string.IsNullOrWhiteSpace(settings.PublishedSpreadsheetKey))
        {
            Report.AddError("В BalanceImportSettings не заполнен PublishedSpreadsheetKey.");
        }

        ValidateSheet(settings.AxesSheet);
        ValidateSheet(settings.TimberTruckPriceOverridesSheet);
        ValidateSheet(settings.TimberTruckWoodBasePricesSheet);
        ValidateSheet(settings.TimberTruckSizeMultipliersSheet);
        ValidateSheet(settings.TimberTruckProcessingStageMultipliersSheet);
        if (string.IsNullOrWhiteSpace(settings.TimberTruckPricingConfig))
        {
            Report.AddError("В BalanceImportSettings не назначен TimberTruckPricingConfig.");
        }
        else
        {
            _pricing = _catalog?.FindFile<TimberTruckPricingConfig>(settings.TimberTruckPricingConfig, Report);
            if (_pricing is null)
            {
                Report.AddError("В BalanceImportSettings TimberTruckPricingConfig '" + settings.TimberTruckPricingConfig + "' не найден в папке конфигураций.");
            }
        }

        ValidateSheet(settings.WoodProcessingStationsSheet);
        return Report.ErrorCount == errorsBefore;
    }

    private void ValidateSheet(SheetReference? sheet)
    {
        if (sheet is null)
        {
            Report.AddError("Одна из SheetReference равна null.");
            return;
        }

        if (string.IsNullOrWhiteSpace(sheet.SheetName))
        {
            Report.AddError("У одного из листов не заполнено SheetName.");
        }

        if (string.IsNullOrWhiteSpace(sheet.Gid))
        {
            Report.AddError("У листа '" + sheet.SheetName + "' не заполнен Gid.");
        }
    }

    /// <summary>The parsed tab, or null with its error in the report.</summary>
    private CsvSheetData? DownloadAndParse(SheetReference sheet)
    {
        if (Settings!.VerboseLogging)
        {
            Report.AddInfo("Скачивание листа '" + sheet.SheetName + "'.");
        }

        if (!_source.TryGetSheetCsv(Settings.PublishedSpreadsheetKey, sheet, out var csv, out var error))
        {
            Report.AddError(error);
            return null;
        }

        try
        {
            var parsed = CsvTableParser.Parse(csv);
            Report.AddInfo(string.Format(CultureInfo.InvariantCulture, "Лист '{0}' успешно распарсен. Строк: {1}.", sheet.SheetName, parsed.Rows.Count));
            return parsed;
        }
        catch (CsvFormatException e)
        {
            Report.AddError("Не удалось распарсить лист '" + sheet.SheetName + "': " + e.Message);
            return null;
        }
    }
}
