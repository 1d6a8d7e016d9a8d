/*
 * Boots the game scene on a headless host and measures it in stages that all use the same running
 * scene. Run records a 900-frame opening window with probes attached, steps 10,000 frames to
 * settle the JIT, then passes the host to Measure (standing, then walking) and to MeasureSaves.
 * AllocationSpans divides a frame's bytes and time between marks on the frame hooks. Its state is
 * static, so BeginFrame must come just before each host.Step and a description must be read before
 * the next BeginFrame. Byte counts come from the calling thread's counter, so allocations on
 * background threads are not in them.
 */
using System.Diagnostics;
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.Bench;

/// <summary>
/// The real game scene on the headless host: booted through the loading screen into the game, then stepped as fast
/// as it goes at 60 frames of game time per second. Reports frames per second and bytes allocated per frame with
/// the player standing at the spawn and with the player walking, and the main-thread cost of saves in the scene.
/// </summary>
internal static class HeadlessGameBenchmark
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The frames argument sets the length of the two Measure cases only; the boot, the opening
    /// window and the settling have fixed lengths.
    /// </summary>
    public static void Run(TextWriter o, int frames)
    {
        var c = CultureInfo.InvariantCulture;
        using var folder = new BenchFolder("game");
        {
            // Created before the host so that it hears compiles from the boot onwards: JitLog
            // keeps a compile only if it saw its start event. Without the variable it is null,
            // which a using declaration accepts, and the report below tests for it.
            using var jitLog = Environment.GetEnvironmentVariable("CWF_BENCH_JIT") == "1" ? new JitLog() : null;
            using var host = new HeadlessHost();
            folder.Use(); // saves in the background, as the desktop program has it
            var input = ScriptedInputBackend.Install();
            GameEntry.RegisterScenes();
            var bootWatch = Stopwatch.StartNew();
            SceneManager.LoadScene(GameScenes.BootSceneIndex);
            var started = false;
            GameController.OnLoadScene += _ => started = true;
            var slowest = 0.0;
            var frameWatch = new Stopwatch();
            // The cap of 3000 frames is 50 s of game time, so a boot that never raises OnLoadScene
            // ends in the message below instead of looping forever.
            for (var i = 0; i < 3000 && !started; i++)
            {
                host.Step(Frame);
            }

            o.WriteLine(string.Create(c, $"  boot to game scene: {bootWatch.Elapsed.TotalMilliseconds:F0} ms wall time"));
            if (!started)
            {
                o.WriteLine("  the game scene did not start; nothing measured");
                return;
            }

            // The first seconds of the game scene: first physics steps, first autosave (after 10 s), tweens of the
            // loading screen. The slowest frame here is what a player would feel as a hitch.
            var saved = false;
            // Negative means no save seen yet. The test on it in the loop keeps the first save
            // only, and it prints as -1.00 ms if the window had none.
            var firstSave = -1.0;
            var slowestAt = 0;
            var firstSaveCollections = 0;
            var firstSaveSpans = "";
            var frameTimes = new List<(double Ms, int At)>();
            var profile = new SaveProfile();
            profile.Install();
            var probe = new FrameProbe(Stopwatch.StartNew());
            probe.Install();
            var probed = new List<FrameProbe.Sample>();
            probe.FrameDone += probed.Add;
            var firstSaveFrame = -1;
            // Read right before the first measured frame, so that the probe's stopwatch times can
            // later be turned into UTC times and compared with the JIT log's.
            var sceneStartUtc = DateTime.UtcNow;
            var warmupFrame = -1;
            // Raised only at the end of each pass, so while host.Step runs it equals the index of
            // the frame being stepped. OnWarmup depends on that to record the right frame.
            var frameIndex = 0;
            void OnWarmup() => warmupFrame = frameIndex;
            LoadingWarmup.OnRun += OnWarmup;
            // The save's own frame: where its write is handed over (its announcement follows the background writer).
            void OnSave() => saved = true;
            SaveSystem.OnWriteHandedOver += OnSave;
            // 60 x 15 = 900 frames, 15 s of game time however long they take on the wall clock.
            for (var i = 0; i < 60 * 15; i++)
            {
                saved = false;
                var collections = GC.CollectionCount(0);
                // The mark state is reset before the stopwatch restarts, which keeps its cost, and
                // the hook registration of the first call, out of the frame's milliseconds.
                AllocationSpans.BeginFrame(GC.GetAllocatedBytesForCurrentThread());
                frameWatch.Restart();
                host.Step(Frame);
                var ms = frameWatch.Elapsed.TotalMilliseconds;
                if (saved && firstSave < 0)
                {
                    firstSave = ms;
                    firstSaveCollections = GC.CollectionCount(0) - collections;
                    // Has to be read in this pass, because the next BeginFrame clears the spans.
                    firstSaveSpans = AllocationSpans.DescribeTime();
                    firstSaveFrame = i;
                }

                if (ms > slowest)
                {
                    slowest = ms;
                    slowestAt = i;
                }

                frameTimes.Add((ms, i));
                frameIndex = i + 1;
            }

            LoadingWarmup.OnRun -= OnWarmup;
            probe.FrameDone -= probed.Add; // the steady measures below allocate nothing of the bench's own

            SaveSystem.OnWriteHandedOver -= OnSave;
            o.WriteLine(string.Create(c,
                $"  first 15 s of the game scene: slowest frame {slowest:F2} ms (frame {slowestAt}); the frame of the first autosave {firstSave:F2} ms ({firstSaveCollections} garbage collections in it; its spans over 0.5 ms: {firstSaveSpans})"));
            o.WriteLine("  slowest frames of those 15 s: " + string.Join(", ", frameTimes.OrderByDescending(f => f.Ms).Take(6).Select(f => string.Create(c, $"{f.Ms:F1} ms (frame {f.At})"))));
            if (warmupFrame >= 0)
            {
                // Averages the frames in the half-open range from..to, and gives 0 when none fall
                // in it. The first range below is 180 frames (3 s) starting 13 frames after the
                // warm-up; 600 to 900 is the last 5 s of the window.
                double Mean(int from, int to) => frameTimes.Where(f => f.At >= from && f.At < to).Select(f => f.Ms).DefaultIfEmpty().Average();
                o.WriteLine(string.Create(c,
                    $"      the loading warm-up ran in frame {warmupFrame} ({frameTimes[warmupFrame].Ms:F1} ms, the loading screen still opaque); mean frame after it: first 3 s {Mean(warmupFrame + 13, warmupFrame + 193):F2} ms, 10-15 s {Mean(600, 900):F2} ms"));
            }

            // The probe hands a frame over at the start of the next, so sample i is frame i (the first sample is frame 0).
            foreach (var (label, at) in new[] { ("frame 0", 0), ("the first autosave's frame", firstSaveFrame) })
            {
                // Drops the -1 of a window without a save, and a frame whose sample was not handed
                // over before the loop ended.
                if (at >= 0 && at < probed.Count)
                {
                    o.WriteLine($"      {label}: {probed[at].Describe()}");
                    if (jitLog is not null && probed[at].Jitted > 0)
                    {
                        // Moves the sample onto the UTC clock by its distance from sample 0: one
                        // that started 5000 ms after it maps to sceneStartUtc plus 5 s. A compile
                        // counts if it ended between that time and the frame's total later.
                        var startUtc = sceneStartUtc.AddMilliseconds(probed[at].Start - probed[0].Start);
                        // On Linux the main thread's OS id equals the process id, so this
                        // comparison picks the compiles done on the main thread.
                        var compiles = jitLog.Compiles.Where(x => x.Thread == Environment.ProcessId && x.EndUtc >= startUtc && x.EndUtc <= startUtc.AddMilliseconds(probed[at].Total))
                            .OrderByDescending(x => x.Ms).Take(15).Select(x => string.Create(c, $"{x.Method} ({x.Tier}) {x.Ms:F1} ms"));
                        o.WriteLine($"          compiled: {string.Join("; ", compiles)}");
                    }
                }
            }

            o.WriteLine("  autosaves in those 15 s on the main thread (prepare-save handlers, write, save handlers):");
            foreach (var line in profile.Reports)
            {
                o.WriteLine("      " + line);
            }

            // Let the JIT's tiered compilation settle: the first thousands of frames run partly unoptimised code.
            host.StepFrames(10_000, Frame);
            Measure(o, host, "standing at the spawn", frames);
            // The key stays down through the whole walking measure, until KeyUp. The 30 frames
            // after each change are half a second for the movement to start or stop.
            input.KeyDown(KeyCode.W);
            host.StepFrames(30, Frame);
            Measure(o, host, "walking forward", frames);
            input.KeyUp(KeyCode.W);
            host.StepFrames(30, Frame);
            // Reports and Totals are skipped by the same count below, so both leave out the saves
            // recorded up to here.
            var later = profile.Reports.Count;
            MeasureSaves(o, host);
            var laterTotals = profile.Totals.Skip(later).Order().ToArray();
            if (laterTotals.Length > 0)
            {
                o.WriteLine(string.Create(c,
                    $"  every save after the first 15 s, whole main-thread time with its handlers: median {laterTotals[laterTotals.Length / 2]:F2} ms, max {laterTotals[^1]:F2} ms over {laterTotals.Length}; slowest: {profile.Reports.Skip(later).OrderByDescending(r => r).First()}"));
            }

            profile.Uninstall();
        }
    }

    /// <summary>
    /// Steps the given number of frames and sorts each one by what happened in it. A frame in which
    /// a save was handed over or announced goes to the save totals, any other to the steady totals,
    /// so steady and saves add up to frames. Footstep frames are counted across both groups.
    /// </summary>
    private static void Measure(TextWriter o, HeadlessHost host, string label, int frames)
    {
        host.StepFrames(120, Frame);
        var saved = false;
        // A save's frames: where its write is handed over and where it is announced once written.
        void OnSave() => saved = true;
        void OnAnnounced(bool _) => saved = true;
        SaveSystem.OnWriteHandedOver += OnSave;
        SaveSystem.OnSave += OnAnnounced;
        var stepped = false;
        var steps = 0;
        long stepBytes = 0;
        void OnStep(System.Numerics.Vector3 _) => stepped = true;
        Calderwynfield.Player.FirstPersonCharacter.OnFootStep += OnStep;
        // Collects what earlier stages left behind, so that the gen-0 count taken next starts from
        // a settled heap.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var gcBefore = GC.CollectionCount(0);
        var steady = 0;
        var steadyClean = 0;
        long steadyMax = 0;
        long steadyBytes = 0;
        var saves = 0;
        long saveBytes = 0;
        var where = new Dictionary<string, (int Frames, long Bytes)>(StringComparer.Ordinal);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            // The handlers can only set these flags, so they are cleared before each step to speak
            // for this frame alone.
            saved = false;
            stepped = false;
            // The same reading serves as the base of the frame's byte count and as the starting
            // point of the spans, so the two agree.
            var before = GC.GetAllocatedBytesForCurrentThread();
            AllocationSpans.BeginFrame(before);
            host.Step(Frame);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0 && !saved)
            {
                // Building this text allocates, but the frame's bytes are already taken and the
                // next frame reads a new base, so it is not counted. Frames with identical text
                // share an entry; as the text holds the byte counts, the same places with
                // different sizes make separate entries.
                var span = AllocationSpans.Describe(before + bytes);
                where[span] = where.TryGetValue(span, out var seen) ? (seen.Frames + 1, seen.Bytes + bytes) : (1, bytes);
            }
            // Comes before the save check and its continue, so a footstep in a saving frame is
            // still counted.
            if (stepped)
            {
                steps++;
                stepBytes += bytes;
            }

            if (saved)
            {
                saves++;
                saveBytes += bytes;
                continue;
            }

            steady++;
            steadyBytes += bytes;
            steadyMax = Math.Max(steadyMax, bytes);
            if (bytes == 0)
            {
                steadyClean++;
            }
        }

        sw.Stop();
        SaveSystem.OnWriteHandedOver -= OnSave;
        SaveSystem.OnSave -= OnAnnounced;
        Calderwynfield.Player.FirstPersonCharacter.OnFootStep -= OnStep;
        var fps = frames / sw.Elapsed.TotalSeconds;
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c,
            $"  headless game scene, {label,-22}: {fps,7:F0} frames/s ({sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F0} us/frame) over {frames} frames, {GC.CollectionCount(0) - gcBefore} gen-0 collections"));
        o.WriteLine(string.Create(c,
            $"      steady frames (no save): {steady}, allocated {(steady == 0 ? 0 : (double)steadyBytes / steady):F1} bytes/frame on average, {steadyClean} of them 0 bytes, at most {steadyMax} bytes; frames with an autosave: {saves}, {(saves == 0 ? 0 : saveBytes / saves)} bytes each"));
        // The five most frequent patterns, ordered by frames and not by bytes: a small allocation
        // in 300 frames ranks above a large one in 2.
        foreach (var (span, (count, total)) in where.OrderByDescending(x => x.Value.Frames).Take(5))
        {
            o.WriteLine(string.Create(c, $"      {count} allocating steady frames ({total / count} bytes each on average) allocated in: {span}"));
        }

        if (steps > 0)
        {
            o.WriteLine(string.Create(c, $"      footsteps: {steps} frames with a step, {(double)stepBytes / steps:F1} bytes allocated on average in such a frame"));
        }
    }

    /// <summary>
    /// Times 20 direct Save calls. Only the call itself is inside the stopwatch; the five frames
    /// stepped after it let the game go on before the next save and are not timed.
    /// </summary>
    private static void MeasureSaves(TextWriter o, HeadlessHost host)
    {
        var save = SaveSystem.Instance;
        if (save is null)
        {
            o.WriteLine("  no save system in the scene");
            return;
        }

        var times = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            var sw = Stopwatch.StartNew();
            save.Save(false, false);
            times.Add(sw.Elapsed.TotalMilliseconds);
            host.StepFrames(5, Frame);
        }

        // With 20 values the median is index 10, the upper of the two middle ones.
        var sorted = times.Order().ToArray();
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  save in the game scene (main thread): median {sorted[sorted.Length / 2]:F2} ms, max {sorted[^1]:F2} ms over {times.Count} saves (the first autosave was inside the first 15 s above)"));
    }
}

