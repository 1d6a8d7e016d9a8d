using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Effects;

/// <summary>Draws a render texture as a screen-space quad (render textures are stored upside down: v = 1 at the top edge drawn first).</summary>
internal static class TextureQuad
{
    /// <summary>
    /// Draws <paramref name="texture"/> over the rectangle at (x, y) of size w × h with the current shader and
    /// states. It turns back-face culling off and leaves the texture bound; the caller restores both after its batch.
    /// </summary>
    public static void Draw(uint texture, float x, float y, float w, float h)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
    }
}
