/*
 * Runs the balance import on the configuration folder held by ImportRig and checks its report
 * against the files on disk. The Cases table drives one theory: a case spoils the settings, a tab
 * or a config file, the import runs, and the errors, warnings, written files and requested tabs
 * are compared with the expected ones. Its lists mirror the import's stages: settings first, then
 * five tabs downloaded and parsed, then axes and truck prices written, and the stations tab
 * fetched last. The remaining tests check field values, a repeated run, the order of messages and
 * single importers fed with parsed text.
 */
using System.Text.Json.Nodes;
using Calderwynfield.DevTools.BalanceImport;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.DevTools.Tests;

/// <summary>
/// The whole balance import over the fixture tabs into a copy of the shipped configuration folder: what each
/// mistake of the settings or of a tab reports, and which files it leaves written.
/// </summary>
public sealed class BalanceImportTests : IDisposable
{
    /// <summary>
    /// Rows appended to this header have to follow its column order one for one, since a cell finds
    /// its column by position. The closing line break lets a row be added straight after it.
    /// </summary>
    private const string AxesHeader =
        "Id,IsUnlockedByDefault,SoftUnlockPrice,FirstUpgradePrice,LastUpgradePrice,ForceStart,ForceEnd,MaxConditionStart,MaxConditionEnd,"
        + "WearResistanceStart,WearResistanceEnd,SpeedStart,SpeedEnd\n";

    /// <summary>
    /// A row that passes every check on its own; appended twice, it makes the repeated id.
    /// </summary>
    private const string Woodsman = "Axe_Woodsman,FALSE,3000,350,9500,1.7,3,1.3,2,1.3,2.3,1.1,1.6\n";

    /// <summary>
    /// Rows under this header write fractions with a decimal comma, so those cells are quoted, or
    /// the comma would split them. In the speed case 0,009 is refused while 0,01 in the next column
    /// passes, which puts the lowest accepted speed at 0.01 itself.
    /// </summary>
    private const string StationsHeader = "Id,OpenPrice,FirstUpgradePrice,LastUpgradePrice,SpeedStartValue,SpeedMaxValue\n";

    /// <summary>
    /// The fixture tab updates five axes, yet just these three files change: a file that already
    /// holds the sheet's values is not written again.
    /// </summary>
    private static readonly string[] AxeFiles = ["Tools/Axes/Axe_Woodsman.json", "Tools/Axes/Axe_Timberline.json", "Tools/Axes/Axe_Ironbark.json"];

    /// <summary>
    /// The four truck tabs share this file, so it stays in a case's written list when one of them
    /// is refused and the others go through.
    /// </summary>
    private const string PricingFile = "TimberTruck/TimberTruckPricingConfig.json";

    /// <summary>
    /// Two of the four stations in the fixture tab; the files of the other two already match it.
    /// </summary>
    private static readonly string[] StationFiles = ["WoodProcessing/WoodProcessingStation_Debarking.json", "WoodProcessing/WoodProcessingStation_RectangleBeam.json"];

    /// <summary>
    /// Request order of the tabs that are fetched and parsed before the first write. A request list
    /// that ends here shows that the stations tab was not asked for.
    /// </summary>
    private static readonly string[] FirstFive =
        ["Axes", "TimberTruck_PriceOverrides", "TimberTruck_WoodBasePrices", "TimberTruck_SizeMultipliers", "TimberTruck_ProcessingStageMultipliers"];

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ImportRig _rig = new();

    public void Dispose()
    {
        _host.Dispose();
        _rig.Dispose();
    }

