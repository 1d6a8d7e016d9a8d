using System.Runtime.InteropServices;
using Raylib_cs;

namespace Calderwynfield.Engine.Raylib;

/// <summary>
/// Plays voices on the sound device through raylib. A source's main clip plays as a music stream decoded from
/// an in-memory WAV (so it can seek, loop and report nothing we rely on); one-shots play as aliases of one
/// sound per clip, so they overlap. Gain, pan and pitch are applied per voice each frame. Raylib has no 3D audio:
/// the engine computes distance gain and pan. Create it only through <see cref="TryCreate"/>.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public Music Music;
        public Sound Sound;
        public bool IsMusic;
        public AudioClip Clip = null!;
    }

    private readonly Stack<Voice> _freeVoices = new();

    private sealed class ClipData
    {
        public int Version;
        public Sound Sound;
        public bool HasSound;
        public IntPtr Wav;
        public int WavSize;
        public int Users;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<IntPtr> _retired = new();
    private readonly List<Sound> _retiredSounds = new();
    private readonly IntPtr _wavType = Marshal.StringToHGlobalAnsi(".wav");
    private int _nextVoice;
    private bool _closed;

    private RaylibAudioBackend()
    {
    }

    /// <inheritdoc />
    public bool HasDevice => !_closed;

    /// <summary>Opens the sound device; null (and the device left alone) when there is none.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        // Streams push chunks no larger than this buffer.
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(4096);
        return new RaylibAudioBackend();
    }

    /// <inheritdoc />
    public int StartVoice(AudioClip clip, double position, bool loop, bool oneShot, AudioVoiceMix mix)
    {
        if (_closed)
        {
            return 0;
        }

        var voice = oneShot ? StartSound(clip) : StartMusic(clip, position, loop);
        if (voice is null)
        {
            return 0;
        }

        var id = ++_nextVoice;
        voice.Clip = clip;
        _voices[id] = voice;
        if (_clips.TryGetValue(clip, out var used))
        {
            used.Users++;
        }

        Apply(voice, mix);
        if (voice.IsMusic)
        {
            Raylib_cs.Raylib.PlayMusicStream(voice.Music);
            if (position > 0)
            {
                Raylib_cs.Raylib.SeekMusicStream(voice.Music, (float)position);
            }
        }
        else
        {
            Raylib_cs.Raylib.PlaySound(voice.Sound);
        }

        return id;
    }

    private Voice? StartMusic(AudioClip clip, double position, bool loop)
    {
        Music music;
        if (clip.hasSamples)
        {
            var data = WavFor(clip);
            if (data.WavSize <= 44)
            {
                return null;
            }

            music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)_wavType, (byte*)data.Wav, data.WavSize);
        }
        else if (clip.filePath is { } path)
        {
            music = Raylib_cs.Raylib.LoadMusicStream(path);
        }
        else
        {
            return null;
        }

        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            Debug.LogWarning($"[Audio] Clip '{clip.name}' could not be opened for playback.");
            return null;
        }

        music.Looping = loop;
        return TakeVoice(music, default, true);
    }

    private Voice? StartSound(AudioClip clip)
    {
        var data = DataFor(clip);
        if (!data.HasSound)
        {
            Sound sound;
            if (clip.hasSamples)
            {
                if (clip.samples == 0)
                {
                    return null;
                }

                var src = clip.SampleSpan;
                var wave = new Wave
                {
                    SampleCount = (uint)clip.samples,
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.channels,
                    Data = Raylib_cs.Raylib.New<float>((uint)src.Length),
                };
                src.CopyTo(new Span<float>(wave.Data, src.Length));
                sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
                Raylib_cs.Raylib.UnloadWave(wave);
            }
            else if (clip.filePath is { } path)
            {
                sound = Raylib_cs.Raylib.LoadSound(path);
            }
            else
            {
                return null;
            }

            if (!Raylib_cs.Raylib.IsSoundValid(sound))
            {
                Debug.LogWarning($"[Audio] Clip '{clip.name}' could not be loaded as a sound.");
                return null;
            }

            data.Sound = sound;
            data.HasSound = true;
        }

        return TakeVoice(default, Raylib_cs.Raylib.LoadSoundAlias(data.Sound), false);
    }

    /// <summary>The uploaded forms of a clip, rebuilt when its samples changed.</summary>
    private ClipData DataFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d) && d.Version == clip.DataVersion)
        {
            return d;
        }

        var users = 0;
        if (d is not null)
        {
            // Voices may still play the old forms; they are freed at shutdown.
            if (d.Wav != IntPtr.Zero)
            {
                _retired.Add(d.Wav);
            }

            if (d.HasSound)
            {
                _retiredSounds.Add(d.Sound);
            }

            users = d.Users;
        }

        d = new ClipData { Version = clip.DataVersion, Users = users };
        _clips[clip] = d;
        return d;
    }

    /// <summary>
    /// The uploaded forms of a clip with its samples written as a WAV file in memory, which a music stream reads
    /// from while it plays. Only music needs it: a sound is handed over as its samples, and a WAV copy of every
    /// sound played would hold each of them once more for as long as the game runs.
    /// </summary>
    private ClipData WavFor(AudioClip clip)
    {
        var d = DataFor(clip);
        if (d.Wav == IntPtr.Zero && clip.hasSamples)
        {
            var bytes = WavFile.Write(clip.SampleSpan, clip.channels, clip.frequency);
            d.Wav = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, d.Wav, bytes.Length);
            d.WavSize = bytes.Length;
        }

        return d;
    }

    private static void Apply(Voice v, AudioVoiceMix mix)
    {
        // raylib pans 0..1 with 1 = fully left; ours run -1 (left) .. 1 (right).
        var pan = Math.Clamp(0.5f - mix.Pan * 0.5f, 0f, 1f);
        var pitch = MathF.Max(mix.Pitch, 0.01f);
        if (v.IsMusic)
        {
            Raylib_cs.Raylib.SetMusicVolume(v.Music, mix.Gain);
            Raylib_cs.Raylib.SetMusicPan(v.Music, pan);
            Raylib_cs.Raylib.SetMusicPitch(v.Music, pitch);
        }
        else
        {
            Raylib_cs.Raylib.SetSoundVolume(v.Sound, mix.Gain);
            Raylib_cs.Raylib.SetSoundPan(v.Sound, pan);
            Raylib_cs.Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    /// <inheritdoc />
    public void SetMix(int voice, AudioVoiceMix mix)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Apply(v, mix);
        }
    }

    /// <inheritdoc />
    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v) && v.IsMusic)
        {
            v.Music.Looping = loop;
        }
    }

    /// <inheritdoc />
    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            if (v.IsMusic)
            {
                Raylib_cs.Raylib.PauseMusicStream(v.Music);
            }
            else
            {
                Raylib_cs.Raylib.PauseSound(v.Sound);
            }
        }
    }

    /// <inheritdoc />
    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            if (v.IsMusic)
            {
                Raylib_cs.Raylib.ResumeMusicStream(v.Music);
            }
            else
            {
                Raylib_cs.Raylib.ResumeSound(v.Sound);
            }
        }
    }

    /// <inheritdoc />
    public void Seek(int voice, double position)
    {
        if (_voices.TryGetValue(voice, out var v) && v.IsMusic)
        {
            Raylib_cs.Raylib.SeekMusicStream(v.Music, (float)Math.Max(0, position));
        }
    }

    /// <inheritdoc />
    public void StopVoice(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Unload(v);
            if (_clips.TryGetValue(v.Clip, out var d) && --d.Users <= 0 && !EngineObject.Alive(v.Clip))
            {
                // A destroyed clip that nothing plays any more: free what was uploaded for it.
                Free(d);
                _clips.Remove(v.Clip);
            }

            v.Clip = null!;
            v.Music = default;
            v.Sound = default;
            if (_freeVoices.Count < 64)
            {
                _freeVoices.Push(v);
            }
        }
    }

    /// <summary>A voice record, reused from stopped ones when there is one (a footstep each half second adds up).</summary>
    private Voice TakeVoice(Music music, Sound sound, bool isMusic)
    {
        var v = _freeVoices.Count > 0 ? _freeVoices.Pop() : new Voice();
        v.Music = music;
        v.Sound = sound;
        v.IsMusic = isMusic;
        return v;
    }

    private static void Free(ClipData d)
    {
        if (d.HasSound)
        {
            Raylib_cs.Raylib.UnloadSound(d.Sound);
            d.HasSound = false;
        }

        if (d.Wav != IntPtr.Zero)
        {
            Marshal.FreeHGlobal(d.Wav);
            d.Wav = IntPtr.Zero;
        }
    }

    private static void Unload(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib_cs.Raylib.StopMusicStream(v.Music);
            Raylib_cs.Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib_cs.Raylib.StopSound(v.Sound);
            Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        foreach (var v in _voices.Values)
        {
            if (v.IsMusic)
            {
                Raylib_cs.Raylib.UpdateMusicStream(v.Music);
            }
        }
    }

    /// <inheritdoc />
    public float MeasureLength(AudioClip clip)
    {
        if (_closed || clip.hasSamples || clip.filePath is not { } path)
        {
            return clip.length;
        }

        var music = Raylib_cs.Raylib.LoadMusicStream(path);
        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            return 0f;
        }

        var length = Raylib_cs.Raylib.GetMusicTimeLength(music);
        Raylib_cs.Raylib.UnloadMusicStream(music);
        return length;
    }

    /// <inheritdoc />
    public void Shutdown()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        foreach (var v in _voices.Values)
        {
            Unload(v);
        }

        _voices.Clear();
        foreach (var d in _clips.Values)
        {
            Free(d);
        }

        _clips.Clear();
        foreach (var p in _retired)
        {
            Marshal.FreeHGlobal(p);
        }

        _retired.Clear();
        foreach (var sound in _retiredSounds)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }

        _retiredSounds.Clear();
        Marshal.FreeHGlobal(_wavType);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
