/*
 * Drops logs and felled trunks into the booted game scene and compares the physics cost of landing
 * and resting wood with that of the empty scene. Run measures the empty scene first, then for each
 * case places the wood, steps it with Paced, lets it settle, measures it with Resting, prints
 * through Report and clears the wood for the next case. StepProbe does the timing through physics
 * hooks and writes into the Measured that was last passed to Begin. A run's part totals are filled
 * in only when the next Begin closes it, so Paced and Resting both end with Begin(null).
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Player;
using Calderwynfield.Tree;

namespace Calderwynfield.Bench;

/// <summary>
/// Wood landing and lying in the real game scene, booted headless past the first-play tutorial: the empty scene,
/// then 50 and 200 loose logs dropped together in front of the player, then 10 and 40 trees restored felled and
/// unsettled, their whole trunks a metre above the ground, landing. The frames are paced as the desktop's are: each
/// frame is given the real time the one before took (at least 1/60 s), so a slow frame asks for more fixed steps,
/// as it would in play. Reports, per case, the physics step (median, p95, max), the physics time per frame, the
/// steps per frame and the longest frames in the seconds after the drop, then the step with the wood at rest and
/// how many bodies sleep.
/// </summary>
internal static class PhysicsSceneBenchmark
{
    /// <summary>
    /// The step of the resting and settling frames, and the shortest step a paced frame is given.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Seconds of play measured after a drop.</summary>
    private const double LandingSeconds = 8.0;

    public static void Run(TextWriter o)
    {
        using var folder = new BenchFolder("physics");
        {
            using var jitLog = Environment.GetEnvironmentVariable("CWF_BENCH_JIT") == "1" ? new JitLog() : null;
            using var host = new HeadlessHost();
            folder.Use();
            var player = new RoadPlayer(host);
            player.Boot();
            // Past the loading warm-up and the JIT's tier-up of the frame code.
            host.StepFrames(1200, Frame);
            // The desktop's limit of fixed steps a frame (the headless host has none).
            Time.maximumFixedStepsPerFrame = Time.DefaultMaximumFixedStepsPerFrame;
            // The value 1 turns multithreading on outright. The value 0 turns it off and also sets
            // the awake-body threshold to 0; any other value turns it off and leaves the threshold
            // as it was. Done before the machine line is printed, so that line shows the settings
            // in force.
            if (Environment.GetEnvironmentVariable("CWF_BENCH_MT") is { } mt)
            {
                Physics.multithreaded = mt == "1";
                Physics.multithreadedFromAwakeBodies = mt == "0" ? 0 : Physics.multithreadedFromAwakeBodies;
            }

            // Must be a whole number, as int.Parse throws on anything else and ends the benchmark.
            if (Environment.GetEnvironmentVariable("CWF_BENCH_THREADS") is { } threads)
            {
                Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(int.Parse(threads, CultureInfo.InvariantCulture));
            }

            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  machine: {Environment.ProcessorCount} cores, load {LoadAverage()}; multithreaded physics {(Physics.multithreaded ? "always" : $"from {Physics.multithreadedFromAwakeBodies} awake bodies")} ({Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion} workers); fixed step {Time.fixedDeltaTime * 1000f:F0} ms, at most {Time.maximumFixedStepsPerFrame} steps a frame"));
            var probe = new StepProbe();
            probe.Install();
            var phases = new FrameProbe(Stopwatch.StartNew());
            phases.Install();
            // Keeps the newest finished frame's phases where EndFrame can pair them with that
            // frame's wall time.
            phases.FrameDone += sample => probe.LastPhases = sample;

            // Taken before any wood is added, because its median step is what every later resting
            // case is divided by.
            var empty = Resting(host, probe);
            Report(o, "empty scene, at rest", empty, null, 0);
            var emptyStep = empty.StepMedian;

            foreach (var count in Cases("CWF_BENCH_LOGS", [50, 200]))
            {
                var logs = DropLogs(player.Position, player.Player.CharacterRotation, count);
                // Read after the logs are spawned, so compiles caused by spawning them are left
                // out of the two-second list below.
                var dropUtc = DateTime.UtcNow;
                var landing = Paced(host, probe, LandingSeconds);
                if (jitLog is not null)
                {
                    // Matches main-thread compiles by process id, which on Linux is also the main
                    // thread's id.
                    o.WriteLine("      compiled on the main thread in the 2 s after the drop: " + string.Join("; ", jitLog.Compiles
                        .Where(x => x.Thread == Environment.ProcessId && x.EndUtc >= dropUtc && x.EndUtc <= dropUtc.AddSeconds(2))
                        .OrderByDescending(x => x.Ms).Take(12).Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Method} {x.Ms:F1} ms"))));
                }

                host.RunFor(6.0, Frame); // the items' own settling rests them
                var rest = Resting(host, probe);
                Report(o, $"{count} loose logs dropped together", landing, rest, emptyStep);
                // The cases share one world, so the logs are removed and ten frames stepped before
                // the next case; otherwise they would add to its body counts and step times.
                foreach (var log in logs)
                {
                    CarryableManager.Consume(log);
                }

                host.StepFrames(10, Frame);
            }

            foreach (var count in Cases("CWF_BENCH_TRUNKS", [10, 40]))
            {
                var trees = RestoreUnsettledTrunks(player.Position, count);
                // Trunks get 12 s of paced play, 4 s more than the logs, then the same 6 s of
                // unmeasured settling.
                var landing = Paced(host, probe, LandingSeconds + 4.0);
                host.RunFor(6.0, Frame);
                var rest = Resting(host, probe);
                Report(o, $"{trees.Count} felled trunks landing", landing, rest, emptyStep);
                // Restores each tree from data without a felled part before the next case picks
                // its trees, since that choice skips trees that are felled. The cast gives the
                // null its type, which selects the constructor.
                foreach (var tree in trees)
                {
                    tree.RestoreFromSaveData(new TreeSaveData(tree.TreeId, (TreeHealthSaveData?)null));
                }

                host.StepFrames(10, Frame);
            }

            probe.Uninstall();
        }
    }

    /// <summary>The counts of a case from the environment (comma-separated; empty for none), else the defaults.</summary>
    private static int[] Cases(string variable, int[] defaults) =>
        Environment.GetEnvironmentVariable(variable) is { } value
            ? value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray()
            : defaults;

    /// <summary>Logs in rows and layers from 4 m in front of the player, each 1.5 m and more above the ground under it.</summary>
    private static List<Carryable> DropLogs(Vector3 at, Quaternion facing, int count)
    {
        var manager = CarryableManager.Instance ?? throw new InvalidOperationException("no carryable manager in the game scene");
        // The facing is flattened to the ground plane so the rows run level. It must not point
        // straight up or down, as nothing would be left to normalise.
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        forward.Y = 0f;
        forward = Vector3.Normalize(forward);
        // Up cross forward: for a forward of +Z this gives +X.
        var right = Vector3.Cross(Vector3.UnitY, forward);
        // Both default counts make two layers: 50 logs as 5 x 5 a layer, 200 logs as 10 x 10.
        var across = count >= 200 ? 10 : 5;
        var perLayer = across * across;
        var logs = new List<Carryable>(count);
        // Applies the small Euler tilt first, then the yaw that turns local Z onto the right
        // vector. For a right of +X the yaw is Atan2(1, 0), a quarter turn.
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(right.X, right.Z)) * Quaternion.Euler(4f, 0f, 7f);
        for (var i = 0; i < count; i++)
        {
            // The index runs through columns, then rows, then layers. With 5 across, i = 27 is
            // layer 1, row 0, column 2: the middle column, 4 m ahead, 2.1 m above the ground.
            var layer = i / perLayer;
            var row = i % perLayer / across;
            var column = i % across;
            // Subtracting (across - 1) / 2 centres the columns on the player's line: 5 across
            // spans -5.2 m to +5.2 m, 10 across -11.7 m to +11.7 m.
            var spot = at + forward * (4f + row * 0.7f) + right * ((column - (across - 1) / 2f) * 2.6f);
            // Looked up for each log, so on a slope every log still falls from the same height
            // above its own ground.
            var ground = GroundY(spot);
            var log = manager.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(spot.X, ground + 1.5f + layer * 0.6f, spot.Z), pose);
            // Spawn may give null; such a log is skipped and the returned list is shorter than
            // count.
            if (log is not null)
            {
                log.ActivateWorldPhysicsForSettling();
                logs.Add(log);
            }
        }

        return logs;
    }

    /// <summary>The standing trees nearest the player, restored as felled and unsettled: each whole trunk lying a metre up.</summary>
    private static List<TreeSaveStateProvider> RestoreUnsettledTrunks(Vector3 at, int count)
    {
        // May find fewer trees than asked for, which is why the trunk report prints the list's
        // count. ToList fixes the choice before the loop starts changing the trees' state.
        var trees = EngineObject.FindObjectsOfType<TreeSaveStateProvider>()
            .Where(t => !t.IsFelled && t.gameObject.activeInHierarchy && t.GetComponent<TreeFelledStateBuilder>() is not null)
            .OrderBy(t => Vector3.DistanceSquared(t.transform.position, at)).Take(count).ToList();
        var yaw = 0f;
        foreach (var tree in trees)
        {
            var foot = tree.transform.position;
            var lying = new Vector3(foot.X, GroundY(foot) + 1f, foot.Z);
            // The turn about Z comes first and lays the upright trunk flat, then the yaw swings it
            // about the vertical. Each tree's yaw is 2.4 radians (about 137 degrees) on from the
            // last, so successive trunks do not lie parallel.
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            yaw += 2.4f;
            tree.RestoreFromSaveData(new TreeSaveData(tree.TreeId, new TreeFelledSaveData(lying, rotation, false), new FallenTrunkSaveData()));
        }

        return trees;
    }

    /// <summary>
    /// Casts down from 50 m above the spot and reaches 150 m below it, on the Default layer only
    /// and ignoring triggers. If nothing is hit it returns the spot's own height.
    /// </summary>
    private static float GroundY(Vector3 spot) =>
        Physics.Raycast(new Vector3(spot.X, spot.Y + 50f, spot.Z), -Vector3.UnitY, out var hit, 200f, GameLayers.Mask(GameLayers.Default), QueryTriggerInteraction.Ignore)
            ? hit.point.Y
            : spot.Y;

    /// <summary>Frames as the desktop gives them: each asks for the real time the last one took, at least 1/60 s.</summary>
    private static Measured Paced(HeadlessHost host, StepProbe probe, double seconds)
    {
        var run = new Measured();
        probe.Begin(run);
        // The first frame has no predecessor to follow, so it gets the 1/60 s minimum.
        var dt = Frame;
        var sw = new Stopwatch();
        // Counts game time, not frames: 8 s is about 480 frames when each keeps up, and fewer when
        // slow frames ask for longer steps.
        for (var played = 0.0; played < seconds;)
        {
            sw.Restart();
            probe.BeginFrame();
            host.Step(dt);
            var wall = sw.Elapsed.TotalMilliseconds;
            probe.EndFrame(wall);
            played += dt;
            // A frame that took 40 ms makes the next one advance 0.04 s, while one that took 5 ms
            // still gives 1/60 s. The fixed-step limit set in Run bounds how many physics steps a
            // long frame can ask for.
            dt = MathF.Max(Frame, (float)(wall / 1000.0));
        }

        // Closes the run, which writes the part totals into it; Parts and WorldParts would print
        // zeros without this.
        probe.Begin(null);
        return run;
    }

    /// <summary>Five seconds of 60 fps frames with whatever lies there at rest.</summary>
    private static Measured Resting(HeadlessHost host, StepProbe probe)
    {
        var run = new Measured();
        probe.Begin(run);
        var sw = new Stopwatch();
        // Transform versions before the frames, so that the awake listing can show how often each
        // body's transform changed during them. A body missing here counts from 0.
        var versions = JitterBridge.Bodies.ToDictionary(rb => rb, rb => rb.transform.Version);
        for (var i = 0; i < 300; i++)
        {
            sw.Restart();
            probe.BeginFrame();
            host.Step(Frame);
            probe.EndFrame(sw.Elapsed.TotalMilliseconds);
        }

        if (Environment.GetEnvironmentVariable("CWF_BENCH_AWAKE") == "1")
        {
            foreach (var rb in JitterBridge.Bodies.Where(rb => rb.Body is { IsActive: true }))
            {
                Console.WriteLine($"        awake {rb.name} under {rb.transform.parent?.name}: moved {rb.transform.Version - versions.GetValueOrDefault(rb)} times, v {rb.Body!.Velocity.Length()}, w {rb.Body.AngularVelocity.Length()}, contacts {rb.Body.Contacts.Count}, placed {rb.Placed.Valid}, sleep threshold {rb.sleepThreshold}, island of {rb.Body.Island.Bodies.Count} ({string.Join(", ", rb.Body.Island.Bodies.Where(b => !ReferenceEquals(b, rb.Body)).Take(4).Select(b => (b.Tag as Rigidbody)?.name ?? b.MotionType.ToString()))}), connections {rb.Body.Connections.Count}, constraints {rb.Body.Constraints.Count}");
            }
        }

        probe.Begin(null);
        // The body counts are a snapshot after the last frame, not an average over the five
        // seconds.
        run.Bodies = JitterBridge.Bodies.Count;
        run.Active = JitterBridge.Bodies.Count(rb => rb.Body is { IsActive: true });
        run.Kinematic = JitterBridge.Bodies.Count(rb => rb.isKinematic);
        // Groups awake bodies by the part of the name before the first space or bracket, so "Log
        // (3)" and "Log (7)" count together as "Log". Kinematic and dynamic bodies of one name
        // stay apart.
        run.AwakeNames = string.Join(", ", JitterBridge.Bodies.Where(rb => rb.Body is { IsActive: true })
            .GroupBy(rb => (rb.name.Split(' ', '(')[0], rb.isKinematic ? "kinematic" : "dynamic")).OrderByDescending(g => g.Count())
            .Take(8).Select(g => $"{g.Count()} {g.Key.Item1} ({g.Key.Item2})"));
        // Counts the physics world's own bodies, which are a separate list from the bridge's
        // rigidbodies counted above.
        run.AllBodies = JitterBridge.HasWorld ? JitterBridge.World.RigidBodies.Count : 0;
        run.WorldActive = JitterBridge.HasWorld ? JitterBridge.World.RigidBodies.Active.Length : 0;
        return run;
    }

    private static void Report(TextWriter o, string label, Measured landing, Measured? rest, double emptyStep)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine($"  {label}:");
        o.WriteLine(string.Create(c,
            $"      {(rest is null ? "" : "after the drop, ")}step {Stats(landing.Steps)}; physics a frame {Stats(landing.FramePhysics)}; steps a frame median {Median(landing.StepCounts):F0}, max {landing.StepCounts.DefaultIfEmpty().Max():F0}; frame {Stats(landing.Frames)}"));
        o.WriteLine("      mean step split (ms): " + landing.Parts() + "; the world's own: " + landing.WorldParts());
        // A null rest marks the empty scene: it prints body counts and returns before emptyStep is
        // used, so the 0 passed for it has no effect.
        if (rest is null)
        {
            o.WriteLine(string.Create(c, $"      {landing.AllBodies} bodies in the world ({landing.WorldActive} active) ({landing.Bodies} rigidbodies, {landing.Kinematic} of them kinematic, {landing.Active} awake)"));
            return;
        }

        o.WriteLine("      longest frames after the drop: " + string.Join(", ", landing.Detail.OrderByDescending(f => f.Ms).Take(5)
            .Select(f => string.Create(c, $"{f.Ms:F1} ms ({f.Steps} steps, physics {f.Physics:F1} ms, at {f.At:F2} s)"))));
        o.WriteLine("      the slowest of them:" + landing.Slowest.Phases.Describe());
        // The ratio compares medians: a resting step of 0.6 ms over an empty one of 0.2 ms prints
        // 3.00x. The floor of 1e-6 prevents a division by zero when the empty run recorded no
        // steps.
        o.WriteLine(string.Create(c,
            $"      at rest: step split (ms) {rest.Parts()}; step {Stats(rest.Steps)} ({rest.StepMedian / Math.Max(emptyStep, 1e-6):F2}x the empty scene's); {rest.AllBodies} bodies in the world ({rest.WorldActive} active) ({rest.Bodies} rigidbodies, {rest.Kinematic} of them kinematic, {rest.Active} awake: {rest.AwakeNames})"));
    }

    private static string Stats(List<double> values)
    {
        if (values.Count == 0)
        {
            return "none";
        }

        var sorted = values.Order().ToArray();
        // Picks values by rank without interpolation. Of 300 values the median is index 150 and
        // p95 index 285; multiplying by 0.95 always stays below the length, so a single value
        // serves as all three.
        return string.Create(CultureInfo.InvariantCulture,
            $"median {sorted[sorted.Length / 2]:F3} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F3} ms, max {sorted[^1]:F3} ms");
    }

    /// <summary>
    /// Same upper-middle rule as Stats, with 0 for an empty list.
    /// </summary>
    private static double Median(List<double> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    private static string LoadAverage()
    {
        try
        {
            // The first field is the one-minute load average. Where the file does not exist the
            // read throws an IOException subclass, so the line prints "unknown" and the benchmark
            // goes on.
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// The results of one run. Steps has an entry per fixed step; FramePhysics, StepCounts, Frames
    /// and Detail have one per frame, added together in EndFrame, so the same index means the same
    /// frame.
    /// </summary>
    private sealed class Measured
    {
        public readonly List<double> Steps = new();
        public readonly List<double> FramePhysics = new();
        public readonly List<double> StepCounts = new();
        public readonly List<double> Frames = new();
        public readonly List<(double Ms, int Steps, double Physics, double At)> Detail = new();
        public (double Ms, FrameProbe.Sample Phases) Slowest;
        public int Bodies;
        public int Active;
        public int AllBodies;
        public int Kinematic;
        public int WorldActive;
        public string AwakeNames = "";
        /// <summary>
        /// Seconds on the real-time clock spent in the run's earlier frames. EndFrame stores it in
        /// Detail before adding the current frame, so At is when a frame began.
        /// </summary>
        public double Played;
        /// <summary>
        /// Totals over the whole run in milliseconds, which Parts divides by the number of steps.
        /// They stay zero until Begin closes the run.
        /// </summary>
        public readonly double[] PartMs = new double[JitterBridge.StepPartTicks.Length];
        public readonly double[] WorldMs = new double[JitterBridge.WorldPartMs.Length];

        /// <summary>The world's own phases over 0.05 ms a step on average, slowest first.</summary>
        public string WorldParts() => string.Join(", ", Enum.GetValues<Jitter2.World.Timings>().Where(p => p != Jitter2.World.Timings.Last)
            .Select(p => (Name: p.ToString(), Ms: WorldMs[(int)p] / Math.Max(1, Steps.Count))).Where(p => p.Ms >= 0.05).OrderByDescending(p => p.Ms)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Name} {p.Ms:F2}")));

        /// <summary>Mean milliseconds per step of each part of the step.</summary>
        public string Parts() => string.Join(", ", Enum.GetValues<JitterBridge.StepPart>().Select(p =>
            string.Create(CultureInfo.InvariantCulture, $"{p.ToString().ToLowerInvariant()} {PartMs[(int)p] / Math.Max(1, Steps.Count):F3}")));

        public double StepMedian => Steps.Count == 0 ? 0 : Steps.Order().ElementAt(Steps.Count / 2);
    }

    /// <summary>Times each fixed step's physics phase (the world step with its sync, contacts and triggers) and sums them per frame.</summary>
    private sealed class StepProbe
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<IDisposable> _hooks = new();
        private Measured? _run;
        /// <summary>
        /// The bridge's counters keep running across runs, so a run's share is their value at its
        /// end minus this copy from its start.
        /// </summary>
        private readonly long[] _partsAtBegin = new long[JitterBridge.StepPartTicks.Length];
        private readonly double[] _worldAtBegin = new double[JitterBridge.WorldPartMs.Length];
        private double _stepStart;
        private double _framePhysics;
        private int _frameSteps;
        private double _frameStart;

        /// <summary>The phases of the frame before the one running (the frame probe hands a frame over at the start of the next).</summary>
        public FrameProbe.Sample LastPhases;

        /// <summary>
        /// Wall time of the previous frame, held back one frame because its phases arrive only when
        /// the next frame starts.
        /// </summary>
        private double _lastWall;

        public void Install()
        {
            // The lowest and highest orders put these two hooks around every other hook of the
            // phase, so the time between them covers the whole physics phase of one fixed step.
            _hooks.Add(FrameHooks.Add(FramePhase.Physics, () => _stepStart = _clock.Elapsed.TotalMilliseconds, int.MinValue));
            _hooks.Add(FrameHooks.Add(FramePhase.Physics, OnStepEnd, int.MaxValue));
        }

        public void Uninstall()
        {
            foreach (var hook in _hooks)
            {
                hook.Dispose();
            }

            _hooks.Clear();
        }

        /// <summary>
        /// Ends the current run and starts the given one; null only ends it. The differences must
        /// be stored before the counters are copied again, or the closing run would lose its
        /// starting point.
        /// </summary>
        public void Begin(Measured? run)
        {
            // Stops a new run from taking over the wall time of the previous run's last frame.
            _lastWall = 0;
            if (_run is not null)
            {
                for (var i = 0; i < _partsAtBegin.Length; i++)
                {
                    // Converts stopwatch ticks to milliseconds: at 10,000,000 ticks a second,
                    // 25,000 ticks are 2.5 ms. The world's parts below are in milliseconds already
                    // and are only subtracted.
                    _run.PartMs[i] = (JitterBridge.StepPartTicks[i] - _partsAtBegin[i]) * 1000.0 / Stopwatch.Frequency;
                }
            }

            if (_run is not null)
            {
                for (var i = 0; i < _worldAtBegin.Length; i++)
                {
                    _run.WorldMs[i] = JitterBridge.WorldPartMs[i] - _worldAtBegin[i];
                }
            }

            _run = run;
            Array.Copy(JitterBridge.StepPartTicks, _partsAtBegin, _partsAtBegin.Length);
            Array.Copy(JitterBridge.WorldPartMs, _worldAtBegin, _worldAtBegin.Length);
        }

        public void BeginFrame()
        {
            // The hooks also fire in frames stepped outside a run, so what they summed there is
            // cleared before each measured frame.
            _framePhysics = 0;
            _frameSteps = 0;
            _frameStart = Time.realtimeSinceStartupAsDouble;
        }

        public void EndFrame(double wallMs)
        {
            if (_run is null)
            {
                return;
            }

            // Judges the previous frame, whose phases are the ones now in LastPhases. On a run's
            // first frame Detail is empty and those phases belong to a frame before the run, so it
            // is passed over. On a tie the later frame wins.
            if (_run.Detail.Count > 0 && _lastWall >= _run.Slowest.Ms)
            {
                _run.Slowest = (_lastWall, LastPhases);
            }

            _lastWall = wallMs;
            _run.FramePhysics.Add(_framePhysics);
            _run.StepCounts.Add(_frameSteps);
            _run.Frames.Add(wallMs);
            _run.Detail.Add((wallMs, _frameSteps, _framePhysics, _run.Played));
            _run.Played += Time.realtimeSinceStartupAsDouble - _frameStart;
        }

        private void OnStepEnd()
        {
            var ms = _clock.Elapsed.TotalMilliseconds - _stepStart;
            _framePhysics += ms;
            _frameSteps++;
            // Without a run, as during settling, the step is timed but not recorded.
            _run?.Steps.Add(ms);
        }
    }
}
