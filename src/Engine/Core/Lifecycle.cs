/*
 * Turns changes in object and behaviour state into callbacks by comparing flags on each behaviour
 * with its present state. Refresh delivers whatever Awake, OnEnable or OnDisable is due, and
 * RefreshHierarchy applies it down a tree. Enabling puts a behaviour on the per-frame lists and in
 * the start queue; RunStartPass has to handle it before the list passes will call it. Destruction
 * has two steps: RequestDestroy marks and queues, and ProcessDestroys later drains the queue
 * through DestroyNow. The queues and lists are static, so one set serves the whole process until
 * Reset empties it.
 */
namespace Calderwynfield.Engine;

/// <summary>
/// Decides when behaviours get Awake, OnEnable, Start, OnDisable and OnDestroy, and holds the per-frame
/// callback lists. A behaviour is live when its object is active in the hierarchy of a loaded scene and it is
/// enabled. Every callback runs behind an exception boundary.
/// </summary>
internal static class Lifecycle
{
    /// <summary>
    /// Reset leaves this counter alone, so creation numbers keep rising across resets.
    /// </summary>
    private static int _seq;

    /// <summary>
    /// A behaviour is listed from just before its OnEnable until just before its OnDisable, and
    /// only where its TypeInfo reports the callback.
    /// </summary>
    internal static readonly BehaviourList UpdateList = new();
    internal static readonly BehaviourList FixedUpdateList = new();
    internal static readonly BehaviourList LateUpdateList = new();
    private static readonly List<Behaviour> StartQueue = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    /// <summary>
    /// Due is an absolute time on the Time._time clock. Entries are not marked as pending destroy
    /// until they fall due.
    /// </summary>
    private static readonly List<(EngineObject Obj, double Due)> TimedDestroys = new();

    internal static int NextSeq() => Interlocked.Increment(ref _seq);

    internal static void Reset()
    {
        UpdateList.Clear();
        FixedUpdateList.Clear();
        LateUpdateList.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
    }

