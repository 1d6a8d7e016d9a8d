/*
 * Checks when the pickup may be pushed, what a push does to its body and handbrake, and how the
 * player reaches it by looking at a push bar. The constructor builds a repaired pickup facing +X
 * with a player beside it, lets it settle for a second, and then records each refusal event as a
 * word in one list. The tests set up occupancy, carried items, cooldown or speed and compare that
 * list, which also shows the order of the checks: occupied, carrying, cooldown, too fast. The last
 * tests go through the player's interaction view instead of calling the assist.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Player;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The push assist and push points of the repaired pickup as the game builds it, on a floor, beside the player.</summary>
public sealed class VehiclePushAssistTests : IDisposable
{
    // Frames of 1/64 s keep the game time exact, so the cooldown's edge is tested to the frame.
    private const float Frame = 1f / 64f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly CarryRig _items;
    private readonly PlayerRig _player;
    private readonly Vehicle _pickup;
    private readonly VehiclePushAssist _assist;
    private readonly Rigidbody _body;
    private readonly List<string> _refusals = new();

    public VehiclePushAssistTests()
    {
        _items = new CarryRig(_host, withStack: false);
        _player = new PlayerRig(new Vector3(-4f, 0f, 0f));
        _pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Euler(0f, 90f, 0f), null);
        // The push assist belongs to the repaired vehicle, so the repair state is loaded and the
        // presentation switched to match before the body is used.
        _pickup.Repair!.LoadRepairState(8, true);
        _pickup.Presentation!.ApplyRepairState(true);
        _assist = _pickup.GetComponentInChildren<VehiclePushAssist>(true)!;
        _body = _assist.VehicleRigidbody!;
        // A second of frames lets the pickup come to rest, so the velocities read later come from
        // the push.
        _host.StepFrames(64, Frame);
        VehiclePushAssist.OnCantPushVehicleWhileOccupied += _ => _refusals.Add("occupied");
        VehiclePushAssist.OnCantPushVehicleWithCarryable += _ => _refusals.Add("carrying");
        VehiclePushAssist.OnCantPushVehicleOnCooldown += _ => _refusals.Add("cooldown");
        VehiclePushAssist.OnCantPushVehicleTooFast += _ => _refusals.Add("too fast");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Inactive points are searched too, and Single makes the test fail if a direction has no point
    /// or more than one.
    /// </summary>
    private VehiclePushInteractable Point(VehiclePushDirection direction) =>
        _pickup.GetComponentsInChildren<VehiclePushInteractable>(true).Single(p => p.PushDirection == direction);

    /// <summary>
    /// Seconds are rounded to whole frames: 0.3 s is 19.2 frames, so 19 run, which is about 0.297
    /// s.
    /// </summary>
    private void Run(float seconds) => _host.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    [Theory]
    [InlineData(VehiclePushDirection.Forward, 1f)]
    [InlineData(VehiclePushDirection.Backward, -1f)]
    public void A_push_shoves_the_body_along_its_forward_or_rear_with_900_and_releases_the_handbrake_for_035_s(VehiclePushDirection direction, float sign)
    {
        Assert.True(_assist.InputBridge!.IsHandbrakeApplied);
        var before = _body.velocity;
        Assert.True(Point(direction).TryPushVehicle());
        // The pickup faces +X; 900 N·s on 1500 kg is 0.6 m/s.
        var gain = _body.velocity - before;
        Assert.Equal(sign * 900f / _body.mass, gain.X, 3);
        Assert.Equal(0f, gain.Z, 3);
        Assert.False(_assist.InputBridge.IsHandbrakeApplied);
        // 19 frames end before the 0.35 s are over, and the 6 frames of the next run bring the
        // total to 25, about 0.39 s, so the two checks lie on either side of the moment the
        // handbrake returns.
        Run(0.3f);
        Assert.False(_assist.InputBridge.IsHandbrakeApplied);
        // At 0.6 m/s the pickup covers nearly 0.18 m in this time, so 0.05 m leaves room for
        // friction yet still shows that it rolled.
        Assert.True(Math.Abs(_body.position.X) > 0.05f, $"the pickup rolled to {_body.position}");
        Run(0.1f);
        Assert.True(_assist.InputBridge.IsHandbrakeApplied);
        Assert.Empty(_refusals);
    }

    [Fact]
    public void A_second_push_within_a_second_is_refused_with_the_cooldown_and_at_one_second_is_allowed()
    {
        Assert.True(_assist.TryPush(VehiclePushDirection.Forward));
        // The steps add up to 0.99 s, just short of the cooldown; the 0.01 s further down
        // completes the second.
        _host.StepFrames(1, 0.25f);
        _host.StepFrames(1, 0.25f);
        _host.StepFrames(1, 0.25f);
        _host.StepFrames(1, 0.24f);
        // The body is stopped so that the speed check can't be what refuses the push.
        _body.velocity = Vector3.Zero;
        Assert.False(_assist.TryPush(VehiclePushDirection.Forward));
        Assert.Equal(["cooldown"], _refusals);
        _host.StepFrames(1, 0.01f);
        _body.velocity = Vector3.Zero;
        // The refused attempt at 0.99 s did not restart the cooldown, or this push would fail too.
        Assert.True(_assist.TryPush(VehiclePushDirection.Forward));
        Assert.Single(_refusals);
    }

    /// <summary>
    /// The limit includes 1 m/s and looks at the size of the speed, not its sign, so rolling
    /// backwards at 1.2 refuses a forward push as well.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, true)]
    [InlineData(1.01f, false)]
    [InlineData(-1.2f, false)]
    public void A_push_is_allowed_up_to_exactly_one_metre_a_second(float speed, bool allowed)
    {
        // Facing +Z exactly, so the controller's speed is the test's to the last bit.
        _body.rotation = Quaternion.Identity;
        _body.velocity = new Vector3(0f, 0f, speed);
        Assert.Equal(allowed, _assist.TryPush(VehiclePushDirection.Forward));
        Assert.Equal(allowed ? [] : ["too fast"], _refusals);
    }

    [Fact]
    public void While_entered_only_the_occupied_refusal_is_raised_even_with_items_on_the_shoulders()
    {
        var mode = _pickup.DriverMode!;
        Assert.True(mode.TryEnterVehicle());
        // The player is still getting in here, and that already counts as occupied.
        Assert.Equal(VehicleDrivingState.Entering, mode.State);
        ShoulderLog();
        Assert.False(_assist.TryPush(VehiclePushDirection.Forward));
        Assert.Equal(["occupied"], _refusals);
    }

    [Fact]
    public void Carrying_items_refuses_before_the_cooldown_and_speed_are_asked()
    {
        // This push starts the cooldown. With the log and a speed of 5 m/s, three reasons to
        // refuse then hold at once, and only the first one asked is reported.
        Assert.True(_assist.TryPush(VehiclePushDirection.Forward));
        ShoulderLog();
        _body.velocity = _body.transform.forward * 5f;
        Assert.False(_assist.TryPush(VehiclePushDirection.Forward));
        Assert.Equal(["carrying"], _refusals);
        _player.Manager.Interaction!.ShoulderStack!.Drop();
        // The log is gone while cooldown and speed both still stand against the push, so the
        // cooldown is the one reported.
        Assert.False(_assist.TryPush(VehiclePushDirection.Forward));
        Assert.Equal(["carrying", "cooldown"], _refusals);
        // A second clears the cooldown; the speed is set again because the body has been rolling
        // in the meantime.
        Run(1f);
        _body.velocity = _body.transform.forward * 5f;
        Assert.False(_assist.TryPush(VehiclePushDirection.Forward));
        Assert.Equal(["carrying", "cooldown", "too fast"], _refusals);
    }

    /// <summary>
    /// An assist alone on an object finds no body, so it returns false before any refusal event is
    /// raised.
    /// </summary>
    [Fact]
    public void Without_a_body_the_push_is_refused_silently()
    {
        var go = new GameObject("Bare");
        var bare = go.AddComponent<VehiclePushAssist>();
        Assert.Null(bare.VehicleRigidbody);
        Assert.False(bare.TryPush(VehiclePushDirection.Backward));
        Assert.Empty(_refusals);
    }

    [Fact]
    public void Getting_in_within_the_handbrake_delay_keeps_the_push_assist_from_setting_the_handbrake()
    {
        var mode = _pickup.DriverMode!;
        mode.CameraTransitionDuration = 0f;
        Assert.True(_assist.TryPush(VehiclePushDirection.Forward));
        // About 0.2 s is inside the 0.35 s delay, so the handbrake's return is still pending when
        // the player gets in.
        Run(0.2f);
        Assert.True(mode.TryEnterVehicle());
        Assert.True(mode.IsControlGranted);
        // This runs well past the moment the handbrake would have come back; it must stay off for
        // the driver.
        Run(0.5f);
        Assert.False(_assist.InputBridge!.IsHandbrakeApplied);
    }

    [Fact]
    public void Looking_at_the_front_push_bar_offers_push_and_the_button_shoves_the_pickup_backwards()
    {
        // The bar at the front pushes the pickup backwards, away from the player standing there.
        var front = Point(VehiclePushDirection.Backward);
        Assert.Equal(InteractableTypes.Push, front.Type);
        Assert.True(front.AllowInteractionWithStackedCarryables);
        // The pickup faces +X: its front bar is at x ≈ 2.5; the player stands ahead of it and looks down at it.
        _player.Manager.PlaceCharacter(new Vector3(4.2f, 0f, 0f), Quaternion.Euler(0f, 270f, 0f));
        _player.Character.SetPitch(30f);
        // Frames run before the interaction is given its view and again afterwards, so the
        // player's vision has found the bar by the time the view is read.
        _host.StepFrames(30, Frame);
        var view = EngineObject.FindObjectsOfType<InteractionView>(true).SingleOrDefault() ?? new GameObject("Button").AddComponent<InteractionView>();
        _player.Manager.Interaction!.Init(view, _player.Manager.Vision);
        _host.StepFrames(30, Frame);
        Assert.Equal(InteractionTypes.Push, view.InteractionType);
        Assert.True(front.OutlineComponent!.enabled);
        var x = _body.velocity.X;
        view.OnPointerDown(null);
        view.OnPointerUp(null);
        // A push changes the speed by 0.6 m/s towards -X, so a drop of more than 0.5 shows the
        // push with a small margin.
        Assert.True(_body.velocity.X < x - 0.5f, $"velocity {_body.velocity}");
    }

    [Fact]
    public void With_a_log_on_the_shoulder_the_push_bar_still_offers_push_and_the_refusal_says_why()
    {
        ShoulderLog();
        _player.Manager.PlaceCharacter(new Vector3(4.2f, 0f, 0f), Quaternion.Euler(0f, 270f, 0f));
        _player.Character.SetPitch(30f);
        _host.StepFrames(30, Frame);
        var view = EngineObject.FindObjectsOfType<InteractionView>(true).SingleOrDefault() ?? new GameObject("Button").AddComponent<InteractionView>();
        _player.Manager.Interaction!.Init(view, _player.Manager.Vision);
        _host.StepFrames(30, Frame);
        // Carried items don't hide the offer. The press reaches the assist, which refuses it, so
        // the player learns the reason and the pickup's speed stays as it was.
        Assert.Equal(InteractionTypes.Push, view.InteractionType);
        var velocity = _body.velocity;
        view.OnPointerDown(null);
        view.OnPointerUp(null);
        Assert.Equal(["carrying"], _refusals);
        Assert.Equal(velocity.X, _body.velocity.X, 3);
    }

    /// <summary>
    /// Puts a log straight onto the player's shoulder stack and asserts that it was taken, so a
    /// later refusal can't rest on a failed set-up.
    /// </summary>
    private void ShoulderLog()
    {
        var log = _items.Spawn(CarryableId.Log_Pine_Middle_Raw, _player.Manager.transform.position + new Vector3(0f, 0.5f, 1f));
        Assert.True(_player.Manager.Interaction!.ShoulderStack!.TryAdd(log));
    }
}
