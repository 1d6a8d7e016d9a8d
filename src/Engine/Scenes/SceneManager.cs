namespace Calderwynfield.Engine;

/// <summary>
/// The build list of scenes (each described by builder code), the loaded scenes, and scene switching.
/// Loads take effect at the end of a frame: the old scene's objects get OnDisable and OnDestroy, the new
/// scene's Awake and OnEnable, then <see cref="sceneLoaded"/> fires, and Start comes before their first Update.
/// </summary>
public static class SceneManager
{
    private sealed record BuildEntry(int Index, string Name, Action<Scene> Builder);

    private sealed class PendingLoad
    {
        public required BuildEntry Entry;
        public required LoadSceneMode Mode;
        public required AsyncOperation Op;
        public SceneData? Built;
        public int BuiltFrame;
        public bool Sync;
    }

    private static readonly SortedDictionary<int, BuildEntry> Build = new();
    private static readonly List<SceneData> Loaded = new();
    private static readonly List<PendingLoad> Pending = new();
    private static SceneData? _active;
    private static SceneData? _dontDestroy;
    private static SceneData? _buildingScene;
    private static int _buildingTemplates;

    /// <summary>After a scene's Awake and OnEnable, before its Start.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Adds or replaces a scene in the build list. The builder creates the scene's objects.</summary>
    public static void RegisterScene(int buildIndex, string name, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Build[buildIndex] = new BuildEntry(buildIndex, name, builder);
    }

    public static int sceneCountInBuildSettings => Build.Count;

    public static int sceneCount => Loaded.Count;

    public static Scene GetActiveScene() => new(_active);

    public static bool SetActiveScene(Scene scene)
    {
        if (scene.Data is not { IsLoaded: true } || ReferenceEquals(scene.Data, _dontDestroy))
        {
            return false;
        }

        var old = _active;
        _active = scene.Data;
        if (!ReferenceEquals(old, _active))
        {
            RaiseActiveChanged(old, _active);
        }

        return true;
    }

    public static Scene GetSceneAt(int index) => new(Loaded[index]);

    public static Scene GetSceneByName(string name) => new(Loaded.Find(s => s.Name == name));

    public static Scene GetSceneByBuildIndex(int index) => new(Loaded.Find(s => s.BuildIndex == index));

