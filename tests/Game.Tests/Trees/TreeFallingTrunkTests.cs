/*
 * Checks the trunk's body from preparation and launch through ground impact and settling, and the
 * assist that pushes a stuck trunk on. A trunk must be built and prepared before LaunchFall gives
 * it its impulse. Some tests let the rig cut and fell a whole tree. Others hold a launched trunk
 * in a chosen pose and either call TickSettling themselves or step the host frame by frame. Tests
 * that change a config value put it back in a finally block.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeFallingTrunkTests : IDisposable
{
    /// <summary>
    /// The launch and assist tests multiply velocities by this mass to get back the impulse that
    /// caused them.
    /// </summary>
    private const float Mass = 120f;

    private readonly TreeFellingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>The trunk's body shown and set up for the fall, without a split (only its fall collider).</summary>
    private TreeFallingTrunk Prepared()
    {
        _rig.Builder.BuildRuntimeFelledStateBeforeLaunch();
        _rig.Trunk.PrepareForFall();
        return _rig.Trunk;
    }

    [Fact]
    public void Prepared_the_body_takes_the_fall_settings_and_stays_kinematic()
    {
        var trunk = Prepared();
        var body = trunk.Rigidbody!;

        Assert.Equal(TreeFallState.Prepared, trunk.State);
        Assert.Equal(Mass, body.mass);
        Assert.Equal(0.15f, body.drag);
        Assert.Equal(0.4f, body.angularDrag);
        Assert.True(body.useGravity);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, body.collisionDetectionMode);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.interpolation);
        // A kinematic body is not moved by gravity, so the prepared trunk stands still until
        // LaunchFall turns this off.
        Assert.True(body.isKinematic);
    }

    /// <summary>
    /// A push makes the forward and upward impulses 1.2 times as large (180 to 216, 9 to 10.8), but
    /// the torque only 1.15 times (320 to 368).
    /// </summary>
    [Theory]
    [InlineData(false, 180f, 9f, 320f)]
    [InlineData(true, 216f, 10.8f, 368f)]
    public void A_launch_gives_the_impulse_along_the_fall_a_little_up_and_the_torque_that_tips_the_top_over(bool push, float force, float up,
        float torque)
    {
        var trunk = Prepared();
        var d = Vector3.Normalize(new Vector3(1f, 0f, 1f));

        // The direction is tilted upwards on purpose. The launch must use its horizontal part at
        // full length: normalising the tilted vector would leave only about 172 of the 180 along
        // d.
        trunk.LaunchFall(new TreeFallLaunchData(d + new Vector3(0f, 0.3f, 0f), Vector3.Zero, 0f, 0f, push));

        var body = trunk.Rigidbody!;
        var v = body.velocity;
        Assert.Equal(force, Vector3.Dot(v, d) * Mass, 2);
        Assert.Equal(up, v.Y * Mass, 2);
        // The same body given only the torque about the tipping axis spins the same way.
        var spin = body.angularVelocity;
        // Both velocities go back to zero so that the reference torque acts on a body at rest.
        // Comparing two spins of the same body avoids working out its inertia.
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        // Up crossed with the fall direction gives the tipping axis: for a fall along +Z it is +X,
        // and a positive turn about it carries the top towards +Z.
        body.AddTorque(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d)) * torque, ForceMode.Impulse);
        Assert.True(Vector3.Distance(body.angularVelocity, spin) < 1e-4f, $"{spin} vs {body.angularVelocity}");
        Assert.True(trunk.IsFalling);
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void A_vertical_fall_direction_launches_along_the_trunks_forward_and_a_fallen_trunk_ignores_a_launch()
    {
        var trunk = Prepared();
        // Straight up has no horizontal part, so there is no direction left to launch along and
        // the trunk's own forward is used.
        trunk.LaunchFall(new TreeFallLaunchData(Vector3.UnitY, Vector3.Zero, 0f, 0f, false));

        var forward = trunk.transform.forward;
        Assert.Equal(180f, Vector3.Dot(trunk.Rigidbody!.velocity, forward) * Mass, 2);

        trunk.ForceSetFallen(true);
        // A launch makes the body dynamic, so if it is still kinematic afterwards the call was
        // ignored.
        trunk.Rigidbody.isKinematic = true;
        trunk.LaunchFall(new TreeFallLaunchData(Vector3.UnitX, Vector3.Zero, 0f, 0f, false));
        Assert.True(trunk.IsFallen);
        Assert.True(trunk.Rigidbody.isKinematic);
    }

    /// <summary>
    /// The first row is the plain case. The second allows only layer 8, which the ground is not on,
    /// and the third asks for a speed the fall does not reach.
    /// </summary>
    [Theory]
    [InlineData(~0, 2.5f, 1)]
    [InlineData(1 << 8, 2.5f, 0)]
    [InlineData(~0, 1000f, 0)]
    public void A_fall_reports_its_ground_impact_once_on_ground_layers_at_speed(int groundMask, float minimumSpeed, int impacts)
    {
        var seen = new List<float>();
        TreeFallingTrunk.OnAnyGroundImpact += (t, c) => seen.Add(c.relativeVelocity.Length());
        _rig.Trunk.GroundLayerMask = groundMask;
        _rig.Trunk.TreeFallConfig!.GroundImpactMinRelativeVelocity = minimumSpeed;
        try
        {
            _rig.Cut(24);
            Assert.True(_rig.Host.RunUntil(() => _rig.Trunk.IsFallen, 60 * 20));
        }
        finally
        {
            // Puts the threshold back even when the fall fails, so the changed value does not stay
            // in the config.
            _rig.Trunk.TreeFallConfig!.GroundImpactMinRelativeVelocity = 2.5f;
        }

        Assert.Equal(impacts, seen.Count);
        // Passes on an empty list, so this check has weight only in the row that expects an
        // impact.
        Assert.All(seen, s => Assert.True(s >= 2.5f));
    }

    /// <summary>A launched trunk held by the test: no gravity, posed and spun as told, its watch run by hand.</summary>
    private TreeFallingTrunk Held(float degreesFromHorizontal, Vector3 linear, Vector3 angular)
    {
        var trunk = Prepared();
        // Launched along +Z to match Pose, which tips the top the same way.
        trunk.LaunchFall(new TreeFallLaunchData(Vector3.UnitZ, Vector3.Zero, 0f, 0f, false));
        Pose(trunk, degreesFromHorizontal, linear, angular);
        return trunk;
    }

    private static void Pose(TreeFallingTrunk trunk, float degreesFromHorizontal, Vector3 linear, Vector3 angular)
    {
        var body = trunk.Rigidbody!;
        // Without gravity the velocities given here stay as set while the watch is ticked by hand.
        body.useGravity = false;
        // An upright trunk stands at 90 degrees to the horizontal, so it is turned by the
        // remainder: 0 turns it a full 90 degrees, flat along +Z, and 45 leaves it leaning
        // halfway.
        trunk.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (90f - degreesFromHorizontal) * MathF.PI / 180f);
        // The body keeps a rotation of its own, so both are set to the same pose.
        body.rotation = trunk.transform.rotation;
        body.velocity = linear;
        body.angularVelocity = angular;
    }

    private static void Watch(TreeFallingTrunk trunk, float seconds)
    {
        // The small margin keeps float drift from adding a tick: 0.9 gives 9 ticks. A value
        // between two steps rounds up, so 1.05 gives 11 ticks, or 1.1 seconds.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f)
        {
            trunk.TickSettling(0.1f);
        }
    }

    /// <summary>
    /// The second row still settles at 20 degrees with speed and spin of 0.15. The third is as
    /// still as the first but too short. The last three each break a single limit (angle, spin,
    /// speed) and do not settle even in 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 0.1f, 1.05f, true)]
    [InlineData(20f, 0.15f, 0.15f, 1.05f, true)]
    [InlineData(0f, 0.1f, 0.1f, 0.9f, false)]
    [InlineData(25f, 0f, 0f, 5f, false)]
    [InlineData(0f, 0f, 0.2f, 5f, false)]
    [InlineData(0f, 0.2f, 0f, 5f, false)]
    public void A_trunk_settles_only_after_a_second_flat_and_still(float angle, float speed, float spin, float seconds, bool settled)
    {
        var trunk = Held(angle, new Vector3(speed, 0f, 0f), new Vector3(0f, 0f, spin));
        Assert.Equal(angle, trunk.CurrentAngleToHorizontal, 2);

        Watch(trunk, seconds);

        Assert.Equal(settled, trunk.IsFallen);
    }

    [Fact]
    public void A_roll_restarts_the_watch_until_it_slows_down()
    {
        var trunk = Held(0f, Vector3.Zero, new Vector3(0f, 0f, 0.2f));
        // The roll is too fast to count as still, so this time earns nothing. If it did, the next
        // 0.8 seconds would complete the required second.
        Watch(trunk, 0.8f);
        trunk.Rigidbody!.angularVelocity = new Vector3(0f, 0f, 0.1f);
        Watch(trunk, 0.8f);
        Assert.False(trunk.IsFallen);
        trunk.Rigidbody.angularVelocity = new Vector3(0f, 0f, 0.2f);
        // A single fast tick throws away the 0.8 seconds gathered so far; after it 0.9 is again
        // too little, and 1.1 is enough.
        trunk.TickSettling(0.1f);
        trunk.Rigidbody.angularVelocity = new Vector3(0f, 0f, 0.1f);
        Watch(trunk, 0.9f);
        Assert.False(trunk.IsFallen);
        Watch(trunk, 0.2f);
        Assert.True(trunk.IsFallen);
    }

    [Fact]
    public void Settling_freezes_the_trunk_hands_the_part_over_switches_its_colliders_off_then_announces_the_end()
    {
        _rig.Cut(24);
        var trunk = _rig.Trunk;
        var steps = new List<string>();
        // At this point the trunk is still Falling and its body dynamic, so handlers run before
        // the freeze.
        TreeFallingTrunk.OnAnyFallFinalizing += t => steps.Add($"finalizing state={t.State} kinematic={t.Rigidbody!.isKinematic}");
        TreeFallingTrunk.OnAnyFallCompleted += t => steps.Add(
            $"completed state={t.State} kinematic={t.Rigidbody!.isKinematic} colliders={t.Colliders[0].enabled} " +
            $"handed over={ReferenceEquals(_rig.Builder.GetRuntimeUpperPartObject()!.transform.parent, _rig.Builder.UpperPartParent)}");
        Pose(trunk, 0f, Vector3.Zero, Vector3.Zero);

        Watch(trunk, 1.05f);

        // By the completed event everything is done: the state is Fallen, the body frozen, the
        // collider off and the upper part under its final parent. Handlers may rely on that order.
        Assert.Equal(["finalizing state=Falling kinematic=False", "completed state=Fallen kinematic=True colliders=False handed over=True"], steps);
        Assert.True(trunk.WasSettled);
        Assert.False(_rig.Assist.IsMonitoring);
    }

    [Fact]
    public void A_stuck_trunk_is_checked_from_three_quarters_of_a_second_and_pushed_on_every_third_stuck_check_six_times_growing()
    {
        var trunk = Held(45f, Vector3.Zero, Vector3.Zero);
        var start = Time.time;
        var assists = new List<(float At, Vector3 Velocity, Vector3 Spin)>();
        var body = trunk.Rigidbody!;
        for (var frame = 0; frame < 60 * 9; frame++)
        {
            var before = _rig.Assist.AssistAttempts;
            // The trunk is put back at rest before every step, so any velocity after the step
            // comes from an assist alone and not from earlier pushes.
            Pose(trunk, 45f, Vector3.Zero, Vector3.Zero);
            trunk.transform.position = Vector3.Zero;
            body.position = Vector3.Zero;
            _rig.Host.Step();
            if (_rig.Assist.AssistAttempts > before)
            {
                assists.Add((Time.time - start, body.velocity, body.angularVelocity));
            }
        }

        // The sixth assist comes at about 6.7 seconds and a seventh would be due near 7.75. The
        // run lasts 9, so stopping at six is the limit at work, not the end of the test.
        Assert.Equal(6, assists.Count);
        Assert.False(_rig.Assist.IsMonitoring);
        double[] growth = [1, 1.15, 1.3225, 1.520875, 1.74900625, 2.0113571875];
        for (var i = 0; i < assists.Count; i++)
        {
            // First check at 0.75 s, then every 0.35 s; an assist on every third stuck check.
            Assert.InRange(assists[i].At, 0.75f + 0.35f * (2 + 3 * i) - 0.02f, 0.75f + 0.35f * (2 + 3 * i) + 0.04f);
            // Each push is 1.15 times the one before, so the sixth is about twice the first: 35
            // grows to about 70.4.
            var m = (float)growth[i];
            Assert.Equal(35f * m, assists[i].Velocity.Z * Mass, 1);
            // Negative, so an assist presses the trunk down while it pushes it on along the fall.
            Assert.Equal(-12f * m, assists[i].Velocity.Y * Mass, 1);
            Assert.True(assists[i].Spin.X > 0f, "the torque tips the top on along the fall");
        }
    }

    [Fact]
    public void Assists_stay_half_a_second_apart_and_none_come_with_no_attempts_allowed()
    {
        var config = _rig.Assist.Config!;
        var (delay, max) = (config.StuckDetectionDelay, config.MaxAssistAttempts);
        // With no delay every stuck check may assist, which leaves the minimum gap between assists
        // as the only brake.
        config.StuckDetectionDelay = 0f;
        try
        {
            var trunk = Held(45f, Vector3.Zero, Vector3.Zero);
            var start = Time.time;
            var times = new List<float>();
            // Two seconds cover the first four checks and end before the one at 2.15, which would
            // bring a third assist.
            for (var frame = 0; frame < 60 * 2; frame++)
            {
                var before = _rig.Assist.AssistAttempts;
                Pose(trunk, 45f, Vector3.Zero, Vector3.Zero);
                _rig.Host.Step();
                if (_rig.Assist.AssistAttempts > before)
                {
                    times.Add(Time.time - start);
                }
            }

            // Checks at 0.75, 1.10, 1.45, 1.80: those at 1.10 and 1.80 come too soon after an assist.
            Assert.Equal(2, times.Count);
            Assert.InRange(times[1] - times[0], 0.69f, 0.71f);

            config.MaxAssistAttempts = 0;
            // Starting again also resets the attempt count, which stood at 2; with none allowed,
            // monitoring ends by itself.
            _rig.Assist.BeginMonitoring();
            _rig.Host.RunFor(1.0);
            Assert.Equal(0, _rig.Assist.AssistAttempts);
            Assert.False(_rig.Assist.IsMonitoring);
        }
        finally
        {
            config.StuckDetectionDelay = delay;
            config.MaxAssistAttempts = max;
        }
    }
}
