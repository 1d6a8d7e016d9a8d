/*
 * Drops logs into the bed of a repaired pickup and follows how the cargo tracker takes them in,
 * damps them, saves them and lets them go. The constructor builds the rigs and the pickup and lets
 * it settle before a test loads anything; each test then moves bodies by hand and steps the host.
 * Results are read from the tracker, from its log lines and from the list its registration event
 * fills. Positions in the bed are kept in the bed's local space, so they hold when the pickup
 * moves.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>Logs in the bed of the pickup as the map builds it, repaired, on flat ground, with the player beside it.</summary>
public sealed class VehicleCargoTests : IDisposable
{
    private const float Frame = CarryRig.Frame;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly CarryRig _items;
    private readonly PlayerRig _player;
    private readonly Vehicle _pickup;
    private readonly VehicleCargoTracker _tracker;
    private readonly Rigidbody _body;
    /// <summary>
    /// One entry for each registration event, so a repeated entry would show a log being registered
    /// twice.
    /// </summary>
    private readonly List<Carryable> _registered = new();

    public VehicleCargoTests()
    {
        _items = new CarryRig(_host, withStack: false);
        _player = new PlayerRig(new Vector3(-4f, 0f, 0f), floor: false);
        _pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        _pickup.Repair!.LoadRepairState(8, true);
        _pickup.Presentation!.ApplyRepairState(true);
        _tracker = _pickup.CargoTracker!;
        _body = _pickup.Presentation.InteractiveVehicleRoot!.GetComponent<Rigidbody>()!;
        // The pickup drops onto its wheels first; a log loaded during that would be shaken by the
        // landing.
        _host.RunFor(1.0, Frame);
        VehicleCargoTracker.OnAnyCarryableRegisteredInCargo += (_, c) => _registered.Add(c);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The space all bed offsets are given in.
    /// </summary>
    private Transform Bed => _tracker.CargoRoot!;

    /// <summary>A small pine log dropped lengthwise into the bed at a local offset, left to settle.</summary>
    private Carryable Load(float x = 0f, float z = 0f)
    {
        // Spawned 0.35 above the bed's origin, so it falls in and is picked up by the tracker as a
        // real log would be, not registered by hand.
        var log = _items.Spawn(CarryableId.Log_Pine_Small_Raw, Bed.TransformPoint(new Vector3(x, 0.35f, z)));
        log.transform.rotation = Bed.rotation;
        // The body must be free to move and awake, or it would hang where it was spawned.
        log.Rigidbody!.isKinematic = false;
        log.Rigidbody.WakeUp();
        _items.RunFor(1.0f);
        Assert.True(_tracker.IsTracked(log), "the log did not land in the bed");
        return log;
    }

    /// <summary>
    /// Counts by the start of the message: "added" alone counts every log taken in, while a text
    /// with the id and the count picks out one exact line.
    /// </summary>
    private int Lines(string what) => _host.Log.Count(l => l.Type == LogType.Log && l.Message.Contains("VehicleCargoTracker [vehicle.pickup.01]: cargo " + what));

    [Fact]
    public void A_log_in_the_bed_rides_in_cargo_mode_and_is_released_the_frame_after_it_is_lifted()
    {
        var log = Load();
        Assert.True(log.IsTrackedByVehicleCargo);
        Assert.True(log.Rigidbody!.angularDrag >= 8f);
        // A threshold of 0 keeps the body from falling asleep, so it goes on reacting to the
        // vehicle under it.
        Assert.Equal(0f, log.Rigidbody.sleepThreshold);
        Assert.False(log.Rigidbody.isKinematic);
        Assert.Equal([log], _registered);
        Assert.Equal(1, Lines("added '" + log.UniqueId + "'. Current cargo count: 1"));

        // Being picked up ends the tracking in the next step, without the delay granted to a log
        // that only slips out of the bed.
        log.StartPickupToContainer("hands", 0, _player.Manager.transform, Vector3.Zero);
        _host.Step(Frame);
        Assert.False(_tracker.IsTracked(log));
        Assert.False(log.IsTrackedByVehicleCargo);
        Assert.Equal(1, Lines("removed '" + log.UniqueId + "'. Current cargo count: 0"));
        Assert.Empty(_tracker.CreateSaveData());
    }

    [Fact]
    public void A_log_back_in_the_bed_within_the_delay_stays_tracked_without_a_second_line_or_event_and_one_left_out_is_released()
    {
        var log = Load();
        var inBed = log.Rigidbody!.position;
        // Holds the log outside for ten steps, less than the release delay. Position and velocity
        // are set again each step, so that gravity does not carry it off.
        for (var i = 0; i < 10; i++)
        {
            log.Rigidbody.position = inBed + new Vector3(4f, 0f, 0f);
            log.Rigidbody.velocity = Vector3.Zero;
            _host.Step(Frame);
        }

        log.Rigidbody.position = inBed;
        _items.RunFor(0.5f);
        Assert.True(_tracker.IsTracked(log));
        Assert.Equal(1, Lines("added"));
        Assert.Single(_registered);
        Assert.Equal(0, Lines("removed"));

        // Made kinematic so that it stays where it is put while the delay runs out.
        log.Rigidbody.isKinematic = true;
        log.Rigidbody.position = inBed + new Vector3(4f, 0f, 0f);
        // Still tracked after 0.2 s and released by 0.4 s, so the delay lies between the two.
        _items.RunFor(0.2f);
        Assert.True(_tracker.IsTracked(log));
        _items.RunFor(0.2f);
        Assert.False(_tracker.IsTracked(log));
        Assert.Equal(1, Lines("removed"));
    }

    [Theory]
    // item velocity, vehicle velocity, expected item velocity after one 0.02 s step
    [InlineData(0.05f, 0f, 0.05f)]               // inside the dead zone
    [InlineData(0.5f, 0f, 0.40937f)]             // k = 1 − e^(−0.2) of the difference
    [InlineData(3f, 0f, 2.88f)]                  // capped at 6 m/s per second
    [InlineData(2.05f, 2f, 2.05f)]               // moving with the vehicle: the difference is in the dead zone
    [InlineData(2f, 2.5f, 2.09063f)]             // lagging behind the vehicle is pulled along
    public void The_damping_works_on_the_velocity_relative_to_the_vehicle(float item, float vehicle, float expected)
    {
        var log = Load();
        var body = log.Rigidbody!;
        var bed = Bed.position;
        // With the spin set to zero, each point of the vehicle moves at the given speed.
        _body.velocity = new Vector3(vehicle, 0f, 0f);
        _body.angularVelocity = Vector3.Zero;
        var pointVelocity = _body.GetPointVelocity(body.worldCenterOfMass);
        // Sets the log's speed relative to the point of the vehicle beneath it, so the difference
        // the tracker sees is item minus vehicle.
        body.velocity = new Vector3(item, 0f, 0f) + (pointVelocity - new Vector3(vehicle, 0f, 0f));
        // Called directly with no physics step, so gravity and contacts add nothing. For 3 against
        // 0 the damping would take 3 × 0.181 = 0.54, but the cap allows 6 × 0.02 = 0.12, leaving
        // 2.88. For 2 against 2.5 it adds 0.5 × 0.181 = 0.0906.
        _tracker.Stabilize(0.02f);
        Assert.Equal(expected, body.velocity.X, 4);
        Assert.True(Vector3.Distance(bed, Bed.position) < 0.01f);
    }

    [Fact]
    public void Saved_cargo_comes_back_at_its_place_in_the_bed_one_frame_after_the_load_without_a_registration_event()
    {
        var a = Load(-0.4f);
        var b = Load(0.4f);
        var saved = _tracker.CreateSaveData();
        Assert.Equal(2, saved.Count);
        var local = saved.Single(s => s.CarryableUniqueId == a.UniqueId).LocalPosition;
        Assert.Equal(Bed.InverseTransformPoint(a.transform.position), local);
        _registered.Clear();

        // The pickup is moved while the logs lie elsewhere; a missing saved item is skipped.
        a.Rigidbody!.position = new Vector3(-20f, 1f, 0f);
        b.Rigidbody!.position = new Vector3(-25f, 1f, 0f);
        // Only the logs have been moved, the bed stays. The step lets their new positions take
        // effect before the load.
        _host.Step(Frame);
        // An id that no carryable has; the count of 2 below shows that it is passed over without
        // stopping the others.
        saved.Add(new VehicleCargoItemSaveData { CarryableUniqueId = "gone" });
        _tracker.LoadFromSave(saved);
        // The load only notes what to restore; the logs are put back and tracked in the next step.
        Assert.Equal(0, _tracker.TrackedCount);
        _host.Step(Frame);
        Assert.Equal(2, _tracker.TrackedCount);
        Assert.True(Vector3.Distance(Bed.TransformPoint(local), a.transform.position) < 0.01f);
        Assert.Empty(_registered);
    }

    [Fact]
    public void The_tailgate_swings_shut_on_getting_in_and_open_on_getting_out_turning_back_mid_swing_over_the_full_time()
    {
        var door = _pickup.GetComponentInChildren<VehicleCargoDoorController>(true)!;
        var hinge = door.transform;
        var open = hinge.localRotation;
        Assert.True(door.IsOpen);
        Assert.True(_pickup.DriverMode!.TryEnterVehicle());
        Assert.False(door.IsOpen);
        // 0.2 s in, the swing is still running; eight more steps make 0.36 s, by when it has
        // ended.
        _host.StepFrames(10, 0.02f);
        Assert.True(door.IsAnimating);
        _host.StepFrames(8, 0.02f);
        Assert.False(door.IsAnimating);
        // A dot product this close to 1 means the hinge has reached its closed pose, which is no
        // rotation at all.
        Assert.True(Quaternion.Dot(hinge.localRotation, Quaternion.Identity) > 0.99999f);

        // The door is worked directly from here on, to turn it back after 0.16 s.
        door.Open();
        _host.StepFrames(8, 0.02f);
        door.Close();
        // 17 steps are 0.34 s and the swing still runs; the 18th, at 0.36 s, ends it. A swing
        // timed by the distance left would have been over after about 0.16 s.
        _host.StepFrames(17, 0.02f);
        Assert.True(door.IsAnimating, "the turn back did not take the full time");
        _host.StepFrames(1, 0.02f);
        Assert.False(door.IsAnimating);
        // Closing a closed door starts no new swing.
        door.Close();
        Assert.False(door.IsAnimating);
        Assert.NotEqual(open, hinge.localRotation);
    }

    [Fact]
    public void I_am_stuck_while_driving_puts_the_pickup_and_its_logs_on_the_safe_point_and_frees_its_handbrake_after_a_step()
    {
        // Two logs at opposite corners, so a wrong turn of the load would show as well as a wrong
        // shift.
        var logs = new[] { Load(-0.4f, -0.4f), Load(0.4f, 0.4f) };
        var bridge = _pickup.GetComponentInChildren<VehicleInputBridge>(true)!;
        Assert.True(_pickup.DriverMode!.TryEnterVehicle());
        // Longer than the tailgate's swing, so it is shut before the recovery.
        _host.RunFor(1.2, Frame);
        var safe = new GameObject("VehicleSafePoint_1").transform;
        safe.SetPositionAndRotation(new Vector3(40f, 0f, 30f), Quaternion.Euler(0f, 90f, 0f));
        // The only safe point, so it is the nearest wherever the pickup stands.
        _pickup.RecoveryService!.VehicleSafePoints = [safe];
        // Taken before the move, to compare where the logs lie in the bed afterwards.
        var places = logs.Select(l => Bed.InverseTransformPoint(l.transform.position)).ToArray();

        Assert.True(VehicleDriverMode.CurrentActiveMode!.RecoveryService!.TryRecoverToNearestSafePoint());
        Assert.True(bridge.IsHandbrakeApplied);
        // No step has run since the recovery, so the logs must have been moved in the same call
        // and still be tracked.
        for (var i = 0; i < logs.Length; i++)
        {
            Assert.True(Vector3.Distance(Bed.TransformPoint(places[i]), logs[i].transform.position) < 0.01f);
            Assert.True(_tracker.IsTracked(logs[i]));
        }

        _host.Step(Frame);
        Assert.False(bridge.IsHandbrakeApplied);
        _host.RunFor(2.0, Frame);
        // Only X and Z count, as the height depends on how the pickup settles on its wheels.
        Assert.True(Vector2.Distance(new Vector2(_body.position.X, _body.position.Z), new Vector2(40f, 30f)) < 0.5f);
        Assert.All(logs, l => Assert.True(_tracker.IsTracked(l)));
        Assert.True(_pickup.RecoveryService.IsCurrentPoseValid());
        Assert.Empty(_pickup.DamageBridge!.SavedImpacts); // the drop onto its wheels is no crash
    }

    [Fact]
    public void A_parked_pickup_keeps_its_handbrake_after_a_recovery()
    {
        var bridge = _pickup.GetComponentInChildren<VehicleInputBridge>(true)!;
        // Released first, so that a handbrake found on at the end was put on by the recovery.
        bridge.SetHandbrake(false);
        var safe = new GameObject("Safe").transform;
        safe.position = new Vector3(-30f, 0f, 0f);
        _pickup.RecoveryService!.VehicleSafePoints = [safe];
        Assert.True(_pickup.RecoveryService.TryRecoverToNearestSafePoint());
        // Runs past the single step after which a driven pickup gets its handbrake freed; with
        // nobody driving it must stay on.
        _host.StepFrames(3, Frame);
        Assert.True(bridge.IsHandbrakeApplied);
    }
}
