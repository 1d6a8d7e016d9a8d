/*
 * Drives a 1.5 t pickup on four wheels through stepped physics and checks its speed, position and
 * wheel state against ranges. Most tests start from ParkedPickup, which lays the ground, places
 * the vehicle and lets it settle, then set the inputs or the body velocity and step the host. A
 * step is 0.02 s, so 50 steps make one second. The limits are loose on purpose of the physics:
 * they bound the behaviour and do not fix exact figures.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Vehicles;

public sealed class VehicleControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Settling takes 100 steps, or 2 s, with the handbrake on and then releases it. The vehicle is
    /// returned at rest but free to roll, so on a slope a test must set its inputs before it steps.
    /// </summary>
    private VehicleController ParkedPickup(float slope, float yaw = 0f)
    {
        VehicleScene.Ground(slope);
        var car = VehicleScene.Pickup(Vector3.Zero, VehicleScene.Facing(slope, yaw));
        _host.Settle(car);
        return car;
    }

    [Fact]
    public void SettlesOnItsSpringsWithEveryWheelGrounded()
    {
        var car = ParkedPickup(0f);
        Assert.All(car.wheels, w => Assert.True(w.isGrounded));
        Assert.All(car.wheels, w => Assert.InRange(w.compression, 0.05f, 0.25f));
        Assert.True(car.speed < 0.05f, $"speed {car.speed}");
        // The chassis rides on the wheels, clear of the ground.
        Assert.InRange(car.transform.position.Y, 0.6f, 1.0f);
        var load = car.wheels.Sum(w => w.load);
        // The wheels together must carry the weight, 1500 kg × 9.81 = 14715 N, within a tenth
        // either way.
        Assert.InRange(load, 0.9f * 1500f * 9.81f, 1.1f * 1500f * 9.81f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(15f)]
    public void ThrottleForwardsAndBackwards(float slope)
    {
        var car = ParkedPickup(slope);
        car.throttleInput = 1f;
        // 25 steps are 0.5 s and the next 75 bring the total to 2 s. Comparing the two speeds
        // shows that the pickup keeps accelerating and does not just jolt forwards.
        _host.Steps(25);
        var early = car.forwardSpeed;
        _host.Steps(75);
        Assert.True(early > 0.2f, $"after 0.5 s {early}");
        Assert.True(car.forwardSpeed > early + 1f, $"after 2 s {car.forwardSpeed}");

        car.throttleInput = 0f;
        car.brakeInput = 1f;
        // Brakes almost to a standstill first, for at most 500 steps or 10 s, so that the negative
        // speed checked below comes from the reverse throttle.
        _host.RunUntil(() => MathF.Abs(car.forwardSpeed) < 0.05f, 500, VehicleScene.Dt);
        car.brakeInput = 0f;
        car.throttleInput = -1f;
        _host.Steps(100);
        Assert.True(car.forwardSpeed < -1f, $"reversing {car.forwardSpeed}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(15f, 0f)]
    [InlineData(15f, 180f)]
    public void FullBrakeFromTenMetresPerSecondStopsWithinTenMetres(float slope, float yaw)
    {
        var car = ParkedPickup(slope, yaw);
        // Sets the speed directly, without a run-up. Stopping from 10 m/s within 10 m needs a mean
        // deceleration of at least 10² / (2 × 10) = 5 m/s², and with a yaw of 180 on the slope the
        // brakes also work against gravity.
        car.body.velocity = car.transform.forward * 10f;
        var start = car.transform.position;
        car.brakeInput = 1f;
        var stopped = _host.RunUntil(() => car.speed < 0.1f, 500, VehicleScene.Dt);
        Assert.True(stopped);
        var travelled = Vector3.Distance(start, car.transform.position);
        Assert.True(travelled < 10f, $"stopped after {travelled:F2} m");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    public void HandbrakeHoldsOnAFifteenDegreeSlope(float yaw)
    {
        VehicleScene.Ground(15f);
        var car = VehicleScene.Pickup(Vector3.Zero, VehicleScene.Facing(15f, yaw));
        // Keeps the handbrake on after settling, since it is what has to hold the vehicle here.
        _host.Settle(car, release: false);
        var start = car.transform.position;
        var worst = 0f;
        for (var i = 0; i < 150; i++)
        {
            _host.Step(VehicleScene.Dt);
            // Keeps the peak speed over 3 s, so a short slip is caught even if the vehicle has
            // stopped again by the last step.
            worst = MathF.Max(worst, car.speed);
        }

        Assert.True(worst < 0.05f, $"largest speed {worst}");
        Assert.True(Vector3.Distance(start, car.transform.position) < 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void SteeringTurnsTheWayAsked(float steer)
    {
        var car = ParkedPickup(0f);
        car.throttleInput = 0.6f;
        car.steerInput = steer;
        _host.Steps(150);
        var heading = car.transform.forward;
        var p = car.transform.position;
        // Starting along +Z, right is +X.
        Assert.True(MathF.Sign(heading.X) == MathF.Sign(steer) && MathF.Abs(heading.X) > 0.3f, $"heading {heading}");
        Assert.True(MathF.Sign(p.X) == MathF.Sign(steer), $"position {p}");
        Assert.True(car.transform.up.Y > 0.95f, "stays upright");
    }

    [Fact]
    public void DisableThenEnableLeavesAParkedVehicleParked()
    {
        var car = ParkedPickup(0f);
        car.handbrakeInput = 1f;
        var start = car.transform.position;
        car.enabled = false;
        // The wheels must lose their ground contact as soon as the controller is disabled, as no
        // step runs in between.
        Assert.All(car.wheels, w => Assert.False(w.isGrounded));
        car.enabled = true;
        _host.Steps(100);
        Assert.True(car.speed < 0.05f);
        Assert.True(Vector3.Distance(start, car.transform.position) < 0.02f);
    }

    [Fact]
    public void DisabledWheelCarriesNoLoadAndRaysSkipOwnCollidersAndTriggers()
    {
        VehicleScene.Ground();
        var car = VehicleScene.Pickup(Vector3.Zero, Quaternion.Identity);
        // A trigger and an extra collider of its own under the front left wheel must not hold it up.
        var own = new GameObject("own skid plate");
        own.transform.SetParent(car.transform, false);
        // The wheel sits at height 0.6 and the ground surface at 0. The plate is at 0.8 - 0.55 =
        // 0.25 and the trigger spans 0.2 to 0.4, so both lie between the wheel and the ground,
        // where its ray would meet them first.
        own.transform.localPosition = new Vector3(-0.8f, -0.55f, 1.5f);
        own.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.05f, 0.3f);
        var trigger = new GameObject("trigger");
        trigger.transform.position = new Vector3(-0.8f, 0.3f, 1.5f);
        var t = trigger.AddComponent<BoxCollider>();
        t.size = new Vector3(1f, 0.2f, 1f);
        t.isTrigger = true;
        _host.Settle(car);
        var frontLeft = car.wheels[0];
        Assert.Equal("ground", frontLeft.groundCollider!.name);

        frontLeft.enabled = false;
        _host.Steps(1);
        Assert.False(frontLeft.isGrounded);
        Assert.Equal(0f, frontLeft.load);
        frontLeft.enabled = true;
        _host.Steps(50);
        Assert.True(frontLeft.isGrounded);
    }

    [Fact]
    public void PushImpulseOfNineHundredGivesAboutSixTenthsOfAMetrePerSecond()
    {
        var car = ParkedPickup(0f);
        // An impulse divides by mass: 900 / 1500 = 0.6 m/s. The first check runs before any step,
        // so the velocity has to change at once; the second allows a little loss in one step.
        car.body.AddForce(car.transform.forward * 900f, ForceMode.Impulse);
        Assert.InRange(car.forwardSpeed, 0.55f, 0.65f);
        _host.Steps(1);
        Assert.InRange(car.forwardSpeed, 0.5f, 0.65f);
    }

    [Fact]
    public void PauseSwitchMakesTheBodyKinematicAndStillThenDynamic()
    {
        var car = ParkedPickup(0f);
        var pause = car.gameObject.AddComponent<VehicleRigidbodyPause>();
        // The speed is set before pausing so that a body still moving would show: 20 steps at 3
        // m/s cover 1.2 m.
        car.body.velocity = new Vector3(0, 0, 3);
        pause.SetPaused(true);
        Assert.True(pause.isPaused);
        Assert.True(car.body.isKinematic);
        var p = car.transform.position;
        _host.Steps(20);
        Assert.Equal(p, car.transform.position);
        pause.SetPaused(false);
        Assert.False(car.body.isKinematic);
        car.throttleInput = 1f;
        _host.Steps(50);
        Assert.True(car.forwardSpeed > 0.5f);
    }

    [Fact]
    public void StandardInputDrivesFromTheKeyboardUntilSwitchedOff()
    {
        var keys = ScriptedInputBackend.Install();
        var car = ParkedPickup(0f);
        var input = car.gameObject.AddComponent<VehicleStandardInput>();
        keys.KeyDown(KeyCode.W);
        keys.KeyDown(KeyCode.D);
        _host.Steps(2);
        Assert.Equal(1f, car.throttleInput);
        Assert.Equal(1f, car.steerInput);

        // W and D stay held down, so if the component still wrote its inputs, the zeros set here
        // would be back at 1 after two steps.
        input.enabled = false;
        car.throttleInput = 0f;
        car.steerInput = 0f;
        _host.Steps(2);
        Assert.Equal(0f, car.throttleInput);
        Assert.Equal(0f, car.steerInput);
    }
}
