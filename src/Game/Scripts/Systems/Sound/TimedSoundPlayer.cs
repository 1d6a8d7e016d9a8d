using Calderwynfield.Engine;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// Plays a sound event through a <see cref="SoundController"/> at random whole-second intervals of game time: its
/// own event when one is set, otherwise the registry's event of its kind.
/// </summary>
public sealed class TimedSoundPlayer : Behaviour
{
    [SerializeField] private SoundController? _soundController;
    [SerializeField] private SoundEvent? _soundEvent;
    [SerializeField] private SoundEventType _soundEventType = SoundEventType.Undefined;
    [SerializeField] private WholeSecondsRange _timeToPlay = new() { Min = 5, Max = 15 };
    [SerializeField] private bool _isActive = true;

    private int _randomTime;
    private float _startTime;

    /// <summary>The player the events go through.</summary>
    public SoundController? Controller
    {
        get => _soundController;
        set => _soundController = value;
    }

    /// <summary>The event to play; when null, <see cref="EventType"/> is looked up in the controller's registry.</summary>
    public SoundEvent? Event
    {
        get => _soundEvent;
        set => _soundEvent = value;
    }

    /// <summary>The kind played when no event is set.</summary>
    public SoundEventType EventType
    {
        get => _soundEventType;
        set => _soundEventType = value;
    }

    /// <summary>The wait is drawn from <c>Min</c> (inclusive) to <c>Max</c> (exclusive) whole seconds.</summary>
    public WholeSecondsRange TimeToPlay
    {
        get => _timeToPlay;
        set => _timeToPlay = value;
    }

    /// <summary>The wait drawn last (s).</summary>
    public int RandomTime => _randomTime;

    /// <summary>Stops the trigger.</summary>
    public void Pause() => _isActive = false;

    /// <summary>Restarts the trigger with a fresh wait from now.</summary>
    public void Resume()
    {
        _isActive = true;
        ResetTimer();
    }

    /// <summary>Draws a fresh wait and counts it from now.</summary>
    public void ResetTimer()
    {
        _randomTime = Rng.Range(_timeToPlay.Min, _timeToPlay.Max);
        _startTime = Time.time;
    }

    protected override void Start() => ResetTimer();

    protected override void Update()
    {
        if (!_isActive || Time.time - _startTime <= _randomTime)
        {
            return;
        }

        if (Alive(_soundController))
        {
            if (_soundEvent is not null)
            {
                _soundController!.PlayEvent(_soundEvent);
            }
            else
            {
                _soundController!.PlayEvent(_soundEventType);
            }
        }

        ResetTimer();
    }
}