    /// <summary>Runs one callback behind the exception boundary.</summary>
    internal static void Invoke(Behaviour b, Action<Behaviour> callback)
    {
        // A throwing callback is logged and swallowed here, so the caller goes on to its remaining
        // steps and the other behaviours.
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            Debug.LogException(e, b);
        }
    }

    private static bool ObjectLive(GameObject go) => !go.IsDestroyed && go.activeInHierarchy && go.IsInLoadedScene;

    /// <summary>Brings one behaviour's callbacks in line with its object's and its own state.</summary>
    internal static void Refresh(Behaviour b)
    {
        if (b.IsDestroyed || !b.IsAttached)
        {
            return;
        }

        var go = b.gameObject;
        var objectLive = ObjectLive(go);
        if (objectLive && !b.Awoken)
        {
            // An object awaiting destruction is not woken; with Awoken still false, it gets no
            // OnDestroy either.
            if (go.IsDestroyPending || b.IsDestroyPending)
            {
                return;
            }

            // Set before the call, so a nested Refresh, say from SetActive inside Awake, cannot
            // run Awake twice. An Awake that throws still counts as done.
            b.Awoken = true;
            Invoke(b, static x => x.Awake());
            // Awake may have deactivated, moved or destroyed the object, so the earlier answer is
            // stale.
            objectLive = ObjectLive(go);
        }

        var live = objectLive && b.enabled && b.Awoken;
        if (live && !b.EnableDelivered)
        {
            if (go.IsDestroyPending || b.IsDestroyPending)
            {
                return;
            }

            // Flag and registration come before OnEnable. If OnEnable deactivates its own object,
            // the nested Refresh then finds the flag set, takes the behaviour off the lists and
            // delivers OnDisable.
            b.EnableDelivered = true;
            Register(b);
            Invoke(b, static x => x.OnEnable());
            // EnableDelivered is read again because OnEnable may have undone it. Started survives
            // a disable, so Start runs once however often the behaviour is enabled.
            if (!b.Started && !b.StartQueued && b.EnableDelivered)
            {
                b.StartQueued = true;
                StartQueue.Add(b);
            }
        }
        else if (!live)
        {
            DeliverDisable(b);
        }

        // Disabling only the behaviour leaves its routines running; they stop when the object
        // itself is no longer live.
        if (!objectLive)
        {
            RoutineRunner.StopAll(b);
        }
    }

    /// <summary>Refreshes every component of an object and its descendants, parents first.</summary>
    internal static void RefreshHierarchy(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Callbacks may change the component list. The count taken here keeps appended components
        // out of this loop, and the second bound stops the index running past the end after a
        // removal.
        var count = go.Components.Count;
        for (var i = 0; i < count && i < go.Components.Count; i++)
        {
            var c = go.Components[i];
            if (c is Behaviour b)
            {
                Refresh(b);
            }
            else
            {
                c.OnActiveStateChangedInternal();
            }
        }

        var children = go.transform.Children;
        if (children.Count == 0)
        {
            return;
        }

        // Callbacks may reparent children, hence the copy and the parent check. A child moved away
        // is skipped because SetParent has already refreshed it.
        foreach (var child in children.ToArray())
        {
            if (ReferenceEquals(child.parent, go.transform))
            {
                RefreshHierarchy(child.gameObject);
            }
        }
    }

    private static void Register(Behaviour b)
    {
        var info = b.TypeInfo;
        if (info.HasUpdate)
        {
            UpdateList.Add(b);
        }

        if (info.HasFixedUpdate)
        {
            FixedUpdateList.Add(b);
        }

        if (info.HasLateUpdate)
        {
            LateUpdateList.Add(b);
        }
    }

    /// <summary>
    /// Must mirror Register, or a disabled behaviour would stay on a list.
    /// </summary>
    private static void Unregister(Behaviour b)
    {
        var info = b.TypeInfo;
        if (info.HasUpdate)
        {
            UpdateList.Remove(b);
        }

        if (info.HasFixedUpdate)
        {
            FixedUpdateList.Remove(b);
        }

        if (info.HasLateUpdate)
        {
            LateUpdateList.Remove(b);
        }
    }

    internal static void RunStartPass()
    {
        // Count is read on every turn, so a behaviour enabled by another's Start is started in
        // this same pass: with only A queued, an A.Start that activates B makes the count 2 and B
        // follows.
        for (var i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started || !b.EnableDelivered)
            {
                continue; // a behaviour disabled before its Start is queued again at its next enable
            }

            // Set even for types without a Start, because RunList skips behaviours that are not
            // Started.
            b.Started = true;
            if (b.TypeInfo.HasStart)
            {
                Invoke(b, static x => x.Start());
            }
        }

        StartQueue.Clear();
    }

    internal static void RunUpdate() => RunList(UpdateList, 0);

    internal static void RunFixedUpdate() => RunList(FixedUpdateList, 1);

    internal static void RunLateUpdate() => RunList(LateUpdateList, 2);

    private static void RunList(BehaviourList list, int which)
    {
        var n = list.BeginPass();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var b = list.At(i);
                // A behaviour enabled during an update pass may already be listed, but waits here
                // until a start pass has handled it.
                if (b is null || !b.Started || b.IsDestroyed)
                {
                    continue;
                }

                // The try sits inside the loop so that one failing behaviour does not end the pass
                // for the rest.
                try
                {
                    switch (which)
                    {
                        case 0:
                            b.Update();
                            break;
                        case 1:
                            b.FixedUpdate();
                            break;
                        default:
                            b.LateUpdate();
                            break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e, b);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    // ---- destruction -------------------------------------------------------------------------------------

    internal static void RequestDestroy(EngineObject obj, float delay)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // A delay of 2 requested at time 10 is due at 12. The checks below apply only then, when
        // ProcessDestroys asks again with no delay.
        if (delay > 0f)
        {
            TimedDestroys.Add((obj, Time._time + delay));
            return;
        }

        if (obj is Transform)
        {
            Debug.LogError("Destroying the transform component is not permitted. Destroy the game object instead.", obj);
            return;
        }

        // Already queued, or covered by an object that is, since marking reaches components and
        // descendants.
        if (obj.IsDestroyPending)
        {
            return;
        }

        MarkPending(obj);
        DestroyQueue.Add(obj);
    }

    private static void MarkPending(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        if (obj is GameObject go)
        {
            foreach (var c in go.Components)
            {
                c.IsDestroyPending = true;
            }

            foreach (var child in go.transform.Children)
            {
                MarkPending(child.gameObject);
            }
        }
    }

    /// <summary>Destroys at once: OnDisable, then OnDestroy, then the object is gone.</summary>
    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj is Transform t)
        {
            DestroyNow(t.gameObject);
            return;
        }

        // Direct calls need the mark too: it keeps Refresh from waking or enabling parts of the
        // tree while its callbacks run.
        MarkPending(obj);
        switch (obj)
        {
            case GameObject go:
                // The whole tree gets OnDisable before any OnDestroy, and both run while it is
                // still linked to its parent or scene. The parent is read afterwards because
                // callbacks may have changed it.
                DisableTree(go);
                DestroyCallbacksTree(go);
                var parent = go.transform.parent;
                if (parent is not null)
                {
                    parent.Children.Remove(go.transform);
                    // SetParent would make the object a scene root again and refresh it; the raw
                    // setter only clears the link.
                    go.transform.SetParentRaw(null);
                }
                else
                {
                    go.SceneRef?.Roots.Remove(go);
                }

                MarkDestroyedTree(go);
                break;
            case Component c:
                if (c is Behaviour b)
                {
                    DisableForDestroy(b);
                    if (b.Awoken)
                    {
                        Invoke(b, static x => x.OnDestroy());
                    }
                }

                // Cleanup runs while the component is still listed on its object and not yet
                // marked destroyed.
                SafeRemoved(c);
                c.IsDestroyed = true;
                if (c.IsAttached)
                {
                    c.gameObject.Components.Remove(c);
                }

                break;
            default:
                obj.IsDestroyed = true;
                obj.OnAssetDestroyedInternal();
                break;
        }
    }

    private static void DisableTree(GameObject go)
    {
        // Iterates over a copy, as OnDisable may add or remove components; the children are copied
        // for the same reason.
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                DisableForDestroy(b);
            }
        }

        foreach (var child in go.transform.Children.ToArray())
        {
            DisableTree(child.gameObject);
        }
    }

    /// <summary>The first half of a destroy: OnDisable if enabled, and no routine or delayed call survives.</summary>
    private static void DisableForDestroy(Behaviour b)
    {
        DeliverDisable(b);
        RoutineRunner.StopAll(b);
        InvokeScheduler.CancelAll(b);
    }

    /// <summary>OnDisable for a behaviour that had OnEnable, and off the per-frame lists.</summary>
    private static void DeliverDisable(Behaviour b)
    {
        // The flag pairs each OnDisable with an earlier OnEnable. Clearing it before the callback
        // stops a nested call from delivering a second one.
        if (b.EnableDelivered)
        {
            b.EnableDelivered = false;
            Unregister(b);
            Invoke(b, static x => x.OnDisable());
        }
    }

    private static void DestroyCallbacksTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour { Awoken: true } b && !b.IsDestroyed)
            {
                Invoke(b, static x => x.OnDestroy());
            }
        }

        foreach (var child in go.transform.Children.ToArray())
        {
            DestroyCallbacksTree(child.gameObject);
        }
    }

    private static void MarkDestroyedTree(GameObject go)
    {
        // Walks the list itself, not a copy, so OnRemovedInternal must not add or remove
        // components on this object.
        foreach (var c in go.Components)
        {
            if (!c.IsDestroyed)
            {
                SafeRemoved(c);
                c.IsDestroyed = true;
            }
        }

        go.IsDestroyed = true;
        foreach (var child in go.transform.Children)
        {
            MarkDestroyedTree(child.gameObject);
        }
    }

    private static void SafeRemoved(Component c)
    {
        // A failing cleanup is logged, and the caller still gets to mark the component destroyed.
        try
        {
            c.OnRemovedInternal();
        }
        catch (Exception e)
        {
            Debug.LogException(e, c);
        }
    }

    /// <summary>End of frame: due timed destroys, then every pending destroy (including ones OnDestroy asks for).</summary>
    internal static void ProcessDestroys()
    {
        if (TimedDestroys.Count > 0)
        {
            // Runs backwards so RemoveAt does not shift entries yet to be visited. Requests made
            // here join DestroyQueue and are carried out below in the same call.
            for (var i = TimedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = TimedDestroys[i];
                if (obj.IsDestroyed)
                {
                    TimedDestroys.RemoveAt(i);
                }
                else if (Time._time >= due - RoutineRunner.TimeEpsilon)
                {
                    TimedDestroys.RemoveAt(i);
                    RequestDestroy(obj, 0f);
                }
            }
        }

        // Each round handles what the previous one requested: if A's OnDestroy destroys B, A goes
        // in round one and B in round two. After 64 rounds the rest stays queued for the next
        // call, so an endless chain cannot hang the frame.
        for (var guard = 0; DestroyQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }
    }

    /// <summary>Every live behaviour in the loaded scenes, in hierarchy order.</summary>
    internal static List<Behaviour> CollectLive(Func<BehaviourTypeInfo, bool> filter)
    {
        var result = new List<Behaviour>();
        foreach (var root in SceneManager.EnumerateLoadedRoots())
        {
            Collect(root, filter, result);
        }

        return result;
    }

    private static void Collect(GameObject go, Func<BehaviourTypeInfo, bool> filter, List<Behaviour> result)
    {
        foreach (var c in go.Components)
        {
            // EnableDelivered stands for live here. An object's own components are added before
            // its children's, which gives hierarchy order.
            if (c is Behaviour { EnableDelivered: true } b && filter(b.TypeInfo))
            {
                result.Add(b);
            }
        }

        foreach (var child in go.transform.Children)
        {
            Collect(child.gameObject, filter, result);
        }
    }
}
