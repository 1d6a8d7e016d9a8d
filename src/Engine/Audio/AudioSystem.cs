namespace Calderwynfield.Engine;

/// <summary>
/// The audio back-end in use. Hosts with a sound device install theirs after the engine reset; tests and machines
/// without a device use the <see cref="NullAudioBackend"/>, under which every source still keeps its logical state.
/// </summary>
public static class AudioSystem
{
    private static IAudioBackend _backend = new NullAudioBackend();

    static AudioSystem() => EngineReset.Register(Reset);

    /// <summary>The back-end voices go to.</summary>
    public static IAudioBackend backend => _backend;

    /// <summary>True when sound reaches a device.</summary>
    public static bool hasDevice => _backend.HasDevice;

    /// <summary>Switches back-end; every playing voice moves to the new one at its current position.</summary>
    public static void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend))
        {
            return;
        }

        AudioRuntime.StopAllVoicesOnBackend();
        _backend = backend;
        AudioRuntime.RestartAllVoicesOnBackend();
    }

    private static void Reset()
    {
        AudioRuntime.Reset();
        _backend = new NullAudioBackend();
    }
}
