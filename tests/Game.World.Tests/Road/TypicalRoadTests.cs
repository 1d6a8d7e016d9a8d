using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.RoadTests;

/// <summary>The booted game played through keys and mouse only: the roads a log takes from a standing tree to money.</summary>
public sealed class TypicalRoadTests(ITestOutputHelper output) : IDisposable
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
        var road = new Road.Road(player) { Notes = Note };
        var earned = new List<(ProfitTypes, int)>();
        GlobalEventsManager.OnEarn += (why, money) => earned.Add((why, money.Amount));

        var trunk = road.Fell(road.NearestStandingTree());
        var log = road.FreeLog(trunk);
        road.Shoulder(log);
        var before = road.Wallet;
        var price = EngineObject.FindObjectsOfType<TimberTruckPricingService>().Single().CalculatePrice(log);
        var pickedUp = CountPickedUpMoney();
        road.SellToTruck(log);
        before += pickedUp();

        // No buff is bought yet: the reward is the truck's price × the wood sale factor, rounded.
        var reward = (int)MathF.Round(price * TimberTruckFeature.ConfigFile.Asset.WoodSaleMultiplier, MidpointRounding.ToEven);
        Assert.True(price > 0, "the truck prices the log");
        Assert.True(before + reward == road.Wallet, $"the wallet rises by the truck's reward {reward}: {before} -> {road.Wallet}");
        Assert.Equal([(ProfitTypes.SellRawLog, reward)], earned);
        AssertNoErrors();
    }

    [Fact]
    public void A_log_thrown_into_the_debarking_station_opened_at_its_for_sale_point_comes_out_debarked_and_sells_at_the_truck()
    {
        // The debarking station opens for nothing: the player opens it with E at its for-sale point on the way.
        var player = new RoadPlayer(_host);
        player.Boot();
        var road = new Road.Road(player) { Notes = Note };
        var earned = new List<(ProfitTypes, int)>();
        GlobalEventsManager.OnEarn += (why, money) => earned.Add((why, money.Amount));
        var debarker = EngineObject.FindObjectsOfType<WoodProcessingStationBase>().Single(s => s is DebarkingStation);
        Assert.False(debarker.IsOpened, "a new game's debarking station is closed");

        var trunk = road.Fell(road.NearestStandingTree());
        var log = road.FreeLog(trunk);
        road.Shoulder(log);
        // Opened on the way, with the log on the shoulder.
        road.OpenStation(debarker);
        road.ThrowIntoStation(log, debarker);
        var product = road.TakeProduct(debarker);
        Assert.Equal(WoodProcessingStage.DebarkedLog, product.Config!.ProcessingStage);
        var before = road.Wallet;
        var pickedUp = CountPickedUpMoney();
        road.SellToTruck(product);
        before += pickedUp();

        Assert.True(earned is [(ProfitTypes.SellDebarkedLog, > 0)], $"one debarked log sold: {string.Join(", ", earned)}");
        Assert.Equal(before + earned[0].Item2, road.Wallet);
        AssertNoErrors();
    }

    [Fact]
    public void A_log_thrown_into_the_river_drifts_to_the_storage_yard_and_is_taken_there()
    {
        var player = new RoadPlayer(_host);
        player.Boot();
        var road = new Road.Road(player) { Notes = Note };

        var trunk = road.Fell(road.NearestStandingTree());
        var log = road.FreeLog(trunk);
        road.Shoulder(log);
        road.ThrowIntoRiver(log);
        road.TakeFromRiverStorage(log);

        Assert.Equal(player.Shoulder.ContainerId, log.ContainerId);
        AssertNoErrors();
    }

    /// <summary>Counts the money piles the walk picks up from now (a path to the truck may cross one); returns the total so far.</summary>
    private static Func<int> CountPickedUpMoney()
    {
        var total = 0;
        Collectable.OnCollect += item => total += (item as MoneyCollectable)?.Amount ?? 0;
        return () => total;
    }

    /// <summary>The road's story with the game clock, shown with a failure.</summary>
    /// <summary>Thick oaks on the slope west of the truck, and where the player comes from to fell them.</summary>
    public static TheoryData<string, float, float> OaksOnTheSlope() => new()
    {
        { "Tree_Oak_021", -78.5f, -46.9f },
        { "Tree_Oak_021", -73.0f, -40.2f },
        { "Tree_Oak_017", -77.5f, -54.3f },
    };

    [Theory]
    [MemberData(nameof(OaksOnTheSlope))]
    public void A_thick_oak_on_a_slope_falls_to_cuts_at_one_height_above_the_uphill_ground(string oak, float fromX, float fromZ)
    {
        // The oak stands on a slope: its foot lies under the ground on the uphill side. Cuts begun as low as each
        // side shows bark would climb the trunk side by side and spread over layers that break late or never.
        var save = new SaveData();
        save.Tutorial.IsTutorialCompleted = true;
        save.Location.PositionX = fromX;
        save.Location.PositionY = -50f; // lifted onto the ground when the save is applied
        save.Location.PositionZ = fromZ;
        var player = new RoadPlayer(_host);
        player.Boot(save);
        var road = new Road.Road(player) { Notes = Note };
        var tree = EngineObject.FindObjectsOfType<TreeChopController>().Single(t => t.name == oak);
        var strokes = 0;
        AxeController.OnTreeHitSucceeded += hit => strokes += hit == tree ? 1 : 0;

        road.Fell(tree);

        // Cut from every side at one height, the notches meet: it falls within the swings a player spends on a thick oak.
        var cut = Enumerable.Range(0, tree.ChopConfig!.LayerCount)
            .Count(l => Enumerable.Range(0, tree.ChopConfig.SegmentCount).Any(s => tree.GetCellDepth(l, s) >= 0.2f * tree.TreeConfig!.GetRadiusByLayerIndex(l, tree.ChopConfig.LayerCount)));
        Assert.True(strokes <= 120, $"felled after {strokes} strokes with {cut} layers cut into");
        AssertNoErrors();
    }

    private void Note(string note) => output.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,6:F1} s: {1}", Time.time, note));

    private void AssertNoErrors()
    {
        var errors = _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, "the log holds errors: " + string.Join(" | ", errors.Take(2)));
    }
}
