/*
 * Keeps a Jitter2 world in step with the engine's Rigidbody and Collider components. MarkDirty
 * queues a changed component, and a flag on the component stops it being queued twice. Sync
 * resolves queued bodies, then colliders, then rebuilds compound shapes; it next pushes transforms
 * moved by code, flushes again and refreshes joints. A live collider joins the compound of the
 * nearest in-world Rigidbody on its own object or above it, and without one gets a body of its
 * own. Reset drops the world and the queues, so the next use starts afresh.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

/// <summary>
/// The bridge to the Jitter2 world: created on the first body or collider, stepped once per fixed step. Component
/// changes mark colliders and bodies dirty; a sync before each step and each query applies them and pushes moved
/// transforms into the world.
/// </summary>
internal static partial class JitterBridge
{
    private static World? _world;
    /// <summary>
    /// Raised with each queue request, so FlushIfDirty can return without looking at the three
    /// queues.
    /// </summary>
    private static bool _anyDirty;
    private static bool _triggersDirty;

    private static readonly List<Collider> DirtyColliders = new();
    private static readonly List<Rigidbody> DirtyBodies = new();
    private static readonly List<Rigidbody> RebuildQueue = new();
    /// <summary>
    /// Gathers the shapes of one RebuildBody call so that they go to Jitter in a single AddShapes.
    /// </summary>
    private static readonly List<RigidBodyShape> ShapeScratch = new();

    /// <summary>Bodies in the world.</summary>
    internal static readonly List<Rigidbody> Bodies = new();

    /// <summary>Colliders with a body of their own: static colliders and the character capsule.</summary>
    internal static readonly List<Collider> OwnBodyColliders = new();

    /// <summary>Transforms holding colliders with a body of their own that moved since the last push.</summary>
    internal static readonly List<Transform> MovedTransforms = new();

    static JitterBridge() => EngineReset.Register(Reset);

    internal static bool HasWorld => _world is not null;

    /// <summary>
    /// Reading this creates the world when there is none; test HasWorld to ask without creating it.
    /// </summary>
    internal static World World
    {
        get
        {
            EnsureWorld();
            return _world!;
        }
    }

    private static void EnsureWorld()
    {
        if (_world is not null)
        {
            return;
        }

        _world = new World
        {
            Gravity = Physics.GravityValue.ToJ(),
            NarrowPhaseFilter = new ContactFilter(),
            SubstepCount = Physics.SubstepCountValue,
            SolverIterations = (Physics.SolverIterationsValue, Physics.RelaxIterationsValue),
        };
        _world.AllowDeactivation = true;
        // The hooks are added on creation of a world, not at start-up, so a game without physics
        // does not pay for them.
        FrameHooks.Add(FramePhase.Physics, Step);
        FrameHooks.Add(FramePhase.CameraRig, Interpolate, -1000);
    }

    private static void Reset()
    {
        // A failed dispose is logged and not rethrown: the state below must still be cleared, or
        // the next world would start with bodies of the old one.
        try
        {
            _world?.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        _world = null;
        // Makes the next PushTransforms walk its lists even if Transform.AnyVersion happens to
        // equal the zeroed _pushedAt.
        _pushed = false;
        _pushedAt = 0;
        _anyDirty = false;
        _triggersDirty = true;
        DirtyColliders.Clear();
        DirtyBodies.Clear();
        // The flag lives on the component and outlasts the list. Left set, it would make
        // QueueRebuild take the body for queued and never add it again.
        foreach (var rb in RebuildQueue)
        {
            rb.ShapesDirty = false;
        }

        RebuildQueue.Clear();
        Bodies.Clear();
        foreach (var c in OwnBodyColliders)
        {
            c.Tr.OwnBodyColliders?.Clear();
        }

        OwnBodyColliders.Clear();
        foreach (var t in MovedTransforms)
        {
            t.MoveQueued = false;
        }

        MovedTransforms.Clear();
        ShapesById.Clear();
        foreach (var g in Grounds)
        {
            g.Clear();
            g.Owner.Cells = null;
        }

        Grounds.Clear();
        LastPreparedGround = default;
        ResetContacts();
        ResetTriggers();
        Joints.Clear();
        _jointsDirty = false;
    }

    internal static void MarkDirty(Collider c)
    {
        EnsureWorld();
        if (!c.Dirty)
        {
            c.Dirty = true;
            DirtyColliders.Add(c);
        }

        // Raised even for a collider already queued, because FlushIfDirty lowers it before it
        // works through the queues.
        _anyDirty = true;
    }

    internal static void MarkDirty(Rigidbody rb)
    {
        EnsureWorld();
        if (!rb.Dirty)
        {
            rb.Dirty = true;
            DirtyBodies.Add(rb);
        }

        _anyDirty = true;
    }

    private static void QueueRebuild(Rigidbody rb)
    {
        // The flag marks membership of the queue: no list search per collider at a scene load.
        if (!rb.ShapesDirty)
        {
            rb.ShapesDirty = true;
            RebuildQueue.Add(rb);
        }

        _anyDirty = true;
    }

    /// <summary>
    /// Does not look at a component's enabled state; ResolveCollider adds that test for colliders.
    /// </summary>
    private static bool IsLive(Component c) =>
        c.IsAttached && !c.IsDestroyed && !c.gameObject.IsDestroyed && c.gameObject.activeInHierarchy && c.gameObject.IsInLoadedScene;

    /// <summary>Applies pending component changes and pushes moved transforms into the world.</summary>
    internal static void Sync()
    {
        if (_world is null)
        {
            return;
        }

        // New bodies and colliders must be in place before PushTransforms walks them. That walk
        // may queue rebuilds itself, for example for a scaled child collider, and the second flush
        // applies them before a step or query sees the old compound.
        FlushIfDirty();
        PushTransforms();
        FlushIfDirty();
        RefreshJoints();
    }

    /// <summary>Applies pending adds, removals, enables and ownership changes.</summary>
    internal static void FlushIfDirty()
    {
        if (!_anyDirty || _world is null)
        {
            return;
        }

        // Resolving can queue more work. A new body with two child colliders marks both in pass
        // one, which resolves them and builds the compound; the flag was raised again, so pass two
        // runs, finds empty queues and ends the loop. The cap of 8 stops components that keep
        // dirtying each other from hanging the frame; _anyDirty then stays set for the next flush.
        for (var guard = 0; _anyDirty && guard < 8; guard++)
        {
            _anyDirty = false;
            for (var i = 0; i < DirtyBodies.Count; i++)
            {
                var rb = DirtyBodies[i];
                rb.Dirty = false;
                ResolveBody(rb);
            }

            DirtyBodies.Clear();
            for (var i = 0; i < DirtyColliders.Count; i++)
            {
                var c = DirtyColliders[i];
                // Lowered before the resolve, so a collider marked again meanwhile is queued anew.
                // The index loop also allows the list to grow while it is walked, where a foreach
                // would throw.
                c.Dirty = false;
                ResolveCollider(c);
            }

            DirtyColliders.Clear();
            for (var i = 0; i < RebuildQueue.Count; i++)
            {
                var rb = RebuildQueue[i];
                // A body can leave the world after it was queued. Then only its flag is lowered,
                // and ResolveBody queues it again if it returns.
                if (rb.Body is not null)
                {
                    RebuildBody(rb);
                }

                rb.ShapesDirty = false;
            }

            RebuildQueue.Clear();
        }
    }

    // ---- bodies -------------------------------------------------------------------------------------------

    private static void ResolveBody(Rigidbody rb)
    {
        // Compares what the component should be with what the world holds: live but absent creates
        // a body, present but no longer live removes it, and live and present only re-marks the
        // colliders below.
        var live = IsLive(rb);
        if (live && !rb.InWorld)
        {
            var w = World;
            var body = w.CreateRigidBody();
            body.Tag = rb;
            rb.Body = body;
            rb.Placed = default;
            rb.InWorld = true;
            Bodies.Add(rb);
            body.AffectedByGravity = rb.useGravity;
            body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
            body.Damping = (0f, 0f);
            body.Friction = rb.friction;
            rb.DampingDt = -1f;
            body.BeginCollide += OnBeginCollide;
            body.EndCollide += OnEndCollide;
            ApplySleepThreshold(rb);
            var tr = rb.transform;
            SetPose(body, tr.position.ToJ(), tr.rotation.ToJ(), ref rb.Placed);
            rb.WrittenVersion = tr.Version;
            rb.InterpolationValid = false;
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // The body has no shapes yet. Marking the colliders below lets them find it as their
            // owner and leave their previous body; the rebuild is queued directly too, so a body
            // without colliders still gets its mass and pose.
            MarkSubtreeColliders(rb.gameObject);
            QueueRebuild(rb);
        }
        else if (!live && rb.InWorld)
        {
            RemoveBodyFromWorld(rb);
            if (!rb.IsDestroyed && rb.IsAttached)
            {
                // With this body gone, the colliders below need another owner further up or a body
                // of their own.
                MarkSubtreeColliders(rb.gameObject);
            }
        }
        else if (live)
        {
            // Re-parented or re-activated: colliders below may now belong elsewhere.
            MarkSubtreeColliders(rb.gameObject);
        }
    }

    /// <summary>
    /// Shared by all calls of MarkSubtreeColliders. This works because MarkDirty only queues and
    /// does not resolve, so no nested call refills the list during the walk.
    /// </summary>
    private static readonly List<Collider> SubtreeScratch = new();

    private static void MarkSubtreeColliders(GameObject go)
    {
        SubtreeScratch.Clear();
        GameObject.CollectInChildren(go.transform, true, SubtreeScratch);
        foreach (var c in SubtreeScratch)
        {
            MarkDirty(c);
        }

        SubtreeScratch.Clear();
    }

    internal static void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.InWorld)
        {
            RemoveBodyFromWorld(rb);
        }

        if (rb.IsAttached && !rb.gameObject.IsDestroyed)
        {
            MarkSubtreeColliders(rb.gameObject);
        }
    }

    private static void RemoveBodyFromWorld(Rigidbody rb)
    {
        var body = rb.Body!;
        // Read before the body is removed, so the component keeps its last velocities while it has
        // no body.
        rb.StoredVelocity = body.Velocity.ToN();
        rb.StoredAngularVelocity = body.AngularVelocity.ToN();
        foreach (var c in rb.Colliders)
        {
            // Needs c.Shapes still filled, as the shape ids to unregister come from there.
            DetachShapes(c);
            c.Owner = null;
            c.InWorld = false;
            if (!c.IsDestroyed)
            {
                // Orphaned colliders look for a new owner at the next flush; destroyed ones have
                // no place to go to.
                MarkDirty(c);
            }
        }

        rb.Colliders.Clear();
        // Unsubscribed before the removal, so that no callback raised by it reaches the bridge for
        // a body on its way out.
        body.BeginCollide -= OnBeginCollide;
        body.EndCollide -= OnEndCollide;
        if (_world is not null && !_world.IsDisposed)
        {
            _world.Remove(body);
        }

        rb.Body = null;
        rb.Placed = default;
        rb.InWorld = false;
        Bodies.Remove(rb);
        _triggersDirty = true;
    }

    internal static void ApplyMotionType(Rigidbody rb)
    {
        // The body must be in the world: rb.Body is used without a null check. Clearing Placed
        // makes the next placement count as new.
        var body = rb.Body!;
        rb.Placed = default;
        if (rb.isKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            // Jitter moves a kinematic body by its velocity, so speed left over from its dynamic
            // time would carry it on.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.LastStepCom = body.Position.ToN();
            rb.LastStepRotation = body.Orientation.ToN();
            foreach (var c in rb.Colliders)
            {
                if (c.IsConcave)
                {
                    // Non-convex shapes refused on the dynamic body can go on now.
                    QueueRebuild(rb);
                    MarkDirty(rb);
                    break;
                }
            }
        }
        else
        {
            // HasConcave tells what the last rebuild put on the body. The rebuild is only queued
            // here and runs at the next flush, when the dynamic motion type is already set.
            if (rb.HasConcave)
            {
                // Non-convex shapes cannot stay on a dynamic body.
                QueueRebuild(rb);
                MarkDirty(rb);
            }

            body.MotionType = MotionType.Dynamic;
            rb.InterpolationValid = false;
        }

        body.SetActivationState(true);
    }

    internal static void ApplySleepThreshold(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.sleepThreshold;
        if (t <= 0f)
        {
            // Zero or less means the body should stay awake: no speed lies below a zero threshold,
            // and the required rest time is about ten years.
            body.DeactivationThreshold = (0f, 0f);
            body.DeactivationTime = TimeSpan.FromDays(3650);
            body.SetActivationState(true);
            return;
        }

        // The threshold is kinetic energy per unit mass, ½v²: the matching speed is √(2t).
        var v = MathF.Sqrt(2f * t);
        body.DeactivationTime = TimeSpan.FromSeconds(Physics.SleepTimeValue);
        // The same number serves as angular and linear limit. A sleepThreshold of 0.005 gives
        // √0.01 = 0.1.
        body.DeactivationThreshold = (v, v);
    }

    /// <summary>Rebuilds a body's compound shape, centre of mass and mass properties from its colliders.</summary>
    private static void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        // The ids must be unregistered while body.Shapes still lists them; after ClearShapes they
        // could not be found.
        foreach (var s in body.Shapes)
        {
            ShapesById.Remove(s.ShapeId);
        }

        foreach (var c in rb.Colliders)
        {
            ForgetContacts(c);
        }

        // Preserve leaves the mass properties alone here and at AddShapes; ApplyMass sets them
        // once at the end.
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var tr = rb.transform;
        var rbPos = tr.position;
        var rbRot = tr.rotation;
        var inv = Quaternion.Inverse(rbRot);
        rb.HasConcave = false;
        rb.CollidersOnOwnTransform = true;
        ShapeScratch.Clear();
        foreach (var c in rb.Colliders)
        {
            // Stays true only if no collider sits on a child transform. PushTransforms then skips
            // the body whenever its own transform is unmoved.
            rb.CollidersOnOwnTransform &= ReferenceEquals(c.Tr, tr);
            c.Shapes.Clear();
            var ct = c.transform;
            var relRot = ReferenceEquals(ct, tr) ? Quaternion.Identity : Quaternion.Normalize(inv * ct.rotation);
            // The world offset turned back into the body's frame. With the body at (10,0,0) turned
            // 90° about Y and the child at (10,0,-1), the offset (0,0,-1) becomes (1,0,0).
            var relPos = ReferenceEquals(ct, tr) ? Vector3.Zero : Vector3.Transform(ct.position - rbPos, inv);
            c.RelPosition = relPos;
            c.RelRotation = relRot;
            // Records the pose and scale used here, so PushTransforms does not take them for a new
            // change.
            c.SyncedVersion = ct.Version;
            c.SyncedScale = ct.lossyScale;
            if (c.IsConcave)
            {
                if (!rb.isKinematic)
                {
                    Debug.LogError($"Non-convex {c.GetType().Name} '{c.name}' cannot be on a dynamic body; make it convex or the body kinematic.", c);
                    // The collider stays in rb.Colliders without shapes, so a rebuild after the
                    // body turns kinematic can give it some.
                    continue;
                }

                rb.HasConcave = true;
            }

            BuildShapesSafe(c, relPos, relRot);
            ShapeScratch.AddRange(c.Shapes);
        }

        // Centre of mass from the solid (non-trigger) shapes.
        var totalMass = 0f;
        var com = Vector3.Zero;
        // With a non-convex shape on board, which only a kinematic body can have, the centre of
        // mass stays at the transform's origin.
        if (!rb.HasConcave)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.isTrigger)
                {
                    continue;
                }

                foreach (var s in c.Shapes)
                {
                    s.CalculateMassInertia(out _, out var sc, out var sm);
                    totalMass += sm;
                    // A mass-weighted mean: masses 1 at x = 0 and 3 at x = 4 sum to 12, and
                    // divided by the total of 4 give x = 3.
                    com += sc.ToN() * sm;
                }
            }

            if (totalMass > 1e-9f)
            {
                com /= totalMass;
            }
            else
            {
                com = Vector3.Zero;
            }
        }

        rb.LocalCom = com;
        foreach (var c in rb.Colliders)
        {
            // Jitter's body position is its centre of mass, so the shapes shift until that centre
            // lies at the body's origin. In the example of x = 0 and 4 with the centre at 3, they
            // end at -3 and 1.
            c.RelPosition -= com;
            foreach (var s in c.Shapes)
            {
                if (s is ConvexColliderShape cs)
                {
                    cs.Translation -= com.ToJ();
                }
            }
        }

        if (ShapeScratch.Count > 0)
        {
            body.AddShapes(ShapeScratch, MassInertiaUpdateMode.Preserve);
        }

        foreach (var s in ShapeScratch)
        {
            ShapesById[s.ShapeId] = (IColliderShape)s;
        }

        ShapeScratch.Clear();
        // Must follow the shift, so that the inertia is taken with the shapes in place around the
        // centre of mass.
        ApplyMass(rb, totalMass);
        rb.Placed = default; // new shapes: refit them whatever the pose
        // The body goes to the centre of mass, not to the transform's origin: the local centre is
        // rotated into world axes and added.
        SetPose(body, (rbPos + Vector3.Transform(com, rbRot)).ToJ(), rbRot.ToJ(), ref rb.Placed);
        rb.WrittenVersion = tr.Version;
        rb.LastStepCom = body.Position.ToN();
        rb.LastStepRotation = rbRot;
        rb.InterpolationValid = false;
        body.SetActivationState(true);
        _triggersDirty = true;
    }

    private static void ApplyMass(Rigidbody rb, float shapeMass)
    {
        var body = rb.Body!;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        var any = false;
        foreach (var c in rb.Colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }

            foreach (var s in c.Shapes)
            {
                if (s is not ConvexColliderShape)
                {
                    continue;
                }

                s.CalculateMassInertia(out var si, out _, out _);
                inertia = JSymmetricMatrix.Add(inertia, si);
                any = true;
            }
        }

        // A mass set by the user wins, and without solid shapes the stored value is all there is;
        // otherwise the shapes' summed mass is used.
        var mass = rb.MassWasSet || shapeMass <= 1e-9f ? rb.MassValue : shapeMass;
        if (!any || shapeMass <= 1e-9f || inertia.Determinant() <= 0f)
        {
            // No solid shape: a unit sphere's inertia for the given mass.
            var i = 0.4f * mass * 0.25f;
            // This is 2/5·m·r² with r² = 0.25, a sphere of radius 0.5: mass 10 gives 1 on each
            // axis.
            inertia = JSymmetricMatrix.CreateScale(i, i, i);
        }
        else
        {
            // Inertia grows in proportion to mass: shapes weighing 2 on a body set to 10 have
            // theirs multiplied by 5.
            inertia = JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
        }

        body.SetMassInertia(inertia, mass, false);
        // Stored so that the component reports the mass in use. MassWasSet is untouched, so a
        // computed mass is computed again at the next rebuild.
        rb.MassValue = mass;
    }

    // ---- colliders ----------------------------------------------------------------------------------------

    private static Rigidbody? FindOwner(Collider c)
    {
        // Starts at the collider's own object and climbs, so the nearest Rigidbody wins. One that
        // is not in the world, say on account of being inactive, is passed over and the search
        // goes on upwards.
        for (var t = c.transform; t is not null; t = t.parent)
        {
            foreach (var comp in t.gameObject.Components)
            {
                if (comp is Rigidbody rb && !rb.IsDestroyed)
                {
                    // A pending body is resolved now, since InWorld may be out of date until then,
                    // and taken off the queue so it is not resolved twice.
                    if (rb.Dirty)
                    {
                        rb.Dirty = false;
                        DirtyBodies.Remove(rb);
                        ResolveBody(rb);
                    }

                    if (rb.InWorld)
                    {
                        return rb;
                    }
                }
            }
        }

        return null;
    }

    private static void ResolveCollider(Collider c)
    {
        _triggersDirty = true;
        var live = !c.IsDestroyed && IsLive(c) && c.enabled;
        var owner = live ? FindOwner(c) : null;

        // Same place in the world and only new values for the same shapes: refresh them where they are.
        if (live && c.InWorld && ReferenceEquals(owner, c.Owner) && (c.OwnBody is not null || owner is { isKinematic: true }) &&
            c.TryRefreshInPlace())
        {
            // Its triangles' boxes in the tree are no longer the ones a refit at the body's pose would file.
            c.Placed = default;
            MarkStaticChanged(c);
            if (owner is not null)
            {
                owner.Placed = default;
                owner.Body?.SetActivationState(true); // a sleeping body would not see its new shape
            }

            return;
        }

        // Leave the current placement.
        if (c.Owner is { } old)
        {
            old.Colliders.Remove(c);
            if (old.Body is not null)
            {
                // The old shapes stay on the body until this rebuild, which unregisters them
                // through body.Shapes. If the owner turns out to be the same, the collider is
                // added back below and the flag keeps it to one rebuild.
                QueueRebuild(old);
            }

            c.Owner = null;
        }

        if (c.OwnBody is not null)
        {
            RemoveOwnBody(c);
        }

        if (!live)
        {
            ForgetContacts(c);
            c.Shapes.Clear();
            c.InWorld = false;
            return;
        }

        c.InWorld = true;
        if (owner is not null)
        {
            c.Owner = owner;
            owner.Colliders.Add(c);
            // No shapes are built here: RebuildBody builds those of the whole compound together,
            // as each depends on the common centre of mass.
            QueueRebuild(owner);
            return;
        }

        CreateOwnBody(c);
    }

    private static void CreateOwnBody(Collider c)
    {
        var tr = c.transform;
        c.RelPosition = Vector3.Zero;
        c.RelRotation = Quaternion.Identity;
        c.SyncedVersion = tr.Version;
        c.SyncedScale = tr.lossyScale;
        c.LastStepPosition = tr.position;
        c.LastStepRotation = tr.rotation;
        var body = World.CreateRigidBody();
        SetPose(body, tr.position.ToJ(), tr.rotation.ToJ(), ref c.Placed);
        c.Shapes.Clear();
        body.Tag = c;
        c.OwnBody = body;
        BuildOwnShapes(c, body);

        body.MotionType = c.IsCharacter ? MotionType.Kinematic : MotionType.Static;
        c.Placed = default; // placed before its shapes and its motion type: refit at the first placement
        // Static colliders need no handlers, because a Rigidbody touching them reports the pair
        // through its own subscription.
        if (c.IsCharacter)
        {
            body.BeginCollide += OnBeginCollide;
            body.EndCollide += OnEndCollide;
        }

        foreach (var s in c.Shapes)
        {
            ShapesById[s.ShapeId] = (IColliderShape)s;
        }

        MarkStaticChanged(c);
        OwnBodyColliders.Add(c);
        (c.Tr.OwnBodyColliders ??= new List<Collider>(1)).Add(c);
    }

    private static void RemoveOwnBody(Collider c)
    {
        var body = c.OwnBody!;
        // Runs while c.Shapes still holds the ids. The list itself and c.InWorld are left for the
        // caller to settle.
        DetachShapes(c);
        ForgetGround(c);
        if (c.IsCharacter)
        {
            body.BeginCollide -= OnBeginCollide;
            body.EndCollide -= OnEndCollide;
        }

        if (_world is not null && !_world.IsDisposed)
        {
            _world.Remove(body);
        }

        c.OwnBody = null;
        c.Placed = default;
        OwnBodyColliders.Remove(c);
        c.Tr.OwnBodyColliders?.Remove(c);
    }

    private static void DetachShapes(Collider c)
    {
        // Drops only the id lookup and the contacts; the Jitter body and c.Shapes keep the shapes
        // until the caller clears them.
        foreach (var s in c.Shapes)
        {
            ShapesById.Remove(s.ShapeId);
        }

        ForgetContacts(c);
    }

    /// <summary>A collider was destroyed: it leaves the world at once.</summary>
    internal static void RemoveCollider(Collider c)
    {
        if (_world is null)
        {
            return;
        }

        _triggersDirty = true;
        if (c.Owner is { } old)
        {
            DetachShapes(c);
            old.Colliders.Remove(c);
            if (old.Body is not null)
            {
                // The compound is rebuilt at the next flush, without this collider.
                QueueRebuild(old);
            }

            c.Owner = null;
        }

        if (c.OwnBody is not null)
        {
            RemoveOwnBody(c);
        }

        ForgetContacts(c);
        c.Shapes.Clear();
        c.InWorld = false;
    }

    /// <summary>Rebuilds the shapes of a collider with its own body (its scale or shape parameters changed).</summary>
    private static void RebuildOwnBody(Collider c)
    {
        // The body object is kept, so its tag, event handlers and place in OwnBodyColliders stay
        // valid; only the shapes are replaced. Clearing Placed makes the SetPose that follows in
        // PushOwnBody fit the new ones.
        var body = c.OwnBody!;
        DetachShapes(c);
        ForgetGround(c);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        c.SyncedScale = c.transform.lossyScale;
        c.Placed = default;
        BuildOwnShapes(c, body);

        foreach (var s in c.Shapes)
        {
            ShapesById[s.ShapeId] = (IColliderShape)s;
        }

        MarkStaticChanged(c);
        _triggersDirty = true;
    }

    /// <summary>
    /// Gives a collider its shapes on its own body: a height field its cells, filed where they are needed, any
    /// other collider all of its shapes at once.
    /// </summary>
    private static void BuildOwnShapes(Collider c, RigidBody body)
    {
        if (TryFileOnDemand(c))
        {
            return;
        }

        BuildShapesSafe(c, Vector3.Zero, Quaternion.Identity);
        // After a failed build the body stays in the world without shapes, and a later change to
        // the collider can still give it some.
        if (c.Shapes.Count > 0)
        {
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Builds a collider's shapes; bad shape data (a degenerate hull, say) leaves it without shapes and logs why.</summary>
    private static void BuildShapesSafe(Collider c, Vector3 relPos, Quaternion relRot)
    {
        try
        {
            // Reads c.SyncedScale, not the transform, so callers must store the current scale
            // first.
            c.BuildShapes(relPos, relRot, c.SyncedScale, c.Shapes);
        }
        catch (Exception e)
        {
            // Drops shapes added before the failure, so a half-built collider does not enter the
            // world.
            c.Shapes.Clear();
            Debug.LogError($"{c.GetType().Name} on '{c.name}' has no usable shape: {e.Message}", c);
        }
    }

    // ---- transform push -----------------------------------------------------------------------------------

    private static void PushOwnBody(Collider c)
    {
        var tr = c.Tr;
        if (tr.Version == c.SyncedVersion)
        {
            return;
        }

        c.SyncedVersion = tr.Version;
        var scale = tr.lossyScale;
        // Scale is built into the shapes, so a change needs new ones, while a plain move only
        // needs the new pose below.
        if (scale != c.SyncedScale)
        {
            RebuildOwnBody(c);
        }

        var body = c.OwnBody!;
        SetPose(body, tr.position.ToJ(), tr.rotation.ToJ(), ref c.Placed);
        MarkStaticChanged(c);
        if (c.IsCharacter)
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>Every transform's version was pushed when <see cref="Transform.AnyVersion"/> had this value (if <see cref="_pushed"/>).</summary>
    private static int _pushedAt;
    private static bool _pushed;

    /// <summary>Moves bodies whose transforms were moved by code (teleports for dynamic bodies and static colliders).</summary>
    private static void PushTransforms()
    {
        // Each query syncs the world first, several times a frame: when no transform has moved since the last push,
        // no collider or body can have a transform version it has not seen.
        var at = Transform.AnyVersion;
        if (_pushed && at == _pushedAt)
        {
            return;
        }

        _pushed = true;
        // The version was read before the walk, so a transform moved during it differs from this
        // value and is seen by the next push.
        _pushedAt = at;
        for (var m = 0; m < MovedTransforms.Count; m++)
        {
            var moved = MovedTransforms[m];
            // Lowered even when the transform holds no such collider, so that its next move can
            // queue it again.
            moved.MoveQueued = false;
            if (moved.OwnBodyColliders is not { } onIt)
            {
                continue;
            }

            for (var i = 0; i < onIt.Count; i++)
            {
                PushOwnBody(onIt[i]);
            }
        }

        MovedTransforms.Clear();
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var tr = rb.Tr;
            var moved = tr.Version != rb.WrittenVersion;
            if (!moved && rb.CollidersOnOwnTransform)
            {
                continue; // nothing moved: its colliders share the unmoved transform
            }

            if (moved)
            {
                rb.WrittenVersion = tr.Version;
                var body = rb.Body!;
                var rot = tr.rotation;
                // The body sits at the centre of mass: a transform at (0,1,0) with LocalCom
                // (0,0.5,0) and no rotation puts it at (0,1.5,0).
                SetPose(body, (tr.position + Vector3.Transform(rb.LocalCom, rot)).ToJ(), rot.ToJ(), ref rb.Placed);
                rb.InterpolationValid = false;
                if (body.MotionType == MotionType.Dynamic)
                {
                    // Takes the new pose as that of the last step, so the jump does not count as
                    // motion between steps.
                    rb.LastStepCom = body.Position.ToN();
                    rb.LastStepRotation = rot;
                }

                body.SetActivationState(true);
            }

            // Child colliders moved relative to the body, or scaled: rebuild the compound.
            for (var k = 0; k < rb.Colliders.Count; k++)
            {
                var c = rb.Colliders[k];
                var ct = c.Tr;
                if (ct.Version == c.SyncedVersion)
                {
                    continue;
                }

                c.SyncedVersion = ct.Version;
                if (ct.lossyScale != c.SyncedScale)
                {
                    QueueRebuild(rb);
                    continue;
                }

                // A collider on the body's own transform cannot move relative to it, so only its
                // scale mattered.
                if (ReferenceEquals(ct, tr))
                {
                    continue;
                }

                var inv = Quaternion.Inverse(tr.rotation);
                // LocalCom is subtracted because RebuildBody stored RelPosition relative to the
                // centre of mass.
                var relPos = Vector3.Transform(ct.position - tr.position, inv) - rb.LocalCom;
                var relRot = inv * ct.rotation;
                // Moving the parent also changes the child's version, so only a real relative
                // change may rebuild. The limits absorb rounding: 1e-10 is a squared distance, so
                // 0.00001 units, and the dot product allows about 0.16°. Its absolute value is
                // used because q and -q are the same rotation.
                if (Vector3.DistanceSquared(relPos, c.RelPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c.RelRotation)) < 0.999999f)
                {
                    QueueRebuild(rb);
                }
            }
        }
    }
}
