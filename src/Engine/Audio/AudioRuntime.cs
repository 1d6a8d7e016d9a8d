/*
 * Keeps the list of sources that hold voices and drives it from a frame hook. Play and PlayOneShot
 * call MarkSounding, which lists the source and installs the hook; Tick then calls each source's
 * AdvanceAndMix, which comes back to MixFor for every voice that has a back-end handle. A source
 * stopped by hand stays listed until the next Tick finds it without voices.
 */
using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Runs every sounding source once per frame, before rendering: advances positions by unscaled time × pitch,
/// wraps loops, ends finished voices, and sends each voice's gain and pan to the back-end.
/// </summary>
internal static class AudioRuntime
{
    /// <summary>Sources that hold at least one voice, in the order they started sounding.</summary>
    private static readonly List<AudioSource> Sounding = new();
    private static readonly List<AudioListener> Listeners = new();
    private static IDisposable? _hook;
    private static bool _warnedNoListener;
    private static bool _warnedManyListeners;

    static AudioRuntime() => EngineReset.Register(Reset);

    /// <summary>The listener in use: the one enabled last.</summary>
    public static AudioListener? Listener => Listeners.Count > 0 ? Listeners[^1] : null;

    public static void AddListener(AudioListener l)
    {
        // Removing first moves a listener that is already listed to the end, so it becomes the
        // current one and is not held twice.
        Listeners.Remove(l);
        Listeners.Add(l);
        if (Listeners.Count > 1 && !_warnedManyListeners)
        {
            _warnedManyListeners = true;
            Debug.LogWarning($"There are {Listeners.Count} audio listeners; only the one enabled last hears.");
        }
    }

    public static void RemoveListener(AudioListener l) => Listeners.Remove(l);

    public static void MarkSounding(AudioSource s)
    {
        _hook ??= FrameHooks.Add(FramePhase.PrepareRender, Tick, 1000);
        // The flag mirrors membership of Sounding and must change with it; a source listed twice
        // would advance twice per frame.
        if (!s.InSoundingList)
        {
            s.InSoundingList = true;
            Sounding.Add(s);
        }
    }

    /// <summary>The mix the back-end applies to one voice of a source.</summary>
    public static AudioVoiceMix MixFor(AudioSource s, AudioVoice v, bool warn)
    {
        var listener = Listener;
        Vector3? lp = null;
        var right = Vector3.UnitX;
        if (listener is not null)
        {
            lp = listener.transform.position;
            right = listener.transform.right;
        }
        else if (warn && s.spatialBlend > 0f && !_warnedNoListener)
        {
            // StartOnBackend passes warn as false, so only a mix made during Tick can raise this
            // warning.
            _warnedNoListener = true;
            Debug.LogWarning("No audio listener is enabled; 3D sounds play without distance or pan.");
        }

        var (gain3, pan) = AudioSpatial.Compute(s.spatialBlend, s.panStereo, s.transform.position, lp, right,
            s.minDistance, s.maxDistance, s.rolloffMode, s.customRolloffCurve);
        // VolumeScale may exceed 1 and only the product is clamped: with the other factors at 1,
        // volume 0.4 × scale 2 gives 0.8, while 1 × 2 is cut to 1.
        var gain = s.mute ? 0f : s.volume * v.VolumeScale * gain3 * AudioListener.volume;
        return new AudioVoiceMix(Math.Clamp(gain, 0f, 1f), pan, s.pitch);
    }

    private static void Tick()
    {
        var backend = AudioSystem.backend;
        var dt = (double)Time.unscaledDeltaTime;
        for (var i = 0; i < Sounding.Count; i++)
        {
            var s = Sounding[i];
            if (!s.AdvanceAndMix(dt, backend))
            {
                s.InSoundingList = false;
                Sounding.RemoveAt(i);
                // The next source has moved into this index, so step back or it would miss a
                // frame.
                i--;
            }
        }

        backend.EndFrame();
    }

    public static void StopAllVoicesOnBackend()
    {
        foreach (var s in Sounding)
        {
            s.ForEachVoice(static v =>
            {
                if (v.Handle != 0)
                {
                    AudioSystem.backend.StopVoice(v.Handle);
                    // Zero means no back-end voice; the position still advances, so a restart
                    // picks up from there.
                    v.Handle = 0;
                }
            });
        }
    }

    public static void RestartAllVoicesOnBackend()
    {
        foreach (var s in Sounding)
        {
            // Overwrites the handle, so running voices must be stopped first.
            s.ForEachVoice(v => s.StartOnBackend(v));
        }
    }

    public static void Reset()
    {
        // Must precede Sounding.Clear, since it finds the voices through that list.
        StopAllVoicesOnBackend();
        foreach (var s in Sounding)
        {
            s.InSoundingList = false;
        }

        Sounding.Clear();
        Listeners.Clear();
        _hook = null;
        _warnedNoListener = false;
        _warnedManyListeners = false;
        AudioListener.volume = 1f;
    }
}
