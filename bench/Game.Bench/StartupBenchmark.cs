/*
 * Times the game's start-up in a real window, then its frames, memory and graphics quality levels,
 * and prints the result as text. Run creates the single instance and hands Boot to the host, which
 * hooks the scene events, the frame probe and the end of each frame before it loads the boot
 * scene. From there OnFrame collects samples, while OnFrameEnd advances the run through its stages
 * and finally quits the application. Report prints only after the host has returned, so whatever
 * needs the live renderer is captured as text during the run. The process memory readers below use
 * the runtime, the Linux proc files and the C library, and leave out what they cannot read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.Bench;

/// <summary>
/// The game as the desktop program starts it, in a 1280x720 window: the start-up phases from the process start to
/// the first frame of the game scene (runtime start, window, the boot scene with the configuration files, the boot
/// scene's own delays, the game scene's build, its activation and first frame, the loading warm-up), then frames at
/// the spawn with the player idle, the frames after the first game-scene frame that compiled methods on the main
/// thread, and the memory after them: the managed heap and the resident size, split, with what the renderer holds.
/// </summary>
internal sealed class StartupBenchmark
{
    /// <summary>
    /// The probe is given this clock too, so frame samples and phase times share one zero and
    /// Report can shift both by the same offset.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly int _frames;
    private readonly DateTime _mainUtc;
    private readonly FrameProbe _probe;
    /// <summary>
    /// Game-scene frames with at least 1 ms of main-thread compiling, limited to the first 200 of
    /// them.
    /// </summary>
    private readonly List<(int Frame, FrameProbe.Sample Sample)> _jitFrames = new();
    private RaylibHost? _host;
    /// <summary>
    /// In this and the other phase times, -1 means the phase was not reached. Report prints such a
    /// phase as NaN.
    /// </summary>
    private double _windowAt = -1;
    private double _bootFirstFrameAt = -1;
    private double _gameActivatedAt = -1;
    private double _gameStartedAt = -1;
    private double _gameFirstFrameAt = -1;
    private double _warmupAt = -1;
    private int _frame;
    /// <summary>
    /// Stays -1 until the first game-scene frame ends, and that frame then counts as 1. The sign
    /// therefore tells boot frames from game frames.
    /// </summary>
    private int _gameFrames = -1;
    /// <summary>
    /// Null until the requested number of game frames has run, which is how Report knows that there
    /// are no figures.
    /// </summary>
    private (string Memory, string Renderer)? _memory;
    /// <summary>
    /// Frames spent at each quality level. The first quarter (60) lets the switch settle and the
    /// other 180 are measured.
    /// </summary>
    private const int LevelFrames = 240;
    /// <summary>
    /// Indexed by the quality level's number, so with three lists the highest level must not be
    /// above 2.
    /// </summary>
    private readonly List<double>[] _levelFrames = [new(), new(), new()];
    private double _lastFrameEnd;
    private JitLog? _jitLog;
    /// <summary>
    /// Wall-clock twins of the two phase times, needed because the compile log stamps its entries
    /// in UTC and not on the stopwatch.
    /// </summary>
    private DateTime _gameActivatedUtc;
    private DateTime _gameFirstFrameUtc;

    private StartupBenchmark(int frames, DateTime mainUtc)
    {
        _frames = frames;
        _mainUtc = mainUtc;
        _probe = new FrameProbe(_clock);
    }

    public static int Run(TextWriter o, int frames, DateTime mainUtc)
    {
        // Created before the rehearsal because this starts the clock: the rehearsal's time then
        // counts as part of the start-up.
        var bench = new StartupBenchmark(frames, mainUtc);
        // As the desktop program does before its window opens (CWF_BENCH_REHEARSAL=0 leaves it out).
        if (Environment.GetEnvironmentVariable("CWF_BENCH_REHEARSAL") != "0")
        {
            _ = GameEntry.RehearseReading();
        }

        // CWF_BENCH_JIT=1 names the methods the main thread compiled from the game scene's activation to the end of its first frame.
        using var jitLog = Environment.GetEnvironmentVariable("CWF_BENCH_JIT") == "1" ? new JitLog() : null;
        // The log is disposed only when Run returns, so Report can still read it.
        bench._jitLog = jitLog;
        using var folder = new BenchFolder("startup");
        var host = new RaylibHost(new HostOptions { Width = 1280, Height = 720, Title = "Start-up benchmark" });
        var exit = host.Run(() => bench.Boot(host, folder));
        bench.Report(o);
        return exit;
    }

    private void Boot(RaylibHost host, BenchFolder folder)
    {
        _host = host;
        // Taken first, since the host calls Boot once the window is open and the set-up below
        // would otherwise be counted in.
        _windowAt = _clock.Elapsed.TotalMilliseconds;
        folder.Use();
        Engine.Debug.ConsoleEnabled = false;
        // A save past the first-play tutorial, as a returning player's.
        var fresh = new SaveData();
        fresh.Tutorial.IsTutorialCompleted = true;
        SaveFileStore.Save(SaveSystem.FileName, fresh);
        GameEntry.RegisterScenes();
        // Has to follow RegisterScenes, as it registers the game scene's index again with a
        // measuring build of its own.
        if (Environment.GetEnvironmentVariable("CWF_BENCH_MEMORY_FEATURES") == "1")
        {
            MeasureFeatures();
        }

        SceneManager.sceneLoaded += (scene, _) =>
        {
            // Only the first activation is kept. A later load of the game scene must not move the
            // start-up figures.
            if (scene.name == nameof(SceneNames.Game) && _gameActivatedAt < 0)
            {
                _gameActivatedAt = _clock.Elapsed.TotalMilliseconds;
                _gameActivatedUtc = DateTime.UtcNow;
            }
        };
        // Marks the game as started. The next end of frame takes this as the sign that the first
        // game-scene frame is over.
        GameController.OnLoadScene += _ =>
        {
            if (_gameStartedAt < 0)
            {
                _gameStartedAt = _clock.Elapsed.TotalMilliseconds;
            }
        };
        LoadingWarmup.OnRun += () => _warmupAt = _clock.Elapsed.TotalMilliseconds;
        _probe.Install();
        _probe.FrameDone += OnFrame;
        FrameHooks.Add(FramePhase.EndOfFrame, OnFrameEnd, 1000);
        // Loaded last, when the handlers, the probe and the end-of-frame hook are in place, so
        // that the first boot frame is not missed.
        SceneManager.LoadScene(GameScenes.BootSceneIndex);
    }

    /// <summary>
    /// Filled only when CWF_BENCH_MEMORY_FEATURES is 1. While it is empty, Report leaves its
    /// section out.
    /// </summary>
    private readonly List<(string Feature, double Mb, double Ms)> _featureMemory = new();

    /// <summary>
    /// The game scene built feature by feature with a full collection after each, so that what each one keeps
    /// shows (the start-up figures are then not the game's).
    /// </summary>
    private void MeasureFeatures()
    {
        // The callback runs when the scene is built, not here, so the features are measured inside
        // the normal scene load.
        SceneManager.RegisterScene(GameScenes.GameSceneIndex, nameof(SceneNames.Game), scene =>
        {
            // The constructor is not public, hence the reflection. It is matched by its single
            // scene argument, so a change to that signature shows up only at run time.
            var build = (SceneBuild)Activator.CreateInstance(typeof(SceneBuild), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, null, [scene], null)!;
            foreach (var feature in GameFeatures.All)
            {
                // Passing true forces a collection, so the difference is what the feature keeps
                // and not its garbage. It can be negative if a feature releases older objects.
                var before = GC.GetTotalMemory(true);
                var sw = Stopwatch.StartNew();
                feature.BuildGameScene(build);
                // Read before the second forced collection, so that the build time holds neither
                // of the two.
                var ms = sw.Elapsed.TotalMilliseconds;
                _featureMemory.Add((feature.GetType().Name, (GC.GetTotalMemory(true) - before) / 1048576.0, ms));
            }
        });
    }

    /// <summary>
    /// The longest game-scene frames seen so far, twelve at most and in no order. Report sorts them
    /// and prints five.
    /// </summary>
    private readonly List<(int Frame, FrameProbe.Sample Sample)> _slowFrames = new();

    private readonly List<FrameProbe.Sample> _bootFrames = new();

    /// <summary>
    /// Sorts each probe sample by the stage the run is in. One sample can land in both the slow and
    /// the compiling list.
    /// </summary>
    private void OnFrame(FrameProbe.Sample sample)
    {
        if (_gameFrames < 0)
        {
            _bootFrames.Add(sample);
        }

        if (_gameFrames > 1)
        {
            _slowFrames.Add((_gameFrames, sample));
            // The thirteenth entry pushes out the shortest one, which may be the one just added.
            // The list stays small however long the run is, and still holds the longest frames.
            if (_slowFrames.Count > 12)
            {
                _slowFrames.Remove(_slowFrames.MinBy(f => f.Sample.Total));
            }
        }

        if (_gameFrames > 0 && sample.JitMs >= 1.0 && _jitFrames.Count < 200)
        {
            _jitFrames.Add((_gameFrames, sample));
        }
    }

    /// <summary>
    /// Drives the run by counting frames. With 2000 frames asked for and the highest level at 2,
    /// frame 2000 records memory and starts level 0, frame 2240 starts level 1, frame 2480 level 2,
    /// and frame 2720 quits.
    /// </summary>
    private void OnFrameEnd()
    {
        _frame++;

        var now = _clock.Elapsed.TotalMilliseconds;
        if (_bootFirstFrameAt < 0)
        {
            _bootFirstFrameAt = now;
        }

        if (_gameStartedAt >= 0 && _gameFirstFrameAt < 0)
        {
            _gameFirstFrameAt = now;
            _gameFirstFrameUtc = DateTime.UtcNow;
            // Raised to 1 by the increment further down in this same call.
            _gameFrames = 0;
        }

        if (_gameFrames < 0)
        {
            return;
        }

        _gameFrames++;
        if (_gameFrames == _frames)
        {
            // Taken before the quality level is touched, so that the memory belongs to the level
            // the game itself ran at, and while the renderer is still open.
            _memory = (ProcessMemory.Describe(), DescribeRenderer() + "; the scene " + MeshCensus() + ProcessMemory.LargestMappings());
            // Then each graphics quality level in turn, whatever this machine's renderer would be given.
            QualitySettings.SetDeviceLevel(GraphicsQualityLevel.High);
            QualitySettings.level = GraphicsQualityLevel.Low;
        }

        // Negative until the idle frames are done, and 0 on the very frame that recorded the
        // memory.
        var intoLevels = _gameFrames - _frames;
        if (intoLevels >= 0)
        {
            var level = intoLevels / LevelFrames;
            if (intoLevels % LevelFrames == 0)
            {
                // At a boundary the picture belongs to the level just finished, so it is written
                // before the next one is set and named with level - 1. At the first boundary no
                // level has finished yet. The time it takes falls into the next level's unmeasured
                // frames.
                if (level > 0 && Environment.GetEnvironmentVariable("CWF_BENCH_SHOTS") is { Length: > 0 } shots)
                {
                    Directory.CreateDirectory(shots);
                    Screenshot.Write(Path.Combine(shots, $"quality-{(GraphicsQualityLevel)(level - 1)}.png"));
                }

                if (level > (int)GraphicsQualityLevel.High)
                {
                    Application.Quit();
                    return;
                }

                QualitySettings.level = (GraphicsQualityLevel)level;
            }
            else if (intoLevels % LevelFrames >= LevelFrames / 4)
            {
                // Measured from one frame end to the next, so it covers whatever happens between
                // the two hooks and not only the drawing.
                _levelFrames[level].Add(now - _lastFrameEnd);
            }
        }

        _lastFrameEnd = now;
    }

    /// <summary>The meshes the loaded scenes' filters and mesh colliders use, counted once each, with the managed bytes their arrays take.</summary>
    private static string MeshCensus()
    {
        // Compared by reference: a mesh shared by many objects counts once, while two separate
        // meshes with equal contents count twice.
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var filters = EngineObject.FindObjectsOfType<MeshFilter>(true);
        var colliders = EngineObject.FindObjectsOfType<MeshCollider>(true);
        foreach (var f in filters)
        {
            if (f.sharedMesh is { } m)
            {
                meshes.Add(m);
            }
        }

        // Taken between the two loops: what the colliders add after this point is only the meshes
        // that no filter uses.
        var filterMeshes = meshes.Count;
        foreach (var mc in colliders)
        {
            if (mc.sharedMesh is { } m)
            {
                meshes.Add(m);
            }
        }

        long vertices = 0, indices = 0, bytes = 0;
        var byName = new Dictionary<string, (int Count, long Bytes)>(StringComparer.Ordinal);
        foreach (var m in meshes)
        {
            long ind = 0;
            for (var sub = 0; sub < m.subMeshCount; sub++)
            {
                ind += m.GetIndexCount(sub);
            }

            // Bytes per element: 12 for a position or normal, 8 for a UV, 16 for a tangent or
            // colour, 4 for an index. A mesh of 1000 vertices with normals and UVs and 3000
            // indices comes to 12000 + 12000 + 8000 + 12000 = 44000 bytes. Absent channels have
            // length 0 and add nothing.
            var b = m.vertexCount * 12L + m.NormalSpan.Length * 12L + m.UVSpan.Length * 8L + m.TangentSpan.Length * 16L + m.ColorSpan.Length * 16L + ind * 4;
            vertices += m.vertexCount;
            indices += ind;
            bytes += b;
            // Cuts the name at its first digit or opening bracket so that numbered copies fall
            // into one kind: 'Log 12' and 'Log (3)' both become 'Log'. A name that starts with a
            // digit goes under the empty key.
            var key = new string(m.name.TakeWhile(ch => !char.IsDigit(ch) && ch != '(').ToArray()).Trim();
            var e = byName.GetValueOrDefault(key);
            byName[key] = (e.Count + 1, e.Bytes + b);
        }

        var objects = EngineObject.FindObjectsOfType<Transform>(true);
        var components = EngineObject.FindObjectsOfType<Component>(true);
        var kinds = string.Join(", ", components.GroupBy(x => x.GetType().Name).OrderByDescending(g => g.Count()).Take(10).Select(g => $"{g.Count()} {g.Key}"));
        var top = string.Join(", ", byName.OrderByDescending(k => k.Value.Bytes).Take(8)
            .Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Value.Count} '{k.Key}' {k.Value.Bytes / 1048576.0:F1} MB")));
        // Dividing the indices by 3000 gives thousands of triangles, at three indices each.
        return string.Create(CultureInfo.InvariantCulture,
            $"uses {meshes.Count} distinct meshes ({filterMeshes} drawn by {filters.Length} filters, the rest in {colliders.Length} mesh colliders): {vertices / 1000.0:F0}k vertices, {indices / 3000.0:F0}k triangles, {bytes / 1048576.0:F0} MB of managed arrays; the largest kinds: {top}; {objects.Length} objects with {components.Length} components ({kinds})");
    }

    /// <summary>
    /// Must be called while the host is running. OnFrameEnd stores the text for Report, which
    /// prints after the run.
    /// </summary>
    private string DescribeRenderer()
    {
        if (_host?.Renderer is not { } renderer)
        {
            return "no renderer";
        }

        var (meshes, vertices, triangles) = renderer.MeshTally();
        var (textures, textureBytes, targets, targetBytes) = renderer.TextureTally();
        return string.Create(CultureInfo.InvariantCulture,
            $"{meshes} meshes on the GPU ({vertices / 1000.0:F0}k vertices, {triangles / 1000.0:F0}k triangles), {textures} textures ({textureBytes / 1048576.0:F1} MB), {targets} render targets ({targetBytes / 1048576.0:F1} MB)");
    }

    private void Report(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        // The stopwatch knows nothing of the time before Main, so that stretch comes from the
        // system's process start time, converted to UTC to match the time Main took.
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // The clock started in this class's constructor, a moment after Main began.
        var toMain = (_mainUtc - processStart).TotalMilliseconds;
        // Moves a stopwatch time to the process start: with 150 ms before Main, a phase at 900
        // prints as 1050. A negative time, a phase not reached, becomes NaN.
        double At(double clockMs) => clockMs < 0 ? double.NaN : toMain + clockMs;
        var builds = SceneManager.BuildLog.ToList();
        var boot = builds.FirstOrDefault(b => b.Name == GameScenes.BootSceneName);
        var game = builds.FirstOrDefault(b => b.Name == nameof(SceneNames.Game));
        o.WriteLine(string.Create(c, $"  start-up, from the process start (ms):"));
        o.WriteLine(string.Create(c, $"      runtime start (process start to Main) {toMain:F0}"));
        o.WriteLine(string.Create(c, $"      window and renderer open at {At(_windowAt):F0}"));
        o.WriteLine(string.Create(c, $"      boot scene built (configuration files, services, agreement, loader) in {boot.Ms:F0} ({boot.JitMs:F0} of it JIT); its first frame ended at {At(_bootFirstFrameAt):F0}"));
        // The build log's start is in seconds and is counted here from the window's opening, hence
        // the factor of 1000 and the added window time.
        o.WriteLine(string.Create(c, $"      game scene build began at {At(_windowAt) + game.StartedAt * 1000.0:F0} and took {game.Ms:F0} ({game.JitMs:F0} of it JIT)"));
        o.WriteLine(string.Create(c, $"      then, while it was held, its ground's triangle lists built ({JitterBridge.LastPreparedGround.Fields} height fields, {JitterBridge.LastPreparedGround.Triangles} triangles) in {JitterBridge.LastPreparedGround.Milliseconds:F0}"));
        o.WriteLine(string.Create(c, $"      game scene activated at {At(_gameActivatedAt):F0}; its first frame (awake, start, first draw) ended at {At(_gameFirstFrameAt):F0}"));
        o.WriteLine(string.Create(c, $"      loading warm-up ran at {At(_warmupAt):F0} (it compiled {LoadingWarmup.LastSceneCompile.Methods} methods of the scene's component types in {LoadingWarmup.LastSceneCompile.Milliseconds:F0} ms)"));
        o.WriteLine(string.Create(c, $"      boot-scene frames: {_bootFrames.Count}, {_bootFrames.Sum(f => f.Total):F0} ms, {_bootFrames.Sum(f => f.JitMs):F0} ms of it JIT; the slowest:"));
        foreach (var f in _bootFrames.OrderByDescending(f => f.Total).Take(6))
        {
            o.WriteLine(string.Create(c, $"        at {At(f.Start):F0}: {f.Describe()}"));
        }

        // The 3.2 s is written here and not read from the boot scene, so it has to be changed
        // along with that scene's delays.
        o.WriteLine(string.Create(c,
            $"      first game-scene frame {At(_gameFirstFrameAt) / 1000.0:F2} s after the process start; the boot scene's own delays are 3.2 s, so {At(_gameFirstFrameAt) / 1000.0 - 3.2:F2} s more"));
        if (_jitLog is { } log)
        {
            // If the game scene was not reached, both bounds are still the default date and the
            // list comes out empty.
            var compiles = log.Compiles.Where(x => x.EndUtc >= _gameActivatedUtc && x.EndUtc <= _gameFirstFrameUtc).ToList();
            // On Linux the main thread's id equals the process id, which is what picks out its
            // compiles.
            var main = compiles.Where(x => x.Thread == Environment.ProcessId).ToList();
            o.WriteLine(string.Create(c, $"      compiled from the activation to the end of the first game-scene frame: on the main thread {main.Count} methods, {main.Sum(x => x.Ms):F0} ms; on other threads {compiles.Count - main.Count}; the main thread's by namespace:"));
            // Groups by the text before '::'. A method name without it gives -1, raised to 0 here,
            // and so falls under an empty heading.
            foreach (var g in main.GroupBy(x => x.Method[..Math.Max(0, x.Method.IndexOf("::", StringComparison.Ordinal))]).OrderByDescending(g => g.Sum(x => x.Ms)).Take(15))
            {
                o.WriteLine(string.Create(c, $"        {g.Sum(x => x.Ms),6:F1} ms {g.Count(),4} {g.Key}"));
            }

            foreach (var x in main.OrderByDescending(x => x.Ms).Take(15))
            {
                o.WriteLine(string.Create(c, $"        {x.Ms,6:F1} ms {x.Tier,-18} {x.Method}"));
            }
        }

        // Count and sum cover the kept frames only, so they stop growing once 200 are stored.
        o.WriteLine(string.Create(c, $"  frames after the first game-scene frame with 1 ms or more of main-thread JIT: {_jitFrames.Count} ({_jitFrames.Sum(f => f.Sample.JitMs):F0} ms); the longest 8:"));
        foreach (var (frame, sample) in _jitFrames.OrderByDescending(f => f.Sample.JitMs).Take(8))
        {
            o.WriteLine(string.Create(c, $"      frame {frame}: {sample.Describe()}"));
        }

        o.WriteLine("  the slowest frames after the first two game-scene frames:");
        foreach (var (frame, sample) in _slowFrames.OrderByDescending(f => f.Sample.Total).Take(5))
        {
            o.WriteLine(string.Create(c, $"      frame {frame}: {sample.Describe()}"));
        }

        if (_featureMemory.Count > 0)
        {
            o.WriteLine("  the game scene's features, by the managed memory each keeps (MB) and its build time (ms): " + string.Join(", ",
                _featureMemory.OrderByDescending(f => f.Mb).Take(15).Select(f => string.Create(c, $"{f.Feature} {f.Mb:F1} MB {f.Ms:F0} ms"))));
            o.WriteLine(string.Create(c, $"      all {_featureMemory.Count}: {_featureMemory.Sum(f => f.Mb):F1} MB, {_featureMemory.Sum(f => f.Ms):F0} ms; slowest to build: ") + string.Join(", ",
                _featureMemory.OrderByDescending(f => f.Ms).Take(8).Select(f => string.Create(c, $"{f.Feature} {f.Ms:F0} ms"))));
        }

        o.WriteLine(string.Create(c, $"  the graphics quality levels at the spawn (this renderer: '{QualitySettings.rendererName}', given {(QualitySettings.softwareRenderer ? "low" : "high")}), frame time over {LevelFrames * 3 / 4} frames each:"));
        for (var level = 0; level < _levelFrames.Length; level++)
        {
            // With the full 180 samples the median is at index 90 and p95 at index 171. The list
            // is empty if the run ended before this level was measured, and indexing it would then
            // fail.
            var sorted = _levelFrames[level].Order().ToArray();
            o.WriteLine(sorted.Length == 0
                ? $"      {(GraphicsQualityLevel)level}: not measured"
                : string.Create(c, $"      {(GraphicsQualityLevel)level,-6}: median {sorted[sorted.Length / 2]:F2} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F2} ms"));
        }

        if (_memory is { } memory)
        {
            o.WriteLine($"  memory after {_frames} game-scene frames at the spawn: {memory.Memory}");
            o.WriteLine($"      the renderer holds {memory.Renderer}");
            var world = Calderwynfield.Engine.JitterBridge.World;
            o.WriteLine(string.Create(c, $"      the physics world: {world.RigidBodies.Count} bodies, {world.DynamicTree.Proxies.Count} shapes in its tree ({JitterBridge.GroundCellsFiled} cells of the ground among them), {world.RawData.TotalBytesAllocated / 1048576.0:F1} MB of unmanaged buffers"));
        }
        else
        {
            o.WriteLine("  the game scene did not run its frames; no memory figures");
        }
    }
}

/// <summary>The process's memory: the managed heap and the resident set, split into anonymous, file-backed and shared pages.</summary>
internal static class ProcessMemory
{
    public static string Describe()
    {
        // Describes the heap as of the last collection, whereas GC.GetTotalMemory(false) below
        // gives the present figure without forcing one. The two can therefore differ.
        var info = GC.GetGCMemoryInfo();
        var status = ReadStatus();
        // The status values are in kB and printed in MB. A key that was not read prints as '?', so
        // the line keeps its shape on systems without the proc files.
        string Kb(string key) => status.TryGetValue(key, out var kb) ? (kb / 1024.0).ToString("F0", CultureInfo.InvariantCulture) : "?";
        var gens = info.GenerationInfo;
        // The runtime lists generations 0, 1 and 2, then the large object heap and the pinned
        // object heap. With fewer entries the split is left out.
        var split = gens.Length >= 5
            ? string.Create(CultureInfo.InvariantCulture, $"gen0 {gens[0].SizeAfterBytes / 1048576.0:F0}, gen1 {gens[1].SizeAfterBytes / 1048576.0:F0}, gen2 {gens[2].SizeAfterBytes / 1048576.0:F0}, large objects {gens[3].SizeAfterBytes / 1048576.0:F0}, pinned {gens[4].SizeAfterBytes / 1048576.0:F0}; ")
            : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"managed heap {info.HeapSizeBytes / 1048576.0:F0} MB ({split}{GC.GetTotalMemory(false) / 1048576.0:F0} MB live after the last collection's view, {info.TotalCommittedBytes / 1048576.0:F0} MB committed); resident {Kb("VmRSS")} MB (anonymous {Kb("RssAnon")}, files {Kb("RssFile")}, shared {Kb("RssShmem")})");
    }

    /// <summary>
    /// The mappings holding the most resident memory (files by name; anonymous ones by size class, as the runtime's
    /// reservations, thread stacks and the allocator's arenas differ there), each with its resident megabytes.
    /// </summary>
    public static string LargestMappings()
    {
        var rss = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            string? name = null;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // A mapping's header starts with its address range, such as 00400000-10400000. The
                // detail lines below it start with a key and a colon, so the dash in the first
                // word tells them apart.
                var first = line.IndexOf(' ');
                if (first > 0 && line[..first].Contains('-', StringComparison.Ordinal))
                {
                    // Limited to six fields so that a path with spaces stays in one piece. Five
                    // fields mean that the mapping has no name.
                    var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    var range = fields[0].Split('-');
                    // The shift turns bytes into whole megabytes, rounded down: the range
                    // 00400000-10400000 spans 0x10000000 bytes, which gives 256 and so the top
                    // size class.
                    var size = (long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) - long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture)) >> 20;
                    name = fields.Length >= 6 ? Path.GetFileName(fields[5].Trim()) : size switch
                    {
                        >= 256 => "anonymous of 256 MB or more",
                        >= 32 => "anonymous of 32-255 MB",
                        >= 1 => "anonymous of 1-31 MB",
                        _ => "anonymous under 1 MB",
                    };
                }
                else if (name is not null && line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    // Belongs to the header read last. Mappings with the same file name or size
                    // class add up under one key, in kB.
                    rss[name] = rss.GetValueOrDefault(name) + long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
            // A missing proc file also ends here, since the exception for a missing file or
            // directory is an IOException.
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }

        return "; the largest resident mappings: " + string.Join(", ", rss.OrderByDescending(p => p.Value).Take(12)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value / 1024.0:F1} MB"))) + CHeap();
    }

    /// <summary>The C heap as its allocator counts it: the bytes its arenas took from the system, in use and free.</summary>
    private static string CHeap()
    {
        try
        {
            var m = mallinfo2();
            return string.Create(CultureInfo.InvariantCulture,
                $"; the C heap: arenas {m.Arena / 1048576.0:F1} MB ({m.InUse / 1048576.0:F1} in use, {m.Free / 1048576.0:F1} free), large blocks mapped alone {m.MappedBytes / 1048576.0:F1} MB");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Reached where there is no library of that name or it lacks this function. The report
            // then simply has no C heap part.
            return "";
        }
    }

    /// <summary>
    /// Mirrors the C library's own structure, which the call returns by value. Order, number and
    /// width of the fields must match it, including those not read here, or the later ones would
    /// show wrong figures.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena;
        public nuint FreeChunks;
        public nuint FastBins;
        public nuint MappedBlocks;
        public nuint MappedBytes;
        public nuint MaxTotal;
        public nuint FastBinBytes;
        public nuint InUse;
        public nuint Free;
        public nuint Releasable;
    }

    [DllImport("libc")]
    private static extern MallocInfo mallinfo2();

    /// <summary>
    /// Keeps only the lines made of a number and kB: 'VmRSS: 123456 kB' is stored as 123456 under
    /// VmRSS, while 'Threads: 12' is passed over. If reading fails, the caller gets what was read
    /// up to then, possibly nothing, and not an exception.
    /// </summary>
    private static Dictionary<string, long> ReadStatus()
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                var colon = line.IndexOf(':');
                // A line without a colon gives -1, so this slice takes the whole line without
                // failing, and the colon test below then rejects it.
                var parts = line[(colon + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (colon > 0 && parts.Length == 2 && parts[1] == "kB" && long.TryParse(parts[0], CultureInfo.InvariantCulture, out var kb))
                {
                    values[line[..colon]] = kb;
                }
            }
        }
        catch (IOException)
        {
            // Not on Linux: no split.
        }
        catch (UnauthorizedAccessException)
        {
        }

        return values;
    }
}
