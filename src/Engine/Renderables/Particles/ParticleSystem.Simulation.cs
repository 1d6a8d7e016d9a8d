/*
 * Steps the particle systems on the CPU from one shared frame hook and decides when particles are
 * born, move and die. Tick calls Simulate on each active system that is playing or still has
 * particles; Simulate ages and moves first, then emits, then checks whether the system has
 * finished. EmitOverTime cuts a step at cycle ends and passes the pieces to EmitBetween, whose
 * births go through Spawn. Live particles fill the first _count slots of _particles, in no lasting
 * order, and the timing fields carry emission state between steps.
 */
using System.Numerics;

namespace Calderwynfield.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Shortest emission cycle, in seconds (shorter durations count as this).</summary>
    public const float MinDuration = 0.05f;

    private static readonly List<ParticleSystem> Live = new();
    /// <summary>
    /// The copy of Live that Tick walks, since a stop action can disable an object mid-loop and
    /// OnDisable then removes its system from Live.
    /// </summary>
    private static readonly List<ParticleSystem> Scratch = new();
    private static IDisposable? _hook;

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _delayLeft;
    /// <summary>
    /// Fraction of a particle the rate still owes, carried into the next step.
    /// </summary>
    private float _rateCarry;
    /// <summary>
    /// Per burst, how many of its repeats have fired in this cycle; null starts the counts afresh.
    /// </summary>
    private int[]? _burstCursor;

    static ParticleSystem() => EngineReset.Register(static () =>
    {
        _hook = null;
        Live.Clear();
        Scratch.Clear();
    });

    /// <summary>Every enabled system on an active object (the renderer draws those with particles).</summary>
    public static IReadOnlyList<ParticleSystem> ActiveSystems => Live;

    /// <summary>Number of live particles.</summary>
    public int particleCount => _count;

    /// <summary>The live particles, without copying (positions in the simulation space).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Copies the live particles into the span; answers how many were written.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Gives birth to <paramref name="count"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        // Without this, particles emitted by a system outside Live would not be aged by Tick.
        Register(this);
        for (var i = 0; i < count && _count < Math.Max(0, main.maxParticles); i++)
        {
            Spawn();
        }
    }

    private static void Register(ParticleSystem ps)
    {
        _hook ??= FrameHooks.Add(FramePhase.Animation, Tick);
        // A second entry would step the system twice per frame.
        if (!Live.Contains(ps))
        {
            Live.Add(ps);
        }
    }

    private static void Unregister(ParticleSystem ps) => Live.Remove(ps);

    private static void Tick()
    {
        Scratch.Clear();
        Scratch.AddRange(Live);
        foreach (var ps in Scratch)
        {
            // A stopped system with no particles left has nothing to age or emit: spare it the hierarchy walk
            // of the active check (most systems of a scene wait stopped for their next hit).
            if (!ps._playing && ps._count == 0)
            {
                continue;
            }

            // Checked here, not when copying, because a system earlier in the loop may have
            // destroyed or switched off this one.
            if (Alive(ps) && ps.isActiveAndEnabled)
            {
                var dt = (ps.main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * MathF.Max(0f, ps.main.simulationSpeed);
                ps.Simulate(dt);
            }
        }

        Scratch.Clear();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        // Ageing comes before emission, so newborns keep their full lifetime and are drawn where
        // they were born.
        Age(dt);
        if (_playing && _emitting)
        {
            EmitOverTime(dt);
        }

        if (_playing && !_emitting && _count == 0)
        {
            Finish();
        }
    }

    private void Age(float dt)
    {
        var g = Physics.gravity * main.gravityModifier;
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero)
        {
            // Gravity is given in world axes but local velocities are in the emitter's, so it is
            // turned back by the emitter's rotation.
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        }

        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // The last particle fills the gap and i stays put, because that particle has not
                // been aged yet. With 5 alive and slot 1 dying, slot 4 moves to slot 1, which is
                // then processed.
                _particles[i] = _particles[--_count];
                continue;
            }

            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private void EmitOverTime(float dt)
    {
        if (_delayLeft > 0f)
        {
            if (dt <= _delayLeft)
            {
                _delayLeft -= dt;
                return;
            }

            // Only the time beyond the delay emits: with 0.2 s left and a 0.5 s step, 0.3 s
            // remains.
            dt -= _delayLeft;
            _delayLeft = 0f;
        }

        // The minimum keeps the loop below from spinning forever on a zero-length cycle.
        var duration = float.IsFinite(main.duration) ? MathF.Max(MinDuration, main.duration) : MinDuration;
        // One pass per cycle touched: at 4.9 s of a 5 s cycle, a 0.3 s step emits for 0.1 s,
        // wraps, then emits for 0.2 s. Without looping, the rest is dropped.
        while (dt > 0f)
        {
            var from = _time;
            var to = MathF.Min(duration, from + dt);
            var step = to - from;
            EmitBetween(to, step, to >= duration);
            dt -= step;
            _time = to;
            if (to < duration)
            {
                break;
            }

            if (!main.loop)
            {
                _emitting = false;
                break;
            }

            _time = 0f;
            _burstCursor = null;
        }
    }

    /// <summary>Rate emission over a step ending at <paramref name="to"/> and the bursts due before it (at it, at the cycle's end).</summary>
    private void EmitBetween(float to, float step, bool cycleEnd)
    {
        if (!emission.enabled)
        {
            return;
        }

        var rate = emission.rateOverTime;
        // At 10 per second and 0.016 s steps, each adds 0.16; the seventh reaches 1.12, so one is
        // born and 0.12 stays. Births refused by the particle cap are not owed later.
        _rateCarry += float.IsFinite(rate) && rate > 0f ? rate * step : 0f;
        var n = (int)_rateCarry;
        _rateCarry -= n;
        EmitCapped(n);

        var bursts = emission.bursts;
        if (_burstCursor is null || _burstCursor.Length != bursts.Count)
        {
            _burstCursor = new int[bursts.Count];
        }

        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.cycleCount);
            var interval = float.IsFinite(burst.repeatInterval) ? MathF.Max(0.0001f, burst.repeatInterval) : 1f;
            while (_burstCursor[b] < cycles)
            {
                var at = burst.time + _burstCursor[b] * interval;
                // A burst exactly at the step's end waits for the next step, except at the cycle's
                // end, where none follows. In a 5 s cycle, a burst at 5 fires and one at 5.1 does
                // not.
                if (at >= to && !(cycleEnd && at <= to))
                {
                    break;
                }

                _burstCursor[b]++;
                EmitCapped(burst.PickCount());
            }
        }
    }

    private void EmitCapped(int n)
    {
        var max = Math.Max(0, main.maxParticles);
        for (var i = 0; i < n && _count < max; i++)
        {
            Spawn();
        }
    }

    private void Spawn()
    {
        if (_count == _particles.Length)
        {
            // Capacity goes 16, 32, 64 and so on; growing replaces the array, so a Particles span
            // taken earlier no longer shows the live data.
            Array.Resize(ref _particles, Math.Max(16, _particles.Length * 2));
        }

        var (pos, dir) = SampleShape();
        var speed = main.startSpeed.Pick();
        var p = new Particle
        {
            position = pos,
            velocity = dir * speed,
            startLifetime = MathF.Max(0.0001f, main.startLifetime.Pick()),
            startSize = main.startSize.Pick(),
            startColor = main.startColor,
        };
        p.remainingLifetime = p.startLifetime;
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var m = transform.localToWorldMatrix;
            p.position = Vector3.Transform(p.position, m);
            // Velocity takes only the rotation, so the emitter's scale moves the birth point but
            // leaves the speed alone.
            p.velocity = Vector3.Transform(p.velocity, transform.rotation);
        }

        _particles[_count++] = p;
    }

    /// <summary>A birth point and unit direction in the emitter's local space.</summary>
    private (Vector3 Position, Vector3 Direction) SampleShape()
    {
        var s = shape;
        if (!s.enabled)
        {
            return (Vector3.Zero, Vector3.UnitZ);
        }

        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var p = Rng.insideUnitSphere * MathF.Max(0f, s.radius);
                // A point almost at the centre has no usable outward direction, and normalizing
                // zero would give NaN, so a random one is used.
                var d = p.LengthSquared() > 1e-10f ? Vector3.Normalize(p) : Rng.onUnitSphere;
                return (s.position + p, d);
            }
            case ParticleSystemShapeType.Box:
            {
                var p = new Vector3((Rng.value - 0.5f) * s.scale.X, (Rng.value - 0.5f) * s.scale.Y, (Rng.value - 0.5f) * s.scale.Z);
                return (s.position + p, Vector3.UnitZ);
            }
            default:
            {
                var c = Rng.insideUnitCircle;
                var radius = MathF.Max(0f, s.radius);
                var tan = MathF.Tan(Math.Clamp(s.angle, 0f, 89.9f) * (MathF.PI / 180f));
                // The same disc point sets both place and lean: the centre goes straight, the rim
                // at the full angle. At 45 degrees, c = (0.5, 0) leans about 26.6 degrees. The
                // 89.9 limit keeps the tangent finite.
                var d = Vector3.Normalize(new Vector3(c.X * tan, c.Y * tan, 1f));
                return (s.position + new Vector3(c.X * radius, c.Y * radius, 0f), d);
            }
        }
    }
}
