using System.Numerics;
using Calderwynfield.Engine.Raylib.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Effects;

/// <summary>
/// Outlines, drawn on a camera's finished image (before its post effects), one outline at a time and only inside
/// the screen box of its renderers:
/// <list type="number">
/// <item>Mask: the outlined meshes are drawn into a mask image with their own depth test, each pixel marked as
/// "in view" or "hidden" by comparing its depth with the scene's depth texture, and as "covered".</item>
/// <item>Spread: for each pixel, the distance along its row to the nearest marked pixel (per mark).</item>
/// <item>Composite: from the row distances above and below, the true distance to the nearest marked pixel; pixels
/// outside the object and within the width get the outline colour, with a soft last half pixel.</item>
/// </list>
/// <see cref="OutlineMode.All"/> grows the whole silhouette, <see cref="OutlineMode.VisibleOnly"/> only the part
/// in view and <see cref="OutlineMode.HiddenOnly"/> only the part that other geometry hides, so the edge shows
/// exactly where the object is behind something. This stands in for a stencil pass, which the library's frame
/// buffers do not offer.
/// </summary>
internal sealed class OutlinePass : IDisposable
{
    private static readonly int SceneDepthId = Shader.PropertyToID("_SceneDepth");
    private static readonly int ViewSizeId = Shader.PropertyToID("_ViewSize");
    private static readonly int TexelSizeId = Shader.PropertyToID("_MainTex_TexelSize");
    private static readonly int RadiusId = Shader.PropertyToID("_Radius");
    private static readonly int WidthId = Shader.PropertyToID("_Width");
    private static readonly int ChannelId = Shader.PropertyToID("_Channel");
    private static readonly int ColorId = Shader.PropertyToID("_OutlineColor");
    private static readonly int MaskId = Shader.PropertyToID("_Mask");

    private readonly RaylibRenderer _renderer;
    private readonly ShaderProgram _mask;
    private readonly ShaderProgram _spread;
    private readonly ShaderProgram _composite;
    private readonly List<Renderer> _drawn = new();
    private Raylib_cs.RenderTexture2D _maskTarget;
    private Raylib_cs.RenderTexture2D _spreadTarget;
    private int _w;
    private int _h;

    public OutlinePass(RaylibRenderer renderer)
    {
        _renderer = renderer;
        _mask = ShaderProgram.Load("Hidden/OutlineMask", "outline_mask.vs", "outline_mask.fs");
        _spread = ShaderProgram.Load("Hidden/OutlineSpread", "effect.vs", "outline_spread.fs");
        _composite = ShaderProgram.Load("Hidden/OutlineComposite", "effect.vs", "outline_composite.fs");
    }

