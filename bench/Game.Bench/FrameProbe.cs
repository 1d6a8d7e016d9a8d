using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>
/// Splits every frame into its phases through the frame hooks (input, fixed updates, physics steps, update,
/// late update, drawing, end of frame, and the buffer swap between frames) and counts the collections, the
/// collector's pause time and the methods compiled by the JIT during it, so a long frame can be told apart:
/// a first-use compile, a collection, a physics step, a draw.
/// </summary>
internal sealed class FrameProbe(Stopwatch clock)
{
    private readonly Stopwatch _clock = clock;
    private Sample _current;
    private double _stepStart;
    private double _lastMark;
    private double _lastFrameEnd = -1;
    private long _methods;
    private TimeSpan _jitTime;
    private TimeSpan _gcPause;
    private int _gen0;
    private int _gen1;
    private int _gen2;

    /// <summary>The drawing's own parts of the frame, read at its end: 3D scene and UI milliseconds, draw calls.</summary>
    public Func<(double Scene, double Ui, int Draws)>? DrawingParts { get; set; }

    /// <summary>Called with each finished frame, at the start of the next one (its swap is then known).</summary>
    public event Action<Sample>? FrameDone;

    public void Install()
    {
        FrameHooks.Add(FramePhase.Input, OnInputStart, int.MinValue);
        FrameHooks.Add(FramePhase.Input, () => _current.Input = Lap(), int.MaxValue);
        FrameHooks.Add(FramePhase.Physics, OnStepStart, int.MinValue);
        FrameHooks.Add(FramePhase.Physics, OnStepEnd, int.MaxValue);
        FrameHooks.Add(FramePhase.Tweens, () => _current.Update = Lap(), int.MinValue);
        FrameHooks.Add(FramePhase.CameraRig, () => _current.LateUpdate = Lap(), int.MinValue);
        FrameHooks.Add(FramePhase.PrepareRender, () => _current.BeforeRender = Lap(), int.MaxValue);
        // With the host overlapping frames, the previous picture's swap comes between the render preparation and the
        // drawing; without, between the end of a frame and the next one's input.
        FrameHooks.Add(FramePhase.Render, () => _current.Swap += Lap(), int.MinValue);
        FrameHooks.Add(FramePhase.Render, () => _current.Render = Lap(), int.MaxValue);
        FrameHooks.Add(FramePhase.EndOfFrame, OnFrameEnd, int.MaxValue);
    }

    private double Now => _clock.Elapsed.TotalMilliseconds;

    private double Lap()
    {
        var now = Now;
        var lap = now - _lastMark;
        _lastMark = now;
        return lap;
    }

    private void OnInputStart()
    {
        var now = Now;
        if (_lastFrameEnd >= 0)
        {
            _current.Swap += now - _lastFrameEnd;
            _current.Total = now - _current.Start;
            FrameDone?.Invoke(_current);
        }

        _current = new Sample { Start = now };
        _lastMark = now;
        Counters(out _methods, out _jitTime, out _gcPause, out _gen0, out _gen1, out _gen2);
    }

    private void OnStepStart()
    {
        _stepStart = Now;
        // The start pass and the fixed updates before this step.
        _current.FixedUpdate += _stepStart - _lastMark;
    }

    private void OnStepEnd()
    {
        var now = Now;
        _current.Physics += now - _stepStart;
        _current.Steps++;
        _lastMark = now;
    }

    private void OnFrameEnd()
    {
        _current.EndOfFrame = Lap();
        if (DrawingParts?.Invoke() is { } parts)
        {
            (_current.Scene, _current.Ui, _current.Draws) = parts;
        }

        _lastFrameEnd = _lastMark;
        Counters(out var methods, out var jit, out var pause, out var g0, out var g1, out var g2);
        _current.Jitted = (int)(methods - _methods);
        _current.JitMs = (jit - _jitTime).TotalMilliseconds;
        _current.GcPauseMs = (pause - _gcPause).TotalMilliseconds;
        _current.Gen0 = g0 - _gen0;
        _current.Gen1 = g1 - _gen1;
        _current.Gen2 = g2 - _gen2;
    }

    private static void Counters(out long methods, out TimeSpan jit, out TimeSpan pause, out int g0, out int g1, out int g2)
    {
        // The main thread's own compiles: those stall the frame (the tier-up recompiles run on a thread of their own).
        methods = JitInfo.GetCompiledMethodCount(currentThread: true);
        jit = JitInfo.GetCompilationTime(currentThread: true);
        pause = GC.GetTotalPauseDuration();
        g0 = GC.CollectionCount(0);
        g1 = GC.CollectionCount(1);
        g2 = GC.CollectionCount(2);
    }

    /// <summary>One frame's parts in milliseconds; the JIT and collector figures are process-wide.</summary>
    public struct Sample
    {
        public double Start;
        public double Total;
        public double Input;
        public double FixedUpdate;
        public double Physics;
        public int Steps;
        public double Update;
        public double LateUpdate;
        public double BeforeRender;
        public double Render;
        public double Scene;
        public double Ui;
        public int Draws;
        public double EndOfFrame;
        public double Swap;
        public int Jitted;
        public double JitMs;
        public double GcPauseMs;
        public int Gen0;
        public int Gen1;
        public int Gen2;

        public readonly string Describe()
        {
            var c = CultureInfo.InvariantCulture;
            var gc = Gen0 + Gen1 + Gen2 == 0 ? "no GC" : string.Create(c, $"GC {Gen0}/{Gen1}/{Gen2} (gen0/1/2) paused {GcPauseMs:F1}");
            return string.Create(c,
                $"{Total,6:F1} ms: input {Input:F1}, fixed updates {FixedUpdate:F1}, physics {Physics:F1} ({Steps} steps), update {Update:F1}, late update {LateUpdate:F1}, camera rig and render preparation {BeforeRender:F1}, render {Render:F1} (3D {Scene:F1}, UI {Ui:F1}, {Draws} draws), end of frame {EndOfFrame:F1}, swap {Swap:F1}; {gc}; main-thread JIT {Jitted} methods {JitMs:F1} ms");
        }
    }
}
