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
        public required Behaviour Host;
        public required string Key;
        public MethodInfo? Method;
        public Action? Action;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private static readonly List<Entry> Entries = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal static void Reset() => Entries.Clear();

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

        Entries.Add(new Entry
        {
            Host = host,
            Key = key,
            Method = method,
            Action = action,
            Due = Time._time + Math.Max(0f, delay),
            Rate = rate,
        });
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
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
                e.Due += e.Rate;
            }
            else
            {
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
                Debug.LogException(tie.InnerException, e.Host);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, e.Host);
            }
        }

        Entries.RemoveAll(static e => e.Cancelled);
    }
}
