namespace Calderwynfield.Engine;

public abstract partial class Tween
{
    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to the end value and raises
    /// OnComplete (once; not again if it had already completed). OnKill follows. Killing a dead tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!Alive)
        {
            return;
        }

        if (complete)
        {
            CompleteNow();
        }

        Die(true);
    }

    /// <summary>Jumps to the end value and raises OnComplete; the tween is then killed unless auto-kill is off.</summary>
    public void Complete()
    {
        if (!Alive || Completed)
        {
            return;
        }

        CompleteNow();
        if (Alive && Parent is null && (AutoKill || Lost))
        {
            Die(!Lost);
        }
    }

    private void CompleteNow()
    {
        if (Completed || Lost)
        {
            return;
        }

        Fresh = false;
        var end = LoopCount < 0 ? MathF.Max((float)Elapsed, DelaySeconds) : FullDuration;
        Elapsed = Math.Max(Elapsed, end);
        GotoGuarded(end, true);
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (Alive)
        {
            Playing = false;
        }
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (Alive)
        {
            Playing = true;
        }
    }

    /// <summary>Rewinds to the start values (and the start of the delay) and plays again; also revives a completed tween kept by SetAutoKill(false).</summary>
    public void Restart()
    {
        if (!Alive || Lost)
        {
            return;
        }

        OnRestart();
        Elapsed = 0;
        Completed = false;
        Playing = true;
        if (Started)
        {
            Fresh = false;
            GotoGuarded(0f, false);
        }
        else
        {
            Fresh = true;
        }
    }

    /// <summary>True until the tween is killed (completed tweens with auto-kill off stay active).</summary>
    public bool IsActive() => Alive;

    /// <summary>True while the tween is active, not paused and not yet complete.</summary>
    public bool IsPlaying() => Alive && Playing && !Completed;

    /// <summary>True once the tween has reached its end.</summary>
    public bool IsComplete() => Alive && Completed;

    /// <summary>A wait for routines: it ends when this tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new TweenCompletionWait(this);

    private sealed class TweenCompletionWait(Tween tween) : CustomYieldInstruction
    {
        private readonly int _generation = tween.Generation;

        public override bool keepWaiting => tween.Generation == _generation && tween.Alive && !tween.Completed;
    }
}
