using Raylib_cs;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// Frame buffers made by hand rather than through the library's LoadRenderTexture, which knows only RGBA colour
/// and a depth buffer that cannot be sampled: here the colour buffer follows the engine's pixel format (8-bit
/// RGBA or one 8-bit channel) and the depth buffer, when asked for, is a texture.
/// </summary>
internal static class GpuRenderTarget
{
    /// <summary>
    /// A frame buffer of <paramref name="width"/> × <paramref name="height"/>; depth 0 makes none.
    /// <paramref name="pixelFormat"/> overrides the colour layout (float layouts for data images).
    /// </summary>
    public static unsafe RenderTexture2D Load(int width, int height, RenderTextureFormat format, int depthBits, bool depthIsTexture = true,
        PixelFormat? pixelFormat = null)
    {
        var colourFormat = pixelFormat ?? (format == RenderTextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8);
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"Could not make a {width}x{height} frame buffer.");
        }

        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Raylib_cs.Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, colourFormat, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = colourFormat,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depthBits > 0)
        {
            target.Depth = new Raylib_cs.Texture2D
            {
                Id = Rlgl.LoadTextureDepth(width, height, !depthIsTexture),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = (PixelFormat)19, // depth component, as the library labels its own depth textures
            };
            Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth,
                depthIsTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
        }

        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Unload(target);
            throw new InvalidOperationException($"The {width}x{height} {format} frame buffer is incomplete.");
        }

        return target;
    }

    /// <summary>Frees the frame buffer with its colour and depth buffers.</summary>
    public static void Unload(RenderTexture2D target)
    {
        if (target.Id == 0)
        {
            return;
        }

        // Unloading the frame buffer also deletes its depth attachment (texture or render buffer).
        Rlgl.UnloadFramebuffer(target.Id);
        if (target.Texture.Id != 0)
        {
            Rlgl.UnloadTexture(target.Texture.Id);
        }
    }
}
