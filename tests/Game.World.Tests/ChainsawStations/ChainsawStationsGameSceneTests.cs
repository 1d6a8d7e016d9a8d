/*
 * Boots the whole game headless from a save written beforehand and plays one visit to the
 * chainsaw's pedestal and pump. Boot prepares the save and the scripted input before it starts the
 * run, StandBefore places and aims the player at a site, and PressE triggers the interaction
 * there. The results are then read from the wallet, the inventory, the tools and the HUD. The
 * steps build on each other: the purchase unlocks the saw and leaves exactly the money that the
 * refuel spends, so they can't be reordered.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.ChainsawStations;

/// <summary>The booted game: the chainsaw's pedestal and pump on their sites, the player's inventory and rental, the HUD's fuel bar.</summary>
public sealed class ChainsawStationsGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private ScriptedInputBackend _input = null!;

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private GameRun Boot(int money)
    {
        // The save is written before the run is created, so the game starts with the tutorial done
        // and this balance instead of a new player's state.
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Resources.Add(CurrencyType.Soft, money);
        SaveFileStore.Save(SaveSystem.FileName, document);
        _input = ScriptedInputBackend.Install();
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(ChainsawStationsFeature), typeof(InteractionViewFeature)));
        run.RunUntilGameStarted();
        run.RunFor(2f);
        return run;
    }

    private void PressE(GameRun run)
    {
        // Game time has to pass between down and up, or no frame would run while the key is held
        // and the press would go unseen.
        _input.KeyDown(KeyCode.E);
        run.RunFor(0.1f);
        _input.KeyUp(KeyCode.E);
        run.RunFor(0.3f);
    }

    /// <summary>Stands the player <paramref name="distance"/> m in front of a site (along its own forward axis), looking back at it.</summary>
    private static void StandBefore(GameRun run, string siteName, float distance, float pitch)
    {
        var site = WorldLayout.Default.Get(siteName);
        var forward = Vector3.Transform(Vector3.UnitZ, site.Rotation);
        var player = PlayerManager.Instance!;
        // The site's yaw plus 180 degrees turns the player back towards it: at a yaw of 90 the
        // player faces 270. The pitch goes to the camera separately.
        player.PlaceCharacter(site.Position + forward * distance + new Vector3(0f, 0.3f, 0f), Quaternion.Euler(0f, site.YawDegrees + 180f, 0f));
        player.SetCameraRotation(Quaternion.Euler(pitch, 0f, 0f));
        run.RunFor(1f);
    }

    [Fact]
    public void The_pedestal_sells_and_rents_the_saw_at_its_site_and_the_pump_fills_a_bought_one()
    {
        // 15600 covers the saw at 15000 and one refill at 500, with 100 left over to check at the
        // end.
        var run = Boot(15600);
        var player = PlayerManager.Instance!;
        var handler = player.Interaction!;
        var view = handler.View!;
        var inventory = player.GetComponent<ToolsInventoryService>()!;
        var rental = player.GetComponent<ChainsawRentalService>()!;
        var tools = player.GetComponent<ToolsController>()!;
        // Tools and inventory must point to the same rental component, or a rental known to one
        // would be missing in the other.
        Assert.Same(rental, tools.ChainsawRentalService);
        Assert.Same(rental, inventory.ChainsawRentalService);
        Assert.Equal(3600f, rental.Config!.RentalCooldownPlaytimeSeconds);
        var pedestal = EngineObject.FindObjectsOfType<ChainsawNativePurchaseInteractable>().Single();
        var pump = EngineObject.FindObjectsOfType<ChainsawRefuelStationInteractable>().Single();
        var panel = EngineObject.FindObjectsOfType<ChainsawFuelPanelUI>().Single();
        Assert.Same(inventory, pedestal.ToolsInventoryService);
        Assert.Same(inventory, pump.ToolsInventoryService);
        Assert.Equal("Chainsaw_Forester", pedestal.ChainsawConfig!.Id);
        var site = WorldLayout.Default.Get(WorldSiteNames.ChainsawPedestal);
        // Only x and z are compared, so the pedestal's height may differ from the site's.
        Assert.True(Vector2.Distance(new(site.Position.X, site.Position.Z), new(pedestal.transform.position.X, pedestal.transform.position.Z)) < 0.01f);
        Assert.True(pedestal.IsShown);
        Assert.True(pedestal.VisualRoot!.activeSelf);
        Assert.False(pump.VisualRoot!.activeSelf);

        StandBefore(run, WorldSiteNames.ChainsawPedestal, 2.3f, 25f);
        Assert.Equal(InteractionTypes.ChainsawPurchase, handler.CurrentType);
        Assert.Equal("15000$", view.PriceText!.text);
        // Polled up to a limit, as the rental button may appear later than the price.
        Assert.True(_host.RunUntil(() => view.ChainsawRentalButtonRoot!.activeSelf, 600));

        PressE(run);
        var wallet = SaveSystem.Instance!.Resources;
        // 15600 - 15000 = 600.
        Assert.Equal(600, wallet.Get(CurrencyType.Soft));
        Assert.True(inventory.IsChainsawUnlocked("Chainsaw_Forester"));
        Assert.True(tools.IsCategoryActive(ToolCategory.ChainSaw));
        // The purchase swaps the stations: the pedestal that was visible hides, and the pump that
        // was hidden shows.
        Assert.False(pedestal.VisualRoot.activeSelf);
        Assert.False(view.ChainsawRentalButtonRoot!.activeSelf);
        Assert.True(pump.VisualRoot.activeSelf);
        run.RunFor(0.5f);
        Assert.Equal(1f, panel.CanvasGroup!.alpha);

        // The fuel is lowered by hand, so that the full tank checked below can only come from the
        // pump.
        inventory.TrySetChainsawFuelNormalized("Chainsaw_Forester", 0.3f);
        StandBefore(run, WorldSiteNames.RefuelStation, 2.3f, 20f);
        Assert.Equal(InteractionTypes.ChainsawRefuel, handler.CurrentType);
        Assert.Equal("500$", view.PriceText!.text);
        PressE(run);
        Assert.Equal(100, wallet.Get(CurrencyType.Soft));
        Assert.Equal(1f, inventory.GetChainsawFuelNormalized("Chainsaw_Forester"));
        // Checked last, so that it covers the boot, the purchase and the refuel.
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
