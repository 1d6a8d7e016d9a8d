using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Rendering;

public sealed partial class RaylibRenderer
{
    private RenderTexture? _depthProxy;
    private RenderTexture? _depthNormalsProxy;
    private ShaderProgram? _depthNormalsProgram;
    private Raylib_cs.RenderTexture2D _depthNormals;

    /// <summary>True when the camera asks for depth or depth-and-normals textures (it then draws off-screen).</summary>
    private static bool WantsCameraTextures(Camera cam) => cam.depthTextureMode != DepthTextureMode.None;

    /// <summary>
    /// After a camera drew into <paramref name="image"/>: with <see cref="Camera.depthTextureMode"/> set, its depth
    /// texture becomes the global "_CameraDepthTexture" and, for depth-and-normals, a second pass over the opaque
    /// meshes fills "_CameraDepthNormalsTexture" (view-space normal in rgb, depth along the view in a).
    /// </summary>
    private void SupplyCameraTextures(Camera cam, Raylib_cs.RenderTexture2D image, int w, int h)
    {
        if (!WantsCameraTextures(cam))
        {
            return;
        }

        if (image.Depth.Id != 0)
        {
            _depthProxy = Proxy(_depthProxy, "Camera depth");
            _textures.Alias(_depthProxy, image.Depth);
            Shader.SetGlobalTexture(CameraTextures.DepthTextureName, _depthProxy);
        }

        if ((cam.depthTextureMode & DepthTextureMode.DepthNormals) == 0)
        {
            return;
        }

        if (_depthNormals.Id == 0 || _depthNormals.Texture.Width != w || _depthNormals.Texture.Height != h)
        {
            GpuRenderTarget.Unload(_depthNormals);
            // Half floats: eight bits of linear depth would not tell apart surfaces metres apart.
            _depthNormals = GpuRenderTarget.Load(w, h, RenderTextureFormat.Default, 24, depthIsTexture: false,
                pixelFormat: Raylib_cs.PixelFormat.UncompressedR16G16B16A16);
        }

        _depthNormalsProgram ??= ShaderProgram.Load("Hidden/DepthNormals", "lit.vs", "depth_normals.fs");
        var p = _depthNormalsProgram;
        Rl.BeginTextureMode(_depthNormals);
        Rl.ClearBackground(new Raylib_cs.Color(128, 128, 255, 255));
        Rl.BeginMode3D(new Raylib_cs.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective));
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableDepthTest();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend(); // depth goes in alpha: written as is, not blended
        Rlgl.EnableShader(p.Native.Id);
        var loc = p.Location("_ViewMatrix");
        if (loc >= 0)
        {
            Rlgl.SetUniformMatrix(loc, RlConvert.ToRaylib(cam.worldToCameraMatrix));
        }

        p.Set(p.Location("_CameraPos"), cam.transform.position);
        p.Set(p.Location("_CameraForward"), cam.transform.forward);
        p.Set(p.Location("_FarPlane"), cam.farClipPlane);
        foreach (var item in _visible.Opaque)
        {
            var gpu = GetGpuMesh(item.Mesh);
            var mirrored = item.LocalToWorld.GetDeterminant() < 0f;
            SetCulling(CullMode.Back, mirrored);
            SetMatrices(p, item.LocalToWorld);
            gpu.DrawAll();
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(GlCullBack);
        Rl.EndMode3D();
        Rl.EndTextureMode();
        _bound = null;
        _depthNormalsProxy = Proxy(_depthNormalsProxy, "Camera depth and normals");
        _textures.Alias(_depthNormalsProxy, _depthNormals.Texture);
        Shader.SetGlobalTexture(CameraTextures.DepthNormalsTextureName, _depthNormalsProxy);
    }

    /// <summary>A small engine texture that stands for a native one (kept alive across frames, made again after a reset).</summary>
    private static RenderTexture Proxy(RenderTexture? current, string name) =>
        current is not null && EngineObject.Alive(current) ? current : new RenderTexture(1, 1, 0) { name = name };

    private void DisposeCameraTextures()
    {
        GpuRenderTarget.Unload(_depthNormals);
        _depthNormals = default;
        _depthNormalsProgram?.Dispose();
        _depthNormalsProgram = null;
    }
}
