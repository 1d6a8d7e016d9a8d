/*
 * Finds the colliders that touch a sphere, box or capsule, and computes how to push one collider
 * out of another. The sphere, box and capsule queries each build a Jitter2 support shape and a
 * world-space box around it; Overlap uses the box to pull candidates from the physics tree, then
 * tests each candidate exactly. The bounds query stops at the box comparison. These paths share
 * the static Proxies list and the filter that BeginQuery sets and Accept reads, so one query must
 * end before the next begins. ComputePenetration uses neither: it syncs the world and compares the
 * two colliders' shapes pair by pair.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

public static partial class Physics
{
    /// <summary>Colliders overlapping a sphere (exact shape test), into the caller's buffer; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        // The box encloses the sphere and selects the candidates: position (0, 5, 0) with radius 2
        // gives (-2, 3, -2) to (2, 7, 2).
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        return Overlap(ref sphere, position, Quaternion.Identity, box, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>Colliders overlapping a sphere, in a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        // Goes through OverlapToArray's fixed buffer, so at most 256 colliders come back.
        return OverlapToArray(ref sphere, position, Quaternion.Identity, box, layerMask, queryTriggerInteraction);
    }

    /// <summary>Whether anything overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        // Passing null for the results turns Overlap into a yes/no test that stops at the first
        // exact hit and returns 1.
        return Overlap(ref sphere, position, Quaternion.Identity, box, null, layerMask, queryTriggerInteraction) > 0;
    }

    /// <summary>Colliders overlapping an oriented box (exact test), into the caller's buffer; returns the count.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Negative half extents count as positive, so (-1, 2, 1) is the same box as (1, 2, 1);
        // BoxBounds does the same, which keeps shape and candidate box in step.
        var shape = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).ToJ());
        return Overlap(ref shape, center, orientation, BoxBounds(center, halfExtents, orientation), results, layerMask, queryTriggerInteraction);
    }

    /// <summary>Colliders overlapping an axis-aligned box, into the caller's buffer.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);

    /// <summary>Colliders overlapping an oriented box, in a new array.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var shape = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).ToJ());
        return OverlapToArray(ref shape, center, orientation, BoxBounds(center, halfExtents, orientation), layerMask, queryTriggerInteraction);
    }

    /// <summary>Colliders overlapping an axis-aligned box, in a new array.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Whether anything overlaps the oriented box.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var shape = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).ToJ());
        return Overlap(ref shape, center, orientation, BoxBounds(center, halfExtents, orientation), null, layerMask, queryTriggerInteraction) > 0;
    }

    /// <summary>Colliders overlapping a capsule (segment point0–point1, radius), into the caller's buffer.</summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return OverlapCapsuleExcluding(point0, point1, radius, results, layerMask, queryTriggerInteraction, null);
    }

    /// <summary>
    /// The capsule query with one collider left out: exclude travels through Overlap and BeginQuery
    /// into the filter, where Accept rejects it. Null leaves nothing out.
    /// </summary>
    internal static int OverlapCapsuleExcluding(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction, Collider? exclude)
    {
        var axis = point1 - point0;
        // The capsule shape stands along Y around its centre, so the segment is turned into a half
        // length, a midpoint and a rotation. Points (0, 0, 0) and (4, 0, 0) give half 2, midpoint
        // (2, 0, 0) and a turn from Y to X.
        var half = axis.Length() * 0.5f;
        var shape = SupportPrimitives.CreateCapsule(MathF.Max(radius, 0f), half);
        // Nearly equal points leave no usable axis to turn towards; the shape is then practically
        // a sphere, so its rotation does not matter.
        var rot = half > 1e-6f ? Quaternion.FromToRotation(Vector3.UnitY, axis) : Quaternion.Identity;
        // Widening the segment's own box by the radius on each axis encloses the whole capsule,
        // end caps included.
        var min = Vector3.Min(point0, point1) - new Vector3(radius);
        var max = Vector3.Max(point0, point1) + new Vector3(radius);
        return Overlap(ref shape, (point0 + point1) * 0.5f, rot, new JBoundingBox(min.ToJ(), max.ToJ()), results, layerMask,
            queryTriggerInteraction, exclude);
    }

    /// <summary>Colliders whose bounding boxes overlap the given box (no exact shape test), into the caller's buffer.</summary>
    public static int OverlapBoundsNonAlloc(Bounds bounds, Collider[] results, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Cleared before the early return, so the entries behind the returned count are null even
        // when there is no world.
        Array.Clear(results);
        if (!BeginQuery(layerMask, queryTriggerInteraction))
        {
            return 0;
        }

        var box = new JBoundingBox(bounds.min.ToJ(), bounds.max.ToJ());
        Proxies.Clear();
        // Goes before the tree query and takes the same box, so that ground filed here can be
        // found by that query.
        JitterBridge.FileGroundIn(in box);
        JitterBridge.World.DynamicTree.Query(Proxies, in box);
        var count = 0;
        foreach (var p in Proxies)
        {
            if (!Accept(p))
            {
                continue;
            }

            // The tree query is a coarse filter, so the shape's own world box is compared once
            // more before its collider counts.
            var sb = p.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in box, in sb))
            {
                continue;
            }

            // A collider may own many shapes, such as one per mesh triangle; AddUnique lists it
            // once and leaves the count alone when the buffer is full.
            count = AddUnique(((IColliderShape)p).Owner, results, count);
        }

        // The list is static: emptying it keeps it from holding on to shapes between queries.
        Proxies.Clear();
        return count;
    }

    /// <summary>
    /// The axis-aligned world box around a rotated box. Overlap takes its candidates from this box,
    /// so a box too small would lose hits.
    /// </summary>
    private static JBoundingBox BoxBounds(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        var h = Vector3.Abs(halfExtents);
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // The rows of m are the box's rotated axes, and each world extent adds up the absolute
        // share of all three. Half extents (2, 1, 1) turned 90 degrees about Z give e = (1, 2, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new JBoundingBox((center - e).ToJ(), (center + e).ToJ());
    }

    /// <summary>
    /// The common path of the exact queries. The box must enclose the shape at the given pose,
    /// since shapes outside it are not tested. With a buffer, the result is the number of distinct
    /// colliders written from index 0; with null it is 1 or 0.
    /// </summary>
    private static int Overlap<T>(ref T shape, Vector3 position, Quaternion orientation, JBoundingBox box, Collider[]? results,
        int layerMask, QueryTriggerInteraction triggers, Collider? exclude = null) where T : struct, ISupportMappable
    {
        if (results is not null)
        {
            Array.Clear(results); // no stale colliders behind the count
        }

        if (!BeginQuery(layerMask, triggers, exclude))
        {
            return 0;
        }

        Proxies.Clear();
        JitterBridge.FileGroundIn(in box);
        JitterBridge.World.DynamicTree.Query(Proxies, in box);
        var count = 0;
        var pos = position.ToJ();
        var ori = orientation.ToJ();
        foreach (var p in Proxies)
        {
            if (!Accept(p))
            {
                continue;
            }

            var c = ((IColliderShape)p).Owner;
            // Checked before the exact test: once one shape of a collider has hit, its other
            // shapes need no further work.
            if (results is not null && Contains(results, count, c))
            {
                continue;
            }

            var s = (RigidBodyShape)p;
            // The candidate shape is placed in the world by its body's pose, whereas the query
            // shape uses the pose passed in.
            var body = s.RigidBody;
            var bPos = body.Position;
            var bOri = body.Orientation;
            // The arguments go in pairs, query shape first: both shapes, both orientations, both
            // positions. Swapping within one pair would test the shapes at each other's pose.
            if (!NarrowPhase.Overlap(in shape, in s, in ori, in bOri, in pos, in bPos))
            {
                continue;
            }

            if (results is null)
            {
                count = 1;
                break;
            }

            count = AddUnique(c, results, count);
            // A full buffer ends the search. Which colliders made it in depends on the tree's
            // order, not on distance. An empty buffer gets here on the first hit and returns 0.
            if (count >= results.Length)
            {
                break;
            }
        }

        Proxies.Clear();
        // The exclusion is meant for this one query; clearing it also drops the static reference
        // to the collider.
        _qExclude = null;
        return count;
    }

    /// <summary>
    /// Runs Overlap into a temporary buffer and copies out the filled part, so the array has the
    /// exact length and is empty when nothing was hit.
    /// </summary>
    private static Collider[] OverlapToArray<T>(ref T shape, Vector3 position, Quaternion orientation, JBoundingBox box,
        int layerMask, QueryTriggerInteraction triggers) where T : struct, ISupportMappable
    {
        var buffer = new Collider[256];
        var n = Overlap(ref shape, position, orientation, box, buffer, layerMask, triggers);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// Looks at the first count entries and compares by reference, so an overloaded equality on
    /// Collider plays no part.
    /// </summary>
    private static bool Contains(Collider[] results, int count, Collider c)
    {
        for (var i = 0; i < count; i++)
        {
            if (ReferenceEquals(results[i], c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Returns the new count: with 2 of 4 places filled, a new collider goes to index 2 and 3 comes
    /// back. A full buffer or a known collider returns the count unchanged.
    /// </summary>
    private static int AddUnique(Collider c, Collider[] results, int count)
    {
        if (count >= results.Length || Contains(results, count, c))
        {
            return count;
        }

        results[count] = c;
        return count + 1;
    }

    // ---- penetration --------------------------------------------------------------------------------------

    /// <summary>
    /// Whether collider A, placed at (posA, rotA), overlaps collider B at (posB, rotB); when it does, direction is the
    /// unit vector to move A along to separate them and distance (≥ 0) how far. Works on the colliders' shapes at the
    /// given poses, whatever their current ones.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA,
        Collider colliderB, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(colliderA);
        ArgumentNullException.ThrowIfNull(colliderB);
        direction = Vector3.Zero;
        distance = 0f;
        // Sync comes before InWorld and the shape lists are read, so that both reflect pending
        // changes.
        JitterBridge.Sync();
        if (!colliderA.InWorld || !colliderB.InWorld)
        {
            return false;
        }

        // The swapped call cannot swap again, because its first collider is then the one that has
        // no cells; the recursion is one level deep.
        if (colliderA is TerrainCollider { Cells: not null } && colliderB is not TerrainCollider { Cells: not null })
        {
            // A height field hands out the triangles under a box, not all of them: test the other way round.
            if (!ComputePenetration(colliderB, positionB, rotationB, colliderA, positionA, rotationA, out direction, out distance))
            {
                return false;
            }

            // The swapped call answered how to move B; moving A the opposite way by the same
            // distance separates them equally.
            direction = -direction;
            return true;
        }

        // Shapes are placed by a body pose, so the requested collider poses are converted first.
        colliderA.BodyPoseFor(positionA, rotationA, out var pa, out var oa);
        colliderB.BodyPoseFor(positionB, rotationB, out var pb, out var ob);
        var found = false;
        foreach (var sa in colliderA.Shapes)
        {
            // The box of this one shape of A at its test pose limits which shapes of B are
            // gathered, so the list is refilled for each shape of A.
            sa.CalculateBoundingBox(in oa, in pa, out var boxA);
            var near = PenetrationShapes;
            near.Clear();
            colliderB.GatherShapes(in boxA, in pb, in ob, near);
            foreach (var sb in near)
            {
                // Most pairs (a triangle of a large mesh or terrain) are far apart: skip them before the exact test.
                sb.CalculateBoundingBox(in ob, in pb, out var boxB);
                if (!Overlaps(boxA, boxB))
                {
                    continue;
                }

                var a = sa;
                var b = sb;
                if (!NarrowPhase.MprEpa(in a, in b, in oa, in ob, in pa, in pb, out _, out _, out var normal, out var depth, 0.0001f))
                {
                    continue;
                }

                // The deepest pair decides: depths 0.1, 0.3 and 0.2 report 0.3 with that pair's
                // direction. Equal depths keep the earlier pair, and a negative depth means the
                // pair is apart.
                if (depth < 0f || (found && depth <= distance))
                {
                    continue;
                }

                // The normal points from B's deepest point toward A's: moving B along it separates them, so A moves against it.
                var d = -normal.ToN();
                // A normal of almost no length cannot be normalized into a direction, so the pair
                // is passed over and does not count as found.
                if (d.LengthSquared() < 1e-12f)
                {
                    continue;
                }

                found = true;
                distance = depth;
                direction = Vector3.Normalize(d);
            }
        }

        PenetrationShapes.Clear();
        return found;
    }

    /// <summary>
    /// Reused between calls to avoid allocating. The swapped call in ComputePenetration happens
    /// before the list is touched, so the two levels do not disturb each other.
    /// </summary>
    private static readonly List<RigidBodyShape> PenetrationShapes = new();

    /// <summary>
    /// Box test with a small margin, so that touching pairs still reach the exact test: a gap of
    /// 0.0005 on an axis passes, one of 0.002 does not.
    /// </summary>
    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b)
    {
        const float margin = 1e-3f;
        return a.Min.X <= b.Max.X + margin && a.Max.X >= b.Min.X - margin &&
               a.Min.Y <= b.Max.Y + margin && a.Max.Y >= b.Min.Y - margin &&
               a.Min.Z <= b.Max.Z + margin && a.Max.Z >= b.Min.Z - margin;
    }
}
