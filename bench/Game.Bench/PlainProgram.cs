using System.Diagnostics;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;
using Calderwynfield.Engine.Raylib.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Bench;

/// <summary>
/// The yardstick: a plain library program that draws a recorded view (the same meshes, poses and colours, the same
/// camera, sun, ambient light and fog) with one DrawMesh per object and one small lit shader, in the game's window
/// between the game's frames. When the game drew the day/night sky it draws the same sky meshes (dome, sun and
/// moon quads, stars at night) with the same sky shaders behind the objects; when the camera ran the colour
/// adjustment with vignette, it draws the view into a texture and puts that on the screen through one pass of the
/// same sums. At a lower render scale it draws the view into a texture of that fraction of the window and scales it
/// up to the window bilinearly, through that pass when the view has one. It runs no game code, no UI and no physics.
/// </summary>
internal static class PlainProgram
{
    /// <summary>One object as the game drew it.</summary>
    public readonly record struct Item(Mesh Mesh, Matrix4x4 Model, Vector4 Color, bool VertexColors);

    /// <summary>A recorded view.</summary>
    public sealed class Scene
    {
        public List<Item> Items { get; } = new();
        public Matrix4x4 View;
        public Matrix4x4 Projection;
        public Vector3 CameraPosition;
        public Vector4 Clear;
        public Vector3 SunDirection;
        public Vector3 SunColor;
        public Vector3 AmbientSky, AmbientEquator, AmbientGround;
        public Vector4 FogColor;
        public Vector4 FogParams;

        /// <summary>The day/night sky's values by name, or null when the view had no such sky.</summary>
        public Dictionary<string, Vector4>? Sky;

        /// <summary>The colour adjustment with vignette (brightness, contrast, saturation; intensity, smoothness), or null.</summary>
        public (Vector3 Color, Vector2 Vignette, Vector4 VignetteColor)? Grade;

        /// <summary>
        /// When the view was drawn at a lower render scale: the size of the texture the plain program drew into
        /// (as allocated) and of the window it scaled it up to; null at the window's own resolution.
        /// </summary>
        public (int Width, int Height, int WindowWidth, int WindowHeight)? Scaled;

        /// <summary>What the plain program draws for this view, in words.</summary>
        public string Describe() =>
            $"{Items.Count} meshes" + (Sky is null ? string.Empty : Sky["_Night"].X > 0f ? ", sky dome with sun, moon and stars" : ", sky dome with sun and moon")
            + (Scaled is { } s
                ? $", into a {s.Width}x{s.Height} texture scaled up bilinearly to the {s.WindowWidth}x{s.WindowHeight} window" + (Grade is null ? string.Empty : " through one colour-and-vignette pass")
                : Grade is null ? ", straight to the screen" : ", through a texture and one colour-and-vignette pass");
    }

    /// <summary>Records what a camera sees now, with the same culling the game's renderer uses.</summary>
    public static Scene Capture(Camera cam)
    {
        var scene = new Scene
        {
            View = cam.worldToCameraMatrix,
            Projection = cam.projectionMatrix,
            CameraPosition = cam.transform.position,
            Clear = (Vector4)RenderSettings.fogColor,
            AmbientSky = Rgb(RenderSettings.ambientSkyColor),
            AmbientEquator = Rgb(RenderSettings.ambientEquatorColor),
            AmbientGround = Rgb(RenderSettings.ambientGroundColor),
            FogColor = (Vector4)RenderSettings.fogColor,
            FogParams = new Vector4(RenderSettings.fog ? (float)RenderSettings.fogMode : 0f, RenderSettings.fogDensity,
                RenderSettings.fogStartDistance, RenderSettings.fogEndDistance),
        };
        if (RenderSettings.sun is { } sun)
        {
            var c = sun.color * sun.intensity;
            scene.SunDirection = Vector3.Normalize(sun.direction);
            scene.SunColor = new Vector3(c.r, c.g, c.b);
        }

        if (cam.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox is { } sky
            && sky.shader?.name == RaylibRenderer.DayNightSkyName)
        {
            scene.Sky = new Dictionary<string, Vector4>(StringComparer.Ordinal);
            foreach (var name in RaylibRenderer.DayNightSkyProperties)
            {
                var id = Shader.PropertyToID(name);
                scene.Sky[name] = name is "_NightTexIntensity" or "_TwilightStart" or "_NightStart" ? new Vector4(sky.GetFloat(id)) : sky.GetVector(id);
            }

            var d = scene.Sky["_SunDir"];
            var sunY = Vector3.Normalize(new Vector3(d.X, d.Y + 1e-5f, d.Z)).Y;
            var night = SkyGeometry.NightFactor(sunY, scene.Sky["_TwilightStart"].X, scene.Sky["_NightStart"].X);
            scene.Sky["_Night"] = new Vector4(night * (scene.Sky["_NightTexIntensity"].X > 0f ? 1f : 0f));
        }

        if (cam.GetComponent<Calderwynfield.ImageEffects.SimplePostProcessBuiltIn>() is { isActiveAndEnabled: true } grade)
        {
            scene.Grade = (new Vector3(grade.brightness, grade.contrast, grade.saturation),
                new Vector2(grade.vignetteIntensity, grade.vignetteSmoothness), (Vector4)grade.vignetteColor);
        }

        var set = new VisibleSet();
        set.Collect(cam);
        foreach (var list in new[] { set.Opaque, set.Blended })
        {
            foreach (var v in list)
            {
                var mat = v.Renderer.sharedMaterial;
                var color = mat is null ? Vector4.One : (Vector4)mat.color;
                var vertexColors = mat is not null && mat.shader.name == Shader.VertexLitName;
                scene.Items.Add(new Item(v.Mesh, v.LocalToWorld, color, vertexColors));
            }
        }

        return scene;
    }

