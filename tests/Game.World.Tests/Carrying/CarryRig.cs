using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Carrying;

/// <summary>
/// The shipped item templates, a registry that spawns from them, a flat ground at height 0 and a shoulder stack
/// whose root stands at (0, 1.4, 0), facing +Z, all in the active scene of a headless host stepped at 60 fps.
/// </summary>
internal sealed class CarryRig
{
    public const float Frame = 1f / 60f;

    public CarryRig(HeadlessHost host, bool withStack = true)
    {
        Host = host;
        GameLayers.Define();
        Database = CarryableAssets.LoadDatabase();
        var managers = new GameObject("Carryables");
        managers.AddComponent<ContainerManager>();
        Manager = managers.AddComponent<CarryableManager>();
        Manager.Database = Database;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        if (withStack)
        {
            var player = new GameObject("Player") { layer = GameLayers.Player };
            player.SetActive(false); // the stack registers under its id when it wakes
            StackRoot = new GameObject("StackRoot").transform;
            StackRoot.position = new Vector3(0f, 1.4f, 0f);
            Stack = player.AddComponent<ShoulderStack>();
            Stack.ContainerId = ShoulderStack.DefaultContainerId;
            Stack.StackRoot = StackRoot;
            player.SetActive(true);
        }

        host.Step(Frame);
    }

    public HeadlessHost Host { get; }

    public CarryableDatabase Database { get; }

    public CarryableManager Manager { get; }

    public ShoulderStack? Stack { get; }

    public Transform? StackRoot { get; }

    /// <summary>An item of that template at rest (kinematic, colliders on) at a place.</summary>
    public Carryable Spawn(CarryableId id, Vector3 at) =>
        Manager.Spawn(id, at, Quaternion.Identity) ?? throw new InvalidOperationException("no template for " + id);

    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    public void RunFor(float seconds) => Host.RunFor(seconds, Frame);

    /// <summary>Steps until the condition holds and returns the game time it took; fails after <paramref name="maxSeconds"/>.</summary>
    public float TimeUntil(Func<bool> condition, float maxSeconds)
    {
        var start = Time.time;
        Assert.True(Host.RunUntil(condition, (int)(maxSeconds * 60f) + 1, Frame), $"not within {maxSeconds} s");
        return Time.time - start;
    }
}

/// <summary>Vectors equal within a distance.</summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
