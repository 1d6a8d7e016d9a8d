namespace Calderwynfield.Engine;

/// <summary>
/// Keyframed motion: curves over the local position, rotation, scale and active flag of the animator's object
/// or of objects below it (by path, "Door/Left"), plus events at given times.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>One curve and what it drives.</summary>
    public readonly record struct Binding(string Path, AnimatedProperty Property, AnimationCurve Curve);

    private readonly List<Binding> _bindings = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    /// <summary>The clip's name.</summary>
    public string name = "";

    /// <summary>Playback starts over at the end instead of holding the last pose.</summary>
    public bool loop;

    /// <summary>Seconds: as set, else the time of the last key or event (at least a tiny positive value).</summary>
    public float length
    {
        get
        {
            if (_length is { } l)
            {
                return l;
            }

            var end = 0f;
            foreach (var b in _bindings)
            {
                if (b.Curve.length > 0)
                {
                    end = MathF.Max(end, b.Curve[b.Curve.length - 1].time);
                }
            }

            foreach (var e in _events)
            {
                end = MathF.Max(end, e.time);
            }

            return MathF.Max(end, 1e-4f);
        }
        set => _length = MathF.Max(1e-4f, value);
    }

    /// <summary>The curves.</summary>
    public IReadOnlyList<Binding> bindings => _bindings;

    /// <summary>The events, sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    /// <summary>Sets the curve for a property of the object at <paramref name="relativePath"/> ("" for the animator's own), replacing an earlier one.</summary>
    public void SetCurve(string relativePath, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        relativePath ??= "";
        _bindings.RemoveAll(b => b.Path == relativePath && b.Property == property);
        _bindings.Add(new Binding(relativePath, property, curve));
    }

    /// <summary>Adds an event (kept in time order).</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var i = _events.Count;
        while (i > 0 && _events[i - 1].time > evt.time)
        {
            i--;
        }

        _events.Insert(i, evt);
    }
}
