using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>The day/night sky: a sky material that carries a sun direction is drawn as a procedural sky dome.</summary>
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
    private ShaderProgram? _sky;

    /// <summary>Draws the procedural sky over the camera's area when the material is a day/night sky; false otherwise.</summary>
    private bool DrawDayNightSky(Camera cam, Material sky, int x, int y, int w, int h)
    {
        if (!sky.HasProperty(SunDirId) || sky.shader?.name != DayNightSkyName)
        {
            return false;
        }

        _sky ??= ShaderProgram.Load(DayNightSkyName, "effect.vs", "sky_daynight.fs");
        // Clears the depth (and the colour, under the dome) before the dome is drawn over the area.
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var t = cam.transform;
        var tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        var tanX = tanY * cam.aspect;
        Rl.BeginShaderMode(_sky.Native);
        _sky.Set(_sky.Location("_ViewForward"), t.forward);
        _sky.Set(_sky.Location("_ViewRight"), t.right * tanX);
        _sky.Set(_sky.Location("_ViewUp"), t.up * tanY);
        _sky.Apply(sky.Properties);
        var targetHeight = Rlgl.GetFramebufferHeight();
        Effects.TextureQuad.Draw(_whiteTextureId, x, targetHeight - y - h, w, h);
        Rlgl.DrawRenderBatchActive();
        Rl.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private void DisposeSky()
    {
        _sky?.Dispose();
        _sky = null;
    }
}
