namespace Calderwynfield.Engine;

/// <summary>
/// The fluent options and callbacks of every tween kind. Each returns the tween itself, typed as it came in, so
/// calls chain: <c>t.DOMove(p, 0.3f).SetEase(Ease.OutCubic).SetDelay(0.1f).OnComplete(Done)</c>.
/// Options are meant to be set before the tween starts.
/// </summary>
public static class TweenOptions
{
    /// <summary>Seconds to wait, from the first update, before the tween starts and reads its start value.</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        tween.DelaySeconds = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        tween.Parent?.Refit(tween);
        return tween;
    }

    /// <summary>The ease of the tween's progress.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseKind = ease;
        tween.EaseCurve = null;
        return tween;
    }

    /// <summary>Progress follows the curve over [0, 1]; a null curve falls back to linear.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve? curve) where T : Tween
    {
        tween.EaseKind = curve is null ? Ease.Linear : Ease.Curve;
        tween.EaseCurve = curve;
        return tween;
    }

    /// <summary>True runs the tween on unscaled time, so it plays while the game is paused. Default: scaled.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.Unscaled = unscaled;
        return tween;
    }

    /// <summary>The object the tween animates: killing by target finds it, and a destroyed target stops it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.TargetObject = target;
        return tween;
    }

    /// <summary>An id (string, number, any object) to kill or query the tween by.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.IdObject = id;
        return tween;
    }

    /// <summary>False keeps the tween alive after it completes (so it can be restarted); kill it yourself.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Whether the tween object goes back to the pool once killed.</summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable = true) where T : Tween
    {
        tween.Recyclable = recyclable;
        return tween;
    }

    /// <summary>
    /// Plays <paramref name="loops"/> times (-1: for ever; 0 reads as 1). Inside a sequence a tween that loops for
    /// ever plays once.
    /// </summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        tween.Loop = loopType;
        tween.Parent?.Refit(tween);
        return tween;
    }

    /// <summary>Raised once when the tween starts (after its delay).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Raised after every update that wrote a value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Raised once when the tween reaches its end (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Raised when the tween is killed, also after it completes and auto-kill removes it.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }
}
