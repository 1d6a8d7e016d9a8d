using Calderwynfield.Engine;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// Plays occasional sound events on an audio source of its own, one at a time by priority: a new event cuts in
/// only on an idle source or over a strictly lower priority. A looped event is stopped once it has been current
/// for longer than its stop time. Every event stays silent while the Sound option is off.
/// </summary>
public sealed class SoundController : Behaviour
{
    [SerializeField] private AudioSource? _audioSource;
    [SerializeField] private SoundEventRegistry? _soundEventRegistry;
    [SerializeField] private bool _isActive = true;
    [SerializeField] private bool _isBreaked;

    private SoundEvent? _currentEvent;
    private float _timePlayingCurrentEvent;
    private bool _warnedNoSource;

    /// <summary>The source the events play on.</summary>
    public AudioSource? AudioSource
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    /// <summary>The registry that <see cref="PlayEvent(SoundEventType)"/> looks kinds up in.</summary>
    public SoundEventRegistry? Registry
    {
        get => _soundEventRegistry;
        set => _soundEventRegistry = value;
    }

    /// <summary>The event that owns the source, or null.</summary>
    public SoundEvent? CurrentEvent => _currentEvent;

    /// <summary>Seconds of game time the looped current events have accumulated since the last loop stop.</summary>
    public float TimePlayingCurrentEvent => _timePlayingCurrentEvent;

    /// <summary>True while the player accepts events.</summary>
    public bool IsActive => _isActive;

    /// <summary>True once <see cref="DisableWithoutInterruption"/> halted the player for good.</summary>
    public bool IsHalted => _isBreaked;

    /// <summary>
    /// Plays <paramref name="soundEvent"/> unless the player is inactive or halted, the Sound option is off, the
    /// event is the current looped event, or the source is playing an event of equal or higher priority.
    /// </summary>
    /// <returns>True when the event started.</returns>
    public bool PlayEvent(SoundEvent? soundEvent)
    {
        if (soundEvent is null || !_isActive || _isBreaked || !SoundSystem.SoundOn)
        {
            return false;
        }

        if (ReferenceEquals(soundEvent, _currentEvent) && soundEvent.IsLooped)
        {
            return false;
        }

        var source = Source();
        if (source is null)
        {
            return false;
        }

        if (source.isPlaying && _currentEvent is not null && _currentEvent.Priority >= soundEvent.Priority)
        {
            return false;
        }

        if (soundEvent.Clip is not { } clip)
        {
            return false;
        }

        _currentEvent = soundEvent;
        source.Stop();
        source.clip = clip;
        source.loop = soundEvent.IsLooped;
        source.Play();
        return true;
    }

    /// <summary>Plays the registry's event of <paramref name="kind"/>; nothing without a registry or such an event.</summary>
    public bool PlayEvent(SoundEventType kind) =>
        Alive(_soundEventRegistry) && _soundEventRegistry!.GetSoundEvent(kind) is { } e && PlayEvent(e);

    /// <summary>Stops accepting events and stops the source; the current event stays recorded.</summary>
    public void Pause()
    {
        _isActive = false;
        if (Alive(_audioSource))
        {
            _audioSource!.Stop();
        }
    }

    /// <summary>Accepts events again; nothing restarts.</summary>
    public void Resume() => _isActive = true;

    /// <summary>
    /// Halts the player for good without cutting what plays: a looped current event still ends after its stop
    /// time, and no new event is accepted.
    /// </summary>
    public void DisableWithoutInterruption()
    {
        _isActive = false;
        _isBreaked = true;
    }

    protected override void Update()
    {
        if (!(_isActive || _isBreaked) || _currentEvent is not { IsLooped: true } current)
        {
            return;
        }

        _timePlayingCurrentEvent += Time.deltaTime;
        if (_timePlayingCurrentEvent > current.LoopedStopTime)
        {
            if (Alive(_audioSource))
            {
                _audioSource!.Stop();
                _audioSource.clip = null;
            }

            _currentEvent = null;
            _timePlayingCurrentEvent = 0f;
        }
    }

    private AudioSource? Source()
    {
        if (Alive(_audioSource) && _audioSource!.isActiveAndEnabled)
        {
            return _audioSource;
        }

        if (!_warnedNoSource)
        {
            _warnedNoSource = true;
            Debug.LogWarning($"[SoundController:{name}] No active audio source; its events are skipped.", this);
        }

        return null;
    }
}
