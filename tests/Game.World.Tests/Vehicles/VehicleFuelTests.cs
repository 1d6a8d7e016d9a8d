/*
 * Covers the life of the pickup's fuel level: burning it by distance, running dry, restoring it
 * from a save and refilling it at a pump. The constructor assembles a repaired vehicle and
 * subscribes handlers that write into one shared event list, so a test can compare what was raised
 * and in which order. Driving tests call Drive first, then press the HUD pedals and advance
 * frames; tank tests call the fuel service directly with a distance. Pump tests build their pump
 * with Pump and pay out of the save system's soft currency.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The pickup's tank as the map builds it, driven by the player on flat ground, and its pump.</summary>
public sealed class VehicleFuelTests : SaveSystemFixture
{
    private const float Frame = 1f / 60f;
    private readonly SaveSystem _save;
    private readonly PlayerRig _player;
    private readonly Vehicle _pickup;
    private readonly VehicleFuelService _fuel;
    private readonly VehicleInputBridge _bridge;
    private readonly List<string> _events = new();

    /// <summary>
    /// The save system and the game scene come up before the rigs and the vehicle. The handlers are
    /// attached after 0.2 s of settling, so whatever is raised during setup stays out of the event
    /// list.
    /// </summary>
    public VehicleFuelTests()
    {
        _save = CreateSaveSystem();
        StartGameScene();
        _ = new CarryRig(Host, withStack: false);
        _player = new PlayerRig(new Vector3(-4f, 0f, 0f), floor: false);
        _pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        // Repair takes two calls: the first records all 8 stages as done, the second swaps the
        // wreck for the drivable vehicle.
        _pickup.Repair!.LoadRepairState(8, true);
        _pickup.Presentation!.ApplyRepairState(true);
        _fuel = _pickup.FuelService!;
        _bridge = _pickup.GetComponentInChildren<VehicleInputBridge>(true)!;
        Host.RunFor(0.2, Frame);
        // Thoughts are stored by their enum name, which lets the tests compare them with nameof.
        GlobalEventsManager.OnThought += t => _events.Add(t.ToString());
        _fuel.OnFuelEnded += () => _events.Add("ended");
        VehicleRefuelInteractable.OnNotEnoughCurrency += () => _events.Add("short");
        GlobalEventsManager.OnVehicleRefueledAtStation += id => _events.Add("refueled " + id);
    }

    private Transform Body => _bridge.transform;

    /// <summary>The driving HUD, whose pedals feed the input bridge every frame.</summary>
    private VehicleDrivingUI Hud => _pickup.DriverMode!.DrivingUI!;

    /// <summary>
    /// Drops Y, because the tank charges for level distance only; a climb or a bobbing body must
    /// not count.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Control is not granted by TryEnterVehicle itself but after a transition, so 1.2 s of frames
    /// are run and the grant is checked before a test touches the pedals.
    /// </summary>
    private void Drive()
    {
        Assert.True(_pickup.DriverMode!.TryEnterVehicle());
        Host.RunFor(1.2, Frame);
        Assert.True(_pickup.DriverMode.IsControlGranted);
    }

    [Fact]
    public void Driving_burns_the_base_rate_per_horizontal_metre_only_while_a_pedal_asks_for_motion()
    {
        // Parked, nothing is burnt and a full tank lasts a few kilometres.
        Assert.Equal(100f, _fuel.CurrentFuel);
        // At 0.03 per metre, the rate the running-dry test also shows, a tank of 100 lasts about
        // 3333 m.
        Assert.InRange(_fuel.MaxFuel / _fuel.BaseConsumptionPerMeter, 2000f, 5000f);
        Drive();
        Assert.Equal(100f, _fuel.CurrentFuel);

        var start = Body.position;
        Hud.SetThrottlePressed(true);
        Host.RunFor(3.0, Frame);
        var burnt = 100f - _fuel.CurrentFuel;
        var driven = Horizontal(start, Body.position);
        Assert.True(driven > 5f, $"drove {driven} m");
        // The expected value uses the straight line from start to end while the tank adds up frame
        // by frame, hence a tolerance of 5 % of the burnt amount.
        Assert.Equal(driven * _fuel.BaseConsumptionPerMeter, burnt, 0.05f * burnt);

        // Rolling on without a pedal (once the throttle has eased off) costs nothing.
        Hud.SetThrottlePressed(false);
        Assert.True(Host.RunUntil(() => _bridge.CurrentThrottle <= 0f, 120, Frame));
        var level = _fuel.CurrentFuel;
        var coastFrom = Body.position;
        Host.RunFor(0.5, Frame);
        // Proves that the pickup really rolled; without this, an unchanged level could just mean
        // it stood still.
        Assert.True(Horizontal(coastFrom, Body.position) > 0.5f);
        Assert.Equal(level, _fuel.CurrentFuel);

        // Stopped, the brake pedal drives backwards and costs fuel.
        Hud.SetBrakePressed(true);
        // Four seconds leave time to brake away the remaining roll and then gather speed
        // backwards.
        Host.RunFor(4.0, Frame);
        Assert.True(Vector3.Dot(_bridge.VehicleController!.body.velocity, Body.forward) < 0f, "not reversing");
        Assert.True(_fuel.CurrentFuel < level, "reversing was free");
    }

    [Fact]
    public void A_jump_over_five_metres_in_a_frame_and_a_recovery_cost_nothing()
    {
        Drive();
        var tracker = new GameObject("Tracker").transform;
        // A bare transform replaces the vehicle's own tracker, so each frame's movement can be set
        // to the centimetre.
        _fuel.MovementTracker = tracker;
        Hud.SetThrottlePressed(true);
        // The level is read after this step, so whatever the swap of trackers costs is not part of
        // the check. The throttle stays pressed throughout, since movement without a pedal would
        // be free anyway.
        Host.Step(Frame);
        var level = _fuel.CurrentFuel;

        tracker.position += new Vector3(3f, 7f, 4f); // 5 m on the level; the climb is not charged
        Host.Step(Frame);
        // The level part is sqrt(3² + 4²) = 5 m, exactly on the limit and still charged: 5 × 0.03
        // = 0.15.
        Assert.Equal(level - 5f * _fuel.BaseConsumptionPerMeter, _fuel.CurrentFuel, 4);

        level = _fuel.CurrentFuel;
        tracker.position += new Vector3(5.01f, 0f, 0f);
        Host.Step(Frame);
        Assert.Equal(level, _fuel.CurrentFuel);
        tracker.position += new Vector3(1f, 0f, 0f); // measured from where the jump landed
        Host.Step(Frame);
        Assert.Equal(level - _fuel.BaseConsumptionPerMeter, _fuel.CurrentFuel, 4);

        level = _fuel.CurrentFuel;
        var safe = new GameObject("Safe").transform;
        safe.position = new Vector3(30f, 0f, 0f);
        _pickup.RecoveryService!.VehicleSafePoints = [safe];
        // These 3 m are below the jump limit and would cost 0.09 by themselves. The recovery
        // happens before the next step, so it has to discard the distance not yet charged.
        tracker.position += new Vector3(3f, 0f, 0f);
        Assert.True(_pickup.RecoveryService.TryRecoverToNearestSafePoint());
        Host.Step(Frame);
        Assert.Equal(level, _fuel.CurrentFuel);
    }

    [Fact]
    public void Running_dry_raises_the_no_fuel_thought_then_the_end_once_and_blocks_the_pedals()
    {
        // 100 m × 0.03 = 3, which leaves 97. The next call would need 300, so it empties the tank
        // to exactly 0 and returns false.
        Assert.True(_fuel.ConsumeByDistance(100f));
        Assert.Equal(97f, _fuel.CurrentFuel, 4);
        Assert.False(_fuel.ConsumeByDistance(10000f));
        Assert.Equal(0f, _fuel.CurrentFuel);
        // A call on an empty tank fails again but must not repeat the events; the list comparison
        // below checks both their number and their order.
        Assert.False(_fuel.ConsumeByDistance(1f));
        Assert.Equal([nameof(ThoughtTypes.OnVehicleNoFuel), "ended"], _events);
        Assert.False(_fuel.CanDrive);
        Assert.False(_pickup.DriverMode!.TryEnterVehicle());
    }

    /// <summary>
    /// Both conditions are needed for free driving: the pickup's id and the setting. Each of the
    /// last two rows breaks one of them and must burn fuel.
    /// </summary>
    [Theory]
    [InlineData(Vehicle.PickupVehicleId, true, false)]
    [InlineData(Vehicle.PickupVehicleId, false, true)]
    [InlineData("vehicle.other.01", true, true)]
    public void Unlimited_fuel_is_only_the_pickups_with_the_setting(string id, bool setting, bool burns)
    {
        _pickup.VehicleId = id;
        _fuel.SupportsInfinitePickupFuel = setting;
        // 100 m cost 3, far more than 0.01, so one call separates the cases: a burning tank drops
        // to 0 and reports it, an unlimited one keeps its level and stays silent.
        _fuel.SetCurrentFuelInternal(0.01f, true, false);
        _fuel.ConsumeByDistance(100f);
        Assert.Equal(burns ? 0f : 0.01f, _fuel.CurrentFuel);
        Assert.Equal(!burns, _fuel.CanDrive);
        Assert.Equal(burns ? [nameof(ThoughtTypes.OnVehicleNoFuel), "ended"] : [], _events);
    }

    /// <summary>
    /// 100 m cost 3 at the base rate. A 25 % buff makes that 3 × 0.75 = 2.25 for the pickup, while
    /// another id still pays the full 3.
    /// </summary>
    [Theory]
    [InlineData(Vehicle.PickupVehicleId, 2.25f)]
    [InlineData("vehicle.other.01", 3f)]
    public void The_houses_fuel_efficiency_buff_lowers_only_the_pickups_cost(string id, float burnt)
    {
        _pickup.VehicleId = id;
        Assert.True(_fuel.ConsumeByDistance(10f));
        Assert.Equal(99.7f, _fuel.CurrentFuel, 4); // no buff service yet: the factor is 1

        var buffs = new GameObject("Buffs").AddComponent<Buffs.PlayerBuffsService>();
        buffs.TryAddBuff(Buffs.HouseConstructionBuffType.PickupFuelEfficiency, 25f, Buffs.PlayerBuffValueFormat.Percent, "House", "stage1");
        // Refilled so that the buffed drive is measured from 100 and not from the 99.7 left by the
        // first one.
        _fuel.ResetToFull();
        Assert.True(_fuel.ConsumeByDistance(100f));
        Assert.Equal(100f - burnt, _fuel.CurrentFuel, 4);
    }

    /// <summary>
    /// A capacity of zero or less falls back to 100. With no positive level either, the tank is
    /// filled; a positive level is kept but cut to the capacity, so 90 of 60 becomes 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, 100f)]
    [InlineData(-1f, -5f, 100f, 100f)]
    [InlineData(40f, 0f, 40f, 100f)]
    [InlineData(30f, 60f, 30f, 60f)]
    [InlineData(90f, 60f, 60f, 60f)]
    public void A_saved_level_is_restored_and_an_empty_record_fills_the_tank(float current, float max, float level, float capacity)
    {
        // Starts from 10, a level no row expects, so a load that did nothing would fail.
        _fuel.SetCurrentFuelInternal(10f, false, false);
        _fuel.LoadFromSave(new VehicleFuelSaveData { CurrentFuel = current, MaxFuel = max });
        Assert.Equal(level, _fuel.CurrentFuel);
        Assert.Equal(capacity, _fuel.MaxFuel);
        Assert.Empty(_events);
    }

    /// <summary>
    /// The object stays inactive until ConfigurePump has run, so the component first becomes active
    /// with its vehicle and tank already set.
    /// </summary>
    private VehicleRefuelInteractable Pump()
    {
        var go = new GameObject("Pump");
        go.SetActive(false);
        var pump = go.AddComponent<VehicleRefuelInteractable>();
        pump.ConfigurePump(_pickup, _fuel, null);
        go.SetActive(true);
        return pump;
    }

    [Fact]
    public void The_pump_fills_the_tank_for_five_hundred_and_answers_a_full_tank_and_a_short_balance()
    {
        var pump = Pump();
        Assert.Equal(InteractableTypes.VehicleFuelTank, pump.Type);
        Assert.True(pump.AllowInteractionWithStackedCarryables);
        Assert.Equal(Localization.Get("Cursor_PickupFuelTank"), pump.GetCursorText());
        Assert.True(pump.TryGetInteractionType(out var type));
        Assert.Equal(InteractionTypes.ChainsawRefuel, type);

        // 99.9 % counts as full: no price, the thought, nothing paid.
        _save.Resources.Add(CurrencyType.Soft, 700);
        _fuel.SetCurrentFuelInternal(99.9f, false, false);
        Assert.False(pump.TryGetInteractionPrice(type, out _));
        Assert.True(pump.TryHandleInteraction(type));
        Assert.Equal([nameof(ThoughtTypes.OnTryToRefuelFullVehicle)], _events);
        Assert.Equal(700, _save.Resources.Get(CurrencyType.Soft));

        _events.Clear();
        _fuel.SetCurrentFuelInternal(20f, false, false);
        Assert.True(pump.TryGetInteractionPrice(type, out var price));
        Assert.Equal(500, price!.Amount);
        Assert.Equal(PriceType.SoftCurrency, price.Type);
        Assert.True(pump.TryHandleInteraction(type));
        Assert.Equal(100f, _fuel.CurrentFuel);
        Assert.Equal(200, _save.Resources.Get(CurrencyType.Soft));
        Assert.Equal(["refueled " + Vehicle.PickupVehicleId], _events);

        _events.Clear();
        _fuel.SetCurrentFuelInternal(20f, false, false);
        // Only 200 are left. The interaction still counts as handled, because the player gets an
        // answer; false is kept for an interaction type the pump does not serve.
        Assert.True(pump.TryHandleInteraction(type));
        Assert.Equal(["short"], _events);
        Assert.Equal(20f, _fuel.CurrentFuel);
        Assert.Equal(200, _save.Resources.Get(CurrencyType.Soft));
        Assert.False(pump.TryHandleInteraction(InteractionTypes.Empty));
    }

    [Fact]
    public void The_pump_of_an_unrepaired_pickup_offers_nothing()
    {
        // Only the repair record goes back to zero; the drivable vehicle is still shown. The
        // refusal therefore has to come from the repair state, not from what is visible.
        _pickup.Repair!.LoadRepairState(0, false);
        var pump = Pump();
        Assert.False(pump.TryGetInteractionType(out _));
        Assert.False(pump.TryGetInteractionPrice(InteractionTypes.ChainsawRefuel, out _));
        Assert.False(pump.TryHandleInteraction(InteractionTypes.ChainsawRefuel));
    }
}
