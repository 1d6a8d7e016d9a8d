/*
 * Measures frame times of the game map in a real window, view after view, and prints them. The
 * constructor fixes the list of views, from which TotalFrames tells the host how long to run. Boot
 * must run inside that host: it builds the scene and hooks OnFrameStart and OnFrameDrawn into the
 * frame. OnFrameStart advances the shared frame counter, records the time of the frame just ended
 * and applies the next view when its turn comes; OnFrameDrawn uses the same counter to store draw
 * statistics and screenshots. Report is called after the host has finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;
using Calderwynfield.Tree;
using Calderwynfield.ImageEffects;
using Calderwynfield.Sky;
using Calderwynfield.World;

namespace Calderwynfield.Bench;

/// <summary>
/// Runs the views one after the other in one window: each gets warm-up frames (uploads, caches), then measured
/// frames. A frame's time is the wall time from the start of one engine frame to the start of the next, so it holds
/// the whole frame: game code, drawing and the buffer swap.
/// </summary>
internal sealed class WorldFrameBenchmark
{
    private const int WarmupFrames = 20;

    private readonly int _measured;
    private readonly string? _shots;
    private readonly List<View> _views = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private RaylibHost? _host;
    private BuiltWorld? _world;
    /// <summary>
    /// Starts at −1 so that the first OnFrameStart finds no earlier frame to time. _applied starts
    /// at −1 for a like reason: view 0 then counts as a change and gets applied.
    /// </summary>
    private int _frame = -1;
    private int _applied = -1;
    private double _last;
    private double _buildMs;
    private double _forestsMs;
    private ChoppableForests? _forests;
    private readonly bool _environment;
    /// <summary>
    /// Filled in the order of EffectNames, because a view's Effect is an index into both. Changing
    /// one order alone would put the wrong name on a measurement.
    /// </summary>
    private readonly List<Behaviour> _effects = new();

    public WorldFrameBenchmark(int measuredFrames, string? shots, IReadOnlyList<float[]> extraViews, bool environment = false)
    {
        _measured = measuredFrames;
        _shots = shots;
        _environment = environment;
        if (environment)
        {
            // The game scene's environment from the spawn at noon: the sky alone, then each image effect on in turn.
            _views.Add(new View("sky, no effect", true, SpawnPose) { Effect = -1 });
            foreach (var (name, index) in EffectNames.Select((n, i) => (n, i)))
            {
                _views.Add(new View("sky + " + name, true, SpawnPose) { Effect = index });
            }

            return;
        }

        _views.Add(new View("empty frame (sky only)", false, SpawnPose));
        _views.Add(new View("map from the spawn", true, SpawnPose));
        _views.Add(new View("map from a high point over the valley", true, HighPose));
        _views.Add(new View("in the pine forest, facing a cut tree", true, ForestPose));
        foreach (var v in extraViews)
        {
            // The five values are x, height above ground, z, pitch and yaw. The terrain height is
            // sampled when the view is applied, since no world exists yet in the constructor.
            _views.Add(new View(string.Create(CultureInfo.InvariantCulture, $"map from ({v[0]}, +{v[1]}, {v[2]}) pitch {v[3]} yaw {v[4]}"), true,
                w => (new Vector3(v[0], w.Layout.Terrain.SampleHeight(v[0], v[2]) + v[1], v[2]), Quaternion.Euler(v[3], v[4], 0f))));
        }
    }

    private sealed class View(string name, bool showWorld, Func<BuiltWorld, (Vector3 Position, Quaternion Rotation)> pose)
    {
        public string Name { get; } = name;
        public bool ShowWorld { get; } = showWorld;
        public Func<BuiltWorld, (Vector3 Position, Quaternion Rotation)> Pose { get; } = pose;
        public List<double> Times { get; } = new();
        public int DrawCalls { get; set; }
        public int Renderers { get; set; }

        /// <summary>With the environment: the effect switched on for this view (−1: none).</summary>
        public int Effect { get; init; } = -2;
    }

    private static readonly string[] EffectNames =
        ["colour and vignette", "bloom", "shop blur", "ambient occlusion", "texture vignette", "chromatic aberration"];

    /// <summary>
    /// With 120 measured frames a view takes 140, so view 1 covers frames 140 to 279 and its
    /// samples start at frame 160.
    /// </summary>
    private int FramesPerView => WarmupFrames + _measured;

    /// <summary>Frames the host must run: every view's frames and one to close on.</summary>
    public int TotalFrames => _views.Count * FramesPerView + 2;

    /// <summary>Builds the map and hooks the measuring into the frame (runs inside the host, after the engine reset).</summary>
    public void Boot(RaylibHost host)
    {
        _host = host;
        // Lifts the frame rate cap; otherwise the wall time between frames would include waiting.
        Application.targetFrameRate = -1;
        SceneManager.RegisterScene(0, "World benchmark", _ =>
        {
            var t = _clock.Elapsed.TotalMilliseconds;
            _world = WorldBuilder.Build();
            if (_environment)
            {
                var env = WorldEnvironment.Build(_world, _world.Camera);
                env.Clock.SetTimeByHour(12f);
                // The cycle is made so long that the time of day stays practically at noon, and
                // all effects are measured under the same light.
                env.Clock.CycleDurationMinutes = 1e6f;
                var go = _world.Camera.gameObject;
                _effects.AddRange(env.Effects.Take(2));
                _effects.Add(env.Blur!);
                _effects.Add(go.GetComponent<MobileSSAO>()!);
                _effects.Add(go.GetComponent<MobileTextureVignette>()!);
                _effects.Add(go.GetComponent<ChromaticAberrationMobile>()!);
            }

            // Includes the environment when that is built. The forests are timed separately, and
            // the cutting of the viewed tree comes after both timings.
            _buildMs = _clock.Elapsed.TotalMilliseconds - t;
            t = _clock.Elapsed.TotalMilliseconds;
            _forests = ChoppableForests.Build(_world);
            _forestsMs = _clock.Elapsed.TotalMilliseconds - t;
            CutTheViewedTree(_world, _forests);
        });
        SceneManager.LoadScene(0);
        // OnFrameStart has to run before OnFrameDrawn in a frame, because it advances _frame, from
        // which the other finds the current view.
        FrameHooks.Add(FramePhase.Input, OnFrameStart, -1000);
        FrameHooks.Add(FramePhase.EndOfFrame, OnFrameDrawn, 1000);
    }

    /// <summary>The first pine on the map: the camera stands 2.2 m south of it at eye height, looking at its notch.</summary>
    private static WorldSite ViewedTree(BuiltWorld w) => w.Layout.OfKind(WorldSiteKind.TreeSpot).First(s => s.Wood == WoodProccessing.WoodType.Pine);

    private static (Vector3, Quaternion) ForestPose(BuiltWorld w)
    {
        var spot = ViewedTree(w);
        // Looking down 18° from 1.6 m, the line of sight drops about 0.7 m over the 2.2 m to the
        // trunk's axis and so meets it near 0.9 m, the height of the cuts.
        return (spot.Position + new Vector3(0f, 1.6f, -2.2f), Quaternion.Euler(18f, 0f, 0f));
    }

    /// <summary>Axe-like line hits on the south side of the viewed tree, so that a notch with bare wood shows.</summary>
    private static void CutTheViewedTree(BuiltWorld w, ChoppableForests forests)
    {
        var spot = ViewedTree(w);
        if (forests.Find(spot.Name) is not { } tree || tree.TreeConfig is not { } config)
        {
            return;
        }

        // The configured radius is scaled with the tree to find the bark: 0.3 m at scale 1.2 puts
        // the cut 0.36 m south of the trunk's axis.
        var radius = config.TreeBottomRadius * tree.transform.localScale.X;
        var centre = spot.Position + new Vector3(0f, 0.9f, -radius);
        for (var i = 0; i < 14; i++)
        {
            // Cycles through −0.02, 0 and 0.02, tilting each 0.32 m line one way, level or the
            // other way, so that the hits do not all fall on one line.
            var dip = (i % 3 - 1) * 0.02f;
            tree.ApplyHit(TreeHitData.CreateLineHit(centre + new Vector3(-0.16f, dip, 0f), centre + new Vector3(0.16f, -dip, 0f), -Vector3.UnitZ,
                Vector3.UnitX, 0.03f, TreeImpactSource.Axe));
        }
    }

    /// <summary>
    /// Reads where the camera is now, so it gives the spawn only until another pose has moved the
    /// camera. Views with this pose must therefore come before those with a different one.
    /// </summary>
    private static (Vector3, Quaternion) SpawnPose(BuiltWorld w) => (w.Camera.transform.position, w.Camera.transform.rotation);

    private static (Vector3, Quaternion) HighPose(BuiltWorld w)
    {
        // Above the southern slope, looking north over the whole valley.
        var x = 0f;
        var z = -125f;
        var ground = w.Layout.Terrain.SampleHeight(x, z);
        return (new Vector3(x, ground + 45f, z), Quaternion.Euler(22f, 0f, 0f));
    }

    private void OnFrameStart()
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        var previous = _frame;
        _frame++;
        if (previous >= 0 && _world is not null)
        {
            // The sample belongs to the frame that has just ended, so its view is found from
            // previous. At the start of frame 140 the time of frame 139 still goes to view 0.
            var viewIndex = previous / FramesPerView;
            if (viewIndex < _views.Count && previous % FramesPerView >= WarmupFrames)
            {
                _views[viewIndex].Times.Add(now - _last);
            }
        }

        _last = now;
        // Frames before the world exists are still counted, but no view is applied to them.
        if (_world is null)
        {
            return;
        }

        var index = _frame / FramesPerView;
        // Runs once per view, after the time stamp was taken, so the cost of switching falls into
        // the new view's first warm-up frame.
        if (index < _views.Count && index != _applied)
        {
            _applied = index;
            var view = _views[index];
            _world.Root.SetActive(view.ShowWorld);
            // −2, the default, leaves the effects alone. −1 matches no index and so turns them all
            // off.
            if (view.Effect >= -1)
            {
                for (var i = 0; i < _effects.Count; i++)
                {
                    _effects[i].enabled = i == view.Effect;
                    if (_effects[i] is ExtremeBlurImageEffect blur)
                    {
                        blur.blurEnabled = i == view.Effect;
                    }
                }
            }

            var (p, r) = view.Pose(_world);
            _world.Camera.transform.SetPositionAndRotation(p, r);
        }
    }

    private void OnFrameDrawn()
    {
        var index = _frame / FramesPerView;
        // The closing frames after the last view have an index past the list and must not touch
        // it.
        if (_world is null || index >= _views.Count || _host?.Renderer is not { } renderer)
        {
            return;
        }

        var view = _views[index];
        // Overwritten on every frame, so the report shows the counts of the view's last frame.
        view.DrawCalls = renderer.LastDrawCalls;
        view.Renderers = renderer.LastDrawnRenderers;
        if (_shots is not null && _frame % FramesPerView == FramesPerView - 1)
        {
            Screenshot.Write(Path.Combine(_shots, $"world-bench-{index}.png"));
        }
    }

    /// <summary>Prints one line per view.</summary>
    public void Report(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"World map benchmark, 1280x720, {_measured} measured frames per view after {WarmupFrames} warm-up frames"));
        if (_world is { } w)
        {
            // Inactive objects are included, and a mesh shared by several renderers counts once
            // for each. Only submesh 0 is counted, and a renderer without a mesh adds nothing.
            var triangles = w.Root.GetComponentsInChildren<MeshRenderer>(true)
                .Sum(r => r.GetComponent<MeshFilter>()?.sharedMesh is { } m ? m.GetIndexCount(0) / 3 : 0);
            o.WriteLine(string.Create(c,
                $"  building the map: {_buildMs:F0} ms; {w.TrunkColliders.Count} scenery trees, {w.MarkedSites.Count} markers, {triangles} triangles"));
            var cut = _forests?.Trees.Count(t => t.MeshDeformer is { HasRuntimeMesh: true }) ?? 0;
            o.WriteLine(string.Create(c,
                $"  building the choppable forests: {_forestsMs:F0} ms; {_forests?.Trees.Count ?? 0} choppable trees, {cut} of them cut (with a trunk mesh of their own)"));
        }

        foreach (var v in _views)
        {
            // A view has no samples if the run ended before its warm-up was over; the statistics
            // below need at least one.
            if (v.Times.Count == 0)
            {
                o.WriteLine($"  {v.Name}: no frames measured");
                continue;
            }

            var sorted = v.Times.Order().ToArray();
            var median = sorted[sorted.Length / 2];
            // With 120 samples this is entry 114 of the sorted times, and the median is entry 60.
            var p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
            o.WriteLine(string.Create(c,
                $"  {v.Name,-40} median {median,6:F2} ms, mean {v.Times.Average(),6:F2} ms, p95 {p95,6:F2} ms, max {sorted[^1],6:F1} ms; {v.Renderers} renderers, {v.DrawCalls} draw calls"));
        }
    }
}
