/*
 * Checks that colliders and bodies follow what is changed after their creation: scale, radius,
 * triangles, assigned mesh, the kinematic flag and a moving target. The tests build objects, query
 * or step, change something and look again, with sizes chosen so that a stale shape would give a
 * different number. In the scale and mesh tests the queries follow the change with no step
 * between, so the change has to show at once; how bodies behave is read after stepping the host.
 * The captured log shows refusals and exceptions.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class ShapeChangeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with its own host
    /// and Dispose ends it.
    /// </summary>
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
        // The parent's scale reaches both the child's offset and its radius: at scale 1 the centre
        // is at z = 5 and the radius 0.5, so the near face is at 4.5.
        Assert.Equal(4.5f, hit.distance, 3);

        // A sphere that grows at run time (0 → target) is queried at its current size.
        sphere.radius = 0f;
        // The probe spans z 4.1 to 4.3 and the sphere's centre stays at 5: radius 0 leaves it
        // clear, radius 1 reaches back to z = 4 and covers it.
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
        // Same vertex count and indices as before, so the new depth alone has to cause the
        // rebuild.
        mesh.SetTriangles([new(-1, -1, 6), new(1, -1, 6), new(0, 1, 6)], [0, 1, 2]);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(6f, hit.distance, 3);
        // Indices 1 and 2 point past the single vertex.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([Vector3.Zero], [0, 1, 2]));
    }

    [Fact]
    public void AnAssignedMeshIsTakenAsItIsAndAgainOnEachAssignment()
    {
        var mesh = new Mesh("trunk Runtime Version");
        // Two separate triangles: the first crosses the Z axis at z = 3, the second lies around x
        // = 5 at z = 8, so a ray meets one or the other.
        mesh.SetVertices([new(-1, -1, 3), new(1, -1, 3), new(0, 1, 3), new(4, -1, 8), new(6, -1, 8), new(5, 1, 8)]);
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([3, 4, 5], 1);
        var collider = new GameObject("trunk").AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        Assert.Same(mesh, collider.sharedMesh);
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out var second, 20f)); // every submesh collides
        Assert.Equal(8f, second.distance, 3);

        // Editing the mesh leaves the shape as it was until the mesh is assigned again.
        var v = mesh.EditVertices();
        for (var i = 0; i < 3; i++)
        {
            v[i] += new Vector3(0, 0, 2);
        }

        mesh.MarkModified();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(3f, hit.distance, 3);
        collider.sharedMesh = null;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        // The very same mesh instance is taken again with its edited vertices: z = 3 + 2 = 5.
        collider.sharedMesh = mesh;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(5f, hit.distance, 3);

        // A convex collider from a mesh rides on a dynamic body; raw triangles replace the mesh.
        Build.Ground();
        var part = new GameObject("split part");
        part.transform.position = new Vector3(10, 3, 0);
        var hull = part.AddComponent<MeshCollider>();
        hull.convex = true;
        hull.sharedMesh = PrimitiveMeshes.Cube(new Vector3(1, 1, 1));
        part.AddComponent<Rigidbody>();
        // Three seconds are enough for the 1 m cube to drop from y = 3 and rest with its centre
        // about 0.5 above the ground.
        _host.Steps(150);
        Assert.InRange(part.transform.position.Y, 0.45f, 0.56f);
        hull.SetTriangles([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]);
        Assert.Null(hull.sharedMesh);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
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
        // A non-convex mesh is accepted on a kinematic body, so after a step the ray finds the
        // collider that was refused before.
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
            // The target is reckoned from the body's present position, so the step must carry it
            // there before the next call, or the moves would not add up.
            platform.MovePosition(platform.position + new Vector3(0.05f, 0, 0));
            _host.Step(Build.Dt);
        }

        // 30 steps of 0.05 m make 1.5 m. The crate began at x = 1.2, so it must have been pushed
        // at least 0.9 m.
        Assert.Equal(1.5f, platform.transform.position.X, 3);
        Assert.True(crate.transform.position.X > 2.1f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void DegenerateMeshDataLeavesTheColliderEmptyButTheWorldRunning()
    {
        Build.Ground();
        var flat = new GameObject("flat").AddComponent<MeshCollider>();
        // Three equal corners make a triangle without area; the hull below has one vertex and no
        // triangles, and rides on a dynamic body.
        flat.SetTriangles([Vector3.Zero, Vector3.Zero, Vector3.Zero], [0, 1, 2]);
        var hull = new GameObject("hull").AddComponent<MeshCollider>();
        hull.SetTriangles([new(0, 5, 0)], []);
        hull.convex = true;
        hull.gameObject.AddComponent<Rigidbody>();
        // An ordinary box beside them shows that the simulation still runs: it has to land and
        // rest at half its height.
        var box = Build.DynamicBox(new Vector3(3, 2, 0));
        _host.Steps(100);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Exception);
    }
}
