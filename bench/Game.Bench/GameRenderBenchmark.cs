using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Bench;

/// <summary>
/// The real game, booted through the loading screen on the desktop host at 1280x720, measured from four views one
/// after the other: the spawn (the player's own camera), a high point over the valley, a forest with every tree its
/// own object (the choppable trees, and the scenery trees split for the view), and the processing yard with 200 loose logs. Before the views it watches the first 15 s after the
/// loading screen hides (first physics steps, first autosave) for long frames. Each view's drawn geometry is
/// recorded and drawn again by <see cref="PlainProgram"/>, a plain library program, in blocks between the view's
/// own measured frames (so both meet the same load on a shared machine), for the ratio. Each view is measured twice
/// in a row: first with the 3D view at the window's own resolution (render scale 1), then as a player gets it, at
/// the highest render scale adaptive resolution chooses (its configured maximum), the UI at full resolution on top;
/// the plain program then draws the view at that scale too and scales it up to the window.
/// </summary>
internal sealed class GameRenderBenchmark
{
    private const int WarmupFrames = 120;
    private const double AfterLoadingSeconds = 15.0;
    private const int LooseLogs = 200;

    /// <summary>The adaptive resolution service's upper bound as it ships, used when the service is not found.</summary>
    private const float DefaultPlayedScale = 0.8f;

    /// <summary>The game's measured frames of a view and the plain program's alternate in this many blocks.</summary>
    private const int Blocks = 4;

    /// <summary>Warm-up frames of the plain program before each later block.</summary>
    private const int PlainBlockWarmup = 10;

    /// <summary>Print each view's draws grouped by material and mesh (--breakdown).</summary>
    public static bool Breakdown { get; set; }

    private readonly int _measured;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<ViewResult> _views = new();
    private readonly List<double> _afterLoading = new();
    private readonly List<double> _afterLoadingAt = new();
    private readonly List<(double Ms, double At)> _saves = new();
    private readonly FrameProbe _probe;

    /// <summary>Frames over <see cref="SlowFrameMs"/> after the loading screen hid, split into their parts, with the time since it hid.</summary>
    private readonly List<(double At, string Where, FrameProbe.Sample Frame)> _slowFrames = new(2048); // sized ahead: no growth in a measured frame

    /// <summary>The frames that held a save, split into their parts.</summary>
    private readonly List<(double At, FrameProbe.Sample Frame)> _saveFrames = new();

    /// <summary>The slowest frames while the loading screen showed.</summary>
    private readonly List<FrameProbe.Sample> _loadingFrames = new();
    private const double SlowFrameMs = 20.0;
    private bool _saveThisFrame;
    private JitLog? _jitLog;
    private DateTime _hiddenAtUtc;
    private bool _plainThisFrame;
    private int _probeSkip;
    private readonly Dictionary<int, (double At, FrameProbe.Sample Frame)> _viewFirstFrames = new();
    private double _bootAt;
    private double _saveStart;
    private RaylibHost? _host;
    private Camera? _playerCamera;
    private Camera? _benchCamera;
    private bool _gameStarted;
    private double _hiddenAt = -1;
    private int _view = -1;
    private int _viewFrame;
    private double _last = -1;
    private double _frameStart;
    private double _updateEnd;
    private double _renderStart;
    private double _renderEnd;

    /// <summary>
    /// Time stamps: inside the render phase before the 3D scene, after it, before and after the UI draw; inside the
    /// render preparation before and after the UI layout.
    /// </summary>
    private readonly double[] _marks = new double[6];
    private bool _done;
    private int _skipAfterPlain;
    private bool _adaptiveOff;

    /// <summary>The render scale of the views measured as played: the adaptive service's maximum.</summary>
    private float _playedScale = DefaultPlayedScale;
    private bool _playedScaleFromService;
    private (int View, int Frame) _plainAt = (-1, -1);
    private string _folder = string.Empty;

