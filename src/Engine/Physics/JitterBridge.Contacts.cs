using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

internal static partial class JitterBridge
{
    /// <summary>Contact state of one collider pair (one or more shape arbiters).</summary>
    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public readonly List<Arbiter> Arbiters = new(1);
        public bool Delivered;
        public bool Pending;
        public int PendingSteps;
        public Vector3 RelativeVelocity; // velocity of B relative to A at first touch

        // A predicted (continuous-detection) contact is solved inside the step that finds it and is gone from
        // the arbiter's data afterwards: what it did is kept here so the enter still carries it.
        public Vector3 PredictedImpulse;
        public ContactPoint[]? PredictedPoints;
    }

    private readonly struct PhysicsEvent(PhysicsCallbackKind kind, Collider self, Collider other, Collision? collision)
    {
        public readonly PhysicsCallbackKind Kind = kind;
        public readonly Collider Self = self;
        public readonly Collider Other = other;
        public readonly Collision? Collision = collision;
    }

    private static readonly Dictionary<ulong, IColliderShape> ShapesById = new();
    private static readonly Dictionary<long, ContactPair> ContactPairs = new();
    private static readonly Dictionary<Arbiter, long> ArbiterPairs = new();
    private static readonly List<ContactPair> PendingEnters = new();
    private static readonly List<PhysicsEvent> Events = new();
    private static readonly List<long> KeyScratch = new();

    // Pairs come and go whenever a body passes near another collider (a vehicle's chassis over terrain triangles):
    // ended pairs are kept for reuse so that this costs no allocation.
    private static readonly Stack<ContactPair> PairPool = new();
    private const int PairPoolLimit = 256;

    private static ContactPair RentPair(Collider a, Collider b)
    {
        var pair = PairPool.Count > 0 ? PairPool.Pop() : new ContactPair();
        pair.A = a;
        pair.B = b;
        pair.Pending = true;
        return pair;
    }

    /// <summary>Returns an ended pair (no longer in any table or list) to the pool, cleared.</summary>
    private static void ReturnPair(ContactPair pair)
    {
        pair.A = null!;
        pair.B = null!;
        pair.Arbiters.Clear();
        pair.Delivered = false;
        pair.Pending = false;
        pair.PendingSteps = 0;
        pair.RelativeVelocity = Vector3.Zero;
        pair.PredictedImpulse = Vector3.Zero;
        pair.PredictedPoints = null;
        if (PairPool.Count < PairPoolLimit)
        {
            PairPool.Push(pair);
        }
    }

    internal static long PairKey(Collider a, Collider b)
    {
        var x = a.InstanceId;
        var y = b.InstanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private static void ResetContacts()
    {
        ContactPairs.Clear();
        ArbiterPairs.Clear();
        PendingEnters.Clear();
        Events.Clear();
    }

    /// <summary>True when the pair may touch (contacts) or overlap (triggers) under the matrix, ignore pairs and flags.</summary>
    internal static bool MayCollide(Collider a, Collider b, bool forTrigger)
    {
        if (ReferenceEquals(a, b))
        {
            return false;
        }

        if (!forTrigger && (a.isTrigger || b.isTrigger))
        {
            return false;
        }

        var ra = a.Owner;
        var rb = b.Owner;
        if (ra is not null && ReferenceEquals(ra, rb))
        {
            return false;
        }

        if ((ra is not null && !ra.detectCollisions) || (rb is not null && !rb.detectCollisions))
        {
            return false;
        }

        if (!a.IsAttached || !b.IsAttached || !a.InWorld || !b.InWorld)
        {
            return false; // a collider that is not (or no longer) in the world touches nothing
        }

        if (Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer))
        {
            return false;
        }

        return !Physics.IsPairIgnored(a, b);
    }

    private static void OnBeginCollide(Arbiter arbiter)
    {
        if (ArbiterPairs.ContainsKey(arbiter))
        {
            return; // raised on both bodies
        }

        ref var data = ref arbiter.Handle.Data;
        if (!ShapesById.TryGetValue(data.Key.Key1, out var s1) || !ShapesById.TryGetValue(data.Key.Key2, out var s2))
        {
            return;
        }

        var a = s1.Owner;
        var b = s2.Owner;
        if (a.isTrigger || b.isTrigger)
        {
            return;
        }

        // No events between bodies that cannot push each other (kinematic or static on both sides).
        if (arbiter.Body1.MotionType != MotionType.Dynamic && arbiter.Body2.MotionType != MotionType.Dynamic)
        {
            return;
        }

        var key = PairKey(a, b);
        ArbiterPairs[arbiter] = key;
        var isNew = !ContactPairs.TryGetValue(key, out var pair);
        if (pair is null)
        {
            pair = RentPair(a, b);
            ContactPairs[key] = pair;
            PendingEnters.Add(pair);
        }

        pair.Arbiters.Add(arbiter);

        // A contact found by continuous detection is reported after the solver has already pushed on it.
        var predicted = pair.Pending ? TotalImpulse(pair, out _) : Vector3.Zero;
        var solved = predicted.LengthSquared() > 0f;
        if (isNew || (solved && pair.PredictedPoints is null))
        {
            // Velocity of B relative to A before the solver acts: the impact velocity.
            var rel = PreSolveVelocity(arbiter.Body2, solved) - PreSolveVelocity(arbiter.Body1, solved);
            pair.RelativeVelocity = ReferenceEquals(s1.Owner, pair.A) ? rel : -rel;
        }

        if (solved && pair.Pending)
        {
            pair.PredictedImpulse = predicted;
            pair.PredictedPoints = ContactPointsFor(pair);
        }
    }

    /// <summary>A body's linear velocity before this step's solve: the current one unless the solver already acted.</summary>
    private static Vector3 PreSolveVelocity(RigidBody body, bool solved) =>
        solved && body.MotionType == MotionType.Dynamic && body.Tag is Rigidbody rb
            ? rb.VelocityBeforeStep
            : body.Velocity.ToN();

    private static void OnEndCollide(Arbiter arbiter)
    {
        if (!ArbiterPairs.Remove(arbiter, out var key) || !ContactPairs.TryGetValue(key, out var pair))
        {
            return;
        }

        pair.Arbiters.Remove(arbiter);
        if (pair.Arbiters.Count > 0)
        {
            return;
        }

        ContactPairs.Remove(key);
        if (!pair.Delivered && PendingEnters.Remove(pair) && pair.PredictedPoints is not null)
        {
            // Touched and parted before the events were collected: it still was a collision.
            DeliverEnter(pair, pair.PredictedImpulse, pair.PredictedPoints);
        }

        if (pair.Delivered)
        {
            QueueCollisionEvents(pair, PhysicsCallbackKind.CollisionExit, null, []);
        }

        ReturnPair(pair);
    }

    private static void DeliverEnter(ContactPair pair, Vector3 impulse, ContactPoint[]? points)
    {
        pair.Pending = false;
        pair.Delivered = true;
        QueueCollisionEvents(pair, PhysicsCallbackKind.CollisionEnter, impulse, points);
    }

    /// <summary>Drops every contact of a collider that leaves the world; delivered contacts end with an exit.</summary>
    private static void ForgetContacts(Collider c)
    {
        if (ContactPairs.Count == 0)
        {
            return;
        }

        KeyScratch.Clear();
        foreach (var kv in ContactPairs)
        {
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c))
            {
                KeyScratch.Add(kv.Key);
            }
        }

        foreach (var key in KeyScratch)
        {
            var pair = ContactPairs[key];
            ContactPairs.Remove(key);
            PendingEnters.Remove(pair);
            if (pair.Delivered)
            {
                QueueCollisionEvents(pair, PhysicsCallbackKind.CollisionExit, null, null);
            }

            ReturnPair(pair);
        }

        if (KeyScratch.Count > 0)
        {
            var stale = new List<Arbiter>();
            foreach (var kv in ArbiterPairs)
            {
                if (KeyScratch.Contains(kv.Value))
                {
                    stale.Add(kv.Key);
                }
            }

            foreach (var arb in stale)
            {
                ArbiterPairs.Remove(arb);
            }
        }

        KeyScratch.Clear();
    }

    /// <summary>After a step: contacts that got their first impulse enter; continuing ones stay.</summary>
    private static void CollectContactEvents()
    {
        for (var i = PendingEnters.Count - 1; i >= 0; i--)
        {
            var pair = PendingEnters[i];
            if (pair.Arbiters.Count == 0)
            {
                PendingEnters.RemoveAt(i);
                continue;
            }

            // A speculative contact may exist a step before the bodies touch: wait for the first real impulse.
            var impulse = TotalImpulse(pair, out _);
            var points = pair.PredictedPoints;
            if (impulse.LengthSquared() > 0f || points is null)
            {
                points = null;
            }
            else
            {
                impulse = pair.PredictedImpulse;
            }

            if (impulse.LengthSquared() <= 0f && ++pair.PendingSteps < 8)
            {
                continue;
            }

            PendingEnters.RemoveAt(i);
            DeliverEnter(pair, impulse, points);
        }

        foreach (var kv in ContactPairs)
        {
            var pair = kv.Value;
            // A pair at rest, neither side awake, hears no stay: resting wood costs nothing here until touched.
            if (!pair.Delivered || pair.Pending || !(IsAwake(pair.A) || IsAwake(pair.B)))
            {
                continue;
            }

            if (PhysicsCallbacks.AnyReceiver(pair.A, PhysicsCallbackKind.CollisionStay) ||
                PhysicsCallbacks.AnyReceiver(pair.B, PhysicsCallbackKind.CollisionStay))
            {
                QueueCollisionEvents(pair, PhysicsCallbackKind.CollisionStay, TotalImpulse(pair, out _), null);
            }
        }
    }

    private static bool IsAwake(Collider c) => (c.OwnBody ?? c.Owner?.Body) is { IsActive: true };

    /// <summary>The summed normal impulse of all of the pair's arbiters, as applied to B (pushing B away from A).</summary>
    private static Vector3 TotalImpulse(ContactPair pair, out int contacts)
    {
        contacts = 0;
        var total = Vector3.Zero;
        foreach (var arb in pair.Arbiters)
        {
            if (arb.Handle.IsZero)
            {
                // The arbiter was freed within the step (a shape of the pair went away) before its end event came.
                continue;
            }

            ref var d = ref arb.Handle.Data;
            var sign = ShapesById.TryGetValue(d.Key.Key1, out var s1) && ReferenceEquals(s1.Owner, pair.A) ? 1f : -1f;
            AddContact(ref d.Contact0, d.UsageMask & ContactData.MaskContact0, sign, ref total, ref contacts);
            AddContact(ref d.Contact1, d.UsageMask & ContactData.MaskContact1, sign, ref total, ref contacts);
            AddContact(ref d.Contact2, d.UsageMask & ContactData.MaskContact2, sign, ref total, ref contacts);
            AddContact(ref d.Contact3, d.UsageMask & ContactData.MaskContact3, sign, ref total, ref contacts);
        }

        return total;
    }

    private static void AddContact(ref ContactData.Contact c, uint used, float sign, ref Vector3 total, ref int count)
    {
        if (used == 0)
        {
            return;
        }

        count++;
        total += c.Normal.ToN() * (c.Impulse * sign);
    }

    private static readonly List<ContactPoint> PointScratch = new();

    private static void QueueCollisionEvents(ContactPair pair, PhysicsCallbackKind kind, Vector3? impulse, ContactPoint[]? pointsB)
    {
        var wantA = PhysicsCallbacks.AnyReceiver(pair.A, kind);
        var wantB = PhysicsCallbacks.AnyReceiver(pair.B, kind);
        if (!wantA && !wantB)
        {
            return;
        }

        var imp = impulse ?? Vector3.Zero;
        pointsB ??= ContactPointsFor(pair);
        if (wantB)
        {
            Events.Add(new PhysicsEvent(kind, pair.B, pair.A,
                new Collision(pair.B, pair.A, -pair.RelativeVelocity, imp, pointsB)));
        }

        if (wantA)
        {
            var pointsA = new ContactPoint[pointsB.Length];
            for (var i = 0; i < pointsB.Length; i++)
            {
                var p = pointsB[i];
                pointsA[i] = new ContactPoint(p.point, -p.normal, p.separation, pair.A, pair.B);
            }

            Events.Add(new PhysicsEvent(kind, pair.A, pair.B,
                new Collision(pair.A, pair.B, pair.RelativeVelocity, -imp, pointsA)));
        }
    }

    /// <summary>The pair's contact points with normals pointing from A toward B (for B's report).</summary>
    private static ContactPoint[] ContactPointsFor(ContactPair pair)
    {
        PointScratch.Clear();
        foreach (var arb in pair.Arbiters)
        {
            if (arb.Handle.IsZero)
            {
                continue;
            }

            ref var d = ref arb.Handle.Data;
            var aIsBody1 = ShapesById.TryGetValue(d.Key.Key1, out var s1) && ReferenceEquals(s1.Owner, pair.A);
            var p1 = arb.Body1.Position;
            AddPoint(ref d.Contact0, d.UsageMask & ContactData.MaskContact0, p1, aIsBody1, pair);
            AddPoint(ref d.Contact1, d.UsageMask & ContactData.MaskContact1, p1, aIsBody1, pair);
            AddPoint(ref d.Contact2, d.UsageMask & ContactData.MaskContact2, p1, aIsBody1, pair);
            AddPoint(ref d.Contact3, d.UsageMask & ContactData.MaskContact3, p1, aIsBody1, pair);
        }

        var arr = PointScratch.ToArray();
        PointScratch.Clear();
        return arr;
    }

    private static void AddPoint(ref ContactData.Contact c, uint used, JVector body1Position, bool aIsBody1, ContactPair pair)
    {
        if (used == 0)
        {
            return;
        }

        var point = (body1Position + c.RelativePosition1).ToN();
        var n = c.Normal.ToN();
        PointScratch.Add(new ContactPoint(point, aIsBody1 ? n : -n, 0f, pair.B, pair.A));
    }

    private static void DispatchEvents()
    {
        if (Events.Count == 0)
        {
            return;
        }

        for (var i = 0; i < Events.Count; i++)
        {
            var e = Events[i];
            PhysicsCallbacks.Dispatch(e.Self, e.Kind, e.Other, e.Collision);
        }

        Events.Clear();
    }
}
