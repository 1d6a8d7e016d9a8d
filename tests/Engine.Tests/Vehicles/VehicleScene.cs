using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Vehicles;

/// <summary>A 1.5 t pickup on raycast wheels, and the ground it drives on.</summary>
internal static class VehicleScene
{
    public const float Dt = 0.02f;

    /// <summary>A flat ground plane, or one tilted by <paramref name="slopeDegrees"/> rising towards +Z.</summary>
    public static BoxCollider Ground(float slopeDegrees = 0f)
    {
        var go = new GameObject("ground");
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slopeDegrees * MathF.PI / 180f);
        go.transform.rotation = tilt;
        go.transform.position = Vector3.Transform(new Vector3(0, -0.5f, 0), tilt);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(400f, 1f, 400f);
        return box;
    }

    /// <summary>A pose standing on <see cref="Ground"/> of that slope, turned by <paramref name="yawDegrees"/> (0 faces uphill, +Z).</summary>
    public static Quaternion Facing(float slopeDegrees, float yawDegrees = 0f) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slopeDegrees * MathF.PI / 180f)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    /// <summary>The pickup standing at <paramref name="position"/> (ground height there), facing <paramref name="rotation"/>.</summary>
    public static VehicleController Pickup(Vector3 position, Quaternion rotation, string name = "pickup")
    {
        var root = new GameObject(name);
        root.transform.SetPositionAndRotation(position + Vector3.Transform(new Vector3(0, 0.8f, 0), rotation), rotation);
        var chassis = root.AddComponent<BoxCollider>();
        chassis.size = new Vector3(1.9f, 0.9f, 4.8f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1500f;
        foreach (var (x, z) in new[] { (-0.8f, 1.5f), (0.8f, 1.5f), (-0.8f, -1.5f), (0.8f, -1.5f) })
        {
            var wheelObject = new GameObject(z > 0 ? "front wheel" : "rear wheel");
            wheelObject.transform.SetParent(root.transform, false);
            wheelObject.transform.localPosition = new Vector3(x, -0.2f, z);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.steer = z > 0;
            wheel.drive = z < 0;
            wheel.brake = true;
            wheel.handbrake = z < 0;
        }

        return root.AddComponent<VehicleController>();
    }

    public static void Steps(this HeadlessHost host, int n) => host.StepFrames(n, Dt);

    /// <summary>Steps until the vehicle has settled on its springs with the handbrake on, then releases it.</summary>
    public static void Settle(this HeadlessHost host, VehicleController car, bool release = true)
    {
        car.handbrakeInput = 1f;
        host.Steps(100);
        if (release)
        {
            car.handbrakeInput = 0f;
        }
    }
}
