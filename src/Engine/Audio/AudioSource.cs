namespace Calderwynfield.Engine;

/// <summary>
/// Plays clips at its object's position. The main clip plays with <see cref="Play"/> and keeps a position that
/// can be read and set (<see cref="time"/>); <see cref="PlayOneShot"/> lays extra sounds over it that pause,
/// resume and stop with the source. Positions advance on unscaled time × <see cref="pitch"/>, with or without a
/// sound device. A disabled source is silent and stopped.
/// </summary>
public sealed partial class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _panStereo;
    [SerializeField] private float _minDistance = 1f;
    [SerializeField] private float _maxDistance = 500f;
    [SerializeField] private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    [SerializeField] private AnimationCurve? _customRolloffCurve;

    /// <summary>The main clip. Changing it while it plays stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            if (_main is not null)
            {
                StopMain();
            }

            _clip = value;
            _startPosition = 0;
        }
    }

    /// <summary>Volume in [0, 1].</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed in [0, 3]; 1 is normal. Also shifts the pitch, and scales how fast <see cref="time"/> runs.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>Whether the main clip starts over when it reaches its end.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is not null)
            {
                _main.Loop = value;
                if (_main.Handle != 0)
                {
                    AudioSystem.backend.SetLoop(_main.Handle, value);
                }
            }
        }
    }

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>Plays the clip whenever the source becomes enabled and active.</summary>
    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>0 = plain stereo (2D), 1 = fully placed in the world (3D); values between blend the two.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Stereo pan of the 2D part, -1 (left) to 1 (right).</summary>
    public float panStereo
    {
        get => _panStereo;
        set => _panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Within this distance a 3D source plays at full gain.</summary>
    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>Where the rolloff ends: silence for linear rolloff, the last attenuation for logarithmic.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 500f;
    }

    /// <summary>How gain falls with distance.</summary>
    public AudioRolloffMode rolloffMode
    {
        get => _rolloffMode;
        set => _rolloffMode = value;
    }

    /// <summary>Gain over distance ÷ <see cref="maxDistance"/>, used with <see cref="AudioRolloffMode.Custom"/>.</summary>
    public AnimationCurve? customRolloffCurve
    {
        get => _customRolloffCurve;
        set => _customRolloffCurve = value;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();
}
