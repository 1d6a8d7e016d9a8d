/*
 * Hangs a door on a limited hinge, pushes it, and checks that it turns about its edge, stops at
 * the limit and comes free once the joint is disabled.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class HingeTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ADoorSwingsAboutItsHingeWithinItsLimits()
    {
        Physics.gravity = Vector3.Zero;
        var door = Build.DynamicBox(new Vector3(0.5f, 1, 0), name: "door");
        door.GetComponent<BoxCollider>()!.size = new Vector3(1, 2, 0.1f);
        var hinge = door.gameObject.AddComponent<HingeJoint>();
        // Half the door's width from its centre at x 0.5, which puts the hinge line at world x 0.
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        hinge.axis = Vector3.UnitY;
        hinge.useLimits = true;
        hinge.minAngle = -90f;
        hinge.maxAngle = 90f;
        _host.Steps(1);

        // The push lands on the free edge, 1 m from the hinge, so it turns the door instead of
        // only pulling at the joint.
        door.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(1, 1, 0), ForceMode.Impulse);
        _host.Steps(1);
        Assert.True(MathF.Abs(door.angularVelocity.Y) > 2f, $"ω {door.angularVelocity}");
        _host.Steps(150);

        // The hinge edge stays put and the swing stopped at the limit.
        var edge = door.transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(edge, new Vector3(0, 1, 0)) < 0.02f, $"edge {edge}");
        Assert.InRange(MathF.Abs(hinge.angle), 85f, 95f);

        hinge.enabled = false;
        door.velocity = new Vector3(3, 0, 0);
        _host.Steps(10);
        // While hinged, the centre stays 0.5 m from x 0 and cannot pass 0.5, so going beyond it
        // proves the joint let go.
        Assert.True(door.transform.position.X > 0.5f);
    }
}