/// <summary>
/// Where in the frame the bytes of an allocating frame went: marks at the start and end of every frame phase
/// (the gaps between them hold the fixed steps, Update, routines and LateUpdate), so a stray allocation can be
/// traced to its part of the frame. The marks themselves allocate nothing.
/// </summary>
internal static class AllocationSpans
{
    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();
    /// <summary>
    /// Two slots a phase, shared by Labels, Bytes and Ticks: slot 2i is the gap before phase i,
    /// slot 2i + 1 the phase's own hooks.
    /// </summary>
    private static readonly string[] Labels = new string[Phases.Length * 2];
    private static readonly long[] Bytes = new long[Phases.Length * 2];
    private static readonly long[] Ticks = new long[Phases.Length * 2];
    /// <summary>
    /// The byte counter at the latest mark, or at BeginFrame if no mark has run yet. Each mark
    /// charges its slot with the difference from here.
    /// </summary>
    private static long _last;
    private static long _lastTick;
    private static bool _hooked;

    public static void BeginFrame(long now)
    {
        // Registers the marks once, on the first call; a second registration would run every mark
        // twice.
        if (!_hooked)
        {
            _hooked = true;
            for (var i = 0; i < Phases.Length; i++)
            {
                // Declared inside the loop so that each lambda captures its own slot number.
                // Capturing i would give all the marks its final value.
                var start = i * 2;
                var end = start + 1;
                Labels[start] = $"before {Phases[i]}";
                Labels[end] = $"{Phases[i]} hooks";
                // The orders sit one inside the extremes, so ordinary hooks of the phase run
                // between the two marks and are charged to the end slot.
                FrameHooks.Add(Phases[i], () => Mark(start), int.MinValue + 1);
                FrameHooks.Add(Phases[i], () => Mark(end), int.MaxValue - 1);
            }
        }

        Array.Clear(Bytes);
        Array.Clear(Ticks);
        _last = now;
        _lastTick = Stopwatch.GetTimestamp();
    }

