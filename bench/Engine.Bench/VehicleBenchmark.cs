using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.World;

namespace Calderwynfield.Bench;

/// <summary>
/// Vehicle and spline costs on the map: a 1.5 t pickup driving on the map's terrain (whole physics frames, and the
/// wheels' own step), one impact on a 5,000-vertex body mesh with its convex collider rebuilt, and a follower moving
/// round the timber truck's loop. One frame of 0.02 s is one physics step.
/// </summary>
internal static class VehicleBenchmark
{
    private const float Dt = 0.02f;

    public static void RunDriving()
    {
        using var host = new HeadlessHost();
        var world = WorldBuilder.Build();
        host.StepFrames(20, Dt);
        Measure.Report("frame on the map without a vehicle", 100, 1500, () => host.Step(Dt));
        var spawn = world.Layout.Get(WorldSiteNames.PlayerSpawn);
        var start = spawn.Position + new Vector3(4, 0, 6);
        start.Y = world.Terrain.SampleHeight(start.X, start.Z) + world.Terrain.transform.position.Y;
        var car = Pickup(start, spawn.Rotation);
        car.handbrakeInput = 1f;
        host.StepFrames(100, Dt);
        car.handbrakeInput = 0f;
        car.throttleInput = 0.5f;

        var frame = 0;
        void Drive()
        {
            // Wide circles round the start, weaving a little, so the wheels meet changing ground.
            frame++;
            car.steerInput = 0.8f + 0.2f * MathF.Sin(frame * 0.01f);
            host.Step(Dt);
        }

        // The warm-up drives the circle once, so the physics engine's contact pools have grown for this ground.
        Measure.Report("frame on the map with one pickup driving", 1500, 1500, Drive);
        Measure.Report("pickup wheels step alone (4 rays, forces)", 200, 5000, () => car.StepWheels(Dt));
        Console.WriteLine($"  after driving: {car.speed:F1} m/s at {car.transform.position}, {Vector3.Distance(start, car.transform.position):F0} m from the start, upright {car.transform.up.Y:F2}, grounded wheels {car.wheels.Count(w => w.isGrounded)}/4");
    }

    public static void RunImpact()
    {
        using var host = new HeadlessHost();
        var car = Pickup(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        var body = new GameObject("body");
        body.transform.SetParent(car.transform, false);
        body.transform.localScale = new Vector3(0.95f, 0.5f, 2.45f);
        var mesh = PrimitiveMeshes.Sphere(1f, 99, 49);
        body.AddComponent<MeshFilter>().sharedMesh = mesh;
        var collider = body.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.sharedMesh = mesh;
        var damage = car.gameObject.AddComponent<VehicleDamage>();
        damage.meshes.Add(body.GetComponent<MeshFilter>()!);
        damage.meshColliders.Add(collider);
        host.StepFrames(2, Dt);
        Console.WriteLine($"  body mesh: {mesh.vertexCount} vertices");

        var i = 0;
        Vector3[] points = [new(0, 0, 2.4f), new(0.9f, 0, 0.5f), new(-0.9f, 0.1f, -1f), new(0, 0.1f, -2.4f)];
        void Impact()
        {
            var p = points[i++ % points.Length];
            damage.ApplyImpact(p, -Vector3.Normalize(p) * 8f);
            Physics.SyncTransforms();
            if (i % 16 == 0)
            {
                damage.RepairImmediate();
                Physics.SyncTransforms();
            }
        }

        Measure.Report("one impact: 5,000-vertex mesh dented, convex collider rebuilt", 10, 200, Impact);
        damage.useColliderDeformation = false;
        Measure.Report("one impact: 5,000-vertex mesh dented, collider left as it is", 10, 200, Impact);
    }

    public static void RunFollower()
    {
        using var host = new HeadlessHost();
        var layout = WorldLayout.Default;
        var spline = new GameObject("truck loop").AddComponent<Spline>();
        spline.SetPoints(layout.TimberTruckRoute.ToArray(), closed: true);
        var follower = new GameObject("truck").AddComponent<SplineFollower>();
        follower.follow = false;
        follower.wrapMode = SplineWrapMode.Loop;
        follower.spline = spline;
        follower.RebuildImmediate();
        Console.WriteLine($"  truck loop: {spline.CalculateLength(0, 1):F1} m");
        Measure.Report("follower on the truck loop, one move of 8 m/s × 0.02 s", 1000, 100_000, () => follower.Move(8f * Dt));

        follower.follow = true;
        follower.followSpeed = 8f;
        Measure.Report("frame with the follower following on its own", 200, 5000, () => host.Step(Dt));
    }

    /// <summary>A 1.5 t pickup on four raycast wheels, rear-wheel drive with the handbrake on the rear axle.</summary>
    private static VehicleController Pickup(Vector3 groundPoint, Quaternion rotation)
    {
        var root = new GameObject("pickup");
        root.transform.SetPositionAndRotation(groundPoint + new Vector3(0, 0.9f, 0), rotation);
        root.AddComponent<BoxCollider>().size = new Vector3(1.9f, 0.9f, 4.8f);
        root.AddComponent<Rigidbody>().mass = 1500f;
        foreach (var (x, z) in new[] { (-0.8f, 1.5f), (0.8f, 1.5f), (-0.8f, -1.5f), (0.8f, -1.5f) })
        {
            var wheelObject = new GameObject("wheel");
            wheelObject.transform.SetParent(root.transform, false);
            wheelObject.transform.localPosition = new Vector3(x, -0.2f, z);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.steer = z > 0;
            wheel.drive = z < 0;
            wheel.handbrake = z < 0;
        }

        return root.AddComponent<VehicleController>();
    }
}
