/*
 * Plays one state of an animator controller at a time and turns its clip into method calls and
 * transform changes. Advance makes sure a state is entered, moves _time on, fires the events
 * passed, writes the pose and then tries the transitions, taking one at most. Play and transitions
 * both go through Enter, which resets the time, the start flag and the serial that tells a running
 * step its state was replaced. _time is in seconds and keeps growing past the clip's length, so
 * loops are counted from it and the pose wraps or clamps it.
 */
using System.Numerics;
using System.Reflection;

namespace Calderwynfield.Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Shared by all animators, since the result depends on type and name alone; a null value
    /// records that a search found no method.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> EventReceivers = new();

    private readonly Dictionary<string, Transform?> _targets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedEvents = new(StringComparer.Ordinal);
    private AnimatorState? _state;
    private float _time;
    /// <summary>
    /// True from Enter until the first step that runs to its end, so an event lying exactly on the
    /// start time still fires.
    /// </summary>
    private bool _fromStart;
    /// <summary>
    /// Goes up on every Enter. Comparing _state would miss an event that replays the same state.
    /// </summary>
    private int _playSerial;

    /// <summary>The state playing now, with its normalised time (0 before the first update).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        EnsureStarted();
        if (_state is null)
        {
            return default;
        }

        // A state without a clip counts as one second long, so its normalised time equals seconds.
        // With a 2 s clip, _time 5 gives 2.5: halfway through the third pass.
        var length = _state.motion?.length ?? 1f;
        return new AnimatorStateInfo(StringToHash(_state.name), _time / length, length);
    }

    /// <summary>True when the controller has a state of that name hash.</summary>
    public bool HasState(int layerIndex, int stateId) => runtimeAnimatorController?.FindState(stateId) is not null;

    /// <summary>Plays the named state from the given normalised time (the start by default), replacing the current one.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>Plays the state with this name hash (see <see cref="Play(string, int, float)"/>).</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        var state = runtimeAnimatorController?.FindState(hash);
        if (state is null)
        {
            Debug.LogWarning($"Animator on {gameObject.name}: state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' could not be found.", this);
            return;
        }

        // NaN would pass through the clamp in Enter and stay in _time, so non-finite values become
        // the start.
        Enter(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _time = MathF.Max(0f, normalizedTime) * (state.motion?.length ?? 1f);
        _fromStart = true;
        _playSerial++;
    }

    private void EnsureStarted()
    {
        if (_state is null && runtimeAnimatorController?.DefaultState is { } s)
        {
            Enter(s, 0f);
        }
        else if (_state is not null && runtimeAnimatorController is { } c && !c.states.Contains(_state))
        {
            // Clearing first sends the nested call into the branch above, which enters the new
            // controller's default state. It goes one level deep, as the second branch needs a
            // state. With no controller at all, the current state is kept.
            _state = null; // the controller was swapped
            EnsureStarted();
        }
    }

    /// <summary>Moves playback on by <paramref name="dt"/> seconds: events passed, the pose, then the transitions.</summary>
    internal void Advance(float dt)
    {
        EnsureStarted();
        if (_state is null)
        {
            return;
        }

        var state = _state;
        var serial = _playSerial;
        var from = _time;
        var step = MathF.Max(0f, dt * MathF.Max(0f, speed) * state.speed);
        _time += step;
        if (state.motion is { } clip)
        {
            // Events run before the pose is written, so a state replaced by an event doesn't get
            // its old pose applied over the change.
            FireEvents(clip, from, _time, _fromStart);
            if (serial != _playSerial || !Alive(this))
            {
                return; // an event played another state or removed the animator
            }

            Sample(clip, _time);
        }

        // Must come before the transitions, because Enter sets the flag again for the state they
        // lead to. The early return above leaves it on for the same reason.
        _fromStart = false;
        TryTransitions(state);
    }

    private void TryTransitions(AnimatorState state)
    {
        var length = state.motion?.length ?? 1f;
        var normalized = _time / length;
        foreach (var t in state.transitions)
        {
            if (TryTransition(t, normalized))
            {
                return;
            }
        }

        if (runtimeAnimatorController is { } c)
        {
            foreach (var t in c.anyStateTransitions)
            {
                // Skipping the current state's own name keeps a condition that stays true from
                // restarting the state on each step.
                if (t.destination != state.name && TryTransition(t, normalized))
                {
                    return;
                }
            }
        }
    }

    private bool TryTransition(AnimatorStateTransition t, float normalized)
    {
        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            return false; // would fire every frame
        }

        // The time isn't wrapped, so an exit time of 1.5 on a looping clip is reached halfway
        // through the second pass.
        if (t.hasExitTime && normalized < t.exitTime)
        {
            return false;
        }

        foreach (var c in t.conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }

        // Looked up before triggers are consumed, so a transition to an unknown state leaves them
        // on.
        if (runtimeAnimatorController?.FindState(StringToHash(t.destination)) is not { } next)
        {
            return false;
        }

        ConsumeTriggers(t);
        Enter(next, 0f);
        return true;
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool inclusiveStart)
    {
        var events = clip.events;
        // A step of no length fires nothing, except on the first step, where events at the start
        // time are due.
        if (events.Count == 0 || to < from || (to == from && !inclusiveStart))
        {
            return;
        }

        var length = clip.length;
        var serial = _playSerial;
        var firstCycle = clip.loop ? (int)MathF.Floor(from / length) : 0;
        // Limits a call to 65 passes, so a huge step over a very short clip ends soon; events in
        // later passes are skipped.
        var lastCycle = clip.loop ? Math.Min(firstCycle + 64, (int)MathF.Floor(to / length)) : 0;
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in events)
            {
                // Clamping makes an event placed after a shorter, explicitly set length fire at
                // the end of the clip.
                var at = cycle * length + Math.Clamp(e.time, 0f, length);
                // The start is excluded and the end included, so an event on the border of two
                // steps fires once. With a 2 s loop, a step from 1.5 to 4.5 and an event at 1, the
                // candidates are 1, 3 and 5, and 3 fires.
                if ((at > from || (inclusiveStart && at == from)) && at <= to)
                {
                    Dispatch(clip, e);
                    if (serial != _playSerial || !Alive(this) || !isActiveAndEnabled)
                    {
                        return;
                    }
                }
            }
        }
    }

    private void Dispatch(AnimationClip clip, AnimationEvent e)
    {
        var received = false;
        foreach (var b in gameObject.GetComponents<Behaviour>())
        {
            var m = FindReceiver(b.GetType(), e.functionName);
            if (m is null)
            {
                continue;
            }

            // Set before the call, so a receiver that throws isn't also reported as missing.
            received = true;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : [ps[0].ParameterType switch
            {
                var t when t == typeof(string) => e.stringParameter,
                var t when t == typeof(float) => e.floatParameter,
                var t when t == typeof(int) => e.intParameter,
                _ => e,
            }];
            try
            {
                m.Invoke(b, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Reflection wraps what the method threw; logging the inner exception shows the
                // real cause, and the remaining receivers still run.
                Debug.LogException(ex.InnerException, b);
            }
        }

        if (!received && _warnedEvents.Add(e.functionName))
        {
            Debug.LogError($"Animation event '{e.functionName}' of clip '{clip.name}' has no receiver on {gameObject.name}.", this);
        }
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        if (EventReceivers.TryGetValue((type, name), out var cached))
        {
            return cached;
        }

        MethodInfo? found = null;
        // Walks from the type up through its bases, one level at a time, because reflection on a
        // derived type doesn't return private methods of its bases. The most derived match wins.
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ContainsGenericParameters)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
                        || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent))))
                {
                    found = m;
                    break;
                }
            }
        }

        EventReceivers[(type, name)] = found;
        return found;
    }

    private struct PoseWrite
    {
        /// <summary>
        /// Null means no curve drives that component, so its current value is kept.
        /// </summary>
        public float? Px, Py, Pz, Rx, Ry, Rz, Sx, Sy, Sz, Active;
    }

    private readonly Dictionary<string, PoseWrite> _writes = new(StringComparer.Ordinal);

    private void Sample(AnimationClip clip, float time)
    {
        var length = clip.length;
        // At 5 s a 2 s clip is sampled at 1 s when it loops, and at 2 s, its last pose, when it
        // doesn't.
        var t = clip.loop ? time % length : MathF.Min(time, length);
        _writes.Clear();
        foreach (var b in clip.bindings)
        {
            _writes.TryGetValue(b.Path, out var w);
            var v = b.Curve.Evaluate(t);
            switch (b.Property)
            {
                case AnimatedProperty.PositionX: w.Px = v; break;
                case AnimatedProperty.PositionY: w.Py = v; break;
                case AnimatedProperty.PositionZ: w.Pz = v; break;
                case AnimatedProperty.RotationX: w.Rx = v; break;
                case AnimatedProperty.RotationY: w.Ry = v; break;
                case AnimatedProperty.RotationZ: w.Rz = v; break;
                case AnimatedProperty.ScaleX: w.Sx = v; break;
                case AnimatedProperty.ScaleY: w.Sy = v; break;
                case AnimatedProperty.ScaleZ: w.Sz = v; break;
                case AnimatedProperty.Active: w.Active = v; break;
            }

            // PoseWrite is a struct, so w is a copy and has to be stored back.
            _writes[b.Path] = w;
        }

        foreach (var (path, w) in _writes)
        {
            if (Target(path) is not { } tr)
            {
                continue;
            }

            if (w.Px.HasValue || w.Py.HasValue || w.Pz.HasValue)
            {
                var p = tr.localPosition;
                tr.localPosition = new Vector3(w.Px ?? p.X, w.Py ?? p.Y, w.Pz ?? p.Z);
            }

            if (w.Rx.HasValue || w.Ry.HasValue || w.Rz.HasValue)
            {
                // Euler angles are read back from the rotation just when some axis has no curve to
                // supply it.
                var e = w.Rx.HasValue && w.Ry.HasValue && w.Rz.HasValue ? Vector3.Zero : tr.localEulerAngles;
                tr.localRotation = Quaternion.Euler(w.Rx ?? e.X, w.Ry ?? e.Y, w.Rz ?? e.Z);
            }

            if (w.Sx.HasValue || w.Sy.HasValue || w.Sz.HasValue)
            {
                var s = tr.localScale;
                tr.localScale = new Vector3(w.Sx ?? s.X, w.Sy ?? s.Y, w.Sz ?? s.Z);
            }

            // The flag is set when it differs, so SetActive isn't called on each step.
            if (w.Active is { } a && tr.gameObject.activeSelf != a >= 0.5f)
            {
                tr.gameObject.SetActive(a >= 0.5f);
            }
        }
    }

    private Transform? Target(string path)
    {
        if (path.Length == 0)
        {
            return transform;
        }

        // A path that found nothing, or whose object was destroyed, is searched again on each use,
        // so a child added later is picked up.
        if (!_targets.TryGetValue(path, out var t) || t is null || !Alive(t))
        {
            t = transform.Find(path);
            _targets[path] = t;
        }

        return t;
    }
}
