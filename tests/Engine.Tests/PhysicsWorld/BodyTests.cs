/*
 * Runs rigid bodies through a headless host and checks their motion, contacts and sleep against
 * values worked out by hand. A test builds its scene with Build, advances it with Steps or Step,
 * then reads the body, a Recorder's collected events or a raycast. Some tests also set
 * Physics.gravity or Time.fixedDeltaTime, which are static and not local to a body. xUnit creates
 * a new instance for each test, so each one gets its own host and disposes it at the end.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// CaptureLog keeps the messages in Log, which lets a test fail on unexpected warnings or
    /// errors.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void DroppedBoxFallsLandsReportsOneEnterAndSleeps()
    {
        Build.Ground();
        var box = Build.DynamicBox(new Vector3(0, 5.5f, 0));
        var rec = box.gameObject.AddComponent<Recorder>();

        // At 0.02 s a step this is 5 s: about one for the fall, the rest for settling and falling
        // asleep.
        _host.Steps(250);

        // Stays at one through the long rest, so a lasting contact must not be reported as a new
        // one.
        Assert.Equal(1, rec.Count("CollisionEnter"));
        var c = rec.Collisions[0];
        Assert.Equal("ground", c.collider.name);
        // Fell 4.5 m: impact speed close to √(2·g·h) ≈ 9.4 m/s; the other side moves up relative to the box.
        Assert.InRange(c.relativeVelocity.Length(), 8.5f, 10.2f);
        Assert.True(c.relativeVelocity.Y > 0f);
        // The first contact step stops about m·v (1 kg box), pushing the box up.
        Assert.InRange(c.impulse.Y, 0.8f * 8.5f, 1.3f * 10.2f);
        Assert.True(c.contactCount > 0);
        Assert.All(c.contacts, p => Assert.True(p.normal.Y > 0.9f));

        // A unit box resting on the ground at height 0 has its centre at 0.5.
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        Assert.True(box.velocity.Length() < 0.05f);
        Assert.True(box.IsSleeping());
        Assert.DoesNotContain(_host.Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void KinematicBodyIgnoresGravityAndForcesButPushesDynamicOnes()
    {
        Build.Ground();
        var kin = Build.DynamicBox(new Vector3(-3, 0.5f, 0), name: "pusher");
        kin.isKinematic = true;
        var crate = Build.DynamicBox(new Vector3(0, 0.5f, 0), name: "crate");
        // A 1 kg dynamic box would leave at 100 m/s; the exact position check below shows that the
        // kinematic one ignores it.
        kin.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        _host.Steps(20);
        Assert.Equal(new Vector3(-3, 0.5f, 0), kin.transform.position);

        // Drive the kinematic box into the crate by moving its transform.
        for (var i = 0; i < 100; i++)
        {
            // A hundred moves of 0.04 m take the pusher from x = -3 to 1, at 2 m/s for a 0.02 s
            // step.
            kin.transform.position += new Vector3(0.04f, 0, 0);
            _host.Step(Build.Dt);
        }

        Assert.InRange(kin.transform.position.Y, 0.499f, 0.501f);
        // The pusher's front face ends at x = 1.5, so a crate still touching it has its centre
        // near 2; the bound leaves slack.
        Assert.True(crate.transform.position.X > 1.0f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void AStillKinematicPlatformHoldsWhatRestsOnItAndRaysFindItWhereItWasLastPut()
    {
        var platform = Build.DynamicBox(Vector3.Zero, name: "platform");
        platform.isKinematic = true;
        // Widens the collider to span x from -2 to 2 while its top stays at 0.5, so a ray at x =
        // 1.5 hits the platform and misses the crate in the middle.
        platform.GetComponent<BoxCollider>()!.size = new Vector3(4, 1, 4);
        var crate = Build.DynamicBox(new Vector3(0, 1.5f, 0), name: "crate");
        // Casts down from y = 10 to -10 and gives the height of the hit, or null when the ray
        // meets nothing or meets another body first.
        float? TopAt(float x) => Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit, 20f) && hit.rigidbody == platform
            ? hit.point.Y : null;

        _host.Steps(150);
        // Platform top at 0.5 plus half the crate's edge puts its centre at 1.
        Assert.InRange(crate.transform.position.Y, 0.95f, 1.05f);
        Assert.Equal(0.5f, TopAt(1.5f)!.Value, 3);

        // Lifted in small steps, then left standing: the crate rides up and the rays meet the platform up there.
        for (var i = 0; i < 25; i++)
        {
            // Twenty-five moves of 0.04 m lift the platform by 1 m, so its top goes from 0.5 to
            // 1.5 and the crate's centre from 1 to 2.
            platform.transform.position += new Vector3(0, 0.04f, 0);
            _host.Step(Build.Dt);
        }

        _host.Steps(100);
        Assert.InRange(crate.transform.position.Y, 1.95f, 2.05f);
        Assert.Equal(1.5f, TopAt(1.5f)!.Value, 3);

        // Placed far away, and resized there while standing: the rays follow both at once and after steps.
        platform.transform.position = new Vector3(20, 0, 0);
        // The first pass queries before any step has run, the second after three steps, so a stale
        // collider position shows up in either case.
        for (var i = 0; i < 2; i++)
        {
            Assert.Null(TopAt(1.5f));
            // The platform now spans x from 18 to 22: 21.5 hits, while 23.5 misses until the
            // resize below.
            Assert.Equal(0.5f, TopAt(21.5f)!.Value, 3);
            Assert.Null(TopAt(23.5f));
            _host.Steps(3);
        }

        // Doubling the width makes the span 16 to 24, so the ray at 23.5 that missed before must
        // now hit.
        platform.GetComponent<BoxCollider>()!.size = new Vector3(8, 1, 8);
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(0.5f, TopAt(23.5f)!.Value, 3);
            _host.Steps(3);
        }
    }

    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // Mass 2 kg, value (4, 0, 0), one 0.02 s step: expected Δv along x.
        { ForceMode.Force, 4f * 0.02f / 2f },
        { ForceMode.Acceleration, 4f * 0.02f },
        { ForceMode.Impulse, 4f / 2f },
        { ForceMode.VelocityChange, 4f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModesChangeVelocityByTheirFormula(ForceMode mode, float expectedDv)
    {
        var rb = Build.DynamicBox(new Vector3(0, 10, 0));
        // Gravity would add its own velocity on each step, so it is turned off to leave the
        // applied force as the cause of motion.
        rb.useGravity = false;
        rb.mass = 2f;
        rb.angularDrag = 0f;
        _host.Steps(1);

        rb.AddForce(new Vector3(4, 0, 0), mode);
        // Impulse and VelocityChange act on the velocity at once, while Force and Acceleration
        // wait for the next step.
        var instant = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        Assert.Equal(instant ? expectedDv : 0f, rb.velocity.X, 4);
        _host.Steps(1);
        // Force gives 4 · 0.02 / 2 = 0.04 here. For the two instant modes the value must be
        // unchanged, which shows that the step does not apply them again.
        Assert.Equal(expectedDv, rb.velocity.X, 4);
    }

    [Fact]
    public void TorqueImpulseUsesTheInverseInertia()
    {
        var rb = Build.DynamicBox(new Vector3(0, 10, 0), edge: 2f);
        rb.useGravity = false;
        rb.mass = 3f;
        _host.Steps(1);

        rb.AddTorque(new Vector3(0, 6, 0), ForceMode.Impulse);

        // A cube of edge a: I = m·a²/6 = 3·4/6 = 2, so Δω = 6 / 2.
        Assert.Equal(3f, rb.angularVelocity.Y, 3);
        // A point 1 m along x from the centre moves at ω × r = (0, 3, 0) × (1, 0, 0) = (0, 0, -3).
        var p = rb.worldCenterOfMass + new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -3), rb.GetPointVelocity(p)) < 1e-4f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void DragIsPerSecondAtAnyStepLength(float dt)
    {
        // Set before the steps run, and matched by the frame length passed to StepFrames, so one
        // frame stands for one physics step.
        Time.fixedDeltaTime = dt;
        var rb = Build.DynamicBox(new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.drag = 2f;
        rb.velocity = new Vector3(10, 0, 0);
        // Covers one second either way: 50 steps of 0.02 s or 100 of 0.01 s.
        var steps = (int)MathF.Round(1f / dt);
        _host.StepFrames(steps, dt);

        // Each step divides the speed by 1 + drag · dt. That leaves 10 / 1.04^50 ≈ 1.41 m/s for
        // the longer step and 10 / 1.02^100 ≈ 1.38 for the shorter, so the expected value must use
        // the actual step.
        var expected = 10f * MathF.Pow(1f / (1f + 2f * dt), steps);
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void TeleportingTheTransformMovesTheBodyWithoutAddingVelocity()
    {
        var rb = Build.DynamicBox(new Vector3(0, 10, 0));
        rb.useGravity = false;
        _host.Steps(1);
        rb.transform.position = new Vector3(5, 3, 0);
        _host.Steps(1);
        Assert.Equal(new Vector3(5, 3, 0), rb.transform.position);
        // Deriving velocity from the change in position would give hundreds of metres per second
        // here; a teleport must leave it at zero.
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void SwitchingToKinematicAfterZeroingVelocityHoldsTheBody()
    {
        Build.Ground();
        var rb = Build.DynamicBox(new Vector3(0, 5, 0));
        // Lets the body pick up falling speed, so there is motion to cancel before it is held.
        _host.Steps(10);
        if (!rb.isKinematic)
        {
            // Velocities are cleared while the body is still dynamic, and only then is it made
            // kinematic.
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.isKinematic = true;
        }

        var held = rb.transform.position;
        _host.Steps(20);
        Assert.Equal(held, rb.transform.position);
        rb.isKinematic = false;
        // Two seconds are enough for the remaining fall of over 4 m, so landing proves that
        // gravity acts again after the release.
        _host.Steps(100);
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void SleepThresholdZeroKeepsTheBodyAwake()
    {
        Build.Ground();
        var rb = Build.DynamicBox(new Vector3(0, 0.5f, 0));
        rb.sleepThreshold = 0f;
        // The box starts at its resting height and has 4 s to settle, so staying awake comes from
        // the threshold, not from leftover motion.
        _host.Steps(200);
        Assert.False(rb.IsSleeping());
    }

    [Fact]
    public void MassComesFromTheShapesUntilSet()
    {
        var rb = Build.DynamicBox(new Vector3(0, 10, 0), edge: 2f);
        // A cube of edge 2 has a volume of 8, which at density 1 gives 8 kg.
        Assert.Equal(8f, rb.mass, 3);
        rb.mass = 1.5f;
        Assert.Equal(1.5f, rb.mass);
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        // 3 / 1.5 = 2 m/s, so the assigned mass is used; the shape's 8 kg would give 0.375.
        Assert.Equal(2f, rb.velocity.X, 4);
    }

    [Fact]
    public void WithDetectionOffABodyMeetsNothingAndTriggersDoNotSeeIt()
    {
        Build.Ground();
        var faller = Build.DynamicBox(new Vector3(0, 2, 0), name: "ghost");
        // Turned off before the first step, so the ghost never has a contact with the ground.
        faller.detectCollisions = false;
        var trigger = Build.TriggerBox(new Vector3(10, 1, 0), new Vector3(3, 2, 3));
        var onTrigger = trigger.gameObject.AddComponent<Recorder>();
        // Starts inside the trigger's volume and, without gravity, stays there, so later events
        // come from the switch and not from movement.
        var floater = Build.DynamicBox(new Vector3(10, 1, 0), name: "floater");
        floater.useGravity = false;
        floater.detectCollisions = false;
        var onFaller = faller.gameObject.AddComponent<Recorder>();
        _host.Steps(60);

        // A colliding box would stop at 0.5; 1.2 s of free fall from 2 takes this one to about -5.
        Assert.True(faller.transform.position.Y < -2f, $"fell to {faller.transform.position}");
        Assert.Empty(onFaller.Events);
        Assert.Empty(onTrigger.Events);

        // Switching detection on during an overlap must raise an enter, and switching it off again
        // an exit, though the body has not moved.
        floater.detectCollisions = true;
        _host.Steps(2);
        Assert.Equal(1, onTrigger.Count("TriggerEnter"));
        floater.detectCollisions = false;
        _host.Steps(2);
        Assert.Equal(1, onTrigger.Count("TriggerExit"));
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic)]
    public void ContinuousDetectionStopsAFastBodyAtAThinWall(CollisionDetectionMode mode)
    {
        // 200 m/s covers 4 m per step: a discrete 0.2 m box would pass the 0.1 m wall between two steps.
        Physics.gravity = Vector3.Zero;
        // The wall is centred at z = 10 and 0.1 m thick, so its near face is at 9.95.
        Build.StaticBox(new Vector3(0, 0, 10), new Vector3(10, 10, 0.1f));
        var bullet = Build.DynamicBox(Vector3.Zero, edge: 0.2f, name: "bullet");
        bullet.collisionDetectionMode = mode;
        bullet.velocity = new Vector3(0, 0, 200);
        var rec = bullet.gameObject.AddComponent<Recorder>();
        _host.Steps(10);

        Assert.True(bullet.transform.position.Z < 10f, $"bullet at {bullet.transform.position}");
        // The contact found ahead of time is still a collision, reported with the speed it struck at.
        Assert.Equal(1, rec.Count("CollisionEnter"));
        var hit = rec.Collisions[0];
        Assert.Equal("wall", hit.collider.name);
        // Relative velocity is the other body's minus this one's: 0 - 200 = -200 along z.
        Assert.InRange(hit.relativeVelocity.Z, -201f, -199f);
        // Stopping the bullet takes at most m · v: a 0.2 m cube at density 1 weighs 0.008 kg,
        // giving 1.6 N·s. The 1% is for rounding, and the sign shows that the push is back towards
        // the start.
        Assert.True(hit.impulse.Z < 0f && hit.impulse.Length() <= bullet.mass * 200f * 1.01f, hit.impulse.ToString());
        Assert.True(hit.contactCount > 0);
        Assert.All(hit.contacts, p => Assert.True(p.normal.Z < -0.9f, p.normal.ToString()));
    }

    [Fact]
    public void AnImpulseAtAPointPushesTheCentreAndSpinsAboutIt()
    {
        var rb = Build.DynamicBox(new Vector3(0, 10, 0));
        rb.useGravity = false;
        _host.Steps(1);

        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.worldCenterOfMass + Vector3.UnitX, ForceMode.Impulse);

        // 1 kg unit cube: Δv = J/m, Δω = I⁻¹ (r × J) with I = 1/6 and r × J = (0, −1, 0).
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), rb.velocity) < 1e-4f, rb.velocity.ToString());
        // Dividing -1 by the inertia 1/6 gives -6 rad/s about y.
        Assert.True(Vector3.Distance(new Vector3(0, -6, 0), rb.angularVelocity) < 1e-3f, rb.angularVelocity.ToString());
    }

    [Fact]
    public void ABodyTurnsAboutItsCentreOfMassNotItsOrigin()
    {
        Physics.gravity = Vector3.Zero;
        var go = new GameObject("body");
        var part = new GameObject("part");
        part.transform.SetParent(go.transform, false);
        // The only collider sits 2 m from the root that carries the Rigidbody, so the centre of
        // mass and the origin are clearly apart.
        part.transform.localPosition = new Vector3(2, 0, 0);
        part.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        // Any angular drag would slow the spin and leave the turn short of 90°.
        rb.angularDrag = 0f;
        _host.Steps(1);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), rb.centerOfMass) < 1e-3f, rb.centerOfMass.ToString());

        // π/2 rad/s for 50 steps of 0.02 s is a quarter turn.
        rb.angularVelocity = new Vector3(0, MathF.PI / 2f, 0);
        _host.Steps(50); // a quarter turn: the origin swings round the part, which stays put
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), rb.worldCenterOfMass) < 1e-2f, rb.worldCenterOfMass.ToString());
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), part.transform.position) < 1e-2f, part.transform.position.ToString());
        // The origin starts at (-2, 0, 0) from the centre of mass; a quarter turn about y carries
        // that offset to (0, 0, 2), so it ends at (2, 0, 2).
        Assert.True(Vector3.Distance(new Vector3(2, 0, 2), go.transform.position) < 5e-2f, go.transform.position.ToString());
    }
}
