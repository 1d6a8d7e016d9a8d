/*
 * Dents a pickup's mesh, collider and bumper node, either by real crashes into a wall or by
 * calling ApplyImpact directly, and compares vertices and damage amounts before and after.
 * DentablePickup builds the vehicle and CrashIntoWall runs a collision and collects the impacts
 * reported through onImpactApplied. Impact points and velocities are in the pickup's own space,
 * which is why one recorded in a crash can be applied to another pickup in a different pose. The
 * repair tests take their snapshots before the first impact, because those are the shape that
 * repair must bring back.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Vehicles;

public sealed class VehicleDamageTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>A pickup with a rounded body mesh, a convex body collider from the same mesh and a front bumper node.</summary>
    private static VehicleDamage DentablePickup(Vector3 position, Quaternion rotation, string name = "pickup")
    {
        var car = VehicleScene.Pickup(position, rotation, name);
        var body = new GameObject("body");
        body.transform.SetParent(car.transform, false);
        // The scale stays close to half the chassis box of 1.9 by 0.9 by 4.8 m. Tests that turn
        // mesh vertices into pickup space multiply by it, which works because the body has no
        // offset or rotation of its own.
        body.transform.localScale = new Vector3(0.95f, 0.5f, 2.45f);
        var mesh = PrimitiveMeshes.Sphere(1f, 32, 16);
        body.AddComponent<MeshFilter>().sharedMesh = mesh;
        var collider = body.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.sharedMesh = mesh;
        var bumper = new GameObject("bumper");
        bumper.transform.SetParent(car.transform, false);
        bumper.transform.localPosition = new Vector3(0, -0.1f, 2.35f);

        var damage = car.gameObject.AddComponent<VehicleDamage>();
        damage.meshes.Add(body.GetComponent<MeshFilter>()!);
        damage.meshColliders.Add(collider);
        damage.nodes.Add(bumper.transform);
        return damage;
    }

    private static Vector3[] Vertices(VehicleDamage d) => d.meshes[0].sharedMesh!.vertices;

    /// <summary>
    /// ToArray copies, so a result kept from before an impact can be compared with one taken after
    /// it.
    /// </summary>
    private static Vector3[] ColliderVertices(VehicleDamage d) => d.meshColliders[0].vertices.ToArray();

    /// <summary>Sends the pickup at a wall 6 m ahead; returns the impacts reported.</summary>
    private List<(Vector3 Point, Vector3 Velocity)> CrashIntoWall(VehicleDamage damage, float speed)
    {
        // Call it once per test, with the pickup facing +Z at ground height: the wall is placed
        // along world +Z while the velocity follows the vehicle's forward axis.
        var car = damage.GetComponent<VehicleController>()!;
        VehicleScene.Ground();
        var wall = new GameObject("wall");
        // The wall is 1 m thick, so its near face is 6.5 m from the pickup's origin. The chassis
        // reaches 2.4 m forwards, which leaves about 4 m to coast.
        wall.transform.position = car.transform.position + new Vector3(0, 0, 7f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 3f, 1f);
        _host.Settle(car);
        var impacts = new List<(Vector3, Vector3)>();
        // Subscribes after settling, so that only impacts from the run at the wall are collected.
        damage.onImpactApplied += (p, v) => impacts.Add((p, v));
        car.body.velocity = car.transform.forward * speed;
        _host.Steps(150);
        return impacts;
    }

    [Fact]
    public void AContactBelowTheThresholdLeavesNoDent()
    {
        var damage = DentablePickup(Vector3.Zero, Quaternion.Identity);
        var before = Vertices(damage);
        var impacts = CrashIntoWall(damage, 1.5f);

        Assert.Empty(impacts);
        Assert.Equal(before, Vertices(damage));
        Assert.Equal(0f, damage.meshDamage + damage.colliderDamage + damage.nodeDamage);
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(6f, true)]
    public void OnlyTheSpeedIntoAWallCountsNotTheSpeedAlongIt(float intoWall, bool dents)
    {
        // Weightless and far above any ground, so that only the wall touches it, at 12 m/s along the wall.
        var damage = DentablePickup(new Vector3(0, 50, 0), Quaternion.Identity);
        var car = damage.GetComponent<VehicleController>()!;
        car.body.useGravity = false;
        var contacts = car.gameObject.AddComponent<Calderwynfield.Engine.Tests.PhysicsWorld.Recorder>();
        var wall = new GameObject("wall");
        // The near face is at x = 1.6 - 0.5 = 1.1 and the chassis side at 0.95, a gap of 0.15 m.
        // The wall runs to z = 30, and 60 steps at 12 m/s cover at most 14.4 m, so the pickup
        // stays beside it.
        wall.transform.position = new Vector3(1.6f, 50.8f, 10f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 40f);
        _host.Steps(1);
        var before = Vertices(damage);
        var impacts = new List<(Vector3 Point, Vector3 Velocity)>();
        damage.onImpactApplied += (p, v) => impacts.Add((p, v));

        car.body.velocity = new Vector3(intoWall, 0f, 12f);
        _host.Steps(60);

        // Proves that the wall was touched, so an empty impact list in the slow case means the
        // contact was too weak and not that it missed.
        Assert.Contains("CollisionEnter:wall", contacts.Events);
        if (!dents)
        {
            Assert.Empty(impacts);
            Assert.Equal(before, Vertices(damage));
            return;
        }

        // One impact on the right flank, pushing left with the closing speed only.
        var impact = Assert.Single(impacts);
        Assert.True(impact.Point.X > 0.8f, $"impact at {impact.Point}");
        // The reported speed must be near the 6 m/s into the wall. Had the 12 m/s along it been
        // counted, the Z check below would fail.
        Assert.InRange(-impact.Velocity.X, 4f, 6.5f);
        Assert.True(MathF.Abs(impact.Velocity.Z) < 0.5f, $"impact velocity {impact.Velocity}");
        Assert.NotEqual(before, Vertices(damage));
    }

    [Fact]
    public void AHardCrashDentsTheFrontOnceAndTheEventReproducesIt()
    {
        var damage = DentablePickup(Vector3.Zero, Quaternion.Identity);
        var original = Vertices(damage);
        var originalCollider = ColliderVertices(damage);
        var bumperAt = damage.nodes[0].localPosition;
        var impacts = CrashIntoWall(damage, 9f);

        var impact = Assert.Single(impacts);
        Assert.True(impact.Point.Z > 2f, $"impact at {impact.Point}");
        Assert.True(impact.Velocity.Z < -5f, $"impact velocity {impact.Velocity}");
        Assert.True(damage.meshDamage > 0f && damage.colliderDamage > 0f && damage.nodeDamage > 0f);
        Assert.True(damage.nodes[0].localPosition.Z < bumperAt.Z - 0.01f);

        // Vertices moved only within the radius of the impact, and backwards, at most the cap.
        var dented = Vertices(damage);
        var scale = damage.meshes[0].transform.localScale;
        var moved = 0;
        for (var i = 0; i < original.Length; i++)
        {
            // Scales the vertex into pickup space, where the impact point and the deform radius
            // are measured. The 0.05 m of slack below keeps vertices right at the edge of the
            // radius out of the strict check.
            var local = original[i] * scale;
            if (Vector3.Distance(local, impact.Point) >= damage.deformRadius + 0.05f)
            {
                Assert.Equal(original[i], dented[i]);
            }
            else if (dented[i] != original[i])
            {
                moved++;
                Assert.True(dented[i].Z < original[i].Z);
                // The shift is scaled to metres before it is held against the cap, since one unit
                // along mesh Z is 2.45 m on the pickup.
                Assert.True(((dented[i] - original[i]) * scale).Length() <= damage.maxDeformation + 1e-4f);
            }
        }

        // Without this count the loop would also pass if no vertex had moved at all.
        Assert.True(moved > 5, $"{moved} vertices moved");
        Assert.NotEqual(originalCollider, ColliderVertices(damage));

        // The same values on an undamaged pickup elsewhere, turned round, give the same dent.
        var copy = DentablePickup(new Vector3(40, 3, -25), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.1f), "copy");
        var copyEvents = 0;
        // ApplyImpact must not raise the event itself, so a listener that passes impacts on to
        // another copy does not set off an echo.
        copy.onImpactApplied += (_, _) => copyEvents++;
        copy.ApplyImpact(impact.Point, impact.Velocity);
        Assert.Equal(0, copyEvents);
        // Compared with a tolerance, because the copy stands in another pose and rounding may
        // differ.
        AssertClose(dented, Vertices(copy));
        AssertClose(ColliderVertices(damage), ColliderVertices(copy));
        AssertClose([damage.nodes[0].localPosition], [copy.nodes[0].localPosition]);
        Assert.Equal(damage.meshDamage, copy.meshDamage, 3);
    }

    [Fact]
    public void SixteenImpactsReplayedAfterAnImmediateRepairGiveTheSameDents()
    {
        var damage = DentablePickup(new Vector3(3, 0, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var original = Vertices(damage);
        var originalCollider = ColliderVertices(damage);
        // The fixed seed gives the same impacts on each run, so a failure can be repeated.
        var random = new System.Random(7);
        var impacts = new List<(Vector3, Vector3)>();
        for (var i = 0; i < 16; i++)
        {
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // Stretches the unit direction by the body scale, which puts the point on the body's
            // rounded surface. The velocity points back along the direction at 3 to 15 m/s.
            var point = dir * new Vector3(0.95f, 0.5f, 2.45f);
            impacts.Add((point, -dir * (3f + 12f * random.NextSingle())));
        }

        foreach (var (p, v) in impacts)
        {
            damage.ApplyImpact(p, v);
        }

        var first = Vertices(damage);
        var firstCollider = ColliderVertices(damage);
        var firstAmounts = (damage.meshDamage, damage.colliderDamage, damage.nodeDamage);

        damage.RepairImmediate();
        Assert.Equal(original, Vertices(damage));
        Assert.Equal(originalCollider, ColliderVertices(damage));
        Assert.Equal((0f, 0f, 0f), (damage.meshDamage, damage.colliderDamage, damage.nodeDamage));
        Assert.False(damage.isRepairing);

        // Replays in the same order, as later dents build on earlier ones. The results are
        // compared exactly, so anything the repair left behind would show.
        foreach (var (p, v) in impacts)
        {
            damage.ApplyImpact(p, v);
        }

        Assert.Equal(first, Vertices(damage));
        Assert.Equal(firstCollider, ColliderVertices(damage));
        Assert.Equal(firstAmounts, (damage.meshDamage, damage.colliderDamage, damage.nodeDamage));
    }

    [Fact]
    public void GradualRepairEndsWithNoDamageAndTheFlagClear()
    {
        var damage = DentablePickup(Vector3.Zero, Quaternion.Identity);
        var original = Vertices(damage);
        var originalCollider = ColliderVertices(damage);
        var bumperAt = damage.nodes[0].localPosition;
        damage.ApplyImpact(new Vector3(0, 0, 2.4f), new Vector3(0, 0, -15f));
        damage.ApplyImpact(new Vector3(0.9f, 0, 0), new Vector3(-10f, 0, 0));
        var dented = damage.meshDamage;

        // Repair only starts the process and the steps that follow carry it out. After one step
        // the mesh has partly recovered, while the collider keeps its damage until the end.
        damage.Repair();
        Assert.True(damage.isRepairing);
        _host.Steps(1);
        Assert.True(damage.meshDamage < dented && damage.meshDamage > 0f);
        Assert.True(damage.colliderDamage > 0f, "colliders come back at the end");
        // Allows up to 2000 steps, or 40 s, and fails if the flag is still set then.
        Assert.True(_host.RunUntil(() => !damage.isRepairing, 2000, VehicleScene.Dt));

        Assert.Equal((0f, 0f, 0f), (damage.meshDamage, damage.colliderDamage, damage.nodeDamage));
        // Exact equality means the repair has to finish on the original vertices and may not stop
        // just short of them.
        Assert.Equal(original, Vertices(damage));
        Assert.Equal(originalCollider, ColliderVertices(damage));
        Assert.Equal(bumperAt, damage.nodes[0].localPosition);
    }

    [Fact]
    public void CollidersStayWhenTheirDeformationIsOffAndTheRepairKeyObeysItsSwitch()
    {
        var keys = ScriptedInputBackend.Install();
        var damage = DentablePickup(Vector3.Zero, Quaternion.Identity);
        var originalCollider = ColliderVertices(damage);
        damage.useColliderDeformation = false;
        damage.ApplyImpact(new Vector3(0, 0, 2.4f), new Vector3(0, 0, -15f));
        Assert.Equal(originalCollider, ColliderVertices(damage));
        Assert.Equal(0f, damage.colliderDamage);
        Assert.True(damage.meshDamage > 0f);

        damage.enableRepairKey = false;
        keys.KeyDown(KeyCode.R);
        _host.Steps(1);
        Assert.False(damage.isRepairing);
        // Lets the key go and runs a step, so that the next KeyDown counts as a new press and not
        // as a key still held.
        keys.KeyUp(KeyCode.R);
        _host.Steps(1);

        damage.enableRepairKey = true;
        keys.KeyDown(KeyCode.R);
        _host.Steps(1);
        Assert.True(damage.isRepairing);
    }

    [Fact]
    public void ASharedMeshIsNotDentedForItsOtherUsers()
    {
        var damage = DentablePickup(Vector3.Zero, Quaternion.Identity);
        // Taken before the impact, while both filters point at the same mesh. To pass, the damage
        // must go into a mesh of the pickup's own; Vertices reads through the filter and so sees
        // that one.
        var shared = damage.meshes[0].sharedMesh!;
        var other = new GameObject("other").AddComponent<MeshFilter>();
        other.sharedMesh = shared;
        var before = shared.vertices;
        damage.ApplyImpact(new Vector3(0, 0, 2.4f), new Vector3(0, 0, -15f));
        Assert.Equal(before, other.sharedMesh!.vertices);
        Assert.NotEqual(before, Vertices(damage));
    }

    private static void AssertClose(Vector3[] expected, Vector3[] actual)
    {
        // Checks the lengths first, so the loop cannot run past the end of a shorter array.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], actual[i]) <= 1e-5f, $"vertex {i}: {expected[i]} vs {actual[i]}");
        }
    }
}
