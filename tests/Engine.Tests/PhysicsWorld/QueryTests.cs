/*
 * Checks the physics queries: rays, sphere casts, overlaps, closest points and penetration,
 * against distances and points worked out from simple geometry. The tests place colliders, mostly
 * on the z axis or under a ray pointing down, and query them directly, often without a simulation
 * step, because queries must see the present state of transforms and components. Theories run one
 * test body over several collider shapes. The host field gives a test its world and is disposed
 * afterwards.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private static readonly Vector3 Down = -Vector3.UnitY;

    private static (Vector3[] V, int[] I) Tetrahedron()
    {
        // Three base corners at y = 0 and the apex at (0, 2, 0). The ray down x = z = 0 meets the
        // hull right at the apex, where the test still expects a nearly vertical normal although
        // no side face is level.
        Vector3[] v = [new(-1, 0, -1), new(1, 0, -1), new(0, 0, 1), new(0, 2, 0)];
        int[] i = [0, 1, 2, 0, 3, 1, 1, 3, 2, 2, 3, 0];
        return (v, i);
    }

    public static TheoryData<string, float> Shapes => new()
    {
        // Each shape's top sits at y = 2; a ray from y = 10 straight down hits it at distance 8.
        { "box", 8f },
        { "capsule", 8f },
        { "convex", 8f },
        { "mesh", 8f },
        { "terrain", 8f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void RaysHitEveryKindOfShape(string kind, float distance)
    {
        var go = new GameObject(kind);
        switch (kind)
        {
            case "box":
                go.transform.position = new Vector3(0, 1, 0);
                go.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
                break;
            case "capsule":
                go.transform.position = new Vector3(0, 1, 0);
                var cap = go.AddComponent<CapsuleCollider>();
                cap.radius = 0.5f;
                // The height includes the round caps: half of 2 above the centre at y = 1 puts the
                // top at 2.
                cap.height = 2f;
                break;
            case "convex":
                var hull = go.AddComponent<MeshCollider>();
                var (v, i) = Tetrahedron();
                hull.SetTriangles(v, i);
                hull.convex = true;
                break;
            case "mesh":
                var mesh = go.AddComponent<MeshCollider>();
                // The index order matters: (second - first) × (third - first) points along +Y for
                // both triangles, towards the ray that comes from above.
                mesh.SetTriangles([new(-5, 2, -5), new(5, 2, -5), new(5, 2, 5), new(-5, 2, 5)], [0, 2, 1, 0, 3, 2]);
                break;
            case "terrain":
                // The position is the terrain's corner, not its centre: 10 by 10 from (-5, -5)
                // puts the ray over the middle, and base 1 plus height 1 gives y = 2.
                go.transform.position = new Vector3(-5, 1, -5);
                var t = go.AddComponent<TerrainCollider>();
                t.SetHeights(3, 3, [1, 1, 1, 1, 1, 1, 1, 1, 1], 10, 10);
                break;
        }

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Down, out var hit, 100f));
        Assert.Same(go, hit.collider.gameObject);
        Assert.Equal(distance, hit.distance, 2);
        Assert.Equal(2f, hit.point.Y, 2);
        Assert.True(hit.normal.Y > 0.99f, $"normal {hit.normal}");
        // At 7.9 the ray ends just short of the surface, so the length given must be a hard limit.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), Down, out _, distance - 0.1f));
    }

    [Fact]
    public void TerrainSamplesTheSameSurfaceTheRaysHit()
    {
        var go = new GameObject("terrain");
        go.transform.position = new Vector3(0, 3, 0);
        var t = go.AddComponent<TerrainCollider>();
        t.SetHeights(2, 2, [0, 2, 0, 2], 4, 4); // rises along x from 0 to 2
        // Halfway along the width of 4, the height is interpolated between 0 and 2.
        Assert.Equal(1f, t.SampleHeight(2, 1), 4);
        Assert.Equal(2f, t.SampleHeight(9, 1), 4); // clamped at the edge
        Assert.True(Physics.Raycast(new Vector3(2, 20, 1), Down, out var hit));
        // SampleHeight leaves out the object's own y, so 3 is added to compare it with the
        // world-space hit: 3 + 1 = 4.
        Assert.Equal(3f + t.SampleHeight(2, 1), hit.point.Y, 3);
    }

    [Fact]
    public void MasksAndTheTriggerPolicyFilterHits()
    {
        var near = Build.StaticBox(new Vector3(0, 0, 2), Vector3.One, "near");
        near.gameObject.layer = 8;
        var trigger = Build.TriggerBox(new Vector3(0, 0, 4), Vector3.One, "trigger");
        var ignored = Build.StaticBox(new Vector3(0, 0, 6), Vector3.One, "ignored");
        // Layer 2 is outside DefaultRaycastLayers, so this box shows up below only when the mask
        // is built from AllLayers.
        ignored.gameObject.layer = 2;
        Build.StaticBox(new Vector3(0, 0, 8), Vector3.One, "far");

        string First(int mask, QueryTriggerInteraction q) =>
            Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask, q) ? h.collider.name : "none";

        Assert.Equal("near", First(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        const int notNear = Physics.DefaultRaycastLayers & ~(1 << 8);
        Assert.Equal("trigger", First(notNear, QueryTriggerInteraction.UseGlobal));
        Assert.Equal("far", First(notNear, QueryTriggerInteraction.Ignore));
        Assert.Equal("ignored", First(Physics.AllLayers & ~(1 << 8), QueryTriggerInteraction.Ignore));
        // UseGlobal follows this switch, so the same call that found the trigger now goes on to
        // far. Collide and Ignore override it per call.
        Physics.queriesHitTriggers = false;
        Assert.Equal("far", First(notNear, QueryTriggerInteraction.UseGlobal));
        Assert.Equal("trigger", First(notNear, QueryTriggerInteraction.Collide));
        Assert.Equal("near", First(1 << 8, QueryTriggerInteraction.UseGlobal));
        Assert.Equal("none", First(1 << 3, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void AllHitsAreSortedNearestFirstOnePerCollider()
    {
        // Built far to near so creation order cannot pass for sorting.
        for (var z = 9; z >= 1; z -= 2)
        {
            Build.StaticBox(new Vector3(0, 0, z), Vector3.One, "box" + z);
        }

        var mesh = new GameObject("mesh").AddComponent<MeshCollider>();
        mesh.transform.position = new Vector3(0, 0, 5.6f);
        // Two parallel triangles, at z = 5.6 and 5.8, wound in opposite directions. The ray
        // crosses both, yet the mesh must appear once, between box5, which ends at 5.5, and box7,
        // which starts at 6.5.
        mesh.SetTriangles([new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0), new(-1, -1, 0.2f), new(1, -1, 0.2f), new(0, 1, 0.2f)], [0, 1, 2, 3, 5, 4]);

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(["box1", "box3", "box5", "mesh", "box7", "box9"], all.Select(h => h.collider.name));
        Assert.Equal(0.5f, all[0].distance, 3);

        var buffer = new RaycastHit[3];
        // Six colliders lie on the ray but the buffer holds three: the nearest are kept and the
        // count stops at the buffer's length.
        Assert.Equal(3, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100f));
        Assert.Equal(["box1", "box3", "box5"], buffer.Select(h => h.collider.name));
        // The front faces are at 0.5, 2.5 and 4.5, so a length of 3.6 reaches two boxes.
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 3.6f));
    }

    [Fact]
    public void OverlapsTestTheExactShapeNotItsBounds()
    {
        var box = Build.StaticBox(Vector3.Zero, new Vector3(2, 2, 2), "box");
        var sphereBody = new GameObject("ball");
        sphereBody.transform.position = new Vector3(5, 0, 0);
        sphereBody.AddComponent<SphereCollider>().radius = 1f;
        var results = new Collider[8];

        // Near the box's corner: inside the bounds of sphere + box, but not touching the box.
        var corner = new Vector3(1.5f, 1.5f, 1.5f);
        // The box's corner (1, 1, 1) is √0.75 ≈ 0.866 away, so radius 0.8 falls short and 0.9
        // touches.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(corner, 0.8f, results));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(corner, 0.9f, results));
        Assert.Same(box, results[0]);
        Assert.False(Physics.CheckSphere(new Vector3(5, 1.8f, 0.9f), 0.3f));
        Assert.True(Physics.CheckSphere(new Vector3(5, 1.1f, 0), 0.3f));

        // An oriented box: rotated 45° it reaches the ball; axis-aligned it does not.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // Spans x from 2.4 to 3.4, inside the gap between the box, which ends at 1, and the ball,
        // which starts at 4.
        Assert.Equal(0, Physics.OverlapBoxNonAlloc(new Vector3(2.9f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), results, Quaternion.Identity));
        // The extents are halves. Turned by 45°, the half diagonal 0.6 × √2 ≈ 0.85 reaches x ≈
        // 4.35, past the ball's near side at 4.
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(new Vector3(3.5f, 0, 0), new Vector3(0.6f, 0.5f, 0.6f), results, rot));
        Assert.Equal("ball", results[0].name);
        // Bounds take the full size: 4 wide around 2.5 covers x from 0.5 to 4.5 and so meets both
        // colliders.
        Assert.Equal(2, Physics.OverlapBoundsNonAlloc(new Bounds(new Vector3(2.5f, 0, 0), new Vector3(4, 1, 1)), results));
    }

    public static TheoryData<string> ClosestCases => new() { "box", "sphere", "capsule", "convex" };

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void ClosestPointIsExactAndInsideGivesThePointItself(string kind)
    {
        var go = new GameObject(kind);
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Collider c;
        Vector3 expected;
        var probe = new Vector3(1, 2, 3) + new Vector3(0, 5, 0.2f);
        switch (kind)
        {
            case "box":
                var b = go.AddComponent<BoxCollider>();
                b.size = new Vector3(4, 1, 1); // rotated: 4 long along world y
                c = b;
                // The long half, 2, now points up, so y is clamped from 7 to 4. The probe's z
                // offset of 0.2 is within the half depth of 0.5 and stays.
                expected = new Vector3(1, 4, 3.2f);
                break;
            case "sphere":
                var s = go.AddComponent<SphereCollider>();
                s.radius = 1f;
                // The scale doubles the radius, hence the factor 2 in the expected point.
                go.transform.localScale = new Vector3(2, 2, 2);
                c = s;
                expected = new Vector3(1, 2, 3) + Vector3.Normalize(new Vector3(0, 5, 0.2f)) * 2f;
                break;
            case "capsule":
                var cap = go.AddComponent<CapsuleCollider>();
                cap.direction = 0; // local x → world y after the rotation
                cap.height = 4f;
                cap.radius = 0.5f;
                c = cap;
                // The capsule's inner segment ends 4 / 2 - 0.5 = 1.5 from the centre. From that
                // end the probe is 5 - 1.5 = 3.5 further up, and the surface lies one radius along
                // that direction.
                expected = new Vector3(1, 2, 3) + new Vector3(0, 1.5f, 0) + Vector3.Normalize(new Vector3(0, 3.5f, 0.2f)) * 0.5f;
                break;
            default:
                var m = go.AddComponent<MeshCollider>();
                // Eight corners of the same 4 × 1 × 1 box, but only one triangle. The expected
                // point equals the box case, so the hull has to come from the vertices, not from
                // the indexed faces.
                m.SetTriangles([new(-2, -0.5f, -0.5f), new(2, -0.5f, -0.5f), new(2, 0.5f, -0.5f), new(-2, 0.5f, -0.5f),
                    new(-2, -0.5f, 0.5f), new(2, -0.5f, 0.5f), new(2, 0.5f, 0.5f), new(-2, 0.5f, 0.5f)], [0, 1, 2]);
                m.convex = true;
                c = m;
                expected = new Vector3(1, 4, 3.2f);
                break;
        }

        Assert.True(Vector3.Distance(expected, c.ClosestPoint(probe)) < 2e-3f, $"{c.ClosestPoint(probe)} vs {expected}");
        // Only (0.1, 0.2, 0) from the centre, which is inside all four shapes, so the point must
        // come back exactly, without a tolerance.
        var inside = new Vector3(1.1f, 2.2f, 3f);
        Assert.Equal(inside, c.ClosestPoint(inside));
    }

    [Fact]
    public void PenetrationGivesThePushDirectionAndDistance()
    {
        var a = new GameObject("a").AddComponent<BoxCollider>();
        var b = new GameObject("b").AddComponent<BoxCollider>();
        b.transform.position = new Vector3(50, 0, 0); // the test uses the poses given, not the current ones
        b.size = new Vector3(2, 2, 2);

        // The half sizes 0.5 and 1 add up to 1.5 and the centres are 1.3 apart, leaving 0.2 of
        // overlap. The direction is the one that pushes the first collider out of the second.
        Assert.True(Physics.ComputePenetration(a, new Vector3(1.3f, 0, 0), Quaternion.Identity, b, Vector3.Zero, Quaternion.Identity,
            out var dir, out var dist));
        Assert.True(Vector3.Distance(Vector3.UnitX, dir) < 1e-3f, $"dir {dir}");
        Assert.Equal(0.2f, dist, 3);
        // Moving A by that push separates them.
        Assert.False(Physics.ComputePenetration(a, new Vector3(1.3f, 0, 0) + dir * (dist + 1e-3f), Quaternion.Identity, b, Vector3.Zero,
            Quaternion.Identity, out _, out _));

        var ball = new GameObject("ball").AddComponent<SphereCollider>();
        // The same sum for the ball's radius: 1 + 0.5 - 1.2 = 0.3, pushed up.
        Assert.True(Physics.ComputePenetration(ball, new Vector3(0, 1.2f, 0), Quaternion.Identity, b, Vector3.Zero, Quaternion.Identity,
            out dir, out dist));
        Assert.True(dir.Y > 0.999f);
        Assert.Equal(0.3f, dist, 3);
    }

    [Fact]
    public void SphereCastReportsTheSurfaceFacingTheSweep()
    {
        Build.StaticBox(new Vector3(0, 0, 5), new Vector3(2, 2, 2), "wall");
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20f));
        // The distance is the travel of the sphere's centre: the wall's face is at z = 4, less the
        // radius 0.5. The hit point lies on the face itself.
        Assert.Equal(3.5f, hit.distance, 2);
        Assert.Equal(4f, hit.point.Z, 2);
        Assert.True(hit.normal.Z < -0.99f, $"normal {hit.normal}");
    }

    [Fact]
    public void QueriesSeeMovedTransformsAndSkipDisabledOrUndetectedColliders()
    {
        var box = Build.StaticBox(new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        // No step runs in this test, so the queries themselves have to pick up the new pose.
        box.transform.position = new Vector3(0, 5, 5);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.transform.position = new Vector3(0, 0, 5);
        box.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.enabled = true;
        var rb = box.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(rb, hit.rigidbody);
        // The collider stays enabled, but its body now hides it from rays.
        rb.detectCollisions = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void QueriesSeeStaticCollidersMovedThroughTheirParentsAndReplacedOnTheirObject()
    {
        var rig = new GameObject("rig");
        var wall = Build.StaticBox(new Vector3(0, 0, 5), Vector3.One, "wall");
        wall.transform.SetParent(rig.transform, true);
        var second = wall.gameObject.AddComponent<SphereCollider>(); // two colliders on one moving object
        second.center = new Vector3(3, 0, 0);
        second.radius = 0.5f;
        // Both colliders report their object's name, "wall", so the ray's x tells them apart: 0
        // meets the box and 3 the sphere.
        bool Hits(Vector3 from, string name) => Physics.Raycast(from, Vector3.UnitZ, out var hit, 10f) && hit.collider.name == name;
        Assert.True(Hits(Vector3.Zero, "wall"));
        Assert.True(Hits(new Vector3(3, 0, 0), "wall"));

        // Moving the parent moves both colliders below it, for queries at once and after steps.
        rig.transform.position = new Vector3(0, 4, 0);
        // The first round queries before any step has run, the second after two steps; the answers
        // must agree.
        for (var i = 0; i < 2; i++)
        {
            Assert.False(Hits(Vector3.Zero, "wall"));
            Assert.True(Hits(new Vector3(0, 4, 0), "wall"));
            Assert.True(Hits(new Vector3(3, 4, 0), "wall"));
            _host.Steps(2);
        }

        // Taken out from under the parent and moved on its own, then its box replaced by another on the same object.
        wall.transform.SetParent(null, true);
        // Wall kept its world pose at (0, 4, 5) when detached, so moving the old parent back must
        // leave it there.
        rig.transform.position = Vector3.Zero;
        Assert.True(Hits(new Vector3(0, 4, 0), "wall"));
        // Removes the box component only. The object is still reached through this reference, and
        // its sphere has to survive the swap and follow the next move.
        EngineObject.DestroyImmediate(wall);
        wall.gameObject.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        wall.transform.position = new Vector3(0, -4, 5);
        Assert.False(Hits(new Vector3(0, 4, 0), "wall"));
        Assert.True(Hits(new Vector3(0, -4, 0), "wall"));
        Assert.True(Hits(new Vector3(3, -4, 0), "wall"));
    }
}
