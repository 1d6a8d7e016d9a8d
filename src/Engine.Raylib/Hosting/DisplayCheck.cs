namespace Calderwynfield.Engine.Raylib;

/// <summary>
/// Opening a window without a display server crashes the process in native code, where .NET cannot catch it;
/// the host checks first and explains what to do.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when an X11 or Wayland display is announced in the environment.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The message printed when there is no display.</summary>
    public const string NoDisplayMessage =
        "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened.\n" +
        "Run the game inside a desktop session, or under a virtual display, for example:\n" +
        "  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Desktop -- --frames 120 --screenshot /tmp/shot.png";
}
