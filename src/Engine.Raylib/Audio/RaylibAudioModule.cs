namespace Calderwynfield.Engine.Raylib;

/// <summary>
/// Puts the desktop sound device behind the engine's audio. Without a device (no sound card, headless) it logs
/// one warning and leaves the silent back-end in place, under which every source keeps its logical state.
/// Call after the engine reset, once the window is open.
/// </summary>
public static class RaylibAudioModule
{
    private static RaylibAudioBackend? _backend;
    private static bool _reportedNoDevice;

    /// <summary>Opens the sound device and installs its back-end; closes it when the application quits.</summary>
    public static void Install()
    {
        if (_backend is { HasDevice: true })
        {
            AudioSystem.SetBackend(_backend);
            Application.quitting -= Shutdown;
            Application.quitting += Shutdown;
            return;
        }

        _backend = RaylibAudioBackend.TryCreate();
        if (_backend is null)
        {
            if (!_reportedNoDevice)
            {
                _reportedNoDevice = true;
                Debug.LogWarning("[Audio] No sound device could be opened; the game runs without sound.");
            }

            return;
        }

        Debug.Log("[Audio] Sound device ready.");
        AudioSystem.SetBackend(_backend);
        Application.quitting += Shutdown;
    }

    private static void Shutdown()
    {
        if (_backend is null)
        {
            return;
        }

        if (ReferenceEquals(AudioSystem.backend, _backend))
        {
            AudioSystem.SetBackend(new NullAudioBackend());
        }

        _backend.Shutdown();
        _backend = null;
    }
}
