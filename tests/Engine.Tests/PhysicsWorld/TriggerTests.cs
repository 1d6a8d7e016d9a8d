/*
 * Checks when trigger callbacks are sent and to whom. The tests put a Recorder on the objects that
 * should hear, step the host, and read the list of events, written as the kind and the name of the
 * other object. Enter comes in the first step that finds an overlap, Stay in the steps after it,
 * and Exit once when the overlap ends, whether by moving away or by a change to a collider, object
 * or layer. Because event lists and counts are compared exactly, the number of steps between a
 * change and its check matters.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EnterOnceStayEveryStepEvenAsleepThenExitOnce()
    {
        // The box falls into the trigger and comes to rest on the ground there, so that it can
        // fall asleep while still overlapping.
        Build.Ground();
        var trigger = Build.TriggerBox(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var onTrigger = trigger.gameObject.AddComponent<Recorder>();
        var box = Build.DynamicBox(new Vector3(0, 3, 0));
        var onBox = box.gameObject.AddComponent<Recorder>();

        _host.Steps(200);
        Assert.True(box.IsSleeping(), "the box should rest asleep inside the trigger");
        // The count so far is the baseline: how many steps the fall took does not matter, just
        // that ten more steps add ten more.
        var stays = onTrigger.Count("TriggerStay");
        Assert.Equal(1, onTrigger.Count("TriggerEnter"));
        Assert.Equal(1, onBox.Count("TriggerEnter"));
        // The first trigger event has to name the box, so nothing else, such as the ground, was
        // reported before it.
        Assert.Equal("TriggerEnter:box", onTrigger.Events.First(e => e.StartsWith("Trigger", StringComparison.Ordinal)));

        _host.Steps(10);
        Assert.Equal(stays + 10, onTrigger.Count("TriggerStay")); // still every step while the box sleeps
        Assert.Equal(0, onTrigger.Count("TriggerExit"));

        // Moved straight out by its transform, with no path through the trigger's side; the
        // sleeping body must still be noticed as gone.
        box.transform.position = new Vector3(10, 0.5f, 0);
        _host.Steps(5);
        Assert.Equal(1, onTrigger.Count("TriggerExit"));
        Assert.Equal(1, onBox.Count("TriggerExit"));
        Assert.Equal(1, onTrigger.Count("TriggerEnter"));
    }

    /// <summary>
    /// These names select the cases of the switch below. A name without a case would change
    /// nothing, and the test would fail for want of an exit.
    /// </summary>
    public static TheoryData<string> Endings => new() { "disable collider", "disable trigger", "destroy body", "destroy trigger", "deactivate object", "layer ignored", "trigger flag off" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void OverlapEndsWithOneExitWhenEitherSideGoes(string how)
    {
        // Without gravity the box stays where it is, so the chosen ending alone can end the
        // overlap.
        Physics.gravity = Vector3.Zero;
        var trigger = Build.TriggerBox(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var onTrigger = trigger.gameObject.AddComponent<Recorder>();
        var box = Build.DynamicBox(new Vector3(0, 1, 0));
        var onBox = box.gameObject.AddComponent<Recorder>();
        _host.Steps(3);
        Assert.Equal(1, onTrigger.Count("TriggerEnter"));

        switch (how)
        {
            case "disable collider": box.GetComponent<BoxCollider>()!.enabled = false; break;
            case "disable trigger": trigger.enabled = false; break;
            case "destroy body": EngineObject.Destroy(box.gameObject); break;
            // Destroys the collider component and leaves its object, so the Recorder beside it can
            // still hear the exit.
            case "destroy trigger": EngineObject.Destroy(trigger); break;
            case "deactivate object": box.gameObject.SetActive(false); break;
            case "layer ignored":
                // The box moves to layer 9 and the pair of layers 0 and 9 is then ignored, though
                // the shapes still overlap.
                box.gameObject.layer = 9;
                Physics.IgnoreLayerCollision(0, 9);
                break;
            // The shapes still overlap as solids, but as a trigger overlap it is over.
            case "trigger flag off": trigger.isTrigger = false; break;
        }

        _host.Steps(5);
        // The trigger's own object still hears the exit when only its collider went away.
        Assert.Equal(1, onTrigger.Count("TriggerExit"));
        // Still one after five more steps: the ending must not be followed by a fresh enter.
        Assert.Equal(1, onTrigger.Count("TriggerEnter"));
        // The other side hears it too, unless its own object went away.
        var boxGone = how is "destroy body" or "deactivate object";
        // A destroyed or deactivated box hears nothing. Disabling its collider leaves the object
        // active, so that case still expects one exit.
        Assert.Equal(boxGone ? 0 : 1, onBox.Count("TriggerExit"));
        Assert.Equal(1, onBox.Count("TriggerEnter"));
    }

    [Fact]
    public void EachColliderOfAnItemEntersSeparately()
    {
        Physics.gravity = Vector3.Zero;
        var trigger = Build.TriggerBox(new Vector3(0, 0, 0), new Vector3(10, 10, 10));
        var onTrigger = trigger.gameObject.AddComponent<Recorder>();
        var item = new GameObject("item");
        // Starts well outside the trigger, so the enters come from the move below.
        item.transform.position = new Vector3(20, 0, 0);
        item.AddComponent<Rigidbody>();
        for (var i = 0; i < 3; i++)
        {
            var part = new GameObject("part" + i);
            part.transform.SetParent(item.transform, false);
            part.transform.localPosition = new Vector3(i, 0, 0);
            part.AddComponent<SphereCollider>().radius = 0.3f;
        }

        _host.Steps(2);
        item.transform.position = Vector3.Zero;
        _host.Steps(2);
        // One body with three child spheres, at x = 0, 1 and 2 after the move, gives three enters,
        // named after the parts and not after the item.
        Assert.Equal(3, onTrigger.Count("TriggerEnter"));
        Assert.Contains("TriggerEnter:part2", onTrigger.Events);
    }

    [Fact]
    public void StaticAgainstStaticNeverFiresButKinematicDoes()
    {
        var trigger = Build.TriggerBox(Vector3.Zero, new Vector3(2, 2, 2));
        var onTrigger = trigger.gameObject.AddComponent<Recorder>();
        // Overlaps the trigger from the start; the exact list at the end shows that it caused no
        // event.
        Build.StaticBox(Vector3.Zero, Vector3.One, "static");
        var kin = Build.DynamicBox(new Vector3(5, 0, 0), name: "kinematic");
        kin.isKinematic = true;
        _host.Steps(2);
        kin.transform.position = new Vector3(0.5f, 0, 0);
        _host.Steps(2);
        // Two steps after the move give one Enter and one Stay: the step that reports Enter does
        // not report Stay as well.
        Assert.Equal(["TriggerEnter:kinematic", "TriggerStay:kinematic"], onTrigger.Events);
    }

    [Fact]
    public void TriggerOnABodyReportsToTheBodysObjectToo()
    {
        Physics.gravity = Vector3.Zero;
        var body = new GameObject("body");
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var onBody = body.AddComponent<Recorder>();
        // The trigger sits on a child while the Rigidbody is on the parent, so the two recorders
        // tell apart the collider's object and the body's.
        var sensor = new GameObject("sensor");
        sensor.transform.SetParent(body.transform, false);
        var s = sensor.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = 1f;
        var onSensor = sensor.AddComponent<Recorder>();
        Build.StaticBox(new Vector3(0.5f, 0, 0), Vector3.One, "rock");
        _host.Steps(1);
        Assert.Equal(["TriggerEnter:rock"], onBody.Events);
        Assert.Equal(["TriggerEnter:rock"], onSensor.Events);

        onBody.enabled = false;
        _host.Steps(1);
        Assert.Single(onBody.Events); // disabled components hear nothing
        // The sensor's second event is the Stay of this step, which the disabled recorder on the
        // body missed.
        Assert.Equal(2, onSensor.Events.Count);
    }

    [Fact]
    public void AColliderSwitchedOnEntersAtTheNextStep()
    {
        Physics.gravity = Vector3.Zero;
        var trigger = Build.TriggerBox(Vector3.Zero, new Vector3(2, 2, 2));
        var onTrigger = trigger.gameObject.AddComponent<Recorder>();
        var box = Build.DynamicBox(Vector3.Zero);
        var col = box.GetComponent<BoxCollider>()!;
        // Switched off before the first step, so the world has not yet seen the overlap when the
        // collider comes on.
        col.enabled = false;
        _host.Steps(2);
        Assert.Empty(onTrigger.Events);
        col.enabled = true;
        _host.Steps(1);
        Assert.Equal(["TriggerEnter:box"], onTrigger.Events);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndOthersStillRun()
    {
        Physics.gravity = Vector3.Zero;
        var trigger = Build.TriggerBox(Vector3.Zero, new Vector3(2, 2, 2));
        // Added before the Recorder on the same object, so that an exception ending the delivery
        // early could leave the Recorder's list empty.
        trigger.gameObject.AddComponent<Thrower>();
        var rec = trigger.gameObject.AddComponent<Recorder>();
        Build.DynamicBox(Vector3.Zero);
        _host.Steps(1);
        Assert.Single(rec.Events);
        Assert.Contains(_host.Log, l => l.Type == LogType.Exception);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AGrowingSphereAndASolidTurnedIntoATriggerStartReportingAtTheNextStep()
    {
        Physics.gravity = Vector3.Zero;
        var zone = new GameObject("zone");
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.01f;
        zone.AddComponent<Rigidbody>().isKinematic = true;
        var onZone = zone.AddComponent<Recorder>();
        Build.DynamicBox(new Vector3(3, 0, 0), edge: 0.5f, name: "thing");
        _host.Steps(3);
        Assert.Empty(onZone.Events);
        // The box's near face is at 3 - 0.25 = 2.75, out of reach at radius 0.01 and inside at
        // radius 3, though neither object moved.
        sphere.radius = 3f;
        _host.Steps(1);
        Assert.Equal(["TriggerEnter:thing"], onZone.Events);

        var solid = Build.StaticBox(new Vector3(20, 0, 0), new Vector3(2, 2, 2), "solid");
        var onSolid = solid.gameObject.AddComponent<Recorder>();
        Build.DynamicBox(new Vector3(20, 0, 0), edge: 0.5f, name: "inside");
        _host.Steps(2);
        solid.isTrigger = true;
        _host.Steps(2);
        // The filter leaves out other kinds of events, such as contacts recorded while the box was
        // still solid.
        Assert.Equal(["TriggerEnter:inside", "TriggerStay:inside"], onSolid.Events.Where(e => e.StartsWith("Trigger")));
    }
}
