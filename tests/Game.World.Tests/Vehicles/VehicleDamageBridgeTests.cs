/*
 * Checks that the pickup's damage record and its dented mesh stay in step. Impacts enter through
 * RegisterImpact, LoadFromSave or the damage component itself, and the tests then compare the
 * saved list, meshDamage and the order in which the bridge's events fired. The first class runs
 * without an advertisement service and covers recording, replay, debug repair, immediate repair
 * and a real crash. The second class builds the save system, the service and the game scene first,
 * so that a rewarded repair can be followed from request to reward. Both constructors attach the
 * event handlers last, so each test starts with an empty event list.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The pickup's recorded dents, as the map builds it, standing repaired on flat ground.</summary>
public sealed class VehicleDamageBridgeTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly Vehicle _pickup;
    private readonly VehicleDamageBridge _bridge;
    private readonly VehicleDamage _damage;
    /// <summary>
    /// Handlers append a tag as their event fires, so one list comparison checks which events came,
    /// how often and in what order.
    /// </summary>
    private readonly List<string> _events = new();

    public VehicleDamageBridgeTests()
    {
        _ = new CarryRig(_host, withStack: false);
        _pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        _pickup.Repair!.LoadRepairState(8, true);
        _pickup.Presentation!.ApplyRepairState(true);
        _bridge = _pickup.DamageBridge!;
        _damage = _bridge.VehicleDamageComponent!;
        // Half a second of settling runs before the handlers are attached, so whatever building
        // and settling raise stays out of the list.
        _host.RunFor(0.5, Frame);
        VehicleDamageBridge.OnDamageChanged += _ => _events.Add("changed");
        VehicleDamageBridge.OnRepairStarted += _ => _events.Add("started");
        VehicleDamageBridge.OnRepairCompleted += _ => _events.Add("completed");
        VehicleDamageBridge.OnRepairRewardUnavailable += _ => _events.Add("no ad");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The speed 3 + i differs for each i, so LocalVelocity alone identifies an impact in the
    /// comparisons. X cycles through five places from -0.6 to 0.6, and the sign of z picks the
    /// front or the rear. For i = 7, X is 0.3 × 2 - 0.6 = 0 and the velocity is (0, 0, -10).
    /// </summary>
    private static VehicleImpactSaveData Impact(int i, float z = 2.3f) =>
        new() { LocalPoint = new Vector3(0.3f * (i % 5) - 0.6f, 0.2f, z), LocalVelocity = new Vector3(0f, 0f, -(3f + i)) };

    /// <summary>
    /// The threshold is inclusive: 0.08 is recorded, 0.0799 is not, and a refused impact raises no
    /// event.
    /// </summary>
    [Theory]
    [InlineData(0.08f, true)]
    [InlineData(0.0799f, false)]
    [InlineData(5f, true)]
    public void An_impact_is_recorded_from_the_threshold_on(float speed, bool recorded)
    {
        // Normalising first makes the vector's length equal the speed under test. The slanted
        // direction shows that the length counts and not one axis: at 0.08 the parts are about
        // 0.036 and 0.072, each below the threshold.
        _bridge.RegisterImpact(new Vector3(0f, 0f, 2f), Vector3.Normalize(new Vector3(1f, 0f, -2f)) * speed);
        Assert.Equal(recorded ? 1 : 0, _bridge.SavedImpacts.Count);
        Assert.Equal(recorded ? ["changed"] : [], _events);
        Assert.Equal(recorded, _bridge.CreateSaveData().HasVisualDamage);
    }

    [Fact]
    public void The_seventeenth_impact_drops_the_first_and_the_record_keeps_the_sixteen_newest_in_order()
    {
        // Indices 0 to 16 give speeds 3 to 19. The record holds sixteen, so the impact with speed
        // 3 must be gone and 4 to 19 must remain, oldest first.
        for (var i = 0; i < 17; i++)
        {
            var impact = Impact(i);
            _bridge.RegisterImpact(impact.LocalPoint, impact.LocalVelocity);
        }

        var saved = _bridge.CreateSaveData();
        Assert.True(saved.HasVisualDamage);
        Assert.Equal(Enumerable.Range(1, 16).Select(i => Impact(i).LocalVelocity), saved.Impacts.Select(s => s.LocalVelocity));
    }

    [Fact]
    public void A_saved_list_of_twenty_replays_all_twenty_keeps_sixteen_and_records_nothing_twice()
    {
        // These sixteen rear impacts are the ones the longer list below must keep. Loading them
        // alone first gives the mesh damage that they cause by themselves.
        var rear = Enumerable.Range(4, 16).Select(i => Impact(i, -2.3f)).ToList();
        _bridge.LoadFromSave(new VehicleDamageSaveData { HasVisualDamage = true, Impacts = rear });
        var sixteen = _damage.meshDamage;
        Assert.True(sixteen > 0f);

        // The list runs from oldest to newest: four front impacts, the sixteen rear ones, then a
        // null entry that the load has to pass over. HasVisualDamage is false here, yet the
        // impacts are still replayed.
        var all = Enumerable.Range(0, 4).Select(i => Impact(i)).Concat(rear).Append(null!).ToList();
        _events.Clear();
        _bridge.LoadFromSave(new VehicleDamageSaveData { HasVisualDamage = false, Impacts = all });
        // The four oldest hit the front, away from the rear dents, so replaying them must raise
        // the damage above the baseline. Replaying just the sixteen kept impacts would give the
        // baseline again.
        Assert.True(_damage.meshDamage > sixteen + 1e-4f, "the oldest four were not replayed");
        Assert.Equal(rear.Select(r => r.LocalVelocity), _bridge.SavedImpacts.Select(s => s.LocalVelocity));
        // A load raises one event for the whole list, not one for each replayed impact.
        Assert.Equal(["changed"], _events);
        _host.RunFor(0.5, Frame);
        Assert.Equal(16, _bridge.SavedImpacts.Count);
    }

    [Fact]
    public void Dents_from_runtime_damage_alone_are_not_saved_and_a_load_repairs_them_first()
    {
        // This call goes to the component and bypasses the bridge's record. The bridge's
        // HasVisualDamage therefore reports the dented mesh, while the save data, which goes by
        // the recorded impacts, stays empty.
        _damage.ApplyImpact(new Vector3(0f, 0.2f, 2.3f), new Vector3(0f, 0f, -6f));
        Assert.True(_bridge.HasVisualDamage);
        var saved = _bridge.CreateSaveData();
        Assert.False(saved.HasVisualDamage);
        Assert.Empty(saved.Impacts);

        // Loading an empty record still repairs the mesh first; otherwise dents from before the
        // load would survive it.
        _bridge.LoadFromSave(saved);
        Assert.Equal(0f, _damage.meshDamage);
        Assert.False(_bridge.HasVisualDamage);
        // Null is accepted like an empty record and raises its own event, which makes two for the
        // two loads and none for the direct impact.
        _bridge.LoadFromSave(null);
        Assert.Equal(["changed", "changed"], _events);
    }

    [Fact]
    public void A_gradual_repair_starts_at_once_and_completes_on_the_first_frame_the_component_stops_repairing()
    {
        Assert.False(_damage.enableRepairKey);
        // With no damage yet there is nothing to repair, so the debug repair refuses.
        Assert.False(_bridge.TryRepairByDebug());
        var impact = Impact(3);
        _bridge.LoadFromSave(new VehicleDamageSaveData { Impacts = [impact] });
        _events.Clear();

        Assert.True(_bridge.TryRepairByDebug());
        // The record is emptied before the repair starts, hence "changed" ahead of "started".
        // HasVisualDamage is already false while the mesh is still being restored.
        Assert.Equal(["changed", "started"], _events);
        Assert.True(_damage.isRepairing);
        Assert.False(_bridge.HasVisualDamage);
        // During a running repair both reward routes refuse without raising an event, not even the
        // one for a missing advertisement.
        Assert.False(_bridge.TryStartRepairFromRewardedSuccess());
        Assert.False(_bridge.TryRepairByRewarded());
        Assert.Equal(["changed", "started"], _events);

        var frames = 0;
        // The limit of 3000 frames, about 50 simulated seconds, turns a repair that never ends
        // into a failed assertion instead of an endless loop.
        while (_damage.isRepairing && frames++ < 3000)
        {
            _host.Step(Frame);
            // Checked again after the step, because the step that ends the repair may already
            // raise the completion events.
            if (_damage.isRepairing)
            {
                Assert.Equal(["changed", "started"], _events);
            }
        }

        Assert.False(_damage.isRepairing);
        // One more step gives the bridge a frame in which it finds the component idle, whichever
        // of the two is updated first.
        _host.Step(Frame);
        Assert.Equal(["changed", "started", "completed", "changed"], _events);
        Assert.Equal(0f, _damage.meshDamage);
    }

    [Fact]
    public void A_rewarded_repair_without_an_advertisement_only_says_so_and_an_immediate_repair_clears_everything()
    {
        // The record and the mesh are given damage by separate calls, so the repair below has both
        // to clear.
        _bridge.RegisterImpact(new Vector3(0f, 0.2f, 2.3f), new Vector3(0f, 0f, -4f));
        _damage.ApplyImpact(new Vector3(0f, 0.2f, 2.3f), new Vector3(0f, 0f, -4f));
        _events.Clear();
        Assert.False(_bridge.CanRepairByRewarded);
        Assert.False(_bridge.TryRepairByRewarded());
        // The refusal reports the missing advertisement and leaves the record as it was.
        Assert.Equal(["no ad"], _events);
        Assert.Single(_bridge.SavedImpacts);

        _bridge.RepairImmediateAndClearSave();
        // An immediate repair has no running phase, so "completed" follows "changed" without a
        // "started".
        Assert.Equal(["no ad", "changed", "completed"], _events);
        Assert.Empty(_bridge.SavedImpacts);
        Assert.Equal(0f, _damage.meshDamage);
    }

    [Fact]
    public void Driving_into_a_wall_dents_the_pickup_and_the_dents_come_back_after_a_reload()
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1f, 9f);
        wall.AddComponent<BoxCollider>().size = new Vector3(8f, 2f, 1f);
        var body = _pickup.Presentation!.InteractiveVehicleRoot!.GetComponent<Rigidbody>()!;
        _pickup.GetComponentInChildren<VehicleInputBridge>(true)!.SetHandbrake(false);
        // The wall's near face is at z = 8.5. With the handbrake off, 9 units per second leaves
        // ample time to reach it within the two seconds.
        body.velocity = new Vector3(0f, 0f, 9f);
        _host.RunFor(2.0, Frame);
        Assert.NotEmpty(_bridge.SavedImpacts);

        // The record travels through the vehicle's persistence in a whole save document, so the
        // test covers that route as well as the bridge's own load.
        var document = new SaveData { Vehicles = new VehiclesSaveData() };
        document.Vehicles.Vehicles.Add(_pickup.Persistence!.CreateSaveData());
        Assert.True(document.Vehicles.Vehicles[0].Damage.HasVisualDamage);
        var dented = _damage.meshDamage;

        _bridge.RepairImmediateAndClearSave();
        Assert.Equal(0f, _damage.meshDamage);
        _pickup.Persistence.OnLoadSave(document);
        Assert.Equal(document.Vehicles.Vehicles[0].Damage.Impacts.Count, _bridge.SavedImpacts.Count);
        Assert.True(_damage.meshDamage > 0f);
        // An upper bound and not equality: the record keeps at most sixteen impacts, so a replay
        // may restore less damage than the crash made.
        Assert.True(_damage.meshDamage <= dented + 1e-3f);
    }
}

/// <summary>The pickup's rewarded repair with the save system, the advertisement service and its stand-in.</summary>
public sealed class VehicleRewardedRepairTests : Saving.SaveSystemFixture
{
    private readonly VehicleDamageBridge _bridge;
    private readonly VehicleDamage _damage;
    private readonly List<string> _events = new();

    public VehicleRewardedRepairTests()
    {
        var save = CreateSaveSystem();
        Monetization.AdsFeature.Create();
        StartGameScene();
        save.Data.Tutorial.IsTutorialCompleted = true;
        _ = new CarryRig(Host, withStack: false);
        var pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        pickup.Repair!.LoadRepairState(8, true);
        pickup.Presentation!.ApplyRepairState(true);
        _bridge = pickup.DamageBridge!;
        _damage = _bridge.VehicleDamageComponent!;
        // The advertisement has to be ready before a test asks for it, or the request would be
        // refused. The dent is loaded next and the handlers come after it, so that load's own
        // "changed" is not listed.
        Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(Monetization.AdsSystem.Instance!.RewardedAdUnitId), 600));
        _bridge.LoadFromSave(new VehicleDamageSaveData { HasVisualDamage = true, Impacts = [new() { LocalPoint = new Vector3(0f, 0.2f, 2.3f), LocalVelocity = new Vector3(0f, 0f, -5f) }] });
        Assert.True(_damage.meshDamage > 0f);
        VehicleDamageBridge.OnDamageChanged += _ => _events.Add("changed");
        VehicleDamageBridge.OnRepairStarted += _ => _events.Add("started");
        VehicleDamageBridge.OnRepairCompleted += _ => _events.Add("completed");
        VehicleDamageBridge.OnRepairRewardUnavailable += _ => _events.Add("no ad");
        Monetization.AdsSystem.OnShowRewarded += p => _events.Add("show " + p);
    }

    /// <summary>
    /// The cast to the concrete type gives the tests the overlay and the Press call with which they
    /// choose how an advertisement ends.
    /// </summary>
    private static Engine.Platform.AdsStandIn Sdk => (Engine.Platform.AdsStandIn)Engine.Platform.PlatformServices.ads;

    [Fact]
    public void A_watched_advertisement_for_the_vehicle_repair_placement_starts_the_gradual_repair_only_on_its_reward()
    {
        Assert.True(_bridge.CanRepairByRewarded);
        Assert.True(_bridge.TryRepairByRewarded());
        Assert.Equal(["show VehicleRepair"], _events);
        Assert.True(Host.RunUntil(() => Sdk.Overlay is { IsOpen: true }, 120));
        // An open advertisement has earned nothing yet: the record still holds its dent and no
        // repair runs.
        Assert.Single(_bridge.SavedImpacts);
        Assert.False(_damage.isRepairing);

        Assert.True(Sdk.Press(Engine.Platform.AdShowResult.WatchedToEnd));
        // The reward may arrive some frames after the press, so the test waits for the repair
        // instead of expecting it at once.
        Assert.True(Host.RunUntil(() => _damage.isRepairing, 120));
        Assert.Equal(["show VehicleRepair", "changed", "started"], _events);
        Assert.Empty(_bridge.SavedImpacts);
        Assert.False(_bridge.CanRepairByRewarded);
        Assert.False(_bridge.TryRepairByRewarded());

        Assert.True(Host.RunUntil(() => !_damage.isRepairing, 3000));
        Host.Step();
        Assert.Equal(["show VehicleRepair", "changed", "started", "completed", "changed"], _events);
        Assert.Equal(0f, _damage.meshDamage);
    }

    [Theory]
    [InlineData(Engine.Platform.AdShowResult.ClosedEarly)]
    [InlineData(Engine.Platform.AdShowResult.DisplayFailed)]
    public void An_advertisement_closed_early_or_failed_leaves_the_dents_and_their_record(Engine.Platform.AdShowResult result)
    {
        Assert.True(_bridge.TryRepairByRewarded());
        Assert.True(Host.RunUntil(() => Sdk.Overlay is { IsOpen: true }, 120));
        Assert.True(Sdk.Press(result));
        // A second passes before the checks, so that a reward arriving late would still be caught.
        Host.RunFor(1.0);
        Assert.Equal(["show VehicleRepair"], _events);
        Assert.False(_damage.isRepairing);
        Assert.Single(_bridge.SavedImpacts);
        Assert.True(_damage.meshDamage > 0f);
    }
}
