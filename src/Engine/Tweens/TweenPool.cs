namespace Calderwynfield.Engine;

/// <summary>
/// Killed tweens of one kind waiting to be handed out again. First in, first out, so a just-killed object is the
/// last to be reused.
/// </summary>
internal static class TweenPool<TTween> where TTween : Tween
{
    private static readonly Queue<TTween> Free = new();

    static TweenPool() => EngineReset.Register(Clear);

    public static int Count => Free.Count;

    public static TTween Take(Func<TTween> create) => Free.TryDequeue(out var t) ? t : create();

    public static void Return(TTween tween) => Free.Enqueue(tween);

    public static void Reserve(int capacity) => Free.EnsureCapacity(capacity);

    private static void Clear() => Free.Clear();
}
