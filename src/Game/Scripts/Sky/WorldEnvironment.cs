using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.ImageEffects;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.World;

namespace Calderwynfield.Sky;

/// <summary>
/// The world's environment in the game scene: the day/night clock with its sun-and-moon container (the map's sun
/// hangs in it), the day/night sky and its controller (which take over the map's fixed sun colour, fog, ambient
/// light and sky), the sky reflection probe, the river's animated water and the image effects on the player camera.
/// </summary>
public sealed class WorldEnvironment
{
    /// <summary>The sun's height at noon (degrees above the horizon).</summary>
    public const float NoonElevation = 55f;

    /// <summary>The turn of the sun's path about the vertical: the sun rises ahead and to the right of the spawn view.</summary>
    public const float PathYaw = 180f;

    /// <summary>Frames of the water animation, and their rate.</summary>
    public const int WaterFrames = 8;

    /// <inheritdoc cref="WaterFrames"/>
    public const int WaterFps = 8;

    /// <summary>Size of one water texture tile on the surface (m).</summary>
    public const float WaterTile = 6f;

    private WorldEnvironment(DayNightSystem clock, SkyboxSunControllerV2 sky, Material skyMaterial)
    {
        Clock = clock;
        Sky = sky;
        SkyMaterial = skyMaterial;
    }

    public DayNightSystem Clock { get; }

    public SkyboxSunControllerV2 Sky { get; }

    public Material SkyMaterial { get; }

    public DynamicSkyReflection? Reflection { get; private set; }

    public WaterAnim2? Water { get; private set; }

    /// <summary>The shop blur on the player camera.</summary>
    public ExtremeBlurImageEffect? Blur { get; private set; }

    /// <summary>The effects on the player camera, in drawing order (the blur last).</summary>
    public IReadOnlyList<Behaviour> Effects { get; private set; } = [];

    /// <summary>Builds the environment for <paramref name="world"/>, with the effects on <paramref name="camera"/>.</summary>
    public static WorldEnvironment Build(BuiltWorld world, Camera? camera)
    {
        var root = new GameObject("Environment");
        var assets = world.Root.GetComponent<World.Building.WorldAssets>();

        // The clock turns the container; the sun hangs in it so that its light goes straight up at midnight, level
        // at 06:00 and 18:00 and down from the noon height at noon.
        var clockObject = new GameObject("Day night");
        clockObject.transform.SetParent(root.transform, false);
        var container = new GameObject("Sun and moon");
        container.transform.SetParent(clockObject.transform, false);
        var sun = world.Sun;
        sun.transform.SetParent(container.transform, false);
        sun.transform.localPosition = Vector3.Zero;
        sun.transform.localRotation = Quaternion.Euler(-NoonElevation, 90f, 0f);
        var moon = new GameObject("Moon");
        moon.transform.SetParent(container.transform, false);
        moon.transform.localRotation = Quaternion.Euler(NoonElevation, -90f, 0f);

        var clock = clockObject.AddComponent<DayNightSystem>();
        clock.RotationObject = container.transform;
        clock.RotationY = PathYaw;
        clock.ApplyCurrentTime();

        var skyMaterial = new Material(Shader.Register(DayNightSkyShaderName, 1, DayNightSkyProperties)) { name = "Day night sky" };
        assets?.Own(skyMaterial);
        SetSkyColors(skyMaterial);
        var controller = clockObject.AddComponent<SkyboxSunControllerV2>();
        controller.sun = sun;
        controller.skyboxMaterial = skyMaterial;
        // Moonlight: at night the flat ambient keeps the ground, the logs, the stations and the roads readable
        // a few metres ahead; the lamps of the opened stations light their yards warmer.
        controller.nightAmbientColor = NightAmbient;
        controller.Apply();

        var env = new WorldEnvironment(clock, controller, skyMaterial);
        env.Reflection = BuildReflection(root, world);
        env.Water = BuildWater(world, assets);
        if (camera is not null)
        {
            env.AddEffects(camera, assets);
            env.DepthSwitch = AddDepthSwitch(root, world, camera);
        }

        return env;
    }

    /// <summary>How near the river's lower reach (along the world Z axis) the player camera renders its depth texture, metres.</summary>
    public const float DepthSwitchDistance = 25f;

    /// <summary>The player camera's depth switch: the depth texture only while the camera is near the river's lower reach.</summary>
    public CameraDepthDistanceController? DepthSwitch { get; private set; }

    private static CameraDepthDistanceController AddDepthSwitch(GameObject root, BuiltWorld world, Camera camera)
    {
        var target = new GameObject("Depth switch target");
        target.transform.SetParent(root.transform, false);
        target.transform.position = world.Layout.Get(WorldSiteNames.RiverStorageYard).Position;
        var depth = camera.gameObject.AddComponent<CameraDepthDistanceController>();
        depth.CameraDepth = camera;
        depth.TargetPoint = target.transform;
        depth.PlayerTransform = camera.transform;
        depth.ActivationZDistance = DepthSwitchDistance;
        depth.ForceUpdateState();
        return depth;
    }

    /// <summary>The sky shader's name and the properties it reads (the desktop renderer draws it).</summary>
    public const string DayNightSkyShaderName = "Skybox/DayNight";

