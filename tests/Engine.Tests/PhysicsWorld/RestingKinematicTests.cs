using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

/// <summary>
/// Resting wood is kinematic: a kinematic body that stands still falls asleep like a dynamic one, is woken by a
/// move, and wakes what rests on it; triggers go on seeing sleeping bodies without testing them again.
/// </summary>
public sealed class RestingKinematicTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private static Rigidbody Kinematic(Vector3 position, Quaternion rotation, string name = "log")
    {
        var body = Build.DynamicBox(position, 1f, name);
        body.transform.rotation = rotation;
        body.isKinematic = true;
        return body;
    }

    [Fact]
    public void A_still_kinematic_body_and_the_box_on_it_fall_asleep_and_a_move_wakes_both()
    {
        Build.Ground();
        // Turned: its rotation is no round number, so a drive that recomputes it gives it a turn and wakes it.
        var log = Kinematic(new Vector3(0, 0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var box = Build.DynamicBox(new Vector3(0, 1.9f, 0), 0.5f, "box");

        _host.Steps(200);
        Assert.True(log.IsSleeping(), "the standing kinematic body is awake");
        Assert.True(box.IsSleeping(), "the box resting on it is awake");

        // Reading and setting the same values again leaves them asleep.
        log.useGravity = log.useGravity;
        log.detectCollisions = true;
        _host.Steps(2);
        Assert.True(log.IsSleeping());

        // Moved down and away, as a truck bed that drives off: the box must follow, not float.
        log.MovePosition(log.position + new Vector3(0f, -0.05f, 0f));
        _host.Steps(2);
        Assert.False(log.IsSleeping(), "a moved kinematic body sleeps on");
        Assert.False(box.IsSleeping(), "the box on the moved body sleeps on");
        _host.Steps(200);
        Assert.True(log.IsSleeping() && box.IsSleeping(), "they do not fall asleep again");
        Assert.InRange(box.position.Y, 1.17f, 1.23f);
    }

    [Theory]
    [InlineData(5)] // still falling
    [InlineData(40)] // resting, not yet asleep
    [InlineData(80)] // asleep
    public void A_body_made_kinematic_as_it_lands_or_rests_falls_asleep_with_the_box_on_it(int stepsBefore)
    {
        // The game keeps resting wood kinematic: a log made kinematic under another must not keep both awake.
        Build.Ground();
        var log = Build.DynamicBox(new Vector3(0, 0.6f, 0), 1f, "log");
        var box = Build.DynamicBox(new Vector3(0, 1.7f, 0), 1f, "box");
        _host.Steps(stepsBefore);
        log.isKinematic = true;
        _host.Steps(150);
        Assert.True(log.IsSleeping(), "the kinematic log is awake");
        Assert.True(box.IsSleeping(), "the box on it is awake");
    }

    [Fact]
    public void A_resting_pair_hears_no_stays_until_one_side_wakes_and_then_hears_them_again()
    {
        Build.Ground();
        var box = Build.DynamicBox(new Vector3(0, 0.6f, 0), 1f, "box");
        var stays = box.gameObject.AddComponent<StayCounter>();
        _host.Steps(30);
        Assert.True(stays.Count > 0, "no stays while the box settles");
        _host.Steps(200);
        Assert.True(box.IsSleeping());
        var asleep = stays.Count;
        _host.Steps(50);
        Assert.Equal(asleep, stays.Count);

        box.AddForce(new Vector3(0f, 0f, 5f), ForceMode.VelocityChange);
        _host.Steps(3);
        Assert.True(stays.Count > asleep, "the woken box hears no stays");
    }

    private sealed class StayCounter : Behaviour
    {
        public int Count { get; private set; }

        protected internal override void OnCollisionStay(Collision collision) => Count++;
    }

    [Fact]
    public void A_dynamic_body_falling_onto_a_sleeping_kinematic_one_lands_on_it()
    {
        Build.Ground();
        var log = Kinematic(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        _host.Steps(120);
        Assert.True(log.IsSleeping());

        var box = Build.DynamicBox(new Vector3(0, 3f, 0), 0.5f, "box");
        var landed = box.gameObject.AddComponent<Recorder>();
        _host.Steps(150);
        Assert.Equal(1, landed.Count("CollisionEnter"));
        Assert.InRange(box.position.Y, 1.2f, 1.3f);
        Assert.True(log.IsSleeping() || log.velocity == Vector3.Zero);
    }

    [Fact]
    public void A_trigger_on_a_sleeping_body_keeps_its_stays_and_a_layer_change_ends_and_restarts_them()
    {
        Build.Ground();
        Physics.IgnoreLayerCollision(5, 6);
        var zone = Build.TriggerBox(new Vector3(0, 1, 0), new Vector3(3, 2, 3), "zone");
        zone.gameObject.layer = 5;
        var onZone = zone.gameObject.AddComponent<Recorder>();
        // A crown's trigger on a resting trunk, over the static ground.
        var trunk = Kinematic(new Vector3(0, 0.5f, 0), Quaternion.Identity, "trunk");
        var crown = new GameObject("crown");
        crown.transform.SetParent(trunk.transform, false);
        var crownTrigger = crown.AddComponent<BoxCollider>();
        crownTrigger.size = new Vector3(2f, 2f, 2f);
        crownTrigger.isTrigger = true;
        var onCrown = crown.AddComponent<Recorder>();

        _host.Steps(150);
        Assert.True(trunk.IsSleeping());
        int Seen(Recorder r, string e) => r.Events.Count(x => x == e);
        var zoneStays = Seen(onZone, "TriggerStay:trunk");
        var crownStays = Seen(onCrown, "TriggerStay:ground");
        _host.Steps(10);
        Assert.Equal(zoneStays + 10, Seen(onZone, "TriggerStay:trunk"));
        Assert.Equal(crownStays + 10, Seen(onCrown, "TriggerStay:ground"));
        Assert.Equal(0, onZone.Count("TriggerExit"));

        trunk.gameObject.layer = 6; // the zone's layer ignores it now; nothing wakes the trunk
        _host.Steps(2);
        Assert.Equal(1, Seen(onZone, "TriggerExit:trunk"));
        trunk.gameObject.layer = 0;
        _host.Steps(2);
        Assert.Equal(2, Seen(onZone, "TriggerEnter:trunk"));
        Assert.Equal(1, Seen(onZone, "TriggerExit:trunk"));
    }

    [Fact]
    public void A_pile_big_enough_to_step_on_the_workers_lands_reports_each_first_touch_and_sleeps()
    {
        Build.Ground(80f);
        var boxes = new List<Rigidbody>();
        for (var i = 0; i < 150; i++)
        {
            boxes.Add(Build.DynamicBox(new Vector3(i % 10 * 1.5f - 7f, 1f + i / 100 * 1.2f, i / 10 % 10 * 1.5f - 7f), 0.8f, "box" + i));
        }

        var first = boxes[0].gameObject.AddComponent<Recorder>();
        Assert.True(boxes.Count >= Physics.multithreadedFromAwakeBodies);
        _host.Steps(300);

        Assert.Equal(1, first.Events.Count(e => e == "CollisionEnter:ground"));
        Assert.All(boxes, b => Assert.True(b.IsSleeping() && b.position.Y is > 0.3f and < 2.1f, $"{b.name} at {b.position}, asleep {b.IsSleeping()}"));
        Assert.DoesNotContain(_host.Log, l => l.Type != LogType.Log);
    }
}