    /// <summary>Where the time of the frame went, by the same marks, for the spans over 0.5 ms.</summary>
    public static string DescribeTime()
    {
        var parts = new List<string>();
        for (var i = 0; i < Ticks.Length; i++)
        {
            var ms = Ticks[i] * 1000.0 / Stopwatch.Frequency;
            if (ms >= 0.5)
            {
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Labels[i]} {ms:F1} ms"));
            }
        }

        return string.Join(", ", parts);
    }

    private static void Mark(int slot)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        // Adds instead of assigning, because a phase can run more than once in a frame, as physics
        // does with several fixed steps.
        Bytes[slot] += now - _last;
        _last = now;
        var tick = Stopwatch.GetTimestamp();
        Ticks[slot] += tick - _lastTick;
        _lastTick = tick;
    }

    /// <summary>
    /// The end argument is the thread's byte counter after the step. What lies between the last
    /// mark and it belongs to no slot and is listed apart.
    /// </summary>
    public static string Describe(long end)
    {
        var parts = new List<string>();
        for (var i = 0; i < Bytes.Length; i++)
        {
            if (Bytes[i] > 0)
            {
                parts.Add($"{Labels[i]} {Bytes[i]} B");
            }
        }

        if (end - _last > 0)
        {
            parts.Add($"after the last hook {end - _last} B");
        }

        return string.Join(", ", parts);
    }
}
