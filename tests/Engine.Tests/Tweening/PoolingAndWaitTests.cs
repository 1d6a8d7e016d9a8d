/*
 * Covers what outlives a single tween: coroutines that wait for it, recycled tween objects and the
 * global settings. Tests switch recycling on through Tweener.Init, finish or kill a tween, then
 * make another and look for anything carried over. These settings are static, and building a new
 * HeadlessHost resets them, so the host field must exist before a test touches Tweener.
 */
using System.Collections;

namespace Calderwynfield.Engine.Tests.Tweening;

public class PoolingAndWaitTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Exists only to have a component on which a coroutine can be started.
    /// </summary>
    private sealed class Runner : Behaviour;

    private float _value;

    private ValueTween<float> Make(float duration) => Tweener.To(() => _value, v => _value = v, 1f, duration);

    /// <summary>
    /// Records the frame in which the routine resumes, so tests can compare it with the frame of
    /// completion.
    /// </summary>
    private static IEnumerator WaitThen(Tween tween, List<int> resumedAt)
    {
        yield return tween.WaitForCompletion();
        resumedAt.Add(Time.frameCount);
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_resumes_after_it_completes_or_is_killed()
    {
        var host = new GameObject("host").AddComponent<Runner>();
        var done = new List<int>();
        var completedOn = 0;
        var t = Make(0.3f).OnComplete(() => completedOn = Time.frameCount);
        host.StartCoroutine(WaitThen(t, done));
        _host.StepFrames(4, Dt);
        // The 0.3 second tween updates at 0, 0.1, 0.2 and 0.3, so it completes in frame 4. The
        // waiting routine notices one frame later.
        Assert.Equal(4, completedOn);
        Assert.Empty(done);
        _host.Step(Dt);
        Assert.Equal([5], done);

        var killed = Make(5f);
        var done2 = new List<int>();
        host.StartCoroutine(WaitThen(killed, done2));
        _host.StepFrames(2, Dt);
        // A wait must also end on a kill; otherwise the routine would hang on a tween that never
        // completes.
        killed.Kill();
        _host.Step(Dt);
        Assert.Single(done2);
    }

    [Fact]
    public void With_recycling_a_killed_tween_object_is_reused_and_old_waits_do_not_follow_it()
    {
        Tweener.Init(recycle: true);
        var first = Make(0.1f);
        var wait = first.WaitForCompletion();
        _host.StepFrames(3, Dt);
        Assert.False(first.IsActive());
        Assert.False(wait.keepWaiting);

        var second = Make(1f);
        Assert.Same(first, second);
        Assert.True(second.IsActive());
        // The object is active again under its new use, but the old wait belongs to the finished
        // one and must not start waiting again.
        Assert.False(wait.keepWaiting);
        Assert.Equal(Ease.OutQuad, Tweener.DefaultEase);

        // Opting out keeps the object from the pool, so a held reference can't turn into someone
        // else's tween.
        var kept = Make(0.1f).SetRecyclable(false);
        _host.StepFrames(3, Dt);
        Assert.NotSame(kept, Make(0.1f));
    }

    [Fact]
    public void Recycled_tweens_carry_no_options_or_callbacks_from_their_previous_use()
    {
        Tweener.Init(recycle: true);
        var calls = 0;
        var other = new GameObject("x");
        // Sets many options at once and kills the tween before its first update, so anything left
        // uncleared shows up in the next one.
        Make(0.1f).SetLoops(3, LoopType.Yoyo).SetDelay(0.5f).SetId("old").SetTarget(other).SetEase(Ease.InBack)
            .OnComplete(() => calls++).Kill();
        _host.Step(Dt);

        _value = 0f;
        var reused = Make(0.2f).SetEase(Ease.Linear);
        Assert.Null(reused.id);
        Assert.Null(reused.target);
        Assert.Equal(0f, reused.delay);
        Assert.Equal(1, reused.loops);
        // Three steps cover exactly 0.2 seconds. A leftover 0.5 second delay would still hold the
        // value at 0, and a leftover callback would raise calls.
        _host.StepFrames(3, Dt);
        Assert.Equal(1f, _value);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Sequences_with_recycling_give_their_tweens_back_and_keep_running_clean()
    {
        Tweener.Init(recycle: true);
        // Several rounds let later sequences draw on tweens returned by earlier ones; the zero
        // counts at the end show that none stayed registered.
        for (var round = 0; round < 3; round++)
        {
            var a = 0f;
            var b = 0f;
            var seq = Tweener.Sequence()
                .Append(Tweener.To(() => a, v => a = v, 1f, 0.1f))
                .Append(Tweener.To(() => b, v => b = v, 1f, 0.1f));
            _host.StepFrames(4, Dt);
            Assert.Equal((1f, 1f), (a, b));
            Assert.False(seq.IsActive());
        }

        Assert.Equal(0, Tweener.ActiveTweenCount);
        Assert.Equal(0, Tweener.ActiveSequenceCount);
    }

    [Fact]
    public void An_engine_reset_drops_every_tween_and_setting()
    {
        // Moves the settings away from their defaults, so the checks below can tell a reset from
        // values that never changed.
        Tweener.Init(recycle: true, safeMode: false, TweenLogLevel.Verbose);
        Tweener.DefaultEase = Ease.Linear;
        Make(10f);
        _host.Step(Dt);
        // Constructing a second host is the reset under test; it happens while the first one is
        // still undisposed.
        using var fresh = new HeadlessHost();
        Assert.Equal(0, Tweener.ActiveTweenCount);
        Assert.True(Tweener.SafeMode);
        Assert.False(Tweener.DefaultRecyclable);
        Assert.Equal(Ease.OutQuad, Tweener.DefaultEase);
        var v = 0f;
        Tweener.To(() => v, x => v = x, 1f, 0.1f);
        fresh.StepFrames(2, Dt);
        Assert.Equal(1f, v);
    }
}
