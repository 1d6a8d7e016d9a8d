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
        UI.RaylibUiModule.Install,      // keyboard/mouse input back-end and the UI canvas drawing (render order 100)
        RaylibAudioModule.Install,      // audio device, sounds and streams; silent without a device
        RaylibPlatformOverlay.Install,  // the desktop stand-ins' overlays (advertisements, game services)
    ];
}
