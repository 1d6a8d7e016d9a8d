using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.World.Building;

/// <summary>
/// A fixed summer afternoon: a warm sun from the south-west, a sky-to-ground ambient, and a light haze that swallows
/// the far side of the valley, with the sky fading into the same haze at the horizon.
/// </summary>
internal static class WorldAtmosphere
{
    /// <summary>The haze colour: the fog and the sky's horizon.</summary>
    public static readonly Color Haze = new(0.74f, 0.8f, 0.84f);

    /// <summary>The sky's colour overhead.</summary>
    public static readonly Color Zenith = new(0.4f, 0.58f, 0.8f);

    /// <summary>Where the fog begins and where it hides everything, in metres from the camera.</summary>
    public const float FogStart = 40f;

    /// <inheritdoc cref="FogStart"/>
    public const float FogEnd = 260f;

    /// <summary>Sets the fog, ambient light and sky, and makes the sun under <paramref name="parent"/>.</summary>
    public static Light Apply(Transform parent)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Haze;
        RenderSettings.fogStartDistance = FogStart;
        RenderSettings.fogEndDistance = FogEnd;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = new Color(0.5f, 0.56f, 0.64f);
        RenderSettings.ambientEquatorColor = new Color(0.4f, 0.42f, 0.4f);
        RenderSettings.ambientGroundColor = new Color(0.3f, 0.29f, 0.22f);
        RenderSettings.ambientIntensity = 1f;

        var sky = new Material(Shader.Find(Shader.UnlitName)!) { name = "Sky" };
        sky.SetColor("_SkyColor", Zenith);
        sky.SetColor("_HorizonColor", Haze);
        RenderSettings.skybox = sky;

        var sunObject = new GameObject("Sun");
        sunObject.transform.SetParent(parent, false);
        var sun = sunObject.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.94f, 0.83f);
        sun.intensity = 1.05f;
        // Light travelling north-east and down: the sun stands behind a player looking up the valley.
        sunObject.transform.rotation = Quaternion.Euler(48f, 25f, 0f);
        RenderSettings.sun = sun;
        return sun;
    }
}
