using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

// The ground of a scene that is built but not yet active, filed in the world ahead of its activation.
internal static partial class JitterBridge
{
    /// <summary>A height field's body and triangles, in the world's tree but not yet the collider's.</summary>
    private sealed class FiledAhead(RigidBody body, List<RigidBodyShape> shapes, Vector3 scale, JVector position, JQuaternion orientation, int grid)
    {
        public readonly RigidBody Body = body;
        public readonly List<RigidBodyShape> Shapes = shapes;
        public readonly Vector3 Scale = scale;
        public readonly JVector Position = position;
        public readonly JQuaternion Orientation = orientation;
        public readonly int Grid = grid;
    }

    private static readonly Dictionary<Collider, FiledAhead> Ahead = new(ReferenceEqualityComparer.Instance);

    /// <summary>Height fields filed ahead and not yet taken by their colliders.</summary>
    internal static int FiledAheadCount => Ahead.Count;

    /// <summary>The last filing ahead: how many height fields and triangles it filed and how long it took.</summary>
    internal static (int Fields, int Triangles, double Milliseconds) LastFiledAhead { get; private set; }

    /// <summary>
    /// Files the height fields of a scene that has been built but is not active yet in the world's tree, each on
    /// a static body of its own, so that the first frame the scene runs does not stop to file them (the valley's
    /// 45,000 triangles took a tenth of a second there). A filed field stays out of every query and contact until
    /// its collider takes it when the scene activates; one whose grid or scale changed meanwhile is filed again as
    /// it stands then, one that moved takes its triangles along, and one that does not go live with its scene is
    /// taken out at the next sync.
    /// </summary>
    internal static void FileAhead(IReadOnlyList<GameObject> roots)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var (fields, triangles) = (0, 0);
        foreach (var root in roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            foreach (var terrain in root.GetComponentsInChildren<TerrainCollider>(true))
            {
                if (terrain.enabled && !terrain.IsDestroyed && terrain.gameObject.activeInHierarchy && !terrain.InWorld &&
                    terrain.OwnBody is null && !Ahead.ContainsKey(terrain) &&
                    terrain.GetComponentInParent<Rigidbody>(includeInactive: true) is null) // one under a body goes with the body
                {
                    var filed = FileAhead(terrain);
                    fields += filed > 0 ? 1 : 0;
                    triangles += filed;
                }
            }
        }

        LastFiledAhead = (fields, triangles, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private static int FileAhead(TerrainCollider terrain)
    {
        var tr = terrain.transform;
        var scale = tr.lossyScale;
        var shapes = new List<RigidBodyShape>();
        try
        {
            terrain.BuildShapes(Vector3.Zero, Quaternion.Identity, scale, shapes);
        }
        catch (Exception)
        {
            return 0; // its own filing at the activation reports what is wrong with it
        }

        if (shapes.Count == 0)
        {
            return 0;
        }

        var position = tr.position.ToJ();
        var orientation = tr.rotation.ToJ();
        var body = World.CreateRigidBody();
        body.Position = position; // placed before its shapes, as a collider's own body is
        body.Orientation = orientation;
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        Ahead[terrain] = new FiledAhead(body, shapes, scale, position, orientation, terrain.GridVersion);
        return shapes.Count;
    }

    /// <summary>
    /// The body filed ahead for a collider that is getting its own body now, with the collider's shapes set to
    /// the filed ones; null (and the filed body taken out) if there is none or it no longer fits the collider.
    /// </summary>
    private static RigidBody? TakeFiledAhead(Collider c)
    {
        if (Ahead.Count == 0 || !Ahead.Remove(c, out var ahead))
        {
            return null;
        }

        if (c is not TerrainCollider terrain || terrain.GridVersion != ahead.Grid || c.SyncedScale != ahead.Scale || c.IsCharacter)
        {
            RemoveAhead(ahead);
            return null;
        }

        var body = ahead.Body;
        var tr = c.transform;
        var position = tr.position.ToJ();
        var orientation = tr.rotation.ToJ();
        if (!SamePose(in ahead.Position, in ahead.Orientation, in position, in orientation))
        {
            SetPose(body, position, orientation, ref c.Placed); // moved since it was filed: its triangles follow
        }

        c.Shapes.Clear();
        c.Shapes.AddRange(ahead.Shapes);
        return body;
    }

    /// <summary>Takes out the filed bodies no collider will take: destroyed, or their scene went live without them.</summary>
    private static void DropStaleAhead()
    {
        if (Ahead.Count == 0)
        {
            return;
        }

        List<Collider>? stale = null;
        foreach (var (c, _) in Ahead)
        {
            if (c.IsDestroyed || !c.IsAttached || c.gameObject.IsDestroyed || (c.gameObject.IsInLoadedScene && !c.Dirty))
            {
                (stale ??= new List<Collider>()).Add(c);
            }
        }

        if (stale is null)
        {
            return;
        }

        foreach (var c in stale)
        {
            if (Ahead.Remove(c, out var ahead))
            {
                RemoveAhead(ahead);
            }
        }
    }

    private static void RemoveAhead(FiledAhead ahead)
    {
        if (_world is not null && !_world.IsDisposed && ahead.Body.World == _world)
        {
            _world.Remove(ahead.Body);
        }
    }
}
