using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

internal static partial class JitterBridge
{
    private readonly record struct TriggerPair(Collider Trigger, Collider Other);

    private static Dictionary<long, TriggerPair> _overlaps = new();
    private static Dictionary<long, TriggerPair> _previousOverlaps = new();
    private static readonly List<Collider> Triggers = new();
    private static readonly List<IDynamicTreeProxy> Candidates = new();
    private static readonly List<RigidBodyShape> MovableShapes = new();

    private static void ResetTriggers()
    {
        _overlaps.Clear();
        _previousOverlaps.Clear();
        Triggers.Clear();
        Candidates.Clear();
        MovableShapes.Clear();
        _triggersDirty = true;
        TriggerChecks = 0;
        FilterVersion = 0;
        AwakeShapes.Clear();
        RecentStatics.Clear();
        _filterVersionChecked = 0;
    }

    /// <summary>The shapes in the world that are not static: those of the bodies and of the character's capsule.</summary>
    private static void ListMovableShapes()
    {
        MovableShapes.Clear();
        foreach (var rb in Bodies)
        {
            var shapes = rb.Body!.Shapes;
            for (var i = 0; i < shapes.Count; i++)
            {
                MovableShapes.Add(shapes[i]);
            }
        }

        foreach (var c in OwnBodyColliders)
        {
            if (c.IsCharacter && c.OwnBody is { } body)
            {
                var shapes = body.Shapes;
                for (var i = 0; i < shapes.Count; i++)
                {
                    MovableShapes.Add(shapes[i]);
                }
            }
        }
    }

