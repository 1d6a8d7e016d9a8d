using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> through a getter and a setter. The start value is read
/// when the tween starts (its first update after the delay); the end value is written exactly when it completes.
/// Punches and shakes are value tweens that move through offsets from the start and end back on it.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private static readonly ValueMath<T> Math = ValueMath<T>.Instance
        ?? throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported.");

    private Func<T>? _getter;
    private Action<T>? _setter;
    private T _start;
    private T _end;
    private T _change;
    private bool _relative;
    private bool _fromApplied;
    private bool _shortestAngles;

    private ValueTween()
    {
    }

    // Offset path (punch, shake): segment i ends at _marks[i] (of 1) on offset _offsets[i]; the last is zero.
    private Vector3[]? _offsets;
    private float[]? _marks;
    private int _segments;

    /// <summary>The start value (known once the tween has started, or after From).</summary>
    public T startValue => _start;

    /// <summary>The end value (after a relative end is resolved at start).</summary>
    public T endValue => _end;

    internal static ValueTween<T> Create(Func<T> getter, Action<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenPool<ValueTween<T>>.Take(static () => new ValueTween<T>());
        t.Spawn();
        t._getter = getter;
        t._setter = setter;
        t._end = end;
        t.DurationSeconds = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        return t;
    }

    /// <summary>Each Euler axis turns the short way from the start (rotation shortcuts).</summary>
    internal ValueTween<T> UseShortestAngles()
    {
        _shortestAngles = true;
        return this;
    }

    /// <summary>Turns the tween into a path through offsets from its start value, ending on the start.</summary>
    internal void SetPath(ReadOnlySpan<Vector3> offsets, ReadOnlySpan<float> marks)
    {
        _segments = offsets.Length;
        if (_offsets is null || _offsets.Length < _segments)
        {
            _offsets = new Vector3[_segments];
            _marks = new float[_segments];
        }

        offsets.CopyTo(_offsets);
        marks.CopyTo(_marks);
        EaseKind = Ease.Linear;
    }

    /// <summary>The end value counts from the start value (start + end). Set before the tween starts.</summary>
    public ValueTween<T> SetRelative(bool relative = true)
    {
        if (!Started && !_fromApplied)
        {
            _relative = relative;
        }

        return this;
    }

    /// <summary>
    /// Plays backwards: the value jumps now to the given end (start + end when relative) and tweens to the value
    /// it had. Call before the tween starts.
    /// </summary>
    public ValueTween<T> From()
    {
        if (!Alive || Started || _fromApplied || _segments > 0)
        {
            return this;
        }

        try
        {
            var current = _getter!();
            var from = _relative ? Math.Add(current, _end) : _end;
            _start = from;
            _end = current;
            _fromApplied = true;
            _setter!(from);
        }
        catch (Exception e)
        {
            Lost = true;
            if (!Tweener.SafeMode)
            {
                Debug.LogException(e, TargetObject as EngineObject);
            }
        }

        return this;
    }

    private protected override void Setup()
    {
        if (_segments > 0)
        {
            _start = _getter!();
            _end = _start;
        }
        else if (!_fromApplied)
        {
            _start = _getter!();
            if (_relative)
            {
                _end = Math.Add(_start, _end);
            }
        }

        if (_shortestAngles)
        {
            _end = Math.ShortestAngles(_start, _end);
        }

        _change = Math.Delta(_start, _end);
    }

    private protected override void Render(int loop, float eased)
    {
        T value;
        if (_segments > 0)
        {
            value = PathValue(eased);
        }
        else
        {
            value = eased == 1f ? _end : eased == 0f ? _start : Math.Lerp(_start, _end, eased);
            if (Loop == LoopType.Incremental && loop > 0)
            {
                value = Math.Add(value, Math.Repeat(_change, loop));
            }
        }

        _setter!(value);
    }

    private T PathValue(float p)
    {
        if (p <= 0f || p >= 1f)
        {
            return _start;
        }

        var i = 0;
        while (i < _segments - 1 && p > _marks![i])
        {
            i++;
        }

        var segStart = i == 0 ? 0f : _marks![i - 1];
        var span = _marks![i] - segStart;
        var local = span > 0f ? (p - segStart) / span : 1f;
        var s = Easing.Evaluate(Ease.OutQuad, local);
        var from = i == 0 ? Vector3.Zero : _offsets![i - 1];
        return Math.Offset(_start, Vector3.Lerp(from, _offsets![i], s));
    }

    private protected override void ClearState()
    {
        _getter = null;
        _setter = null;
        _start = _end = _change = default;
        _relative = _fromApplied = _shortestAngles = false;
        _segments = 0;
    }

    private protected override void ReturnToPool() => TweenPool<ValueTween<T>>.Return(this);
}
