/*
 * Checks the repair station from opening its window to finishing the last stage. The constructor
 * builds a wreck and gives its repair a small configuration of two stages, after which Open enters
 * the station and returns its window. The tests then repair through the station and read the
 * result from the repair, the wallet, the window and the pickup's presentation.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The repair station of a wreck with a repair configuration of its own, opened directly.</summary>
public sealed class VehicleRepairMiniGameTests : SaveSystemFixture
{
    private readonly SaveSystem _save;
    private readonly Vehicle _pickup;
    private readonly VehicleRepairMiniGame _station;
    private readonly VehicleRepairConfig _config = new() { RepairStageCount = 2, FirstRepairPrice = 100, LastRepairPrice = 200 };

    public VehicleRepairMiniGameTests()
    {
        _save = CreateSaveSystem();
        StartGameScene();
        GameServices.Init();
        _pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        // The prices are worked out from the stage count and the first and last price, so this
        // must run after those are set.
        _config.RecalculateRepairPrices();
        _pickup.Repair!.RepairConfig = _config;
        _station = _pickup.GetComponentInChildren<VehicleRepairMiniGame>(true)!;
        Host.RunFor(0.1);
    }

    /// <summary>
    /// Entering only has to be accepted; enabling and one frame follow before the window is read.
    /// </summary>
    private VehicleRepairMiniGameUI Open()
    {
        Assert.True(_station.TryToEnterMiniGame());
        _station.EnableMiniGame();
        Host.Step();
        return Assert.IsType<VehicleRepairMiniGameUI>(_station.UI);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 2f)]
    public void After_the_last_stage_the_window_waits_the_reveal_delay_but_at_least_a_second(float delay, float expected)
    {
        _config.FinishRevealDelay = delay;
        // One of the two stages is already done, so a single repair finishes the vehicle and a
        // second is refused.
        _pickup.Repair!.LoadRepairState(1, false);
        _save.Resources.Add(CurrencyType.Soft, 1000);
        Open();
        Assert.True(_station.TryRepairCurrentStage());
        Assert.False(_station.TryRepairCurrentStage());
        // The window is checked 0.05 s before and 0.05 s after the expected moment: a delay of 0.5
        // is raised to 1, so it is open at 0.95 s and closed at 1.05 s.
        Host.RunFor(expected - 0.05);
        Assert.True(_station.IsActive);
        Host.RunFor(0.1);
        Assert.False(_station.IsActive);
        Assert.True(_pickup.Presentation!.InteractiveVehicleRoot!.activeSelf);
    }

    [Fact]
    public void A_stage_priced_at_nothing_is_repaired_with_an_empty_wallet_and_a_window_without_its_station_offers_nothing()
    {
        _config.RepairPrices = [0, 199];
        var window = Open();
        Assert.Equal("0 $", window.BuyButton!.PriceText!.text);
        Assert.True(_station.TryRepairCurrentStage());
        Assert.Equal(1, _pickup.Repair!.CompletedRepairStageCount);
        Assert.Equal(0, _save.Resources.Get(CurrencyType.Soft));
        // The text names the stage to be repaired next, so one finished stage of two reads 2/2.
        Assert.Equal(Localization.Get(VehicleRepairMiniGameUI.StageKey) + ": 2/2", window.StageText!.text);

        // The window of a station without its repair shows nothing to buy.
        window.Initialize(null);
        Assert.False(window.BuyButton.gameObject.activeSelf);
        Assert.Equal(MiniGames.TransportRepair, _station.Type);
    }
}
