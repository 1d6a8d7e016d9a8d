namespace Calderwynfield.Engine;

/// <summary>
/// Particles simulated on the CPU and drawn as camera-facing quads: born by rate and bursts from a cone, sphere or
/// box, moved by their speed and gravity, tinted over their life and removed at its end. Systems advance in the
/// animation phase of the frame. <see cref="Play"/>, <see cref="Stop(bool, ParticleSystemStopBehavior)"/> and
/// <see cref="Clear"/> act on child systems too unless told otherwise.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>Timing, start values, gravity, space, stop action.</summary>
    [SerializeField] public ParticleMainModule main = new();

    /// <summary>Rate and bursts.</summary>
    [SerializeField] public ParticleEmissionModule emission = new();

    /// <summary>The birth volume.</summary>
    [SerializeField] public ParticleShapeModule shape = new();

    /// <summary>The colour ramp over each particle's life.</summary>
    [SerializeField] public ParticleColorOverLifetimeModule colorOverLifetime = new();

    /// <summary>The material the quads are drawn with (the renderer's default particle look when null).</summary>
    [SerializeField] public Material? material;

    private bool _playing;
    private bool _emitting;

    /// <summary>True from <see cref="Play"/> until emission has ended and the last particle is gone.</summary>
    public bool isPlaying => _playing;

    /// <summary>True while the system is still giving birth to particles.</summary>
    public bool isEmitting => _playing && _emitting;

    /// <summary>True when not playing.</summary>
    public bool isStopped => !_playing;

    /// <summary>Seconds into the current cycle (the start delay not counted).</summary>
    public float time => _time;

    /// <summary>
    /// Starts the system (and, with <paramref name="withChildren"/>, every system below it) from the beginning of
    /// its cycle. A system that is already playing carries on unchanged. Particles still alive from an earlier run
    /// are kept.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps.PlaySelf();
        }
    }

    /// <summary>
    /// Stops emission. With <see cref="ParticleSystemStopBehavior.StopEmitting"/> the live particles finish their
    /// lives and the system stops after the last (at once when none is alive); with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>
    /// they are removed and the system stops at once. The stop action runs when the system stops.
    /// </summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps.StopSelf(stopBehavior);
        }
    }

    /// <summary>Removes every live particle; emission goes on if the system is playing.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps._count = 0;
        }
    }

    private void PlaySelf()
    {
        if (_playing && _emitting)
        {
            return;
        }

        _playing = true;
        _emitting = true;
        _time = 0f;
        _delayLeft = Math.Max(0f, main.startDelay);
        _rateCarry = 0f;
        _burstCursor = null;
        Register(this);
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        if (!_playing)
        {
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                _count = 0;
            }

            return;
        }

        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            _count = 0;
        }

        if (_count == 0)
        {
            Finish();
        }
    }

    /// <summary>Emission is over and the last particle gone: the system stops and its stop action runs.</summary>
    private void Finish()
    {
        _playing = false;
        _emitting = false;
        if (IsBeingDestroyed || !IsAttached)
        {
            return;
        }

        switch (main.stopAction)
        {
            case ParticleSystemStopAction.Disable:
                gameObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Destroy:
                Destroy(gameObject);
                break;
        }
    }

    private ParticleSystem[] Targets(bool withChildren) =>
        withChildren ? gameObject.GetComponentsInChildren<ParticleSystem>(true) : [this];

    protected internal override void OnEnable()
    {
        Register(this);
        if (main.playOnAwake)
        {
            PlaySelf();
        }
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        _emitting = false;
        _count = 0;
        Unregister(this);
    }
}
