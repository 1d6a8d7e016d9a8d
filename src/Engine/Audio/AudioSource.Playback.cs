namespace Calderwynfield.Engine;

public sealed partial class AudioSource
{
    private AudioVoice? _main;
    private readonly List<AudioVoice> _oneShots = new();
    private double _startPosition;
    private bool _paused;

    internal bool InSoundingList;

    /// <summary>True while the main clip or a one-shot plays; false while paused and once everything ended.</summary>
    public bool isPlaying => !_paused && (_main is not null || _oneShots.Count > 0);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool isPaused => _paused;

    /// <summary>
    /// Position of the main clip in seconds. Set while playing or paused to seek; set while stopped to choose
    /// where the next <see cref="Play"/> starts. Values are clamped to the clip; NaN and infinities give 0.
    /// </summary>
    public float time
    {
        get => (float)(_main?.Position ?? _startPosition);
        set
        {
            double t = value;
            if (!double.IsFinite(t) || t < 0)
            {
                t = 0;
            }

            var c = _main?.Clip ?? _clip;
            if (c is not null && (c.hasSamples || c.length > 0))
            {
                // A file clip whose length is not known yet is not clamped.
                t = Math.Min(t, c.length);
            }
            else if (c is null)
            {
                t = 0;
            }

            if (_main is null)
            {
                _startPosition = t;
                return;
            }

            _main.Position = t;
            if (_main.Handle != 0)
            {
                AudioSystem.backend.Seek(_main.Handle, t);
            }
        }
    }

    /// <summary>
    /// Plays the main clip: from the position set while stopped, otherwise from the start (a playing or paused
    /// clip starts over). Paused one-shots resume.
    /// </summary>
    public void Play()
    {
        if (!CanSound("Play"))
        {
            return;
        }

        if (_clip is null)
        {
            return;
        }

        var start = _main is null ? _startPosition : 0;
        StopMain();
        ResumeOneShots();
        _paused = false;
        _main = AudioVoice.Rent(_clip, start, _loop, false, 1f);
        StartOnBackend(_main);
        AudioRuntime.MarkSounding(this);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever plays, at volume × <paramref name="volumeScale"/>; leaves
    /// <see cref="clip"/> alone. On a paused source it starts when the source is resumed.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Debug.LogWarning("PlayOneShot was called without a clip.", this);
            return;
        }

        if (!CanSound("PlayOneShot"))
        {
            return;
        }

        var scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 0f;
        // On a paused source the one-shot waits, paused with the rest, until UnPause.
        var v = AudioVoice.Rent(clip, 0, false, true, scale);
        v.Paused = _paused;
        _oneShots.Add(v);
        StartOnBackend(v);
        AudioRuntime.MarkSounding(this);
    }

    /// <summary>Stops the main clip and every one-shot; the position returns to 0.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots)
        {
            StopOnBackend(v);
            AudioVoice.Return(v);
        }

        _oneShots.Clear();
        _startPosition = 0;
        _paused = false;
    }

    /// <summary>Holds the main clip and one-shots where they are; <see cref="isPlaying"/> is false until resumed.</summary>
    public void Pause()
    {
        if (_paused || (_main is null && _oneShots.Count == 0))
        {
            return;
        }

        _paused = true;
        ForEachVoice(static v =>
        {
            if (!v.Paused)
            {
                v.Paused = true;
                if (v.Handle != 0)
                {
                    AudioSystem.backend.Pause(v.Handle);
                }
            }
        });
    }

    /// <summary>Resumes what <see cref="Pause"/> held, from where it was.</summary>
    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        if (_main is { Paused: true } m)
        {
            m.Paused = false;
            if (m.Handle != 0)
            {
                AudioSystem.backend.Resume(m.Handle);
            }
        }

        ResumeOneShots();
    }

    private bool CanSound(string call)
    {
        if (isActiveAndEnabled)
        {
            return true;
        }

        Debug.LogWarning($"{call} on a disabled or inactive audio source '{name}' is ignored.", this);
        return false;
    }

    private void ResumeOneShots()
    {
        foreach (var v in _oneShots)
        {
            if (v.Paused)
            {
                v.Paused = false;
                if (v.Handle != 0)
                {
                    AudioSystem.backend.Resume(v.Handle);
                }
            }
        }
    }

    private void StopMain()
    {
        if (_main is not null)
        {
            StopOnBackend(_main);
            AudioVoice.Return(_main);
            _main = null;
        }

        _startPosition = 0;
    }

    private static void StopOnBackend(AudioVoice v)
    {
        if (v.Handle != 0)
        {
            AudioSystem.backend.StopVoice(v.Handle);
            v.Handle = 0;
        }
    }

    internal void StartOnBackend(AudioVoice v)
    {
        if (!v.Clip.hasSamples && v.Clip.length <= 0f)
        {
            v.Clip.SetMeasuredLength(AudioSystem.backend.MeasureLength(v.Clip));
        }

        v.Handle = AudioSystem.backend.StartVoice(v.Clip, v.Position, v.Loop, v.OneShot, AudioRuntime.MixFor(this, v, false));
        if (v.Paused && v.Handle != 0)
        {
            AudioSystem.backend.Pause(v.Handle);
        }
    }

    internal void ForEachVoice(Action<AudioVoice> action)
    {
        if (_main is not null)
        {
            action(_main);
        }

        foreach (var v in _oneShots)
        {
            action(v);
        }
    }

    /// <summary>One frame: advance, end finished voices, send the mix. False once nothing is left to sound.</summary>
    internal bool AdvanceAndMix(double dt, IAudioBackend backend)
    {
        var step = dt * _pitch;
        if (_main is not null)
        {
            if (_main.Advance(step))
            {
                if (_main.Handle != 0)
                {
                    backend.SetMix(_main.Handle, AudioRuntime.MixFor(this, _main, true));
                }
            }
            else
            {
                StopMain();
            }
        }

        for (var i = 0; i < _oneShots.Count; i++)
        {
            var v = _oneShots[i];
            if (v.Advance(step))
            {
                if (v.Handle != 0)
                {
                    backend.SetMix(v.Handle, AudioRuntime.MixFor(this, v, true));
                }
            }
            else
            {
                StopOnBackend(v);
                _oneShots.RemoveAt(i);
                AudioVoice.Return(v);
                i--;
            }
        }

        if (_main is null && _oneShots.Count == 0)
        {
            _paused = false;
            return false;
        }

        return true;
    }
}
