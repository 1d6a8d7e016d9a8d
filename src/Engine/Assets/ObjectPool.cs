namespace Calderwynfield.Engine;

/// <summary>
/// Reuses instances of object templates. <see cref="Get(GameObject?, Transform?)"/> hands out an active
/// instance, a returned one when there is one, else a new copy; <see cref="Return(GameObject?)"/> deactivates an
/// instance and keeps it under the pool's own root object, which survives scene loads. An instance keeps its
/// components and their field values from one use to the next and gets OnDisable when returned and OnEnable when
/// handed out again. An object the pool did not make is destroyed when returned. Cleared at every engine reset.
/// </summary>
public static class ObjectPool
{
    private static readonly Dictionary<GameObject, GameObject> TemplateOf = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<GameObject, Stack<GameObject>> Idle = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<GameObject> IdleSet = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<GameObject, double> DelayedReturns = new(ReferenceEqualityComparer.Instance);
    private static readonly List<GameObject> DueScratch = new();
    private static GameObject? _root;
    private static IDisposable? _hook;
    private static int _purgeAt = 256;

    static ObjectPool() => EngineReset.Register(Reset);

    /// <summary>Instances waiting for a delayed return.</summary>
    internal static int PendingReturnCount => DelayedReturns.Count;

    /// <summary>The number of idle instances of a template waiting for reuse.</summary>
    public static int IdleCount(GameObject template)
    {
        if (!Idle.TryGetValue(template, out var stack))
        {
            return 0;
        }

        var n = 0;
        foreach (var go in stack)
        {
            if (EngineObject.Alive(go) && !go.IsBeingDestroyed)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// An active instance of <paramref name="template"/> under <paramref name="parent"/> (or a root of the active
    /// scene), with the template's local position, rotation and scale; null, with a warning, when the template
    /// is missing or destroyed.
    /// </summary>
    public static GameObject? Get(GameObject? template, Transform? parent = null)
    {
        if (!EngineObject.Alive(template) || template!.IsBeingDestroyed)
        {
            Debug.LogWarning("[ObjectPool] Get was called without a template; nothing is spawned.");
            return null;
        }

        if (parent is not null && !EngineObject.Alive(parent))
        {
            parent = null;
        }

        while (Idle.TryGetValue(template, out var stack) && stack.TryPop(out var reused))
        {
            IdleSet.Remove(reused);
            if (!EngineObject.Alive(reused) || reused.IsBeingDestroyed)
            {
                TemplateOf.Remove(reused);
                continue;
            }

            var t = reused.transform;
            t.SetParent(parent, false);
            if (parent is null)
            {
                SceneManager.MoveGameObjectToScene(reused, SceneManager.GetActiveScene());
            }

            var source = template.transform;
            t.localPosition = source.localPosition;
            t.localRotation = source.localRotation;
            t.localScale = source.localScale;
            reused.SetActive(true);
            return reused;
        }

        PurgeDeadInstances();
        var made = EngineObject.Instantiate(template, parent);
        if (!made.activeSelf)
        {
            made.SetActive(true);
        }

        TemplateOf[made] = template;
        return made;
    }

    /// <summary>The component of type T on a pooled instance of the template's object; null when none can be spawned.</summary>
    public static T? Get<T>(T? template, Transform? parent = null) where T : Component =>
        Get(template is not null && EngineObject.Alive(template) ? template.gameObject : null, parent)?.GetComponent<T>();

    /// <summary>Takes an instance back at once; destroys an object the pool did not make.</summary>
    public static void Return(GameObject? instance)
    {
        if (!EngineObject.Alive(instance) || instance!.IsBeingDestroyed)
        {
            // A destroyed instance still waiting for a delayed return is forgotten.
            if (instance is not null)
            {
                DelayedReturns.Remove(instance);
            }

            return;
        }

        DelayedReturns.Remove(instance);
        if (IdleSet.Contains(instance))
        {
            return;
        }

        if (!TemplateOf.TryGetValue(instance, out var template) || !EngineObject.Alive(template))
        {
            TemplateOf.Remove(instance);
            EngineObject.Destroy(instance);
            return;
        }

        instance.SetActive(false);
        instance.transform.SetParent(Root().transform, false);
        if (!Idle.TryGetValue(template, out var stack))
        {
            stack = new Stack<GameObject>();
            Idle[template] = stack;
        }

        stack.Push(instance);
        IdleSet.Add(instance);
    }

    /// <summary>Takes an instance back after <paramref name="delay"/> seconds of scaled time; an earlier request stands.</summary>
    public static void Return(GameObject? instance, float delay)
    {
        if (!(delay > 0f))
        {
            Return(instance);
            return;
        }

        if (!EngineObject.Alive(instance) || instance!.IsBeingDestroyed || IdleSet.Contains(instance))
        {
            return;
        }

        var due = Time._time + delay;
        if (!DelayedReturns.TryGetValue(instance, out var existing) || due < existing)
        {
            DelayedReturns[instance] = due;
        }

        _hook ??= FrameHooks.Add(FramePhase.EndOfFrame, ServeDelayedReturns);
    }

    /// <summary>Takes back the component's object.</summary>
    public static void Return(Component? instance) => Return(instance is null || !EngineObject.Alive(instance) ? null : instance.gameObject);

    /// <summary>Takes back the component's object after a delay in scaled seconds.</summary>
    public static void Return(Component? instance, float delay) =>
        Return(instance is null || !EngineObject.Alive(instance) ? null : instance.gameObject, delay);

    private static void ServeDelayedReturns()
    {
        if (DelayedReturns.Count == 0)
        {
            return;
        }

        var now = Time._time;
        DueScratch.Clear();
        foreach (var (go, due) in DelayedReturns)
        {
            if (due <= now + 1e-9 || !EngineObject.Alive(go))
            {
                DueScratch.Add(go);
            }
        }

        foreach (var go in DueScratch)
        {
            Return(go);
        }

        DueScratch.Clear();
    }

    private static GameObject Root()
    {
        if (EngineObject.Alive(_root) && !_root!.IsBeingDestroyed)
        {
            return _root;
        }

        _root = new GameObject("[ObjectPool]");
        if (_root.IsTemplateAsset)
        {
            SceneManager.MoveGameObjectToScene(_root, SceneManager.GetActiveScene());
        }

        EngineObject.DontDestroyOnLoad(_root);
        return _root;
    }

    private static void PurgeDeadInstances()
    {
        if (TemplateOf.Count < _purgeAt)
        {
            return;
        }

        foreach (var go in TemplateOf.Keys.Where(g => !EngineObject.Alive(g)).ToArray())
        {
            TemplateOf.Remove(go);
            DelayedReturns.Remove(go);
        }

        _purgeAt = Math.Max(256, TemplateOf.Count * 2);
    }

    private static void Reset()
    {
        TemplateOf.Clear();
        Idle.Clear();
        IdleSet.Clear();
        DelayedReturns.Clear();
        DueScratch.Clear();
        _root = null;
        _hook = null;
        _purgeAt = 256;
    }
}
