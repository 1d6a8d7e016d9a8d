/*
 * Drives the first-person character through a stepped physics world: standing, walking, slopes,
 * steps, jumping, crouching, pushing, pausing, triggers and parenting, and then walking on
 * terrain. A test builds static geometry, creates the character with its feet at a given point,
 * sets its input and advances the host by fixed steps before checking position, velocity and
 * ground state. Nothing moves between steps, so each check describes the world as the last step
 * left it. Many tests first run a few steps with no input so that the character settles on the
 * ground.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Tests.PhysicsWorld;

namespace Calderwynfield.Engine.Tests.CharacterMovement;

public sealed class CharacterTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The position is set before the component is added, so the character starts there. The
    /// object's layer is never assigned here: the layer 8 that tests see comes from the component,
    /// once the name is registered.
    /// </summary>
    private static FirstPersonCharacterBase Character(Vector3 feet)
    {
        LayerMask.SetLayerName(8, "Player");
        var go = new GameObject("player");
        go.transform.position = feet;
        var c = go.AddComponent<FirstPersonCharacterBase>();
        c.motor.capsuleHeight = 1.8f;
        return c;
    }

    /// <summary>
    /// The direction stays set after the call, so the character goes on walking in later steps
    /// until a test changes it.
    /// </summary>
    private void Walk(FirstPersonCharacterBase c, Vector3 dir, int steps)
    {
        c.movementDirection = dir;
        _host.Steps(steps);
    }

    [Fact]
    public void StandsOnTheGroundOnThePlayerLayer()
    {
        Build.Ground();
        // Starting half a metre up makes the character fall and land, instead of merely starting
        // on the ground.
        var c = Character(new Vector3(0, 0.5f, 0));
        _host.Steps(30);
        Assert.True(c.isGrounded);
        Assert.InRange(c.transform.position.Y, 0f, 0.05f);
        Assert.Equal(8, c.gameObject.layer);
        Assert.Same(c.motor.capsule, c.GetComponent<CapsuleCollider>());
        // Setting up and landing must log no warning or error.
        Assert.DoesNotContain(_host.Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void WalksAtItsSpeedAndStopsAtAWall()
    {
        Build.Ground();
        Build.StaticBox(new Vector3(0, 1, 5), new Vector3(10, 2, 1), "wall");
        var c = Character(Vector3.Zero);
        c.maxWalkSpeed = 3f;
        // The first leg is short enough to end before the wall, so the speed is measured in free
        // walking. The second runs into the wall.
        Walk(c, Vector3.UnitZ, 50);
        Assert.InRange(c.velocity.Z, 2.9f, 3.1f);
        Walk(c, Vector3.UnitZ, 100);
        // The wall's face is at z = 4.5; the capsule (radius 0.3) stops just short of it, still on the ground.
        Assert.InRange(c.transform.position.Z, 4.1f, 4.2f);
        Assert.True(c.isGrounded);
        Assert.True(MathF.Abs(c.velocity.Z) < 0.01f);

        // Walking along the wall at an angle slides sideways.
        Walk(c, Vector3.Normalize(new Vector3(1, 0, 1)), 25);
        // The diagonal direction gives each axis about 0.71 of the speed. The part into the wall
        // is lost while the sideways part must survive.
        Assert.True(c.transform.position.X > 0.8f);
        Assert.InRange(c.transform.position.Z, 4.1f, 4.22f);
    }

    [Fact]
    public void WalksUpAndDownASlopeStayingGrounded()
    {
        Build.Ground();
        // The slab is centred at ground level, so its lower half is buried. Its top face leaves
        // the ground near z = 5.7 and ends about 1.46 m up near z = 9.8, so the 1.2 m asked for
        // below is close to the top.
        var ramp = Build.StaticBox(new Vector3(0, 0, 6), new Vector3(4, 0.2f, 8), "ramp");
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * MathF.PI / 180f); // rises toward +z
        var c = Character(new Vector3(0, 0, 0));
        Walk(c, Vector3.UnitZ, 120);
        var top = c.transform.position;
        Assert.True(top.Y > 1.2f, $"climbed to {top}");
        // On the ramp surface: y follows tan(20°) of the distance along it.
        Assert.True(ramp.Raycast(new Ray(top + new Vector3(0, 3, 0), -Vector3.UnitY), out var below, 10f));
        // The ray is cast against the ramp alone, so the character's own capsule cannot be hit. A
        // small gap is expected, because a round bottom touches the slope uphill of its lowest
        // point: 0.3 × (1/cos 20° - 1) ≈ 0.02 m.
        Assert.InRange(top.Y - below.point.Y, -0.01f, 0.05f);
        Assert.True(c.isGrounded);

        // Going downhill, the ground drops away at every step, so the character has to be kept
        // down on it or isGrounded would flicker off.
        Walk(c, -Vector3.UnitZ, 60);
        Assert.True(c.isGrounded, "walking down the slope keeps the feet on it");
        Assert.True(c.transform.position.Y < top.Y - 0.8f);
    }

    [Fact]
    public void ASlopeSteeperThanTheLimitCannotBeWalkedUp()
    {
        Build.Ground();
        var ramp = Build.StaticBox(new Vector3(0, 0, 4), new Vector3(4, 0.2f, 8), "steep");
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -60f * MathF.PI / 180f);
        var c = Character(new Vector3(0, 0, -1));
        // The ramp's 60° is well above this limit. The 0.4 m allowed below leaves room for a
        // slight rise at its foot, not for a climb.
        c.motor.slopeLimit = 45f;
        Walk(c, Vector3.UnitZ, 120);
        Assert.True(c.transform.position.Y < 0.4f, $"climbed to {c.transform.position}");
    }

    [Fact]
    public void ClimbsAStepButNotAWallTallerThanTheStepOffset()
    {
        Build.Ground();
        // The tops are at 0.2 m and 0.6 m, and both boxes span z from 2 to 4. The step offset is
        // left at its default, which must lie between the two heights.
        Build.StaticBox(new Vector3(-2, 0.1f, 3), new Vector3(2, 0.2f, 2), "step");
        Build.StaticBox(new Vector3(2, 0.3f, 3), new Vector3(2, 0.6f, 2), "ledge");
        var low = Character(new Vector3(-2, 0, 0));
        _host.Steps(5);
        Walk(low, Vector3.UnitZ, 35);
        Assert.InRange(low.transform.position.Y, 0.2f, 0.23f);
        // In this range the whole capsule, 0.3 m in radius, is past the front edge, and its centre
        // has not yet reached the back edge at z = 4.
        Assert.InRange(low.transform.position.Z, 2.3f, 3.9f);
        Walk(low, Vector3.UnitZ, 30);
        Assert.True(low.isGrounded, "stepping down the far side keeps the ground");
        Assert.InRange(low.transform.position.Y, 0f, 0.03f);

        // The first character still has its forward direction and walks on at x = -2, clear of
        // this one.
        var high = Character(new Vector3(2, 0, 0));
        high.name = "other";
        _host.Steps(5);
        Walk(high, Vector3.UnitZ, 60);
        Assert.True(high.transform.position.Y < 0.05f);
        // The ledge's face is at z = 2, so a capsule of radius 0.3 is stopped at about 1.7.
        Assert.True(high.transform.position.Z < 1.8f);
    }

    [Fact]
    public void JumpsAndLandsAgain()
    {
        Build.Ground();
        var c = Character(Vector3.Zero);
        c.jumpImpulse = 5f;
        _host.Steps(10);
        c.Jump();
        _host.Steps(5);
        // Released early in the rise, which at 5 m/s lasts about half a second, so the peak is
        // still ahead when sampling starts.
        c.StopJump();
        Assert.False(c.isGrounded);
        var peak = 0f;
        for (var i = 0; i < 100; i++)
        {
            _host.Step(Build.Dt);
            peak = MathF.Max(peak, c.transform.position.Y);
        }

        // Without holding, v²/2g ≈ 1.27 m; the short hold adds a little.
        Assert.InRange(peak, 1.2f, 1.7f);
        Assert.True(c.isGrounded);
        Assert.InRange(c.transform.position.Y, 0f, 0.05f);
    }

    [Fact]
    public void CrouchesToTheCrouchedHeightWithFeetKept()
    {
        Build.Ground();
        var c = Character(Vector3.Zero);
        c.crouchedHeight = 1.1f;
        _host.Steps(10);
        var feet = c.transform.position;
        // Setting crouchedHeight changes no shape by itself. Assigning the motor's height does,
        // and the capsule must shrink from the top, leaving the feet where they are.
        c.motor.capsuleHeight = c.crouchedHeight;
        _host.Steps(1);
        Assert.Equal(1.1f, c.motor.capsule.height, 4);
        var b = c.motor.capsule.bounds;
        Assert.Equal(feet.Y + 1.1f, b.max.Y, 2);
        Assert.Equal(feet.Y, b.min.Y, 2);
        Assert.Equal(feet, c.transform.position);

        // Crouched it fits under a bar at 1.4 m that stops it standing.
        Build.StaticBox(new Vector3(0, 1.6f, 3), new Vector3(4, 0.4f, 1), "bar");
        Walk(c, Vector3.UnitZ, 100);
        // The bar ends at z = 3.5, so beyond 4 the whole capsule has come out on the far side.
        Assert.True(c.transform.position.Z > 4f);
    }

    [Fact]
    public void PushesALightCrateButNotAHeavyOne()
    {
        Build.Ground();
        var crate = Build.DynamicBox(new Vector3(0, 0.25f, 2), edge: 0.5f, name: "crate");
        // The mass is set before the first step. The 20 steps that follow let crate and character
        // settle before the push.
        crate.mass = 5f;
        var c = Character(Vector3.Zero);
        _host.Steps(20);
        Walk(c, Vector3.UnitZ, 100);
        Assert.True(crate.transform.position.Z > 3f, $"crate at {crate.transform.position}");

        var heavy = Build.DynamicBox(new Vector3(3, 0.5f, 2), name: "heavy");
        heavy.mass = 500f;
        var d = Character(new Vector3(3, 0, 0));
        _host.Steps(20);
        Walk(d, Vector3.UnitZ, 60);
        // Starting at z = 2, the heavy box may shift by at most 0.1 m, whereas the crate had to
        // move more than a metre.
        Assert.InRange(heavy.transform.position.Z, 1.95f, 2.1f);
    }

    [Fact]
    public void PausedCharacterHasNoMotionOrGravityAndResumes()
    {
        Build.Ground();
        var c = Character(new Vector3(0, 3, 0));
        c.movementDirection = Vector3.UnitX;
        // A few steps in the air give the character both falling and sideways speed, so the pause
        // has something to stop.
        _host.Steps(5);
        c.Pause(clearState: true);
        var held = c.transform.position;
        _host.Steps(30);
        Assert.Equal(held, c.transform.position);
        Assert.Equal(Vector3.Zero, c.movementDirection);
        // Resuming without clearing shows that the state was already cleared by the pause: the
        // character drops straight down from where it was held.
        c.UnPause(clearState: false);
        _host.Steps(100);
        Assert.True(c.isGrounded);
        Assert.Equal(held.X, c.transform.position.X, 3); // input was cleared

        // The upward part must break ground contact within a single step, or walking on the ground
        // would swallow the launch.
        c.Launch(new Vector3(2, 4, 0));
        _host.Steps(1);
        Assert.False(c.isGrounded);
        Assert.True(c.transform.position.X > held.X);
    }

    [Fact]
    public void ADisabledMotorNeitherMovesNorFalls()
    {
        Build.Ground();
        var c = Character(new Vector3(0, 2, 0));
        c.motor.enabled = false;
        c.movementDirection = Vector3.UnitZ;
        _host.Steps(20);
        Assert.Equal(new Vector3(0, 2, 0), c.transform.position);
        // A direct Move call is refused as well, not just the movement made by stepping.
        Assert.Equal(CollisionFlags.None, c.motor.Move(Vector3.UnitZ));
    }

    [Fact]
    public void TheCapsuleEntersTriggers()
    {
        Build.Ground();
        // The zone covers z from 3 to 5, so the capsule leaves it only once its centre passes 5.3.
        // Exactly one enter and one exit means that staying inside raises no further enter events.
        var trigger = Build.TriggerBox(new Vector3(0, 1, 4), new Vector3(2, 2, 2), "door zone");
        var rec = trigger.gameObject.AddComponent<Recorder>();
        var c = Character(Vector3.Zero);
        var onPlayer = c.gameObject.AddComponent<Recorder>();
        Walk(c, Vector3.UnitZ, 100);
        Assert.Equal(1, rec.Count("TriggerEnter"));
        Assert.Equal("TriggerEnter:player", rec.Events[0]);
        // Both objects of the pair are told, the trigger's and the character's.
        Assert.Equal(1, onPlayer.Count("TriggerEnter"));
        Assert.Equal(1, rec.Count("TriggerExit"));
    }

    [Fact]
    public void TurnsAndPlacesWithoutAGroundProbe()
    {
        Build.Ground();
        var c = Character(Vector3.Zero);
        _host.Steps(5);
        // A quarter turn takes forward from +z to +x, and right from +x to -z.
        c.AddYawInput(90f);
        Assert.True(Vector3.Distance(Vector3.UnitX, c.forward) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, c.right) < 1e-4f);
        // The second argument caps the turn in degrees: from yaw 90 towards 0, one call stops at
        // 45.
        c.motor.RotateTowards(Vector3.UnitZ, 45f);
        Assert.Equal(45f, c.motor.yaw, 3);

        // The new position can be read back at once, before any step, although it is in mid-air.
        // The fall comes with the steps.
        c.motor.SetPosition(new Vector3(5, 4, 5));
        Assert.Equal(new Vector3(5, 4, 5), c.motor.position);
        _host.Steps(100);
        Assert.True(c.isGrounded);
        Assert.InRange(c.transform.position.Y, 0f, 0.05f);
    }

    [Fact]
    public void ParentedToASeatItFollowsTheSeat()
    {
        Build.Ground();
        var seat = new GameObject("seat");
        seat.transform.position = new Vector3(0, 1, 0);
        var c = Character(new Vector3(0, 1, 0));
        // Pausing and disabling the motor stop the character from moving itself, so that only the
        // parent transform carries it.
        c.Pause(true);
        c.motor.enabled = false;
        c.transform.SetParent(seat.transform, false);
        c.transform.localPosition = Vector3.Zero;
        for (var i = 0; i < 10; i++)
        {
            seat.transform.position += new Vector3(0.1f, 0, 0);
            _host.Step(Build.Dt);
        }

        // Ten moves of 0.1 m put the seat at x = 1. The ray then shows that the collider has
        // followed, not just the transform.
        Assert.Equal(1f, c.motor.position.X, 3);
        Assert.True(Physics.Raycast(new Vector3(1, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(c.motor.capsule, hit.collider);
    }

    [Fact]
    public void SwitchingTheCapsuleOffTakesTheCharacterOutOfTriggersAndContacts()
    {
        Build.Ground();
        var c = Character(Vector3.Zero);
        var zone = Build.TriggerBox(new Vector3(0, 1, 0), new Vector3(3, 2, 3), "zone");
        var onZone = zone.gameObject.AddComponent<Recorder>();
        _host.Steps(5);
        Assert.Equal(1, onZone.Count("TriggerEnter"));

        // The motor goes off first so that the character holds still. Disabling the capsule must
        // then raise the exit, although nothing has moved.
        c.motor.enabled = false;
        c.motor.capsule.enabled = false;
        _host.Steps(2);
        Assert.Equal(1, onZone.Count("TriggerExit"));
        var crate = Build.DynamicBox(new Vector3(0, 4, 0), edge: 0.5f, name: "crate");
        _host.Steps(100);
        Assert.InRange(crate.transform.position.Y, 0.2f, 0.3f); // fell through the capsule onto the ground
        // The mask admits only the character's layer, so the crate lying at the same spot cannot
        // answer for it.
        Assert.False(Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, 6f, 1 << c.gameObject.layer));

        c.motor.capsule.enabled = true;
        c.motor.enabled = true;
        _host.Steps(2);
        // The crate also fell through the zone, so the player's entries are counted by name: one
        // at the start, one after switching back on.
        Assert.Equal(2, onZone.Events.Count(e => e == "TriggerEnter:player"));
        Assert.True(Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, 6f, 1 << c.gameObject.layer));
    }

    /// <summary>
    /// Returns the highest feet position after the button is released. Each call builds its own
    /// ground and character, and the host passed in is the one that gets stepped.
    /// </summary>
    private float JumpPeak(HeadlessHost host, int heldSteps)
    {
        Build.Ground();
        var c = Character(Vector3.Zero);
        host.Steps(10);
        c.Jump();
        host.Steps(heldSteps);
        c.StopJump();
        var peak = 0f;
        for (var i = 0; i < 100; i++)
        {
            host.Step(Build.Dt);
            peak = MathF.Max(peak, c.transform.position.Y);
        }

        return peak;
    }

    [Fact]
    public void AHeldJumpRisesHigherThanATappedOne()
    {
        var tapped = JumpPeak(_host, 1);
        // A second host keeps the held jump apart from the tapped one, and it is disposed before
        // the shared one.
        using var other = new HeadlessHost();
        var held = JumpPeak(other, 12);
        Assert.True(held > tapped + 0.2f, $"tapped {tapped}, held {held}");
    }

    [Fact]
    public void DirectionLengthScalesTheSpeedAndItsHeightIsIgnored()
    {
        Build.Ground();
        var c = Character(Vector3.Zero);
        c.maxWalkSpeed = 4f;
        // The height of 5 is dropped before the length is taken, leaving 0.5, so the expected
        // speed is 0.5 × 4 = 2 m/s.
        c.movementDirection = new Vector3(0, 5, 0.5f);
        Assert.Equal(new Vector3(0, 0, 0.5f), c.movementDirection);
        _host.Steps(50);
        Assert.InRange(c.velocity.Z, 1.95f, 2.05f);
        Assert.True(c.isGrounded);
        Assert.InRange(c.transform.position.Y, 0f, 0.05f);
        c.movementDirection = new Vector3(0, 0, 3f); // longer than 1: no faster than the top speed
        _host.Steps(50);
        Assert.InRange(c.velocity.Z, 3.95f, 4.05f);
    }

    [Fact]
    public void LaunchReplacesTheWalkingVelocity()
    {
        Build.Ground();
        var c = Character(Vector3.Zero);
        c.maxWalkSpeed = 4f;
        c.movementDirection = Vector3.UnitZ;
        _host.Steps(30);
        c.movementDirection = Vector3.Zero;
        // With no air acceleration and no input, nothing but the launch and gravity can set the
        // velocity that is checked.
        c.airAcceleration = 0f;
        c.Launch(new Vector3(3, 2, 0));
        _host.Steps(1);
        Assert.False(c.isGrounded);
        Assert.True(MathF.Abs(c.velocity.Z) < 0.01f, c.velocity.ToString());
        Assert.Equal(3f, c.velocity.X, 2);
        // The upward speed may have lost at most one step of gravity, with 0.01 to spare.
        Assert.InRange(c.velocity.Y, 2f - 9.81f * Build.Dt - 0.01f, 2f);
    }
}

public sealed class TerrainWalkTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void BodiesRestAndTheCharacterWalksOnTerrain()
    {
        var go = new GameObject("terrain");
        // The terrain extends from its corner, so this offset makes its 20 × 20 m cover -10 to 10
        // on both axes.
        go.transform.position = new Vector3(-10, 0, -10);
        var t = go.AddComponent<TerrainCollider>();
        // Eleven samples over 20 m are 2 m apart, stored row by row along z. Row 5 lies at world z
        // = 0 and is 1 m high.
        var heights = new float[11 * 11];
        for (var z = 0; z < 11; z++)
        {
            for (var x = 0; x < 11; x++)
            {
                heights[z * 11 + x] = z * 0.2f; // rises 0.1 per metre along z
            }
        }

        t.SetHeights(11, 11, heights, 20, 20);
        var box = Build.DynamicBox(new Vector3(3, 3, 0));
        // Built without the helper, so the capsule keeps its default height. The ground at z = -5
        // is 0.5 m high, which leaves a fall of 1 m.
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 1.5f, -5);
        var c = player.AddComponent<FirstPersonCharacterBase>();
        _host.Steps(150);
        var ground = t.SampleHeight(3, 0);
        Assert.InRange(box.transform.position.Y - ground, 0.45f, 0.6f);
        Assert.True(c.isGrounded);

        c.movementDirection = Vector3.UnitZ;
        _host.Steps(75);
        var p = c.transform.position;
        Assert.True(p.Z > 0f);
        Assert.True(c.isGrounded);
        // The ground height is sampled under the final position, since it rises as the character
        // walks.
        Assert.InRange(p.Y - t.SampleHeight(p.X, p.Z), -0.01f, 0.05f);
    }
}