    private static void RefreshTriggerList()
    {
        if (!_triggersDirty)
        {
            return;
        }

        _triggersDirty = false;
        Triggers.Clear();
        foreach (var c in OwnBodyColliders)
        {
            if (c.isTrigger && c.InWorld)
            {
                Triggers.Add(c);
            }
        }

        foreach (var rb in Bodies)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.isTrigger && c.InWorld)
                {
                    Triggers.Add(c);
                }
            }
        }
    }

    /// <summary>
    /// Finds every (trigger, collider) overlap with exact shape tests on the main thread, so sleeping bodies inside a
    /// trigger still count, and turns the difference to the last step into enter, stay and exit events.
    /// </summary>
    private static void CollectTriggerEvents()
    {
        RefreshTriggerList();
        TriggerChecks++;
        // After a change of what may touch what (layers, ignored pairs), every pair is tested again.
        var reuse = _filterVersionChecked == FilterVersion;
        _filterVersionChecked = FilterVersion;
        (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
        _overlaps.Clear();
        PruneRecentStatics();
        if (reuse)
        {
            // Pairs where neither side can have moved keep last step's answer without a test.
            foreach (var kv in _previousOverlaps)
            {
                var (trigger, other) = kv.Value;
                if (trigger.InWorld && other.InWorld && trigger.Owner is not { detectCollisions: false } && Quiet(trigger) && Quiet(other) &&
                    MayCollide(trigger, other, forTrigger: true))
                {
                    _overlaps[kv.Key] = kv.Value;
                }
            }
        }

        var tree = _world!.DynamicTree;
        var movableListed = false;
        var awakeListed = false;
        foreach (var t in Triggers)
        {
            if (!t.InWorld || t.Shapes.Count == 0 || (t.Owner is { detectCollisions: false }))
            {
                continue;
            }

            var box = t.Shapes[0].WorldBoundingBox;
            for (var i = 1; i < t.Shapes.Count; i++)
            {
                var b = t.Shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(in box, in b, out box);
            }

            var triggerQuiet = reuse && Quiet(t);
            Candidates.Clear();
            if (triggerQuiet)
            {
                // A trigger that cannot have moved can only meet something new among what can have: the bodies
                // awake since the last check, the character and the static colliders placed since.
                if (!awakeListed)
                {
                    awakeListed = true;
                    ListAwakeShapes();
                }

                foreach (var sh in AwakeShapes)
                {
                    var sb = sh.WorldBoundingBox;
                    if (!JBoundingBox.Disjoint(in sb, in box))
                    {
                        Candidates.Add(sh);
                    }
                }
            }
            else if (t.Owner is null && !t.IsCharacter)
            {
                // A static trigger only ever pairs with shapes on bodies or the character (the rule below): test
                // those few against its box instead of walking the whole tree, most of which is static terrain.
                if (!movableListed)
                {
                    movableListed = true;
                    ListMovableShapes();
                }

                foreach (var s in MovableShapes)
                {
                    var sb = s.WorldBoundingBox;
                    if (!JBoundingBox.Disjoint(in sb, in box))
                    {
                        Candidates.Add(s);
                    }
                }
            }
            else
            {
                tree.Query(Candidates, in box);
            }

            foreach (var proxy in Candidates)
            {
                if (proxy is not IColliderShape cs)
                {
                    continue;
                }

                var other = cs.Owner;
                if (ReferenceEquals(other, t) || !other.InWorld)
                {
                    continue;
                }

                var key = PairKey(t, other);
                if (_overlaps.ContainsKey(key))
                {
                    continue;
                }

                var bodyRule = t.Owner is not null || other.Owner is not null || t.IsCharacter || other.IsCharacter;
                if (!bodyRule || !MayCollide(t, other, forTrigger: true))
                {
                    continue;
                }

                // Neither side has moved since the last step: the answer is the last step's.
                if (triggerQuiet && Quiet(other))
                {
                    continue; // carried over above when it touched
                }

                if (TriggerTouches(t, (RigidBodyShape)proxy))
                {
                    _overlaps[key] = new TriggerPair(t, other);
                }
            }
        }

        Candidates.Clear();
        MovableShapes.Clear();
        AwakeShapes.Clear();
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            rb.AsleepAtTriggerCheck = !rb.Body!.IsActive;
        }

        foreach (var kv in _overlaps)
        {
            var kind = _previousOverlaps.ContainsKey(kv.Key) ? PhysicsCallbackKind.TriggerStay : PhysicsCallbackKind.TriggerEnter;
            QueueTriggerEvents(kv.Value, kind);
        }

        foreach (var kv in _previousOverlaps)
        {
            if (!_overlaps.ContainsKey(kv.Key))
            {
                QueueTriggerEvents(kv.Value, PhysicsCallbackKind.TriggerExit);
            }
        }
    }

    private static readonly List<RigidBodyShape> AwakeShapes = new();
    private static readonly HashSet<Collider> RecentStatics = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Collider> RecentScratch = new();

    /// <summary>The shapes that can have moved since the last check: awake bodies', the character's, the statics placed since.</summary>
    private static void ListAwakeShapes()
    {
        AwakeShapes.Clear();
        foreach (var rb in Bodies)
        {
            if (rb.AsleepAtTriggerCheck && !rb.Body!.IsActive)
            {
                continue;
            }

            var shapes = rb.Body!.Shapes;
            for (var i = 0; i < shapes.Count; i++)
            {
                AwakeShapes.Add(shapes[i]);
            }
        }

        foreach (var c in OwnBodyColliders)
        {
            if (c.IsCharacter || RecentStatics.Contains(c))
            {
                var shapes = c.OwnBody!.Shapes;
                for (var i = 0; i < shapes.Count; i++)
                {
                    AwakeShapes.Add(shapes[i]);
                }
            }
        }
    }

    /// <summary>A collider with a body of its own was placed or shaped now.</summary>
    private static void MarkStaticChanged(Collider c)
    {
        c.ChangedAtTriggerCheck = TriggerChecks;
        RecentStatics.Add(c);
    }

    /// <summary>Forgets the statics that have been quiet since the check before the last.</summary>
    private static void PruneRecentStatics()
    {
        if (RecentStatics.Count == 0)
        {
            return;
        }

        RecentScratch.Clear();
        foreach (var c in RecentStatics)
        {
            if (!c.InWorld || c.OwnBody is null || Quiet(c))
            {
                RecentScratch.Add(c);
            }
        }

        foreach (var c in RecentScratch)
        {
            RecentStatics.Remove(c);
        }

        RecentScratch.Clear();
    }

    /// <summary>Trigger checks run since the world was made (one per step).</summary>
    internal static long TriggerChecks;

    /// <summary>Raised by every change of the rules of what may touch what: layers, the layer matrix, ignored pairs.</summary>
    internal static int FilterVersion;

    private static int _filterVersionChecked;

    /// <summary>
    /// The collider cannot have moved or changed since the last trigger check: its body slept then and sleeps now
    /// (a body is woken by every move, teleport and change of its shapes), or, a collider with a static body of its
    /// own, it was placed and shaped before that check. The character's capsule is never taken as quiet.
    /// </summary>
    private static bool Quiet(Collider c)
    {
        if (c.Owner is { } rb)
        {
            return rb.AsleepAtTriggerCheck && rb.Body is { IsActive: false };
        }

        return !c.IsCharacter && c.ChangedAtTriggerCheck < TriggerChecks - 1;
    }

    private static bool TriggerTouches(Collider trigger, RigidBodyShape other)
    {
        var ob = other.RigidBody;
        var oPos = ob.Position;
        var oOri = ob.Orientation;
        trigger.GetBodyPose(out var tPos, out var tOri);
        foreach (var s in trigger.Shapes)
        {
            var a = s;
            var b = other;
            if (NarrowPhase.Overlap(in a, in b, in tOri, in oOri, in tPos, in oPos))
            {
                return true;
            }
        }

        return false;
    }

    private static void QueueTriggerEvents(TriggerPair pair, PhysicsCallbackKind kind)
    {
        if (PhysicsCallbacks.AnyReceiver(pair.Trigger, kind))
        {
            Events.Add(new PhysicsEvent(kind, pair.Trigger, pair.Other, null));
        }

        if (PhysicsCallbacks.AnyReceiver(pair.Other, kind))
        {
            Events.Add(new PhysicsEvent(kind, pair.Other, pair.Trigger, null));
        }
    }
}
