/*
 * Checks the player root as a whole: registration, spawn, teleport, looking, pushes, driving and
 * the save system's view of it. Most tests take a settled player from Rig(), act on it through
 * PlayerManager or MobileController, and then read the motor and the character. The driving tests
 * raise the static VehicleDriverMode events instead of calling the handler, so they also prove
 * that the handler is subscribed. xUnit makes a new instance of the class for each test, so the
 * host is created before the test and disposed after it.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.PlayerControl;

public sealed class PlayerRootTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns a player on the floor after 0.2 seconds of simulated time, so start-up work that
    /// needs frames has run before a test looks at it. A test about the first frame has to build
    /// PlayerRig itself.
    /// </summary>
    private PlayerRig Rig()
    {
        var rig = new PlayerRig();
        _host.RunFor(0.2);
        return rig;
    }

    private static VehicleDriverMode DriverMode() => new GameObject("Truck").AddComponent<VehicleDriverMode>();

    [Fact]
    public void The_root_registers_gets_a_vehicle_handler_and_starts_the_joystick_feed()
    {
        var rig = Rig();
        Assert.Same(rig.Manager, PlayerManager.Instance);
        Assert.NotNull(rig.Manager.GetComponent<PlayerVehicleModeHandler>());
        Assert.True(rig.Mobile.IsInitialized);
        // Sibling indices count from zero, so 2 is the third object.
        Assert.Equal(2, rig.Manager.transform.GetSiblingIndex());
        Assert.Equal(PlayerFactory.EyeHeight, rig.Manager.CameraPoint!.position.Y, 3);
    }

    [Fact]
    public void The_player_stands_on_the_maps_spawn_site_with_its_camera_at_eye_height()
    {
        var site = World.WorldLayout.Default.Get(World.WorldSiteNames.PlayerSpawn);
        var manager = PlayerFactory.Create(site);
        // One step lets the camera and the motor take up the spawn pose before they are read.
        _host.Step();
        var motor = manager.Controller!.Controller!;
        Assert.Equal(site.Position.X, motor.position.X, 3);
        Assert.Equal(site.Position.Z, motor.position.Z, 3);
        Assert.Equal(site.YawDegrees, motor.yaw, 2);
        Assert.Equal(site.Position.Y + PlayerFactory.EyeHeight, manager.CameraPoint!.position.Y, 2);
        Assert.Same(Camera.main?.transform, manager.CameraPoint);
    }

    [Fact]
    public void A_stuck_player_goes_to_the_closest_safe_point_and_without_a_controller_only_a_warning_is_logged()
    {
        var rig = Rig();
        // No GameController exists yet, so this call has nowhere to go and must log the warning
        // instead of throwing.
        rig.Mobile.TeleportToSafePoint();
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message == MobileController.NoGameControllerWarning);

        var controller = new GameObject("GameController").AddComponent<Managers.GameController>();
        var near = new GameObject("Near").transform;
        near.position = new Vector3(5f, 0f, 5f);
        var far = new GameObject("Far").transform;
        far.position = new Vector3(50f, 0f, 50f);
        // The far point comes first, so taking the first entry instead of the closest would fail
        // the test.
        controller.PlayerSafePoints = [far, near];
        rig.Mobile.TeleportToSafePoint();
        // Exact equality works here because no frame runs between the teleport and the reading.
        Assert.Equal(near.position, rig.Motor.position);
    }

    [Fact]
    public void Look_at_turns_the_heading_and_the_pitch_towards_the_point()
    {
        var rig = Rig();
        var point = new GameObject("Target").transform;
        // The target is 10 to the side along +X and 10 below the camera. That gives a heading of
        // 90 degrees and, from equal distance and drop, a pitch of 45 degrees, with down counted
        // as positive.
        point.position = rig.Manager.CameraPoint!.position + new Vector3(10f, -10f, 0f);
        rig.Mobile.LookAt(point, 0.5f);
        // The turn takes 0.5 seconds, so 0.8 leaves time for it to finish. The angles are then
        // compared to the whole degree.
        _host.RunFor(0.8);
        Assert.Equal(90f, rig.Motor.yaw, 0);
        Assert.Equal(45f, rig.Character.CameraPitch, 0);
    }

    [Fact]
    public void Look_at_with_no_time_left_turns_the_heading_at_once()
    {
        var rig = Rig();
        var point = new GameObject("Target").transform;
        point.position = rig.Manager.CameraPoint!.position + new Vector3(-10f, 0f, 0f);
        rig.Mobile.LookAt(point, 0f);
        // DeltaAngle folds the heading into the range around zero, so a motor that reports 270 and
        // one that reports -90 both pass. No step runs after LookAt, which proves that the turn
        // happens within the call.
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, rig.Motor.yaw), 1);
        Assert.Equal(0f, rig.Character.CameraPitch, 2);
    }

    [Fact]
    public void The_player_becomes_the_third_object_of_the_scene_whatever_came_before_it()
    {
        // Four objects precede the player, so simply being added last would give it index 4. The
        // floor is left out to keep these four the only objects made by the test itself before the
        // player.
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            _ = new GameObject(name);
        }

        var rig = new PlayerRig(floor: false);
        _host.Step();
        Assert.Equal(2, rig.Manager.transform.GetSiblingIndex());
    }

    [Fact]
    public void A_push_from_the_camera_point_is_still_and_one_from_below_lifts_at_most_1()
    {
        var rig = Rig();
        // Source and camera point coincide, so there is no direction to push in. The velocity must
        // be exactly zero, not NaN from normalising a zero vector.
        rig.Manager.Push(rig.Manager.CameraPoint!.position, 10f);
        Assert.Equal(Vector3.Zero, rig.Character.velocity);
        // The source is 1 to the left and 50 below, so the push points almost straight up, with a
        // vertical share of 50 / sqrt(2501), about 0.9998. At strength 10 that would be nearly 10
        // upwards, yet the result must stay within 1, while the sideways part still points away
        // from the source.
        rig.Manager.Push(rig.Manager.CameraPoint!.position + new Vector3(-1f, -50f, 0f), 10f);
        Assert.InRange(rig.Character.velocity.Y, 0.99f, 1f);
        Assert.True(rig.Character.velocity.X > 0f);
    }

    [Fact]
    public void Driving_takes_the_walking_player_out_of_play_and_getting_out_puts_it_back()
    {
        var rig = Rig();
        var body = rig.Manager.gameObject;
        var shared = new GameObject("Carried");
        shared.transform.SetParent(body.transform, false);
        // One body carries two solid colliders, which lets the test check that the handler lists
        // the body once and not once per collider.
        var rb = shared.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var a = shared.AddComponent<BoxCollider>();
        var b = shared.AddComponent<SphereCollider>();
        var off = new GameObject("Off").AddComponent<BoxCollider>();
        off.transform.SetParent(body.transform, false);
        // This collider is off before driving starts. It must not be recorded, or getting out
        // would switch on something that the handler never switched off.
        off.enabled = false;
        var trigger = new GameObject("Sensor").AddComponent<SphereCollider>();
        trigger.transform.SetParent(body.transform, false);
        trigger.isTrigger = true;
        _host.Step();

        var handler = rig.Manager.GetComponent<PlayerVehicleModeHandler>()!;
        var mode = DriverMode();
        // A pitch other than zero makes the reset on entering visible.
        rig.Character.SetPitch(20f);
        VehicleDriverMode.RaiseVehicleEnterRequested(mode);

        Assert.True(handler.IsDriving);
        Assert.False(rig.Mobile.IsActive);
        Assert.Equal(0f, rig.Character.CameraPitch);
        Assert.True(rig.Character.isPaused);
        Assert.False(rig.Motor.enabled);
        Assert.False(rig.Motor.capsule.enabled);
        Assert.False(a.enabled || b.enabled);
        Assert.False(rb.detectCollisions);
        Assert.Equal(new Rigidbody[] { rb }, handler.DisabledAdditionalRigidbodies);
        // The two are the box and the sphere on the carried object. The collider that was already
        // off and the trigger are not counted.
        Assert.Equal(2, handler.DisabledAdditionalColliders.Count);

        // A second enter request while driving must not record the state again. By now everything
        // is off, so a fresh record would be empty or wrong and the single exit below could not
        // restore the player.
        VehicleDriverMode.RaiseVehicleEnterRequested(mode);
        VehicleDriverMode.RaiseVehicleExited(mode);

        Assert.False(handler.IsDriving);
        Assert.True(rig.Mobile.IsActive);
        Assert.False(rig.Character.isPaused);
        Assert.True(rig.Motor.enabled);
        Assert.True(rig.Motor.capsule.enabled);
        Assert.True(a.enabled && b.enabled);
        Assert.True(rb.detectCollisions);
        Assert.False(off.enabled);
        Assert.True(trigger.enabled && trigger.isTrigger);
        Assert.Empty(handler.DisabledAdditionalColliders);
    }

    [Fact]
    public void A_motor_switched_off_before_driving_stays_off_after()
    {
        var rig = Rig();
        // The motor's earlier state has to be remembered, because switching it on without
        // condition at the exit would undo this.
        rig.Motor.enabled = false;
        var mode = DriverMode();
        VehicleDriverMode.RaiseVehicleEnterRequested(mode);
        VehicleDriverMode.RaiseVehicleExited(mode);
        Assert.False(rig.Motor.enabled);
    }

    [Fact]
    public void An_enter_event_for_another_player_changes_nothing()
    {
        var rig = Rig();
        // With no registered instance, the request no longer concerns this player, although its
        // handler still exists and can receive the event.
        PlayerManager.ClearInstance();
        VehicleDriverMode.RaiseVehicleEnterRequested(DriverMode());
        Assert.True(rig.Mobile.IsActive);
        Assert.True(rig.Motor.enabled);
        Assert.False(rig.Manager.GetComponent<PlayerVehicleModeHandler>()!.IsDriving);
    }

    [Fact]
    public void The_save_system_reads_and_places_the_player_through_the_root()
    {
        var rig = Rig();
        var player = (Systems.IPlayerLocation)rig.Manager;
        player.PlaceCharacter(new Vector3(4f, 1f, -3f), Quaternion.Euler(0f, 120f, 0f));
        // 350 degrees is the same tilt as -10. The character keeps the signed form, while the
        // rotation read back through the interface gives 350 again, so both forms are checked
        // below.
        player.SetCameraRotation(Quaternion.Euler(350f, 0f, 0f));
        _host.Step();
        // A step has run since the player was placed 1 above the floor, so its height may have
        // changed slightly. The tolerance allows for that.
        Assert.Equal(new Vector3(4f, 1f, -3f), player.CharacterPosition, new ToleranceComparer(0.05f));
        Assert.Equal(120f, player.CharacterRotation.eulerAngles.Y, 1);
        Assert.Equal(-10f, rig.Character.CameraPitch, 2);
        Assert.Equal(350f, player.CameraRotation.eulerAngles.X, 1);
        Assert.True(player.IsAlive);
        Assert.Null(player.DrivenVehicleId);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal and must share a hash code. A constant
        /// is the simple way to guarantee this for a comparison by distance.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
