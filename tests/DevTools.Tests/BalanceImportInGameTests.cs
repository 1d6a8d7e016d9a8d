/*
 * Runs one import through ImportRig, points Application.dataPath at the folder it wrote, then
 * starts a headless game there and reads the prices back at three depths: the loaded configs, the
 * tools shop card and the station's interaction view. The path and the tutorial switch are static
 * and outlive the test, so Dispose resets them. The import has to finish before the GameRun is
 * made, because the configs asserted on are loaded from that folder.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.DevTools.Tests;

/// <summary>
/// The game started on a configuration folder the balance import wrote: the imported prices are the ones the
/// player meets in the tools shop and at a station's for-sale model.
/// </summary>
public sealed class BalanceImportInGameTests : IDisposable
{
    /// <summary>
    /// Read before the test redirects the path, so Dispose has the shipped folder to go back to.
    /// </summary>
    private readonly string _shippedData = Application.dataPath;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _saves = new();
    private readonly ImportRig _rig = new();

    /// <summary>
    /// xUnit calls this whether the test passed or failed. The path is restored before the rig is
    /// disposed, so it does not go on naming the rig's folder.
    /// </summary>
    public void Dispose()
    {
        TutorialFeature.DeveloperDisabled = false;
        Application.dataPath = _shippedData;
        _host.Dispose();
        _saves.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void The_game_started_on_imported_files_sells_the_axe_and_the_station_at_the_sheet_s_prices()
    {
        var (report, _) = _rig.Run();
        Assert.True(report.Succeeded(), report.BuildSummary());

        Application.dataPath = _rig.DataFolder;
        TutorialFeature.DeveloperDisabled = true;
        var run = new GameRun(_host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        run.RunFor(1f);

        var woodsman = AssetDatabase.Get<AxeConfig>("Axe_Woodsman")!;
        Assert.Equal((2999, 350, 9500), (woodsman.SoftUnlockPrice, woodsman.FirstUpgradePrice, woodsman.LastUpgradePrice));
        // Eight equal steps of 1143.75 lead from 350 to 9500; each price is rounded up to a ten,
        // less one: 1493.75 gives 1500, then 1499.
        Assert.Equal([349, 1499, 2639, 3789, 4929, 6069, 7219, 8359, 9499], woodsman.UpgradePrices);
        var pricing = AssetDatabase.Get<TimberTruckPricingConfig>(TimberTruckPricingConfig.DefaultId)!;
        Assert.Equal([11, 13, 15, 21, 25], pricing.WoodBasePrices!.Select(e => e!.BasePrice));

        // The HUD's shop button opens the shop; the second axe's card asks the imported unlock price.
        var hud = EngineObject.FindObjectsOfType<GameUI>().Single();
        hud.ShopButton!.onClick.Invoke();
        run.RunFor(0.5f);
        var shop = EngineObject.FindObjectsOfType<Shop>().Single();
        Assert.True(shop.IsOpen);
        var card = shop.ActivePanels.Single(p => p.GoodData?.ToolConfig?.Id == "Axe_Woodsman");
        Assert.Equal(2999, card.ActualPrice!.Amount);
        Assert.Equal("2999 $", card.BuyButton!.PriceText!.text);
        shop.OnExitButtonClicked();
        run.RunFor(0.5f);

        // The debarking station's for-sale model, looked at from in front: Open, at the imported price.
        var debarker = EngineObject.FindObjectsOfType<WoodProcessingStationBase>().Single(s => s is DebarkingStation);
        // A station's price is taken as the sheet has it, without the one taken off an axe's.
        Assert.Equal(250, debarker.Config!.Price!.Amount);
        var at = new Vector3(35f, WorldLayout.Default.Terrain.SampleHeight(35f, -1.6f) + 0.1f, -1.6f);
        PlayerManager.Instance!.PlaceCharacter(at, Quaternion.Identity);
        PlayerManager.Instance.Character!.SetPitch(15f);
        run.RunFor(0.5f);
        var view = EngineObject.FindObjectsOfType<InteractionView>(true).Single();
        Assert.Equal(InteractionTypes.Open, view.InteractionType);
        Assert.Equal("250$", view.PriceText!.text);

        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
        // Catches warnings and plain notes of the asset loader too, which the check by log type
        // lets through.
        Assert.DoesNotContain(_host.Log, l => l.Message.StartsWith("[AssetDatabase]", StringComparison.Ordinal));
    }
}
