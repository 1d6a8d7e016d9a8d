namespace Calderwynfield.Engine;

/// <summary>The size of the drawing surface in pixels; the host updates it every frame (1280×720 headless).</summary>
public static class Screen
{
    static Screen() => EngineReset.Register(static () =>
    {
        width = 1280;
        height = 720;
    });

    /// <summary>Width in pixels.</summary>
    public static int width { get; private set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public static int height { get; private set; } = 720;

    /// <summary>Dots per inch of the display (96 on desktop).</summary>
    public static float dpi => 96f;

    /// <summary>Sets the size; values below 1 become 1. Hosts and tests call this.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
