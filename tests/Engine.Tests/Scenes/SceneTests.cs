/*
 * Checks scene loading: when a load takes effect, what it destroys or keeps, and in which order
 * components get their callbacks. The constructor registers the scenes Boot and Game, whose
 * builders attach Probe components; tests request a load, step the headless host and read the
 * callbacks back from Probe.Journal. Probe.Journal and Tuned.Journal are static and outlive a
 * single test, so they are cleared before use. The last two tests cover template objects and the
 * editing callbacks Reset and OnValidate.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.Tests.Core;

namespace Calderwynfield.Engine.Tests.Scenes;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public SceneTests()
    {
        Probe.Journal.Clear();
        SceneManager.RegisterScene(0, "Boot", _ => new GameObject("boot").AddComponent<Probe>());
        SceneManager.RegisterScene(1, "Game", _ =>
        {
            var root = new GameObject("game");
            root.AddComponent<Probe>();
            var child = new GameObject("child");
            child.transform.SetParent(root.transform);
            child.AddComponent<Probe>();
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Sync_load_takes_effect_at_end_of_frame_and_runs_callbacks_in_order()
    {
        var order = new List<string>();
        SceneManager.sceneLoaded += (s, m) => order.Add($"loaded:{s.name}:{string.Join(",", Probe.Journal)}");
        SceneManager.LoadScene(0);
        // The request alone changes nothing; the new scene is active only after the frame has been
        // stepped.
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        _host.Step();
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        // The handler copied the journal at the moment of the event: Awake and OnEnable had run,
        // Start had not and follows in the next frame.
        Assert.Equal(["loaded:Boot:boot:Awake,boot:OnEnable"], order);
        _host.Step();
        Assert.Contains("boot:Start", Probe.Journal);

        Probe.Journal.Clear();
        SceneManager.LoadScene("Game");
        _host.Step(0.001f);
        // The old scene finishes its frame and is torn down before the new objects wake, and the
        // parent gets both its callbacks before the child gets any.
        Assert.Equal(["boot:Update", "boot:LateUpdate", "boot:OnDisable", "boot:OnDestroy",
            "game:Awake", "game:OnEnable", "child:Awake", "child:OnEnable"], Probe.Journal);
    }

    [Fact]
    public void Async_load_waits_for_activation_flag()
    {
        var op = SceneManager.LoadSceneAsync(1)!;
        op.allowSceneActivation = false;
        _host.StepFrames(10);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        // Nothing in the new scene wakes while the load is held at 0.9.
        Assert.Empty(Probe.Journal);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);

        var completed = 0;
        op.completed += _ => completed++;
        op.allowSceneActivation = true;
        _host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1, completed);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Contains("game:Awake", Probe.Journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_background_load_s_build_time_is_game_time_for_the_next_frame_on_a_real_clock_only(bool realClock)
    {
        // Makes the build take about 0.15 s; the lower bound checked below asks for 0.14, which
        // leaves a little room for timing.
        SceneManager.RegisterScene(2, "Slow", _ => Thread.Sleep(150));
        SceneManager.BuildTimeCounts = realClock;
        SceneManager.LoadSceneAsync(2)!.allowSceneActivation = false;
        _host.Step(0.01f); // built at this frame's end
        // The frame after it took the build's time: beyond the usual bound of a frame's game time by that much.
        _host.Step(1f);
        Assert.InRange(Time.deltaTime, realClock ? Time.maximumDeltaTime + 0.14f : Time.maximumDeltaTime, realClock ? 1f : Time.maximumDeltaTime + 1e-5f);
        _host.Step(0.01f);
        Assert.Equal(0.01f, Time.deltaTime, 5); // once only
    }

    [Fact]
    public void Survivor_lives_through_a_load_and_sees_destroyed_references_as_gone()
    {
        var survivor = new GameObject("survivor").AddComponent<Probe>();
        // Takes the object out of the scene being replaced; without this the load would destroy it
        // like the other object here.
        EngineObject.DontDestroyOnLoad(survivor.gameObject);
        var sceneObject = new GameObject("scene-object");
        SceneManager.LoadScene(1);
        _host.Step();
        Assert.True(EngineObject.Alive(survivor));
        Assert.False(EngineObject.Alive(sceneObject));
        Assert.Equal("DontDestroyOnLoad", survivor.gameObject.scene.name);
        Assert.DoesNotContain("survivor:OnDisable", Probe.Journal);
        Assert.Contains(EngineObject.FindObjectsOfType<Probe>(), p => p == survivor);
    }

    [Fact]
    public void Unknown_scene_is_an_error_not_a_crash()
    {
        Assert.Null(SceneManager.LoadSceneAsync(42));
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Message.Contains("42"));
        Assert.False(default(Scene).IsValid());
    }

    [Fact]
    public void Time_since_level_load_restarts_at_activation()
    {
        // Puts about 3 s on the clock first, so a count that did not restart would be far from 0.
        _host.StepFrames(30, 0.1f);
        SceneManager.LoadScene(1);
        _host.Step(0.1f);
        Assert.Equal(0f, Time.timeSinceLevelLoad, 4);
        _host.Step(0.1f);
        Assert.Equal(0.1f, Time.timeSinceLevelLoad, 4);
    }

    [Fact]
    public void Template_asset_is_not_in_a_scene_and_gets_no_callbacks()
    {
        var t = SceneManager.BuildTemplate("tpl", r => r.AddComponent<Probe>());
        _host.StepFrames(3);
        Assert.Empty(Probe.Journal);
        Assert.True(t.IsTemplateAsset);
        Assert.False(t.scene.IsValid());
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>(includeInactive: true));
        // The copy, unlike the template, goes into the loaded scene and wakes inside this call,
        // with no frame stepped.
        var copy = EngineObject.Instantiate(t);
        Assert.True(copy.IsInLoadedScene);
        Assert.Equal(["tpl(Clone):Awake", "tpl(Clone):OnEnable"], Probe.Journal);
    }

    private sealed class Tuned : Behaviour
    {
        public static readonly List<string> Journal = new();
        public float Range = 5f;

        protected internal override void Reset() => Journal.Add($"{name}:Reset");
        protected internal override void OnValidate()
        {
            // Raises Range to at least 1 before logging it, so -3 and 0.5 both show up as 1, while
            // 5 would pass unchanged.
            Range = MathF.Max(1f, Range);
            Journal.Add($"{name}:OnValidate {Range}");
        }

        protected internal override void Awake() => Journal.Add($"{name}:Awake {Range}");
    }

    [Fact]
    public void Builders_run_reset_as_parts_are_added_and_validate_before_the_first_awake()
    {
        Tuned.Journal.Clear();
        // Reset runs inside AddComponent, before Range is assigned; validation comes after the
        // assignment and so sees the -3.
        SceneManager.RegisterScene(2, "Tuning", _ => new GameObject("lamp").AddComponent<Tuned>().Range = -3f);
        var template = SceneManager.BuildTemplate("crate", root => root.AddComponent<Tuned>().Range = 0.5f);
        Assert.Equal(["crate:Reset", "crate:OnValidate 1"], Tuned.Journal);

        Tuned.Journal.Clear();
        SceneManager.LoadScene(2);
        _host.Step();
        Assert.Equal(["lamp:Reset", "lamp:OnValidate 1", "lamp:Awake 1"], Tuned.Journal);

        // Copies and objects made while playing are not edited: no Reset or OnValidate.
        Tuned.Journal.Clear();
        EngineObject.Instantiate(template);
        new GameObject("live").AddComponent<Tuned>();
        // The copy has 1 because the template's value was already corrected; the live object keeps
        // the initial 5.
        Assert.Equal(["crate(Clone):Awake 1", "live:Awake 5"], Tuned.Journal);
    }
}
