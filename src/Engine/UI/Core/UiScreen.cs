using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// The size of the drawing surface in pixels, which screen-space canvases fill. The desktop host updates it
/// every frame; headless runs keep the value a test sets (1920 × 1080 by default).
/// </summary>
public static class UiScreen
{
    static UiScreen() => EngineReset.Register(Reset);

    public static int width { get; set; } = 1920;

    public static int height { get; set; } = 1080;

    /// <summary>(width, height).</summary>
    public static Vector2 size => new(width, height);

    /// <summary>Sets both sides; values below 1 become 1.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    private static void Reset() => SetSize(1920, 1080);
}
