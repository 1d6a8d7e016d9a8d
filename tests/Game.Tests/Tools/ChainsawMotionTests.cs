/*
 * Checks how the blade moves across a trunk, where it damages the wood and when a cut stops. Each
 * test builds a ChainsawRig, starts a cut with TryBeginCutting or BeginAndReachTree, and then
 * reads or overwrites the motion context, so that one rule can be measured apart from the others.
 * Axis positions are metres along the cut, from −0.27 at the start to +0.27 at the far side, with
 * 0 in the middle of the trunk. Time moves only when the host steps, which makes a speed readable
 * from a single step.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tools;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Tools;

public class ChainsawMotionTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_standing_layer_runs_from_minus_to_plus_the_radius_with_the_first_target_capped_and_the_blade_off_the_bark()
    {
        var rig = new ChainsawRig();
        Assert.True(rig.Saw.TryBeginCutting(rig.Target()));
        var c = rig.Motion.Context;
        Assert.Equal(-0.27f, c.StartAxisPosition, 4);
        Assert.Equal(0.27f, c.RightAxisLimit, 4);
        Assert.Equal(0f, c.TargetAxisPosition, 3);
        // The first target may lie at most 0.0648 m past the start, 12 % of the 0.54 m of travel:
        // −0.27 + 0.0648 = −0.2052. A target left of the start is raised to the start.
        Assert.Equal(-0.2052f, rig.Motion.ApplyStandingStartTargetLimit(0f, rig.SawConfig), 4);
        Assert.Equal(-0.27f, rig.Motion.ApplyStandingStartTargetLimit(-0.5f, rig.SawConfig), 4);
        // The blade travels from the player's left (−x for an eye looking along +z) to the right.
        Assert.True(c.CutAxisWorld.X > 0.99f);
        var front = rig.Motion.EvaluateSurfaceWorldPoint(0f);
        // The blade's path runs 0.015 m outside the bark, on the side facing the player (negative
        // z).
        Assert.Equal(0.27f + 0.015f, Vector2.Distance(new Vector2(front.X, front.Z), Vector2.Zero), 4);
        Assert.True(front.Z < 0f);
    }

    [Fact]
    public void A_missed_first_tick_sweeps_right_at_forward_speed_and_the_first_bite_commits_a_quarter_of_the_travel()
    {
        var rig = new ChainsawRig();
        rig.BeginAndReachTree(_host);
        var c = rig.Motion.Context;
        Assert.True(c.IsWaitingForFirstSuccessfulDamageTick);
        // Reported by hand instead of waiting for a real tick to miss, so the search starts at a
        // known position and one step shows its speed: 0.7 m/s × 0.01 s = 0.007 m.
        rig.Motion.NotifyInitialDamageMissed();
        Assert.True(c.IsSearchingForInitialContact);
        var before = c.CurrentAxisPosition;
        _host.Step(0.01f);
        Assert.Equal(0.7f * 0.01f, c.CurrentAxisPosition - before, 4);

        rig.Motion.NotifySuccessfulDamageTickApplied();
        // After the first bite the blade may not go back past a quarter of the travel: −0.27 +
        // 0.25 × 0.54 = −0.135. It is a lower bound only, so 0.1 passes unchanged.
        Assert.Equal(-0.135f, rig.Motion.ApplyStandingCommittedCutMinimum(-0.27f, rig.SawConfig), 4);
        Assert.Equal(0.1f, rig.Motion.ApplyStandingCommittedCutMinimum(0.1f, rig.SawConfig), 4);
    }

    [Fact]
    public void The_damage_point_follows_the_blade_by_at_most_a_centimetre_a_tick()
    {
        var rig = new ChainsawRig();
        rig.BeginAndReachTree(_host);
        var c = rig.Motion.Context;
        rig.Motion.NotifySuccessfulDamageTickApplied();
        // Puts the blade far ahead of the damage point, so the 0.01 m cap decides the step. From
        // 0.095 only 0.005 m remain, and the point must land on the blade without overshooting it.
        c.CurrentAxisPosition = 0.1f;
        var damage = c.DamageAxisPosition;
        rig.Motion.AdvanceDamageAxisForTick(rig.SawConfig);
        Assert.Equal(0.01f, c.DamageAxisPosition - damage, 5);
        c.DamageAxisPosition = 0.095f;
        rig.Motion.AdvanceDamageAxisForTick(rig.SawConfig);
        Assert.Equal(0.1f, c.DamageAxisPosition, 5);
    }

    [Fact]
    public void The_blade_moves_forward_slower_as_the_cut_deepens_and_back_at_the_backward_speed()
    {
        // Without smoothing the blade runs at its full allowed speed from the first step, so one
        // step of 0.01 s measures that speed directly.
        var rig = new ChainsawRig(c => c.TargetFollowSmoothTime = 0f);
        rig.BeginAndReachTree(_host);
        var c = rig.Motion.Context;
        rig.Motion.NotifySuccessfulDamageTickApplied();
        c.DamageAxisPosition = c.RightAxisLimit;

        // Near the far edge the resistance is full: 0.245 m/s.
        c.CurrentAxisPosition = 0.26f;
        c.Progress01 = 1f;
        rig.Saw.UpdateCutTarget(rig.Target(point: new Vector3(0.27f, 0.5f, 0f)));
        var at = c.CurrentAxisPosition;
        _host.Step(0.01f);
        Assert.Equal(0.245f * 0.01f, c.CurrentAxisPosition - at, 0.00001f);

        // Looking back to the left: 1.2 m/s, never left of the start.
        rig.Saw.UpdateCutTarget(rig.Target(point: new Vector3(-0.27f, 0.5f, 0f)));
        at = c.CurrentAxisPosition;
        _host.Step(0.01f);
        Assert.Equal(-1.2f * 0.01f, c.CurrentAxisPosition - at, 0.00001f);
        // A second at 1.2 m/s would cover more than twice the whole travel, so only the bound on
        // the left can keep the blade from passing the start.
        _host.RunFor(1.0, 0.01f);
        Assert.True(c.CurrentAxisPosition >= c.StartAxisPosition);
    }

    /// <summary>
    /// Each stop must come from the UpdateCutTarget call itself, without a host step in between.
    /// The last two cases still aim at the right tree, so only the player's position can end them:
    /// 2.5 m straight back, then about 1.4 m away but off to the side.
    /// </summary>
    [Fact]
    public void Another_tree_or_a_long_step_back_stop_at_once()
    {
        var rig = new ChainsawRig();
        rig.BeginAndReachTree(_host);
        var other = ChainsawRig.MakeTree(new Vector3(1.5f, 0f, 0f));
        rig.Saw.UpdateCutTarget(rig.Target(other, new Vector3(1.5f, 0.5f, -0.27f)));
        Assert.Equal([ChainsawCutStopReason.TargetLost], rig.Stops);

        var rig2 = new ChainsawRig();
        rig2.BeginAndReachTree(_host);
        rig2.Eye.position = new Vector3(0f, 0.5f, -2.5f);
        rig2.Saw.UpdateCutTarget(rig2.Target());
        Assert.Equal([ChainsawCutStopReason.TooFar], rig2.Stops);

        var rig3 = new ChainsawRig();
        rig3.BeginAndReachTree(_host);
        rig3.Eye.position = new Vector3(0.95f, 0.5f, -1f);
        rig3.Saw.UpdateCutTarget(rig3.Target());
        Assert.Equal([ChainsawCutStopReason.TooFar], rig3.Stops);
    }

    /// <summary>
    /// The two graces differ: 0.15 s for a target that is gone, 0.2 s for a view turned away.
    /// </summary>
    [Theory]
    [InlineData(false, 0.15f, ChainsawCutStopReason.TargetLost)]
    [InlineData(true, 0.2f, ChainsawCutStopReason.InvalidTarget)]
    public void A_lost_target_or_a_view_far_off_the_layer_stops_after_its_grace(bool lookAway, float grace, ChainsawCutStopReason reason)
    {
        var rig = new ChainsawRig();
        rig.BeginAndReachTree(_host);
        if (lookAway)
        {
            // Only the view turns, by 60° about the vertical. The target handed over stays valid,
            // so the angle alone causes the stop.
            rig.Eye.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60f * MathF.PI / 180f);
        }

        var target = lookAway ? rig.Target() : ChainsawTargetData.Invalid();
        var start = Time.time;
        var stopped = -1f;
        rig.Saw.OnCutStopped += _ => stopped = Time.time;
        Assert.True(_host.RunUntil(() =>
        {
            // The target is sent again every frame, as a held button would do, because the grace
            // is judged while updates keep coming.
            rig.Saw.UpdateCutTarget(target);
            return !rig.Saw.IsCuttingInProgress;
        }, 120));
        Assert.Equal([reason], rig.Stops);
        // The tolerance of −0.02 to +0.04 s allows for the stop falling on a whole frame.
        Assert.InRange(stopped - start, grace - 0.02f, grace + 0.04f);
    }

    [Fact]
    public void A_lying_section_is_cut_from_the_top_down_without_limits_and_turned_over()
    {
        // A zero offset leaves the half turn as the only difference from the standing rotation
        // compared at the end.
        var rig = new ChainsawRig(c => c.CuttingRotationOffsetEuler = Vector3.Zero);
        // A section lying along x: the trunk's up axis is world −x.
        rig.Tree.ChopConfig!.IsMiniChopMode = true;
        rig.Tree.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        rig.Eye.position = new Vector3(-0.5f, 0.2f, -1f);
        Assert.True(rig.Saw.TryBeginCutting(rig.Target(point: new Vector3(-0.5f, 0f, -0.27f))));
        var c = rig.Motion.Context;
        Assert.True(c.IsMiniChopMode);
        Assert.True(c.CutAxisWorld.Y < -0.99f);
        // Neither standing limit applies: 0.3 stays although it lies beyond the radius, and −0.27
        // is not raised to −0.135.
        Assert.Equal(0.3f, rig.Motion.ApplyStandingStartTargetLimit(0.3f, rig.SawConfig));
        Assert.Equal(-0.27f, rig.Motion.ApplyStandingCommittedCutMinimum(-0.27f, rig.SawConfig));
        Assert.True(_host.RunUntil(() => rig.Saw.RuntimeState == ChainsawRuntimeState.Cutting, 60));
        // A lying section does not wait for a first bite; reaching the Cutting state is enough.
        Assert.False(c.IsWaitingForFirstSuccessfulDamageTick);
        Assert.True(rig.Motion.TryBuildDamageRequest(rig.SawConfig, 0.125f, out var request));
        Assert.Equal(0f, request.MaxDepthGainPerSegment);

        // Rebuilds the rotation a standing cut would have: forward is perpendicular to the cut
        // axis and the plane normal, flipped if it points against the surface's forward. The "is
        // var f" pattern always matches and only names the vector, so the comparison after it
        // decides the flip.
        var standing = Quaternion.LookRotation(Vector3.Normalize(Vector3.Cross(c.CutAxisWorld, c.PlaneNormalWorld)) is var f
            && Vector3.Dot(f, c.SurfaceForwardWorld) < 0f ? -f : f, c.PlaneNormalWorld);
        var expected = standing * Quaternion.Euler(180f, 0f, 0f);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Motion.GetCutRotation())) > 0.9999f);
    }

    [Fact]
    public void The_idle_follow_snaps_to_the_hand_on_its_first_frame_and_lags_after()
    {
        var rig = new ChainsawRig();
        var hand = new GameObject("Hand").transform;
        hand.position = new Vector3(0.3f, 1.2f, 0.5f);
        var follow = rig.Saw.gameObject.AddComponent<ChainsawIdleFollowController>();
        follow.HandPoint = hand;
        follow.FollowRoot = rig.Saw.transform;
        _host.Step();
        Assert.True(follow.IsFollowing);
        Assert.Equal(hand.position, rig.Saw.transform.position);
        hand.position += new Vector3(0f, 0f, 1f);
        // One frame after the hand moves 1 m the saw must have left 0.5 but not reached 1.5, which
        // rules out both standing still and snapping again.
        _host.Step();
        var z = rig.Saw.transform.position.Z;
        Assert.InRange(z, 0.5001f, 1.4999f);
    }
}
