using Calderwynfield.Engine.Raylib.Rendering;
using Calderwynfield.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Effects;

/// <summary>
/// Puts a camera's scene depth into the screen's depth buffer when the camera drew off-screen (render scale,
/// effects, outlines), so world-space canvases drawn afterwards on the screen are still hidden by the scene.
/// Done only while such a canvas is showing.
/// </summary>
internal sealed class ScreenDepth : IDisposable
{
    // Compiled at the first copy: most views never need one, and each program the driver holds costs about 1 MB.
    private ShaderProgram? _copy;
    private readonly WorldCanvasCulling _culling = new();

    /// <summary>
    /// True when some world-space canvas drawn through <paramref name="camera"/> shows something in its view; then
    /// <paramref name="box"/> is the screen box those canvases can draw in (from the bottom-left).
    /// </summary>
    public bool Needed(Camera camera, out (int X, int Y, int Width, int Height) box) => _culling.ScreenBoxIn(camera, out box);

    /// <summary>
    /// Writes the image's depth over the camera's area of the screen (scaled to it, nearest sample), only inside
    /// <paramref name="box"/>: the canvases test against nothing else, and a depth write runs the copy's shader on
    /// every pixel it covers (a software renderer pays for each of them).
    /// </summary>
    public void CopyToScreen(Raylib_cs.RenderTexture2D image, Rect area, (int X, int Y, int Width, int Height) box)
    {
        if (image.Depth.Id == 0 || box.Width <= 0 || box.Height <= 0)
        {
            return;
        }

        var screenH = Rl.GetRenderHeight();
        float x = area.x, y = screenH - area.y - area.height, w = area.width, h = area.height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X, box.Y, box.Width, box.Height);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        _copy ??= ShaderProgram.Load("Hidden/DepthCopy", "effect.vs", "depth_copy.fs");
        Rl.BeginShaderMode(_copy.Native);
        TextureQuad.Draw(image.Depth.Id, x, y, w, h);
        Rl.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    public void Dispose()
    {
        _copy?.Dispose();
        _copy = null;
    }
}
