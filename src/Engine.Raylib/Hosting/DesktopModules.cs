namespace Calderwynfield.Engine.Raylib;

/// <summary>
/// The desktop-only modules the host installs after the engine reset and the renderer, in this order. Each entry
/// is a module's <c>Install()</c>, which registers its frame hooks and back-ends. This is the one place they are
/// wired in.
/// </summary>
internal static class DesktopModules
{
    public static readonly Action[] Installers =
    [
        // Input back-end (polls keyboard and mouse in the input phase):   Input.RaylibInput.Install,
        // Audio back-end (device, sounds, streams; logs once when there is no device):
        RaylibAudioModule.Install,
        // UI canvas drawing (render phase, order 100):                    UI.RaylibUi.Install,
    ];
}
