/*
 * Casts rays, spheres and capsules against the colliders of the physics world, and holds the
 * filter that the overlap queries use as well. A public cast normalizes its direction, then
 * BeginQuery syncs the world and stores mask, trigger choice and exclusion in static fields. The
 * ground along the path is filed next, and then the tree is searched. Nearest-hit casts let the
 * tree call Accept through a cached delegate; the casts that return every collider loop over
 * candidates in CollectRayHits and copy the sorted hits out of HitScratch. Because filter and
 * lists are static, queries must not nest or run in parallel.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

public static partial class Physics
{
    // Query filter state: queries run on the main thread one at a time, so the cached filter delegates read these.
    private static int _qMask;
    /// <summary>
    /// Whether triggers count as hits, already resolved from the caller's option and the global
    /// setting.
    /// </summary>
    private static bool _qTriggers;
    /// <summary>
    /// One collider to leave out, or null. BeginQuery overwrites it on every query that finds a
    /// world.
    /// </summary>
    private static Collider? _qExclude;
    /// <summary>
    /// A body whose colliders are all left out. BeginQuery does not reset it, so
    /// RaycastExcludingBody, which sets it, has to clear it again or later queries would skip that
    /// body too.
    /// </summary>
    private static Rigidbody? _qExcludeBody;
    /// <summary>
    /// The filter runs inside the tree's search, so a rejected shape does not hide an accepted one
    /// behind it. Taking its settings from static fields spares a closure per query.
    /// </summary>
    private static readonly DynamicTree.RayCastFilterPre RayPre = static p => Accept(p);
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = static p => Accept(p);
    /// <summary>
    /// Candidates from the tree, shared with the overlap queries; each user empties it before and
    /// after.
    /// </summary>
    private static readonly List<IDynamicTreeProxy> Proxies = new();
    /// <summary>
    /// Hits gathered by CollectRayHits. Its callers copy them out and then clear the list.
    /// </summary>
    private static readonly List<RaycastHit> HitScratch = new();
    private static readonly List<Collider> ColliderScratch = new();

    /// <summary>Forgets the filter of the last query and what its scratch lists held (no collider outlives its world here).</summary>
    private static void ResetQueryState()
    {
        // With a zero mask Accept rejects every shape until a query sets its own. The excluded
        // body is not reset here because RaycastExcludingBody clears it on every way out.
        _qMask = 0;
        _qTriggers = false;
        _qExclude = null;
        Proxies.Clear();
        HitScratch.Clear();
        ColliderScratch.Clear();
    }

    /// <summary>
    /// Decides whether a tree entry may be hit. All tests must pass: it belongs to a collider, that
    /// collider is in the world and not excluded, its trigger flag is allowed, its body detects
    /// collisions, and its layer is in the mask.
    /// </summary>
    private static bool Accept(IDynamicTreeProxy proxy)
    {
        // This test is also what lets the queries cast an accepted proxy to IColliderShape without
        // checking again.
        if (proxy is not IColliderShape cs)
        {
            return false;
        }

        var c = cs.Owner;
        if (!c.InWorld || ReferenceEquals(c, _qExclude) || (c.isTrigger && !_qTriggers))
        {
            return false;
        }

        // The null check matters: a collider without a body has a null Owner, which would equal a
        // null exclusion and be rejected.
        if (_qExcludeBody is not null && ReferenceEquals(c.Owner, _qExcludeBody))
        {
            return false;
        }

        // The pattern does not match a null Owner, so colliders without a body pass.
        if (c.Owner is { detectCollisions: false })
        {
            return false;
        }

        // Each layer is one bit of the mask: layer 8 is 1 << 8 = 256, so a mask of 257 accepts
        // layers 0 and 8.
        return (_qMask & (1 << c.gameObject.layer)) != 0;
    }

    /// <summary>
    /// Prepares the shared filter and must succeed before the tree is used. False means there is no
    /// world; callers then report no hits.
    /// </summary>
    private static bool BeginQuery(int mask, QueryTriggerInteraction triggers, Collider? exclude = null)
    {
        if (!JitterBridge.HasWorld)
        {
            return false;
        }

        // Brings the physics world up to date first, so the query sees objects where they are now.
        JitterBridge.Sync();
        _qMask = mask;
        // Anything other than Collide or Ignore, including UseGlobal, falls back to
        // queriesHitTriggers.
        _qTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => queriesHitTriggers,
        };
        _qExclude = exclude;
        return true;
    }

    /// <summary>
    /// Checks a cast's input and scales the direction to length 1, which makes the lambda of a hit
    /// a distance in world units: (0, 0, 4) becomes (0, 0, 1), and lambda 3 is then 3 units away.
    /// </summary>
    private static bool ValidDirection(ref Vector3 direction, float maxDistance)
    {
        var len = direction.Length();
        // The negated comparisons also catch NaN, for which every comparison is false. A
        // maxDistance of zero or positive infinity is accepted; a negative one is not.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f))
        {
            return false;
        }

        direction /= len;
        return true;
    }

    /// <summary>
    /// Gives the tree a finite limit in place of infinity.
    /// </summary>
    private static float MaxLambda(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;

    // ---- rays ---------------------------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray, within maxDistance, on the layers of the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // The direction is checked first, so an unusable ray returns without the cost of a sync.
        if (!ValidDirection(ref direction, maxDistance) || !BeginQuery(layerMask, queryTriggerInteraction))
        {
            return false;
        }

        // Comes before the cast so that ground filed along the path can be hit. The last argument
        // is the width of the path, zero for a ray.
        JitterBridge.FileGroundAlong(origin, direction, maxDistance, 0f);
        var tree = JitterBridge.World.DynamicTree;
        if (!tree.RayCast(origin.ToJ(), direction.ToJ(), MaxLambda(maxDistance), RayPre, null, out var proxy, out var normal, out var lambda))
        {
            return false;
        }

        // The direction has length 1, so lambda serves both as the distance and as the factor that
        // finds the hit point.
        hitInfo = new RaycastHit
        {
            point = origin + direction * lambda,
            normal = normal.ToN(),
            distance = lambda,
            collider = ((IColliderShape)proxy!).Owner,
        };
        return true;
    }

    /// <summary>
    /// The nearest hit along a ray that is not a trigger and not one of <paramref name="ownBody"/>'s colliders (a
    /// vehicle's wheel rays start inside its own chassis). Unlike the public queries it does not sync the world
    /// first: the caller syncs once before a batch of rays.
    /// </summary>
    internal static bool RaycastExcludingBody(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance,
        int layerMask, Rigidbody ownBody)
    {
        hitInfo = default;
        // BeginQuery is skipped to avoid its sync, so the check for a world is made here.
        if (!ValidDirection(ref direction, maxDistance) || !JitterBridge.HasWorld)
        {
            return false;
        }

        // Every filter field is set by hand, since values from the last query would otherwise
        // still apply.
        _qMask = layerMask;
        _qTriggers = false;
        _qExclude = null;
        _qExcludeBody = ownBody;
        // The finally block clears the excluded body on a hit, on a miss and when the cast throws.
        try
        {
            JitterBridge.FileGroundAlong(origin, direction, maxDistance, 0f);
            var tree = JitterBridge.World.DynamicTree;
            if (!tree.RayCast(origin.ToJ(), direction.ToJ(), MaxLambda(maxDistance), RayPre, null, out var proxy, out var normal, out var lambda))
            {
                return false;
            }

            hitInfo = new RaycastHit
            {
                point = origin + direction * lambda,
                normal = normal.ToN(),
                distance = lambda,
                collider = ((IColliderShape)proxy!).Owner,
            };
            return true;
        }
        finally
        {
            _qExcludeBody = null;
        }
    }

    /// <summary>Whether a ray hits anything.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along a ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Every collider along a ray (one hit each, its nearest) into the caller's buffer, sorted nearest first; returns
    /// the count. When there are more hits than room, the nearest ones are kept.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!ValidDirection(ref direction, maxDistance) || !BeginQuery(layerMask, queryTriggerInteraction))
        {
            // The whole buffer is emptied here too, so a caller that reads past the count finds no
            // old hits.
            Array.Clear(results);
            return 0;
        }

        CollectRayHits(origin, direction, maxDistance);
        // The hits are already sorted, so cutting the list keeps the nearest: 5 hits and room for
        // 3 return the first three.
        var n = Math.Min(results.Length, HitScratch.Count);
        for (var i = 0; i < n; i++)
        {
            results[i] = HitScratch[i];
        }

        // No stale hits from an earlier query behind the count.
        Array.Clear(results, n, results.Length - n);
        // Drops the references to colliders that the static list would otherwise keep until the
        // next query.
        HitScratch.Clear();
        return n;
    }

    /// <summary>The ray form of <see cref="RaycastNonAlloc(Vector3, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/>.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along a ray, sorted nearest first, in a new array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidDirection(ref direction, maxDistance) || !BeginQuery(layerMask, queryTriggerInteraction))
        {
            return [];
        }

        CollectRayHits(origin, direction, maxDistance);
        // Copied because the scratch list is reused by the next query.
        var arr = HitScratch.ToArray();
        HitScratch.Clear();
        return arr;
    }

    /// <summary>The ray form of RaycastAll.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Fills HitScratch with one hit per collider, nearest first. The direction must have length 1
    /// and BeginQuery must have succeeded. Callers empty the list when done.
    /// </summary>
    private static void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance)
    {
        HitScratch.Clear();
        Proxies.Clear();
        var o = origin.ToJ();
        var d = direction.ToJ();
        JitterBridge.FileGroundAlong(origin, direction, maxDistance, 0f);
        // This tree query takes no distance limit and returns candidates whose boxes the ray
        // meets, so filter, exact test and range check follow in the loop.
        JitterBridge.World.DynamicTree.Query(Proxies, in o, in d);
        foreach (var p in Proxies)
        {
            if (!Accept(p))
            {
                continue;
            }

            var shape = (RigidBodyShape)p;
            // With an infinite maxDistance the comparison is never true, so no hit is cut off.
            if (!shape.RayCast(in o, in d, out var n, out var lambda) || lambda > maxDistance)
            {
                continue;
            }

            var c = ((IColliderShape)p).Owner;
            // A collider with several shapes can be hit more than once. If its triangles are hit
            // at 7 and then at 4, the entry for 7 is replaced by the one for 4.
            var existing = IndexOf(HitScratch, c);
            var hit = new RaycastHit { point = origin + direction * lambda, normal = n.ToN(), distance = lambda, collider = c };
            if (existing < 0)
            {
                HitScratch.Add(hit);
            }
            else if (lambda < HitScratch[existing].distance)
            {
                HitScratch[existing] = hit;
            }
        }

        Proxies.Clear();
        SortByDistance(HitScratch);
    }

    /// <summary>
    /// Searches by reference for the collider's existing hit; -1 means it has none yet.
    /// </summary>
    private static int IndexOf(List<RaycastHit> hits, Collider c)
    {
        for (var i = 0; i < hits.Count; i++)
        {
            if (ReferenceEquals(hits[i].collider, c))
            {
                return i;
            }
        }

        return -1;
    }

    private static void SortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort: stable, allocation-free, and the lists are short.
        for (var i = 1; i < hits.Count; i++)
        {
            // Each pass inserts one hit into the sorted front part: distances 5, 2, 4 become 2, 5,
            // 4 and then 2, 4, 5.
            var h = hits[i];
            var j = i - 1;
            // The strict comparison stops at equal distances, which is what keeps equal hits in
            // the order they were found.
            while (j >= 0 && hits[j].distance > h.distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = h;
        }
    }

    // ---- sweeps -------------------------------------------------------------------------------------------

    /// <summary>Sweeps a sphere along a direction; the nearest hit (point on the surface, normal toward the sphere).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Negative and NaN radii are refused, while zero is allowed and raised to 0.0001 for the
        // sweep.
        if (!(radius >= 0f) || !ValidDirection(ref direction, maxDistance) || !BeginQuery(layerMask, queryTriggerInteraction))
        {
            return false;
        }

        var o = origin.ToJ();
        var d = direction.ToJ();
        // The radius widens the path, so ground beside the centre line that the sphere would touch
        // is filed too.
        JitterBridge.FileGroundAlong(origin, direction, maxDistance, radius);
        if (!JitterBridge.World.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), in o, in d, MaxLambda(maxDistance), SweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
        {
            return false;
        }

        hitInfo = MakeSweepHit(proxy!, pointB, normal, lambda);
        return true;
    }

    /// <summary>The ray form of SphereCast.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a capsule (segment point1–point2, radius) along a direction; the nearest hit.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CapsuleCastExcluding(point1, point2, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction, null);

    /// <summary>
    /// The capsule sweep with one collider left out; CapsuleCast passes null to leave out none. The
    /// segment becomes a centre, a half length and a rotation from Y, and the centre is what moves
    /// along the direction.
    /// </summary>
    internal static bool CapsuleCastExcluding(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance, int layerMask, QueryTriggerInteraction triggers, Collider? exclude)
    {
        hitInfo = default;
        if (!(radius >= 0f) || !ValidDirection(ref direction, maxDistance) || !BeginQuery(layerMask, triggers, exclude))
        {
            return false;
        }

        var centre = (point1 + point2) * 0.5f;
        var axis = point2 - point1;
        var half = axis.Length() * 0.5f;
        // Points that nearly coincide give no axis to turn towards, so the rotation stays at
        // identity.
        var ori = half > 1e-6f ? Quaternion.FromToRotation(Vector3.UnitY, axis).ToJ() : JQuaternion.Identity;
        var o = centre.ToJ();
        var d = direction.ToJ();
        // A sphere of this radius around the centre holds the capsule at any rotation: a segment
        // of length 4 with radius 0.5 needs 2 + 0.5 = 2.5.
        JitterBridge.FileGroundAlong(centre, direction, maxDistance, radius + half);
        var ok = JitterBridge.World.DynamicTree.SweepCastCapsule(MathF.Max(radius, 1e-4f), half, in ori, in o, in d, MaxLambda(maxDistance),
            SweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda);
        // Cleared before the result is looked at, so hit and miss both leave no exclusion behind.
        _qExclude = null;
        if (!ok)
        {
            return false;
        }

        hitInfo = MakeSweepHit(proxy!, pointB, normal, lambda);
        return true;
    }

    /// <summary>
    /// Builds the hit for both sweeps. The point is the one on the collider that was hit, and
    /// lambda is a distance because the sweep direction has length 1.
    /// </summary>
    private static RaycastHit MakeSweepHit(IDynamicTreeProxy proxy, JVector pointB, JVector normal, float lambda) => new()
    {
        point = pointB.ToN(),
        // Jitter2 gives the normal from the swept shape toward the one hit; report it facing the sweep.
        normal = -normal.ToN(),
        distance = lambda,
        collider = ((IColliderShape)proxy!).Owner,
    };
}
