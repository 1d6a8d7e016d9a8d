using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib.Effects;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// Draws the 3D scene of every enabled camera: mesh renderers of loaded scenes, culled against the view volume,
/// opaque first and then blended ones back to front, lit by the sun, ambient light and up to four lamps, fogged.
/// The world is left-handed and GL right-handed: the view matrix mirrors z, which keeps a camera's +X on the
/// right and turns authored front faces into GL back faces, so culling keeps GL back faces.
/// Each camera goes through the post-effect chain: at a render scale below 1 or with effects it draws into a
/// temporary texture that the chain turns into the screen image (scaled up bilinearly); lines, world text and
/// particles draw after the meshes, outlines last, on the camera's own image.
/// </summary>
public sealed partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int GlCullFront = 0;
    private const int GlCullBack = 1;
    private const int MaxLamps = 4;

    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int EmissionId = Shader.PropertyToID("_EmissionColor");
    private static readonly int MainTexStId = Shader.PropertyToID("_MainTex_ST");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int UseVertexColorId = Shader.PropertyToID("_UseVertexColor");

    // The wear layer of a tool blade: "_AxeSharpness" (0 clean, 1 fully worn) blends the colour towards
    // "_WearColor" by its alpha. Reset on every draw, so that only materials that set them show wear.
    private static readonly int AxeSharpnessId = Shader.PropertyToID("_AxeSharpness");
    private static readonly int WearColorId = Shader.PropertyToID("_WearColor");
    private static readonly int BumpMapId = Shader.PropertyToID("_BumpMap");
    private static readonly int HasBumpMapId = Shader.PropertyToID("_HasBumpMap");
    private static readonly int BumpMapStId = Shader.PropertyToID("_BumpMap_ST");
    private static readonly int ScrollEnabledId = Shader.PropertyToID("_ScrollEnabled");
    private const string ScrollKeyword = "_SCROLLENABLED_ON";

    private const int UnusedFrames = 600;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private int _frame;
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly List<ShaderProgram> _uniquePrograms = new();
    private readonly GpuTextures _textures = new();
    private readonly PreparedViews _prepared = new();

    /// <summary>What the camera being drawn sees (the last one drawn, after the drawing).</summary>
    private VisibleSet _visible = new();
    private IDisposable? _prepareHook;
    private Camera[] _preparedCameras = [];
    private int _preparedFrame = -1;
    private readonly List<Light> _lamps = new();
    private readonly Vector4[] _lampPos = new Vector4[MaxLamps];
    private readonly Vector4[] _lampColor = new Vector4[MaxLamps];
    private readonly Vector4[] _lampDir = new Vector4[MaxLamps];
    private ShaderProgram _standard = null!;
    private ShaderProgram _scrolling = null!;
    private uint _whiteTextureId;
    private IDisposable? _hook;
    private Matrix4x4 _viewProj;
    private ShaderProgram? _bound;
    private readonly EffectPrograms _effects = new();
    private readonly Action<Camera, RenderTexture?> _drawScene;
    private SceneExtras? _extras;
    private OutlinePass? _outlines;
    private ScreenDepth? _screenDepth;

    public RaylibRenderer() => _drawScene = DrawScene;

    /// <summary>The camera being drawn now (blits to the screen cover its area), or null.</summary>
    internal Camera? DrawingCamera { get; private set; }

    /// <summary>GPU copies of textures and the render targets of render textures.</summary>
    internal GpuTextures Textures => _textures;

    /// <summary>The library's 1×1 white texture.</summary>
    internal uint WhiteTextureId => _whiteTextureId;

    /// <summary>Objects drawn in the last frame (after culling), for overlays and benchmarks.</summary>
    public int LastDrawnRenderers { get; private set; }

    /// <summary>Native draw calls in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Triangles of the meshes drawn in the last frame (lines, text and particles not counted).</summary>
    public int LastTriangles { get; private set; }

    /// <inheritdoc />
    public string Name => "raylib";

    /// <summary>Compiles the shaders, makes this the render back-end and hooks drawing into the frame. Needs a window.</summary>
    public void Install()
    {
        if (_programs.Count == 0)
        {
            _standard = ShaderProgram.Load(Shader.StandardName, "lit.vs", "standard.fs");
            _programs[Shader.StandardName] = _standard;
            _programs[Shader.VertexLitName] = _standard;
            _programs[Shader.UnlitName] = ShaderProgram.Load(Shader.UnlitName, "lit.vs", "unlit.fs");
            _uniquePrograms.Add(_standard);
            _uniquePrograms.Add(_programs[Shader.UnlitName]);
            _programs[Shader.VertexRedBlendName] = ShaderProgram.Load(Shader.VertexRedBlendName, "lit.vs", "vertex_red_blend.fs");
            _uniquePrograms.Add(_programs[Shader.VertexRedBlendName]);
            _scrolling = ShaderProgram.Load(Shader.ScrollingTextureName, "lit.vs", "standard.fs", "SCROLLING");
            _programs[Shader.ScrollingTextureName] = _scrolling;
            _uniquePrograms.Add(_scrolling);
            LoadVariants();
            _skyGeometry ??= StartSkyGeometry();
            _whiteTextureId = Rlgl.GetTextureIdDefault();
            _effects.Load();
            _extras = new SceneExtras(this);
            _outlines = new OutlinePass(this);
            _screenDepth = new ScreenDepth();
        }

        EffectPrograms.RegisterNames();
        Shader.Register(DayNightSkyName, 1, DayNightSkyProperties);
        RenderTargetBackend.Current = new RaylibRenderTargets(this, _effects);
        RenderBackend.Current = this;
        _hook?.Dispose();
        _hook = FrameHooks.Add(FramePhase.Render, Draw, 0);
        _prepareHook?.Dispose();
        _prepareHook = FrameHooks.Add(FramePhase.PrepareRender, Prepare, 100);
    }

    /// <summary>
    /// The render preparation: what each camera that draws this frame sees, collected before the drawing (with
    /// frames overlapped, while the driver still draws the last picture).
    /// </summary>
    private void Prepare()
    {
        _preparedCameras = Camera.allCameras;
        _preparedFrame = Time.frameCount;
        foreach (var cam in _preparedCameras)
        {
            _prepared.Prepare(cam);
        }
    }

    /// <inheritdoc />
    public bool IsShaderSupported(string shaderName) => _programs.ContainsKey(shaderName) || _effects.Has(shaderName);

    /// <inheritdoc />
    public void ReleaseMesh(Mesh mesh)
    {
        if (_meshes.Remove(mesh, out var gpu))
        {
            gpu.Dispose();
        }
    }

    /// <inheritdoc />
    public void ReleaseTexture(Texture texture) => _textures.Release(texture);

    /// <summary>Time the last frame spent on lines, world text and particles (after the meshes), in milliseconds.</summary>
    public double LastExtrasMs { get; private set; }

    /// <summary>Draws every enabled camera's view (the render-phase hook).</summary>
    public void Draw()
    {
        var drawStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            DrawCameras();
        }
        finally
        {
            _drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(drawStarted).TotalMilliseconds;
        }
    }

    /// <summary>Milliseconds the last frame's drawing took on this thread.</summary>
    private double _drawMs;

    private void DrawCameras()
    {
        LastDrawnRenderers = 0;
        LastDrawCalls = 0;
        LastTriangles = 0;
        LastInstancedDraws = 0;
        LastStaticBatches = 0;
        LastStaticBatchedObjects = 0;
        LastExtrasMs = 0;
        _trianglesSinceFlush = 0;
        _frame++;
        if (_frame % 300 == 1)
        {
            // From the first frame on (under the loading screen, so its first call is compiled there).
            ReleaseUnused();
        }

        // The cameras the render preparation found this frame (nothing runs between it and the drawing).
        var cameras = _preparedFrame == Time.frameCount ? _preparedCameras : Camera.allCameras;
        if (cameras.Length == 0)
        {
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }

        // Cameras that draw into textures go first, so screen cameras can show what they drew.
        foreach (var cam in cameras)
        {
            if (cam.targetTexture is { } rt && EngineObject.Alive(rt))
            {
                RenderCameraNow(cam);
            }
        }

        foreach (var cam in cameras)
        {
            if (cam.targetTexture is null)
            {
                RenderCameraNow(cam);
            }
        }
    }

    /// <summary>Draws one camera now, post effects and render scale included (also for on-demand renders).</summary>
    internal void RenderCameraNow(Camera cam)
    {
        var previous = DrawingCamera;
        DrawingCamera = cam;
        try
        {
            PostEffectChain.DrawCamera(cam, _drawScene);
        }
        finally
        {
            DrawingCamera = previous;
        }
    }

    /// <summary>Draws the camera's scene into <paramref name="into"/> (null: its own target, else the screen).</summary>
    private void DrawScene(Camera cam, RenderTexture? into)
    {
        var target = into ?? (cam.targetTexture is { } t && EngineObject.Alive(t) ? t : null);
        if (target is null)
        {
            if (WantsCameraTextures(cam) || _outlines!.HasWork(cam))
            {
                // Outlines and depth textures read the scene's depth, which the screen does not offer: go through a texture.
                var image = RenderTexture.GetTemporary(cam.pixelWidth, cam.pixelHeight, 24);
                try
                {
                    DrawScene(cam, image);
                    Graphics.Blit(image, null);
                }
                finally
                {
                    RenderTexture.ReleaseTemporary(image);
                }

                return;
            }

            var px = cam.pixelRect;
            DrawView(cam, (int)px.x, (int)px.y, Math.Max(1, (int)px.width), Math.Max(1, (int)px.height),
                Rl.GetRenderWidth(), Rl.GetRenderHeight(), transparentClear: false);
            return;
        }

        var native = _textures.Target(target);
        Rl.BeginTextureMode(native);
        DrawView(cam, 0, 0, target.width, target.height, target.width, target.height,
            transparentClear: into is not null && !ReferenceEquals(into, cam.targetTexture));
        Rl.EndTextureMode();
        // Outline widths are screen pixels: an image drawn at a lower render scale gets thinner ones.
        var pixelScale = target.height / (float)Math.Max(1, cam.pixelHeight);
        SupplyCameraTextures(cam, native, target.width, target.height);
        _outlines!.Draw(cam, native, target.width, target.height, _viewProj, pixelScale);
        if (into is not null && cam.targetTexture is null && _screenDepth!.Needed(cam, out var canvasBox))
        {
            _screenDepth.CopyToScreen(native, cam.pixelRect, canvasBox);
        }
    }

    private void DrawView(Camera cam, int vx, int vy, int vw, int vh, int targetWidth, int targetHeight, bool transparentClear)
    {
        _pendingSky = null;
        Clear(cam, vx, vy, vw, vh, transparentClear);

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var camPos = cam.transform.position;
        _visible = _prepared.For(cam);
        LastDrawnRenderers += _visible.Opaque.Count + _visible.Blended.Count;

        // Enter 3D through the library (it saves and restores its 2D matrices), then put in our own matrices.
        // Meshes are drawn straight through rlgl with the program kept bound, which costs far less per draw
        // than the library's DrawMesh (that rebinds the program and every texture slot each time).
        Rl.BeginMode3D(new Raylib_cs.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective));
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.SetMatrixProjection(RlConvert.ToRaylib(proj));
        Rlgl.SetMatrixModelView(RlConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        _drawCameraPosition = camPos;
        PickLampsForFrame(camPos);
        foreach (var p in _uniquePrograms)
        {
            SetFrameUniforms(p, camPos);
        }

        _viewProj = view * proj;
        _bound = null;
        Rlgl.DrawRenderBatchActive();

        DrawOpaquePass(_visible.Opaque);
        DrawPendingSky(cam);

        if (_visible.Blended.Count > 0)
        {
            // Opaque layers of mixed renderers are drawn with the opaque pass.
            foreach (var item in _visible.Blended)
            {
                DrawRenderer(item, blended: false);
            }

            Rlgl.DisableDepthMask();
            foreach (var item in _visible.Blended)
            {
                DrawRenderer(item, blended: true);
            }

            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DrawRenderBatchActive();
        var extrasStart = System.Diagnostics.Stopwatch.GetTimestamp();
        LastDrawCalls += _extras!.Draw(cam, _viewProj);
        LastExtrasMs += System.Diagnostics.Stopwatch.GetElapsedTime(extrasStart).TotalMilliseconds;
        Rlgl.SetCullFace(GlCullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rl.EndMode3D();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>
    /// Clears the camera's area: colour (or the sky) and depth, or depth alone. The chain's texture for a camera
    /// that does not clear is cleared to transparent, so only what the camera draws covers the screen.
    /// </summary>
    private void Clear(Camera cam, int x, int y, int w, int h, bool transparentClear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        try
        {
            ClearInScissor(cam, x, y, w, h, transparentClear);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    private void ClearInScissor(Camera cam, int x, int y, int w, int h, bool transparentClear)
    {
        if (cam.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
        {
            if (transparentClear)
            {
                Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            }
            else if (cam.clearFlags == CameraClearFlags.Depth)
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }

            return;
        }

        var sky = cam.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox is { } m ? m : null;
        if (sky is null)
        {
            Rl.ClearBackground(RlConvert.ToRaylib(cam.backgroundColor));
            return;
        }

        if (IsDayNightSky(sky))
        {
            // The dome goes behind the opaque pass (see DrawPendingSky); here only colour and depth are cleared.
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            _pendingSky = sky;
            return;
        }

        // Sky: a vertical gradient from the horizon colour to the zenith colour of the sky material.
        var top = sky.HasProperty("_SkyColor") ? sky.GetColor("_SkyColor") : sky.color;
        var horizon = sky.HasProperty("_HorizonColor") ? sky.GetColor("_HorizonColor") : RenderSettings.fogColor;
        Rl.ClearBackground(RlConvert.ToRaylib(horizon));
        var targetHeight = Rlgl.GetFramebufferHeight();
        Rl.DrawRectangleGradientV(x, targetHeight - y - h, w, h, RlConvert.ToRaylib(top), RlConvert.ToRaylib(horizon));
    }

    private void DrawRenderer(in VisibleRenderer item, bool blended)
    {
        var gpu = GetGpuMesh(item.Mesh);
        var materials = item.Renderer.MaterialSpan;
        var subCount = gpu.SubmeshCount;
        var world = item.LocalToWorld;
        var mirrored = item.LocalToWorld.GetDeterminant() < 0f;
        var block = item.Renderer.PropertyBlock;
        for (var i = 0; i < materials.Length; i++)
        {
            var mat = materials[i];
            if (mat is null || !EngineObject.Alive(mat) || Renderer.DrawsBlended(mat, i, subCount) != blended)
            {
                continue;
            }

            // Materials past the submesh count draw the last submesh again, as layers blended over it.
            var sub = Renderer.SubmeshForMaterialSlot(i, subCount);
            if (sub < 0 || gpu.ChunkCount(sub) == 0)
            {
                continue;
            }

            var program = _programs.GetValueOrDefault(mat.shader.name) ?? _standard;
            Bind(program, mat, block);
            SetCulling(mat.cullMode, mirrored);
            if (blended)
            {
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            }

            SetMatrices(program, world);
            LastDrawCalls += gpu.DrawSubmesh(sub);
            LastTriangles += gpu.TriangleCount(sub);
            Submitted(gpu.TriangleCount(sub));
        }
    }

    /// <summary>Meshes with a GPU copy and the vertices and triangles those copies hold (for the benchmarks' memory report).</summary>
    internal (int Meshes, long Vertices, long Triangles) MeshTally()
    {
        long vertices = 0, triangles = 0;
        foreach (var gpu in _meshes.Values)
        {
            vertices += gpu.VertexCount;
            for (var sub = 0; sub < gpu.SubmeshCount; sub++)
            {
                triangles += gpu.TriangleCount(sub);
            }
        }

        return (_meshes.Count, vertices, triangles);
    }

    /// <summary>Textures and render targets with a native copy and their pixel bytes (4 a pixel, depth included).</summary>
    internal (int Textures, long TextureBytes, int Targets, long TargetBytes) TextureTally() => _textures.Tally();

    /// <summary>The GPU copy of a mesh (uploaded or refreshed as needed).</summary>
    internal GpuMesh GetGpuMesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Refresh(mesh))
            {
                gpu.LastUsedFrame = _frame;
                return gpu;
            }

            gpu.Dispose();
        }

        gpu = new GpuMesh(mesh) { LastUsedFrame = _frame };
        _meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>
    /// Frees GPU copies of meshes not drawn for a while (dropped meshes are often never destroyed); a mesh that
    /// shows again is simply uploaded again.
    /// </summary>
    private void ReleaseUnused()
    {
        _prepared.ForgetDestroyed();
        _stale.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsedFrame > UnusedFrames || !EngineObject.Alive(mesh))
            {
                _stale.Add(mesh);
            }
        }

        foreach (var mesh in _stale)
        {
            ReleaseMesh(mesh);
        }

        _stale.Clear();
    }

    private static void SetCulling(CullMode mode, bool mirrored)
    {
        if (mode == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }

        Rlgl.EnableBackfaceCulling();
        // Authored front faces arrive as GL back faces (see the class comment); a mirrored model flips them again.
        var hideAuthoredBack = mode == CullMode.Back;
        Rlgl.SetCullFace(hideAuthoredBack != mirrored ? GlCullFront : GlCullBack);
    }

    /// <summary>Model, normal and model-view-projection matrices of one draw.</summary>
    private void SetMatrices(ShaderProgram p, Matrix4x4 world)
    {
        if (p.LocMvp >= 0)
        {
            Rlgl.SetUniformMatrix(p.LocMvp, RlConvert.ToRaylib(world * _viewProj));
        }

        if (p.LocModel >= 0)
        {
            Rlgl.SetUniformMatrix(p.LocModel, RlConvert.ToRaylib(world));
        }

        if (p.LocNormal >= 0)
        {
            // Normals go through the inverse transpose; in row-vector form that is the transposed inverse.
            var n = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(p.LocNormal, RlConvert.ToRaylib(n));
        }
    }

    private void Bind(ShaderProgram p, Material mat, MaterialPropertyBlock? block)
    {
        if (!ReferenceEquals(_bound, p))
        {
            Rlgl.EnableShader(p.Native.Id);
            p.Set(p.LocTexture0, 0);
            _bound = p;
        }

        var props = mat.Properties;
        p.Set(p.Location(ColorId), props.Vectors.GetValueOrDefault(ColorId, Vector4.One));
        p.Set(p.Location(EmissionId), props.Vectors.GetValueOrDefault(EmissionId, Vector4.Zero));
        p.Set(p.Location(MainTexStId), props.TextureST.GetValueOrDefault(MainTexId, new Vector4(1, 1, 0, 0)));
        p.Set(p.Location(UseVertexColorId), mat.shader.name == Shader.VertexLitName ? 1f : 0f);
        p.Set(p.Location(AxeSharpnessId), 0f);
        p.Set(p.Location(WearColorId), Vector4.Zero);
        p.Apply(props);
        if (ReferenceEquals(p, _scrolling))
        {
            p.Set(p.Location(BumpMapStId), props.TextureST.GetValueOrDefault(BumpMapId, new Vector4(1, 1, 0, 0)));
            var scrolls = mat.IsKeywordEnabled(ScrollKeyword) || mat.GetFloat(ScrollEnabledId) > 0.5f;
            p.Set(p.Location(ScrollEnabledId), scrolls ? 1f : 0f);
        }

        var tex = mat.mainTexture;
        if (block is not null)
        {
            p.Apply(block.Properties);
            if (block.Properties.Textures.TryGetValue(MainTexId, out var bt))
            {
                tex = bt;
            }
        }

        var id = _textures.TryGet(tex, out var native) ? native.Id : _whiteTextureId;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);

        var bumpLoc = p.Location(BumpMapId);
        if (bumpLoc >= 0)
        {
            var hasBump = _textures.TryGet(mat.GetTexture(BumpMapId), out var bump);
            p.Set(p.Location(HasBumpMapId), hasBump ? 1f : 0f);
            if (hasBump)
            {
                p.Set(bumpLoc, 1);
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(bump.Id);
                Rlgl.ActiveTextureSlot(0);
            }
        }
    }

    private void SetFrameUniforms(ShaderProgram p, Vector3 camPos)
    {
        p.Set(p.Location("_CameraPos"), camPos);
        var sun = RenderSettings.sun is { } s && s.isActiveAndEnabled ? s : BrightestDirectional();
        if (sun is not null)
        {
            var c = sun.color * sun.intensity;
            p.Set(p.Location("_LightDir"), Vector3.Normalize(sun.direction));
            p.Set(p.Location("_LightColor"), new Vector3(c.r, c.g, c.b));
        }
        else
        {
            p.Set(p.Location("_LightDir"), -Vector3.UnitY);
            p.Set(p.Location("_LightColor"), Vector3.Zero);
        }

        var (ambient, up, down) = AmbientTerms();
        p.Set(p.Location("_AmbientBase"), ambient);
        p.Set(p.Location("_AmbientUp"), up);
        p.Set(p.Location("_AmbientDown"), down);
        p.Set(p.Location("_FogColor"), (Vector4)RenderSettings.fogColor);
        p.Set(p.Location("_FogParams"), new Vector4(
            RenderSettings.fog ? (float)RenderSettings.fogMode : 0f,
            RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        p.Set(p.Location("_FogLinear"), LinearFogTerms());

        var n = _lampCount;
        p.Set(p.Location("_LampCount"), n);
        p.SetArray(p.Location("_LampPos"), _lampPos, n);
        p.SetArray(p.Location("_LampColor"), _lampColor, n);
        p.SetArray(p.Location("_LampDir"), _lampDir, n);
        // Scaled time since the level loaded, for scrolling and animated shaders: (t/20, t, 2t, 3t).
        var t = Time.timeSinceLevelLoad;
        p.Set(p.Location("_Time"), new Vector4(t / 20f, t, t * 2f, t * 3f));
        foreach (var (id, f) in Shader.GlobalFloats)
        {
            p.Set(p.Location(id), f);
        }

        foreach (var (id, v) in Shader.GlobalVectors)
        {
            p.Set(p.Location(id), v);
        }
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// <summary>
    /// The ambient light as the shaders take it: the equator colour and what straight up and straight down add
    /// to it (the sky and ground colours less the equator's), intensity applied; flat ambient light is the sky
    /// colour with nothing added.
    /// </summary>
    internal static (Vector3 Base, Vector3 Up, Vector3 Down) AmbientTerms()
    {
        var amb = RenderSettings.ambientIntensity;
        var sky = Rgb(RenderSettings.ambientSkyColor) * amb;
        if (RenderSettings.ambientMode == AmbientMode.Flat)
        {
            return (sky, Vector3.Zero, Vector3.Zero);
        }

        var equator = Rgb(RenderSettings.ambientEquatorColor) * amb;
        return (equator, sky - equator, Rgb(RenderSettings.ambientGroundColor) * amb - equator);
    }

    /// <summary>
    /// Linear fog as a scale and an offset of the distance, so the shaders need no division: the fog factor is
    /// y − x·distance (1 up to the fog's start, 0 from its end); (0, 1) without linear fog.
    /// </summary>
    internal static Vector2 LinearFogTerms()
    {
        if (!RenderSettings.fog || RenderSettings.fogMode != FogMode.Linear)
        {
            return new Vector2(0f, 1f);
        }

        var scale = 1f / MathF.Max(RenderSettings.fogEndDistance - RenderSettings.fogStartDistance, 0.0001f);
        return new Vector2(scale, RenderSettings.fogEndDistance * scale);
    }

    private int _lampCount;
    private Vector3 _drawCameraPosition;

    /// <summary>The lamps of this view, into the arrays every program gets.</summary>
    private void PickLampsForFrame(Vector3 camPos)
    {
        var n = PickLamps(camPos);
        for (var i = 0; i < n; i++)
        {
            var l = _lamps[i];
            var c = l.color * l.intensity;
            _lampPos[i] = new Vector4(l.transform.position, l.range);
            _lampColor[i] = new Vector4(c.r, c.g, c.b, 1f);
            _lampDir[i] = l.type == LightType.Spot
                ? new Vector4(l.direction, MathF.Cos(l.spotAngle * 0.5f * MathF.PI / 180f))
                : new Vector4(0, 0, 0, -2f);
        }

        _lampCount = n;
    }

    /// <summary>The lamps (point and spot) whose reach comes nearest the camera, at most four.</summary>
    private int PickLamps(Vector3 camPos)
    {
        _lamps.Clear();
        foreach (var l in Light.ActiveLights)
        {
            if (l.type != LightType.Directional && l.isActiveAndEnabled && l.intensity > 0f && l.range > 0f)
            {
                _lamps.Add(l);
            }
        }

        if (_lamps.Count > MaxLamps)
        {
            _lamps.Sort((a, b) => Gap(a).CompareTo(Gap(b)));
        }

        return Math.Min(MaxLamps, _lamps.Count);

        float Gap(Light l) => Vector3.Distance(l.transform.position, camPos) - l.range;
    }

    private static Light? BrightestDirectional()
    {
        Light? best = null;
        foreach (var l in Light.ActiveLights)
        {
            if (l.type == LightType.Directional && l.isActiveAndEnabled && (best is null || l.intensity > best.intensity))
            {
                best = l;
            }
        }

        return best;
    }

    /// <summary>Frees every GPU copy and program. Call before the window closes.</summary>
    public void Dispose()
    {
        _hook?.Dispose();
        _hook = null;
        _prepareHook?.Dispose();
        _prepareHook = null;
        foreach (var g in _meshes.Values)
        {
            g.Dispose();
        }

        _meshes.Clear();
        _textures.Dispose();
        _outlines?.Dispose();
        _outlines = null;
        _screenDepth?.Dispose();
        _screenDepth = null;
        DisposeCameraTextures();
        _extras?.Dispose();
        _extras = null;
        DisposeBatching();
        _batcher.Clear();
        DisposeSky();
        _effects.Dispose();
        if (RenderTargetBackend.Current is RaylibRenderTargets)
        {
            RenderTargetBackend.Current = null!;
        }

        foreach (var p in _uniquePrograms)
        {
            p.Dispose();
        }

        _uniquePrograms.Clear();
        _programs.Clear();
        _instancedOf.Clear();
        _programOrder.Clear();
        if (ReferenceEquals(RenderBackend.Current, this))
        {
            RenderBackend.Current = NullRenderBackend.Instance;
        }
    }
}
