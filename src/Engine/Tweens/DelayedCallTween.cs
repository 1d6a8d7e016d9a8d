namespace Calderwynfield.Engine;

/// <summary>A tween with no value: it waits its duration and then raises OnComplete (a delayed call).</summary>
public sealed class DelayedCallTween : Tween
{
    private DelayedCallTween()
    {
    }

    internal static DelayedCallTween Create(float delay, Action callback, bool unscaled)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = TweenPool<DelayedCallTween>.Take(static () => new DelayedCallTween());
        t.Spawn();
        t.EaseKind = Ease.Linear;
        t.DurationSeconds = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        t.CompleteCallback = callback;
        t.Unscaled = unscaled;
        return t;
    }

    private protected override void Setup()
    {
    }

    private protected override void Render(int loop, float eased)
    {
    }

    private protected override void ReturnToPool() => TweenPool<DelayedCallTween>.Return(this);
}
