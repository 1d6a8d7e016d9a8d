using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The sparks and the grinding loop of the grindstone: wrong-angle, valid and ideal sparks while the blade moves
/// along the stone, a loop whose pitch and volume follow the band (a wrong angle is silent). A new state must last
/// <see cref="AxeSharpeningConfig.ZoneSwitchDelay"/> before it shows, so nothing flickers at a band's edge.
/// </summary>
public sealed class AxeSharpeningPresentationController : Behaviour
{
    /// <summary>The confirmation delay without a configuration, seconds.</summary>
    public const float DefaultZoneSwitchDelay = 0.08f;

    public const float DefaultPitchChangeSpeed = 3.5f;
    public const float DefaultVolumeChangeSpeed = 3f;

    /// <summary>The loop's volume in either band without a configuration.</summary>
    public const float DefaultBandVolume = 0.8f;

    /// <summary>At or below this volume the loop counts as silent.</summary>
    public const float SilentVolume = 0.001f;

    [SerializeField] private AxeSharpeningConfig? _config;
    [SerializeField] private ParticleSystem? _wrongAngleSparks;
    [SerializeField] private ParticleSystem? _validAngleSparks;
    [SerializeField] private ParticleSystem? _idealAngleSparks;
    [SerializeField] private AudioSource? _grindLoopSource;
    [SerializeField] private bool _enableDebugLogs;

    private AxeSharpeningZone _currentVisualZone;
    private AxeSharpeningZone _targetZone;
    private AxeSharpeningZone _pendingZone;
    private bool _hasMovement;
    private bool _pendingHasMovement;
    private float _pendingStateTimer;
    private float _targetPitch = 1f;
    private float _targetVolume;

    /// <summary>Sets the parts (the scene builder does this before the object wakes).</summary>
    public void Configure(AxeSharpeningConfig? config, ParticleSystem? wrong, ParticleSystem? valid, ParticleSystem? ideal, AudioSource? loop)
    {
        _config = config;
        _wrongAngleSparks = wrong;
        _validAngleSparks = valid;
        _idealAngleSparks = ideal;
        _grindLoopSource = loop;
    }

    /// <summary>The zone whose sparks show.</summary>
    public AxeSharpeningZone CurrentVisualZone => _currentVisualZone;

    /// <summary>The confirmed state.</summary>
    public AxeSharpeningZone TargetZone => _targetZone;

    public bool HasMovement => _hasMovement;

    public float TargetPitch => _targetPitch;

    public float TargetVolume => _targetVolume;

    public AudioSource? GrindLoopSource => _grindLoopSource;

    /// <summary>Write the developer lines to the log.</summary>
    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    public ParticleSystem? WrongAngleSparks => _wrongAngleSparks;

    public ParticleSystem? ValidAngleSparks => _validAngleSparks;

    public ParticleSystem? IdealAngleSparks => _idealAngleSparks;

    /// <summary>The state the mini-game sees this frame; it shows once it has lasted the confirmation delay.</summary>
    public void SetPresentationState(AxeSharpeningZone zone, bool hasMovement)
    {
        if (zone == _pendingZone && hasMovement == _pendingHasMovement)
        {
            return;
        }

        _pendingZone = zone;
        _pendingHasMovement = hasMovement;
        _pendingStateTimer = 0f;
    }

    /// <summary>No sparks, the loop stopped at pitch 1 and volume 0.</summary>
    public void StopPresentation()
    {
        _pendingStateTimer = 0f;
        _currentVisualZone = AxeSharpeningZone.None;
        _targetZone = AxeSharpeningZone.None;
        _pendingZone = AxeSharpeningZone.None;
        _hasMovement = false;
        _pendingHasMovement = false;
        StopEffect(_wrongAngleSparks);
        StopEffect(_validAngleSparks);
        StopEffect(_idealAngleSparks);
        if (_grindLoopSource is not null && Alive(_grindLoopSource))
        {
            _grindLoopSource.Stop();
            _grindLoopSource.pitch = 1f;
            _grindLoopSource.volume = 0f;
        }

        _targetPitch = 1f;
        _targetVolume = 0f;
        if (_enableDebugLogs)
        {
            Debug.Log("[AxeSharpeningPresentation] Presentation остановлен.", this);
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        UpdatePendingState(dt);
        UpdateAudio(dt);
    }

    private void UpdatePendingState(float dt)
    {
        if (_targetZone == _pendingZone && _hasMovement == _pendingHasMovement)
        {
            _pendingStateTimer = 0f;
            return;
        }

        _pendingStateTimer += dt;
        if (_pendingStateTimer < (_config?.ZoneSwitchDelay ?? DefaultZoneSwitchDelay))
        {
            return;
        }

        _pendingStateTimer = 0f;
        _targetZone = _pendingZone;
        _hasMovement = _pendingHasMovement;
        ApplyParticles();
        ApplyAudioTargets();
        if (_enableDebugLogs)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture,
                "[AxeSharpeningPresentation] Подтверждено состояние. Zone={0}, HasMovement={1}", _targetZone, _hasMovement), this);
        }
    }

    private void ApplyParticles()
    {
        _currentVisualZone = _hasMovement ? _targetZone : AxeSharpeningZone.None;
        SetEffect(_idealAngleSparks, _hasMovement && _targetZone == AxeSharpeningZone.Ideal);
        SetEffect(_validAngleSparks, _hasMovement && _targetZone == AxeSharpeningZone.Valid);
        SetEffect(_wrongAngleSparks, _hasMovement && _targetZone == AxeSharpeningZone.None);
    }

    private void ApplyAudioTargets()
    {
        (_targetPitch, _targetVolume) = (_hasMovement, _targetZone, _config) switch
        {
            (true, AxeSharpeningZone.Ideal, { } c) => (c.IdealAnglePitch, c.IdealAngleVolume),
            (true, AxeSharpeningZone.Valid, { } c) => (c.ValidAnglePitch, c.ValidAngleVolume),
            (true, AxeSharpeningZone.Ideal or AxeSharpeningZone.Valid, null) => (1f, DefaultBandVolume),
            _ => (1f, 0f),
        };
    }

    private void UpdateAudio(float dt)
    {
        if (_grindLoopSource is not { } source || !Alive(source))
        {
            return;
        }

        source.pitch = Mathf.MoveTowards(source.pitch, _targetPitch, (_config?.PitchChangeSpeed ?? DefaultPitchChangeSpeed) * dt);
        source.volume = Mathf.MoveTowards(source.volume, _targetVolume, (_config?.VolumeChangeSpeed ?? DefaultVolumeChangeSpeed) * dt);
        if (_targetVolume > SilentVolume && !source.isPlaying)
        {
            source.Play();
        }
        else if (source.isPlaying && source.volume <= SilentVolume)
        {
            source.Stop();
        }
    }

    // Emission is what starts and stops: a stopped effect's live sparks finish their flight, and an effect whose
    // sparks are still in the air can be started again at once.
    private static void SetEffect(ParticleSystem? effect, bool on)
    {
        if (on)
        {
            if (effect is not null && Alive(effect) && !effect.isEmitting)
            {
                effect.Play();
            }
        }
        else
        {
            StopEffect(effect);
        }
    }

    private static void StopEffect(ParticleSystem? effect)
    {
        if (effect is not null && Alive(effect) && effect.isEmitting)
        {
            effect.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
    }
}
