using System.Diagnostics;
using Calderwynfield.Engine.Raylib.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Calderwynfield.Engine.Raylib;

/// <summary>
/// The desktop host: opens the window, installs the renderer and the desktop modules, and drives one engine
/// frame per displayed frame with the real time that passed. The window's focus, minimised state and close
/// button reach the engine through <see cref="IWindowState"/>; closing goes through the engine's quit path.
/// </summary>
public sealed class RaylibHost : IWindowState
{
    private readonly HostOptions _options;
    private int _appliedFps = int.MinValue;
    private double _last;
    private FrameStats? _stats;

    public RaylibHost(HostOptions options)
    {
        _options = options;
    }

    /// <inheritdoc />
    public bool IsFocused => Rl.IsWindowFocused();

    /// <inheritdoc />
    public bool IsHidden => Rl.IsWindowMinimized();

    /// <inheritdoc />
    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>The renderer, once the window is open.</summary>
    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Opens the window and runs until the game quits. <paramref name="boot"/> runs once after the engine reset
    /// and module installs (register and load the first scene there). Returns the process exit code: 0 on a
    /// normal quit, 2 without a display, 3 when the screenshot could not be written, 4 when no window could be opened.
    /// </summary>
    public int Run(Action boot)
    {
        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(Math.Max(1, _options.Width), Math.Max(1, _options.Height), _options.Title);
        if (!Rl.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open the game window; the game needs OpenGL 3.3.");
            return 4;
        }

        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);

        var exit = 0;
        try
        {
            EngineRuntime.ResetAll();
            Application.isBatchMode = false;
            EngineRuntime.Window = this;
            UpdateScreenSize();
            Renderer = new RaylibRenderer();
            Renderer.Install();
            // A driver that draws in software is given the low graphics quality level, a graphics card the high one.
            QualitySettings.ReportRenderer(GlInfo.RendererName());
            foreach (var install in DesktopModules.Installers)
            {
                install();
            }

            boot();
            exit = Loop();
        }
        finally
        {
            Renderer?.Dispose();
            Renderer = null;
            EngineRuntime.Window = null;
            Rl.CloseWindow();
        }

        return exit;
    }

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        _last = clock.Elapsed.TotalSeconds;
        _stats = _options.StatsInterval > 0 ? new FrameStats(_options.StatsInterval) : null;
        var overlap = _options.OverlapFrames;
        var exit = 0;
        Rl.BeginDrawing();
        BeginFrame(clock);
        while (true)
        {
            EngineRuntime.RunFrameRender();

            if (Rl.IsKeyPressed(Raylib_cs.KeyboardKey.F12))
            {
                var path = Path.Combine(Application.persistentDataPath, "screenshots",
                    $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
                if (Screenshot.Write(path))
                {
                    Debug.Log($"Screenshot written to {path}");
                }
            }

            if (EngineRuntime.HasEnded && _options.ScreenshotPath is { } shot && !Screenshot.Write(shot))
            {
                exit = 3;
            }

            if (overlap && !EngineRuntime.HasEnded)
            {
                // The driver starts on this picture now; the next frame's game work runs while it is drawn, and
                // the swap below waits only for what is left of it. Input reaches the game one frame later.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                GlFlush.Run();
                BeginFrame(clock);
            }

            var swapStarted = Stopwatch.GetTimestamp();
            Rl.EndDrawing();
            // The swap's own wait is the driver's lag behind this thread; the frame rate's wait comes after it.
            Renderer?.ReportSwap(Stopwatch.GetElapsedTime(swapStarted).TotalMilliseconds);
            WaitForFrameRate(clock);
            if (EngineRuntime.HasEnded)
            {
                break;
            }

            Rl.BeginDrawing();
            if (!overlap)
            {
                BeginFrame(clock);
            }
        }

        return exit;
    }

    /// <summary>Starts the next frame: frame rate, the real time that passed, the stats line, and the game's update.</summary>
    private void BeginFrame(Stopwatch clock)
    {
        ApplyFrameRate();
        var now = clock.Elapsed.TotalSeconds;
        var dt = FramesRun == 0 ? 1f / 60f : (float)(now - _last);
        if (_stats is not null && FramesRun > 0 && _stats.Add(now - _last, Renderer?.LastDrawCalls ?? 0, Renderer?.LastTriangles ?? 0) is { } line)
        {
            Debug.Log(line);
        }

        _last = now;
        if (_options.Frames > 0 && FramesRun + 1 >= _options.Frames)
        {
            Application.Quit();
        }

        UpdateScreenSize();
        FramesRun++;
        EngineRuntime.RunFrameUpdate(dt);
    }

    /// <summary>The surface size for cameras and for screen-space canvases.</summary>
    private static void UpdateScreenSize()
    {
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        Screen.SetSize(w, h);
    }

    private void ApplyFrameRate()
    {
        var fps = Application.targetFrameRate;
        if (fps == _appliedFps)
        {
            return;
        }

        _appliedFps = fps;
        // The host paces the frames itself, after the swap, so that the swap's time is the driver's alone.
        Rl.SetTargetFPS(0);
        _frameSeconds = fps > 0 ? 1.0 / fps : 0.0;
    }

    private double _frameSeconds;
    private double _nextFrameAt = -1;

    /// <summary>Holds the loop to the target frame rate: sleeps most of the way, then spins the last millisecond.</summary>
    private void WaitForFrameRate(Stopwatch clock)
    {
        if (_frameSeconds <= 0)
        {
            _nextFrameAt = -1;
            return;
        }

        var now = clock.Elapsed.TotalSeconds;
        if (_nextFrameAt < 0 || now > _nextFrameAt + _frameSeconds)
        {
            // First frame, or far behind: start the pace again from now rather than rushing to catch up.
            _nextFrameAt = now + _frameSeconds;
            return;
        }

        while (true)
        {
            var left = _nextFrameAt - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                break;
            }

            if (left > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            }
            else
            {
                Thread.SpinWait(64);
            }
        }

        _nextFrameAt += _frameSeconds;
    }
}
