using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Tests.Persistence;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class LoadingWarmupTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_private_physics_world_brings_every_kind_of_falling_body_into_contact()
    {
        // Box, sphere, capsule, hull, cylinder and a fast log swept by continuous detection land on the triangle
        // ground, on the static box or on one another:
        // a rehearsal in which nothing touched would compile none of the contact code.
        Assert.Equal(6, PhysicsWarmup.Rehearse()); // the thrown log too: continuous detection found the ground
        Assert.DoesNotContain(_host.Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void The_warm_up_leaves_the_live_world_its_bodies_and_the_data_folder_as_they_were()
    {
        using var folder = new TempDataFolder();
        Build.Ground();
        var box = Build.DynamicBox(new Vector3(0, 5.5f, 0));
        var rec = box.gameObject.AddComponent<Recorder>();
        _host.Steps(10);
        var position = box.transform.position;
        var velocity = box.velocity;
        var bodies = JitterBridge.World.RigidBodies.Count;
        var raised = 0;
        LoadingWarmup.OnRun += () => raised++;

        LoadingWarmup.Run();

        Assert.Equal(1, LoadingWarmup.Runs);
        Assert.Equal(1, raised);
        Assert.True(PhysicsWarmup.Done);
        Assert.Equal(bodies, JitterBridge.World.RigidBodies.Count);
        Assert.Equal(position, box.transform.position);
        Assert.Equal(velocity, box.velocity);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));

        // The live box goes on falling and lands once, on the live ground only.
        _host.Steps(240);
        Assert.Equal(1, rec.Count("CollisionEnter"));
        Assert.Equal("ground", rec.Collisions[0].collider.name);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        Assert.DoesNotContain(_host.Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void The_static_batch_rehearsal_merges_its_boxes_and_leaves_no_object_behind()
    {
        Build.Ground();
        var roots = SceneManager.GetActiveScene().rootCount;
        var renderers = Renderer.All.Count;

        Assert.Equal(2, StaticBatcher.Rehearse());

        Assert.Equal(roots, SceneManager.GetActiveScene().rootCount);
        Assert.Equal(renderers, Renderer.All.Count);
        Assert.DoesNotContain(_host.Log, l => l.Type != LogType.Log);
    }
}
