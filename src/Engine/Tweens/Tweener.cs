using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// The tween system: settings, creation of value tweens, sequences and delayed calls, and kill or query by target
/// or id. All tweens are advanced by one frame hook after routines and delayed calls; a tween counts its time
/// from its first update after creation, on scaled time unless SetUpdate(true) is given.
/// </summary>
public static partial class Tweener
{
    private const int DefaultTweenCapacity = 200;
    private const int DefaultSequenceCapacity = 50;

    private static readonly List<Tween> Running = new(DefaultTweenCapacity + DefaultSequenceCapacity);
    private static IDisposable? _hook;
    private static bool _ticking;
    private static bool _anyDied;
    private static int _tweenCapacity = DefaultTweenCapacity;
    private static int _sequenceCapacity = DefaultSequenceCapacity;
    private static int _aliveTweens;
    private static int _aliveSequences;

    static Tweener() => EngineReset.Register(Reset);

    /// <summary>The ease of new tweens. Default: <see cref="Ease.OutQuad"/>.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete. Default: true.</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    /// <summary>Whether new tweens go back to the pool once killed (set by <see cref="Init"/>). Default: false.</summary>
    public static bool DefaultRecyclable { get; set; }

    /// <summary>
    /// When on, a tween whose target is destroyed or whose getter or setter throws stops silently (no OnComplete)
    /// instead of raising. Default: on.
    /// </summary>
    public static bool SafeMode { get; set; } = true;

    /// <summary>How much the tween system logs.</summary>
    public static TweenLogLevel LogLevel { get; set; } = TweenLogLevel.Default;

    /// <summary>Tweens (value tweens and delayed calls) alive now, including those inside sequences.</summary>
    public static int ActiveTweenCount => _aliveTweens;

    /// <summary>Sequences alive now.</summary>
    public static int ActiveSequenceCount => _aliveSequences;

    /// <summary>Sets recycling, safe mode and the log level; call once at start-up.</summary>
    public static void Init(bool recycle = false, bool safeMode = true, TweenLogLevel logLevel = TweenLogLevel.Default)
    {
        DefaultRecyclable = recycle;
        SafeMode = safeMode;
        LogLevel = logLevel;
    }

    /// <summary>
    /// Reserves room for this many tweens and sequences alive at once. Going past it still works; the capacity
    /// grows and a warning says so.
    /// </summary>
    public static void SetCapacity(int tweens, int sequences)
    {
        _tweenCapacity = Math.Max(1, tweens);
        _sequenceCapacity = Math.Max(1, sequences);
        Running.EnsureCapacity(_tweenCapacity + _sequenceCapacity);
        TweenPool<Sequence>.Reserve(_sequenceCapacity);
    }

    /// <summary>Tweens a float from its current value to <paramref name="end"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Launch(ValueTween<float>.Create(getter, setter, end, duration));

    /// <summary>Tweens an integer in whole steps (the value is rounded); use OnUpdate to show it.</summary>
    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Launch(ValueTween<int>.Create(getter, setter, end, duration));

    /// <summary>Tweens a 2D vector.</summary>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Launch(ValueTween<Vector2>.Create(getter, setter, end, duration));

    /// <summary>Tweens a 3D vector.</summary>
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Launch(ValueTween<Vector3>.Create(getter, setter, end, duration));

    /// <summary>Tweens a 4D vector.</summary>
    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Launch(ValueTween<Vector4>.Create(getter, setter, end, duration));

    /// <summary>Tweens a colour, channel by channel.</summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Launch(ValueTween<Color>.Create(getter, setter, end, duration));

    /// <summary>Tweens a rotation along the shorter arc.</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Launch(ValueTween<Quaternion>.Create(getter, setter, end, duration));

    /// <summary>Tweens Euler angles in degrees, each axis the short way round from its start.</summary>
    public static ValueTween<Vector3> ToAngles(Func<Vector3> getter, Action<Vector3> setter, Vector3 endEuler, float duration) =>
        Launch(ValueTween<Vector3>.Create(getter, setter, endEuler, duration).UseShortestAngles());

    /// <summary>An empty sequence to fill with Append, Join, Insert and callbacks.</summary>
    public static Sequence Sequence() => Launch(Engine.Sequence.Create());

    /// <summary>
    /// Calls <paramref name="callback"/> once <paramref name="delay"/> seconds have passed from the next update, on
    /// real time by default (it runs while the game is paused) or on scaled time.
    /// </summary>
    public static DelayedCallTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        Launch(DelayedCallTween.Create(delay, callback, ignoreTimeScale));