    /// <summary>One import: what is changed first, the errors (a trailing '*' matches any rest), the warnings, the success line, the files written.</summary>
    public sealed record Case(string Name, Action<ImportRig> Arrange, string[] Errors, string[] Warnings, bool Success, string[] Written)
    {
        /// <summary>
        /// Stands for the whole case wherever it is printed, in place of the record's generated
        /// listing of its members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A tab is written whole or not at all, and its mistakes do not hold back the other tabs. Row
    /// numbers count the header as 1, so in the repeated-axe case Woodsman is row 2, Hatchet 3 and
    /// the repeat 4. A start and end pair shares one message, whichever end is negative: ForceStart
    /// -1 with ForceEnd 3 gives a single line. Zero passes, as 'Small,0' shows. A repeated key ends
    /// the checks of its row, so the second 'Small' is reported as a repeat but not for its -0,5.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("the fixture tabs", _ => { }, [], [], true, [.. AxeFiles, PricingFile, .. StationFiles]),
        new Case("settings are checked in order before any download", r =>
        {
            // Six faults, planted in the order they are checked. Checking goes on after a fault,
            // so one run reports all six.
            r.Settings.PublishedSpreadsheetKey = " ";
            r.Settings.AxesSheet = null;
            // The gid is filled in, so the blank name is the one fault here, and the message has
            // no name to give.
            r.Settings.TimberTruckPriceOverridesSheet = new SheetReference(" ", "102");
            // The name stays, which lets the message say which tab lacks its gid.
            r.Settings.TimberTruckWoodBasePricesSheet!.Gid = "";
            r.Settings.TimberTruckPricingConfig = "";
            // Checked after the pricing config, which is why the same null-reference text appears
            // twice with other errors between.
            r.Settings.WoodProcessingStationsSheet = null;
        },
        [
            "В BalanceImportSettings не заполнен PublishedSpreadsheetKey.", "Одна из SheetReference равна null.", "У одного из листов не заполнено SheetName.",
            "У листа 'TimberTruck_WoodBasePrices' не заполнен Gid.", "В BalanceImportSettings не назначен TimberTruckPricingConfig.", "Одна из SheetReference равна null.",
        ], [], false, []),
        new Case("one blank gid", r => r.Settings.TimberTruckSizeMultipliersSheet!.Gid = " ", ["У листа 'TimberTruck_SizeMultipliers' не заполнен Gid."], [], false, []),
        new Case("a pricing file that is not there", r => r.Settings.TimberTruckPricingConfig = "TimberTruck/Missing",
            ["В BalanceImportSettings TimberTruckPricingConfig 'TimberTruck/Missing' не найден в папке конфигураций."], [], false, []),
        new Case("a tab that does not arrive and one that does not parse stop before any write", r =>
        {
            // The two tabs fail in different ways and both are reported, so a failed download does
            // not keep the later tabs from being fetched and parsed.
            File.Delete(Path.Combine(r.CsvFolder, "Axes.csv"));
            // The repeated header makes the parser fail, and the import turns that into an error
            // line that starts with the tab's name.
            r.Tab("TimberTruck_PriceOverrides", "CarryableId,Price,Price\n");
        },
        ["Failed to download sheet 'Axes': no file '*", "Не удалось распарсить лист 'TimberTruck_PriceOverrides': CSV contains duplicate header 'Price'."], [], false, []),
        new Case("a repeated axe writes no axe", r => r.Tab("Axes", AxesHeader + Woodsman + "Axe_Hatchet,TRUE,0,100,5000,1,2,1,1.6,1,1.8,1,1.4\n" + Woodsman),
            ["Лист 'Axes', строка 4: дублирующийся Id 'Axe_Woodsman'."], [], false, [PricingFile, .. StationFiles]),
        new Case("every negative axe value is named", r => r.Tab("Axes", AxesHeader + "Axe_Woodsman,FALSE,-1,-1,-1,-1,3,1.3,\"-0,5\",-2,2.3,1.1,-1\n"),
        [
            "Лист 'Axes', строка 2: SoftUnlockPrice не может быть отрицательной.", "Лист 'Axes', строка 2: FirstUpgradePrice не может быть отрицательной.",
            "Лист 'Axes', строка 2: LastUpgradePrice не может быть отрицательной.", "Лист 'Axes', строка 2: ForceStart/ForceEnd не могут быть отрицательными.",
            "Лист 'Axes', строка 2: MaxConditionStart/MaxConditionEnd не могут быть отрицательными.",
            "Лист 'Axes', строка 2: WearResistanceStart/WearResistanceEnd не могут быть отрицательными.", "Лист 'Axes', строка 2: SpeedStart/SpeedEnd не могут быть отрицательными.",
        ], [], false, [PricingFile, .. StationFiles]),
        new Case("a last upgrade price below the first only warns", r => r.Tab("Axes", AxesHeader + "Axe_Woodsman,FALSE,3000,9500,350,1.7,3,1.3,2,1.3,2.3,1.1,1.6\n"),
            [], ["Лист 'Axes', строка 2: LastUpgradePrice меньше FirstUpgradePrice. Проверь баланс."], true, ["Tools/Axes/Axe_Woodsman.json", PricingFile, .. StationFiles]),
        new Case("an axe the project lacks, and a row that reads badly in two columns", r => r.Tab("Axes", AxesHeader + "Axe_Golden,FALSE,1,1,1,1,1,1,1,1,1,1,1\nAxe_Woodsman,maybe,3000,350,9500,1.7,3,1.3,2,1.3,2.3,1.1,fast\n"),
        [
            "Лист 'Axes', строка 2: AxeConfig с Id 'Axe_Golden' не найден в проекте.",
            "Лист 'Axes', строка 3: значение 'maybe' в колонке 'IsUnlockedByDefault' не удалось распарсить в bool. Ожидается true или false.",
            "Лист 'Axes', строка 3: значение 'fast' в колонке 'SpeedEnd' не удалось распарсить в float.",
        ], [], false, [PricingFile, .. StationFiles]),
        new Case("an axes tab without a column", r => r.Tab("Axes", AxesHeader.Replace(",SpeedEnd", "") + "Axe_Woodsman,FALSE,3000,350,9500,1.7,3,1.3,2,1.3,2.3,1.1\n"),
            ["Лист 'Axes' не содержит обязательную колонку 'SpeedEnd'."], [], false, [PricingFile, .. StationFiles]),
        new Case("an unreadable axe file is left alone", r => File.WriteAllText(Path.Combine(r.ConfigFolder, "Tools/Axes/Axe_Timberline.json"), "{ \"SoftUnlockPrice\": "),
            ["Не удалось прочитать файл конфигурации '*", "Лист 'Axes', строка 6: AxeConfig с Id 'Axe_Timberline' не найден в проекте."], [], false, [PricingFile, .. StationFiles]),
        new Case("a truck row that repeats its key reports only the repeat", r => r.Tab("TimberTruck_SizeMultipliers", "SizeCategory,Multiplier\nSmall,0\nSmall,\"-0,5\"\n"),
            ["Лист 'TimberTruck_SizeMultipliers', строка 3: дублирующийся SizeCategory 'Small'."], [], false, [.. AxeFiles, PricingFile, .. StationFiles]),
        new Case("a negative multiplier", r => r.Tab("TimberTruck_SizeMultipliers", "SizeCategory,Multiplier\nSmall,0\nMiddle,\"-0,5\"\n"),
            ["Лист 'TimberTruck_SizeMultipliers', строка 3: Multiplier не может быть отрицательным."], [], false, [.. AxeFiles, PricingFile, .. StationFiles]),
        new Case("a negative price and an unknown item", r => r.Tab("TimberTruck_PriceOverrides", "CarryableId,Price\nLog_Oak_Rect_Beam,-1\nLog_Gold,5\n"),
            ["Лист 'TimberTruck_PriceOverrides', строка 2: Price не может быть отрицательной.",
             "Лист 'TimberTruck_PriceOverrides', строка 3: значение 'Log_Gold' в колонке 'CarryableId' не удалось распарсить в CarryableId."],
            [], false, [.. AxeFiles, PricingFile, .. StationFiles]),
        new Case("base prices without spruce and birch name the first missing wood", r => r.Tab("TimberTruck_WoodBasePrices", "WoodType,BasePrice\nPine,11\nOak,21\nMaple,25\nNone,0\n"),
            ["Лист 'TimberTruck_WoodBasePrices': отсутствует базовая цена для продаваемой породы 'Birch'."], [], false, [.. AxeFiles, PricingFile, .. StationFiles]),
        new Case("a base price row error is reported without the missing woods", r => r.Tab("TimberTruck_WoodBasePrices", "WoodType,BasePrice\nPine,-3\n"),
            ["Лист 'TimberTruck_WoodBasePrices', строка 2: BasePrice не может быть отрицательной."], [], false, [.. AxeFiles, PricingFile, .. StationFiles]),
        new Case("a station speed below 0.01", r => r.Tab("WoodProcessingStations", StationsHeader + "WoodProcessingStation_Debarking,250,100,5000,\"0,009\",\"0,01\"\n"),
            ["Лист 'WoodProcessingStations', строка 2: SpeedStartValue должен быть >= 0.01."], [], false, [.. AxeFiles, PricingFile]),
        new Case("a stations tab that does not arrive keeps the five tabs written", r => File.Delete(Path.Combine(r.CsvFolder, "WoodProcessingStations.csv")),
            ["Failed to download sheet 'WoodProcessingStations': no file '*"], [], false, [.. AxeFiles, PricingFile]),
        new Case("two station files with one id: neither is written", r =>
        {
            // The id changes inside the file while the file name stays, so the clash shows that a
            // station is found by its stored id.
            var file = Path.Combine(r.ConfigFolder, "WoodProcessing/WoodProcessingStation_RectangleBeam.json");
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"WoodProcessingStation_RectangleBeam\"", "\"WoodProcessingStation_Debarking\""));
            // One valid row is enough: it matches both files, gives one error that names them, and
            // leaves the stations unwritten.
            r.Tab("WoodProcessingStations", StationsHeader + "WoodProcessingStation_Debarking,250,100,5000,1,2\n");
        },
        ["Лист 'WoodProcessingStations', строка 2: WoodProcessingStationConfig с Id 'WoodProcessingStation_Debarking' есть в нескольких файлах "
            + "('WoodProcessing/WoodProcessingStation_Debarking.json', 'WoodProcessing/WoodProcessingStation_RectangleBeam.json'); ни один из них не записан."],
        [], false, [.. AxeFiles, PricingFile]),
    };

    /// <summary>
    /// The outcome is checked from two sides, the report and the disk, so a file written without
    /// being reported fails, and so does one reported without being written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_import_reports_its_mistakes_and_writes_only_the_tabs_without_one(Case c)
    {
        c.Arrange(_rig);
        // Taken after Arrange, because a case may edit config files itself; an earlier snapshot
        // would count those edits as the import's writes.
        var before = Snapshot();
        var (report, written) = _rig.Run();

        var errors = report.Errors();
        // Compares the counts first and prints the actual errors on failure; the loop below then
        // cannot run past the end of the shorter list.
        Assert.True(c.Errors.Length == errors.Count, string.Join("\n", errors));
        for (var i = 0; i < c.Errors.Length; i++)
        {
            if (c.Errors[i].EndsWith('*'))
            {
                // The range drops the star, leaving the fixed start of a message whose rest, such
                // as a file path, varies from run to run.
                Assert.StartsWith(c.Errors[i][..^1], errors[i], StringComparison.Ordinal);
            }
            else
            {
                Assert.Equal(c.Errors[i], errors[i]);
            }
        }

        Assert.Equal(c.Warnings, report.Warnings());
        Assert.Equal(c.Success, report.Succeeded());
        // Both sides are sorted, so a case fixes which files are written but not in which order.
        Assert.Equal(c.Written.Order(), report.ChangedAssets.Order());
        Assert.Equal(c.Written.Length, written);
        Assert.Equal(c.Written.Length, report.ChangedAssetCount);
        var after = Snapshot();
        // Compares contents, not file times. A file the import added would fail here as well,
        // since its key is missing from the first snapshot.
        Assert.Equal(c.Written.Order(), after.Keys.Where(k => before[k] != after[k]).Order());
        // The && binds tighter than the ||, so this branch takes the cases whose first error is
        // about the settings, plus the blank gid, whose message starts with the tab instead. None
        // of them may reach a download.
        if (c.Errors.Length > 0 && c.Errors[0].StartsWith("В BalanceImportSettings", StringComparison.Ordinal) || c.Name == "one blank gid")
        {
            Assert.Empty(_rig.Requested);
        }
        else if (c.Written.Length == 0)
        {
            // Nothing written although the settings passed: the import stopped after fetching the
            // five tabs, before the first write and before the stations tab.
            Assert.Equal(FirstFive, _rig.Requested);
        }
    }

    /// <summary>
    /// Maps each config file's path, relative to the folder, to its whole text. Backslashes become
    /// slashes so that the keys match the names in Cases on Windows too.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(_rig.ConfigFolder, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_rig.ConfigFolder, f).Replace('\\', '/'), File.ReadAllText);

    [Fact]
    public void The_fixture_tabs_land_in_their_fields_and_everything_else_stays_as_it_was()
    {
        // Both files are read before the run, as the import overwrites them in place.
        var woodsmanBefore = _rig.Json("Tools/Axes/Axe_Woodsman");
        var debarkerBefore = _rig.Json("WoodProcessing/WoodProcessingStation_Debarking");
        var (report, _) = _rig.Run();
        Assert.True(report.Succeeded(), report.BuildSummary());

        // The axe: the sheet's unlock price less one, the stats; the blade width, the curves and the order of the fields as they were; no id, no price table.
        var woodsman = _rig.Json("Tools/Axes/Axe_Woodsman");
        // Compares the field names in sequence, so a field added, dropped or moved by the rewrite
        // fails here.
        Assert.Equal(woodsmanBefore.Select(p => p.Key), woodsman.Select(p => p.Key));
        Assert.Equal((2999, 350, 9500), ((int)woodsman["SoftUnlockPrice"]!, (int)woodsman["FirstUpgradePrice"]!, (int)woodsman["LastUpgradePrice"]!));
        Assert.Equal((1.7f, 3f, 1.1f, 1.6f), ((float)woodsman["Force"]!["StartValue"]!, (float)woodsman["Force"]!["EndValue"]!,
            (float)woodsman["Speed"]!["StartValue"]!, (float)woodsman["Speed"]!["EndValue"]!));
        Assert.True(JsonNode.DeepEquals(woodsmanBefore["BladeWidth"], woodsman["BladeWidth"]));
        // The sheet gives just the two ends of Force; the curve beside them belongs to the config
        // and has to survive.
        Assert.True(JsonNode.DeepEquals(woodsmanBefore["Force"]!["GrowthCurve"], woodsman["Force"]!["GrowthCurve"]));
        Assert.False(woodsman.ContainsKey("Id"));
        // An axe's upgrade prices stay out of its file, unlike a station's, which are stored and
        // checked further down.
        Assert.False(woodsman.ContainsKey("UpgradePrices"));
        Assert.Equal(0, (int)_rig.Json("Tools/Axes/Axe_Ranger")["SoftUnlockPrice"]!); // a sheet price of 0 stays 0
        // Checked as text, since parsed JSON would hide a change of indent, line breaks or the
        // closing line feed.
        Assert.StartsWith("{\n  \"Category\": 0,\n  \"IsUnlockedByDefault\": false,\n", _rig.Text("Tools/Axes/Axe_Woodsman"), StringComparison.Ordinal);
        Assert.EndsWith("}\n", _rig.Text("Tools/Axes/Axe_Woodsman"), StringComparison.Ordinal);

        // The trucks: every array replaced in sheet order, enumerations stored as numbers, one row a line as the file had them.
        var pricing = _rig.Json("TimberTruck/TimberTruckPricingConfig");
        Assert.Contains("\n    { \"WoodType\": 1, \"BasePrice\": 11 },\n    { \"WoodType\": 5, \"BasePrice\": 13 },\n", _rig.Text("TimberTruck/TimberTruckPricingConfig"), StringComparison.Ordinal);
        // ToJsonString gives compact JSON, so one string fixes the rows, their order and their
        // fields at once.
        Assert.Equal("[{\"TemplateId\":8,\"Price\":260},{\"TemplateId\":24,\"Price\":95}]", pricing["PriceOverrides"]!.ToJsonString());
        Assert.Equal([(1, 11), (5, 13), (2, 15), (3, 21), (4, 25)],
            pricing["WoodBasePrices"]!.AsArray().Select(e => ((int)e!["WoodType"]!, (int)e["BasePrice"]!)));
        Assert.Equal([0.8f, 1f, 1.5f], pricing["SizeMultipliers"]!.AsArray().Select(e => (float)e!["Multiplier"]!));
        Assert.Equal([1f, 1.5f, 2.5f, 3.5f, 5.5f, 1f], pricing["ProcessingStageMultipliers"]!.AsArray().Select(e => (float)e!["Multiplier"]!));

        // The stations: a soft open price as in the sheet, the speeds and the upgrade prices worked out again.
        var beam = _rig.Json("WoodProcessing/WoodProcessingStation_RectangleBeam");
        Assert.Equal("{\"Type\":0,\"Amount\":600}", beam["Price"]!.ToJsonString());
        Assert.Equal((250, 7500, 1.1f, 2.2f), ((int)beam["FirstUpgradePrice"]!, (int)beam["LastUpgradePrice"]!, (float)beam["SpeedStartValue"]!, (float)beam["SpeedMaxValue"]!));
        // Eight steps of 906.25 lead from 250 to 7500, each price rounded up to a ten, less one:
        // 250 + 906.25 = 1156.25 gives 1160, then 1159.
        Assert.Equal([249, 1159, 2069, 2969, 3879, 4789, 5689, 6599, 7499], beam["UpgradePrices"]!.AsArray().Select(p => (int)p!));
        var debarker = _rig.Json("WoodProcessing/WoodProcessingStation_Debarking");
        Assert.Equal(250, (int)debarker["Price"]!["Amount"]!);
        // Compared as text, because separately parsed JsonNode trees are not equal by Equals. The
        // sheet's other values match what this file already held, so Price is the one field that
        // moves.
        Assert.Equal(debarkerBefore.Where(p => p.Key != "Price").Select(p => p.Value?.ToJsonString()), debarker.Where(p => p.Key != "Price").Select(p => p.Value?.ToJsonString()));

        // Once more: nothing left to change, nothing written.
        var (again, written) = _rig.Run();
        Assert.True(again.Succeeded());
        Assert.Equal((0, 0), (written, again.ChangedAssetCount));
    }

    /// <summary>
    /// Whether Price is absent or holds type 1 with amount 3, the import leaves type 0 with the
    /// sheet's 250: both fields are set, not the amount alone.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"Type\": 1, \"Amount\": 3 }")]
    public void A_station_s_open_price_becomes_a_soft_price_and_is_made_when_missing(string? price)
    {
        var file = Path.Combine(_rig.ConfigFolder, "WoodProcessing/WoodProcessingStation_Debarking.json");
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        if (price is null)
        {
            json.Remove("Price");
        }
        else
        {
            json["Price"] = JsonNode.Parse(price);
        }

        File.WriteAllText(file, json.ToJsonString());
        Assert.True(_rig.Run().Report.Succeeded());
        Assert.Equal("{\"Type\":0,\"Amount\":250}", _rig.Json("WoodProcessing/WoodProcessingStation_Debarking")["Price"]!.ToJsonString());
    }

    /// <summary>
    /// Lets the axes importer run on one axe in memory, without a folder. An id that does not match
    /// gives an empty list, not null, and the file name is a mere label.
    /// </summary>
    private sealed class OneAxe(AxeConfig config) : IConfigLookup<AxeConfig>
    {
        public IReadOnlyList<(string File, AxeConfig Config)> FindById(string id) => id == config.Id ? [("Axe.json", config)] : [];
    }

    /// <summary>
    /// One is taken off the sheet's price but never below zero: 1000 gives 999, 1 gives 0, and 0
    /// stays 0 instead of turning into -1.
    /// </summary>
    [Theory]
    [InlineData("1000", 999)]
    [InlineData("1", 0)]
    [InlineData("0", 0)]
    public void An_axe_s_unlock_price_is_one_below_the_sheet_s_and_its_upgrade_prices_follow_the_new_range(string sheetPrice, int written)
    {
        // The sheet has no column for the blade width, so these two values have to come through
        // the import untouched.
        var axe = AssetDatabase.Create<AxeConfig>("Axe_Test", c => c.BladeWidth = new UpgradeableFloat(0.05f, 0.07f));
        // The stats run from 1 to 8 without a repeat, so two swapped columns would show in the
        // asserts below.
        var sheet = CsvTableParser.Parse(AxesHeader + $"Axe_Test,TRUE,{sheetPrice},200,2000,1,2,3,4,5,6,7,8\n");
        var report = new BalanceImportReport();

        Assert.True(new AxesSheetImporter("Axes", new OneAxe(axe)).Import(sheet, report));
        Assert.Equal(written, axe.SoftUnlockPrice);
        Assert.True(axe.IsUnlockedByDefault);
        // The steps are 225 wide: 200 + 225 = 425 rounds up to 430, less one is 429. The axe is
        // given no price table, so these follow from 200 and 2000.
        Assert.Equal([199, 429, 649, 879, 1099, 1329, 1549, 1779, 1999], axe.UpgradePrices);
        Assert.Equal((1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f), (axe.Force.StartValue, axe.Force.EndValue, axe.MaxCondition.StartValue, axe.MaxCondition.EndValue,
            axe.WearResistance.StartValue, axe.WearResistance.EndValue, axe.Speed.StartValue, axe.Speed.EndValue));
        Assert.Equal((0.05f, 0.07f), (axe.BladeWidth.StartValue, axe.BladeWidth.EndValue));
        Assert.Equal(["Лист 'Axes': успешно обновлено топоров: 1."], report.Messages.Select(m => m.Text));
    }

    /// <summary>
    /// Calls the importers directly with a part missing; each returns false and adds one error
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_configuration_folder_or_a_parsed_tab_nothing_is_imported()
    {
        var report = new BalanceImportReport();
        var sheet = CsvTableParser.Parse(AxesHeader + Woodsman);
        Assert.False(new AxesSheetImporter("Axes", null).Import(sheet, report));
        // A tab with a header and no rows still reports the missing lookup, so that check does not
        // wait for a row to need it.
        Assert.False(new WoodProcessingStationsSheetImporter("Stations", null).Import(CsvTableParser.Parse(StationsHeader), report));
        // Lookup and tab are both missing here, and the tab is the one reported: it is checked
        // first.
        Assert.False(new AxesSheetImporter("Axes", null).Import(null, report));
        Assert.False(new TimberTruckSizeMultipliersImporter("Sizes").Import(CsvTableParser.Parse("SizeCategory,Multiplier\nSmall,1\n"), null, report));
        // The same order for a truck tab: the missing tab is reported ahead of the missing pricing
        // config.
        Assert.False(new TimberTruckSizeMultipliersImporter("Sizes").Import(null, null, report));
        Assert.Equal(
        [
            "Лист 'Axes': импорт AxeConfig доступен только в инструменте разработчика с папкой конфигураций.",
            "Лист 'Stations': импорт WoodProcessingStationConfig доступен только в инструменте разработчика с папкой конфигураций.",
            "Лист 'Axes': sheetData равен null.",
            "Лист 'Sizes': TimberTruckPricingConfig не назначен.",
            "Лист 'Sizes': sheetData равен null.",
        ], report.Errors());
        // Without settings the import ends at once, with this as its one error.
        Assert.Equal(["Не найден BalanceImportSettings asset."], new BalanceImportOrchestrator(null).ImportAll().Errors());
    }

    /// <summary>
    /// Info lines follow the stages of the import, so their positions show the order of the work.
    /// </summary>
    [Fact]
    public void Verbose_settings_note_every_download_and_parse_in_order()
    {
        var (report, _) = _rig.Run();
        var infos = report.Messages.Where(m => m.Type == ImportMessageType.Info).Select(m => m.Text).ToList();
        Assert.Equal("Скачивание листа 'Axes'.", infos[0]);
        Assert.Equal("Лист 'Axes' успешно распарсен. Строк: 5.", infos[1]);
        // Index 10 because five tabs each leave a download and a parse line at 0 to 9. The axes
        // are applied after all five are parsed.
        Assert.Equal("Лист 'Axes': успешно обновлено топоров: 5.", infos[10]);
        // Counted from the end: the stations tab is parsed, then applied, and the success line
        // closes the report.
        Assert.Equal("Лист 'WoodProcessingStations' успешно распарсен. Строк: 4.", infos[^3]);
        Assert.Equal("Лист 'WoodProcessingStations': успешно обновлено станций переработки: 4.", infos[^2]);
        Assert.Equal(BalanceImportOrchestrator.SuccessMessage, infos[^1]);

        // A second rig, so the quiet run starts from its own settings and folder instead of files
        // already imported.
        using var quiet = new ImportRig();
        quiet.Settings.VerboseLogging = false;
        Assert.DoesNotContain(quiet.Run().Report.Messages, m => m.Text.StartsWith("Скачивание", StringComparison.Ordinal));
    }
}
