namespace Calderwynfield.Engine.Platform;

/// <summary>
/// Delivers the stand-ins' callbacks on the main thread at the start of a frame, after a delay of real
/// (unscaled) time or a number of frames, in the order they fall due. Cleared at every engine reset.
/// </summary>
internal static class PlatformScheduler
{
    private sealed record Pending(double DueTime, int DueFrame, long Seq, Action Callback);

    private static readonly List<Pending> Queue = new();
    private static IDisposable? _hook;
    private static long _seq;

    static PlatformScheduler() => EngineReset.Register(Reset);

    /// <summary>Runs <paramref name="callback"/> at the first frame start at least <paramref name="seconds"/> of unscaled time from now (never in the current frame).</summary>
    public static void After(double seconds, Action callback)
    {
        var s = double.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        Add(new Pending(Time.unscaledTimeAsDouble + s - 1e-6, Time.frameCount + 1, ++_seq, callback));
    }

    /// <summary>Runs <paramref name="callback"/> at the start of the frame <paramref name="frames"/> frames from now (at least 1).</summary>
    public static void AfterFrames(int frames, Action callback) =>
        Add(new Pending(double.NegativeInfinity, Time.frameCount + Math.Max(1, frames), ++_seq, callback));

    /// <summary>Callbacks still waiting.</summary>
    public static int PendingCount => Queue.Count;

    private static void Add(Pending p)
    {
        ArgumentNullException.ThrowIfNull(p.Callback);
        _hook ??= FrameHooks.Add(FramePhase.Input, Tick, 50);
        Queue.Add(p);
    }

    private static void Tick()
    {
        // The frame counter has already moved on to this frame; unscaled time is still the previous frame's end.
        var now = Time.unscaledTimeAsDouble;
        var frame = Time.frameCount;
        List<Pending>? due = null;
        for (var i = 0; i < Queue.Count; i++)
        {
            var p = Queue[i];
            if (p.DueFrame <= frame && p.DueTime <= now)
            {
                (due ??= new()).Add(p);
                Queue.RemoveAt(i);
                i--;
            }
        }

        if (due is null)
        {
            return;
        }

        due.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Seq.CompareTo(b.Seq));
        foreach (var p in due)
        {
            try
            {
                p.Callback();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static void Reset()
    {
        Queue.Clear();
        _hook = null;
    }
}
