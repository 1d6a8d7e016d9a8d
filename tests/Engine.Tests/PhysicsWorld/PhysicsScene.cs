/*
 * Sets up the ground, boxes and triggers that the physics tests share, and logs the callbacks an
 * object receives. Tests create a host, place objects with Build, add a Recorder to an object of
 * interest, advance time with Steps and then read the recorded events. Positions given for boxes
 * are their centres, whereas Ground takes the height of its top face.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

/// <summary>Builders for small physics scenes, and a recorder of the physics callbacks.</summary>
internal static class Build
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second. A frame of half this length may pass without
    /// a physics step.
    /// </summary>
    public const float Dt = 0.02f;

    public static BoxCollider Ground(float size = 40f, float y = 0f)
    {
        var go = new GameObject("ground");
        // The slab is 1 thick, so lowering its centre by 0.5 puts the top face exactly at y.
        go.transform.position = new Vector3(0, y - 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    public static Rigidbody DynamicBox(Vector3 position, float edge = 1f, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(edge);
        return go.AddComponent<Rigidbody>();
    }

    public static BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "wall")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    public static BoxCollider TriggerBox(Vector3 position, Vector3 size, string name = "trigger")
    {
        var box = StaticBox(position, size, name);
        box.isTrigger = true;
        return box;
    }

    public static void Steps(this HeadlessHost host, int n) => host.StepFrames(n, Dt);
}

/// <summary>Records every physics callback it receives as "Kind:other".</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    /// <summary>
    /// The colon makes the whole kind match: "TriggerEnter" counts "TriggerEnter:box", but
    /// "Trigger" counts nothing. Collision stays are not recorded, so asking for them gives 0.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("CollisionEnter:" + collision.collider.name);
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Events.Add("CollisionExit:" + collision.collider.name);
}
