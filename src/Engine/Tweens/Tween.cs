namespace Calderwynfield.Engine;

/// <summary>
/// A running animation: a value tween, a delayed call or a sequence. Tweens are pooled: once killed (which
/// happens on completion unless auto-kill is off), a recyclable tween object may be handed out again, so drop
/// stored references when a tween is killed (OnKill is a good place) or turn recycling off for that tween.
/// Options are set with the fluent methods (<see cref="TweenOptions"/>); the control methods live here.
/// </summary>
public abstract partial class Tween
{
    // Completion within this many seconds of the end counts as reached, so sums of frame times land on the end.
    private const float EndTolerance = 1e-6f;

    internal int Generation;
    internal Sequence? Parent;
    internal bool Pooled;

    internal float DelaySeconds;
    internal float DurationSeconds;
    internal int LoopCount = 1;
    internal LoopType Loop;
    internal Ease EaseKind;
    internal AnimationCurve? EaseCurve;
    internal bool Unscaled;
    internal bool AutoKill = true;
    internal bool Recyclable;
    internal object? TargetObject;
    internal object? IdObject;
    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal bool Alive;
    internal bool Playing;
    internal bool Fresh;
    internal bool Started;
    internal bool Completed;
    internal bool Lost;
    internal double Elapsed;

    private protected Tween()
    {
    }

    /// <summary>The object this tween animates (set by the shortcuts or SetTarget), or null.</summary>
    public object? target => TargetObject;

    /// <summary>The id set with SetId, or null.</summary>
    public object? id => IdObject;

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float duration => DurationSeconds;

    /// <summary>Seconds before the tween starts, counted from its first update.</summary>
    public float delay => DelaySeconds;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int loops => LoopCount;

    /// <summary>Seconds counted since the first update (delay included).</summary>
    public float elapsed => (float)Elapsed;

    /// <summary>Delay plus all loops (one loop when it loops for ever), as a sequence places it.</summary>
    internal float FullDuration => DelaySeconds + DurationSeconds * (LoopCount < 0 ? 1 : LoopCount);

    /// <summary>Captures start values when the tween starts (after its delay).</summary>
    private protected abstract void Setup();

    /// <summary>Writes the state at eased progress <paramref name="eased"/> of loop <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, float eased);

    /// <summary>Puts the tween back in its pool.</summary>
    private protected abstract void ReturnToPool();

    /// <summary>Clears type-specific state before the object is handed out again.</summary>
    private protected virtual void ClearState()
    {
    }

    /// <summary>Called by Restart before rewinding.</summary>
    private protected virtual void OnRestart()
    {
    }

    /// <summary>Called when the tween dies, before OnKill.</summary>
    private protected virtual void OnDie()
    {
    }

    /// <summary>Makes a pooled or new object ready as a fresh tween with the global defaults.</summary>
    internal void Spawn()
    {
        Pooled = false;
        Alive = true;
        Playing = true;
        Fresh = true;
        EaseKind = Tweener.DefaultEase;
        AutoKill = Tweener.DefaultAutoKill;
        Recyclable = Tweener.DefaultRecyclable;
    }

    internal bool TargetLost => TargetObject is EngineObject eo && !EngineObject.Alive(eo);

    /// <summary>One frame of a tween the runner drives (not a sequence child).</summary>
    internal void Advance(float dt)
    {
        if (Fresh)
        {
            Fresh = false;
        }
        else if (dt > 0f)
        {
            Elapsed += dt;
        }
        else if (Started)
        {
            // Nothing moves at a zero step; only a destroyed target still ends the tween.
            if (Tweener.SafeMode && TargetLost)
            {
                Lost = true;
                Die(false);
            }

            return;
        }

        GotoGuarded((float)Elapsed, false);
        if (!Alive)
        {
            return;
        }

        if (Lost)
        {
            Die(false);
        }
        else if (Completed && AutoKill)
        {
            Die(true);
        }
    }

    /// <summary>Goto that turns accessor failures into a lost tween instead of an exception.</summary>
    internal void GotoGuarded(float time, bool forceEnd)
    {
        try
        {
            Goto(time, forceEnd);
        }
        catch (Exception e)
        {
            Lost = true;
            if (!Tweener.SafeMode)
            {
                Debug.LogException(e, TargetObject as EngineObject);
            }
            else if (Tweener.LogLevel == TweenLogLevel.Verbose)
            {
                Debug.LogWarning($"A tween stopped because its getter or setter failed: {e.Message}", TargetObject as EngineObject);
            }
        }
    }

