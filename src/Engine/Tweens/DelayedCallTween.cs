namespace Calderwynfield.Engine;

/// <summary>
/// A tween with no value: it waits its duration and then raises OnComplete (a delayed call). When the callback is a
/// method of an engine object, that object is the target: killing by it cancels the call, and in safe mode the
/// call is dropped if the object is destroyed first.
/// </summary>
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
        t.TargetObject = callback.Target as EngineObject;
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
