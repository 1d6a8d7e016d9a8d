/*
 * Tests sequences, which place tweens, callbacks and gaps on one timeline, and the loop types for
 * both tweens and sequences. Three linear tweens drive separate fields, so each value shows
 * directly how far its part has run. Step advances the host and a counter, and Mark stores
 * callbacks with that counter, giving the log both order and time. Tests that read tags must
 * advance through Step, not through the host, or the stamps go wrong.
 */
namespace Calderwynfield.Engine.Tests.Tweening;

public class SequenceAndLoopTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<string> _log = new();
    private float _a;
    private float _b;
    private float _c;

    public void Dispose() => _host.Dispose();

    // Steps are counted from the sequence's first update: step n is at n × Dt seconds.
    private int _step;

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step(Dt);
            // Raised after the host step, so a callback in the first update sees 0 and one at 0.2
            // seconds sees 2. A callback fired between steps sees the number of steps already
            // taken.
            _step++;
        }
    }

    private ValueTween<float> A(float end, float d) => Tweener.To(() => _a, v => _a = v, end, d).SetEase(Ease.Linear);
    private ValueTween<float> B(float end, float d) => Tweener.To(() => _b, v => _b = v, end, d).SetEase(Ease.Linear);
    private ValueTween<float> C(float end, float d) => Tweener.To(() => _c, v => _c = v, end, d).SetEase(Ease.Linear);

    /// <summary>
    /// The counter is read when the callback runs, not when the mark is made.
    /// </summary>
    private Action Mark(string tag) => () => _log.Add($"{tag}@{_step}");

    [Fact]
    public void Joins_run_together_callbacks_fire_at_their_time_and_the_next_append_waits()
    {
        // Move joined with a rotation, then a callback, then a punch-like third step.
        var seq = Tweener.Sequence()
            .Append(A(1f, 0.2f).OnComplete(Mark("a")))
            .Join(B(1f, 0.4f).OnComplete(Mark("b")))
            .AppendCallback(Mark("cb"))
            .Append(C(1f, 0.2f).OnStart(Mark("c-start")).OnComplete(Mark("c")))
            .OnComplete(Mark("seq"));
        // The join starts with A and lasts until 0.4, longer than A's 0.2. The next append waits
        // for that later end and adds 0.2, giving 0.6.
        Assert.Equal(0.6f, seq.duration, 1e-6f);

        Step();
        Assert.Equal((0f, 0f, 0f), (_a, _b, _c));
        Step();
        Assert.Equal(0.5f, _a, 1e-5f);
        Assert.Equal(0.25f, _b, 1e-5f);
        // Five steps reach 0.4 seconds: A and B are done, while C has just started and still shows
        // 0.
        Step(3);
        Assert.Equal(1f, _a);
        Assert.Equal(1f, _b);
        Assert.Equal(0f, _c);
        Step(2);
        Assert.Equal(1f, _c);
        // Three entries share 0.4 seconds, so their order matters: the join completes, then the
        // callback runs, then the next tween starts.
        Assert.Equal(["a@2", "b@4", "cb@4", "c-start@4", "c@6", "seq@6"], _log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Insert_intervals_and_nested_sequences_place_items_on_the_timeline()
    {
        var inner = Tweener.Sequence()
            .Append(B(1f, 0.1f))
            .AppendCallback(Mark("inner-end"));
        var seq = Tweener.Sequence()
            .AppendInterval(0.1f)
            .Append(A(1f, 0.2f))
            .Insert(0f, C(2f, 0.1f))
            .PrependInterval(0.1f)
            .Append(inner)
            .InsertCallback(0.15f, Mark("at-0.15"))
            .SetDelay(0.1f);
        // The sequence's own 0.1 delay is not part of its duration.
        Assert.Equal(0.5f, seq.duration, 1e-6f);

        Step(2);
        Assert.Equal(0f, _c);
        Step(2);
        Assert.Equal(2f, _c);
        Assert.Equal(0f, _a, 1e-5f);
        Step(2);
        Assert.Equal(1f, _a);
        Assert.Equal(0f, _b, 1e-5f);
        Step();
        Assert.Equal(1f, _b);
        // Time 0.15 falls between two updates, so the callback runs on the next one, at timeline
        // time 0.2. The delay adds one more step, which gives 3.
        Assert.Equal(["at-0.15@3", "inner-end@6"], _log);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_finishes_every_step_in_order()
    {
        var seq = Tweener.Sequence()
            .Append(A(1f, 0.5f).OnComplete(Mark("a")))
            .AppendCallback(Mark("cb"))
            .Append(B(3f, 0.5f).OnComplete(Mark("b")))
            .OnComplete(Mark("seq"))
            .OnKill(Mark("kill"));
        Step(2);
        // Only 0.1 seconds have been played. The kill must still run the remaining items in
        // timeline order, including B, which never started.
        seq.Kill(true);
        Assert.Equal((1f, 3f), (_a, _b));
        Assert.Equal(["a@2", "cb@2", "b@2", "seq@2", "kill@2"], _log);
    }

    [Fact]
    public void Killing_a_sequence_without_complete_stops_its_tweens_where_they_are()
    {
        var child = A(1f, 1f);
        var seq = Tweener.Sequence().Append(child).OnComplete(Mark("seq"));
        Step(4);
        var held = _a;
        seq.Kill();
        Step(4);
        Assert.Equal(held, _a);
        // The child dies with its sequence rather than going on by itself.
        Assert.False(child.IsActive());
        Assert.Empty(_log);
    }

    [Fact]
    public void A_sequence_child_is_driven_only_by_its_sequence()
    {
        // The child asks for real time, but its sequence runs on scaled time, and the sequence's
        // clock decides.
        var child = A(1f, 0.2f).SetUpdate(true);
        var seq = Tweener.Sequence().AppendInterval(0.2f).Append(child);
        Time.timeScale = 0f;
        // On its own, the child would have finished within these five real-time steps.
        Step(5);
        Assert.Equal(0f, _a);
        Time.timeScale = 1f;
        Step(5);
        Assert.Equal(1f, _a);
        Assert.False(seq.IsActive());
        // The child ended along with its sequence, so there is nothing left to kill.
        Assert.Equal(0, Tweener.Kill(child));
    }

    /// <summary>
    /// Samples lie 0.1 apart over two loops of 0.2, so the third falls on the loop boundary. Yoyo
    /// ends back at 0, and Incremental starts loop 2 from 1 and ends at 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0f, 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0f, 0.5f, 1f, 1.5f, 2f })]
    public void Loops_restart_yoyo_and_increment(LoopType type, float[] expected)
    {
        var loops = 0;
        var t = A(1f, 0.2f).SetLoops(2, type).OnComplete(() => loops++);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            Step();
            seen.Add(_a);
        }

        // Restart shows the start of loop 2 on the boundary.
        Assert.Equal(expected, seen.ToArray(), (x, y) => MathF.Abs(x - y) < 1e-5f);
        // Counts completions, not loops: OnComplete runs once, after the last loop.
        Assert.Equal(1, loops);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Endless_loops_run_until_killed_and_looping_sequences_repeat_their_callbacks()
    {
        var t = A(1f, 0.2f).SetLoops(-1, LoopType.Yoyo);
        Step(30);
        Assert.True(t.IsActive());
        Assert.InRange(_a, 0f, 1f);

        var seq = Tweener.Sequence()
            .AppendCallback(Mark("start"))
            .Append(B(1f, 0.2f))
            .AppendCallback(Mark("end"))
            .SetLoops(2);
        _log.Clear();
        // Restarts the count before the sequence's first update, so the tags are relative to it
        // and not to the 30 steps above.
        _step = 0;
        Step(6);
        // At the boundary the end callback of loop 1 runs before the start callback of loop 2,
        // both in the same update.
        Assert.Equal(["start@0", "end@2", "start@2", "end@4"], _log);
        Assert.False(seq.IsActive());
        t.Kill();
    }

    [Fact]
    public void Yoyo_sequence_plays_back_to_its_start()
    {
        var seq = Tweener.Sequence().Append(A(1f, 0.2f)).Append(B(1f, 0.2f)).SetLoops(2, LoopType.Yoyo);
        Step(5);
        Assert.Equal((1f, 1f), (_a, _b));
        // At 0.6 seconds the sequence plays backwards, so B, the last to run, is undone first
        // while A still holds 1.
        Step(2);
        Assert.Equal(1f, _a);
        Assert.Equal(0f, _b, 1e-5f);
        Step(2);
        Assert.Equal((0f, 0f), (_a, _b));
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void A_sequence_refuses_changes_after_it_started_and_tweens_already_owned()
    {
        var child = A(1f, 0.2f);
        var seq = Tweener.Sequence().Append(child);
        var other = Tweener.Sequence().Append(child);
        // The child already belongs to seq, so the second sequence refuses it, stays empty and
        // logs a warning.
        Assert.Equal(0f, other.duration);
        Step();
        seq.Append(B(1f, 0.2f));
        // Once the sequence has been updated its timeline is fixed; the append leaves the duration
        // at 0.2 and logs the second warning.
        Assert.Equal(0.2f, seq.duration, 1e-6f);
        Assert.Equal(2, _host.Log.Count(e => e.Type == LogType.Warning));
    }
}
