/*
 * Drives the physics step by step and checks which objects hear about a collision, what each
 * report says, how a body moves under a parent, and how far a box is pushed out of a mesh. xUnit
 * builds a new instance per test, so each one gets its own host and disposes it afterwards. Tests
 * place their objects first, then advance with `_host.Steps`, and only then read the events that
 * `Recorder` components collected. The penetration test alone takes no step, because it passes its
 * poses straight to the query.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class ContactTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void BothSidesHearEnterAndExitWithMirroredReports()
    {
        Physics.gravity = Vector3.Zero;
        var a = Build.DynamicBox(new Vector3(-2, 0, 0), name: "a");
        var b = Build.DynamicBox(new Vector3(2, 0, 0), name: "b");
        var ra = a.gameObject.AddComponent<Recorder>();
        var rb = b.gameObject.AddComponent<Recorder>();
        a.velocity = new Vector3(3, 0, 0);
        b.velocity = new Vector3(-3, 0, 0);
        // The boxes close at 6 m/s, so they meet well within these steps and the rest of the run
        // proves that lasting contact raises no second enter.
        _host.Steps(60);

        Assert.Equal(1, ra.Count("CollisionEnter"));
        Assert.Equal(1, rb.Count("CollisionEnter"));
        Assert.Equal(0, ra.Count("CollisionExit")); // no bounce: they stay in touch
        var ca = ra.Collisions[0];
        var cb = rb.Collisions[0];
        Assert.Same(b.GetComponent<Collider>(), ca.collider);
        Assert.Same(b, ca.rigidbody);
        Assert.Equal(-ca.relativeVelocity, cb.relativeVelocity);
        // Velocity is the other body's minus one's own: for a, -3 - 3 = -6.
        Assert.InRange(ca.relativeVelocity.X, -6.2f, -5.5f); // b approaches a at 6 m/s
        Assert.True(ca.impulse.X < 0f && cb.impulse.X > 0f, $"{ca.impulse} / {cb.impulse}");
        Assert.All(ca.contacts, p => Assert.True(p.normal.X < -0.9f));

        // Moving b away by its transform ends the contact without any bounce, and both sides must
        // still hear the exit.
        b.transform.position = new Vector3(10, 0, 0);
        _host.Steps(3);
        Assert.Equal(1, ra.Count("CollisionExit"));
        Assert.Equal(1, rb.Count("CollisionExit"));
    }

    [Fact]
    public void KinematicAgainstStaticOrKinematicRaisesNoCollisionEvents()
    {
        // At height 0.4 both boxes dip into the ground and, 0.5 apart, into each other, so the
        // empty event list cannot come from a lack of overlap.
        Build.Ground();
        var k1 = Build.DynamicBox(new Vector3(0, 0.4f, 0), name: "k1");
        k1.isKinematic = true;
        var k2 = Build.DynamicBox(new Vector3(0.5f, 0.4f, 0), name: "k2");
        k2.isKinematic = true;
        var rec = k1.gameObject.AddComponent<Recorder>();
        _host.Steps(20);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void AParentedDynamicBodyWritesItsWorldPoseBack()
    {
        Build.Ground();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(5, 2, 0);
        holder.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var box = Build.DynamicBox(Vector3.Zero);
        box.transform.SetParent(holder.transform, false);
        // The box starts at world height 2 + 3 = 5 and falls to 0.5, which is -1.5 in the holder's
        // space; mixing up the two spaces would fail the checks below.
        box.transform.localPosition = new Vector3(0, 3, 0);
        _host.Steps(150);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        Assert.Equal(5f, box.transform.position.X, 2);
        Assert.Same(holder.transform, box.transform.parent);
    }

    [Fact]
    public void PenetrationAgainstAMeshPushesOut()
    {
        var floor = new GameObject("floor").AddComponent<MeshCollider>();
        floor.SetTriangles([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]);
        var box = new GameObject("box").AddComponent<BoxCollider>();
        // The transform stays far above the floor, so a hit shows that the pose passed to the
        // query counts. At 0.4 the box's underside is at -0.1, hence the push of 0.1 upwards.
        box.transform.position = new Vector3(0, 10, 0);
        Assert.True(Physics.ComputePenetration(box, new Vector3(0.3f, 0.4f, 0.2f), Quaternion.Identity, floor, Vector3.Zero,
            Quaternion.Identity, out var dir, out var dist));
        Assert.True(dir.Y > 0.99f, $"dir {dir}");
        Assert.Equal(0.1f, dist, 2);
    }

    [Fact]
    public void ACollisionReachesTheCollidersObjectAndTheBodysObjectButNoDisabledComponent()
    {
        Build.Ground();
        var root = new GameObject("crate");
        root.transform.position = new Vector3(0, 2, 0);
        root.AddComponent<Rigidbody>();
        var part = new GameObject("lid");
        part.transform.SetParent(root.transform, false);
        // The collider sits on the child and the body on the root, so one landing has to be
        // reported to two objects.
        part.AddComponent<BoxCollider>();
        var onBody = root.AddComponent<Recorder>();
        var onPart = part.AddComponent<Recorder>();
        var asleep = part.AddComponent<Recorder>();
        asleep.enabled = false;
        // Despite its name, this recorder sits on a separate box far below, which nothing touches.
        var onGround = Build.StaticBox(new Vector3(0, -5, 0), Vector3.One, "unrelated").gameObject.AddComponent<Recorder>();

        _host.Steps(100);

        Assert.Equal(["CollisionEnter:ground"], onBody.Events.Where(e => e.StartsWith("CollisionEnter")));
        Assert.Equal(["CollisionEnter:ground"], onPart.Events.Where(e => e.StartsWith("CollisionEnter")));
        Assert.Same(part.GetComponent<BoxCollider>(), onBody.Collisions[0].thisCollider);
        Assert.Empty(asleep.Events);
        Assert.Empty(onGround.Events);
    }
}