    /// <summary>The name of a build-list scene, or null.</summary>
    public static string? GetBuildSceneName(int buildIndex) => Build.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>Loads a scene at the end of this frame. Code later in the frame still sees the old scene.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Lookup(buildIndex, null) is { } entry)
        {
            Enqueue(entry, mode, sync: true);
        }
    }

    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Lookup(null, sceneName) is { } entry)
        {
            Enqueue(entry, mode, sync: true);
        }
    }

    /// <summary>Starts loading a scene; null when the scene is not in the build list.</summary>
    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Lookup(buildIndex, null) is { } e ? Enqueue(e, mode, sync: false) : null;

    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Lookup(null, sceneName) is { } e ? Enqueue(e, mode, sync: false) : null;

    /// <summary>Unloads a loaded scene at the end of the frame.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene.Data is not { IsLoaded: true } data || ReferenceEquals(data, _dontDestroy))
        {
            return null;
        }

        var op = new AsyncOperation();
        UnloadRequests.Add((data, op));
        return op;
    }

    private static readonly List<(SceneData Scene, AsyncOperation Op)> UnloadRequests = new();

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (scene.Data is not { } data || go.transform.parent is not null)
        {
            return;
        }

        MoveRoot(go, data);
    }

    /// <summary>Moves a root object's membership to another scene and brings its callbacks in line.</summary>
    private static void MoveRoot(GameObject go, SceneData data)
    {
        go.SceneRef?.Roots.Remove(go);
        go.SceneRef = data;
        data.Roots.Add(go);
        Lifecycle.RefreshHierarchy(go);
    }

    // ---- template building -------------------------------------------------------------------------------

    /// <summary>
    /// Builds a template asset: every object created inside <paramref name="build"/> lives outside the scenes and
    /// gets no lifecycle callbacks until it is instantiated. Reset runs as components are added, OnValidate at the end.
    /// </summary>
    public static GameObject BuildTemplate(string name, Action<GameObject> build)
    {
        _buildingTemplates++;
        GameObject root;
        try
        {
            root = new GameObject(name);
            build(root);
        }
        finally
        {
            _buildingTemplates--;
        }

        Cloner.ValidateTree(root);
        return root;
    }

    /// <summary>True while a scene or template builder runs.</summary>
    public static bool IsBuilding => _buildingTemplates > 0 || _buildingScene is not null;

    /// <summary>Where a new root object goes: null for a template asset, else the scene being built or the active scene.</summary>
    internal static SceneData? CreationTarget => _buildingTemplates > 0 ? null : _buildingScene ?? _active;

    internal static void AdoptNewRoot(GameObject go)
    {
        var target = CreationTarget;
        go.SceneRef = target;
        target?.Roots.Add(go);
    }

    internal static void MoveToSurvivingScene(GameObject go)
    {
        if (go.SceneRef is null)
        {
            Debug.LogWarning("DontDestroyOnLoad does not apply to template assets.", go);
            return;
        }

        _dontDestroy ??= CreateDontDestroyScene();
        if (ReferenceEquals(go.SceneRef, _dontDestroy))
        {
            return;
        }

        MoveRoot(go, _dontDestroy);
    }

    private static SceneData CreateDontDestroyScene()
    {
        var s = new SceneData("DontDestroyOnLoad", -1) { IsLoaded = true };
        Loaded.Add(s);
        return s;
    }

    /// <summary>Roots of every loaded scene, the active ones first, the surviving scene last.</summary>
    internal static IEnumerable<GameObject> EnumerateLoadedRoots()
    {
        foreach (var s in Loaded.ToArray())
        {
            if (!s.IsLoaded)
            {
                continue;
            }

            foreach (var r in s.Roots.ToArray())
            {
                if (!r.IsDestroyed)
                {
                    yield return r;
                }
            }
        }
    }

    // ---- loading ------------------------------------------------------------------------------------------

    private static BuildEntry? Lookup(int? index, string? name)
    {
        if (index is { } i && Build.TryGetValue(i, out var byIndex))
        {
            return byIndex;
        }

        if (name is not null)
        {
            foreach (var e in Build.Values)
            {
                if (e.Name == name)
                {
                    return e;
                }
            }
        }

        Debug.LogError(index is { } idx
            ? $"Scene with build index {idx} couldn't be loaded because it is not in the build list."
            : $"Scene '{name}' couldn't be loaded because it has not been added to the build list.");
        return null;
    }

    private static AsyncOperation Enqueue(BuildEntry entry, LoadSceneMode mode, bool sync)
    {
        var op = new AsyncOperation();
        Pending.Add(new PendingLoad { Entry = entry, Mode = mode, Op = op, Sync = sync });
        return op;
    }

    /// <summary>End of frame: build requested scenes, switch to the ones allowed to activate, unload requests.</summary>
    internal static void ProcessEndOfFrame()
    {
        for (var i = 0; i < Pending.Count;)
        {
            var p = Pending[i];
            if (p.Built is null)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                p.Built = BuildScene(p.Entry);
                p.BuiltFrame = Time._frameCount;
                p.Op.progress = 0.9f;
                if (!p.Sync)
                {
                    // Beside a background build, not in the scene's first frame (whose start pass files the scene's
                    // colliders): the physics library's tree, contact and solver code compiled on a private world
                    // (once; later runs return at once), and the triangle lists of the scene's height fields.
                    PhysicsWarmup.Run();
                    JitterBridge.PrepareGround(p.Built.Roots);

                    if (BuildTimeCounts)
                    {
                        // A background load in a real engine runs beside the game's clocks: its time counts for the
                        // frame after it, so a wait that began with the load (the activation's delay) ends with it.
                        AsyncBuildSeconds += (float)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
                    }
                }
            }

            var ready = p.Sync || (p.Op.allowSceneActivation && Time._frameCount > p.BuiltFrame);
            if (!ready)
            {
                // Later loads wait behind one that is held back, as they are queued in order.
                break;
            }

            Pending.RemoveAt(i);
            Activate(p.Built, p.Mode);
            p.Op.Finish();
        }

        if (UnloadRequests.Count > 0)
        {
            var requests = UnloadRequests.ToArray();
            UnloadRequests.Clear();
            foreach (var (scene, op) in requests)
            {
                Unload(scene);
                op.Finish();
            }
        }
    }

    /// <summary>Seconds spent building scenes for background loads at the end of the last frame, not yet played as game time.</summary>
    internal static float AsyncBuildSeconds;

    /// <summary>Whether that time counts (not on the headless host, whose caller drives the clock).</summary>
    internal static bool BuildTimeCounts = true;

    /// <summary>The scenes built since the last reset (the latest 32): name, when the build began (real time), how long it took and how much of that the JIT compiled.</summary>
    internal static readonly List<(string Name, double StartedAt, double Ms, double JitMs)> BuildLog = new();

    private static SceneData BuildScene(BuildEntry entry)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var startedAt = Time._realtime;
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        try
        {
            return BuildSceneNow(entry);
        }
        finally
        {
            if (BuildLog.Count >= 32)
            {
                BuildLog.RemoveAt(0);
            }

            BuildLog.Add((entry.Name, startedAt, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds));
        }
    }

    private static SceneData BuildSceneNow(BuildEntry entry)
    {
        var scene = new SceneData(entry.Name, entry.Index);
        var previous = _buildingScene;
        _buildingScene = scene;
        try
        {
            entry.Builder(new Scene(scene));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            _buildingScene = previous;
        }

        foreach (var root in scene.Roots.ToArray())
        {
            Cloner.ValidateTree(root);
        }

        return scene;
    }

    private static void Activate(SceneData scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in Loaded.ToArray())
            {
                if (!ReferenceEquals(old, _dontDestroy))
                {
                    Unload(old);
                }
            }
        }

        scene.IsLoaded = true;
        Loaded.Add(scene);
        var previousActive = _active;
        if (mode == LoadSceneMode.Single || _active is null)
        {
            _active = scene;
        }

        Time._levelLoadTime = Time._time;
        foreach (var root in scene.Roots.ToArray())
        {
            Lifecycle.RefreshHierarchy(root);
        }

        try
        {
            sceneLoaded?.Invoke(new Scene(scene), mode);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        if (!ReferenceEquals(previousActive, _active))
        {
            RaiseActiveChanged(previousActive, _active);
        }
    }

    private static void Unload(SceneData scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }

        scene.IsLoaded = false;
        scene.IsUnloaded = true;
        Loaded.Remove(scene);
        if (ReferenceEquals(_active, scene))
        {
            _active = Loaded.Find(s => !ReferenceEquals(s, _dontDestroy));
        }

        try
        {
            sceneUnloaded?.Invoke(new Scene(scene));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void RaiseActiveChanged(SceneData? from, SceneData? to)
    {
        try
        {
            activeSceneChanged?.Invoke(new Scene(from), new Scene(to));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Tears every scene down (no callbacks) and starts over with one empty, loaded, active scene.</summary>
    internal static void Reset()
    {
        Build.Clear();
        BuildLog.Clear();
        AsyncBuildSeconds = 0f;
        BuildTimeCounts = true;
        Loaded.Clear();
        Pending.Clear();
        UnloadRequests.Clear();
        _dontDestroy = null;
        _buildingScene = null;
        _buildingTemplates = 0;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        var untitled = new SceneData("Untitled", -1) { IsLoaded = true };
        Loaded.Add(untitled);
        _active = untitled;
    }
}
