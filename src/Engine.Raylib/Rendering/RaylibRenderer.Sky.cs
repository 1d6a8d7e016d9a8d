using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// The day/night sky: a sky material that carries a sun direction is drawn as a dome with its colour worked out
/// per vertex, the sun and moon on two small quads and the stars as small quads, all on the far plane right after
/// the opaque pass, so only the pixels the scene left free are shaded (a full-screen sky shader cost more than the
/// whole scene on a software rasteriser).
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>The shader name of the day/night sky material.</summary>
    public const string DayNightSkyName = "Skybox/DayNight";

    /// <summary>The properties the day/night sky reads from its material.</summary>
    public static readonly string[] DayNightSkyProperties =
    [
        "_SunDir", "_SunColor", "_NightTexIntensity", "_TwilightStart", "_NightStart",
        "_ZenithDayColor", "_MidDayColor", "_HorizonDayColor", "_SunsetColor", "_SunsetSecondaryColor",
        "_ZenithNightColor", "_MidNightColor", "_HorizonNightColor",
    ];

    private static readonly int SunDirId = Shader.PropertyToID("_SunDir");
    private static readonly int NightTexIntensityId = Shader.PropertyToID("_NightTexIntensity");
    private static readonly int TwilightStartId = Shader.PropertyToID("_TwilightStart");
    private static readonly int NightStartId = Shader.PropertyToID("_NightStart");

    private ShaderProgram? _skyDome;
    private ShaderProgram? _skyLights;
    private ShaderProgram? _skyStars;
    private Raylib_cs.Mesh _domeMesh;
    private Raylib_cs.Mesh _lightsMesh;
    private Raylib_cs.Mesh _starsMesh;

    /// <summary>The day/night sky material the view being drawn shows after its opaque pass, or null.</summary>
    private Material? _pendingSky;

    /// <summary>True for a day/night sky material (drawn as the dome); the clear only clears then.</summary>
    private static bool IsDayNightSky(Material sky) => sky.HasProperty(SunDirId) && sky.shader?.name == DayNightSkyName;

    /// <summary>Draws the pending day/night sky of this view behind what the opaque pass drew.</summary>
    private void DrawPendingSky(Camera cam)
    {
        if (_pendingSky is not { } sky)
        {
            return;
        }

        _pendingSky = null;
        if (!EngineObject.Alive(sky))
        {
            return;
        }

        LoadSky();
        // The camera's turn without its position: the sky stays put as the camera moves.
        var view = cam.worldToCameraMatrix;
        view.Translation = Vector3.Zero;
        var mvp = RlConvert.ToRaylib(view * cam.projectionMatrix);
        var props = sky.Properties;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();

        DrawSkyMesh(_skyDome!, _domeMesh, mvp, props);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        _skyLights!.Set(_skyLights.Location("_SunQuad"), MathF.Tan(SkyGeometry.SunQuadDegrees * MathF.PI / 180f));
        _skyLights.Set(_skyLights.Location("_MoonQuad"), MathF.Tan(SkyGeometry.MoonQuadDegrees * MathF.PI / 180f));
        DrawSkyMesh(_skyLights, _lightsMesh, mvp, props);
        var sunY = Vector3.Normalize(new Vector3(sky.GetVector(SunDirId).X, sky.GetVector(SunDirId).Y + 1e-5f, sky.GetVector(SunDirId).Z)).Y;
        var night = SkyGeometry.NightFactor(sunY, sky.GetFloat(TwilightStartId), sky.GetFloat(NightStartId));
        if (night > 0f && sky.GetFloat(NightTexIntensityId) > 0f)
        {
            DrawSkyMesh(_skyStars!, _starsMesh, mvp, props);
        }

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _bound = null;
    }

    private void DrawSkyMesh(ShaderProgram program, Raylib_cs.Mesh mesh, Matrix4x4 mvp, MaterialProperties props)
    {
        Rlgl.EnableShader(program.Native.Id);
        Rlgl.SetUniformMatrix(program.LocMvp, mvp);
        program.Apply(props);
        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            unsafe
            {
                Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            }

            LastDrawCalls++;
        }
    }

    private void LoadSky()
    {
        if (_skyDome is not null)
        {
            return;
        }

        _skyDome = ShaderProgram.Load(DayNightSkyName, "sky_dome.vs", "sky_dome.fs");
        _skyLights = ShaderProgram.Load(DayNightSkyName + " (sun and moon)", "sky_lights.vs", "sky_lights.fs");
        _skyStars = ShaderProgram.Load(DayNightSkyName + " (stars)", "sky_stars.vs", "sky_dome.fs");
        var geometry = (_skyGeometry ??= StartSkyGeometry()).Result;
        _skyGeometry = null;
        _domeMesh = SkyGeometry.Upload(geometry.Dome.Directions, null, geometry.Dome.Triangles);
        _lightsMesh = SkyGeometry.Upload(geometry.Lights.Corners, null, geometry.Lights.Triangles);
        _starsMesh = SkyGeometry.Upload(geometry.Stars.Corners, geometry.Stars.Brightness, geometry.Stars.Triangles);
    }

    /// <summary>
    /// The sky's geometry, worked out on a worker thread from the renderer's install on (the stars alone took
    /// about 0.13 s, which fell into the game scene's first frame); the first sky draw uploads it.
    /// </summary>
    private Task<SkyMeshes>? _skyGeometry;

    private readonly record struct SkyMeshes(
        (Vector3[] Directions, ushort[] Triangles) Dome,
        (Vector3[] Corners, ushort[] Triangles) Lights,
        (Vector3[] Corners, float[] Brightness, ushort[] Triangles) Stars);

    private static Task<SkyMeshes> StartSkyGeometry() =>
        Task.Run(() => new SkyMeshes(SkyGeometry.Dome(), SkyGeometry.Lights(), SkyGeometry.Stars()));

    private void DisposeSky()
    {
        if (_skyDome is null)
        {
            return;
        }

        Rl.UnloadMesh(_domeMesh);
        Rl.UnloadMesh(_lightsMesh);
        Rl.UnloadMesh(_starsMesh);
        _skyDome.Dispose();
        _skyLights!.Dispose();
        _skyStars!.Dispose();
        _skyDome = _skyLights = _skyStars = null;
    }
}