    /// <summary>Outlines drawn by the last camera.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>True when some enabled outline has a mesh the camera draws.</summary>
    public bool HasWork(Camera cam)
    {
        var outlines = Outline.ActiveOutlines;
        for (var i = 0; i < outlines.Count; i++)
        {
            if (Collect(outlines[i], cam))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Draws every outline the camera sees onto its image <paramref name="target"/> (which holds the scene's
    /// colour and depth textures). <paramref name="pixelScale"/> turns outline widths into image pixels.
    /// </summary>
    public void Draw(Camera cam, Raylib_cs.RenderTexture2D target, int w, int h, Matrix4x4 viewProj, float pixelScale)
    {
        LastDrawn = 0;
        if (Outline.ActiveOutlines.Count == 0 || target.Depth.Id == 0)
        {
            return;
        }

        var outlines = Outline.ActiveOutlines;
        for (var i = 0; i < outlines.Count; i++)
        {
            var outline = outlines[i];
            var width = outline.OutlineWidth * pixelScale;
            if (width <= 0f || outline.OutlineColor.a <= 0f || !Collect(outline, cam))
            {
                continue;
            }

            EnsureTargets(w, h);
            var radius = (int)MathF.Ceiling(width);
            var box = ScreenBox(viewProj, w, h, radius + 2);
            if (box.Width <= 0 || box.Height <= 0)
            {
                continue;
            }

            // The composite reads row distances up to a radius above and below its box, and those read the mask up
            // to a radius left and right: each earlier pass covers a box grown by what the next one reads.
            DrawMask(cam, target, viewProj, w, h, Grow(box, radius, radius, w, h));
            DrawSpread(w, h, radius, Grow(box, 0, radius, w, h));
            DrawComposite(target, w, h, radius, width, outline, box);
            LastDrawn++;
        }
    }

    /// <summary>Fills the list with the outline's mesh renderers on the camera's layers; true when there is one.</summary>
    private bool Collect(Outline outline, Camera cam)
    {
        outline.GetDrawnRenderers(_drawn);
        for (var i = _drawn.Count - 1; i >= 0; i--)
        {
            if (_drawn[i] is not MeshRenderer { DrawnMesh.vertexCount: > 0 } || (_drawn[i].layerBit & cam.cullingMask) == 0
                || !LODGroup.DrawnBy(_drawn[i], cam))
            {
                _drawn.RemoveAt(i);
            }
        }

        return _drawn.Count > 0;
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == _w && h == _h && _maskTarget.Id != 0)
        {
            return;
        }

        GpuRenderTarget.Unload(_maskTarget);
        GpuRenderTarget.Unload(_spreadTarget);
        _maskTarget = GpuRenderTarget.Load(w, h, RenderTextureFormat.Default, 24, depthIsTexture: false);
        _spreadTarget = GpuRenderTarget.Load(w, h, RenderTextureFormat.Default, 0);
        foreach (var t in (ReadOnlySpan<Raylib_cs.Texture2D>)[_maskTarget.Texture, _spreadTarget.Texture])
        {
            Rl.SetTextureFilter(t, Raylib_cs.TextureFilter.Point);
            Rl.SetTextureWrap(t, Raylib_cs.TextureWrap.Clamp);
        }

        (_w, _h) = (w, h);
    }

    /// <summary>The pixel box (bottom-left origin) around the collected renderers, grown by the padding; the whole image when a corner is behind the eye.</summary>
    private (int X, int Y, int Width, int Height) ScreenBox(Matrix4x4 viewProj, int w, int h, int pad)
    {
        var extent = ClipExtent.Empty;
        foreach (var r in _drawn)
        {
            extent.Add(r.bounds, viewProj);
        }

        return extent.PixelBox(new Rect(0, 0, w, h), pad);
    }

    private static (int X, int Y, int Width, int Height) Grow((int X, int Y, int Width, int Height) box, int dx, int dy, int w, int h)
    {
        var x0 = Math.Max(0, box.X - dx);
        var y0 = Math.Max(0, box.Y - dy);
        var x1 = Math.Min(w, box.X + box.Width + dx);
        var y1 = Math.Min(h, box.Y + box.Height + dy);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private void DrawMask(Camera cam, Raylib_cs.RenderTexture2D target, Matrix4x4 viewProj, int w, int h, (int X, int Y, int Width, int Height) box)
    {
        Rl.BeginTextureMode(_maskTarget);
        BeginScissor(box);
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_mask.Native.Id);
        SetVec2(_mask, ViewSizeId, w, h);
        _mask.Set(_mask.Location(SceneDepthId), 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(target.Depth.Id);
        foreach (var r in _drawn)
        {
            var mr = (MeshRenderer)r;
            var gpu = _renderer.GetGpuMesh(mr.DrawnMesh!);
            Rlgl.SetUniformMatrix(_mask.LocMvp, RlConvert.ToRaylib(mr.transform.localToWorldMatrix * viewProj));
            gpu.DrawAll();
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        EndScissor();
        Rl.EndTextureMode();
    }

    private void DrawSpread(int w, int h, int radius, (int X, int Y, int Width, int Height) box)
    {
        Rl.BeginTextureMode(_spreadTarget);
        BeginScissor(box);
        Rl.BeginShaderMode(_spread.Native);
        _spread.Set(_spread.Location(TexelSizeId), new Vector4(1f / w, 1f / h, w, h));
        _spread.Set(_spread.Location(RadiusId), radius);
        Rlgl.DisableColorBlend();
        Quad(_maskTarget.Texture.Id, w, h);
        Rl.EndShaderMode();
        Rlgl.EnableColorBlend();
        EndScissor();
        Rl.EndTextureMode();
    }

    private void DrawComposite(Raylib_cs.RenderTexture2D target, int w, int h, int radius, float width, Outline outline,
        (int X, int Y, int Width, int Height) box)
    {
        Rl.BeginTextureMode(target);
        BeginScissor(box);
        Rl.BeginShaderMode(_composite.Native);
        _composite.Set(_composite.Location(TexelSizeId), new Vector4(1f / w, 1f / h, w, h));
        _composite.Set(_composite.Location(RadiusId), radius);
        _composite.Set(_composite.Location(WidthId), width);
        _composite.Set(_composite.Location(ChannelId), outline.OutlineMode switch
        {
            OutlineMode.VisibleOnly => Vector3.UnitX,
            OutlineMode.HiddenOnly => Vector3.UnitY,
            _ => Vector3.UnitZ,
        });
        _composite.Set(_composite.Location(ColorId), (Vector4)outline.OutlineColor);
        Rl.SetShaderValueTexture(_composite.Native, _composite.Location(MaskId), _maskTarget.Texture);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Quad(_spreadTarget.Texture.Id, w, h);
        Rl.EndShaderMode();
        EndScissor();
        Rl.EndTextureMode();
    }

    private static void SetVec2(ShaderProgram p, int id, float x, float y)
    {
        var loc = p.Location(id);
        if (loc >= 0)
        {
            Rl.SetShaderValue(p.Native, loc, new Vector2(x, y), Raylib_cs.ShaderUniformDataType.Vec2);
        }
    }

    private static void BeginScissor((int X, int Y, int Width, int Height) box)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X, box.Y, box.Width, box.Height);
    }

    private static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>A quad over the whole target in the 2D state of texture mode (v = 0 at the bottom).</summary>
    private static void Quad(uint texture, int w, int h)
    {
        TextureQuad.Draw(texture, 0f, 0f, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        GpuRenderTarget.Unload(_maskTarget);
        GpuRenderTarget.Unload(_spreadTarget);
        _maskTarget = default;
        _spreadTarget = default;
        _mask.Dispose();
        _spread.Dispose();
        _composite.Dispose();
    }
}
