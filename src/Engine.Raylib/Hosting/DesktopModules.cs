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
        RaylibAudioModule.Install,      // audio device, sounds and streams; silent without a device
        RaylibPlatformOverlay.Install,  // the desktop stand-ins' overlays (advertisements, game services)
        UI.RaylibUiModule.Install,      // keyboard and mouse input, and the UI canvas drawing (render order 100)
    ];
}
