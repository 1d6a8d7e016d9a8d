/*
 * Checks how pedal, steering and handbrake requests become the values handed to the vehicle
 * controller. Pedals and steering are ramped frame by frame, and the forward speed then decides
 * whether a pedal drives or brakes. Most tests switch input on, press something, run frames of
 * 0.01 s and read either the bridge's ramped values or the controller's inputs. Hold bundles these
 * steps for cases that depend on speed.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The input bridge on a free-floating body whose speed the test sets (no ground, so no wheel forces).</summary>
public sealed class VehicleInputBridgeTests : IDisposable
{
    private const float Frame = 0.01f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly Rigidbody _body;
    private readonly VehicleController _controller;
    private readonly VehicleStandardInput _standard;
    private readonly VehicleInputBridge _bridge;

    public VehicleInputBridgeTests()
    {
        // The object is activated last, so the bridge wakes with the body, the controller and the
        // keyboard input already beside it.
        var go = new GameObject("Car");
        go.SetActive(false);
        _body = go.AddComponent<Rigidbody>();
        _body.useGravity = false;
        _controller = go.AddComponent<VehicleController>();
        _standard = go.AddComponent<VehicleStandardInput>();
        _bridge = go.AddComponent<VehicleInputBridge>();
        go.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rounds because the quotient of two floats can land just below a whole number, where a plain
    /// cast would lose a frame; 1.2 s gives 120 frames.
    /// </summary>
    private void Run(float seconds) => _host.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>Holds a pedal for a full rise, then sets the forward speed and applies.</summary>
    private (float Throttle, float Brake) Hold(bool throttle, bool brake, float speed)
    {
        _bridge.SetInputEnabled(true);
        _bridge.SetThrottlePressed(throttle);
        _bridge.SetBrakePressed(brake);
        Run(1.2f);
        // The speed is set after the ramp and applied without another frame, so the decision is
        // made at exactly this value. The body is not rotated, which makes +Z its forward
        // direction.
        _body.velocity = new Vector3(0f, 0f, speed);
        _bridge.ApplyInputToVehicle();
        return (_controller.throttleInput, _controller.brakeInput);
    }

    [Fact]
    public void At_creation_the_keyboard_input_is_off_the_system_handbrake_holds_and_input_is_disabled()
    {
        // The bridge replaces the keyboard component as the source of input, and the vehicle is
        // held in place until someone takes control.
        Assert.False(_standard.enabled);
        Assert.True(_bridge.IsHandbrakeApplied);
        Assert.Equal(1f, _controller.handbrakeInput);
        Assert.False(_bridge.IsInputEnabled);
    }

    /// <summary>
    /// Throttle is signed, with -1 as full reverse, while brake runs from 0 to 1. A speed of
    /// exactly 0.1 against the pedal still counts as driving; the rows with 0.2 lie on the braking
    /// side.
    /// </summary>
    [Theory]
    // brake pedal: standing or creeping forwards drives backwards, faster forwards brakes
    [InlineData(false, true, 0f, -1f, 0f)]
    [InlineData(false, true, 0.1f, -1f, 0f)]
    [InlineData(false, true, 0.2f, 0f, 1f)]
    [InlineData(false, true, -3f, -1f, 0f)]
    // throttle pedal: rolling backwards faster than 0.1 brakes, slower drives forwards
    [InlineData(true, false, -0.2f, 0f, 1f)]
    [InlineData(true, false, -0.1f, 1f, 0f)]
    [InlineData(true, false, 5f, 1f, 0f)]
    public void Pedals_drive_or_brake_by_the_forward_speed(bool throttle, bool brake, float speed, float expectedThrottle, float expectedBrake)
    {
        var (t, b) = Hold(throttle, brake, speed);
        Assert.Equal(expectedThrottle, t, 3);
        Assert.Equal(expectedBrake, b, 3);
    }

    [Fact]
    public void Both_pedals_send_nothing_at_once_and_ramp_both_values_down()
    {
        Hold(true, false, 0f);
        _bridge.SetBrakePressed(true);
        // No frame passes after the second pedal goes down, so the ramped throttle is still near 1
        // while the controller already receives zeros.
        _bridge.ApplyInputToVehicle();
        Assert.Equal((0f, 0f), (_controller.throttleInput, _controller.brakeInput));
        Run(0.5f);
        Assert.InRange(_bridge.CurrentThrottle, 0.45f, 0.55f);
        // 0.5 s and 0.6 s together exceed the one-second fall, so the value must sit at exactly 0.
        Run(0.6f);
        Assert.Equal(0f, _bridge.CurrentThrottle);
    }

    [Fact]
    public void A_pedal_rises_in_one_second_and_falls_in_the_same_time()
    {
        _bridge.SetInputEnabled(true);
        _bridge.SetThrottlePressed(true);
        Run(0.5f);
        // 50 frames of 0.01 s give about 0.5; the margin of 0.05 forgives a few frames.
        Assert.InRange(_bridge.CurrentThrottle, 0.45f, 0.55f);
        Run(0.5f);
        Assert.Equal(1f, _bridge.CurrentThrottle, 3);
        _bridge.SetThrottlePressed(false);
        Run(0.5f);
        Assert.InRange(_bridge.CurrentThrottle, 0.45f, 0.55f);
        Run(0.5f);
        Assert.Equal(0f, _bridge.CurrentThrottle, 3);
    }

    [Fact]
    public void Steering_reaches_full_lock_in_a_third_of_a_second_and_returns_at_that_rate_with_input_off()
    {
        _bridge.SetInputEnabled(true);
        // A request of 2 is limited to 1. At 3 per second the value is 0.6 after 0.2 s and would
        // pass 1 after 0.34 s, but stops at full lock.
        _bridge.SetSteeringInput(2f);
        Run(0.2f);
        Assert.InRange(_bridge.CurrentSteering, 0.55f, 0.65f);
        Run(0.14f);
        Assert.Equal(1f, _bridge.CurrentSteering);
        Assert.Equal(1f, _controller.steerInput);

        // Released, it comes back to centre at the same rate; disabling input clears it at once.
        _bridge.SetSteeringInput(0f);
        Run(0.2f);
        Assert.InRange(_bridge.CurrentSteering, 0.35f, 0.45f);
        Run(0.14f);
        Assert.Equal(0f, _bridge.CurrentSteering);
        _bridge.SetSteeringInput(-1f);
        Run(0.1f);
        // Steering stands near -0.3 here; disabling input sets it to 0 in the call itself, for the
        // bridge and the controller alike, with no ramp.
        _bridge.SetInputEnabled(false);
        Assert.Equal(0f, _bridge.CurrentSteering);
        Assert.Equal(0f, _controller.steerInput);
    }

    [Fact]
    public void An_empty_tank_stops_driving_in_both_directions_but_not_braking()
    {
        _bridge.SetDriveInputBlockedByFuel(true);
        Assert.Equal((0f, 0f), Hold(true, false, 0f));
        Assert.Equal((0f, 0f), Hold(false, true, 0f));
        // At 3 forwards the same pedal means braking, which uses no fuel and so passes through the
        // block.
        Assert.Equal((0f, 1f), Hold(false, true, 3f));
    }

    [Fact]
    public void The_handbrake_holds_while_any_of_its_three_sources_does()
    {
        // Clears the system handbrake that is on from creation, so that only the user and skin
        // gallery sources remain to be tested.
        _bridge.SetHandbrake(false);
        Assert.False(_bridge.IsHandbrakeApplied);
        _bridge.SetUserHandbrake(true);
        _bridge.SetSkinGalleryHandbrake(true);
        // The user lets go while the gallery still holds; one remaining source is enough to keep
        // the handbrake fully on.
        _bridge.SetUserHandbrake(false);
        Assert.True(_bridge.IsHandbrakeApplied);
        Assert.Equal(1f, _controller.handbrakeInput);
        _bridge.SetSkinGalleryHandbrake(false);
        Assert.Equal(0f, _controller.handbrakeInput);
    }

    [Fact]
    public void Brake_and_reverse_states_are_reported_only_on_change()
    {
        var brake = new List<bool>();
        var reverse = new List<bool>();
        _bridge.OnBrakeInputStateChanged += brake.Add;
        _bridge.OnReverseDriveInputStateChanged += reverse.Add;
        // Reverse is requested over many frames in a row, yet the list must gain a single entry.
        Hold(false, true, 0f);
        Assert.True(_bridge.IsReverseDriveInputActive);
        // Moving forwards at 3 turns the same held pedal from reverse into brake: reverse reports
        // false and brake reports true. Releasing the pedal later ends the brake.
        _body.velocity = new Vector3(0f, 0f, 3f);
        Run(0.2f);
        _bridge.SetBrakePressed(false);
        Run(1.2f);
        Assert.Equal([true, false], reverse);
        Assert.Equal([true, false], brake);
    }

    [Fact]
    public void Drive_is_requested_only_when_the_engine_is_asked_to_move_the_vehicle()
    {
        Hold(true, false, 0f);
        Assert.True(_bridge.HasDriveInputRequested);
        _body.velocity = new Vector3(0f, 0f, -1f);
        // The property follows the current speed without a frame in between: at -1 the throttle
        // pedal brakes, so no drive is requested.
        Assert.False(_bridge.HasDriveInputRequested);
        _bridge.SetThrottlePressed(false);
        Hold(false, true, 0f);
        Assert.True(_bridge.HasDriveInputRequested);
        _body.velocity = new Vector3(0f, 0f, 1f);
        Assert.False(_bridge.HasDriveInputRequested);
        _bridge.SetInputEnabled(false);
        Assert.False(_bridge.HasDriveInputRequested);
    }
}
