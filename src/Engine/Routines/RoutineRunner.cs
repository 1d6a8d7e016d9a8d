/*
 * Drives iterators by hand: Step advances one, SetWait turns the yielded value into a wait kind,
 * and Ready decides in each frame pass whether that wait is over. Fixed-step and end-of-frame
 * waits are resumed from lists of their own, though their routines stay in Active as well. Every
 * ending goes through Finish, which only marks the routine, so Active keeps its indexes until
 * RunFramePass compacts it.
 */
using System.Collections;

namespace Calderwynfield.Engine;

/// <summary>
/// Runs routines: the first step inside StartCoroutine, later steps once per frame after Update, in start order.
/// Routines stop when their host becomes inactive in the hierarchy or is destroyed (not when it is disabled).
/// </summary>
internal static class RoutineRunner
{
    /// <summary>Slack for comparing accumulated float frame times with wait lengths.</summary>
    internal const double TimeEpsilon = 1e-5;

    private static readonly List<Coroutine> Active = new();
    private static readonly List<Coroutine> FixedWaiters = new();
    private static readonly List<Coroutine> EndOfFrameWaiters = new();
    /// <summary>
    /// Number of unfinished routines per host, keyed by identity. A host with none has no entry,
    /// which lets StopAll return without scanning.
    /// </summary>
    private static readonly Dictionary<Behaviour, int> CountByHost = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Also counts routines that finished since the last compaction.
    /// </summary>
    internal static int ActiveCount => Active.Count;

    internal static void Reset()
    {
        Active.Clear();
        FixedWaiters.Clear();
        EndOfFrameWaiters.Clear();
        CountByHost.Clear();
    }

    public static Coroutine? Start(Behaviour host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (host.IsDestroyed || !host.IsAttached || !host.gameObject.activeInHierarchy || !host.gameObject.IsInLoadedScene)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{host.name}' is inactive!", host);
            return null;
        }

