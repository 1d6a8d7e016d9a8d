/*
 * Follows the player into the pickup's seat and out again through VehicleDriverMode, by way of the
 * door, the action button, direct calls and a loaded save. Entering moves the state from Outside
 * through Entering to Driving, and leaving goes through Exiting. CameraTransitionDuration decides
 * whether that happens inside the call or over later frames, so tests either set it to zero or
 * step the host past the blend. The static CurrentActiveMode allows one driven vehicle at a time.
 * Events and the player's thoughts are collected in two lists, and a silent refusal is one that
 * leaves both unchanged.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The player as the game builds it beside a repaired pickup as the map builds it.</summary>
public sealed class VehicleDriverModeTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly CarryRig _items;
    private readonly PlayerRig _player;
    private readonly Vehicle _pickup;
    private readonly VehicleDriverMode _mode;
    private readonly List<string> _events = new();
    /// <summary>
    /// Kept apart from the events, because a refusal may raise a thought, an event or neither.
    /// </summary>
    private readonly List<ThoughtTypes> _thoughts = new();

    public VehicleDriverModeTests()
    {
        _items = new CarryRig(_host, withStack: false);
        _player = new PlayerRig(new Vector3(-4f, 0f, 0f), floor: false);
        _pickup = Pickup(Vector3.Zero);
        _mode = _pickup.DriverMode!;
        _host.RunFor(0.2);
        // Attached after the pickup has been built and has run for a moment, so the list holds
        // what the tests themselves cause.
        VehicleDriverMode.OnVehicleEnterRequested += m => _events.Add("requested");
        VehicleDriverMode.OnVehicleEnterStarted += m => _events.Add("started");
        VehicleDriverMode.OnVehicleControlEnabled += m => _events.Add("control");
        VehicleDriverMode.OnVehicleControlEnabledByPlayer += m => _events.Add("by player");
        VehicleDriverMode.OnVehicleExitStarted += m => _events.Add("exit started");
        VehicleDriverMode.OnVehicleExited += m => _events.Add("exited");
        VehicleEnterInteractable.OnCantControlVehicleWithCarryables += m => _events.Add("carrying");
        GlobalEventsManager.OnThought += _thoughts.Add;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With repaired set to false the pickup stays as the builder makes it, and entering it is
    /// refused.
    /// </summary>
    private static Vehicle Pickup(Vector3 at, bool repaired = true)
    {
        var pickup = PickupBuilder.Create(null, at, Quaternion.Identity, null);
        if (repaired)
        {
            pickup.Repair!.LoadRepairState(8, true);
            pickup.Presentation!.ApplyRepairState(true);
        }

        return pickup;
    }

    /// <summary>
    /// The search includes inactive children, so the door is found even when its object is switched
    /// off.
    /// </summary>
    private VehicleEnterInteractable Door(Vehicle vehicle) => vehicle.GetComponentInChildren<VehicleEnterInteractable>(true)!;

    [Fact]
    public void The_door_offers_the_drive_action_with_the_vehicles_name()
    {
        var door = Door(_pickup);
        Assert.Equal(Player.InteractableTypes.VehicleEnter, door.Type);
        Assert.Equal(_pickup.Definition!.GetDisplayName(), door.GetCursorText());
        // Door and vehicle share one mode, so entering by the door and calling the mode directly
        // act on the same state.
        Assert.Same(_mode, door.DriverMode);
    }

    [Fact]
    public void The_action_button_offers_the_drive_action_at_the_door_and_gets_in()
    {
        // The player steps to the driver's door and looks at it.
        _player.Manager.PlaceCharacter(new Vector3(-2.5f, 0f, 0.35f), Quaternion.Euler(0f, 90f, 0f));
        _player.Character.SetPitch(18f);
        // Gives the player's vision time to pick up the door from the new position before the
        // button is connected.
        _host.RunFor(0.5);
        // Uses the scene's view if there is one and makes one otherwise; more than one would throw
        // here.
        var view = EngineObject.FindObjectsOfType<InteractionView>(true).SingleOrDefault() ?? new GameObject("Button").AddComponent<InteractionView>();
        _player.Manager.Interaction!.Init(view, _player.Manager.Vision);
        _host.RunFor(0.5);
        Assert.Equal(Player.InteractionTypes.ControlVehicle, view.InteractionType);
        view.OnPointerDown(null);
        view.OnPointerUp(null);
        // The press starts the entry but control is still to come, because the camera transition
        // has not been shortened here. IsDriving is nevertheless true from this moment.
        Assert.Equal(["requested", "started"], _events);
        Assert.True(_mode.IsDriving);
        Assert.False(Door(_pickup).OutlineComponent!.enabled);
    }

    [Fact]
    public void The_driven_pickup_shows_no_outline_of_its_own_doors_and_push_bars_while_the_outline_ring_rides_in_the_seat()
    {
        _mode.CameraTransitionDuration = 0f;
        Assert.True(Door(_pickup).TryEnterVehicle());
        // The ring as a load leaves it (a save made at the wheel): switched on at its full size around the seat.
        var ring = _player.Manager.GetComponentInChildren<OutlinesHandler>(true)!;
        ring.Collider!.radius = ring.TargetRadius;
        ring.Collider.enabled = true;
        _host.RunFor(1.0);
        var own = _pickup.GetComponentsInChildren<Interactable>(true).Where(i => i is VehicleEnterInteractable or VehiclePushInteractable).ToList();
        // Assert.All passes on an empty list, so the list must be shown to hold something first.
        Assert.NotEmpty(own);
        Assert.All(own, i => Assert.False(i.OutlineComponent!.enabled, i.gameObject.name + " is outlined"));

        // Out of the seat the ring lights them again as it finds them.
        Assert.True(_mode.TryExitVehicle());
        // Switching the ring off and on makes it find its surroundings afresh. Interactables that
        // stayed inside it would otherwise not be reported again.
        ring.Collider.enabled = false;
        _host.RunFor(0.2);
        ring.Collider.enabled = true;
        _host.RunFor(0.5);
        // One lit outline is enough, since the ring need not reach all the doors and push bars.
        Assert.Contains(own, i => i.OutlineComponent!.enabled);
    }

    [Fact]
    public void With_no_camera_wait_entering_and_leaving_run_whole_inside_the_calls()
    {
        _mode.CameraTransitionDuration = 0f;
        Assert.True(Door(_pickup).TryEnterVehicle());
        // "by player" follows "control" when the player chose to enter; an entry restored from a
        // save raises "control" without it.
        Assert.Equal(["requested", "started", "control", "by player"], _events);
        Assert.Equal(VehicleDrivingState.Driving, _mode.State);
        Assert.Same(_mode, VehicleDriverMode.CurrentActiveMode);
        Assert.Equal(Vehicle.PickupVehicleId, _player.Manager.DrivenVehicleId);
        // Control and handbrake change together: the brake is released as input is enabled and
        // applied again once the player has left.
        Assert.False(_mode.InputBridge!.IsHandbrakeApplied);
        Assert.True(_mode.InputBridge.IsInputEnabled);
        Assert.True(_mode.OrbitCameraController!.IsInputEnabled);

        _events.Clear();
        Assert.True(_mode.TryExitVehicle());
        Assert.Equal(["exit started", "exited"], _events);
        Assert.Null(VehicleDriverMode.CurrentActiveMode);
        Assert.Null(_player.Manager.DrivenVehicleId);
        Assert.True(_mode.InputBridge.IsHandbrakeApplied);
        // Nobody is in the seat any more, so a second exit is refused.
        Assert.False(_mode.TryExitVehicle());
    }

    [Fact]
    public void Entering_seats_the_player_hides_the_walker_and_blends_the_view_to_the_orbit_camera_in_one_second()
    {
        var brain = _player.Mobile.CameraTransform!.GetComponent<CameraBrain>()!;
        // Remembered before entering, to prove later that leaving returns to the same camera and
        // not merely to some other one.
        var firstPerson = brain.ActiveVirtualCamera;
        Assert.NotNull(firstPerson);
        Assert.True(_mode.TryEnterVehicle());
        Assert.Equal(["requested", "started"], _events);
        // The player becomes a child of the seat and so rides along with the vehicle, while the
        // walker and its motor are switched off so that they do not move the player as well.
        Assert.Same(_mode.SeatPoint, _player.Manager.transform.parent);
        Assert.False(_player.Mobile.IsActive);
        Assert.False(_player.Motor.enabled);
        // A second request during the transition is refused and adds no events.
        Assert.False(_mode.TryEnterVehicle());

        // 50 frames of 0.01 s reach the middle of the one-second blend. The 55 that follow bring
        // the total to 1.05 s, just past its end, and by then control has been given.
        _host.StepFrames(50, 0.01f);
        Assert.Same(_mode.DrivingCamera, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        _host.StepFrames(55, 0.01f);
        Assert.False(brain.IsBlending);
        Assert.Equal(["requested", "started", "control", "by player"], _events);
        var camera = _player.Mobile.CameraTransform!.position;
        var seat = _mode.CameraFollowTarget!.position;
        // The pickup faces +Z, so a smaller Z is behind it: the camera must sit more than 5 units
        // behind its target and more than 1 above.
        Assert.True(camera.Z < seat.Z - 5f && camera.Y > seat.Y + 1f, $"camera {camera}, target {seat}");
        Assert.True(_mode.OrbitCameraController!.IsInputEnabled);

        // Leaving puts the walker back at the exit point and the view back to the first person.
        Assert.True(_mode.TryExitVehicle());
        // 1.1 s covers the blend back, after which "exited" must have been raised.
        _host.StepFrames(110, 0.01f);
        Assert.Equal(["requested", "started", "control", "by player", "exit started", "exited"], _events);
        Assert.Null(_player.Manager.transform.parent);
        Assert.True(_player.Mobile.IsActive);
        Assert.Same(firstPerson, brain.ActiveVirtualCamera);
        Assert.Equal(_mode.ExitPoint!.position.X, _player.Motor.position.X, 2);
    }

    [Fact]
    public void Refusals_are_silent_except_an_empty_tank_and_items_on_the_shoulders()
    {
        // Placed 20 units away so that the two pickups do not touch.
        var broken = Pickup(new Vector3(20f, 0f, 0f), repaired: false);
        _host.Step();
        Assert.False(broken.DriverMode!.TryEnterVehicle());

        // An empty tank is the refusal that the player comments on; the broken pickup above added
        // no thought.
        _pickup.FuelService!.SetCurrentFuelInternal(0f, true, false);
        Assert.False(_mode.TryEnterVehicle());
        Assert.Equal([ThoughtTypes.OnVehicleNoFuel], _thoughts);

        // Refilled so that the log on the shoulders is the one obstacle left.
        _pickup.FuelService.ResetToFull();
        ShoulderLog();
        Assert.False(_mode.TryEnterVehicle());
        Assert.Equal(["carrying"], _events);
        // Still the single thought from the empty tank: carried items are reported by an event
        // instead.
        Assert.Single(_thoughts);
    }

    [Fact]
    public void A_second_vehicle_is_refused_while_the_first_is_active()
    {
        var other = Pickup(new Vector3(20f, 0f, 0f));
        _host.Step();
        _mode.CameraTransitionDuration = 0f;
        Assert.True(_mode.TryEnterVehicle());
        _events.Clear();
        // This pickup is repaired too, so it is the first one being active that stands in the way.
        Assert.False(other.DriverMode!.TryEnterVehicle());
        Assert.Empty(_events);
        Assert.Empty(_thoughts);
    }

    [Fact]
    public void The_players_world_scale_is_kept_whatever_the_seats_scale()
    {
        _mode.CameraTransitionDuration = 0f;
        // A child's world scale is multiplied by its parent's, so under a seat scale of 2 the
        // player's local X must be halved to look unchanged. Nothing can make up for the zero in
        // Z, so Z is not compared while seated.
        _mode.SeatPoint!.localScale = new Vector3(2f, 0.5f, 0f);
        var before = _player.Manager.transform.lossyScale;
        Assert.True(_mode.TryEnterVehicle());
        _host.Step();
        var seated = _player.Manager.transform.lossyScale;
        Assert.Equal(before.X, seated.X, 3);
        Assert.Equal(before.Y, seated.Y, 3);
        Assert.True(_mode.TryExitVehicle());
        // Outside the seat the whole scale must match, including the Z that could not be kept
        // inside it.
        Assert.Equal(before, _player.Manager.transform.lossyScale);
    }

    [Fact]
    public void The_hud_is_made_once_and_shown_locked_until_control_is_given()
    {
        Assert.True(_mode.TryEnterVehicle());
        var hud = _mode.DrivingUI!;
        // The HUD is visible from the start of the entry, but its input and exit stay locked while
        // the camera is still moving.
        Assert.True(hud.IsVisible);
        Assert.True(hud.IsInputLocked);
        Assert.False(hud.IsExitAvailable);
        _host.StepFrames(110, 0.01f);
        Assert.False(hud.IsInputLocked);
        Assert.True(hud.IsExitAvailable);
        Assert.True(_mode.TryExitVehicle());
        Assert.False(hud.IsVisible);
        // Lets the exit finish first, since the next entry has to begin from outside.
        _host.StepFrames(110, 0.01f);
        Assert.True(_mode.TryEnterVehicle());
        Assert.Same(hud, _mode.DrivingUI);
        // The search includes inactive objects and so may also find the template under the
        // vehicle, which is left out of the count. What remains must be the one HUD used by both
        // entries.
        Assert.Single(EngineObject.FindObjectsOfType<VehicleDrivingUI>(true), h => !ReferenceEquals(h.gameObject, _mode.Vehicle!.transform.Find("DrivingUITemplate")?.gameObject));
    }

    [Fact]
    public void A_save_while_entering_records_driving_and_one_while_leaving_records_walking()
    {
        Assert.True(_mode.TryEnterVehicle());
        Assert.True(_mode.IsDriving);
        // The id is set as soon as the entry starts, so a save made during the blend already
        // counts as driving.
        Assert.Equal(Vehicle.PickupVehicleId, _player.Manager.DrivenVehicleId);
        _host.StepFrames(110, 0.01f);
        Assert.True(_mode.TryExitVehicle());
        Assert.Equal(VehicleDrivingState.Exiting, _mode.State);
        // The id is cleared as the exit starts, although the state is still Exiting, so a save
        // made now has the player on foot.
        Assert.Null(_player.Manager.DrivenVehicleId);
    }

    [Fact]
    public void Driving_is_restored_one_frame_after_a_load_without_the_players_checks()
    {
        var data = new SaveData();
        data.CreateMissingRecords();
        data.Location.IsDrivingVehicle = true;
        data.Location.CurrentVehicleId = Vehicle.PickupVehicleId;
        _mode.CameraTransitionDuration = 0f;
        // An empty tank and a shouldered log would each refuse an entry by the player; the
        // restored entry has to go ahead despite both.
        _pickup.FuelService!.SetCurrentFuelInternal(0f, true, false);
        ShoulderLog();

        Raise(data);
        // The load itself only schedules the entry, which happens in the next step.
        Assert.Empty(_events);
        _host.Step();
        Assert.Equal(["requested", "started", "control"], _events);
        Assert.True(_mode.IsControlGranted);

        // A load while driving puts the player outside first; a record for another vehicle restores nothing.
        _events.Clear();
        data.Location.CurrentVehicleId = "vehicle.other";
        Raise(data);
        Assert.Null(VehicleDriverMode.CurrentActiveMode);
        Assert.Equal(VehicleDrivingState.Outside, _mode.State);
        // More frames than the restored entry above needed, so an entry wrongly begun for the
        // other vehicle would show up.
        _host.StepFrames(3, 0.01f);
        // Being put outside by a load raises neither of the exit events.
        Assert.Empty(_events);
        Assert.Empty(_thoughts);
    }

    private void ShoulderLog()
    {
        var log = _items.Spawn(CarryableId.Log_Pine_Middle_Raw, _player.Manager.transform.position + new Vector3(1f, 0.5f, 0f));
        // The log goes straight onto the stack, without the player picking it up. The assertion
        // stops the test here if the set-up fails.
        Assert.True(_player.Manager.Interaction!.ShoulderStack!.TryAdd(log));
    }

    private void Raise(SaveData data) => _mode.OnLoadSave(data);
}
