/*
 * Checks how a vehicle's pose is judged, where a recovery puts it and what a load does with a
 * saved pose. The constructor builds a floor and a bare car with a recovery service, hands the
 * service its transform, body and base point while the car is inactive, and then collects the
 * recovery events in one list. Tests change the pose, the ground or the service's references and
 * compare the car's position with that list. Good saved poses are placed without events, while
 * unusable ones take the same route as a recovery to the base.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The pose test, the choice of safe point and the load of a saved pose, on a bare body over flat ground.</summary>
public sealed class VehicleRecoveryTests : SaveSystemFixture
{
    private readonly GameObject _ground;
    private readonly Transform _car;
    private readonly Rigidbody _body;
    private readonly VehicleRecoveryService _service;
    private readonly Transform _base;
    private readonly List<string> _events = new();

    public VehicleRecoveryTests()
    {
        _ground = new GameObject("Ground");
        // The box is 1 thick and centred at -0.5, so its top lies at height 0 and the car's y is
        // its height above the ground.
        _ground.transform.position = new Vector3(0f, -0.5f, 0f);
        _ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var car = new GameObject("Car");
        car.SetActive(false);
        _car = car.transform;
        _car.position = new Vector3(10f, 1f, 10f);
        _body = car.AddComponent<Rigidbody>();
        // Without gravity, and kinematic, the car stays exactly where a test puts it.
        _body.useGravity = false;
        _body.isKinematic = true;
        _service = car.AddComponent<VehicleRecoveryService>();
        _service.RuntimeTransform = _car;
        _service.RuntimeRigidbody = _body;
        _base = new GameObject("Base").transform;
        _base.position = new Vector3(-20f, 0f, 5f);
        _service.BasePoint = _base;
        car.SetActive(true);
        VehicleRecoveryService.OnVehicleRecoveryStarted += _ => _events.Add("started");
        VehicleRecoveryService.OnVehicleRecovered += _ => _events.Add("recovered");
        VehicleRecoveryService.OnVehicleRecoveryFailed += (_, reason) => _events.Add("failed " + reason);
        Host.Step(1f / 60f);
    }

    /// <summary>
    /// Both limits are inclusive: a tilt of 65 degrees passes and 65.01 fails, in pitch as in roll,
    /// and a height of 4 passes while 4.01 fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(0f, 0f, 90f, 1f, false)]     // on its side
    [InlineData(180f, 0f, 0f, 1f, false)]    // on its roof
    [InlineData(65f, 0f, 0f, 1f, true)]
    [InlineData(65.01f, 0f, 0f, 1f, false)]
    [InlineData(-65f, 0f, 0f, 1f, true)]
    [InlineData(0f, 0f, 65f, 1f, true)]
    [InlineData(0f, 0f, -65.01f, 1f, false)]
    [InlineData(0f, 0f, 0f, 4f, true)]
    [InlineData(0f, 0f, 0f, 4.01f, false)]
    public void The_pose_test_wants_it_upright_and_near_the_ground(float pitch, float yaw, float roll, float height, bool valid)
    {
        _car.SetPositionAndRotation(new Vector3(10f, height, 10f), Quaternion.Euler(pitch, yaw, roll));
        Assert.Equal(valid, _service.IsCurrentPoseValid());
    }

    [Fact]
    public void Without_ground_in_reach_or_with_only_layer_two_or_a_trigger_below_the_pose_fails()
    {
        // The floor's top drops to -29.5, far out of reach below the car at height 1.
        _ground.transform.position = new Vector3(0f, -30f, 0f);
        Assert.False(_service.IsCurrentPoseValid());

        // Both boxes lie right under the car, near enough to pass if they counted: the layer 2 box
        // has its top at 0 and the trigger at 0.5.
        var ignored = new GameObject("Ignored") { layer = 2 };
        ignored.transform.position = new Vector3(10f, -0.5f, 10f);
        ignored.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var trigger = new GameObject("Trigger");
        trigger.transform.position = new Vector3(10f, 0f, 10f);
        var box = trigger.AddComponent<BoxCollider>();
        box.size = new Vector3(10f, 1f, 10f);
        box.isTrigger = true;
        Host.Step(1f / 60f);
        Assert.False(_service.IsCurrentPoseValid());
    }

    [Fact]
    public void The_nearest_safe_point_wins_the_earlier_on_a_tie_and_an_empty_list_only_warns()
    {
        // Without safe points the attempt ends in a logged warning, and not even a started or
        // failed event is raised.
        Assert.False(_service.TryRecoverToNearestSafePoint());
        Assert.Contains(Host.Log, l => l.Type == LogType.Warning && l.Message.Contains(VehicleRecoveryService.NoSafePointWarning));
        Assert.Empty(_events);

        var a = new GameObject("A").transform;
        a.position = new Vector3(20f, 0f, 10f);
        var b = new GameObject("B").transform;
        b.position = new Vector3(0f, 0f, 10f);
        var far = new GameObject("Far").transform;
        far.position = new Vector3(60f, 0f, 10f);
        // From x = 10, A at 20 and B at 0 are both 10 away and Far is 50 away. The null entry is
        // skipped, the nearest distance is shared, and A wins because it stands before B.
        _service.VehicleSafePoints = [null, far, a, b];
        Assert.True(_service.TryRecoverToNearestSafePoint());
        // The car is set 2.5 above the chosen point, and its body, kinematic until now, is left
        // dynamic.
        Assert.Equal(new Vector3(20f, 2.5f, 10f), _car.position);
        Assert.Equal(["started", "recovered"], _events);
        Assert.False(_body.isKinematic);
    }

    [Fact]
    public void Missing_parts_are_reported_before_anything_moves()
    {
        _service.BasePoint = null;
        Assert.False(_service.TryRecoverToBase());
        _service.BasePoint = _base;
        _service.RuntimeRigidbody = null;
        var bodyless = new GameObject("Bodyless").AddComponent<VehicleRecoveryService>();
        bodyless.RuntimeTransform = bodyless.transform;
        bodyless.BasePoint = _base;
        Assert.False(bodyless.TryRecoverToBase());
        bodyless.RuntimeTransform = null;
        // This service lacks a transform, a body and safe points all at once, and the missing
        // transform is the one reported, so it is checked first.
        Assert.False(bodyless.TryRecoverToNearestSafePoint());
        Assert.Equal(["failed MissingBasePoint", "failed MissingRigidbody", "failed MissingRuntimeTransform"], _events);
        Assert.Equal(new Vector3(10f, 1f, 10f), _car.position);
    }

    [Fact]
    public void A_saved_pose_in_zero_size_bounds_is_placed_and_an_old_zero_pose_keeps_the_scene_pose()
    {
        var bounds = new GameObject("Bounds").AddComponent<VehicleRecoveryBounds>();
        bounds.Center = Vector3.Zero;
        // A single side of zero is enough to switch the bounds off: z = 150 would also lie outside
        // the 100 wide range, yet the pose is accepted.
        bounds.Size = new Vector3(0f, 100f, 100f);
        _service.LoadRecoveryBounds = bounds;
        var rotation = Quaternion.Euler(0f, 40f, 0f);
        _service.LoadFromSave(new VehicleSaveData { Position = new Vector3(150f, 1f, 150f), Rotation = rotation });
        Assert.Equal(new Vector3(150f, 1f, 150f), _car.position);
        Assert.Empty(_events);

        // A zero position with no rotation counts as no saved pose, so the car stays where the
        // load before left it and no recovery starts.
        _service.LoadFromSave(new VehicleSaveData { Position = Vector3.Zero, Rotation = Quaternion.Identity });
        Assert.Equal(new Vector3(150f, 1f, 150f), _car.position);
        Assert.Empty(_events);
    }

    [Theory]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(80f, 1f, 0f)]          // outside the configured bounds
    [InlineData(30f, 1f, 30f)]         // inside, but it would stand on its roof
    public void An_unusable_saved_pose_goes_to_the_base_point_and_then_saves(float x, float y, float z)
    {
        var save = CreateSaveSystem();
        StartGameScene();
        // Saves made while the scene started are dropped, so the count at the end belongs to the
        // recovery.
        Saves.Clear();
        var bounds = new GameObject("Bounds").AddComponent<VehicleRecoveryBounds>();
        bounds.Center = Vector3.Zero;
        // The bounds reach 50 to either side of the centre, so x = 80 is outside and 30 is inside.
        bounds.Size = new Vector3(100f, 100f, 100f);
        _service.LoadRecoveryBounds = bounds;
        _service.LoadFromSave(new VehicleSaveData { Position = new Vector3(x, y, z), Rotation = Quaternion.Euler(180f, 0f, 0f) });
        Assert.Equal(_base.position + new Vector3(0f, 2.5f, 0f), _car.position);
        Assert.Equal(["started", "recovered"], _events);
        // The save is not made during the load itself; it follows within the next few frames, and
        // once only.
        Assert.Empty(Saves);
        Host.StepFrames(4, 1f / 60f);
        Assert.Single(Saves);
        Assert.NotNull(save);
    }
}
