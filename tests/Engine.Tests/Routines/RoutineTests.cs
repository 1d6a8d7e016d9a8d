/*
 * Checks coroutines and delayed invocations on a component, with frames advanced by hand through a
 * headless host. Most tests run Steps, an iterator that logs a tag, its step number and the
 * current frame before each wait, so comparing the log checks order and timing at once. Frames
 * count from 0, and StartCoroutine runs the first step before any frame has passed. The nested
 * Host class only carries the routines and counts calls to Tick.
 */
using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Tests.Core;

namespace Calderwynfield.Engine.Tests.Routines;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private sealed class Host : Behaviour
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    /// <summary>
    /// Yields count times and then logs an end entry, so finishing takes count resumes after the
    /// first step. The same wait object is yielded each time, which means a wait passed in here is
    /// reused when count is above 1.
    /// </summary>
    private IEnumerator Steps(string tag, object? wait, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            _log.Add($"{tag}{i}@{Time.frameCount}");
            yield return wait;
        }

        _log.Add($"{tag}end@{Time.frameCount}");
    }

    [Fact]
    public void First_step_runs_inside_start_and_later_steps_once_per_frame_in_start_order()
    {
        var h = new GameObject("h").AddComponent<Host>();
        h.StartCoroutine(Steps("a", null));
        h.StartCoroutine(Steps("b", null));
        Assert.Equal(["a0@0", "b0@0"], _log);
        _host.Step();
        _host.Step();
        Assert.Equal(["a0@0", "b0@0", "a1@1", "b1@1", "aend@2", "bend@2"], _log);
    }

    [Fact]
    public void Scaled_wait_freezes_at_time_scale_zero_while_realtime_wait_runs()
    {
        var h = new GameObject("h").AddComponent<Host>();
        h.StartCoroutine(Steps("s", new WaitForSeconds(0.5f), 1));
        h.StartCoroutine(Steps("r", new WaitForSecondsRealtime(0.5f), 1));
        Time.timeScale = 0f;
        // 40 frames of 1/60 s are about 0.67 s of real time, enough for the realtime wait of 0.5
        // s, while scaled time does not advance at all.
        _host.StepFrames(40, 1f / 60f);
        Assert.Contains(_log, l => l.StartsWith("rend"));
        Assert.DoesNotContain(_log, l => l.StartsWith("send"));
        Time.timeScale = 1f;
        // 29 frames give about 0.483 s of scaled time, just short of 0.5; the thirtieth frame
        // completes the wait.
        _host.StepFrames(29, 1f / 60f);
        Assert.DoesNotContain(_log, l => l.StartsWith("send"));
        _host.Step(1f / 60f);
        Assert.Contains(_log, l => l.StartsWith("send"));
    }

    [Fact]
    public void Wait_for_seconds_resumes_on_first_frame_with_enough_time_and_is_reusable()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var wait = new WaitForSeconds(0.1f);
        h.StartCoroutine(Steps("w", wait, 2));
        _host.StepFrames(5, 0.02f);
        // 5 * 0.02 reaches 0.1 in frame 5. The second wait counts from there, not from the start,
        // and ends in frame 10.
        Assert.Equal(["w0@0", "w1@5"], _log);
        _host.StepFrames(5, 0.02f);
        Assert.Equal(["w0@0", "w1@5", "wend@10"], _log);
    }

    [Fact]
    public void Deactivating_host_stops_routines_but_delayed_invocations_survive()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var routine = h.StartCoroutine(Steps("r", null, 100));
        h.Invoke(nameof(Host.Tick), 0.05f);
        h.gameObject.SetActive(false);
        Assert.False(routine!.IsRunning);
        _host.StepFrames(10);
        // The one entry is r0, logged inside StartCoroutine; the frames after the deactivation
        // added none.
        Assert.Single(_log);
        Assert.Equal(1, h.Ticks);

        // Disabling (not deactivating) keeps routines running.
        h.gameObject.SetActive(true);
        h.StartCoroutine(Steps("k", null, 100));
        h.enabled = false;
        _host.StepFrames(3);
        Assert.Contains(_log, l => l.StartsWith("k3"));
    }

    [Fact]
    public void Start_on_inactive_host_warns_and_returns_null()
    {
        var h = new GameObject("h").AddComponent<Host>();
        h.gameObject.SetActive(false);
        Assert.Null(h.StartCoroutine(Steps("x", null)));
        // An empty log shows that the routine was not run even up to its first wait.
        Assert.Empty(_log);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("inactive"));
    }

    [Fact]
    public void Stopped_routine_is_disposed_and_runs_no_further_step()
    {
        var disposed = false;
        IEnumerator Body()
        {
            try
            {
                _log.Add("step");
                yield return null;
                _log.Add("never");
            }
            finally
            {
                // The routine is paused inside the try block and never resumed, so this runs only
                // because stopping it disposes the iterator.
                disposed = true;
            }
        }

        var h = new GameObject("h").AddComponent<Host>();
        var c = h.StartCoroutine(Body());
        h.StopCoroutine(c);
        _host.StepFrames(3);
        Assert.Equal(["step"], _log);
        Assert.True(disposed);
    }

    [Fact]
    public void Nested_routine_is_awaited_and_throwing_step_ends_routine()
    {
        IEnumerator Outer()
        {
            _log.Add("outer-begin");
            // Yielding an iterator runs it as a nested routine. Its first step comes in the same
            // frame; it ends in frame 2, and the outer routine goes on one frame later, in frame
            // 3.
            yield return Steps("in", null, 2);
            _log.Add($"outer-end@{Time.frameCount}");
        }

        IEnumerator Throws()
        {
            yield return null;
            // The exception ends only this routine: it is logged and does not leave StepFrames,
            // and the outer routine runs on to its end.
            throw new InvalidOperationException("bad step");
        }

        var h = new GameObject("h").AddComponent<Host>();
        h.StartCoroutine(Outer());
        var t = h.StartCoroutine(Throws());
        _host.StepFrames(4);
        Assert.Equal(["outer-begin", "in0@0", "in1@1", "inend@2", "outer-end@3"], _log);
        Assert.False(t!.IsRunning);
        Assert.Contains(_host.Log, l => l.Type == LogType.Exception && l.Message.Contains("bad step"));
    }

    [Fact]
    public void Fixed_update_wait_resumes_after_a_physics_step_and_not_at_time_scale_zero()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var fixedWait = new WaitForFixedUpdate();
        h.StartCoroutine(Steps("f", fixedWait, 3));
        Time.timeScale = 0f;
        _host.StepFrames(5);
        Assert.Single(_log);
        Time.timeScale = 1f;
        _host.Step(0.05f); // two fixed steps in one frame
        // Each physics step releases the wait once, so f1 and f2 share frame 6, the first after
        // five frozen ones. Ending would take a third physics step, hence no end entry.
        Assert.Equal(["f0@0", "f1@6", "f2@6"], _log);
    }

    [Fact]
    public void Wait_until_and_custom_yields()
    {
        var flag = false;
        var h = new GameObject("h").AddComponent<Host>();
        // The lambda captures the variable itself, so setting flag later is seen by the check in
        // frame 4.
        h.StartCoroutine(Steps("u", new WaitUntil(() => flag), 1));
        _host.StepFrames(3);
        Assert.Single(_log);
        flag = true;
        _host.Step();
        Assert.Equal("uend@4", _log[1]);
    }

    [Fact]
    public void Invoke_repeating_cancel_and_destruction()
    {
        var h = new GameObject("h").AddComponent<Host>();
        h.InvokeRepeating(nameof(Host.Tick), 0f, 0.1f);
        Assert.True(h.IsInvoking(nameof(Host.Tick)));
        _host.StepFrames(10, 0.05f); // t = 0.05 .. 0.5: fires at 0.05(first pass), 0.1, 0.2, 0.3, 0.4, 0.5
        Assert.Equal(6, h.Ticks);
        h.CancelInvoke(nameof(Host.Tick));
        Assert.False(h.IsInvoking());
        _host.StepFrames(10, 0.05f);
        Assert.Equal(6, h.Ticks);

        h.Invoke(nameof(Host.Tick), 0.1f);
        // Destroyed before its 0.1 s are up, so the pending call is dropped. The count can still
        // be read afterwards because it is a plain field of a managed object.
        EngineObject.Destroy(h.gameObject);
        _host.StepFrames(10, 0.05f);
        Assert.Equal(6, h.Ticks);

        var h2 = new GameObject("h2").AddComponent<Host>();
        h2.Invoke("NoSuchMethod", 0f);
        Assert.Contains(_host.Log, l => l.Message.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Destroying_the_host_stops_its_routines_and_disabling_keeps_its_invocations()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var routine = h.StartCoroutine(Steps("r", null, 100));
        h.Invoke(nameof(Host.Tick), 0.05f);
        h.enabled = false;
        _host.StepFrames(10, 0.02f);
        Assert.Equal(1, h.Ticks);
        Assert.True(routine!.IsRunning);

        // Destroys the component, not its game object. One frame is stepped before the count is
        // taken, so the removal has taken effect and any later entry would come from a routine
        // still running.
        EngineObject.Destroy(h);
        _host.StepFrames(1, 0.02f);
        var count = _log.Count;
        _host.StepFrames(5, 0.02f);
        Assert.False(routine.IsRunning);
        Assert.Equal(count, _log.Count);
    }

    [Fact]
    public void A_routine_waits_for_an_async_scene_load_to_finish()
    {
        SceneManager.RegisterScene(1, "Game", _ => new GameObject("in game"));
        var h = new GameObject("loader").AddComponent<Host>();
        // Keeps the loader through the scene change. Otherwise its destruction would stop the
        // routine before it could log the last line.
        EngineObject.DontDestroyOnLoad(h.gameObject);

        IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAsync(1)!;
            // Holds the load at 0.9 progress; the routine lifts the hold after its timed wait and
            // only then waits for the operation.
            op.allowSceneActivation = false;
            _log.Add("asked");
            yield return new WaitForSeconds(0.1f);
            _log.Add($"held {op.progress:0.0} {op.isDone}");
            op.allowSceneActivation = true;
            yield return op;
            _log.Add($"loaded {SceneManager.GetActiveScene().name} {op.isDone}");
        }

        h.StartCoroutine(Load());
        _host.StepFrames(20, 0.02f);
        Assert.Equal(["asked", "held 0.9 False", "loaded Game True"], _log);
    }

    private sealed class LateLogger : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, since LateUpdate uses it without a null check.
        /// </summary>
        public List<string>? Log;
        protected internal override void LateUpdate() => Log!.Add($"late@{Time.frameCount}");
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_and_wait_while_holds_until_false()
    {
        var h = new GameObject("h").AddComponent<Host>();
        h.gameObject.AddComponent<LateLogger>().Log = _log;
        var hold = true;
        h.StartCoroutine(Steps("e", new WaitForEndOfFrame(), 1));
        _host.Step();
        Assert.Equal(["e0@0", "late@1", "eend@1"], _log);

        _log.Clear();
        h.StartCoroutine(Steps("w", new WaitWhile(() => hold), 1));
        // The wait began in frame 1, so frames 2 and 3 are held and the routine goes on in frame
        // 4.
        _host.StepFrames(2);
        Assert.DoesNotContain(_log, l => l.StartsWith("wend"));
        hold = false;
        _host.Step();
        Assert.Contains("wend@4", _log);
    }

    [Fact]
    public void Stop_all_and_cancel_all_touch_only_their_own_host()
    {
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        var ra = a.StartCoroutine(Steps("a", null, 100));
        var rb = b.StartCoroutine(Steps("b", null, 100));
        a.Invoke(nameof(Host.Tick), 0.05f);
        // The action is given a name to be found by. Adding 10 would tell its call apart from
        // Tick's 1, so a final count of 0 shows that neither ran.
        a.Invoke(() => a.Ticks += 10, 0.05f, "typed");
        b.Invoke(nameof(Host.Tick), 0.05f);
        Assert.True(a.IsInvoking("typed"));

        a.StopAllCoroutines();
        a.CancelInvoke();
        Assert.False(a.IsInvoking());
        _host.StepFrames(5, 0.02f);

        Assert.False(ra!.IsRunning);
        Assert.True(rb!.IsRunning);
        Assert.Equal(0, a.Ticks);
        Assert.Equal(1, b.Ticks);
        Assert.DoesNotContain(_log, l => l.StartsWith("a1"));
    }
}
