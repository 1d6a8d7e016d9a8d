/*
 * Pins down when the engine calls a behaviour's callbacks and in what order. Probe components
 * write their callbacks to a static journal; a test creates objects, steps the headless host and
 * compares the journal with the expected sequence. Awake and OnEnable run while a component is
 * being added to an active object, Start and the updates run inside a stepped frame, and a plain
 * Destroy takes effect at the end of a frame. Many tests clear the journal after setup so that
 * only the part under test is compared.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>
    /// The journal is static and outlives a test instance, so entries from the previous test must
    /// go before a new one starts.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Callbacks_run_in_lifecycle_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(["a:Awake", "a:OnEnable"], Probe.Journal);

        _host.Step(0.02f); // exactly one fixed step
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Probe.Journal);

        Probe.Journal.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(Probe.Journal); // deferred to the end of the frame
        // One millisecond is too short to reach a fixed step, which is why no FixedUpdate appears.
        // The object still gets its last Update and LateUpdate before it is torn down.
        _host.Step(0.001f);
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], Probe.Journal);
        Assert.False(EngineObject.Alive(go));
    }

    [Fact]
    public void Destroy_in_awake_gets_no_enable_or_start()
    {
        var p = new GameObject("first").AddComponent<Probe>();

        // The copy destroys itself in Awake, like a second instance of a single-instance service.
        var template = SceneManager.BuildTemplate("t", root =>
        {
            root.AddComponent<Probe>().OnAwakeDo = self => EngineObject.Destroy(self.gameObject);
            // This second probe must leave no trace: the first one's Destroy in Awake stops the
            // copy from waking any further, so a single Awake and a single OnDestroy are expected.
            root.AddComponent<Probe>();
        });
        Probe.Journal.Clear();
        var inst = EngineObject.Instantiate(template);
        _host.StepFrames(2);

        Assert.Equal(["t(Clone):Awake", "t(Clone):OnDestroy"], Probe.Journal.Where(j => j.StartsWith("t(Clone)")));
        Assert.False(EngineObject.Alive(inst));
        Assert.True(EngineObject.Alive(p));
    }

    [Fact]
    public void Inactive_object_waits_for_activation_and_disabled_component_gets_start_on_enable()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        _host.Step();
        Assert.Empty(Probe.Journal);

        go.SetActive(true);
        Assert.Equal(["a:Awake", "a:OnEnable"], Probe.Journal);
        // Disabled before its first frame, the component has not had Start yet. Start stays
        // pending and runs in the first frame after it is enabled again.
        p.enabled = false;
        _host.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:OnDisable"], Probe.Journal);

        Probe.Journal.Clear();
        p.enabled = true;
        _host.Step(0.001f);
        Assert.Equal(["a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivation_enables_them()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        Probe.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched; only its state in the hierarchy follows the parent.
        // That is how it comes back on without a call on the child itself.
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        // Awake is not repeated on reactivation, and Start is missing only because no frame has
        // been stepped.
        Assert.Equal(["c:OnDisable", "c:OnEnable"], Probe.Journal);
    }

    [Fact]
    public void Execution_order_then_creation_order()
    {
        new GameObject("late").AddComponent<Probe>();
        // Created second but expected first: the order of -100 goes before the default, and
        // creation order decides only between equals.
        new GameObject("early").AddComponent<EarlyProbe>();
        new GameObject("late2").AddComponent<Probe>();
        Probe.Journal.Clear();
        _host.Step(0.001f);
        var updates = Probe.Journal.Where(j => j.EndsWith(":Update")).ToArray();
        Assert.Equal(["early:Update", "late:Update", "late2:Update"], updates);
    }

    [ExecutionOrder(-100)]
    private sealed class EarlyProbe : Probe;

    [Fact]
    public void Exception_in_callback_is_logged_and_loop_continues()
    {
        var bad = new GameObject("bad").AddComponent<Probe>();
        // The throwing probe is created first, so it updates first, and the entry from the good
        // one proves that the loop went on past the exception.
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Probe>();
        _host.Step(0.001f);
        Assert.Contains("good:Update", Probe.Journal);
        Assert.Contains(_host.Log, l => l.Type == LogType.Exception && l.Message.Contains("boom") && ReferenceEquals(l.Context, bad));
    }

    [Fact]
    public void Components_added_mid_update_start_next_frame()
    {
        var spawner = new GameObject("s").AddComponent<Probe>();
        spawner.OnUpdateDo = s =>
        {
            // Limits the spawn to the first frame. Without it the second step would add another
            // object of the same name and blur the check.
            if (Time.frameCount == 1)
            {
                new GameObject("n").AddComponent<Probe>();
            }
        };
        _host.Step(0.001f);
        Assert.DoesNotContain("n:Start", Probe.Journal);
        // A component added during Update sits out the rest of that frame, LateUpdate included,
        // and gets Start first in the next one.
        Assert.DoesNotContain("n:LateUpdate", Probe.Journal);
        Probe.Journal.Clear();
        _host.Step(0.001f);
        Assert.Equal("n:Start", Probe.Journal.First(j => j.StartsWith("n:")));
    }

    [Fact]
    public void Focus_and_pause_order_and_quit()
    {
        new GameObject("a").AddComponent<Probe>();
        Probe.Journal.Clear();
        // Going away reports focus before pause, and coming back reports pause before focus, so
        // the two sequences mirror each other.
        _host.SimulateWindow(focused: false, hidden: true);
        _host.Step();
        _host.SimulateWindow(focused: true, hidden: false);
        _host.Step();
        // Only the focus and pause entries contain a bracket, so this filter drops the ordinary
        // frame callbacks.
        var events = Probe.Journal.Where(j => j.Contains('(')).ToArray();
        Assert.Equal(["a:Focus(False)", "a:Pause(True)", "a:Pause(False)", "a:Focus(True)"], events);

        var quittingRan = false;
        // The handler looks for the quit entry in the journal, which makes the test fail if the
        // event is raised before OnApplicationQuit.
        Application.quitting += () => quittingRan = Probe.Journal.Contains("a:Quit");
        Application.Quit();
        _host.Step();
        Assert.True(quittingRan);
        Assert.True(_host.HasQuit);
    }

    [Fact]
    public void Close_button_takes_the_quit_path()
    {
        new GameObject("a").AddComponent<Probe>();
        _host.SimulateCloseButton();
        _host.Step();
        Assert.Contains("a:Quit", Probe.Journal);
        Assert.True(_host.HasQuit);
    }

    [Fact]
    public void Destroyed_objects_test_as_gone_and_all_targets_alive_checks_every_target()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        // A method group keeps its component as the delegate's target, which AllTargetsAlive can
        // inspect. The static lambda added last has no engine object behind it and must not count
        // as gone.
        Action cb = a.StopAllCoroutines;
        cb += b.StopAllCoroutines;
        cb += static () => { };
        Assert.True(EngineObject.AllTargetsAlive(cb));
        EngineObject.Destroy(b.gameObject);
        Assert.True(EngineObject.Alive(b)); // still here until the end of the frame
        _host.Step();
        Assert.False(EngineObject.Alive(b));
        Assert.False(EngineObject.Alive(b.gameObject));
        Assert.False(EngineObject.Alive(null));
        // One destroyed target among several is enough for false, and a null delegate gives false
        // as well.
        Assert.False(EngineObject.AllTargetsAlive(cb));
        Assert.False(EngineObject.AllTargetsAlive(null));
    }

    [Fact]
    public void Timed_destroy_waits_on_scaled_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        Time.timeScale = 0f;
        _host.StepFrames(60);
        Assert.True(EngineObject.Alive(go));
        Time.timeScale = 1f;
        // Half a second is 30 frames at 1/60, and rounding decides whether frame 30 itself is
        // enough. The test therefore checks at 29 frames (0.483 s) and at 31 (0.517 s). The 60
        // frames at scale 0 must add nothing to the wait.
        _host.StepFrames(29, 1f / 60f);
        Assert.True(EngineObject.Alive(go));
        _host.StepFrames(2, 1f / 60f);
        Assert.False(EngineObject.Alive(go));
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        EngineObject.Destroy(p);
        _host.Step();
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(EngineObject.Alive(go));
        // A transform cannot be removed on its own: the request is refused with a log message and
        // the object lives on.
        EngineObject.Destroy(go.transform);
        _host.Step();
        Assert.True(EngineObject.Alive(go));
        Assert.Contains(_host.Log, l => l.Message.StartsWith("Destroying the transform component is not permitted"));
    }

    [Fact]
    public void A_frame_split_into_update_and_render_is_exactly_one_frame()
    {
        // The desktop host updates the next frame (render preparation included) while the driver draws the last
        // picture: the two halves together must run what one frame runs, in the same order, with the deferred
        // destroys after the render.
        using var render = FrameHooks.Add(FramePhase.Render, () => Probe.Journal.Add("render"));
        // Registered after the render hook but expected before it, so the phase decides the order
        // and not the registration.
        using var prepare = FrameHooks.Add(FramePhase.PrepareRender, () => Probe.Journal.Add("prepare"));
        using var end = FrameHooks.Add(FramePhase.EndOfFrame, () => Probe.Journal.Add("end"));
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // This frame uses up the one-time Start, so the next one shows just the callbacks that
        // repeat.
        _host.Step(0.02f);
        Probe.Journal.Clear();
        _host.Step(0.02f);
        var whole = Probe.Journal.ToList();
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate", "prepare", "render", "end"], whole);

        Probe.Journal.Clear();
        Assert.True(EngineRuntime.RunFrameUpdate(0.02f));
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate", "prepare"], Probe.Journal);
        // A second update is refused while one still waits for its render, and the waiting one
        // stays valid for the render below.
        Assert.Throws<InvalidOperationException>(() => EngineRuntime.RunFrameUpdate(0.02f));
        EngineObject.Destroy(go);
        EngineRuntime.RunFrameRender();
        Assert.Equal([.. whole, "a:OnDisable", "a:OnDestroy"], Probe.Journal);

        // A render with no update waiting for it draws nothing.
        Probe.Journal.Clear();
        EngineRuntime.RunFrameRender();
        Assert.Empty(Probe.Journal);
        // Two whole steps and one split frame make three; neither the refused update nor the empty
        // render is counted.
        Assert.Equal(3, Time.frameCount);
    }
}