        var c = new Coroutine(host, routine);
        Active.Add(c);
        // Counted before the first step, because that step may already finish the routine and take
        // the count down again. The caller can thus receive a coroutine that has ended.
        CountByHost[host] = CountByHost.GetValueOrDefault(host) + 1;
        Step(c);
        return c;
    }

    public static void Stop(Coroutine? c)
    {
        if (c is null || c.Finished)
        {
            return;
        }

        Finish(c);
    }

    public static void StopAll(Behaviour host)
    {
        if (!CountByHost.ContainsKey(host))
        {
            return;
        }

        // Works on a copy, since disposing an iterator runs its finally blocks, and those may
        // start routines and grow Active.
        foreach (var c in Active.ToArray())
        {
            if (!c.Finished && ReferenceEquals(c.Host, host))
            {
                Finish(c);
            }
        }
    }

    /// <summary>Once per frame, after Update.</summary>
    public static void RunFramePass()
    {
        var frame = Time._frameCount;
        var n = Active.Count;
        for (var i = 0; i < n; i++)
        {
            var c = Active[i];
            // The frame check keeps a routine that already stepped this frame, for instance one
            // started during Update, from stepping twice. Routines added during the pass lie
            // beyond n and are not visited.
            if (c.Finished || c.LastStepFrame == frame || !Ready(c))
            {
                continue;
            }

            Step(c);
        }

        Compact(Active);
    }

    /// <summary>After each fixed step's physics.</summary>
    public static void RunFixedStepWaiters() => RunWaiters(FixedWaiters);

    /// <summary>At the end of the frame.</summary>
    public static void RunEndOfFrameWaiters() => RunWaiters(EndOfFrameWaiters);

    private static void RunWaiters(List<Coroutine> list)
    {
        if (list.Count == 0)
        {
            return;
        }

        // Copied and cleared before stepping, so a routine that yields the same wait again joins
        // the next batch instead of running again in this one.
        var batch = list.ToArray();
        list.Clear();
        foreach (var c in batch)
        {
            if (!c.Finished)
            {
                Step(c);
            }
        }
    }

    private static bool Ready(Coroutine c)
    {
        switch (c.Kind)
        {
            case Coroutine.WaitKind.NextFrame:
                return true;
            case Coroutine.WaitKind.Scaled:
                // The length is read from the instruction at each check while the start time
                // belongs to the routine, so several routines can share one instance. With a start
                // of 10 and 0.5 seconds, it is ready from 10.49999.
                return Time._time - c.WaitStart >= ((WaitForSeconds)c.Wait!).seconds - TimeEpsilon;
            case Coroutine.WaitKind.Realtime:
                return Time._unscaledTime - c.WaitStart >= ((WaitForSecondsRealtime)c.Wait!).waitTime - TimeEpsilon;
            case Coroutine.WaitKind.Child:
                // A nested child sits after its parent in Active, so when it ends during a frame
                // pass the parent resumes on the next frame. A child started before its parent can
                // end and release it within the same pass.
                return ((Coroutine)c.Wait!).Finished;
            case Coroutine.WaitKind.Custom:
                try
                {
                    return !((CustomYieldInstruction)c.Wait!).keepWaiting;
                }
                catch (Exception e)
                {
                    Debug.LogException(e, c.Host);
                    // A predicate that throws ends the routine; otherwise it would be polled and
                    // logged again every frame.
                    Finish(c);
                    return false;
                }
            default:
                return false; // fixed-step and end-of-frame waits are resumed from their own lists
        }
    }

    private static void Step(Coroutine c)
    {
        // Set before MoveNext so that a resume from a waiter list also counts as this frame's
        // step.
        c.LastStepFrame = Time._frameCount;
        bool moved;
        try
        {
            moved = c.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogException(e, c.Host);
            Finish(c);
            return;
        }

        if (c.Finished)
        {
            // Registering a wait now would put a finished routine into a waiter list or start a
            // nested child for it.
            return; // stopped from inside its own step
        }

        if (!moved)
        {
            Finish(c);
            return;
        }

        SetWait(c, c.Routine.Current);
    }

    private static void SetWait(Coroutine c, object? y)
    {
        c.Wait = y;
        c.ImplicitChild = null;
        switch (y)
        {
            case null:
                c.Kind = Coroutine.WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                // Zero or negative lengths need no clock check; the frame check in RunFramePass
                // already holds them until the next frame.
                c.Kind = w.seconds <= 0f ? Coroutine.WaitKind.NextFrame : Coroutine.WaitKind.Scaled;
                c.WaitStart = Time._time;
                break;
            case WaitForSecondsRealtime:
                c.Kind = Coroutine.WaitKind.Realtime;
                c.WaitStart = Time._unscaledTime;
                break;
            case WaitForFixedUpdate:
                c.Kind = Coroutine.WaitKind.FixedStep;
                FixedWaiters.Add(c);
                break;
            case WaitForEndOfFrame:
                c.Kind = Coroutine.WaitKind.EndOfFrame;
                EndOfFrameWaiters.Add(c);
                break;
            case Coroutine other:
                // A coroutine yielded as an object is only waited for. It is not recorded as
                // ImplicitChild, so stopping the waiting routine leaves it running.
                c.Kind = Coroutine.WaitKind.Child;
                break;
            case CustomYieldInstruction:
                c.Kind = Coroutine.WaitKind.Custom;
                break;
            case IEnumerator nested:
                // A bare iterator becomes a routine of its own on the same host, and its first
                // step runs right here. Recording it as ImplicitChild makes Finish stop it
                // together with its parent.
                var child = Start(c.Host, nested);
                if (child is null)
                {
                    // The host can no longer run routines, so there is no child to wait for; the
                    // parent falls back to a one-frame wait.
                    c.Kind = Coroutine.WaitKind.NextFrame;
                    c.Wait = null;
                }
                else
                {
                    c.Kind = Coroutine.WaitKind.Child;
                    c.Wait = child;
                    c.ImplicitChild = child;
                }

                break;
            default:
                // Any other yielded value, such as a number, waits one frame.
                c.Kind = Coroutine.WaitKind.NextFrame;
                break;
        }
    }

    private static void Finish(Coroutine c)
    {
        if (c.Finished)
        {
            return;
        }

        // Set before the child and the iterator are cleaned up, so a finally block that stops this
        // routine again returns at once and the count drops only once.
        c.Finished = true;
        if (CountByHost.TryGetValue(c.Host, out var n))
        {
            if (n <= 1)
            {
                CountByHost.Remove(c.Host);
            }
            else
            {
                CountByHost[c.Host] = n - 1;
            }
        }

        if (c.ImplicitChild is { Finished: false } child)
        {
            // Recursion ends a whole chain of nested iterators, each parent before its child.
            Finish(child);
        }

        if (c.Routine is IDisposable d)
        {
            try
            {
                // Runs the finally blocks of an iterator stopped midway; an exception from them is
                // logged and does not reach the caller.
                d.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogException(e, c.Host);
            }
        }
    }

    private static void Compact(List<Coroutine> list)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            if (!list[r].Finished)
            {
                // Moves survivors forward without reordering them, which keeps the stepping in
                // start order.
                list[w++] = list[r];
            }
        }

        if (w < list.Count)
        {
            list.RemoveRange(w, list.Count - w);
        }
    }
}
