/*
 * Pins down when a tween reads its start, how its clock advances and which value it writes on each
 * update. Tests tween a field or captured local, step the host by fixed amounts and compare with
 * values worked out by hand. Linear ease is used where exact progress matters, because the default
 * ease would bend it. The tween clock starts at zero on the first update, and the frame counts
 * throughout depend on that.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Tweening;

public class TweenTimingTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private float _value;

    public void Dispose() => _host.Dispose();

    private ValueTween<float> TweenValue(float end, float duration) =>
        Tweener.To(() => _value, v => _value = v, end, duration);

    [Fact]
    public void Time_counts_from_the_first_update_and_the_exact_end_is_written_on_the_update_that_reaches_it()
    {
        _value = 0.1f;
        var completes = 0;
        var updates = 0;
        var t = TweenValue(0.7f, 0.5f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completes++);

        _host.Step(Dt);
        Assert.Equal(0.1f, _value);
        for (var i = 1; i <= 4; i++)
        {
            _host.Step(Dt);
            // Progress is i fifths of the way from 0.1 to 0.7, so i = 1 gives 0.22.
            Assert.Equal(0.1f + 0.6f * i / 5f, _value, 1e-5f);
        }

        Assert.Equal(0, completes);
        _host.Step(Dt);
        // Compared without tolerance: the last update must write the end value itself, not a
        // rounded interpolation.
        Assert.Equal(0.7f, _value);
        Assert.Equal(1, completes);
        // One update at time zero plus five that advance the clock.
        Assert.Equal(6, updates);
        Assert.False(t.IsActive());

        _host.StepFrames(3, Dt);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Zero_duration_jumps_to_the_end_on_the_first_update_and_a_delay_holds_the_start_read()
    {
        _value = 0f;
        var done = false;
        TweenValue(5f, 0f).OnComplete(() => done = true);
        // Creating a tween writes nothing, not even with zero duration; the jump waits for the
        // first update.
        Assert.Equal(0f, _value);
        _host.Step(Dt);
        Assert.Equal(5f, _value);
        Assert.True(done);

        // The start value is read when the delay is over, not at creation.
        _value = 0f;
        var started = 0;
        TweenValue(10f, 0.2f).SetDelay(0.2f).SetEase(Ease.Linear).OnStart(() => started++);
        _host.StepFrames(2, Dt);
        Assert.Equal(0, started);
        // Changed while the delay still runs, so the tween must start from 4: halfway to 10 is
        // then 7.
        _value = 4f;
        _host.Step(Dt);
        Assert.Equal(1, started);
        Assert.Equal(4f, _value);
        _host.Step(Dt);
        Assert.Equal(7f, _value, 1e-4f);
        _host.Step(Dt);
        Assert.Equal(10f, _value);
    }

    [Fact]
    public void A_real_time_tween_advances_at_time_scale_zero_while_a_scaled_one_waits()
    {
        var scaled = 0f;
        var real = 0f;
        Tweener.To(() => scaled, v => scaled = v, 1f, 0.3f);
        Tweener.To(() => real, v => real = v, 1f, 0.3f).SetUpdate(true);
        var delayedReal = false;
        var delayedScaled = false;
        // Delayed calls ignore the time scale unless told otherwise, the opposite of tweens.
        Tweener.DelayedCall(0.2f, () => delayedReal = true);
        Tweener.DelayedCall(0.2f, () => delayedScaled = true, ignoreTimeScale: false);

        Time.timeScale = 0f;
        _host.StepFrames(4, Dt);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
        Assert.True(delayedReal);
        Assert.False(delayedScaled);

        Time.timeScale = 1f;
        // Three steps are enough for 0.3 seconds because the scaled tween already had its
        // zero-time first update during the pause.
        _host.StepFrames(3, Dt);
        Assert.Equal(1f, scaled);
        Assert.True(delayedScaled);
    }

    [Fact]
    public void Value_kinds_interpolate_and_integers_move_in_whole_steps()
    {
        var i = 0;
        var seen = new List<int>();
        Tweener.To(() => i, v => i = v, 10, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(i));
        var v2 = Vector2.Zero;
        Tweener.To(() => v2, v => v2 = v, new Vector2(2f, -2f), 1f).SetEase(Ease.Linear);
        var v4 = Vector4.Zero;
        Tweener.To(() => v4, v => v4 = v, new Vector4(4f), 1f).SetEase(Ease.Linear);
        var c = Color.black;
        Tweener.To(() => c, v => c = v, Color.white, 1f).SetEase(Ease.Linear);
        var q = Quaternion.Identity;
        var qEnd = Quaternion.Euler(0f, 90f, 0f);
        Tweener.To(() => q, v => q = v, qEnd, 1f).SetEase(Ease.Linear);

        _host.Step(0.25f);
        _host.Step(0.25f);
        // The clock now reads 0 + 0.25 + 0.15 = 0.4, so the integer is at 4, the red channel at
        // 0.4 and the rotation at 36 of 90 degrees.
        _host.Step(0.15f);
        Assert.Equal(4, i);
        Assert.Equal(0.8f, v2.X, 1e-5f);
        Assert.Equal(-0.8f, v2.Y, 1e-5f);
        Assert.Equal(1.6f, v4.X, 1e-5f);
        Assert.Equal(0.4f, c.r, 1e-5f);
        Assert.Equal(1f, c.a);
        Assert.Equal(36f, q.eulerAngles.Y, 1e-3f);

        // Runs past the end to 1.15 seconds; the values must stop at their exact ends instead of
        // overshooting.
        _host.StepFrames(3, 0.25f);
        Assert.Equal(10, i);
        Assert.All(seen, s => Assert.Equal(s, (int)s));
        Assert.Equal(new Vector4(4f), v4);
        Assert.Equal(Color.white, c);
        Assert.Equal(qEnd, q);
    }

    [Fact]
    public void Relative_and_from_tweens_resolve_against_the_current_value()
    {
        _value = 2f;
        // The end is an offset from the start that is read: 2 + 3 = 5.
        TweenValue(3f, 0.2f).SetRelative();
        _host.StepFrames(3, Dt);
        Assert.Equal(5f, _value);

        // From swaps the roles: the given 10 becomes the start and the current 5 the end. The
        // start is written at once, before any frame runs.
        var t = TweenValue(10f, 0.2f).From();
        Assert.Equal(10f, _value);
        Assert.Equal(10f, t.startValue);
        Assert.Equal(5f, t.endValue);
        _host.StepFrames(3, Dt);
        Assert.Equal(5f, _value);
    }

    [Fact]
    public void Curve_ease_and_default_ease_shape_the_progress()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.9f), new Keyframe(1f, 1f));
        var a = 0f;
        Tweener.To(() => a, v => a = v, 1f, 1f).SetEase(curve);
        // Set after the first tween got its own curve and before b is made. The next test's new
        // host resets this static setting.
        Tweener.DefaultEase = Ease.Linear;
        var b = 0f;
        Tweener.To(() => b, v => b = v, 1f, 1f);

        _host.Step(Dt);
        _host.Step(0.25f);
        _host.Step(0.25f);
        Assert.Equal(curve.Evaluate(0.5f), a, 1e-5f);
        // Linear gives 0.5 at half time, where OutQuad would give 0.75.
        Assert.Equal(0.5f, b, 1e-5f);
    }

    [Fact]
    public void Pause_holds_play_resumes_and_restart_rewinds()
    {
        _value = 0f;
        // Auto-kill is off so that the finished tween can still be restarted.
        var t = TweenValue(1f, 0.4f).SetEase(Ease.Linear).SetAutoKill(false);
        _host.StepFrames(3, Dt);
        Assert.Equal(0.5f, _value, 1e-5f);

        t.Pause();
        Assert.False(t.IsPlaying());
        _host.StepFrames(5, Dt);
        Assert.Equal(0.5f, _value, 1e-5f);

        t.Play();
        _host.StepFrames(2, Dt);
        Assert.Equal(1f, _value);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        Assert.False(t.IsPlaying());

        t.Restart();
        Assert.Equal(0f, _value);
        Assert.True(t.IsPlaying());
        // After Restart there is no update at time zero: four steps cover the full 0.4 seconds,
        // whereas a new tween needs five.
        _host.StepFrames(4, Dt);
        Assert.Equal(1f, _value);
        t.Kill();
        Assert.False(t.IsActive());
    }

    [Fact]
    public void A_tween_made_during_the_tween_pass_starts_on_the_next_frame()
    {
        _value = 0f;
        var second = 0f;
        TweenValue(1f, 0f).OnComplete(() => Tweener.To(() => second, v => second = v, 1f, 0.1f).SetEase(Ease.Linear));
        _host.Step(Dt);
        Assert.Equal(0f, second);
        // This is the second tween's first update, at time zero. Had it already been updated in
        // the frame that created it, it would show 1 here.
        _host.Step(Dt);
        Assert.Equal(0f, second);
        _host.Step(Dt);
        Assert.Equal(1f, second);
    }
}
