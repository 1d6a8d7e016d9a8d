/*
 * Delivers trigger and collision events to the behaviours that override the matching callback.
 * Reflection runs once per behaviour type and its result is cached as a bit mask, so later checks
 * cost a lookup and an AND. AnyReceiver answers whether an event has a listener, while Dispatch
 * collects the listeners into a shared list and then calls them. Both look at the collider's own
 * object first, then at its body's object when that is a different one.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Calderwynfield.Engine;

/// <summary>Which physics callbacks a behaviour type overrides, so only those are called.</summary>
[Flags]
internal enum PhysicsCallbackKind
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
}

internal static class PhysicsCallbacks
{
    /// <summary>
    /// Keyed by runtime type and never emptied: a type's overrides do not change while it is
    /// loaded.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, PhysicsCallbackKind> Cache = new();

    public static PhysicsCallbackKind Of(Behaviour b) => Cache.GetOrAdd(b.GetType(), static t => Scan(t));

    /// <summary>
    /// Sets one bit per overridden callback. A type overriding OnTriggerEnter and OnCollisionExit
    /// gives 1 | 32 = 33; testing it for TriggerExit gives 33 &amp; 4 = 0, so it is skipped.
    /// </summary>
    private static PhysicsCallbackKind Scan(Type t)
    {
        var k = PhysicsCallbackKind.None;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) k |= PhysicsCallbackKind.TriggerEnter;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))) k |= PhysicsCallbackKind.TriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))) k |= PhysicsCallbackKind.TriggerExit;
        if (Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision))) k |= PhysicsCallbackKind.CollisionEnter;
        if (Overrides(t, nameof(Behaviour.OnCollisionStay), typeof(Collision))) k |= PhysicsCallbackKind.CollisionStay;
        if (Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision))) k |= PhysicsCallbackKind.CollisionExit;
        return k;
    }

    private static bool Overrides(Type type, string method, Type arg)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [arg], null);
        // The lookup finds the most derived version, so an override inherited from an intermediate
        // base class counts too; only Behaviour's own version means no override.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>True when a live behaviour on the collider's object (or its body's object) wants this callback.</summary>
    public static bool AnyReceiver(Collider self, PhysicsCallbackKind kind)
    {
        // A destroyed or disabled collider's object still hears the exit of its overlaps.
        if (!self.IsAttached)
        {
            return false;
        }

        if (AnyOn(self.gameObject, kind))
        {
            return true;
        }

        var rb = self.Owner;
        // When the body sits on the collider's own object, that object has already been searched.
        return rb is not null && EngineObject.Alive(rb) && !ReferenceEquals(rb.gameObject, self.gameObject) && AnyOn(rb.gameObject, kind);
    }

    private static bool AnyOn(GameObject go, PhysicsCallbackKind kind)
    {
        if (go.IsDestroyed)
        {
            return false;
        }

        foreach (var c in go.Components)
        {
            if (c is Behaviour b && (Of(b) & kind) != 0 && b.isActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reused by each Dispatch to avoid an allocation per event. It has no lock, so Dispatch must
    /// run on one thread at a time.
    /// </summary>
    private static readonly List<Behaviour> Scratch = new();

    /// <summary>Calls one callback on every live behaviour of the collider's object and its body's object.</summary>
    public static void Dispatch(Collider self, PhysicsCallbackKind kind, Collider other, Collision? collision)
    {
        if (!self.IsAttached || self.gameObject.IsDestroyed)
        {
            return;
        }

        Scratch.Clear();
        // Receivers are gathered before any is called, because a callback may add or remove
        // components, which would break a running enumeration of them.
        Collect(self.gameObject, kind);
        var rb = self.Owner;
        // Without the reference check, a body on the collider's own object would have its
        // behaviours collected, and called, twice.
        if (rb is not null && rb.IsAttached && !ReferenceEquals(rb.gameObject, self.gameObject))
        {
            Collect(rb.gameObject, kind);
        }

        var count = Scratch.Count;
        if (count == 0)
        {
            return;
        }

        // The second bound keeps the index valid if a callback leads to another Dispatch, which
        // clears this same list.
        for (var i = 0; i < count && i < Scratch.Count; i++)
        {
            var b = Scratch[i];
            // Checked again because an earlier callback in this loop may have disabled the
            // behaviour.
            if (!b.isActiveAndEnabled)
            {
                continue;
            }

            // An exception is logged against its behaviour and the loop goes on to the next one.
            try
            {
                switch (kind)
                {
                    case PhysicsCallbackKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case PhysicsCallbackKind.TriggerStay: b.OnTriggerStay(other); break;
                    case PhysicsCallbackKind.TriggerExit: b.OnTriggerExit(other); break;
                    // The three collision kinds need a non-null collision from the caller; the
                    // trigger kinds pass only the other collider.
                    case PhysicsCallbackKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case PhysicsCallbackKind.CollisionStay: b.OnCollisionStay(collision!); break;
                    case PhysicsCallbackKind.CollisionExit: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, b);
            }
        }

        // Drops the references so the static list does not keep behaviours alive between events.
        Scratch.Clear();
    }

    private static void Collect(GameObject go, PhysicsCallbackKind kind)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        foreach (var c in go.Components)
        {
            if (c is Behaviour b && (Of(b) & kind) != 0 && b.isActiveAndEnabled)
            {
                Scratch.Add(b);
            }
        }
    }
}
