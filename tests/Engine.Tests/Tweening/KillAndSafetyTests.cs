/*
 * Exercises how tweens end early: by kill, by completion on demand, by a destroyed target or by an
 * exception. Each test creates tweens through the static Tweener, advances frames on a headless
 * host, then checks written values, callback order and captured log entries. xUnit builds a new
 * instance per test, so the host, the call list and the tweened value start fresh. A tween's first
 * update applies the start value and consumes no time, so n steps of Dt advance it by n - 1 steps.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Tweening;

public class KillAndSafetyTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<string> _calls = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Shared by the tweens that Watched makes; a later tween starts from whatever an earlier one
    /// left here.
    /// </summary>
    private float _value;

    /// <summary>
    /// Builds a tween of _value whose tagged callbacks land in _calls, so one list shows both how
    /// often they ran and in which order.
    /// </summary>
    private ValueTween<float> Watched(string tag, float end = 1f, float duration = 1f) =>
        Tweener.To(() => _value, v => _value = v, end, duration)
            .OnComplete(() => _calls.Add(tag + ":complete"))
            .OnKill(() => _calls.Add(tag + ":kill"));

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes_once_and_kill_without_does_not()
    {
        _value = 0f;
        var a = Watched("a", 8f);
        _host.StepFrames(2, Dt);
        // Only 0.1 of the 1 second has passed, so the 8 must come from the kill itself. Complete
        // runs before kill.
        a.Kill(true);
        Assert.Equal(8f, _value);
        Assert.Equal(["a:complete", "a:kill"], _calls);
        // Killing a dead tween does nothing, so the list stays as it was.
        a.Kill(true);
        _host.StepFrames(2, Dt);
        Assert.Equal(["a:complete", "a:kill"], _calls);

        _calls.Clear();
        var b = Watched("b", 0f);
        _host.StepFrames(3, Dt);
        // The value after 0.2 seconds, somewhere between 8 and 0; a plain kill must leave it
        // there.
        var held = _value;
        b.Kill();
        _host.StepFrames(3, Dt);
        Assert.Equal(held, _value);
        Assert.Equal(["b:kill"], _calls);
    }

    [Fact]
    public void Kill_with_complete_before_the_first_update_reads_the_start_and_writes_the_end()
    {
        _value = 1f;
        var t = Watched("a", 2f).SetRelative();
        // No frame has run, so the kill must read the start value itself before it can resolve the
        // relative end: 1 + 2 = 3.
        t.Kill(true);
        Assert.Equal(3f, _value);
        Assert.Equal(["a:complete", "a:kill"], _calls);
    }

    [Fact]
    public void Completing_a_kept_tween_does_not_complete_again_when_killed_with_complete()
    {
        _value = 0f;
        var t = Watched("a", 1f, 0.1f).SetAutoKill(false);
        _host.StepFrames(3, Dt);
        // The tween reached its end on the second step, but with auto-kill off it stays active.
        // The later Kill(true) therefore adds only the kill entry.
        Assert.True(t.IsActive());
        t.Kill(true);
        Assert.Equal(["a:complete", "a:kill"], _calls);

        var forever = Watched("f", 1f, 0.5f).SetLoops(-1);
        _host.StepFrames(8, Dt);
        // An endless tween has no natural end, yet Complete ends it. Auto-kill is on here, so the
        // kill callback follows at once.
        forever.Complete();
        Assert.False(forever.IsActive());
        Assert.Equal(["a:complete", "a:kill", "f:complete", "f:kill"], _calls);
    }

    [Fact]
    public void Killing_by_target_or_id_reaches_only_matching_tweens()
    {
        var go = new GameObject("door");
        var other = new GameObject("other");
        var moved = go.transform.DOMove(new Vector3(5f, 0f, 0f), 1f);
        var scaled = go.transform.DOScale(2f, 1f);
        var untouched = other.transform.DOMove(Vector3.One, 1f);
        var byId = Tweener.To(() => _value, v => _value = v, 1f, 1f).SetId("fill");
        _host.Step(Dt);

        Assert.True(Tweener.IsTweening(go.transform));
        Assert.True(Tweener.IsTweening("fill"));
        // The return value is the number of tweens killed: the move and the scale, which share
        // this transform as their target.
        Assert.Equal(2, go.transform.DOKill(complete: true));
        Assert.Equal(new Vector3(5f, 0f, 0f), go.transform.position);
        Assert.Equal(new Vector3(2f), go.transform.localScale);
        Assert.False(moved.IsActive() || scaled.IsActive());
        Assert.False(Tweener.IsTweening(go.transform));
        Assert.True(untouched.IsActive());

        Assert.Equal(1, Tweener.Kill("fill"));
        Assert.False(byId.IsActive());
        // Only the tween on the other object is left by now, hence a count of 1.
        Assert.Equal(1, Tweener.KillAll());
        Assert.False(untouched.IsActive());
        // A null key matches nothing, rather than every tween without a target or id.
        Assert.Equal(0, Tweener.Kill(null));
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_dies_silently()
    {
        var go = new GameObject("panel");
        var completed = false;
        var t = go.transform.DOLocalMoveX(10f, 0.5f).OnComplete(() => completed = true);
        _host.StepFrames(2, Dt);

        // The object goes at the end of the frame it was destroyed in; from then on nothing is written.
        EngineObject.Destroy(go);
        _host.Step(Dt);
        // Sampled after the frame that removed the object; ten more steps would show any later
        // write as a changed value.
        var x = go.transform.localPosition.X;
        _host.StepFrames(10, Dt);
        Assert.False(t.IsActive());
        Assert.False(completed);
        Assert.Equal(x, go.transform.localPosition.X);
        Assert.DoesNotContain(_host.Log, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Counts presses through a method that tests pass as a method group, which makes the component
    /// itself the delegate's target.
    /// </summary>
    private sealed class Button : Behaviour
    {
        public int Presses;

        public void Press() => Presses++;
    }

    [Fact]
    public void A_delayed_call_to_a_destroyed_object_is_dropped_and_one_can_be_cancelled_by_its_object()
    {
        var button = new GameObject("button").AddComponent<Button>();
        Tweener.DelayedCall(0.3f, button.Press);
        EngineObject.Destroy(button.gameObject);
        // Five steps pass the 0.3 second delay, so the call would have fired if its object were
        // still alive.
        _host.StepFrames(5, Dt);
        Assert.Equal(0, button.Presses);

        var other = new GameObject("other").AddComponent<Button>();
        Tweener.DelayedCall(0.3f, other.Press);
        Tweener.DelayedCall(0.3f, other.Press, ignoreTimeScale: false);
        // DOKill finds both calls through the component, whether they run on real or on scaled
        // time.
        Assert.Equal(2, other.DOKill());
        _host.StepFrames(5, Dt);
        Assert.Equal(0, other.Presses);
        // Cancelling earlier calls does not block new ones on the same object.
        Tweener.DelayedCall(0.1f, other.Press);
        _host.StepFrames(3, Dt);
        Assert.Equal(1, other.Presses);
    }

    [Fact]
    public void A_paused_game_still_ends_tweens_of_destroyed_targets_and_kill_spares_tweens_started_while_killing()
    {
        var go = new GameObject("icon");
        var t = go.transform.DOScale(2f, 1f).SetRecyclable(false);
        _host.Step(Dt);
        // With the scale at zero the tween gains no time, so only a check for dead targets,
        // independent of progress, can end it.
        Time.timeScale = 0f;
        EngineObject.Destroy(go);
        _host.StepFrames(2, Dt);
        Assert.False(t.IsActive());
        Assert.False(Tweener.IsTweening(go.transform));

        var door = new GameObject("door").transform;
        ValueTween<float>? follow = null;
        // The kill callback starts a new tween on the very target being killed. The running DOKill
        // must not catch it, or follow would come back inactive.
        door.DOMoveX(1f, 1f).OnKill(() => follow = door.DOMoveX(0f, 0.5f));
        door.DOKill();
        Assert.NotNull(follow);
        Assert.True(follow!.IsActive());
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_tween_and_a_throwing_callback_is_logged_without_stopping_others()
    {
        var calls = 0;
        // Throws on its first write, so this tween dies without reaching completion and calls
        // stays 0.
        var broken = Tweener.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 0.3f)
            .OnComplete(() => calls++);
        // Only the callback throws here, so the value still reaches 1 and the tween ends normally.
        var noisy = Tweener.To(() => _value, v => _value = v, 1f, 0.3f)
            .OnUpdate(() => throw new InvalidOperationException("callback fault"));
        var fine = 0f;
        Tweener.To(() => fine, v => fine = v, 1f, 0.3f);

        _host.StepFrames(5, Dt);
        Assert.False(broken.IsActive());
        Assert.Equal(0, calls);
        Assert.Equal(1f, _value);
        Assert.Equal(1f, fine);
        Assert.False(noisy.IsActive());
        var exceptions = _host.Log.Where(e => e.Type == LogType.Exception).ToList();
        Assert.NotEmpty(exceptions);
        // Safe mode is on, so the setter's "gone" exception must not appear among the exception
        // entries; only the callback's does.
        Assert.All(exceptions, e => Assert.Contains("callback fault", e.Message));
    }

    [Fact]
    public void Without_safe_mode_a_throwing_setter_is_logged()
    {
        Tweener.Init(recycle: false, safeMode: false);
        var t = Tweener.To(() => 0f, _ => throw new InvalidOperationException("setter fault"), 1f, 0.3f);
        // One step is enough, because the first update already calls the setter with the start
        // value.
        _host.Step(Dt);
        Assert.False(t.IsActive());
        Assert.Contains(_host.Log, e => e.Type == LogType.Exception && e.Message.Contains("setter fault"));
    }

    [Fact]
    public void Going_past_the_capacity_warns_and_keeps_working()
    {
        Tweener.SetCapacity(2, 1);
        var values = new float[3];
        for (var i = 0; i < values.Length; i++)
        {
            // The lambdas need their own copy: they run after the loop, when a captured i would be
            // 3 and out of range.
            var k = i;
            Tweener.To(() => values[k], v => values[k] = v, 1f, 0.1f);
        }

        _host.StepFrames(2, Dt);
        Assert.All(values, v => Assert.Equal(1f, v));
        // The third tween exceeds the capacity of 2. Exactly one warning is expected, and the
        // tweens all finish regardless.
        Assert.Single(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("capacity"));
    }
}