    /// <inheritdoc cref="DayNightSkyShaderName"/>
    public static readonly string[] DayNightSkyProperties =
    [
        "_SunDir", "_SunColor", "_NightTexIntensity", "_TwilightStart", "_NightStart",
        "_ZenithDayColor", "_MidDayColor", "_HorizonDayColor", "_SunsetColor", "_SunsetSecondaryColor",
        "_ZenithNightColor", "_MidNightColor", "_HorizonNightColor",
    ];

    /// <summary>The flat ambient light of full night: a moonlit blue.</summary>
    public static readonly Color NightAmbient = new(0.28f, 0.32f, 0.44f, 1f);

    /// <summary>The sun's height (sine of its elevation) where the twilight begins: just below the horizon.</summary>
    public const float TwilightStart = -0.05f;

    /// <summary>
    /// The sun's height where full night begins: about 40 degrees under the horizon, so that the evening stays a
    /// dusk until after 21:00 (the sun sets at 18:00) and the night is full from 21:30 to 02:30.
    /// </summary>
    public const float NightStart = -0.63f;

    private static void SetSkyColors(Material m)
    {
        m.SetFloat(SkyboxSunControllerV2.TwilightStartId, TwilightStart);
        m.SetFloat(SkyboxSunControllerV2.NightStartId, NightStart);
        m.SetColor(SkyboxSunControllerV2.HorizonDayColorId, new Color(0.74f, 0.83f, 0.92f));
        m.SetColor(SkyboxSunControllerV2.MidDayColorId, new Color(0.45f, 0.64f, 0.9f));
        m.SetColor(SkyboxSunControllerV2.ZenithDayColorId, new Color(0.27f, 0.49f, 0.85f));
        m.SetColor(SkyboxSunControllerV2.SunsetColorId, SkyboxSunControllerV2.FallbackSunset);
        m.SetColor(SkyboxSunControllerV2.SunsetSecondaryColorId, SkyboxSunControllerV2.FallbackSunsetSecondary);
        m.SetColor(SkyboxSunControllerV2.HorizonNightColorId, new Color(0.06f, 0.08f, 0.16f));
        m.SetColor(SkyboxSunControllerV2.MidNightColorId, SkyboxSunControllerV2.FallbackMidNight);
        m.SetColor(SkyboxSunControllerV2.ZenithNightColorId, SkyboxSunControllerV2.FallbackZenithNight);
    }

    private static DynamicSkyReflection BuildReflection(GameObject root, BuiltWorld world)
    {
        var go = new GameObject("Sky reflection");
        go.transform.SetParent(root.transform, false);
        go.transform.position = world.Layout.Get(WorldSiteNames.PlayerSpawn).Position + new Vector3(0f, 10f, 0f);
        go.AddComponent<ReflectionProbe>().mode = ReflectionProbeMode.Realtime;
        return go.AddComponent<DynamicSkyReflection>();
    }

    private static WaterAnim2? BuildWater(BuiltWorld world, World.Building.WorldAssets? assets)
    {
        if (world.Water is not { } water || water.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh)
        {
            return null;
        }

        // The strip is in world coordinates: its texture lies flat on the water, one tile every few metres.
        var vertices = mesh.VertexSpan;
        var uv = new Vector2[vertices.Length];
        for (var i = 0; i < uv.Length; i++)
        {
            uv[i] = new Vector2(vertices[i].X / WaterTile, vertices[i].Z / WaterTile);
        }

        mesh.SetUVs(uv);
        var anim = water.gameObject.AddComponent<WaterAnim2>();
        anim.fps = WaterFps;
        anim.Textures = new Texture[WaterFrames];
        for (var f = 0; f < WaterFrames; f++)
        {
            var tex = WaterTextures.Frame(f, WaterFrames);
            assets?.Own(tex);
            anim.Textures[f] = tex;
        }

        return anim;
    }

    private void AddEffects(Camera camera, World.Building.WorldAssets? assets)
    {
        var go = camera.gameObject;
        var levels = go.AddComponent<QualityEffectSwitch>();
        var list = new List<Behaviour>();
        T Effect<T>(GraphicsQualityLevel from) where T : Behaviour, new()
        {
            var effect = go.AddComponent<T>();
            levels.Add(effect, from);
            list.Add(effect);
            return effect;
        }

        var grade = Effect<SimplePostProcessBuiltIn>(SceneEffects.ColorAndVignetteFrom);
        grade.contrast = 1.05f;
        grade.saturation = 1.1f;
        grade.vignetteIntensity = 0.15f;
        grade.vignetteSmoothness = 0.8f;
        var bloom = Effect<MobileBloom>(SceneEffects.BloomFrom);
        bloom.threshold = 0.9f;
        bloom.intensity = 0.6f;
        var vignette = Effect<MobileTextureVignette>(SceneEffects.TextureVignetteFrom);
        var mask = SceneEffects.VignetteTexture();
        assets?.Own(mask);
        vignette.vignetteTexture = mask;
        vignette.intensity = 0.35f;
        Effect<MobileSSAO>(SceneEffects.AmbientOcclusionFrom);
        Effect<ChromaticAberrationMobile>(SceneEffects.ChromaticAberrationFrom).intensity = 0.3f;
        Effect<BrightContrastEffect>(SceneEffects.BrightContrastFrom);
        var blur = go.AddComponent<ExtremeBlurImageEffect>();
        blur.blurShader = Shader.Register(BlurShaderName, 3);
        blur.blurEnabled = false;
        list.Add(blur);
        Blur = blur;
        Effects = list;
    }

    /// <summary>The shop blur's shader.</summary>
    public const string BlurShaderName = "Hidden/ExtremeBlur";
}
