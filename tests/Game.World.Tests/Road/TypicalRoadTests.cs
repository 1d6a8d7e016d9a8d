using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.Game.Tests.RoadTests;

/// <summary>The booted game played through keys and mouse only: the roads a log takes from a standing tree to money.</summary>
public sealed class TypicalRoadTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_felled_tree_s_log_carried_on_the_shoulder_and_thrown_into_the_timber_truck_pays_the_truck_s_price()
    {
        var player = new RoadPlayer(_host);
        player.Boot();
        var road = new Road.Road(player);
        var earned = new List<(ProfitTypes, int)>();
        GlobalEventsManager.OnEarn += (why, money) => earned.Add((why, money.Amount));

        var trunk = road.Fell(road.NearestStandingTree());
        var log = road.FreeLog(trunk);
        road.Shoulder(log);
        var before = road.Wallet;
        var price = EngineObject.FindObjectsOfType<TimberTruckPricingService>().Single().CalculatePrice(log);
        road.SellToTruck(log);

        // No buff is bought yet: the reward is the truck's price × the wood sale factor, rounded.
        var reward = (int)MathF.Round(price * TimberTruckContainer.WoodSaleMultiplier, MidpointRounding.ToEven);
        Assert.True(price > 0, "the truck prices the log");
        Assert.True(before + reward == road.Wallet, $"the wallet rises by the truck's reward {reward}: {before} -> {road.Wallet}");
        Assert.Equal([(ProfitTypes.SellRawLog, reward)], earned);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
