/*
 * Operates the driving HUD as a player would and reads the effect on the vehicle's input bridge,
 * the orbit camera's axis and the HUD's own panels. Keys and mouse come from a scripted backend,
 * fingers from pointers injected under their own ids, and most input takes effect in the host step
 * that follows it. The HUD does not exist until the pickup is entered, so most tests begin with
 * Drive. Those that need a camera transition or special fuel settings arrange that before
 * entering.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The driving HUD as the pickup makes it, driven with keys and with several injected fingers.</summary>
public sealed class VehicleDrivingUITests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    /// <summary>
    /// Field initialisers run in the order they are written, so the host exists before this backend
    /// is installed.
    /// </summary>
    private readonly ScriptedInputBackend _input = ScriptedInputBackend.Install();
    private readonly Vehicle _pickup;
    private readonly VehicleDriverMode _mode;
    private readonly VehicleInputBridge _bridge;

    public VehicleDrivingUITests()
    {
        // A fixed size, set before the HUD is made, keeps control positions and pixel distances
        // the same in each run.
        Screen.SetSize(1280, 720);
        _ = new CarryRig(_host, withStack: false);
        _ = new PlayerRig(new Vector3(-4f, 0f, 0f));
        _pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        _pickup.Repair!.LoadRepairState(8, true);
        _pickup.Presentation!.ApplyRepairState(true);
        _mode = _pickup.DriverMode!;
        _bridge = _mode.InputBridge!;
        _host.RunFor(0.2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up at each use because the mode has no HUD before the first entry.
    /// </summary>
    private VehicleDrivingUI Hud => _mode.DrivingUI!;

    private EventSystem Pointers => EventSystem.current!;

    /// <summary>
    /// Enters without a camera transition and checks that the HUD is unlocked. If the entry fails,
    /// the test stops here and not at some later input.
    /// </summary>
    private void Drive()
    {
        _mode.CameraTransitionDuration = 0f;
        Assert.True(_mode.TryEnterVehicle());
        _host.Step();
        Assert.True(Hud.IsVisible && !Hud.IsInputLocked);
    }

    private static Vector2 Centre(Component control)
    {
        var corners = new Vector3[4];
        control.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle whatever the
        // pivot. The result serves directly as a pointer position on the screen.
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    private Component Control(string name) => Hud.transform.Find(name)!;

    private void Hold(KeyCode key, bool down)
    {
        if (down)
        {
            _input.KeyDown(key);
        }
        else
        {
            _input.KeyUp(key);
        }
    }

    [Fact]
    public void Keys_drive_steer_and_hold_the_handbrake_and_with_both_steering_keys_the_stick_takes_over()
    {
        Drive();
        Hold(KeyCode.W, true);
        Hold(KeyCode.A, true);
        Hold(KeyCode.Space, true);
        _host.Step();
        Assert.True(_bridge.IsThrottlePressed);
        Assert.False(_bridge.IsBrakePressed);
        Assert.Equal(-1f, _bridge.SteeringTarget);
        Assert.True(_bridge.IsUserHandbrakeApplied);

        // The stick pushed right: the left key still wins; with both keys held the stick's value steers.
        var stick = Hud.SteeringJoystick!;
        var centre = Centre(stick.Background!);
        Pointers.InjectPointerDown(7, centre);
        Pointers.InjectPointerMove(7, centre + new Vector2(40f, 0f));
        _host.Step();
        // A single steering key outranks the stick, so the target stays at full left although the
        // stick is pushed right.
        Assert.Equal(-1f, _bridge.SteeringTarget);
        // The two keys cancel each other, which leaves the steering to the stick.
        Hold(KeyCode.D, true);
        _host.Step();
        Assert.InRange(stick.Direction.X, 0.1f, 1f);
        Assert.Equal(stick.Direction.X, _bridge.SteeringTarget, 4);
        // The finger on the stick is also barred from the camera, so steering does not turn the
        // view.
        Assert.True(Hud.IsOrbitBlockedPointer(7));

        // With A released, D alone steers fully right, although finger 7 has not let go of the
        // stick.
        Hold(KeyCode.A, false);
        Hold(KeyCode.W, false);
        Hold(KeyCode.Space, false);
        Hold(KeyCode.S, true);
        _host.Step();
        Assert.Equal(1f, _bridge.SteeringTarget);
        Assert.False(_bridge.IsThrottlePressed);
        Assert.True(_bridge.IsBrakePressed);
        Assert.False(_bridge.IsUserHandbrakeApplied);
        Hold(KeyCode.S, false);
        Hold(KeyCode.D, false);
    }

    [Fact]
    public void One_free_finger_orbits_a_second_is_ignored_and_a_finger_on_a_control_never_orbits_and_stops_the_orbit()
    {
        Drive();
        var axis = _mode.OrbitCameraController!.OrbitalFollow!.XAxis;
        // The horizontal middle of the 1280 pixel screen, a spot that no control covers.
        var free = new Vector2(640f, 420f);
        Pointers.InjectPointerDown(1, free);
        Pointers.InjectPointerMove(1, free + new Vector2(30f, 0f));
        _host.Step();
        Assert.Equal(1, Hud.ActiveOrbitPointerId);
        Assert.Equal(-0.6f, axis.InputAxisValue, 3); // 30 px × 0.02, inverted

        Pointers.InjectPointerDown(2, free + new Vector2(100f, -50f));
        Pointers.InjectPointerMove(2, free + new Vector2(160f, -50f));
        _host.Step();
        Assert.Equal(1, Hud.ActiveOrbitPointerId);
        // The axis takes the movement of one frame: finger 1 has not moved since the last step, so
        // it gives zero. Had the second finger's 60 px counted, the value would be -1.2.
        Assert.Equal(0f, axis.InputAxisValue);
        Pointers.InjectPointerUp(2, free + new Vector2(160f, -50f));

        // A finger on the throttle holds it and never orbits, even when it slides over the free area.
        var throttle = Centre(Control("ThrottlePedal"));
        Pointers.InjectPointerDown(3, throttle);
        _host.Step();
        Assert.True(_bridge.IsThrottlePressed);
        Assert.True(Hud.IsOrbitBlockedPointer(3));
        // Sliding off the pedal releases the throttle, but the finger stays barred for as long as
        // it is down, so it cannot take over the orbit in the free area.
        Pointers.InjectPointerMove(3, free);
        _host.Step();
        Assert.False(_bridge.IsThrottlePressed);
        Assert.Equal(1, Hud.ActiveOrbitPointerId);

        // The orbiting finger reported by a control (as the skin gallery's do) stops the orbit at once.
        Hud.RegisterOrbitBlockedPointer(1);
        // The HUD and its input area each keep the id of the orbiting finger, and both must be
        // cleared without waiting for a step.
        Assert.Equal(VehicleDrivingUI.NoPointer, Hud.ActiveOrbitPointerId);
        Assert.Equal(VehicleOrbitInputArea.NoPointer, Hud.OrbitInputArea!.ActivePointerId);
        Pointers.InjectPointerUp(1, free);
        Pointers.InjectPointerUp(3, free);
        _host.Step();
    }

    [Fact]
    public void The_mouse_orbits_fifty_times_its_raw_axis_only_while_the_hud_is_unlocked()
    {
        Drive();
        var axis = _mode.OrbitCameraController!.OrbitalFollow!.XAxis;
        _input.MoveMouseBy(new Vector2(2f, 0f)); // raw "Mouse X" 0.2 × 50 × 0.02, inverted
        _host.Step();
        Assert.Equal(-0.2f, axis.InputAxisValue, 3);

        // The same mouse movement now gives zero, because locking the HUD also switches off the
        // camera's input.
        Hud.SetInputLocked(true);
        _input.MoveMouseBy(new Vector2(2f, 0f));
        _host.Step();
        Assert.Equal(0f, axis.InputAxisValue);
        Assert.False(_mode.OrbitCameraController.IsInputEnabled);
    }

    [Fact]
    public void The_handbrake_button_holds_only_while_pressed_and_hiding_the_hud_lets_go_of_everything()
    {
        Drive();
        var handbrake = Centre(Control("HandbrakeButton"));
        // Two fingers and a key are held together, to show that the controls do not push each
        // other out.
        Pointers.InjectPointerDown(4, handbrake);
        Pointers.InjectPointerDown(5, Centre(Control("BrakePedal")));
        Hold(KeyCode.D, true);
        _host.Step();
        Assert.True(_bridge.IsUserHandbrakeApplied);
        Assert.True(_bridge.IsBrakePressed);
        Assert.Equal(1f, _bridge.SteeringTarget);
        _host.StepFrames(10);
        Assert.InRange(Control("BrakePedal").transform.localScale.X, 0.899f, 0.901f); // pressed look, 0.08 s

        // Neither the fingers nor the key have let go, yet hiding releases every input within the
        // call. Otherwise the pickup would go on braking or steering with no HUD to stop it.
        Hud.Hide();
        Assert.False(_bridge.IsUserHandbrakeApplied);
        Assert.False(_bridge.IsBrakePressed);
        Assert.False(_bridge.IsThrottlePressed);
        Assert.Equal(0f, _bridge.SteeringTarget);
        // A further step shows that the key still held down is not read again while the HUD is
        // hidden.
        _host.Step();
        Assert.False(_bridge.IsUserHandbrakeApplied);
        Assert.Equal(0f, _bridge.SteeringTarget);
        Hold(KeyCode.D, false);
    }

    [Fact]
    public void F_leaves_only_once_the_exit_button_can_be_used_with_its_punch()
    {
        // A real transition is needed here, so that the first tap of F falls while the state is
        // still Entering.
        _mode.CameraTransitionDuration = 1f;
        Assert.True(_mode.TryEnterVehicle());
        _host.Step();
        _input.Tap(KeyCode.F);
        _host.Step();
        Assert.Equal(VehicleDrivingState.Entering, _mode.State);
        Assert.False(Hud.ExitButton!.interactable);

        // Runs past the one-second transition, after which the same key is accepted.
        _host.RunFor(1.1);
        Assert.Equal(VehicleDrivingState.Driving, _mode.State);
        _input.Tap(KeyCode.F);
        _host.Step();
        Assert.Equal(VehicleDrivingState.Exiting, _mode.State);
        // The punch plays on the button even though the HUD is hidden in the same step.
        Assert.True(Tweener.IsTweening(Hud.ExitButton.transform));
        Assert.False(Hud.IsVisible);
        Assert.False(Hud.Canvas!.enabled);
    }

    /// <summary>
    /// The pairs sit close on either side of each change of colour: bad ends between 0.33 and 0.34,
    /// and medium between 0.66 and 0.67.
    /// </summary>
    [Theory]
    [InlineData(0.33f, "bad")]
    [InlineData(0.34f, "medium")]
    [InlineData(0.66f, "medium")]
    [InlineData(0.67f, "good")]
    public void The_fuel_gauge_shows_the_level_in_its_colour_band(float level, string band)
    {
        Drive();
        var fuel = _pickup.FuelService!;
        // The gauge is checked without a step in between, so it has to follow the change of fuel
        // within this call.
        fuel.SetCurrentFuelInternal(level * fuel.MaxFuel, true, false);
        Assert.Equal(1f, Hud.FuelPanelCanvasGroup!.alpha);
        Assert.Equal(level, Hud.FuelFillImage!.fillAmount, 4);
        var expected = band switch { "bad" => Hud.FuelBadColor, "medium" => Hud.FuelMediumColor, _ => Hud.FuelGoodColor };
        Assert.Equal(expected, Hud.FuelFillColorImage!.color);
        Assert.False(Hud.FuelInfiniteIcon!.enabled);
    }

    [Fact]
    public void Unlimited_fuel_hides_the_gauge_and_shows_its_sign_only_where_the_tank_really_never_empties()
    {
        var fuel = _pickup.FuelService!;
        // Set before entering, so the HUD must show the sign from its first appearance.
        fuel.SupportsInfinitePickupFuel = true;
        Drive();
        Assert.Equal(0f, Hud.FuelPanelCanvasGroup!.alpha);
        Assert.True(Hud.FuelInfiniteIcon!.enabled);

        // Another vehicle with the same setting still burns fuel: its gauge stays.
        _pickup.VehicleId = "vehicle.other";
        // The setting is still on, but under the new id the tank does empty. The changed level and
        // the step make the HUD decide again.
        fuel.SetCurrentFuelInternal(50f, true, false);
        _host.Step();
        Assert.Equal(1f, Hud.FuelPanelCanvasGroup.alpha);
        Assert.False(Hud.FuelInfiniteIcon.enabled);

        Hud.Hide();
        Assert.Equal(0f, Hud.FuelPanelCanvasGroup.alpha);
    }

    [Fact]
    public void A_dent_without_an_advertisement_ready_leaves_the_repair_button_hidden_and_R_repairs_only_in_a_test_build()
    {
        Drive();
        var damage = _pickup.DamageBridge!;
        // Dents the mesh directly. No advertisement service is created in this class, so the
        // reward button has nothing to offer and stays hidden.
        damage.VehicleDamageComponent!.ApplyImpact(new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, -12f));
        _host.StepFrames(3);
        Assert.True(damage.HasVisualDamage);
        Assert.False(Hud.IsRepairRewardedButtonVisible);
        Assert.False(Hud.RepairRewardedButtonPanel!.gameObject.activeSelf);

        _input.Tap(KeyCode.R);
        _host.Step();
        // Outside a test build the R key must not start a repair.
        Assert.False(damage.VehicleDamageComponent.isRepairing);

        // Set before the component is added, because the component takes its build type from this
        // static value.
        Common.Initializer.DeveloperBuildType = Common.BuildTypes.Test;
        try
        {
            var init = new GameObject("Initializer").AddComponent<Common.Initializer>();
            Assert.Equal(Common.BuildTypes.Test, init.BuildType);
            _input.Tap(KeyCode.R);
            _host.Step();
            Assert.True(damage.VehicleDamageComponent.isRepairing);
        }
        finally
        {
            // The value is static and would outlive this test, leaving the R repair switched on
            // for later ones, so it is reset even when an assertion fails.
            Common.Initializer.DeveloperBuildType = null;
        }
    }
}