    /// <summary>
    /// Draws the view for warm-up and measured frames in the window that is open now, right after the game's own
    /// frames of the same view (so both see the same machine load); returns the measured frame times. Called in the
    /// middle of a game frame: it presents that frame first and opens a new one at the end for the game to finish.
    /// Below a <paramref name="scale"/> of 1 it draws the view into a texture of that fraction of the window and
    /// scales it up to the window bilinearly (through the colour-and-vignette pass when the view has one), as the
    /// game does at a lower render scale.
    /// </summary>
    public static List<double> MeasureInline(Scene scene, int warmup, int frames, float scale = 1f)
    {
        Rl.EndDrawing();
        try
        {
            return Draw(scene, warmup, frames, scale);
        }
        finally
        {
            Rl.BeginDrawing();
        }
    }

    private static List<double> Draw(Scene scene, int warmup, int frames, float scale)
    {
        var times = new List<double>();
        var shader = Rl.LoadShaderFromMemory(VertexShader, FragmentShader);
        var material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        var uploaded = new Dictionary<Mesh, List<Raylib_cs.Mesh>>(ReferenceEqualityComparer.Instance);
        var sky = scene.Sky is null ? null : new PlainSky(scene.Sky);
        var width = Rl.GetRenderWidth();
        var height = Rl.GetRenderHeight();
        var scaled = scale < 1f;
        // The size the game's renderer gives its off-screen image at this scale.
        var imageWidth = scaled ? Math.Max(1, (int)MathF.Round(width * scale)) : width;
        var imageHeight = scaled ? Math.Max(1, (int)MathF.Round(height * scale)) : height;
        Raylib_cs.RenderTexture2D? image = scene.Grade is null && !scaled ? null : Rl.LoadRenderTexture(imageWidth, imageHeight);
        if (scaled && image is { } small)
        {
            Rl.SetTextureFilter(small.Texture, Raylib_cs.TextureFilter.Bilinear);
            scene.Scaled = (small.Texture.Width, small.Texture.Height, width, height);
        }

        var grade = scene.Grade is null ? (Raylib_cs.Shader?)null : Rl.LoadShaderFromMemory(null, Resource("effect_color_vignette.fs"));
        try
        {
            Set(shader, "sunDir", scene.SunDirection);
            Set(shader, "sunColor", scene.SunColor);
            Set(shader, "ambientSky", scene.AmbientSky);
            Set(shader, "ambientEquator", scene.AmbientEquator);
            Set(shader, "ambientGround", scene.AmbientGround);
            Set(shader, "fogColor", scene.FogColor);
            Set(shader, "fogParams", scene.FogParams);
            Set(shader, "cameraPos", scene.CameraPosition);
            if (grade is { } g && scene.Grade is { } values)
            {
                SetFloat(g, "_Brightness", values.Color.X);
                SetFloat(g, "_Contrast", values.Color.Y);
                SetFloat(g, "_Saturation", values.Color.Z);
                SetFloat(g, "_Intensity", values.Vignette.X);
                SetFloat(g, "_Smoothness", values.Vignette.Y);
                Set(g, "_VignetteColor", values.VignetteColor);
                // The source image's size, as the game's blit sets it.
                Set(g, "_MainTex_TexelSize", new Vector4(1f / imageWidth, 1f / imageHeight, imageWidth, imageHeight));
            }

            var useVertexColor = Rl.GetShaderLocation(shader, "useVertexColor");
            foreach (var item in scene.Items)
            {
                if (!uploaded.ContainsKey(item.Mesh))
                {
                    uploaded[item.Mesh] = Upload(item.Mesh);
                }
            }

            var clear = new Raylib_cs.Color((byte)(scene.Clear.X * 255), (byte)(scene.Clear.Y * 255), (byte)(scene.Clear.Z * 255), (byte)255);
            var sw = new Stopwatch();
            var last = 0.0;
            sw.Start();
            for (var f = 0; f < warmup + frames + 1; f++)
            {
                var now = sw.Elapsed.TotalMilliseconds;
                if (f > warmup)
                {
                    times.Add(now - last);
                }

                last = now;
                Rl.BeginDrawing();
                if (image is { } target)
                {
                    Rl.BeginTextureMode(target);
                }

                Rl.ClearBackground(clear);
                Rl.BeginMode3D(new Raylib_cs.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective));
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.Projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(scene.View));
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                foreach (var item in scene.Items)
                {
                    SetColor(ref material, new Raylib_cs.Color((byte)(item.Color.X * 255), (byte)(item.Color.Y * 255), (byte)(item.Color.Z * 255), (byte)(item.Color.W * 255)));
                    Rl.SetShaderValue(shader, useVertexColor, item.VertexColors ? 1f : 0f, Raylib_cs.ShaderUniformDataType.Float);
                    var model = Matrix4x4.Transpose(item.Model);
                    foreach (var m in uploaded[item.Mesh])
                    {
                        Rl.DrawMesh(m, material, model);
                    }
                }

                Rlgl.SetCullFace(1);
                sky?.Draw(scene);
                Rl.EndMode3D();
                if (image is { } done && !scaled)
                {
                    Rl.EndTextureMode();
                    Rl.BeginShaderMode(grade!.Value);
                    Rl.DrawTextureRec(done.Texture, new Raylib_cs.Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
                    Rl.EndShaderMode();
                }
                else if (image is { } low)
                {
                    // Up to the window in one quad, blending off as the game's blit to the screen has it.
                    Rl.EndTextureMode();
                    if (grade is { } pass)
                    {
                        Rl.BeginShaderMode(pass);
                    }

                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    Rl.DrawTexturePro(low.Texture, new Raylib_cs.Rectangle(0, 0, imageWidth, -imageHeight),
                        new Raylib_cs.Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    if (grade is not null)
                    {
                        Rl.EndShaderMode();
                    }
                }

                Rl.EndDrawing();
            }
        }
        finally
        {
            foreach (var list in uploaded.Values)
            {
                foreach (var m in list)
                {
                    Rl.UnloadMesh(m);
                }
            }

            sky?.Dispose();
            if (image is { } target)
            {
                Rl.UnloadRenderTexture(target);
            }

            if (grade is { } g)
            {
                Rl.UnloadShader(g);
            }

            Rl.UnloadShader(shader);
        }

        return times;
    }

