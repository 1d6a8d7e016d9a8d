using Calderwynfield.Engine.Raylib.Input;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// The desktop UI: installs the raylib input back-end, the real-font text measurer and the canvas renderer
/// (render phase, order 100, after the 3D scene and post effects). Call once after the window is open and after
/// every engine reset (frame hooks are cleared by a reset).
/// </summary>
public static class RaylibUiModule
{
    private static GlyphAtlas? _atlas;
    private static RaylibUiRenderer? _renderer;
    private static RaylibFontMetrics? _metrics;
    private static IDisposable? _hook;

    /// <summary>The renderer installed by <see cref="Install"/>, or null.</summary>
    public static RaylibUiRenderer? Renderer => _renderer;

    public static void Install()
    {
        _atlas ??= new GlyphAtlas();
        _renderer ??= new RaylibUiRenderer(_atlas);
        _metrics ??= new RaylibFontMetrics(_atlas);
        Engine.Input.backend = new RaylibInputBackend();
        FontMetrics.current = _metrics;
        UiFrame.EnsureHooked();
        _hook?.Dispose();
        _hook = FrameHooks.Add(FramePhase.Render, _renderer.Draw, RaylibUiRenderer.RenderOrder);
    }

    /// <summary>Frees the glyph atlas and textures (before the window closes).</summary>
    public static void Shutdown()
    {
        _hook?.Dispose();
        _hook = null;
        _renderer?.Dispose();
        _renderer = null;
        _atlas = null;
        _metrics = null;
    }
}
