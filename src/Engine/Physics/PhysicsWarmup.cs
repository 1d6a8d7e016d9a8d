using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

/// <summary>
/// Runs the physics library's contact code once on a small private world of its own, so that the first body to
/// land in play (a felled trunk, a thrown log) finds that code compiled: its first contact otherwise compiled the
/// manifold, solver and island code on the spot, 30–40 ms in one frame. Continuous detection's sweeps, an island
/// that splits, a body's removal and steps on the worker threads (a pile of logs landing) are rehearsed too. The live world, its bodies and the
/// scene are not touched. Once per process; each later call returns at once.
/// </summary>
internal static class PhysicsWarmup
{
    private static bool _done;

    /// <summary>Steps of the private world: enough for the bodies to fall, touch, rest and fall asleep.</summary>
    internal const int Steps = 90;

    internal static bool Done => _done;

    /// <summary>Runs the private world, the first time only.</summary>
    internal static void Run()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        Rehearse();
    }

    /// <summary>Builds, steps and disposes the private world; returns how many of its falling bodies touched something.</summary>
    internal static int Rehearse()
    {
        var world = new World
        {
            Gravity = Physics.GravityValue.ToJ(),
            NarrowPhaseFilter = new ContactFilter(),
            SubstepCount = Physics.SubstepCountValue,
            SolverIterations = (Physics.SolverIterationsValue, Physics.RelaxIterationsValue),
        };
        try
        {
            world.AllowDeactivation = true;

            // The ground as the terrain and mesh colliders build it: one triangle shape per triangle of a mesh.
            var ground = world.CreateRigidBody();
            JVector[] vertices = [new(-6f, 0f, -6f), new(6f, 0f, -6f), new(6f, 0f, 6f), new(-6f, 0f, 6f)];
            var mesh = new TriangleMesh(vertices, [0, 2, 1, 0, 3, 2], ignoreDegenerated: true);
            var triangles = new List<RigidBodyShape>();
            for (var i = 0; i < mesh.Indices.Length; i++)
            {
                triangles.Add(new TriangleShape(mesh, i));
            }

            ground.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;

            // A static box (a building's wall or floor) and bodies of every convex kind the colliders build, each
            // placed in its body's frame as the colliders place theirs, dropped onto the ground and onto one another.
            Place(world, new BoxShape(4f, 1f, 4f), new JVector(3f, 0.5f, 3f), MotionType.Static);
            RigidBody[] falling =
            [
                Place(world, new BoxShape(0.6f, 0.6f, 0.6f), new JVector(0f, 1.2f, 0f), MotionType.Dynamic),
                Place(world, new SphereShape(0.3f), new JVector(0.1f, 2.2f, 0.1f), MotionType.Dynamic),
                Place(world, new CapsuleShape(0.2f, 1.6f), new JVector(-2f, 0.8f, 0f), MotionType.Dynamic, JMatrix.CreateRotationZ(MathF.PI / 2f)),
                Place(world, new PointCloudShape([new(-0.4f, 0f, -0.4f), new(0.4f, 0f, -0.4f), new(0f, 0f, 0.4f), new(0f, 0.6f, 0f)]),
                    new JVector(3f, 1.4f, 3f), MotionType.Dynamic),
                Place(world, new CylinderShape(1.2f, 0.25f), new JVector(-2f, 1.8f, 0f), MotionType.Dynamic, JMatrix.CreateRotationX(MathF.PI / 2f)),
            ];
            // Continuous detection: a fast log swept onto the ground, as a thrown one is.
            var thrown = Place(world, new CapsuleShape(0.15f, 1.8f), new JVector(1.5f, 3f, -2f), MotionType.Dynamic, JMatrix.CreateRotationZ(MathF.PI / 2f));
            thrown.EnableCcd = true;
            thrown.Velocity = new JVector(0f, -25f, 0f);
            falling = [.. falling, thrown];
            var touched = new HashSet<RigidBody>();
            foreach (var body in falling)
            {
                body.BeginCollide += _ => touched.Add(body);
            }

            var dt = Time.fixedDeltaTime > 0f ? Time.fixedDeltaTime : 0.02f;
            for (var i = 0; i < Steps; i++)
            {
                // A few steps on the worker threads, as a pile of logs landing steps; a body leaves the world.
                world.Step(dt, Physics.multithreaded || i % 30 == 29);
                if (i == Steps / 2)
                {
                    falling[0].Velocity = new JVector(6f, 2f, 0f);
                    falling[0].SetActivationState(true);
                }
            }

            world.Remove(thrown);
            world.Step(dt, Physics.multithreaded);
            return touched.Count;
        }
        catch (Exception e)
        {
            // Only a rehearsal: play compiles what it needs when it needs it.
            Debug.LogException(e);
            return 0;
        }
        finally
        {
            world.Dispose();
        }
    }

    private static RigidBody Place(World world, RigidBodyShape inner, JVector position, MotionType motion, JMatrix? rotation = null)
    {
        var body = world.CreateRigidBody();
        body.AddShapes([new TransformedShape(inner, JVector.Zero, rotation ?? JMatrix.Identity)], MassInertiaUpdateMode.Preserve);
        body.Position = position;
        body.MotionType = motion;
        if (motion == MotionType.Dynamic)
        {
            body.SetMassInertia(10f);
        }

        return body;
    }
}
