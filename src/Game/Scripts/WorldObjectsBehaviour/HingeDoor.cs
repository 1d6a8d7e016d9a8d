using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.WorldObjectsBehaviour;

/// <summary>
/// A door on a physics hinge that the player pushes open by walking into it. Swung fast (faster than
/// <see cref="ForceLimit"/> about the vertical) it creaks, at most once every <see cref="SoundDelay"/>, cycling
/// through its clips from a random one; silent while the Sound setting is off.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public sealed class HingeDoor : Behaviour
{
    /// <summary>Angular speed about the vertical above which the door creaks, radians per second.</summary>
    public const float ForceLimit = 2.0f;

    /// <summary>Least time between two creaks, seconds.</summary>
    public const float SoundDelay = 2.0f;

    public const float CreakVolume = 0.7f;

    [SerializeField] private Rigidbody? _rb;
    [SerializeField] private Collider? _collider;
    [SerializeField] private HingeJoint? _joint;
    [SerializeField] private AudioClip?[] _doorSounds = [];
    [SerializeField] private AudioSource? _source;
    private float _lastSoundTime;
    private int _lastDoorSoundNumber;

    /// <summary>Wires the parts (the builder does this before the door wakes).</summary>
    public void Configure(Rigidbody body, Collider? collider, HingeJoint? joint, AudioClip?[] sounds, AudioSource? source)
    {
        (_rb, _collider, _joint, _doorSounds, _source) = (body, collider, joint, sounds ?? [], source);
    }

    public Rigidbody? Body => _rb;

    public Collider? Collider => _collider;

    public HingeJoint? Joint => _joint;

    public AudioSource? Source => _source;

    /// <summary>The clip the next creak plays.</summary>
    public int NextDoorSoundNumber => _lastDoorSoundNumber;

    /// <summary>When the last creak played (game time), 0 before the first.</summary>
    public float LastSoundTime => _lastSoundTime;

    protected override void Start()
    {
        _rb ??= GetComponent<Rigidbody>();
        _lastDoorSoundNumber = _doorSounds.Length > 0 ? Rng.Range(0, _doorSounds.Length) : 0;
    }

    protected override void Update() => TryCreak(Time.time);

    /// <summary>A creak when sound is on, the door is awake and swings fast, and the last creak is long enough ago.</summary>
    public bool TryCreak(float now)
    {
        if (!SoundSystem.SoundOn || _rb is null || !Alive(_rb) || _rb.IsSleeping() || MathF.Abs(_rb.angularVelocity.Y) <= ForceLimit
            || now - _lastSoundTime <= SoundDelay || _doorSounds.Length == 0)
        {
            return false;
        }

        var index = Math.Clamp(_lastDoorSoundNumber, 0, _doorSounds.Length - 1);
        if (_source is not null && Alive(_source))
        {
            _source.PlayOneShot(_doorSounds[index], CreakVolume);
        }

        _lastSoundTime = now;
        _lastDoorSoundNumber = (index + 1) % _doorSounds.Length;
        return true;
    }
}
