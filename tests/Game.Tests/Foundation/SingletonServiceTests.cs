/*
 * Checks the singleton base classes: who gets registered, what happens to a duplicate, and how
 * registrations fare across scene loads, clearing and a new host. Small probe components write
 * their callbacks to the static Calls list, prefixed with the object's name, so the tests can tell
 * which copy received what. Spawn builds a probe in a settled state, and _host steps the frames in
 * which updates and pending destruction happen.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class SingletonServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>Every callback any probe service received, as "objectName:Callback".</summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// The list is static because the probes have no reference to the test instance. xUnit
    /// constructs the class anew for each test, so clearing here keeps earlier entries out.
    /// </summary>
    public SingletonServiceTests() => Calls.Clear();

    public sealed class SurvivingProbe : SingletonBehaviourDontDestroy<SurvivingProbe>
    {
        protected override void AfterInit()
        {
            // Recorded before the base hook runs, so the entry shows that the hook was reached
            // whatever the base does next.
            Calls.Add(name + ":AfterInit");
            base.AfterInit();
        }

        protected override void OnEnable() => Calls.Add(name + ":OnEnable");

        protected override void Start() => Calls.Add(name + ":Start");

        protected override void Update() => Calls.Add(name + ":Update");

        protected override void OnDestroy() => Calls.Add(name + ":OnDestroy");
    }

    /// <summary>A scene-bound controller: its hook does not call the base, so it keeps its place in the scene.</summary>
    public sealed class SceneBoundProbe : SingletonBehaviour<SceneBoundProbe>
    {
        protected override void AfterInit() => Calls.Add(name + ":AfterInit");
    }

    /// <summary>
    /// Leaves the hook as inherited, so it shows what the base does by itself: the object becomes a
    /// root.
    /// </summary>
    public sealed class PlainProbe : SingletonBehaviour<PlainProbe>;

    /// <summary>
    /// An ordinary component placed beside a duplicate, to show that the whole object goes and not
    /// just the singleton component.
    /// </summary>
    public sealed class Sibling : Behaviour
    {
        protected override void Awake() => Calls.Add(name + ":SiblingAwake");

        protected override void OnEnable() => Calls.Add(name + ":SiblingOnEnable");

        protected override void Update() => Calls.Add(name + ":SiblingUpdate");
    }

    private static T Spawn<T>(string name, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        // Kept inactive until the parent is set and the component added, so registration and the
        // hook see the final hierarchy. Activation runs them before the method returns.
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var c = go.AddComponent<T>();
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void A_duplicate_destroys_its_whole_object_before_its_hook_and_gets_no_further_callbacks()
    {
        var first = Spawn<SurvivingProbe>("first");

        var go = new GameObject("copy");
        go.SetActive(false);
        var child = new GameObject("copy-child");
        child.transform.SetParent(go.transform, false);
        var copy = go.AddComponent<SurvivingProbe>();
        var sibling = go.AddComponent<Sibling>();
        go.SetActive(true);
        // Destruction may be pending after activation; stepping frames lets it finish and gives
        // any stray Update a chance to be recorded.
        _host.StepFrames(3);

        Assert.Same(first, SurvivingProbe.Instance);
        Assert.False(EngineObject.Alive(copy));
        Assert.False(EngineObject.Alive(go));
        Assert.False(EngineObject.Alive(child));
        Assert.False(EngineObject.Alive(sibling));
        // OnDestroy is the one callback the copy may receive. An AfterInit, OnEnable, Start or
        // Update entry for it would mean that the duplicate had begun to work.
        Assert.DoesNotContain(Calls, c => c.StartsWith("copy:", StringComparison.Ordinal) && c != "copy:OnDestroy");
        Assert.DoesNotContain("copy:SiblingUpdate", Calls);
        // Proves that frames really ran, so the missing updates of the copy mean something.
        Assert.Contains("first:Update", Calls);
    }

    /// <summary>
    /// Both probes start under the same parent. The inherited hook detaches plain, while the
    /// override without a base call leaves bound where it was; both are registered all the same.
    /// </summary>
    [Fact]
    public void The_base_hook_makes_the_object_a_root_and_an_override_that_skips_it_stays_in_place()
    {
        var parent = new GameObject("parent");
        var plain = Spawn<PlainProbe>("plain", parent.transform);
        var bound = Spawn<SceneBoundProbe>("bound", parent.transform);

        Assert.Null(plain.transform.parent);
        Assert.Same(parent.transform, bound.transform.parent);
        Assert.Same(plain, PlainProbe.Instance);
        Assert.Same(bound, SceneBoundProbe.Instance);
    }

    [Fact]
    public void ClearInstance_forgets_the_registration_and_leaves_the_object_alone()
    {
        var first = Spawn<SurvivingProbe>("first");
        _host.Step();

        SurvivingProbe.ClearInstance();
        // Emptied after clearing the registration, so the first:Update entry below must come from
        // the following step.
        Calls.Clear();
        _host.Step();

        Assert.Null(SurvivingProbe.Instance);
        Assert.True(EngineObject.Alive(first));
        Assert.True(first.isActiveAndEnabled);
        Assert.Contains("first:Update", Calls);

        // With the registration gone, a new object registers and runs its hook even though the
        // first is still alive.
        var second = Spawn<SurvivingProbe>("second");
        Assert.Same(second, SurvivingProbe.Instance);
        Assert.Contains("second:AfterInit", Calls);
    }

    [Fact]
    public void Surviving_services_outlive_a_scene_load_and_scene_bound_ones_stay_registered_until_cleared()
    {
        // Both scenes hold one surviving and one scene-bound probe under distinct names, so the
        // log shows which scene's copy ran its hook.
        SceneManager.RegisterScene(0, "Boot", _ =>
        {
            new GameObject("boot-survivor").AddComponent<SurvivingProbe>();
            new GameObject("boot-bound").AddComponent<SceneBoundProbe>();
        });
        SceneManager.RegisterScene(1, "Game", _ =>
        {
            new GameObject("game-survivor").AddComponent<SurvivingProbe>();
            new GameObject("game-bound").AddComponent<SceneBoundProbe>();
        });

        SceneManager.LoadScene(0);
        _host.Step();
        var survivor = SurvivingProbe.Instance!;
        var bootBound = SceneBoundProbe.Instance!;

        SceneManager.LoadScene(1);
        _host.Step();

        // The boot scene's survivor keeps serving; the game scene's copy removed itself.
        Assert.True(EngineObject.Alive(survivor));
        Assert.Same(survivor, SurvivingProbe.Instance);
        Assert.Null(GameObject.Find("game-survivor"));
        Assert.DoesNotContain("game-survivor:AfterInit", Calls);

        // The scene-bound service went with its scene, but its plain registration stays: the new one yields.
        Assert.False(EngineObject.Alive(bootBound));
        // The registration is a plain reference that outlives the destroyed object, so Instance
        // can be non-null and yet not alive.
        Assert.Same(bootBound, SceneBoundProbe.Instance);
        Assert.DoesNotContain("game-bound:AfterInit", Calls);

        // Cleared before the reload, the reloaded scene's controller registers and runs its hook.
        SceneBoundProbe.ClearInstance();
        SceneManager.LoadScene(1);
        _host.Step();

        Assert.Contains("game-bound:AfterInit", Calls);
        Assert.True(EngineObject.Alive(SceneBoundProbe.Instance));
        // The reload built another game-survivor, and it yielded again: clearing one service type
        // does not affect the registration of another.
        Assert.Same(survivor, SurvivingProbe.Instance);
    }

    [Fact]
    public void Registrations_do_not_leak_into_the_next_run()
    {
        Spawn<PlainProbe>("plain");
        Assert.NotNull(PlainProbe.Instance);

        // Creating a host is enough to drop the registration; the previous host has not been
        // disposed at this point.
        using var next = new HeadlessHost();

        Assert.Null(PlainProbe.Instance);
    }
}