    /// <summary>The game's own sky meshes and sky shaders, drawn on the far plane behind the objects.</summary>
    private sealed class PlainSky : IDisposable
    {
        private readonly Raylib_cs.Shader _dome, _lights, _stars;
        private readonly Raylib_cs.Mesh _domeMesh, _lightsMesh, _starsMesh;
        private readonly bool _night;

        public PlainSky(Dictionary<string, Vector4> values)
        {
            _dome = Rl.LoadShaderFromMemory(Resource("sky_dome.vs"), Resource("sky_dome.fs"));
            _lights = Rl.LoadShaderFromMemory(Resource("sky_lights.vs"), Resource("sky_lights.fs"));
            _stars = Rl.LoadShaderFromMemory(Resource("sky_stars.vs"), Resource("sky_dome.fs"));
            foreach (var s in new[] { _dome, _lights, _stars })
            {
                foreach (var (name, v) in values)
                {
                    var loc = Rl.GetShaderLocation(s, name);
                    if (loc >= 0)
                    {
                        if (name is "_NightTexIntensity" or "_TwilightStart" or "_NightStart")
                        {
                            Rl.SetShaderValue(s, loc, v.X, Raylib_cs.ShaderUniformDataType.Float);
                        }
                        else
                        {
                            Rl.SetShaderValue(s, loc, v, Raylib_cs.ShaderUniformDataType.Vec4);
                        }
                    }
                }
            }

            SetFloat(_lights, "_SunQuad", MathF.Tan(SkyGeometry.SunQuadDegrees * MathF.PI / 180f));
            SetFloat(_lights, "_MoonQuad", MathF.Tan(SkyGeometry.MoonQuadDegrees * MathF.PI / 180f));
            var (dome, domeTris) = SkyGeometry.Dome();
            _domeMesh = SkyGeometry.Upload(dome, null, domeTris);
            var (lights, lightTris) = SkyGeometry.Lights();
            _lightsMesh = SkyGeometry.Upload(lights, null, lightTris);
            var (stars, brightness, starTris) = SkyGeometry.Stars();
            _starsMesh = SkyGeometry.Upload(stars, brightness, starTris);
            _night = values["_Night"].X > 0f;
        }

