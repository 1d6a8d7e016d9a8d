using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class ShapeChangeTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ShapesFollowLossyScaleAndRunTimeSizeChanges()
    {
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 5);
        var sphere = child.AddComponent<SphereCollider>();
        sphere.radius = 0.5f; // world radius 1 at world z = 10

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(9f, hit.distance, 3);

        parent.transform.localScale = Vector3.One;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        Assert.Equal(4.5f, hit.distance, 3);

        // A sphere that grows at run time (0 → target) is queried at its current size.
        sphere.radius = 0f;
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 4.2f), 0.1f));
        sphere.radius = 1f;
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, 4.2f), 0.1f));
    }

    [Fact]
    public void ReassigningMeshTrianglesRebuildsTheCollider()
    {
        var mesh = new GameObject("mesh").AddComponent<MeshCollider>();
        mesh.SetTriangles([new(-1, -1, 3), new(1, -1, 3), new(0, 1, 3)], [0, 1, 2]);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(3f, hit.distance, 3);
        mesh.SetTriangles([new(-1, -1, 6), new(1, -1, 6), new(0, 1, 6)], [0, 1, 2]);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(6f, hit.distance, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([Vector3.Zero], [0, 1, 2]));
    }

    [Fact]
    public void NonConvexMeshOnADynamicBodyIsRefusedWithAnError()
    {
        var go = new GameObject("deck");
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetTriangles([new(-1, 0, -1), new(1, 0, -1), new(0, 0, 1)], [0, 1, 2]);
        go.AddComponent<Rigidbody>();
        _host.Steps(1);
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Message.Contains("Non-convex", StringComparison.Ordinal));
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        _host.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(mesh, hit.collider);
    }

    [Fact]
    public void MovePositionCarriesAKinematicBodyToItsTargetOverTheStep()
    {
        Build.Ground();
        var platform = Build.DynamicBox(new Vector3(0, 0.5f, 0), name: "platform");
        platform.isKinematic = true;
        var crate = Build.DynamicBox(new Vector3(1.2f, 0.5f, 0), edge: 1f, name: "crate");
        _host.Steps(5);
        for (var i = 0; i < 30; i++)
        {
            platform.MovePosition(platform.position + new Vector3(0.05f, 0, 0));
            _host.Step(Build.Dt);
        }

        Assert.Equal(1.5f, platform.transform.position.X, 3);
        Assert.True(crate.transform.position.X > 2.1f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void DegenerateMeshDataLeavesTheColliderEmptyButTheWorldRunning()
    {
        Build.Ground();
        var flat = new GameObject("flat").AddComponent<MeshCollider>();
        flat.SetTriangles([Vector3.Zero, Vector3.Zero, Vector3.Zero], [0, 1, 2]);
        var hull = new GameObject("hull").AddComponent<MeshCollider>();
        hull.SetTriangles([new(0, 5, 0)], []);
        hull.convex = true;
        hull.gameObject.AddComponent<Rigidbody>();
        var box = Build.DynamicBox(new Vector3(3, 2, 0));
        _host.Steps(100);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Exception);
    }
}
