namespace Calderwynfield.Engine;

/// <summary>
/// The frame loop a host drives. One <see cref="RunFrame"/> is one frame:
/// input and window → clocks → pending Start → fixed steps (FixedUpdate, physics, fixed-step waits) → Update →
/// routines and delayed calls → tweens → animation → LateUpdate → camera rig → render preparation → render → end-of-frame waits,
/// destroys and scene switches → quit.
/// </summary>
public static class EngineRuntime
{
    private static double _fixedAccumulator;
    private static bool _lastFocused = true;
    private static bool _lastHidden;
    private static bool _ended;
    private static bool _updated;

    /// <summary>The window state the host reports, or null (always focused and visible).</summary>
    public static IWindowState? Window { get; set; }

    /// <summary>True once the loop has run the quit sequence; the host stops stepping.</summary>
    public static bool HasEnded => _ended;

    internal static bool QuitRequested { get; set; }

    /// <summary>Clears every piece of engine and registered game state and starts with one empty active scene.</summary>
    public static void ResetAll()
    {
        Lifecycle.Reset();
        RoutineRunner.Reset();
        InvokeScheduler.Reset();
        FrameHooks.Reset();
        Time.Reset();
        Application.Reset();
        Debug.Reset();
        SceneManager.Reset();
        Rng.ResetToDefault();
        Window = null;
        _fixedAccumulator = 0;
        _lastFocused = true;
        _lastHidden = false;
        _ended = false;
        _updated = false;
        QuitRequested = false;
        EngineReset.RunAll();
        Application.isPlaying = true;
    }

    /// <summary>Runs exactly one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public static void RunFrame(float unscaledDeltaTime)
    {
        if (RunFrameUpdate(unscaledDeltaTime))
        {
            RunFrameRender();
        }
    }

    /// <summary>
    /// The first part of a frame: input and window, clocks, Start, fixed steps, Update, routines, tweens,
    /// animation, LateUpdate, the camera rig and the render preparation, everything before the drawing. A host that overlaps the game's
    /// work with the drawing of the previous picture calls this, then <see cref="RunFrameRender"/>; together they
    /// are exactly one <see cref="RunFrame"/>. Returns false (and does nothing) once the loop has ended.
    /// </summary>
    public static bool RunFrameUpdate(float unscaledDeltaTime)
    {
        if (_ended)
        {
            return false;
        }

        if (_updated)
        {
            throw new InvalidOperationException("RunFrameUpdate was called twice without RunFrameRender between them.");
        }

        if (!(unscaledDeltaTime >= 0f) || float.IsInfinity(unscaledDeltaTime))
        {
            unscaledDeltaTime = 0f;
        }

        Time._frameCount++;

        // 1. input and window
        FrameHooks.Run(FramePhase.Input);
        PollWindow();

        // 2. clocks; a scene built for a background load at the end of the last frame adds its own time
        var dt = MathF.Min(unscaledDeltaTime, Time._maximumDeltaTime + SceneManager.AsyncBuildSeconds);
        SceneManager.AsyncBuildSeconds = 0f;
        Time._realtime += unscaledDeltaTime;
        Time._unscaledDeltaTime = dt;
        Time._unscaledTime += dt;
        Time._deltaTime = dt * Time._timeScale;
        Time._time += Time._deltaTime;

        // 3. pending Start
        Lifecycle.RunStartPass();

        // 4. fixed steps on scaled time, at most the limit a frame; the physics time beyond it is dropped
        _fixedAccumulator += Time._deltaTime;
        var stepsLeft = Time._maximumFixedStepsPerFrame > 0 ? Time._maximumFixedStepsPerFrame : int.MaxValue;
        while (_fixedAccumulator >= Time._fixedDeltaTime - 1e-7 && Time._fixedDeltaTime > 0f)
        {
            if (stepsLeft-- == 0)
            {
                var dropped = Math.Floor((_fixedAccumulator + 1e-7) / Time._fixedDeltaTime) * Time._fixedDeltaTime;
                _fixedAccumulator -= dropped;
                Time._fixedTime += dropped;
                Time._fixedUnscaledTime = Time._unscaledTime;
                break;
            }

            _fixedAccumulator -= Time._fixedDeltaTime;
            Time._fixedTime += Time._fixedDeltaTime;
            Time._fixedUnscaledTime = Time._unscaledTime;
            Time._inFixedTimeStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                FrameHooks.Run(FramePhase.Physics);
                RoutineRunner.RunFixedStepWaiters();
            }
            finally
            {
                Time._inFixedTimeStep = false;
            }

            // Components started by a fixed step get Start before the next one.
            Lifecycle.RunStartPass();
        }

