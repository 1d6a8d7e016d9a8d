using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>
/// Physics step cost: 500 boxes kept awake, then 500 boxes asleep, each scene with trigger volumes over the pile and
/// the first-person character walking through one of them. One frame of 0.02 s is one physics step.
/// </summary>
internal static class PhysicsBenchmark
{
    private sealed class TriggerCounter : Behaviour
    {
        public int Stays;

        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    public static void Run()
    {
        RunScene(awake: true, multithreaded: false);
        RunScene(awake: true, multithreaded: true);
        RunScene(awake: false, multithreaded: false);
    }

    private static void RunScene(bool awake, bool multithreaded)
    {
        using var host = new HeadlessHost();
        Physics.multithreaded = multithreaded;
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);

        // 500 boxes in a grid of 25 × 20, spaced so they rest separately.
        for (var i = 0; i < 500; i++)
        {
            var go = new GameObject("box");
            go.transform.position = new Vector3((i % 25) * 1.5f - 18f, 0.5f, (i / 25) * 1.5f - 15f);
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            if (awake)
            {
                rb.sleepThreshold = 0f;
            }
        }

        // Ten trigger volumes over rows of boxes, one of them on the character's path.
        for (var t = 0; t < 10; t++)
        {
            var trig = new GameObject("trigger");
            trig.transform.position = new Vector3(0, 1, t * 3f - 15f);
            var box = trig.AddComponent<BoxCollider>();
            box.size = new Vector3(40, 2, 1);
            box.isTrigger = true;
            trig.AddComponent<TriggerCounter>();
        }

        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 0, -25);
        var character = player.AddComponent<FirstPersonCharacterBase>();

        host.StepFrames(awake ? 50 : 300, 0.02f);
        var asleep = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            asleep += rb.IsSleeping() ? 1 : 0;
        }

        // Walk back and forth across the open strip in front of the pile.
        var frame = 0;
        character.movementDirection = Vector3.UnitX;
        Measure.Report($"physics step{(multithreaded ? " (multi-threaded)" : "")}, 500 boxes ({asleep} asleep), 10 triggers, walking character", 100, 1000, () =>
        {
            if (++frame % 200 == 0)
            {
                character.movementDirection = -character.movementDirection;
            }

            host.Step(0.02f);
        });

        if (awake || multithreaded)
        {
            return;
        }

        var hits = new RaycastHit[32];
        var found = new Collider[32];
        Measure.Report("queries: Raycast + RaycastNonAlloc(32) + OverlapSphereNonAlloc(32) over the pile", 1000, 20000, () =>
        {
            Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f);
            Physics.RaycastNonAlloc(new Vector3(-20, 0.5f, 0), Vector3.UnitX, hits, 40f);
            Physics.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 0), 2f, found);
        });
        Measure.Report("query sync alone (nothing moved)", 1000, 20000, Physics.SyncTransforms);
    }
}
