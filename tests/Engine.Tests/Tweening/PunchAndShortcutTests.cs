/*
 * Tests the ready-made tweens on transforms and audio sources, together with the punch and shake
 * effects. Effects must move the value and then restore the start exactly, which is why many
 * comparisons use no tolerance. Each test sets a property, starts a shortcut and steps the host
 * past the duration, allowing for a first update that takes no time. Trace the frame counts and
 * delays before changing them, as several checks rely on one tween having ended before the next
 * begins.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Tweening;

public class PunchAndShortcutTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows vary duration, vibrato and elasticity, including a vibrato of 0, which must still
    /// give a punch that moves and returns.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 0.2f, 10, 1f)]
    [InlineData(0.1f, 0.3f, 0, 1f)]
    [InlineData(0.15f, 1.5f, 4, 1f)]
    [InlineData(0.08f, 0.2f, 4, 0.5f)]
    [InlineData(0.08f, 0.16f, 6, 0.7f)]
    public void A_punched_scale_moves_and_comes_back_exactly_to_its_start(float strength, float duration, int vibrato, float elasticity)
    {
        var t = new GameObject("button").transform;
        // Unequal axes, none of them 1, so returning to a default scale instead of the real start
        // would fail.
        var start = new Vector3(0.9f, 1.1f, 1.3f);
        t.localScale = start;
        var moved = false;
        t.DOPunchScale(new Vector3(strength), duration, vibrato, elasticity).OnUpdate(() => moved |= t.localScale != start);
        // The extra 0.1 seconds covers the first update, which consumes no time, and any rounding
        // of the frame count.
        _host.RunFor(duration + 0.1f, 1f / 60f);
        Assert.True(moved);
        Assert.Equal(start, t.localScale);
        Assert.False(Tweener.IsTweening(t));
    }

    [Fact]
    public void Punch_segments_grow_in_length_and_alternate_with_shrinking_elastic_offsets()
    {
        // vibrato 10 over 0.3 s: 3 segments of 1:2:3, ending at 0.05, 0.15 and 0.3 s.
        var v = 1f;
        var p = 0.6f;
        Tweener.Punch(() => v, x => v = x, new Vector3(p, 0f, 0f), 0.3f, 10, 0.5f);
        var seen = new List<float>();
        // Takes the start value at time zero, so the six samples below fall at 0.05, 0.10 and so
        // on up to 0.30.
        _host.Step(0.05f);
        for (var i = 0; i < 6; i++)
        {
            _host.Step(0.05f);
            seen.Add(v);
        }

        Assert.Equal(1f + p, seen[0], 1e-4f);
        // The second peak swings the other way: 1 - 0.6 × 2/3 × 0.5 = 0.8. The strength has shrunk
        // to two thirds and elasticity 0.5 halves the backward swing.
        Assert.Equal(1f - p * (2f / 3f) * 0.5f, seen[2], 1e-4f);
        Assert.True(seen[1] < seen[0] && seen[1] > seen[2]);
        Assert.Equal(1f, seen[5]);

        // Out-quad inside a segment: halfway through the first, three quarters of the way out.
        var w = 0f;
        Tweener.Punch(() => w, x => w = x, new Vector3(1f, 0f, 0f), 0.3f, 10, 1f);
        _host.Step(0.025f);
        _host.Step(0.025f);
        // 0.025 of the first 0.05 second segment is progress 0.5, and out-quad gives 1 - 0.5² =
        // 0.75.
        Assert.Equal(0.75f, w, 1e-3f);
    }

    [Fact]
    public void Punched_position_and_rotation_also_return_exactly()
    {
        var t = new GameObject("lever").transform;
        t.localPosition = new Vector3(1f, 2f, 3f);
        t.localRotation = Quaternion.Euler(10f, 20f, 30f);
        var pos = t.localPosition;
        var rot = t.localRotation;
        t.DOPunchPosition(new Vector3(0f, 0.2f, 0f), 0.3f);
        t.DOPunchRotation(new Vector3(0f, 0f, 15f), 0.3f, 10, 1f);
        _host.Step(1f / 60f);
        // A second step is needed before anything moves, as the first only applies the start.
        _host.Step(1f / 60f);
        Assert.NotEqual(pos, t.localPosition);
        Assert.NotEqual(rot, t.localRotation);
        _host.RunFor(0.4f);
        Assert.Equal(pos, t.localPosition);
        Assert.Equal(rot, t.localRotation);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_where_it_began()
    {
        var t = new GameObject("camera").transform;
        t.localPosition = new Vector3(0f, 1.6f, 0f);
        var start = t.localPosition;
        var farthest = 0f;
        t.DOShakePosition(0.5f, 0.1f, 20).OnUpdate(() => farthest = MathF.Max(farthest, Vector3.Distance(start, t.localPosition)));
        _host.RunFor(0.6f);
        // Strength limits each axis, so the farthest point is a cube's corner: 0.1 × √3, about
        // 0.173. The lower bound proves that the shake moved at all.
        Assert.InRange(farthest, 0.001f, 0.1f * MathF.Sqrt(3f) + 1e-4f);
        Assert.Equal(start, t.localPosition);
    }

    [Fact]
    public void Rotations_turn_the_short_way_from_the_current_angle()
    {
        var door = new GameObject("door").transform;
        door.localRotation = Quaternion.Euler(0f, 350f, 0f);
        door.DOLocalRotate(new Vector3(0f, 10f, 0f), 0.2f).SetEase(Ease.Linear);
        _host.Step(0.1f);
        _host.Step(0.1f);
        var yaw = door.localRotation.eulerAngles.Y;
        // From 350 to 10 the short way is 20 degrees, so halfway lies at 0. Rounding may report
        // that as just under 360, hence the two ranges.
        Assert.True(yaw < 0.01f || yaw > 359.99f, $"yaw {yaw}");
        _host.Step(0.1f);
        Assert.Equal(10f, door.localRotation.eulerAngles.Y, 1e-3f);

        // Reversing half-way goes back from where it is, not from the old start.
        door.DOLocalRotate(new Vector3(0f, 90f, 0f), 0.4f).SetEase(Ease.Linear);
        _host.StepFrames(3, 0.1f);
        door.DOKill();
        // Three steps take the turn halfway from 10 to 90, about 50. Heading back to 10, the
        // midpoint is then about 30.
        var from = door.localRotation.eulerAngles.Y;
        door.DOLocalRotate(new Vector3(0f, 10f, 0f), 0.2f).SetEase(Ease.Linear);
        _host.Step(0.1f);
        _host.Step(0.1f);
        Assert.Equal((from + 10f) / 2f, door.localRotation.eulerAngles.Y, 1e-2f);

        var world = new GameObject("lid").transform;
        var target = Quaternion.Euler(-80f, 0f, 0f);
        world.DORotateQuaternion(target, 0.2f);
        // The delay lets the first rotation finish before this one reads its start; both write the
        // same world rotation.
        world.DORotate(new Vector3(0f, 0f, 45f), 0.2f).SetDelay(0.3f);
        _host.StepFrames(4, 0.1f);
        // The absolute value matters because q and -q describe the same rotation and have dot
        // products of opposite sign.
        Assert.True(MathF.Abs(Quaternion.Dot(target, world.rotation)) > 0.99999f);
        _host.StepFrames(3, 0.1f);
        Assert.Equal(45f, world.rotation.eulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void Move_and_scale_shortcuts_write_their_property_and_target_the_transform()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        var t = new GameObject("child").transform;
        // Without keeping the world position, the child sits at the parent's 10 on X, so world and
        // local values differ and mixing them up would show.
        t.SetParent(parent, false);

        var tweens = new Tween[]
        {
            t.DOMove(new Vector3(12f, 1f, 0f), 0.1f),
            t.DOLocalMoveZ(5f, 0.1f).SetDelay(0.2f),
            t.DOScale(3f, 0.1f),
        };
        Assert.All(tweens, tw => Assert.Same(t, tw.target));
        _host.StepFrames(2, 0.1f);
        Assert.Equal(new Vector3(12f, 1f, 0f), t.position);
        // World 12 minus the parent's 10 leaves a local X of 2.
        Assert.Equal(new Vector3(2f, 1f, 0f), t.localPosition);
        Assert.Equal(new Vector3(3f), t.localScale);
        _host.StepFrames(2, 0.1f);
        Assert.Equal(new Vector3(2f, 1f, 5f), t.localPosition);

        // The single-axis moves run together, so each must leave the other axes alone; Z keeps the
        // 5 from before.
        t.DOMoveX(0f, 0.1f);
        t.DOMoveY(-1f, 0.1f);
        t.DOLocalMoveX(1f, 0.1f).SetDelay(0.2f);
        t.DOLocalMoveY(4f, 0.1f).SetDelay(0.2f);
        t.DOMoveZ(7f, 0.1f).SetDelay(0.4f);
        _host.StepFrames(2, 0.1f);
        Assert.Equal(new Vector3(0f, -1f, 5f), t.position);
        _host.StepFrames(2, 0.1f);
        Assert.Equal(new Vector3(1f, 4f, 5f), t.localPosition);
        _host.StepFrames(2, 0.1f);
        Assert.Equal(7f, t.position.Z);
    }
}

/// <summary>
/// Checks that an audio volume fade follows real time when asked to, and that destroying the object
/// ends the fade on its source.
/// </summary>
public class AudioShortcutTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Volume_fade_runs_on_real_time_while_paused_and_stops_with_its_source()
    {
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.volume = 0f;
        Time.timeScale = 0f;
        // With the time scale at 0, only a real-time tween can reach the full volume.
        source.DOFade(1f, 0.2f).SetUpdate(true);
        _host.RunFor(0.25f, 1f / 60f);
        Assert.Equal(1f, source.volume);

        // This fade keeps the default scaled time, so the scale must return to 1 before it can
        // run.
        source.DOFade(0f, 1f);
        Time.timeScale = 1f;
        _host.StepFrames(5);
        EngineObject.Destroy(source.gameObject);
        _host.StepFrames(5);
        Assert.False(Tweener.IsTweening(source));
    }
}