        public void Draw(Scene scene)
        {
            var view = scene.View;
            view.Translation = Vector3.Zero;
            var mvp = Matrix4x4.Transpose(view * scene.Projection);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            DrawOne(_dome, _domeMesh, mvp);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
            DrawOne(_lights, _lightsMesh, mvp);
            if (_night)
            {
                DrawOne(_stars, _starsMesh, mvp);
            }

            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        private static unsafe void DrawOne(Raylib_cs.Shader shader, Raylib_cs.Mesh mesh, Matrix4x4 mvp)
        {
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniformMatrix(Rl.GetShaderLocation(shader, "mvp"), mvp);
            if (Rlgl.EnableVertexArray(mesh.VaoId))
            {
                Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            }
        }

        public void Dispose()
        {
            Rl.UnloadMesh(_domeMesh);
            Rl.UnloadMesh(_lightsMesh);
            Rl.UnloadMesh(_starsMesh);
            Rl.UnloadShader(_dome);
            Rl.UnloadShader(_lights);
            Rl.UnloadShader(_stars);
        }
    }

    /// <summary>A shader source embedded in the desktop host.</summary>
    private static string Resource(string file)
    {
        var asm = typeof(RaylibRenderer).Assembly;
        var name = asm.GetManifestResourceNames().First(n => n.EndsWith("." + file, StringComparison.Ordinal));
        using var stream = asm.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static void SetFloat(Raylib_cs.Shader shader, string name, float v) =>
        Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, name), v, Raylib_cs.ShaderUniformDataType.Float);

    private static unsafe void SetColor(ref Raylib_cs.Material material, Raylib_cs.Color color) => material.Maps[0].Color = color;

    private static void Set(Raylib_cs.Shader shader, string name, Vector3 v) =>
        Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, name), v, Raylib_cs.ShaderUniformDataType.Vec3);

    private static void Set(Raylib_cs.Shader shader, string name, Vector4 v) =>
        Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, name), v, Raylib_cs.ShaderUniformDataType.Vec4);

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private static List<Raylib_cs.Mesh> Upload(Mesh mesh)
    {
        var result = new List<Raylib_cs.Mesh>();
        var pos = mesh.VertexSpan;
        var nrm = mesh.NormalSpan;
        var col = mesh.ColorSpan;
        for (var sub = 0; sub < mesh.subMeshCount; sub++)
        {
            foreach (var piece in MeshChunks.Split(mesh, sub))
            {
                var native = new Raylib_cs.Mesh(piece.Vertices.Length, piece.Triangles.Length / 3);
                native.AllocVertices();
                native.AllocNormals();
                native.AllocColors();
                native.AllocIndices();
                var vp = native.VerticesAs<Vector3>();
                var np = native.NormalsAs<Vector3>();
                var cp = native.ColorsAs<Raylib_cs.Color>();
                for (var i = 0; i < piece.Vertices.Length; i++)
                {
                    var g = piece.Vertices[i];
                    vp[i] = pos[g];
                    np[i] = nrm.Length > 0 ? nrm[g] : Vector3.UnitY;
                    var c = col.Length > 0 ? col[g] : new Color(0f, 0f, 0f, 1f);
                    cp[i] = new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255));
                }

                var idx = native.IndicesAs<ushort>();
                for (var i = 0; i < piece.Triangles.Length; i++)
                {
                    idx[i] = (ushort)piece.Triangles[i];
                }

                Rl.UploadMesh(ref native, false);
                result.Add(native);
            }
        }

        return result;
    }

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float useVertexColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        uniform vec3 cameraPos;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 amb = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
            vec4 albedo = colDiffuse;
            if (useVertexColor > 0.5) albedo *= fragColor;
            vec3 c = albedo.rgb * (amb + sunColor * max(dot(n, -sunDir), 0.0));
            float d = length(fragPosition - cameraPos);
            float f = clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
            finalColor = vec4(mix(fogColor.rgb, c, f), albedo.a);
        }
        """;
}
