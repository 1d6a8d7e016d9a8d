using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>
/// A player object with the tools controller (a starting axe, a second axe for soft currency and a chainsaw for
/// soft currency), the chainsaw rental (cooldown 3600 s of play time) and the inventory service, made after the
/// game scene has applied the save.
/// </summary>
internal sealed class InventoryRig
{
    public InventoryRig(bool withRental = true, Action<ChainsawConfig>? configureSaw = null)
    {
        Player = new GameObject("Player");
        Player.SetActive(false);
        Tools = Player.AddComponent<ToolsController>();
        Starter = ToolFixtures.AxeConfig("starter", unlocked: true);
        Second = ToolFixtures.AxeConfig("second", configure: c =>
        {
            c.UnlockType = ToolUnlockType.SoftCurrency;
            c.SoftUnlockPrice = 300;
            c.FirstUpgradePrice = 100;
            c.LastUpgradePrice = 900;
            c.RecalculateUpgradePrices();
        });
        SawConfig = AssetDatabase.Create<ChainsawConfig>("saw-" + Guid.NewGuid().ToString("N"), c =>
        {
            c.UnlockType = ToolUnlockType.SoftCurrency;
            c.SoftUnlockPrice = 1000;
            c.RecalculateUpgradePrices();
            configureSaw?.Invoke(c);
        });
        StarterAxe = ToolFixtures.Axe(Starter, Player.transform);
        SecondAxe = ToolFixtures.Axe(Second, Player.transform);
        Saw = ToolFixtures.Saw(SawConfig, Player.transform);
        if (withRental)
        {
            RentalConfig = AssetDatabase.Create<ChainsawRentalConfig>("rental-" + Guid.NewGuid().ToString("N"));
            Rental = Player.AddComponent<ChainsawRentalService>();
            Rental.ToolsController = Tools;
            Rental.Config = RentalConfig;
            Tools.ChainsawRentalService = Rental;
        }

        Inventory = Player.AddComponent<ToolsInventoryService>();
        Inventory.ToolsController = Tools;
        Tools.Configure([StarterAxe, SecondAxe, Saw], [Starter, Second, SawConfig]);
        Player.SetActive(true);
    }

    public GameObject Player { get; }
    public ToolsController Tools { get; }
    public ToolsInventoryService Inventory { get; }
    public ChainsawRentalService? Rental { get; }
    public ChainsawRentalConfig? RentalConfig { get; }
    public AxeConfig Starter { get; }
    public AxeConfig Second { get; }
    public ChainsawConfig SawConfig { get; }
    public Axe StarterAxe { get; }
    public Axe SecondAxe { get; }
    public Chainsaw Saw { get; }

    public string SawId => SawConfig.Id;

    /// <summary>Sets the saved play time the rental's cooldown counts in.</summary>
    public static void SetPlaytime(int seconds) => SaveSystem.Instance!.Data.Analytics.Playtime = seconds;
}