    /// <summary>
    /// Kills every tween whose target is, or whose id equals, <paramref name="targetOrId"/> (tweens inside a
    /// sequence go with their sequence). Returns how many were killed.
    /// </summary>
    public static int Kill(object? targetOrId, bool complete = false) =>
        targetOrId is null ? 0 : KillMatching(targetOrId, complete);

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => KillMatching(null, complete);

    /// <summary>Kills the top-level tweens that match the target or id (all of them for null).</summary>
    private static int KillMatching(object? targetOrId, bool complete)
    {
        // Tweens that OnKill or OnComplete start now are not killed with the old ones.
        var killed = 0;
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = Running[i];
            if (t.Alive && t.Parent is null && (targetOrId is null || Matches(t, targetOrId)))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>True when a tween that has not completed (running, delayed or paused) has this target or id.</summary>
    public static bool IsTweening(object? targetOrId)
    {
        if (targetOrId is null)
        {
            return false;
        }

        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.Alive && !t.Completed && t.Parent is null && Matches(t, targetOrId))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Matches(Tween t, object key) =>
        ReferenceEquals(t.TargetObject, key) || (t.IdObject is not null && t.IdObject.Equals(key));

    private static TTween Launch<TTween>(TTween tween) where TTween : Tween
    {
        _hook ??= FrameHooks.Add(FramePhase.Tweens, Tick);
        Running.Add(tween);
        if (tween is Sequence)
        {
            _aliveSequences++;
            if (_aliveSequences > _sequenceCapacity)
            {
                Grow(ref _sequenceCapacity, "sequences");
            }
        }
        else
        {
            _aliveTweens++;
            if (_aliveTweens > _tweenCapacity)
            {
                Grow(ref _tweenCapacity, "tweens");
            }
        }

        return tween;
    }

    private static void Grow(ref int capacity, string what)
    {
        var old = capacity;
        capacity = Math.Max(capacity * 2, 16);
        Running.EnsureCapacity(_tweenCapacity + _sequenceCapacity);
        Warn($"More than {old} {what} alive at once: capacity raised to {capacity}. Give Tweener.SetCapacity a larger value at start-up.");
    }

    /// <summary>A tween was added to a sequence: the sequence drives it from now on.</summary>
    internal static void NoteAdopted(Tween tween) => _anyDied = true;

    /// <summary>Counts a tween out; the runner drops it from its list at the end of the next pass.</summary>
    internal static void NoteDied(Tween tween)
    {
        if (tween is Sequence)
        {
            _aliveSequences--;
        }
        else
        {
            _aliveTweens--;
        }

        _anyDied = true;
    }

    /// <summary>Logs a warning unless the log level is errors only.</summary>
    internal static void Warn(string message)
    {
        if (LogLevel != TweenLogLevel.ErrorsOnly)
        {
            Debug.LogWarning(message);
        }
    }

    private static void Tick()
    {
        if (_ticking)
        {
            return;
        }

        _ticking = true;
        try
        {
            var scaled = Time.deltaTime;
            var unscaled = Time.unscaledDeltaTime;

            // Tweens created during this pass get their first update next frame.
            var count = Running.Count;
            for (var i = 0; i < count; i++)
            {
                var t = Running[i];
                if (t.Alive && t.Playing && !t.Completed && t.Parent is null)
                {
                    t.Advance(t.Unscaled ? unscaled : scaled);
                }
            }
        }
        finally
        {
            _ticking = false;
        }

        if (_anyDied)
        {
            Compact();
        }
    }

    // Drops dead and adopted tweens from the running list, keeping order, and recycles the dead.
    private static void Compact()
    {
        _anyDied = false;
        var write = 0;
        for (var read = 0; read < Running.Count; read++)
        {
            var t = Running[read];
            if (t.Alive && t.Parent is null)
            {
                Running[write++] = t;
                continue;
            }

            if (t.Parent is null)
            {
                t.Recycle();
            }
        }

        Running.RemoveRange(write, Running.Count - write);
    }

    private static void Reset()
    {
        _hook = null;
        Running.Clear();
        _ticking = false;
        _anyDied = false;
        _aliveTweens = _aliveSequences = 0;
        _tweenCapacity = DefaultTweenCapacity;
        _sequenceCapacity = DefaultSequenceCapacity;
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
        DefaultRecyclable = false;
        SafeMode = true;
        LogLevel = TweenLogLevel.Default;
    }
}
