/*
 * These tests cover a pool that hands out copies of a template object and takes them back for
 * reuse. Get supplies an idle instance or builds a new one, Return deactivates it and parks it
 * under the pool's own object, and a Return with a delay waits in a pending list until scaled game
 * time reaches it. The Effect behaviour records its lifecycle calls in a static journal, which
 * shows whether an instance was reused or rebuilt. Other cases cover destroyed templates, foreign
 * objects, repeated returns and scene changes.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Assets;

public class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>
    /// The journal is static, so entries from an earlier test would otherwise break the exact
    /// sequence compared below.
    /// </summary>
    public ObjectPoolTests() => Effect.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Uses counts the enables an instance has been through, and Label stands for state that the
    /// pool leaves as its last user set it.
    /// </summary>
    internal sealed class Effect : Behaviour
    {
        public static readonly List<string> Journal = new();
        public int Uses;
        public string Label = "fx";

        protected internal override void Awake() => Journal.Add("Awake");

        protected internal override void OnEnable()
        {
            Uses++;
            Journal.Add("OnEnable");
        }

        protected internal override void OnDisable() => Journal.Add("OnDisable");

        protected internal override void OnDestroy() => Journal.Add("OnDestroy");
    }

    /// <summary>
    /// The scale of 2 makes it visible whether a reused instance gets the template's scale back.
    /// </summary>
    private static GameObject Template() => SceneManager.BuildTemplate("Fx", root =>
    {
        root.transform.localScale = new System.Numerics.Vector3(2f, 2f, 2f);
        root.AddComponent<Effect>();
    });

    [Fact]
    public void A_returned_instance_is_reused_with_its_fields_and_enable_callbacks()
    {
        var template = Template();
        var first = ObjectPool.Get(template)!;
        first.GetComponent<Effect>()!.Label = "changed";
        first.transform.localScale = System.Numerics.Vector3.One;

        ObjectPool.Return(first);
        Assert.False(first.activeSelf);
        Assert.Equal(1, ObjectPool.IdleCount(template));
        Assert.Equal("[ObjectPool]", first.transform.parent!.name);

        // Reuse restores the transform but not component fields: the scale returns from 1 to 2,
        // while Label stays "changed". Code that takes an instance from the pool must set such
        // fields itself.
        var second = ObjectPool.Get(template)!;

        Assert.Same(first, second);
        Assert.True(second.activeInHierarchy);
        Assert.Null(second.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(2f, 2f, 2f), second.transform.localScale);
        Assert.Equal("changed", second.GetComponent<Effect>()!.Label);
        Assert.Equal(2, second.GetComponent<Effect>()!.Uses);
        // A single Awake and no OnDestroy show that the object was switched off and on, not
        // rebuilt; building the template adds no entry either.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], Effect.Journal);
        Assert.NotSame(second, ObjectPool.Get(template)); // the pool is empty again: a new copy
    }

    [Fact]
    public void Get_under_a_parent_and_for_a_component_template()
    {
        var template = Template();
        var parent = new GameObject("Canvas").transform;

        // Passing a component as the template returns the matching component of the copy, and
        // Return accepts that component too.
        var fx = ObjectPool.Get(template.GetComponent<Effect>(), parent)!;
        ObjectPool.Return(fx);
        var again = ObjectPool.Get(template.GetComponent<Effect>(), parent)!;

        Assert.Same(fx, again);
        Assert.Same(parent, again.transform.parent);
    }

    [Fact]
    public void Returning_twice_keeps_one_idle_entry_and_foreign_objects_are_destroyed()
    {
        var template = Template();
        var pooled = ObjectPool.Get(template)!;
        ObjectPool.Return(pooled);
        // A second idle entry for the same object would let two later Get calls hand it to two
        // users at once.
        ObjectPool.Return(pooled);
        Assert.Equal(1, ObjectPool.IdleCount(template));

        var foreign = new GameObject("not from the pool");
        ObjectPool.Return(foreign);
        // The step gives the destruction of the foreign object time to take effect before it is
        // checked.
        _host.Step();

        Assert.False(EngineObject.Alive(foreign));
        // Returning null has to pass without an exception.
        ObjectPool.Return((GameObject?)null);
    }

    [Fact]
    public void A_missing_template_spawns_nothing()
    {
        var template = Template();
        // The variable still holds a reference, but the object behind it is destroyed, so this
        // case is distinct from the plain null ones. The three calls must give one warning apiece.
        EngineObject.DestroyImmediate(template);

        Assert.Null(ObjectPool.Get(template));
        Assert.Null(ObjectPool.Get((GameObject?)null));
        Assert.Null(ObjectPool.Get<Effect>(null));
        Assert.Equal(3, _host.Log.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("[ObjectPool]")));
    }

    [Fact]
    public void Delayed_returns_follow_scaled_time()
    {
        var template = Template();
        var fx = ObjectPool.Get(template)!;
        // At half speed a delay of 1 s takes 2 s of host time: after 1.9 s only 0.95 s has
        // counted, and after 0.2 s more it is 1.05 s.
        Time.timeScale = 0.5f;

        ObjectPool.Return(fx, 1f);
        _host.RunFor(1.9);
        Assert.True(fx.activeSelf);
        _host.RunFor(0.2);
        Assert.False(fx.activeSelf);
        Assert.Equal(1, ObjectPool.IdleCount(template));
    }

    [Fact]
    public void A_pending_return_of_an_instance_destroyed_meanwhile_is_dropped()
    {
        var template = Template();
        var fx = ObjectPool.Get(template)!;
        var other = ObjectPool.Get(template)!;
        ObjectPool.Return(fx, 10f);
        ObjectPool.Return(other, 10f);
        EngineObject.Destroy(fx);
        _host.StepFrames(2);

        // The entry of the destroyed instance leaves the list within two frames, long before its
        // 10 s are up; the other one stays.
        Assert.Equal(1, ObjectPool.PendingReturnCount);
        _host.RunFor(10.1);
        Assert.Equal(0, ObjectPool.PendingReturnCount);
        Assert.Equal(1, ObjectPool.IdleCount(template));
        Assert.Same(other, ObjectPool.Get(template));
    }

    [Fact]
    public void An_earlier_immediate_return_cancels_the_delayed_one()
    {
        var template = Template();
        var fx = ObjectPool.Get(template)!;
        ObjectPool.Return(fx, 1f);
        // This return must also remove the pending one. If it stayed, it would fire after 1 s,
        // inside the 1.5 s run below, and switch off an instance already in use again.
        ObjectPool.Return(fx);
        var reused = ObjectPool.Get(template)!;
        Assert.Same(fx, reused);

        _host.RunFor(1.5);

        Assert.True(reused.activeSelf); // the old delayed return must not take it back from its new user
    }

    [Fact]
    public void Idle_instances_survive_scene_loads_and_handed_out_ones_go_with_their_scene()
    {
        SceneManager.RegisterScene(0, "A", _ => { });
        SceneManager.RegisterScene(1, "B", _ => { });
        SceneManager.LoadScene(0);
        _host.Step();
        var template = Template();
        var idle = ObjectPool.Get(template)!;
        var inWorld = ObjectPool.Get(template)!;
        // This instance is idle when scene A is unloaded, while inWorld still belongs to that
        // scene and is destroyed with it.
        ObjectPool.Return(idle);

        SceneManager.LoadScene(1);
        _host.Step();

        Assert.True(EngineObject.Alive(idle));
        Assert.False(EngineObject.Alive(inWorld));
        Assert.Same(idle, ObjectPool.Get(template));
        // Taking the survivor from the pool places it in the scene now loaded, not the one it was
        // created in.
        Assert.Equal("B", idle.scene.name);
    }
}
