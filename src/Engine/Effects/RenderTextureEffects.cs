using System.Runtime.CompilerServices;

namespace Calderwynfield.Engine;

/// <summary>
/// Render-texture helpers for image effects: the pixel format, the pool of temporary textures and the active target.
/// </summary>
public static class RenderTextureEffects
{
    private static readonly ConditionalWeakTable<RenderTexture, StrongBox<RenderTextureFormat>> Formats = new();
    private static RenderTexture? _active;

    static RenderTextureEffects() => EngineReset.Register(static () =>
    {
        Formats.Clear();
        _active = null;
    });

    extension(RenderTexture texture)
    {
        /// <summary>The pixel format (<see cref="RenderTextureFormat.Default"/> unless set).</summary>
        public RenderTextureFormat format
        {
            get => Formats.TryGetValue(texture, out var box) ? box.Value : RenderTextureFormat.Default;
            set => Formats.AddOrUpdate(texture, new StrongBox<RenderTextureFormat>(value));
        }
    }

    extension(RenderTexture)
    {
        /// <summary>
        /// A texture from the pool of temporary render textures: a free one of the same size, depth bits and format
        /// when there is one, else a new one. Bilinear and clamped on return. Give it back with
        /// <see cref="ReleaseTemporary"/> as soon as nothing reads it any more.
        /// </summary>
        public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
            RenderTextureFormat format = RenderTextureFormat.Default) =>
            TemporaryRenderTextures.Get(width, height, depthBuffer, format);

        /// <summary>Returns a texture to the pool. Null, textures the pool did not lend and second returns are ignored.</summary>
        public static void ReleaseTemporary(RenderTexture? texture) => TemporaryRenderTextures.Release(texture);

        /// <summary>The target that reads and clears act on; null for the screen.</summary>
        public static RenderTexture? active
        {
            get => _active is { } a && EngineObject.Alive(a) ? a : null;
            set => _active = value;
        }
    }
}
