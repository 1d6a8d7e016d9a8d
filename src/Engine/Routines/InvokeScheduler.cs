/*
 * Keeps a flat list of timed calls and fires the due ones from one pass per frame. Both Schedule
 * overloads end in Add, which fills an entry with either a reflected method or a delegate. Cancel
 * only marks entries; apart from Reset, RunFramePass alone takes them out of the list and moves
 * them to the spare stack. A callback can therefore schedule or cancel calls while the pass is
 * still walking the list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Calderwynfield.Engine;

/// <summary>
/// Delayed calls by method name (or by delegate and key) on scaled time. They survive disabling and
/// deactivation of their host and die with its destruction; the game cancels them explicitly.
/// </summary>
internal static class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour Host = null!;
        public string Key = string.Empty;
        public MethodInfo? Method;
        public Action? Action;
        public double Due;
        /// <summary>
        /// Zero marks a call that fires once; above zero it is the interval added to Due at each
        /// firing.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private static readonly List<Entry> Entries = new();

    // Finished entries are kept for reuse: a routine that re-schedules itself every few seconds then allocates nothing.
    private static readonly Stack<Entry> Spare = new();
    /// <summary>
    /// A failed lookup is cached as null too, so a wrong name is searched for once per type but
    /// logs an error on each attempt.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal static void Reset()
    {
        Entries.Clear();
        Spare.Clear();
    }

    public static void Schedule(Behaviour host, string methodName, float delay, float rate)
    {
        var method = MethodCache.GetOrAdd((host.GetType(), methodName), static k =>
            FindMethod(k.Item1, k.Item2));
        if (method is null)
        {
            Debug.LogError($"Trying to Invoke method: {host.GetType().Name}.{methodName} couldn't be called.", host);
            return;
        }

        Add(host, methodName, method, null, delay, rate);
    }

    public static void Schedule(Behaviour host, Action action, float delay, float rate, string? key)
    {
        ArgumentNullException.ThrowIfNull(action);
        Add(host, key ?? action.Method.Name, null, action, delay, rate);
    }

    private static void Add(Behaviour host, string key, MethodInfo? method, Action? action, float delay, float rate)
    {
        if (host.IsDestroyed)
        {
            return;
        }

        if (rate < 0f)
        {
            Debug.LogWarning($"InvokeRepeating of {key} with a negative rate; it runs once.", host);
            rate = 0f;
        }

        // A reused entry still holds its old Key and its Cancelled mark, so each field has to be
        // set again here.
        var e = Spare.Count > 0 ? Spare.Pop() : new Entry();
        e.Host = host;
        e.Key = key;
        e.Method = method;
        e.Action = action;
        e.Due = Time._time + Math.Max(0f, delay);
        e.Rate = rate;
        e.Cancelled = false;
        Entries.Add(e);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Walks from the concrete type towards the base, one declared level at a time, because
        // reflection on a derived type does not return private methods of its bases. The most
        // derived match wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m is not null)
            {
                return m;
            }
        }

        return null;
    }

    public static void Cancel(Behaviour host, string? key)
    {
        foreach (var e in Entries)
        {
            if (ReferenceEquals(e.Host, host) && (key is null || e.Key == key))
            {
                // Removing the entry here would shift the indexes under a running RunFramePass.
                e.Cancelled = true;
            }
        }
    }

    public static void CancelAll(Behaviour host) => Cancel(host, null);

    public static bool IsInvoking(Behaviour host, string? key)
    {
        foreach (var e in Entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Host, host) && (key is null || e.Key == key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Once per frame, with the routines: fires every due call once.</summary>
    public static void RunFramePass()
    {
        if (Entries.Count == 0)
        {
            return;
        }

        var now = Time._time;
        var n = Entries.Count;
        // The count is taken up front, so a call scheduled by a callback waits for the next pass
        // even with zero delay. The second test ends the loop if a callback empties the list
        // through Reset.
        for (var i = 0; i < n && i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.Cancelled || e.Host.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }

            if (now < e.Due - RoutineRunner.TimeEpsilon)
            {
                continue;
            }

            if (e.Rate > 0f)
            {
                // Steps from the planned time, not from now, so lateness does not add up: due 1.0,
                // rate 0.5, fired at 1.2 gives 1.5. After a long frame the missed firings are made
                // up one per pass.
                e.Due += e.Rate;
            }
            else
            {
                // Marked before the call, so inside its own callback a one-shot no longer counts
                // as invoking, and scheduling it again adds a fresh entry.
                e.Cancelled = true;
            }

            try
            {
                if (e.Action is not null)
                {
                    e.Action();
                }
                else
                {
                    e.Method!.Invoke(e.Host, null);
                }
            }
            catch (TargetInvocationException tie) when (tie.InnerException is not null)
            {
                // Reflection wraps what the method threw; the inner exception is the one worth
                // logging.
                Debug.LogException(tie.InnerException, e.Host);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, e.Host);
            }
        }

        // Packs live entries to the front in their order, including those added during the pass.
        var kept = 0;
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (!e.Cancelled)
            {
                Entries[kept++] = e;
                continue;
            }

            // Drops the references so that a spare entry does not keep its host or delegate alive.
            e.Host = null!;
            e.Method = null;
            e.Action = null;
            Spare.Push(e);
        }

        Entries.RemoveRange(kept, Entries.Count - kept);
    }
}
