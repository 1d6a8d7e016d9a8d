using System.Numerics;
using Calderwynfield.Engine.Raylib.Rendering;
using Calderwynfield.Engine.UI;
using Raylib_cs;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// Draws every enabled canvas after the 3D scene (render phase, order 100): root canvases bottom first, each in
/// hierarchy order, tinted by colour, selectable state and canvas-group alpha. UI space (origin bottom-left, +Y
/// up) becomes raylib's screen space (origin top-left) here. Screen-space canvases draw flat; world-space
/// canvases draw through their camera's world-to-clip matrix, depth-tested against the scene. Graphics whose
/// material uses a UI shader (masks, shine) draw with that shader; other materials draw plain.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    /// <summary>Render-phase order of the UI pass.</summary>
    public const int RenderOrder = 100;

    private readonly GlyphAtlas _atlas;
    private readonly UiShaderPrograms _shaders = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly WorldCanvasCulling _worldCulling = new();
    private float _screenHeight;
    private Matrix4x4 _toScreen;
    private bool _world;

    internal RaylibUiRenderer(GlyphAtlas atlas) => _atlas = atlas;

    /// <summary>Draws all canvases now (the frame hook calls this between BeginDrawing and EndDrawing).</summary>
    public void Draw()
    {
        _screenHeight = Raylib_cs.Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in Canvas.GetRootCanvasesInDrawOrder(_canvases))
        {
            if (canvas.renderMode == RenderMode.WorldSpace)
            {
                if (canvas.EffectiveCamera is { } cam && _worldCulling.ShowsIn(canvas, cam))
                {
                    DrawWorldCanvas(canvas, cam);
                }

                continue;
            }

            DrawCanvasItems(canvas);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawWorldCanvas(Canvas canvas, Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.worldToClipMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Tested against the scene's depth but not written, so the canvas's own layers stack in draw order.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        _world = true;
        DrawCanvasItems(canvas);
        Rlgl.DrawRenderBatchActive();
        _world = false;
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        // Rlgl keeps one matrix stack for both modes: pop in the reverse order of the pushes, or the projection
        // gets the model-view's saved matrix and every screen canvas drawn afterwards lands off its place.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private void DrawCanvasItems(Canvas canvas)
    {
        foreach (var item in CanvasTraversal.Collect(canvas, _items))
        {
            if (item.Group.Alpha <= 0f)
            {
                continue;
            }

            var g = item.Graphic;
            _toScreen = g.transform.localToWorldMatrix;
            var color = g.GetDrawColor(item.Group.Alpha);
            if (color.a <= 0f && g is not Text)
            {
                continue;
            }

            if (g is Text text)
            {
                DrawText(text, item.Group.Alpha);
            }

            var texture = g is Text ? Rlgl.GetTextureIdDefault() : TextureId(g.mainTexture);
            if (g.material is { } material && Alive(material) && _shaders.TryGet(material.shader.name, out var program))
            {
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Raylib.BeginShaderMode(program);
                _shaders.Apply(program, material, new Vector2(Screen.width, Screen.height));
                DrawMesh(g.GetMesh(), texture, color);
                Raylib_cs.Raylib.EndShaderMode();
            }
            else
            {
                DrawMesh(g.GetMesh(), texture, color);
            }

            if (g is Text t && t.GetComponentInParent<InputField>() is { isFocused: true } field && ReferenceEquals(field.textComponent, t))
            {
                DrawCaret(field, t, color);
            }
        }
    }

    private void DrawMesh(UiMesh mesh, uint texture, Color tint)
    {
        if (mesh.Indices.Count == 0)
        {
            return;
        }

        // Raylib's own 2D drawing batches quads; each triangle goes in as a quad with its last corner twice, so
        // the batch keeps one draw mode and the texture stays bound.
        Rlgl.CheckRenderBatchLimit(mesh.Indices.Count / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (var k = 0; k + 2 < mesh.Indices.Count; k += 3)
        {
            for (var j = 0; j < 4; j++)
            {
                var v = mesh.Vertices[mesh.Indices[k + Math.Min(j, 2)]];
                Emit(v.Position, v.Uv, v.Color * tint);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text text, float groupAlpha)
    {
        var layout = text.GetLayout();
        var size = layout.FontSize;
        var scale = size / GlyphAtlas.BakeSize;
        var baseColor = text.GetDrawColor(groupAlpha);
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Codepoint is ' ' or '\t' || !_atlas.TryGetGlyph(text.font, glyph.Codepoint, out var g))
            {
                continue;
            }

            var color = baseColor;
            if (glyph.Color is { } markup)
            {
                color = markup * text.stateTint;
                color.a = markup.a * text.color.a * groupAlpha;
            }

            var cell = glyph.Cell;
            var x0 = cell.xMin + g.OffsetX * scale;
            var top = cell.yMax - (cell.height - size) * 0.5f - g.OffsetY * scale;
            var x1 = x0 + g.Source.Width * scale;
            var bottom = top - g.Source.Height * scale;
            var tw = (float)g.Texture.Width;
            var th = (float)g.Texture.Height;
            var u0 = g.Source.X / tw;
            var u1 = (g.Source.X + g.Source.Width) / tw;
            var v0 = g.Source.Y / th;
            var v1 = (g.Source.Y + g.Source.Height) / th;

            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(g.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Emit(new Vector2(x0, top), new Vector2(u0, v0), color);
            Emit(new Vector2(x0, bottom), new Vector2(u0, v1), color);
            Emit(new Vector2(x1, bottom), new Vector2(u1, v1), color);
            Emit(new Vector2(x1, top), new Vector2(u1, v0), color);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawCaret(InputField field, Text text, Color color)
    {
        if ((int)(Time.unscaledTime * 2f) % 2 == 1)
        {
            return;
        }

        var layout = text.GetLayout();
        var runes = field.text[..Math.Min(field.caretPosition, field.text.Length)].EnumerateRunes().Count();
        float x, yTop, h = layout.LineHeight;
        if (layout.Glyphs.Count == 0)
        {
            var r = text.rectTransform.rect;
            x = r.xMin;
            yTop = r.yMax - MathF.Max(0f, (r.height - h) * ((int)text.alignment / 3) * 0.5f);
        }
        else
        {
            var i = Math.Min(runes, layout.Glyphs.Count) - 1;
            var cell = i < 0 ? layout.Glyphs[0].Cell : layout.Glyphs[i].Cell;
            x = i < 0 ? cell.xMin : cell.xMax;
            yTop = cell.yMax;
        }

        var mesh = new UiMesh();
        mesh.AddQuad(new Rect(x, yTop - h, MathF.Max(1f, text.fontSize * 0.08f), h), new Rect(0, 0, 1, 1), Color.white);
        DrawMesh(mesh, Rlgl.GetTextureIdDefault(), color);
    }

    private void Emit(Vector2 local, Vector2 uv, Color c)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), _toScreen);
        Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        if (_world)
        {
            Rlgl.Vertex3f(w.X, w.Y, w.Z);
        }
        else
        {
            Rlgl.Vertex2f(w.X, _screenHeight - w.Y);
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static bool Alive(EngineObject o) => EngineObject.Alive(o);

    /// <summary>
    /// The GPU copy of a graphic's texture, shared with the 3D renderer (uploaded once, freed when the texture is
    /// destroyed); white for none or one that could not be uploaded.
    /// </summary>
    private static uint TextureId(Engine.Texture2D? texture) =>
        texture is not null && RenderBackend.Current is RaylibRenderer renderer
        && renderer.Textures.TryGet(texture, out var native) && native.Id != 0
            ? native.Id
            : Rlgl.GetTextureIdDefault();

    public void Dispose()
    {
        _shaders.Dispose();
        _atlas.Dispose();
    }
}