        if (_fixedAccumulator < 0)
        {
            _fixedAccumulator = 0;
        }

        // 5. Update
        Lifecycle.RunUpdate();

        // 6. routines and delayed calls
        RoutineRunner.RunFramePass();
        InvokeScheduler.RunFramePass();

        // 7-8. tweens, animators and particles
        FrameHooks.Run(FramePhase.Tweens);
        FrameHooks.Run(FramePhase.Animation);

        // 9. LateUpdate
        Lifecycle.RunLateUpdate();

        // 10. camera rig, then the drawing's device-free preparation
        FrameHooks.Run(FramePhase.CameraRig);
        FrameHooks.Run(FramePhase.PrepareRender);
        _updated = true;
        return true;
    }

    /// <summary>
    /// The second part of a frame, after <see cref="RunFrameUpdate"/>: the render, end-of-frame waits, destroys,
    /// scene switches and the quit sequence. Does nothing when no updated frame waits for it.
    /// </summary>
    public static void RunFrameRender()
    {
        if (!_updated)
        {
            return;
        }

        _updated = false;

        // 11. render
        FrameHooks.Run(FramePhase.Render);

        // 12. end of frame
        RoutineRunner.RunEndOfFrameWaiters();
        FrameHooks.Run(FramePhase.EndOfFrame);
        Lifecycle.ProcessDestroys();
        SceneManager.ProcessEndOfFrame();
        Lifecycle.ProcessDestroys();

        if (QuitRequested)
        {
            RunQuit();
        }
    }

    /// <summary>Focus and pause changes reach every live behaviour: leaving sends focus(false) then pause(true).</summary>
    private static void PollWindow()
    {
        var w = Window;
        if (w is null)
        {
            return;
        }

        if (w.CloseRequested)
        {
            QuitRequested = true;
        }

        SetWindowState(w.IsFocused, w.IsHidden);
    }

    /// <summary>Applies a focus and visibility state, sending the callbacks for whatever changed.</summary>
    internal static void SetWindowState(bool focused, bool hidden)
    {
        if (!focused && _lastFocused)
        {
            _lastFocused = false;
            Application.isFocused = false;
            Broadcast(static i => i.HasFocus, static b => b.OnApplicationFocus(false));
            Application.RaiseFocusChanged(false);
        }

        if (hidden && !_lastHidden)
        {
            _lastHidden = true;
            Broadcast(static i => i.HasPause, static b => b.OnApplicationPause(true));
        }

        if (!hidden && _lastHidden)
        {
            _lastHidden = false;
            Broadcast(static i => i.HasPause, static b => b.OnApplicationPause(false));
        }

        if (focused && !_lastFocused)
        {
            _lastFocused = true;
            Application.isFocused = true;
            Broadcast(static i => i.HasFocus, static b => b.OnApplicationFocus(true));
            Application.RaiseFocusChanged(true);
        }
    }

    private static void Broadcast(Func<BehaviourTypeInfo, bool> filter, Action<Behaviour> callback)
    {
        foreach (var b in Lifecycle.CollectLive(filter))
        {
            if (b.EnableDelivered && !b.IsDestroyed)
            {
                Lifecycle.Invoke(b, callback);
            }
        }
    }

    /// <summary>OnApplicationQuit everywhere, then the quitting event (files flush there); the loop then ends.</summary>
    private static void RunQuit()
    {
        Application.IsQuitting = true;
        Broadcast(static i => i.HasQuit, static b => b.OnApplicationQuit());
        Application.RaiseQuitting();
        Application.isPlaying = false;
        _ended = true;
    }
}