    /// <summary>
    /// Puts the tween at <paramref name="time"/> seconds from its first update (delay included): starts it when
    /// the delay is over, writes the value, and raises OnStart, OnUpdate and OnComplete as they fall due.
    /// </summary>
    internal void Goto(float time, bool forceEnd)
    {
        if (Lost)
        {
            return;
        }

        if (Tweener.SafeMode && TargetLost)
        {
            Lost = true;
            if (Tweener.LogLevel == TweenLogLevel.Verbose)
            {
                Debug.Log("A tween stopped because its target was destroyed.");
            }

            return;
        }

        if (time < DelaySeconds && !forceEnd)
        {
            if (Started)
            {
                Render(0, ApplyEase(0f));
                Completed = false;
            }

            return;
        }

        if (!Started)
        {
            Started = true;
            Setup();
            Invoke(StartCallback);
            if (!Alive || Lost)
            {
                return;
            }
        }

        var t = MathF.Max(0f, time - DelaySeconds);
        ResolveLoop(t, forceEnd, out var loop, out var position, out var done);
        Render(loop, ApplyEase(position));
        if (!Alive || Lost)
        {
            return;
        }

        Invoke(UpdateCallback);
        if (!Alive || Lost)
        {
            return;
        }

        if (!done)
        {
            Completed = false;
        }
        else if (!Completed)
        {
            Completed = true;
            Invoke(CompleteCallback);
        }
    }

    private void ResolveLoop(float t, bool forceEnd, out int loop, out float position, out bool done)
    {
        var d = DurationSeconds;
        if (d <= 0f)
        {
            loop = LoopCount < 0 ? 0 : LoopCount - 1;
            position = 1f;
            done = LoopCount >= 0 || forceEnd;
        }
        else if (LoopCount >= 0 && t >= d * LoopCount - EndTolerance)
        {
            loop = LoopCount - 1;
            position = 1f;
            done = true;
        }
        else
        {
            loop = (int)MathF.Floor(t / d);
            position = (t - loop * d) / d;
            if (position >= 1f - EndTolerance / d)
            {
                // Exactly on a loop boundary: the start of the next loop.
                loop++;
                position = 0f;
            }

            done = false;
            if (forceEnd)
            {
                position = 1f;
                done = true;
            }
        }

        if (Loop == LoopType.Yoyo && (loop & 1) == 1)
        {
            position = 1f - position;
        }
    }

    private float ApplyEase(float position) =>
        EaseKind == Ease.Curve && EaseCurve is not null ? EaseCurve.Evaluate(position) : Easing.Evaluate(EaseKind, position);

    /// <summary>Runs a user callback; an exception is logged and does not stop the tween or the others.</summary>
    internal void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e, TargetObject as EngineObject);
        }
    }

    /// <summary>Ends the tween: OnKill (unless it was lost and OnKill belongs to a destroyed object).</summary>
    internal void Die(bool raiseKill)
    {
        if (!Alive)
        {
            return;
        }

        Alive = false;
        Playing = false;
        Tweener.NoteDied(this);
        OnDie();
        if (raiseKill || (KillCallback is not null && EngineObject.AllTargetsAlive(KillCallback)))
        {
            Invoke(KillCallback);
        }
    }

    /// <summary>Back to a blank object; bumps the generation so stale waits end.</summary>
    internal void Recycle()
    {
        if (Pooled)
        {
            return;
        }

        Generation++;
        if (!Recyclable)
        {
            return;
        }

        Parent = null;
        DelaySeconds = DurationSeconds = 0f;
        LoopCount = 1;
        Loop = LoopType.Restart;
        EaseKind = Ease.Unset;
        EaseCurve = null;
        Unscaled = false;
        AutoKill = true;
        TargetObject = IdObject = null;
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
        Alive = Playing = Fresh = Started = Completed = Lost = false;
        Elapsed = 0;
        ClearState();
        Pooled = true;
        ReturnToPool();
    }
}
