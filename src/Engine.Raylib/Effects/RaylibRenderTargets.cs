/*
 * Carries out blits, camera renders and pixel reads for the engine's render textures. Blit picks a
 * program and a target rectangle, has ApplyMaterial load uniforms and samplers, draws one quad and
 * then puts blending and culling back. ApplyMaterial gathers textures in _samplers, scratch state
 * refilled on each call and emptied into the program by BindTexture. ReadPixels fetches a whole
 * image into native memory, and Copy cuts the requested rectangle out of it. The plain copy
 * program must be loaded before the first blit.
 */
using System.Numerics;
using Calderwynfield.Engine.Raylib.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Effects;

/// <summary>
/// Render targets on the GPU: blits draw a full-target quad with the material's effect program (a plain copy
/// without one), cameras render through the renderer's own path, and pixels are read back bottom row first.
/// A blit to the screen covers the area of the camera being drawn; for a camera that does not clear its colour
/// (an overlay camera) it blends by alpha, so what earlier cameras drew shows through.
/// </summary>
internal sealed class RaylibRenderTargets : IRenderTargetBackend
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int TexelSizeId = Shader.PropertyToID("_MainTex_TexelSize");
    private static readonly int PassId = Shader.PropertyToID("_Pass");

    private readonly RaylibRenderer _renderer;
    private readonly EffectPrograms _programs;
    private readonly Dictionary<int, Texture?> _samplers = new();

    public RaylibRenderTargets(RaylibRenderer renderer, EffectPrograms programs)
    {
        _renderer = renderer;
        _programs = programs;
    }

    /// <inheritdoc />
    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass)
    {
        // A missing material, a missing shader and a shader name without a usable program all end
        // at the plain copy.
        var program = material?.shader is { } s && _programs.Find(s.name) is { } p ? p : _programs.Copy!;
        var textures = _renderer.Textures;
        // Vertices still in the batch belong to the previous target, so they are sent before the
        // target changes.
        Rlgl.DrawRenderBatchActive();

        float x, y, w, h;
        var blend = false;
        if (destination is not null)
        {
            Rl.BeginTextureMode(textures.Target(destination));
            (x, y, w, h) = (0, 0, destination.width, destination.height);
        }
        else
        {
            // Camera rectangles count y from the bottom, screen drawing from the top, hence the
            // flip below: on a 1080-pixel screen, an area at y 0 with height 540 starts at 540.
            var screenH = Rl.GetRenderHeight();
            var cam = _renderer.DrawingCamera;
            var area = cam is not null && EngineObject.Alive(cam) ? cam.pixelRect : new Rect(0, 0, Rl.GetRenderWidth(), screenH);
            (x, y, w, h) = (area.x, screenH - area.y - area.height, area.width, area.height);
            blend = cam is { clearFlags: CameraClearFlags.Depth or CameraClearFlags.Nothing };
        }

        // A null, destroyed or unknown source reads as white, with size 1 by 1 so the texel size
        // stays finite.
        uint sourceId = _renderer.WhiteTextureId;
        int sw = 1, sh = 1;
        if (source is not null && EngineObject.Alive(source) && textures.TryGet(source, out var native))
        {
            sourceId = native.Id;
            (sw, sh) = (Math.Max(1, native.Width), Math.Max(1, native.Height));
        }

        Rl.BeginShaderMode(program.Native);
        // Any program other than the copy came from the material's shader, so the material cannot
        // be null inside.
        if (!ReferenceEquals(program, _programs.Copy))
        {
            ApplyMaterial(program, material!, pass);
        }

        // Set after the material, because a global vector of the same name would otherwise replace
        // the source's real size. A 256 by 128 source gives (1/256, 1/128, 256, 128).
        program.Set(program.Location(TexelSizeId), new Vector4(1f / sw, 1f / sh, sw, sh));
        if (!blend)
        {
            Rlgl.DisableColorBlend();
        }

        Rlgl.DisableDepthTest();
        TextureQuad.Draw(sourceId, x, y, w, h);
        // Leaving shader mode flushes the batch, so the quad is drawn before blending is turned
        // back on.
        Rl.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        if (destination is not null)
        {
            Rl.EndTextureMode();
        }
    }

    private void ApplyMaterial(ShaderProgram program, Material material, int pass)
    {
        var props = material.Properties;
        program.Apply(props);
        program.Set(program.Location(PassId), pass);
        _samplers.Clear();
        // Seeding these with null makes BindTexture give them white; an unset sampler would read
        // whatever its texture unit holds.
        foreach (var id in EffectPrograms.OptionalSamplerIds)
        {
            _samplers[id] = null;
        }

        foreach (var (id, gt) in Shader.GlobalTextures)
        {
            if (gt is not null)
            {
                _samplers[id] = gt;
            }
        }

        foreach (var (id, f) in Shader.GlobalFloats)
        {
            // The material's values are already applied, so writing a global of the same id here
            // would overwrite them.
            if (!props.Floats.ContainsKey(id))
            {
                program.Set(program.Location(id), f);
            }
        }

        foreach (var (id, v) in Shader.GlobalVectors)
        {
            if (!props.Vectors.ContainsKey(id))
            {
                program.Set(program.Location(id), v);
            }
        }

        foreach (var kv in props.Textures)
        {
            // The blit source is the quad's own texture and takes the place of the material's main
            // texture.
            if (kv.Key != MainTexId)
            {
                _samplers[kv.Key] = kv.Value;
            }
        }

        // One texture per sampler the program declares: the material's, else the global one, else white.
        foreach (var kv in _samplers)
        {
            BindTexture(program, kv.Key, kv.Value);
        }
    }

    private void BindTexture(ShaderProgram program, int id, Texture? texture)
    {
        var loc = program.Location(id);
        // A negative location means the program does not declare this sampler, so no texture slot
        // is spent on it.
        if (loc < 0)
        {
            return;
        }

        var native = _renderer.Textures.TryGet(texture, out var t) ? t : new Raylib_cs.Texture2D { Id = _renderer.WhiteTextureId };
        // The library only notes the texture here and binds it at the next batch flush, so this
        // must come before the quad with no flush between.
        Rl.SetShaderValueTexture(program.Native, loc, native);
    }

    /// <inheritdoc />
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        _renderer.RenderCameraNow(camera);
    }

    /// <inheritdoc />
    public unsafe Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        // Negative sizes become zero and give an empty array instead of an exception.
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var result = new Color32[width * height];
        if (width == 0 || height == 0)
        {
            return result;
        }

        Rlgl.DrawRenderBatchActive();
        if (source is not null && EngineObject.Alive(source))
        {
            var tex = _renderer.Textures.Target(source).Texture;
            // This is a native copy that must be freed here; when the read fails, the result keeps
            // its default pixels.
            var data = (byte*)Rlgl.ReadTexturePixels(tex.Id, tex.Width, tex.Height, tex.Format);
            if (data == null)
            {
                return result;
            }

            // Greyscale has one byte per pixel; every other format is read as four.
            var channels = tex.Format == Raylib_cs.PixelFormat.UncompressedGrayscale ? 1 : 4;
            try
            {
                // Texture memory already runs from the bottom row up.
                Copy(result, x, y, width, height, tex.Width, tex.Height, data, channels, flipRows: false);
            }
            finally
            {
                Rl.MemFree(data);
            }

            return result;
        }

        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        var screen = Rlgl.ReadScreenPixels(w, h);
        if (screen == null)
        {
            return result;
        }

        try
        {
            // The screen comes back top row first; rows are counted from the bottom here.
            Copy(result, x, y, width, height, w, h, screen, 4, flipRows: true);
        }
        finally
        {
            Rl.MemFree(screen);
        }

        return result;
    }

    private static unsafe void Copy(Color32[] into, int x, int y, int width, int height, int sourceW, int sourceH,
        byte* data, int channels, bool flipRows)
    {
        for (var row = 0; row < height; row++)
        {
            var sy = y + row;
            // The unsigned cast rejects negative and too large rows in one test. With y = -2 and
            // height 4, rows 0 and 1 keep their default and row 2 reads source row 0.
            if ((uint)sy >= (uint)sourceH)
            {
                continue;
            }

            // With four source rows and flipping, bottom row 0 is memory row 3.
            var memoryRow = flipRows ? sourceH - 1 - sy : sy;
            for (var col = 0; col < width; col++)
            {
                var sx = x + col;
                if ((uint)sx >= (uint)sourceW)
                {
                    continue;
                }

                // Rows are tightly packed: width 8, row 2, column 3 and four channels give byte
                // (16 + 3) * 4 = 76.
                var p = data + (memoryRow * sourceW + sx) * channels;
                into[row * width + col] = channels == 1 ? new Color32(p[0], p[0], p[0], 255) : new Color32(p[0], p[1], p[2], p[3]);
            }
        }
    }
}
