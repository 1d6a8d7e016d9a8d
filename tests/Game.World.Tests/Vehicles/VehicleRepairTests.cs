/*
 * Checks a vehicle's staged repair: how saved progress is clamped, what the stages cost, and which
 * part and event an advance switches. The constructor builds one wreck with eight stage views and
 * the shipped configuration, and the tests drive it through LoadRepairState or TryAdvanceRepair.
 * Progress is read back both from the repair's counters and from the active flags of the object
 * pairs kept in _parts. The headless host is created before the engine objects and disposed after
 * each test.
 */
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The staged repair with the shipped pickup configuration and a part view per stage.</summary>
public sealed class VehicleRepairTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly VehicleRepair _repair;
    private readonly List<(GameObject Broken, GameObject Repaired)> _parts = new();

    public VehicleRepairTests()
    {
        var go = new GameObject("Wreck");
        // The object stays inactive until configuration and views are assigned, so the component
        // finds both in place when it is activated.
        go.SetActive(false);
        _repair = go.AddComponent<VehicleRepair>();
        _repair.RepairConfig = PickupAssets.RepairConfigFile.Load();
        var views = new VehicleRepairPartView[8];
        for (var i = 0; i < views.Length; i++)
        {
            var broken = new GameObject("Broken" + i);
            var repaired = new GameObject("Repaired" + i);
            _parts.Add((broken, repaired));
            views[i] = new VehicleRepairPartView { BrokenPart = broken, RepairedPart = repaired };
        }

        _repair.StageViews = views;
        go.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts are clamped to 0..8, so 9 gives 8 and -1 gives 0. The saved full flag wins over a
    /// lower count (3 with true gives 8), and a count of 8 means fully repaired even when the flag
    /// says false.
    /// </summary>
    [Theory]
    [InlineData(9, false, 8, true)]
    [InlineData(3, true, 8, true)]
    [InlineData(-1, false, 0, false)]
    [InlineData(8, false, 8, true)]
    [InlineData(5, false, 5, false)]
    public void A_saved_progress_loads_within_the_stage_count(int saved, bool savedFully, int count, bool fully)
    {
        _repair.LoadRepairState(saved, savedFully);
        Assert.Equal(count, _repair.CompletedRepairStageCount);
        Assert.Equal(fully, _repair.IsFullyRepaired);
        for (var i = 0; i < _parts.Count; i++)
        {
            Assert.Equal(i >= count, _parts[i].Broken.activeSelf);
            Assert.Equal(i < count, _parts[i].Repaired.activeSelf);
        }
    }

    [Fact]
    public void The_shipped_prices_run_from_99_to_4999_and_are_what_the_authoring_step_computes()
    {
        var config = _repair.RepairConfig!;
        Assert.Equal(99, config.GetRepairPrice(0));
        Assert.Equal(4999, config.GetRepairPrice(7));
        Assert.Equal(0, config.GetRepairPrice(8));
        Assert.Equal(0, config.GetRepairPrice(-1));
        // Copied first because the recalculation rewrites the configuration's own prices;
        // otherwise the comparison could hold a list against itself.
        var stored = config.RepairPrices.ToArray();
        config.RecalculateRepairPrices();
        Assert.Equal(stored, config.RepairPrices);
        Assert.All(stored, p => Assert.Equal(9, p % 10));
        Assert.Equal(99, _repair.GetCurrentStagePrice()!.Amount);
    }

    /// <summary>
    /// Exactly 100 drops to 99, while 100.5 already rises to 109. Zero and negative input give 0,
    /// the one result here that does not end in nine.
    /// </summary>
    [Theory]
    [InlineData(100f, 99)]
    [InlineData(100.5f, 109)]
    [InlineData(0f, 0)]
    [InlineData(-20f, 0)]
    public void Prices_are_normalised_to_end_in_nine(float raw, int expected) => Assert.Equal(expected, VehicleRepairConfig.NormalizePrice(raw));

    [Fact]
    public void A_single_stage_costs_the_normalised_first_price()
    {
        var config = new VehicleRepairConfig { RepairStageCount = 1 };
        config.RecalculateRepairPrices();
        Assert.Equal([99], config.RepairPrices);
    }

    [Fact]
    public void Each_stage_announces_its_progress_and_the_last_one_completes_the_repair()
    {
        var events = new List<string>();
        GlobalEventsManager.OnVehicleRepairProgress += n => events.Add("progress " + n);
        GlobalEventsManager.OnVehicleRepairCompleted += () => events.Add("completed");
        Assert.True(_repair.TryAdvanceRepair(out var done));
        Assert.False(done);
        Assert.False(_parts[0].Broken.activeSelf);
        Assert.True(_parts[0].Repaired.activeSelf);
        Assert.True(_parts[1].Broken.activeSelf);
        for (var i = 1; i < 8; i++)
        {
            Assert.True(_repair.TryAdvanceRepair(out done));
        }

        // done holds the out value of the loop's last call: one advance before the loop plus seven
        // inside it make eight.
        Assert.True(done);
        Assert.True(_repair.IsFullyRepaired);
        // The ninth call is refused silently: the event list compared next still ends with a
        // single "completed".
        Assert.False(_repair.TryAdvanceRepair(out _));
        Assert.Equal(["progress 1", "progress 2", "progress 3", "progress 4", "progress 5", "progress 6", "progress 7", "progress 8", "completed"], events);
    }

    [Fact]
    public void Without_a_configuration_nothing_can_be_repaired_and_there_is_no_price()
    {
        _repair.RepairConfig = null;
        Assert.Equal(0, _repair.TotalStageCount);
        Assert.False(_repair.CanRepair);
        Assert.Null(_repair.GetCurrentStagePrice());
        Assert.False(_repair.TryAdvanceRepair(out _));
    }
}