    private GameRenderBenchmark(int measured)
    {
        _measured = measured;
        _probe = new FrameProbe(_clock);
        // Each spot at render scale 1, then at once as played (the same world: trees split, logs spilled).
        string[] spots = ["spawn (player camera)", "high point over the valley", "forest, every tree its own object", $"yard with {LooseLogs} loose logs"];
        // CWF_BENCH_VIEWS=1,3 measures only those spots (0 spawn, 1 high, 2 forest, 3 yard), for quicker comparisons.
        var only = (Environment.GetEnvironmentVariable("CWF_BENCH_VIEWS") ?? string.Empty)
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(v => int.TryParse(v, out var n) ? n : -1).Where(n => n >= 0 && n < spots.Length).ToHashSet();
        for (var spot = 0; spot < spots.Length; spot++)
        {
            if (only.Count > 0 && !only.Contains(spot))
            {
                continue;
            }

            _views.Add(new ViewResult(spots[spot], spot, false));
            _views.Add(new ViewResult(spots[spot], spot, true));
        }
    }

    public static int Run(TextWriter o, int frames)
    {
        var bench = new GameRenderBenchmark(frames);
        using var jitLog = Environment.GetEnvironmentVariable("CWF_BENCH_JIT") == "1" ? new JitLog() : null;
        bench._jitLog = jitLog;
        bench._folder = Path.Combine(Path.GetTempPath(), "cwf-render-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(bench._folder);
        var host = new RaylibHost(new HostOptions
        {
            Width = 1280,
            Height = 720,
            Title = "Game benchmark",
            // As the desktop program runs it; CWF_BENCH_OVERLAP=0 measures update, draw and swap one after the other.
            OverlapFrames = Environment.GetEnvironmentVariable("CWF_BENCH_OVERLAP") != "0",
        });
        var exit = host.Run(() => bench.Boot(host));
        SaveFileStore.WaitForWrites();
        SaveFileStore.WriteInBackground = false;
        bench.Report(o);
        try
        {
            Directory.Delete(bench._folder, true);
        }
        catch (IOException)
        {
            // A temporary folder.
        }

        return exit;
    }

    private void Boot(RaylibHost host)
    {
        _host = host;
        if (int.TryParse(Environment.GetEnvironmentVariable("CWF_BENCH_FLUSH_TRIANGLES"), out var flush) && host.Renderer is { } renderer)
        {
            renderer.FlushTriangles = flush; // how often the drawing is handed to the driver (0: once, at the end)
        }

        Application.persistentDataPath = _folder;
        SaveFileStore.WriteInBackground = true; // as the desktop program has it
        Engine.Debug.ConsoleEnabled = false;
        GameEntry.RegisterScenes();
        GameController.OnLoadScene += _ => _gameStarted = true;
        SaveSystem.OnPrepareSave += () =>
        {
            _saveStart = _clock.Elapsed.TotalMilliseconds;
            _saveThisFrame = _hiddenAt >= 0;
        };
        _probe.Install();
        _probe.FrameDone += OnProbedFrame;
        _probe.DrawingParts = () => (_marks[1] - _marks[0], _marks[3] - _marks[1], _host?.Renderer?.LastDrawCalls ?? 0);
        SaveSystem.OnSave += _ =>
        {
            if (_hiddenAt >= 0)
            {
                _saves.Add((_clock.Elapsed.TotalMilliseconds - _saveStart, (_saveStart - _hiddenAt) / 1000.0));
            }
        };
        FrameHooks.Add(FramePhase.Input, OnFrameStart, -1000);
        FrameHooks.Add(FramePhase.PrepareRender, () => _updateEnd = _clock.Elapsed.TotalMilliseconds, int.MaxValue);
        FrameHooks.Add(FramePhase.Render, () => _renderStart = _clock.Elapsed.TotalMilliseconds, int.MinValue);
        FrameHooks.Add(FramePhase.Render, () => _renderEnd = _clock.Elapsed.TotalMilliseconds, int.MaxValue);
        // The render phase's own parts, between the hooks of the 3D scene (0) and the UI draw (100); the UI layout
        // runs in the render preparation (at 0 there).
        FrameHooks.Add(FramePhase.Render, () => _marks[0] = _clock.Elapsed.TotalMilliseconds, -1);
        FrameHooks.Add(FramePhase.Render, () => _marks[1] = _clock.Elapsed.TotalMilliseconds, 1);
        FrameHooks.Add(FramePhase.Render, () => _marks[2] = _clock.Elapsed.TotalMilliseconds, 99);
        FrameHooks.Add(FramePhase.Render, () => _marks[3] = _clock.Elapsed.TotalMilliseconds, 101);
        FrameHooks.Add(FramePhase.PrepareRender, () => _marks[4] = _clock.Elapsed.TotalMilliseconds, -1);
        FrameHooks.Add(FramePhase.PrepareRender, () => _marks[5] = _clock.Elapsed.TotalMilliseconds, 1);
        FrameHooks.Add(FramePhase.EndOfFrame, OnFrameEnd, 1000);
        _bootAt = _clock.Elapsed.TotalMilliseconds;
        SceneManager.LoadScene(GameScenes.BootSceneIndex);
    }

    private int _handOver;
    private bool _handOverFixed;

    private void OnFrameStart()
    {
        if (_host?.Renderer is { } pace)
        {
            _handOver = pace.FlushTriangles;
            _handOverFixed = pace.HandOver.Fixed;
        }

        var now = _clock.Elapsed.TotalMilliseconds;
        var dt = _last < 0 ? 0 : now - _last;
        _last = now;
        var previousStart = _frameStart;
        _frameStart = now;
        if (!_gameStarted)
        {
            return;
        }

        if (Application.targetFrameRate != -1)
        {
            Application.targetFrameRate = -1; // measure the frame, not the frame limiter
        }

        // Adaptive resolution (which moves the render scale with the frame rate) is held off: each view is measured
        // at a render scale of the bench's choosing, the window's full 1280x720 or the service's own maximum.
        if (!_adaptiveOff)
        {
            foreach (var adaptive in EngineObject.FindObjectsOfType<AdaptiveResolutionSystem>(true))
            {
                adaptive.enabled = false;
                _adaptiveOff = true;
                _playedScale = adaptive.MaxFixedDpiFactor;
                _playedScaleFromService = true;
            }
        }

        HoldScale();

        if (_hiddenAt < 0)
        {
            if (LoadingScreenHidden())
            {
                _hiddenAt = now;
                _hiddenAtUtc = DateTime.UtcNow;
            }

            return;
        }

        if (now - _hiddenAt < AfterLoadingSeconds * 1000.0)
        {
            _afterLoading.Add(dt);
            _afterLoadingAt.Add((now - _hiddenAt) / 1000.0);
            return;
        }

        if (_view < 0)
        {
            StartView(0);
            return;
        }

        var view = _views[_view];
        if (_skipAfterPlain > 0)
        {
            // The first frames after a plain block settle the game's buffers again; they are not counted.
            _skipAfterPlain--;
            return;
        }

        if (_viewFrame > WarmupFrames)
        {
            view.Times.Add(dt);
            // The last frame's parts: game code, physics and render preparation, drawing calls, and the rest (buffer swap, where the
            // software rasteriser finishes its work; with the host overlapping frames it comes between the update
            // and the drawing).
            view.Game.Add(_updateEnd - previousStart);
            view.Render.Add(_renderEnd - _renderStart);
            view.Present.Add(_renderStart - _updateEnd + now - _renderEnd);
            view.Scene.Add(_marks[1] - _marks[0]);
            view.UiLayout.Add(_marks[5] - _marks[4]);
            view.UiDraw.Add(_marks[3] - _marks[2]);
            view.Extras.Add(_host?.Renderer?.LastExtrasMs ?? 0);
            if (RenderScale.factor != ScaleOf(view))
            {
                view.OffScale++;
            }
        }

        _viewFrame++;
        if (_viewFrame > WarmupFrames + _measured)
        {
            if (_view + 1 < _views.Count)
            {
                StartView(_view + 1);
            }
            else if (!_done)
            {
                _done = true;
                Application.Quit();
            }
        }
    }

    private void OnFrameEnd()
    {
        if (_view < 0 || _done || _host?.Renderer is not { } renderer)
        {
            return;
        }

        var view = _views[_view];
        var measured = _viewFrame - WarmupFrames;
        var block = Math.Max(1, _measured / Blocks);
        if (measured <= 0 || measured % block != 0 || measured / block > Blocks || _plainAt == (_view, measured))
        {
            return;
        }

        _plainAt = (_view, measured);

        if (view.Capture is null)
        {
            view.DrawCalls = renderer.LastDrawCalls;
            view.Triangles = renderer.LastTriangles;
            view.Renderers = renderer.LastDrawnRenderers;
            view.Instanced = renderer.LastInstancedDraws;
            view.StaticBatches = renderer.LastStaticBatches;
            view.StaticBatched = renderer.LastStaticBatchedObjects;
            var cam = ActiveCamera();
            view.Capture = cam is null ? null : PlainProgram.Capture(cam);
            view.Drawn = cam is null ? default : RenderScale.Scale(cam.pixelWidth, cam.pixelHeight);
            var bodies = EngineObject.FindObjectsOfType<Rigidbody>();
            view.Bodies = (bodies.Length, bodies.Count(b => b.IsSleeping()));
            if (Breakdown && cam is not null)
            {
                view.Breakdown = DrawBreakdown.Describe(cam).ToList();
            }
            var shots = Environment.GetEnvironmentVariable("CWF_BENCH_SHOTS");
            if (!string.IsNullOrEmpty(shots))
            {
                Screenshot.Write(Path.Combine(shots, view.Scaled ? $"game-bench-{view.Spot}-scaled.png" : $"game-bench-{view.Spot}.png"));
            }
        }

        if (view.Capture is { } capture)
        {
            // The plain frames come in blocks between the game's, so both see the same load on a shared machine.
            _plainThisFrame = true;
            (view.Plain ??= new()).AddRange(PlainProgram.MeasureInline(capture, measured == block ? WarmupFrames : PlainBlockWarmup, block, ScaleOf(view)));
            _last = _clock.Elapsed.TotalMilliseconds; // the plain frames are not a game frame
            _skipAfterPlain = 2;
        }
    }

    private void OnProbedFrame(FrameProbe.Sample frame)
    {
        var plain = _plainThisFrame || _probeSkip > 0;
        _probeSkip = _plainThisFrame ? 2 : Math.Max(0, _probeSkip - 1);
        var save = _saveThisFrame;
        _plainThisFrame = false;
        _saveThisFrame = false;
        if (!_gameStarted)
        {
            return;
        }

        if (_hiddenAt < 0)
        {
            _loadingFrames.Add(frame);
            return;
        }

        var at = (frame.Start - _hiddenAt) / 1000.0;
        if (save)
        {
            _saveFrames.Add((at, frame));
        }

        // A frame that ran a block of the plain program is not a game frame; neither are the warm-up frames of a
        // view, whose first frames show the view's objects for the first time.
        if (!plain && _view >= 0 && _viewFrame <= WarmupFrames && _viewFrame > 1 &&
            (!_viewFirstFrames.TryGetValue(_view, out var worst) || worst.Frame.Total < frame.Total))
        {
            // The slowest frame while a view settles, not counting its very first (the bench builds the view then).
            _viewFirstFrames[_view] = (at, frame);
        }

        if (!plain && (_view < 0 ? frame.Total > SlowFrameMs : _viewFrame > WarmupFrames && frame.Total > 50.0) && _slowFrames.Count < _slowFrames.Capacity)
        {
            _slowFrames.Add((at, _view < 0 ? "after loading" : _views[_view].Label(_playedScale), frame));
        }
    }

    private Camera? ActiveCamera() => _benchCamera is { enabled: true } ? _benchCamera : _playerCamera;

    private static bool LoadingScreenHidden()
    {
        foreach (var screen in EngineObject.FindObjectsOfType<InitUI>(true))
        {
            foreach (var group in screen.GetComponentsInChildren<CanvasGroup>(true))
            {
                if (group.gameObject.activeInHierarchy && group.alpha > 0.001f)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The render scale a view is measured at.</summary>
    private float ScaleOf(ViewResult view) => view.Scaled ? _playedScale : RenderScale.Max;

    /// <summary>Keeps the render scale at the current view's (1 before the views).</summary>
    private void HoldScale()
    {
        var scale = _view < 0 ? RenderScale.Max : ScaleOf(_views[_view]);
        if (RenderScale.factor != scale)
        {
            RenderScale.factor = scale;
        }
    }

    private void StartView(int index)
    {
        _view = index;
        _viewFrame = 0;
        HoldScale();
        if (_views[index].Scaled)
        {
            // The same spot again, camera and world as they stand, at the scale as played.
            return;
        }

        var world = GameObject.Find("World");
        var terrain = world?.GetComponentInChildren<TerrainCollider>();
        float Ground(float x, float z) => terrain is null ? 0f : terrain.SampleHeight(x, z) + terrain.transform.position.Y;
        switch (_views[index].Spot)
        {
            case 0:
                _playerCamera = Camera.main;
                break;
            case 1:
                Look(new Vector3(0f, Ground(0f, -125f) + 45f, -125f), Quaternion.Euler(22f, 0f, 0f));
                break;
            case 2:
            {
                SplitForests(world);
                var layout = WorldLayout.Default;
                var forest = layout.OfKind(WorldSiteKind.ForestGroup).First();
                var p = forest.Position + new Vector3(0f, 0f, -28f);
                Look(new Vector3(p.X, Ground(p.X, p.Z) + 1.7f, p.Z), Quaternion.Euler(4f, 0f, 0f));
                break;
            }
            case 3:
            {
                var yard = WorldLayout.Default.Get(WorldSiteNames.ProcessingYard);
                SpillLogs(yard, Ground);
                var p = yard.Position + new Vector3(0f, 0f, -yard.HalfSize.Y - 2f);
                Look(new Vector3(p.X, Ground(p.X, p.Z) + 3f, p.Z), Quaternion.Euler(20f, 0f, 0f));
                break;
            }
        }
    }

    /// <summary>Draws from a camera of the bench's own; the player's camera stops drawing meanwhile.</summary>
    private void Look(Vector3 position, Quaternion rotation)
    {
        _playerCamera ??= Camera.main;
        if (_benchCamera is null)
        {
            var go = new GameObject("Benchmark camera");
            _benchCamera = go.AddComponent<Camera>();
            if (_playerCamera is { } player)
            {
                _benchCamera.clearFlags = player.clearFlags;
                _benchCamera.backgroundColor = player.backgroundColor;
                _benchCamera.nearClipPlane = player.nearClipPlane;
                _benchCamera.farClipPlane = player.farClipPlane;
                _benchCamera.fieldOfView = player.fieldOfView;
                _benchCamera.depth = player.depth;
            }
        }

        if (_playerCamera is { } pc)
        {
            pc.enabled = false;
        }

        _benchCamera.transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// Replaces the merged scenery meshes by one object per tree, sharing one mesh per wood type, as the forests'
    /// choppable trees already stand (one object each, one shared intact mesh per wood).
    /// </summary>
    private static void SplitForests(GameObject? world)
    {
        if (world is null)
        {
            return;
        }

        if (world.transform.Find("Scenery trees") is { } scenery)
        {
            foreach (var r in scenery.GetComponentsInChildren<MeshRenderer>(true))
            {
                r.enabled = false;
            }
        }

        var layout = WorldLayout.Default;
        var material = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Trees" };
        var meshes = new Dictionary<WoodType, Mesh>();
        Mesh MeshOf(WoodType wood)
        {
            if (!meshes.TryGetValue(wood, out var mesh))
            {
                var b = new ColoredMeshBuilder();
                TreeModels.Append(b, Vector3.Zero, wood, 1f, 0f, 1f);
                meshes[wood] = mesh = b.ToMesh("Tree " + wood)!;
            }

            return mesh;
        }

        var parent = new GameObject("Single trees");
        parent.transform.SetParent(world.transform, false);
        void Plant(string name, Vector3 position, WoodType wood, float scale, float yaw)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            go.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
            go.transform.localScale = new Vector3(scale);
            go.isStatic = true;
            go.AddComponent<MeshFilter>().sharedMesh = MeshOf(wood);
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        var n = 0;
        foreach (var tree in BackdropTrees.Plant(layout))
        {
            Plant($"Scenery tree {++n}", tree.Position, tree.Wood, tree.Scale, tree.YawDegrees);
        }
    }

    /// <summary>Lays loose logs (dynamic bodies sharing one mesh and material) in rows over the yard.</summary>
    private static void SpillLogs(WorldSite yard, Func<float, float, float> ground)
    {
        var mesh = PrimitiveMeshes.Cylinder(0.5f, 2f, 12);
        var material = new Material(Shader.Standard) { name = "Raw log", color = new Color(0.55f, 0.38f, 0.22f) };
        var parent = new GameObject("Loose logs");
        // Rows of logs 2.4 m long and 0.35 m thick along x, far enough apart not to start inside one another.
        const int perRow = 10;
        for (var i = 0; i < LooseLogs; i++)
        {
            var row = i / perRow;
            var col = i % perRow;
            var x = yard.Position.X - 12f + col * 2.7f;
            var z = yard.Position.Z - 9.5f + row * 1.0f;
            var go = new GameObject($"Log {i + 1}");
            go.transform.SetParent(parent.transform, false);
            go.transform.SetPositionAndRotation(new Vector3(x, ground(x, z) + 0.5f, z), Quaternion.Euler(0f, 0f, 90f));
            go.transform.localScale = new Vector3(0.35f, 1.2f, 0.35f);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            go.AddComponent<CapsuleCollider>();
            // Mass, rolling resistance and friction as the game's round logs.
            var body = go.AddComponent<Rigidbody>();
            body.mass = 40f;
            body.rollingResistance = CarryableTemplates.LogRollingResistance;
            body.friction = CarryableTemplates.LogFriction;
        }
    }

    private void Report(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"  game at 1280x720 (render scale 1, adaptive resolution held off), {_measured} measured frames per view after {WarmupFrames} warm-up frames; the plain program's frames in {Blocks} blocks between the game's"));
        o.WriteLine(string.Create(c, $"  hand-over to the driver at the end: every {_handOver} triangles ({(_handOverFixed ? "fixed by CWF_BENCH_FLUSH_TRIANGLES" : "chosen from the driver's lag")}; 0: the view in one piece); graphics quality {QualitySettings.level} on '{QualitySettings.rendererName}'"));
        if (_afterLoading.Count > 0)
        {
            var s = _afterLoading.Order().ToArray();
            o.WriteLine(string.Create(c,
                $"  first {AfterLoadingSeconds:F0} s after the loading screen hid: {s.Length} frames, median {s[s.Length / 2]:F2} ms, max {s[^1]:F1} ms, {s.Count(t => t > 50.0)} frames over 50 ms"));
            var slowest = Enumerable.Range(0, _afterLoading.Count).OrderByDescending(i => _afterLoading[i]).Take(5)
                .Select(i => string.Create(c, $"{_afterLoading[i]:F1} ms at {_afterLoadingAt[i]:F1} s"));
            o.WriteLine($"      slowest frames there: {string.Join(", ", slowest)}");
            string Window(double from, double to)
            {
                var w = Enumerable.Range(0, _afterLoading.Count).Where(i => _afterLoadingAt[i] >= from && _afterLoadingAt[i] < to).Select(i => _afterLoading[i]).Order().ToArray();
                return w.Length == 0 ? "no frames" : string.Create(c, $"median {w[w.Length / 2]:F1} ms, p95 {Pct(w, 0.95):F1} ms, max {w[^1]:F1} ms");
            }

            o.WriteLine(string.Create(c, $"      boot to the loading screen hidden {(_hiddenAt - _bootAt) / 1000.0:F1} s; 0-3 s after it hid: {Window(0, 3)}; 10-15 s: {Window(10, 15)}"));
            o.WriteLine($"      saves on the main thread after it hid: {string.Join(", ", _saves.Select(x => string.Create(c, $"{x.Ms:F1} ms at {x.At:F1} s")))}");
        }
        else
        {
            o.WriteLine("  the loading screen never hid; nothing measured");
        }

        ReportFrameParts(o);

        var all = _afterLoading.Concat(_views.Where(v => !v.Scaled).SelectMany(v => v.Times)).ToArray();
        if (all.Length > 0)
        {
            o.WriteLine(string.Create(c,
                $"  every game frame after the loading screen hid ({all.Length}, warm-up frames of the views not counted): max {all.Max():F1} ms, {all.Count(t => t > 50.0)} over 50 ms"));
        }

        foreach (var v in _views.Where(v => !v.Scaled))
        {
            WriteView(o, v);
        }

        var played = _views.Where(v => v.Scaled).ToList();
        var drawn = played.Select(v => v.Drawn).FirstOrDefault(d => d.Width > 0);
        o.WriteLine(string.Create(c,
            $"  as played: the 3D view at the adaptive maximum render scale {_playedScale:0.##} ({(_playedScaleFromService ? "the adaptive resolution service's configured maximum" : "the service was not found; its documented default maximum")}), drawn at {drawn.Width}x{drawn.Height} and scaled up bilinearly to 1280x720, the UI at full resolution on top; the same frames, warm-up and blocks, the plain program drawing at the same scale"));
        var playedTimes = played.SelectMany(v => v.Times).ToArray();
        if (playedTimes.Length > 0)
        {
            o.WriteLine(string.Create(c,
                $"      its measured frames ({playedTimes.Length}): max {playedTimes.Max():F1} ms, {playedTimes.Count(t => t > 50.0)} over 50 ms; frames at another render scale: {played.Sum(v => v.OffScale)}"));
        }

        foreach (var v in played)
        {
            WriteView(o, v);
        }
    }

    /// <summary>One view's line and its parts.</summary>
    private void WriteView(TextWriter o, ViewResult v)
    {
        var c = CultureInfo.InvariantCulture;
        if (v.Times.Count == 0)
        {
            o.WriteLine($"  {v.Name}: no frames measured");
            return;
        }

        var s = v.Times.Order().ToArray();
        var median = s[s.Length / 2];
        var line = string.Create(c,
            $"  {v.Name,-36} median {median,6:F2} ms, p95 {Pct(s, 0.95),6:F2} ms, p99 {Pct(s, 0.99),6:F2} ms, max {s[^1],6:F1} ms; {v.Renderers} objects, {v.DrawCalls} draws ({v.Instanced} instanced, {v.StaticBatches} merged static batches of {v.StaticBatched} objects), {v.Triangles} triangles");
        if (v.Plain is { Count: > 0 } plain)
        {
            var p = plain.Order().ToArray();
            var pm = p[p.Length / 2];
            line += string.Create(c, $"; plain program median {pm:F2} ms, p95 {Pct(p, 0.95):F2} ms; ratio game/plain {median / pm:F2}");
        }

        o.WriteLine(line);
        if (v.Capture is { } capture)
        {
            o.WriteLine($"      the plain program drew: {capture.Describe()}");
        }

        foreach (var b in v.Breakdown ?? [])
        {
            o.WriteLine($"      {b}");
        }

        o.WriteLine(string.Create(c,
            $"      median parts of a frame: game code, physics and render preparation {Median(v.Game):F2} ms ({v.Bodies.All} bodies, {v.Bodies.Asleep} asleep), drawing calls {Median(v.Render):F2} ms, buffer swap {Median(v.Present):F2} ms"));
        o.WriteLine(string.Create(c,
            $"      median parts of the drawing: 3D scene {Median(v.Scene):F2} ms (of it lines, world text and particles {Median(v.Extras):F2} ms), UI draw {Median(v.UiDraw):F2} ms; UI layout (in the render preparation, before the swap) {Median(v.UiLayout):F2} ms"));
    }

    /// <summary>What the long frames after the loading screen did, the frames holding a save, and the loading screen's slowest.</summary>
    private void ReportFrameParts(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var (at, frame) in _saveFrames.Take(3))
        {
            o.WriteLine(string.Create(c, $"      frame holding the save at {at:F1} s: {frame.Describe()}"));
            WriteCompiles(o, frame, 20);
        }

        var early = _slowFrames.Where(f => f.Where == "after loading").ToList();
        o.WriteLine(string.Create(c, $"      frames over {SlowFrameMs:F0} ms in the first {AfterLoadingSeconds:F0} s after it hid: {early.Count}; the slowest 12 in order:"));
        foreach (var (at, _, frame) in early.OrderByDescending(f => f.Frame.Total).Take(12).OrderBy(f => f.At))
        {
            o.WriteLine(string.Create(c, $"        at {at,5:F2} s {frame.Describe()}"));
            WriteCompiles(o, frame, 3);
        }

        var late = _slowFrames.Where(f => f.Where != "after loading" && f.Frame.Total > 50.0).ToList();
        o.WriteLine(string.Create(c, $"      measured view frames over 50 ms: {late.Count}; with a collection {late.Count(f => f.Frame.Gen0 + f.Frame.Gen1 + f.Frame.Gen2 > 0)}, with main-thread JIT {late.Count(f => f.Frame.Jitted > 0)}; the slowest 6:"));
        foreach (var (at, where, frame) in late.OrderByDescending(f => f.Frame.Total).Take(6))
        {
            o.WriteLine(string.Create(c, $"        {where} at {at,5:F1} s {frame.Describe()}"));
        }

        foreach (var (view, (at, frame)) in _viewFirstFrames.OrderBy(x => x.Key))
        {
            o.WriteLine(string.Create(c, $"      slowest warm-up frame of the view '{_views[view].Label(_playedScale)}' (its first objects and contacts) at {at:F1} s: {frame.Describe()}"));
            WriteCompiles(o, frame, 5);
        }

        if (_jitLog is { } log)
        {
            var main = log.Compiles.Where(x => x.Thread == Environment.ProcessId && x.EndUtc > _hiddenAtUtc).ToList();
            o.WriteLine(string.Create(c, $"      main-thread compiles after it hid: {main.Count}, {main.Sum(x => x.Ms):F0} ms; the longest 25:"));
            foreach (var x in main.OrderByDescending(x => x.Ms).Take(25))
            {
                o.WriteLine(string.Create(c, $"        {x.Ms,6:F1} ms at {(x.EndUtc - _hiddenAtUtc).TotalSeconds,5:F2} s {x.Tier,-18} {x.Method}"));
            }
        }

        o.WriteLine(string.Create(c, $"      loading screen: {_loadingFrames.Count} frames, main-thread JIT {_loadingFrames.Sum(f => f.JitMs):F0} ms in {_loadingFrames.Sum(f => f.Jitted)} methods; the slowest 3:"));
        foreach (var frame in _loadingFrames.OrderByDescending(f => f.Total).Take(3))
        {
            o.WriteLine($"        {frame.Describe()}");
        }
    }

    /// <summary>The longest main-thread compiles inside one frame, when the JIT log is on.</summary>
    private void WriteCompiles(TextWriter o, FrameProbe.Sample frame, int count)
    {
        if (_jitLog is not { } log || frame.Jitted == 0)
        {
            return;
        }

        var start = _hiddenAtUtc.AddMilliseconds(frame.Start - _hiddenAt);
        var end = start.AddMilliseconds(frame.Total);
        var compiles = log.Compiles.Where(x => x.Thread == Environment.ProcessId && x.EndUtc >= start && x.EndUtc <= end)
            .OrderByDescending(x => x.Ms).Take(count)
            .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Method} ({x.Tier}) {x.Ms:F1} ms"));
        o.WriteLine($"            compiled: {string.Join("; ", compiles)}");
    }

    private static double Median(List<double> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    private static double Pct(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    private sealed class ViewResult(string name, int spot, bool scaled)
    {
        public string Name { get; } = name;

        /// <summary>Which of the four spots (camera and world set-up).</summary>
        public int Spot { get; } = spot;

        /// <summary>Measured at the render scale as played instead of 1.</summary>
        public bool Scaled { get; } = scaled;

        /// <summary>The game's off-screen size of the 3D view, as the renderer's scale gives it.</summary>
        public (int Width, int Height) Drawn { get; set; }

        /// <summary>Measured frames that found the render scale other than the view's.</summary>
        public int OffScale { get; set; }

        public string Label(float playedScale) => Scaled ? string.Create(CultureInfo.InvariantCulture, $"{Name} at render scale {playedScale:0.##}") : Name;

        public List<double> Times { get; } = new();
        public List<double> Game { get; } = new();
        public List<double> Render { get; } = new();
        public List<double> Present { get; } = new();
        public List<double> Scene { get; } = new();
        public List<double> Extras { get; } = new();
        public List<double> UiLayout { get; } = new();
        public List<double> UiDraw { get; } = new();
        public int DrawCalls { get; set; }
        public int Triangles { get; set; }
        public int Renderers { get; set; }
        public int Instanced { get; set; }
        public int StaticBatches { get; set; }
        public int StaticBatched { get; set; }
        public PlainProgram.Scene? Capture { get; set; }
        public List<string>? Breakdown { get; set; }
        public (int All, int Asleep) Bodies { get; set; }
        public List<double>? Plain { get; set; }
    }
}
