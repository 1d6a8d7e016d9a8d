/*
 * Checks which rigidbody a collider counts towards, and what the physics world contains, as
 * objects are reparented, disabled, deactivated, instantiated or set to ignore one another. A test
 * builds its scene with Build and Part, advances it through the host, then compares transforms,
 * body state and ray hits with values worked out by hand. Scene objects are made without naming
 * the host, so it is a field, created before a test body runs and disposed after it.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class OwnershipTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents first, then sets the local position, so local is an offset in the parent's space.
    /// The collider comes last, when the ancestors that decide its body are in place.
    /// </summary>
    private static SphereCollider Part(Transform parent, Vector3 local, string name = "part")
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.AddComponent<SphereCollider>();
    }

    [Fact]
    public void ColliderBelongsToTheNearestBodyAndMovesWithReparenting()
    {
        var trunk = Build.DynamicBox(new Vector3(0, 10, 0), name: "trunk");
        trunk.useGravity = false;
        var other = Build.DynamicBox(new Vector3(10, 10, 0), name: "other");
        other.useGravity = false;
        var part = Part(trunk.transform, new Vector3(0, 2, 0));
        Assert.Same(trunk, part.attachedRigidbody);
        Assert.True(trunk.centerOfMass.Y > 0.1f, "the part shifts the centre of mass up");

        // Passing true keeps the world pose, so the part stays at (0, 12, 0), trunk's 10 plus the
        // offset 2, through both reparentings while its owner changes.
        part.transform.SetParent(other.transform, true);
        Assert.Same(other, part.attachedRigidbody);
        Assert.Equal(0f, trunk.centerOfMass.Y, 4);

        part.transform.SetParent(null, true);
        Assert.Null(part.attachedRigidbody);
        // Static now: it stays where it is while the bodies are moved.
        other.velocity = new Vector3(0, 0, 5);
        // Ten steps of 0.02 s at speed 5 carry other about 1 unit along z, which would show in the
        // part's position if it were still attached.
        _host.Steps(10);
        Assert.True(Physics.CheckSphere(new Vector3(0, 12, 0), 0.1f));
        Assert.Equal(new Vector3(0, 12, 0), part.transform.position);
    }

    [Fact]
    public void DisablingAColliderRemovesItsShapeFromTheBody()
    {
        Build.Ground();
        var body = new GameObject("body");
        body.transform.position = new Vector3(0, 3, 0);
        var rb = body.AddComponent<Rigidbody>();
        var foot = Part(body.transform, new Vector3(0, -1, 0), "foot");
        foot.radius = 0.25f;
        Part(body.transform, Vector3.Zero, "core").radius = 0.5f;
        // The subtraction puts the origin at (0, 2, 0), the centre of foot: a ray that starts
        // inside a sphere is expected to report that sphere, not the ground 2 below.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0) - new Vector3(0, 8, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("foot", hit.collider.name);

        foot.enabled = false;
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("core", hit.collider.name);
        // Core's radius of 0.5 gives the resting height. With foot still in the body, its lowest
        // point would be 1.25 below the body's origin and hold it higher.
        _host.Steps(150);
        // Rests on the core sphere alone.
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void NestedKinematicChildFollowsItsNodeEveryStep()
    {
        var node = new GameObject("node");
        var log = new GameObject("log");
        log.transform.SetParent(node.transform, false);
        log.transform.localPosition = new Vector3(0, 0, 3);
        log.AddComponent<BoxCollider>();
        var rb = log.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // Node has no body of its own. Turning it carries log round a circle of radius 3, and the
        // kinematic body must catch up within the same step to stay inside the 1e-3 tolerance.
        var mover = node.AddComponent<Spinner>();
        _host.Steps(1);
        for (var i = 0; i < 20; i++)
        {
            _host.Step(Build.Dt);
            var expected = log.transform.position;
            Assert.True(Vector3.Distance(expected, rb.worldCenterOfMass) < 1e-3f, $"step {i}: body {rb.worldCenterOfMass} vs node {expected}");
        }

        Assert.True(Physics.Raycast(log.transform.position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(rb, hit.rigidbody);
        _ = mover;
    }

    private sealed class Spinner : Behaviour
    {
        protected internal override void FixedUpdate() => transform.Rotate(Vector3.UnitY, 9f);
    }

    [Fact]
    public void IgnorePairsAndTheLayerMatrixLetBodiesPassThrough()
    {
        var ground = Build.Ground();
        var a = Build.DynamicBox(new Vector3(-2, 3, 0), name: "a");
        var b = Build.DynamicBox(new Vector3(2, 3, 0), name: "b");
        var c = Build.DynamicBox(new Vector3(0, 3, 3), name: "c");
        Physics.IgnoreCollision(a.GetComponent<Collider>()!, ground);
        // Ground and c stay on layer 0, so the layer rule lets b through, while a passes by its
        // collider pair alone.
        b.gameObject.layer = 9;
        Physics.IgnoreLayerCollision(9, 0);
        Assert.True(Physics.GetIgnoreLayerCollision(0, 9));
        // In 1.2 s a free fall from y = 3 goes well below the ground's underside at -1, while c
        // stops half an edge above its top, at 0.5.
        _host.Steps(60);
        Assert.True(a.transform.position.Y < -2f);
        Assert.True(b.transform.position.Y < -2f);
        Assert.InRange(c.transform.position.Y, 0.45f, 0.55f);

        Physics.IgnoreCollision(a.GetComponent<Collider>()!, ground, false);
        Assert.False(Physics.GetIgnoreCollision(a.GetComponent<Collider>()!, ground));
    }

    [Fact]
    public void ATemplateOrInactiveObjectIsNotInTheWorld()
    {
        var box = Build.StaticBox(new Vector3(0, 0, 5), Vector3.One);
        box.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.gameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // The template is placed at z = 2, in front of the box. Were it in the world, the next ray
        // would stop on it before reaching the box's front face at 4.5.
        var template = SceneManager.BuildTemplate("crate", root =>
        {
            root.transform.position = new Vector3(0, 0, 2);
            root.AddComponent<BoxCollider>();
            root.AddComponent<Rigidbody>();
        });
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(4.5f, hit.distance, 3);
        var copy = EngineObject.Instantiate(template);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Same(copy, hit.collider.gameObject);
        Assert.NotNull(hit.rigidbody);
    }

    [Fact]
    public void InterpolatedBodiesBlendBetweenSteps()
    {
        var rb = Build.DynamicBox(Vector3.Zero);
        rb.useGravity = false;
        // Without drag or gravity the body moves 1 × 0.02 per step, so the simulated x is 0.02,
        // 0.04 and 0.06 after steps 1 to 3.
        rb.drag = 0f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.velocity = new Vector3(1, 0, 0);
        _host.Step(Build.Dt);
        _host.Step(Build.Dt);
        // The shown pose trails the simulation by up to one step: right after step 2 it is step 1's pose.
        Assert.Equal(0.02f, rb.transform.position.X, 4);
        _host.Step(Build.Dt / 2f); // half a step later, no physics step: halfway between steps 1 and 2
        Assert.Equal(0.03f, rb.transform.position.X, 4);
        _host.Step(Build.Dt / 2f); // step 3 ran: step 2's pose, and the body itself was not disturbed
        Assert.Equal(0.04f, rb.transform.position.X, 4);
        Assert.Equal(1f, rb.velocity.X, 4);
    }
}
