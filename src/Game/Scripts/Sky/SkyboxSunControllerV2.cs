using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Sky;

/// <summary>
/// Everything visible that follows the sun: the day/night skybox material, the sun light's colour and intensity,
/// the fog colour and the flat ambient light, refreshed every frame from the sun's height and the skybox's own
/// colours. Keeps no state between frames: disabled, it leaves the last values where they are.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class SkyboxSunControllerV2 : Behaviour
{
    public static readonly int SunDirId = Shader.PropertyToID("_SunDir");
    public static readonly int SunColorId = Shader.PropertyToID("_SunColor");
    public static readonly int NightTexIntensityId = Shader.PropertyToID("_NightTexIntensity");
    public static readonly int TwilightStartId = Shader.PropertyToID("_TwilightStart");
    public static readonly int NightStartId = Shader.PropertyToID("_NightStart");
    public static readonly int ZenithDayColorId = Shader.PropertyToID("_ZenithDayColor");
    public static readonly int MidDayColorId = Shader.PropertyToID("_MidDayColor");
    public static readonly int HorizonDayColorId = Shader.PropertyToID("_HorizonDayColor");
    public static readonly int SunsetColorId = Shader.PropertyToID("_SunsetColor");
    public static readonly int SunsetSecondaryColorId = Shader.PropertyToID("_SunsetSecondaryColor");
    public static readonly int ZenithNightColorId = Shader.PropertyToID("_ZenithNightColor");
    public static readonly int MidNightColorId = Shader.PropertyToID("_MidNightColor");
    public static readonly int HorizonNightColorId = Shader.PropertyToID("_HorizonNightColor");

    /// <summary>Colours used for a colour property the skybox material lacks.</summary>
    public static readonly Color FallbackHorizonDay = new(0.7f, 0.85f, 1f);
    public static readonly Color FallbackMidDay = new(0.35f, 0.6f, 1f);
    public static readonly Color FallbackZenithDay = new(0.15f, 0.45f, 0.95f);
    public static readonly Color FallbackSunset = new(1f, 0.45f, 0.18f);
    public static readonly Color FallbackSunsetSecondary = new(1f, 0.72f, 0.35f);
    public static readonly Color FallbackHorizonNight = new(0.03f, 0.05f, 0.12f);
    public static readonly Color FallbackMidNight = new(0.02f, 0.04f, 0.1f);
    public static readonly Color FallbackZenithNight = new(0.01f, 0.03f, 0.08f);

    // References
    public Light? sun;
    public Material? skyboxMaterial;

    // Sync
    public bool syncAsGlobalSkybox = true;
    public bool syncSunColor = true;
    public bool syncSunIntensity = true;

    // Multipliers
    public float sunColorMultiplier = 1f;
    public float starsIntensityMultiplier = 1f;

    // Fog
    public bool syncFogColor = true;
    public float fogColorMultiplier = 1f;
    public float fogNightInfluence = 1f;
    public float fogSunsetInfluence = 1f;

    // Light colour
    public bool syncDirectionalLightColorByTime = true;
    public bool useSkyboxColorsForLight = true;
    public float directionalColorMultiplier = 1f;
    public float directionalNightInfluence = 1f;
    public float directionalSunsetInfluence = 1f;
    public Color dayLightColor = new(1f, 0.98f, 0.92f, 1f);
    public Color sunsetLightColor = new(1f, 0.55f, 0.3f, 1f);
    public Color nightLightColor = new(0.2f, 0.28f, 0.45f, 1f);

    // Light intensity
    public bool syncDirectionalLightIntensityByTime = true;
    public float dayLightIntensity = 1f;
    public float sunsetLightIntensity = 0.65f;
    public float nightLightIntensity = 0.05f;

    // Ambient
    public bool syncAmbientColor = true;
    public float ambientColorMultiplier = 1f;
    public float ambientNightInfluence = 1f;
    public float ambientSunsetInfluence = 1f;
    public Color dayAmbientColor = new(0.55f, 0.6f, 0.7f, 1f);
    public Color sunsetAmbientColor = new(0.75f, 0.45f, 0.3f, 1f);
    public Color nightAmbientColor = new(0.08f, 0.1f, 0.16f, 1f);

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    /// <summary>One full refresh of the skybox, the sun light, the fog and the ambient light.</summary>
    public void Apply()
    {
        if (sun is null || !EngineObject.Alive(sun) || skyboxMaterial is null || !EngineObject.Alive(skyboxMaterial))
        {
            return;
        }

        if (syncAsGlobalSkybox && !ReferenceEquals(RenderSettings.skybox, skyboxMaterial))
        {
            RenderSettings.skybox = skyboxMaterial;
        }

        var d = SunDirection();
        skyboxMaterial.SetVector(SunDirId, new Vector4(d.X, d.Y, d.Z, 0f));
        if (syncDirectionalLightColorByTime)
        {
            var c = LightColor(d.Y);
            sun.color = new Color(c.r, c.g, c.b, 1f);
        }

        if (syncDirectionalLightIntensityByTime)
        {
            sun.intensity = LightIntensity(d.Y);
        }

        if (syncSunColor)
        {
            var c = sun.color;
            if (syncSunIntensity)
            {
                c *= sun.intensity;
            }

            skyboxMaterial.SetColor(SunColorId, c * sunColorMultiplier);
        }

        skyboxMaterial.SetFloat(NightTexIntensityId, starsIntensityMultiplier);
        if (syncFogColor)
        {
            var f = FogColor(d.Y);
            RenderSettings.fogColor = new Color(f.r, f.g, f.b, 1f);
        }

        if (syncAmbientColor)
        {
            var a = AmbientColor(d.Y);
            RenderSettings.ambientMode = AmbientMode.Flat;
            RenderSettings.ambientLight = new Color(a.r, a.g, a.b, 1f);
        }

        DynamicGI.UpdateEnvironment();
    }

    /// <summary>The direction towards the sun: against the light's travel.</summary>
    public Vector3 SunDirection() => sun is null ? Vector3.UnitY : -sun.transform.forward;

    /// <summary>0 while the sun is above the twilight height, 1 below the night height, smooth between.</summary>
    public float NightFactor(float y)
    {
        var twilight = skyboxMaterial!.GetFloat(TwilightStartId);
        var night = skyboxMaterial.GetFloat(NightStartId);
        var t = Clamp01((twilight - y) / MathF.Max(twilight - night, 0.0001f));
        return Smoothstep(t);
    }

    /// <summary>1 with the sun on the horizon, 0 once it is 0.25 (in sine) above or below.</summary>
    public static float HorizonBand(float y) => Clamp01(1f - 4f * MathF.Abs(y));

    /// <summary>The smoothed horizon band.</summary>
    public static float SunsetFactor(float y) => Smoothstep(HorizonBand(y));

    /// <summary>The sun light's colour for a sun height, alpha 1.</summary>
    public Color LightColor(float y)
    {
        Color day, sunset, night;
        if (useSkyboxColorsForLight)
        {
            day = Color.Lerp(Get(HorizonDayColorId, FallbackHorizonDay), Color.Lerp(Get(MidDayColorId, FallbackMidDay), Get(ZenithDayColorId, FallbackZenithDay), 0.35f), 0.5f);
            sunset = Color.Lerp(Get(SunsetSecondaryColorId, FallbackSunsetSecondary), Get(SunsetColorId, FallbackSunset), 0.65f);
            night = Color.Lerp(Get(HorizonNightColorId, FallbackHorizonNight), Color.Lerp(Get(MidNightColorId, FallbackMidNight), Get(ZenithNightColorId, FallbackZenithNight), 0.5f), 0.4f);
        }
        else
        {
            (day, sunset, night) = (dayLightColor, sunsetLightColor, nightLightColor);
        }

        var mixed = Color.Lerp(day, sunset, Clamp01(SunsetFactor(y) * directionalSunsetInfluence));
        var final = Color.Lerp(mixed, night, Clamp01(NightFactor(y) * directionalNightInfluence));
        return new Color(final.r * directionalColorMultiplier, final.g * directionalColorMultiplier, final.b * directionalColorMultiplier, 1f);
    }

    /// <summary>The sun light's intensity for a sun height (the influence settings do not apply).</summary>
    public float LightIntensity(float y)
    {
        var i = Lerp(dayLightIntensity, sunsetLightIntensity, Clamp01(SunsetFactor(y)));
        return Lerp(i, nightLightIntensity, Clamp01(NightFactor(y)));
    }

    /// <summary>The fog colour for a sun height: the sky just above the horizon, warmed at sunset, darkened at night.</summary>
    public Color FogColor(float y)
    {
        var daySky = SampleSkyGradient(0.08f, Get(HorizonDayColorId, FallbackHorizonDay), Get(MidDayColorId, FallbackMidDay), Get(ZenithDayColorId, FallbackZenithDay));
        var nightSky = SampleSkyGradient(0.08f, Get(HorizonNightColorId, FallbackHorizonNight), Get(MidNightColorId, FallbackMidNight), Get(ZenithNightColorId, FallbackZenithNight));
        var sunsetFog = Color.Lerp(Get(SunsetSecondaryColorId, FallbackSunsetSecondary), Get(SunsetColorId, FallbackSunset), 0.5f);
        var mixed = Color.Lerp(daySky, sunsetFog, Clamp01(HorizonBand(y) * fogSunsetInfluence));
        var final = Color.Lerp(mixed, nightSky, Clamp01(NightFactor(y) * fogNightInfluence));
        return new Color(final.r * fogColorMultiplier, final.g * fogColorMultiplier, final.b * fogColorMultiplier, 1f);
    }

    /// <summary>The flat ambient colour for a sun height.</summary>
    public Color AmbientColor(float y)
    {
        var mixed = Color.Lerp(dayAmbientColor, sunsetAmbientColor, Clamp01(SunsetFactor(y) * ambientSunsetInfluence));
        var final = Color.Lerp(mixed, nightAmbientColor, Clamp01(NightFactor(y) * ambientNightInfluence));
        return new Color(final.r * ambientColorMultiplier, final.g * ambientColorMultiplier, final.b * ambientColorMultiplier, 1f);
    }

    /// <summary>The sky colour at a relative height (0 horizon, 1 zenith), all four components.</summary>
    public static Color SampleSkyGradient(float y01, Color horizonCol, Color midCol, Color zenithCol)
    {
        var lower = Color.Lerp(horizonCol, midCol, Clamp01(MathF.Pow(Clamp01(2f * y01), 0.8f)));
        var upper = Color.Lerp(midCol, zenithCol, Clamp01(MathF.Pow(Clamp01(2f * (y01 - 0.5f)), 0.8f)));
        var s = Smoothstep(Clamp01(y01));
        var w = Clamp01(0.65f * s + 0.35f * (1f - s));
        return Color.Lerp(lower, upper, w);
    }

    /// <summary>The material's colour when it has the property, else the fallback.</summary>
    public Color GetColorSafe(int propertyId, Color fallback) => Get(propertyId, fallback);

    private Color Get(int id, Color fallback) =>
        skyboxMaterial is not null && skyboxMaterial.HasProperty(id) ? skyboxMaterial.GetColor(id) : new Color(fallback.r, fallback.g, fallback.b, 1f);

    private static float Smoothstep(float x) => x * x * (3f - 2f * x);

    private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : float.IsNaN(x) ? 0f : x;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
