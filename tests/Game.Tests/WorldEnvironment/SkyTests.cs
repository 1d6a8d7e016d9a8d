/*
 * Checks what the sky controllers write to the light, the skybox material and the global render
 * settings for a given sun height, then the timing of reflection renders and of water frames.
 * MakeSky wires a controller to a sun and a material, SetSunHeight turns the light, and Apply or a
 * host step makes the controller recompute. The light's rotation is therefore set before Apply or
 * Step, and results are read afterwards. RenderSettings is static, so tests read there what the
 * controller last wrote.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Sky;

namespace Calderwynfield.Game.Tests.WorldEnvironment;

/// <summary>The sky controllers' colours, the reflection timing and the water frames.</summary>
public sealed class SkyTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The twilight and night heights live on the material, where the controller reads them. Its
    /// shader is registered without colour properties, so sky colours come from the fallbacks until
    /// a test sets them. Sun and material are assigned before the object is activated.
    /// </summary>
    private static (SkyboxSunControllerV2 Sky, Light Sun, Material Material) MakeSky(float twilight = 0.1f, float night = -0.1f)
    {
        var sunObject = new GameObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.type = LightType.Directional;
        var material = new Material(Shader.Register("Tests/EmptySky")) { name = "Sky" };
        material.SetFloat(SkyboxSunControllerV2.TwilightStartId, twilight);
        material.SetFloat(SkyboxSunControllerV2.NightStartId, night);
        var go = new GameObject("Sky");
        go.SetActive(false);
        var sky = go.AddComponent<SkyboxSunControllerV2>();
        sky.sun = sun;
        sky.skyboxMaterial = material;
        go.SetActive(true);
        return (sky, sun, material);
    }

    /// <summary>Points the light so that the direction towards the sun has height <paramref name="y"/>.</summary>
    private static void SetSunHeight(Light sun, float y)
    {
        // The horizontal part completes a unit vector: y = −0.6 gives z = 0.8. Max keeps a
        // rounding error from reaching the square root as a negative number, and the tiny addend
        // keeps the horizontal part above zero at y = 1, so the yaw stays defined.
        var toSun = Vector3.Normalize(new Vector3(0f, y, MathF.Sqrt(MathF.Max(0f, 1f - y * y)) + 1e-6f));
        // A light shines along its forward axis, away from the sun, hence the minus sign.
        sun.transform.rotation = LookRotation(-toSun);
    }

    /// <summary>
    /// A positive turn about X tips forward downwards, so the pitch is the negated arcsine:
    /// forward.Y = −1 gives 90 degrees. The clamp matters because a value slightly beyond 1 would
    /// make Asin return NaN.
    /// </summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        var pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return Quaternion.Euler(pitch, yaw, 0f);
    }

    /// <summary>
    /// Alpha is left out; tests that care about it check it separately.
    /// </summary>
    private static void AssertColor(float r, float g, float b, Color c, float tolerance = 1e-4f)
    {
        Assert.InRange(c.r, r - tolerance, r + tolerance);
        Assert.InRange(c.g, g - tolerance, g + tolerance);
        Assert.InRange(c.b, b - tolerance, b + tolerance);
    }

    /// <summary>
    /// The same lookup is made twice, before and after the material gets the colour, so one test
    /// covers both sources.
    /// </summary>
    [Theory]
    [InlineData("_HorizonDayColor", 0.7f, 0.85f, 1f)]
    [InlineData("_MidDayColor", 0.35f, 0.6f, 1f)]
    [InlineData("_ZenithDayColor", 0.15f, 0.45f, 0.95f)]
    [InlineData("_SunsetColor", 1f, 0.45f, 0.18f)]
    [InlineData("_SunsetSecondaryColor", 1f, 0.72f, 0.35f)]
    [InlineData("_HorizonNightColor", 0.03f, 0.05f, 0.12f)]
    [InlineData("_MidNightColor", 0.02f, 0.04f, 0.1f)]
    [InlineData("_ZenithNightColor", 0.01f, 0.03f, 0.08f)]
    public void A_missing_colour_property_reads_its_replacement_and_a_present_one_reads_the_material(string property, float r, float g, float b)
    {
        var (sky, _, material) = MakeSky();
        var id = Shader.PropertyToID(property);
        // The last arm catches any name not listed, so a new row needs its own arm or it is
        // compared with the zenith night colour.
        var c = sky.GetColorSafe(id, property switch
        {
            "_HorizonDayColor" => SkyboxSunControllerV2.FallbackHorizonDay,
            "_MidDayColor" => SkyboxSunControllerV2.FallbackMidDay,
            "_ZenithDayColor" => SkyboxSunControllerV2.FallbackZenithDay,
            "_SunsetColor" => SkyboxSunControllerV2.FallbackSunset,
            "_SunsetSecondaryColor" => SkyboxSunControllerV2.FallbackSunsetSecondary,
            "_HorizonNightColor" => SkyboxSunControllerV2.FallbackHorizonNight,
            "_MidNightColor" => SkyboxSunControllerV2.FallbackMidNight,
            _ => SkyboxSunControllerV2.FallbackZenithNight,
        });
        AssertColor(r, g, b, c);
        Assert.Equal(1f, c.a);

        material.SetColor(id, new Color(0.2f, 0.3f, 0.4f, 0.5f));
        // White is passed as the replacement so that a wrong fallback could not be mistaken for
        // the material's colour.
        AssertColor(0.2f, 0.3f, 0.4f, sky.GetColorSafe(id, Color.white));
    }

    /// <summary>
    /// The expected colours are mixes of the fallbacks. Day is 0.5 horizon + 0.325 middle + 0.175
    /// zenith, so red is 0.35 + 0.11375 + 0.02625 = 0.49. Sunset lies 35% of the way from the first
    /// sunset colour to the second: green is 0.45 + 0.35 × 0.27 = 0.5445.
    /// </summary>
    [Theory]
    // Overhead: band 0, night 0: day colour and intensity.
    [InlineData(1f, 0.49f, 0.69875f, 0.99125f, 1f)]
    // On the horizon, above the twilight height (0 > −0.05): sunset colour, 0.65.
    [InlineData(0f, 1f, 0.5445f, 0.2395f, 0.65f)]
    // Below the night height: night colour, 0.05.
    [InlineData(-0.6f, 0.024f, 0.044f, 0.108f, 0.05f)]
    public void Light_takes_day_sunset_or_night_colour_and_intensity_from_the_sun_height(float y, float r, float g, float b, float intensity)
    {
        var (sky, sun, material) = MakeSky(twilight: -0.05f, night: -0.4f);
        SetSunHeight(sun, y);
        // The factor shows up in the light's colour but not in its intensity, which is compared
        // without it below.
        sky.directionalColorMultiplier = 2f;
        sky.Apply();

        AssertColor(r * 2f, g * 2f, b * 2f, sun.color, 2e-3f);
        Assert.Equal(1f, sun.color.a);
        Assert.Equal(intensity, sun.intensity, 3);
        Assert.Same(material, RenderSettings.skybox);
        Assert.Equal(AmbientMode.Flat, RenderSettings.ambientMode);
        var d = material.GetVector(SkyboxSunControllerV2.SunDirId);
        // The material receives the direction towards the sun, not the light's forward axis, so
        // its Y is the requested height with the same sign.
        Assert.Equal(y, d.Y, 3);
        Assert.Equal(1f, material.GetFloat(SkyboxSunControllerV2.NightTexIntensityId));
        // With intensity sync left on, the sun disc gets the light's colour, multiplier included,
        // times the light's intensity.
        AssertColor(sun.color.r * sun.intensity, sun.color.g * sun.intensity, sun.color.b * sun.intensity,
            material.GetColor(SkyboxSunControllerV2.SunColorId), 1e-4f);
    }

    /// <summary>
    /// On the horizon the intensity is not 1, so a disc colour that still contained it would miss
    /// the expected value.
    /// </summary>
    [Fact]
    public void Without_sun_intensity_sync_the_sun_disc_is_the_light_colour_times_its_multiplier()
    {
        var (sky, sun, material) = MakeSky();
        SetSunHeight(sun, 0f);
        sky.syncSunIntensity = false;
        sky.sunColorMultiplier = 3f;
        sky.Apply();
        AssertColor(sun.color.r * 3f, sun.color.g * 3f, sun.color.b * 3f, material.GetColor(SkyboxSunControllerV2.SunColorId));
    }

    /// <summary>
    /// The gradient has a lower pair, horizon to middle, and an upper pair, middle to zenith. At
    /// 0.08 the lower red is 0.7 − 0.35 × 0.2308 = 0.6192, the upper is still about 0.35, and
    /// blending by 0.3555 gives 0.5235.
    /// </summary>
    [Fact]
    public void Sky_gradient_just_above_the_horizon_blends_the_lower_pair()
    {
        var c = SkyboxSunControllerV2.SampleSkyGradient(0.08f,
            SkyboxSunControllerV2.FallbackHorizonDay, SkyboxSunControllerV2.FallbackMidDay, SkyboxSunControllerV2.FallbackZenithDay);
        // Lower weight 0.16^0.8 ≈ 0.2308, blend w ≈ 0.3555.
        Assert.Equal(0.2308f, MathF.Pow(0.16f, 0.8f), 3);
        AssertColor(0.5235f, 0.7239f, 1.0f, c, 2e-3f);

        // At height 0 the blend is 0.35, so red is 0.7 − 0.35 × 0.35 = 0.5775. It does not start
        // at the pure horizon colour.
        AssertColor(0.5775f, 0.7625f, 1f, SkyboxSunControllerV2.SampleSkyGradient(0f,
            SkyboxSunControllerV2.FallbackHorizonDay, SkyboxSunControllerV2.FallbackMidDay, SkyboxSunControllerV2.FallbackZenithDay), 1e-3f);
        // At height 1 the blend is 0.65 from middle to zenith: red is 0.35 − 0.65 × 0.2 = 0.22.
        AssertColor(0.22f, 0.5025f, 0.9675f, SkyboxSunControllerV2.SampleSkyGradient(1f,
            SkyboxSunControllerV2.FallbackHorizonDay, SkyboxSunControllerV2.FallbackMidDay, SkyboxSunControllerV2.FallbackZenithDay), 1e-3f);
    }

    /// <summary>
    /// The fog takes the sky gradient at height 0.08, slightly above the horizon, whatever the
    /// sun's height; the sun only decides between day and night colours.
    /// </summary>
    [Fact]
    public void Fog_and_ambient_follow_the_sun_and_their_multipliers()
    {
        var (sky, sun, _) = MakeSky(twilight: -0.05f, night: -0.4f);
        SetSunHeight(sun, 1f);
        sky.fogColorMultiplier = 0.5f;
        sky.Apply();
        AssertColor(0.5235f * 0.5f, 0.7239f * 0.5f, 0.5f, RenderSettings.fogColor, 2e-3f);
        // The fog multiplier of 0.5 does not touch the ambient light.
        AssertColor(0.55f, 0.6f, 0.7f, RenderSettings.ambientLight);

        // −0.9 lies well below the night height of −0.4, so the night colours appear unmixed.
        SetSunHeight(sun, -0.9f);
        sky.Apply();
        AssertColor(0.08f, 0.1f, 0.16f, RenderSettings.ambientLight);
        var night = SkyboxSunControllerV2.SampleSkyGradient(0.08f, SkyboxSunControllerV2.FallbackHorizonNight,
            SkyboxSunControllerV2.FallbackMidNight, SkyboxSunControllerV2.FallbackZenithNight);
        AssertColor(night.r * 0.5f, night.g * 0.5f, night.b * 0.5f, RenderSettings.fogColor);
    }

    [Fact]
    public void Manual_light_colours_replace_the_skybox_ones_and_nothing_runs_without_a_sun()
    {
        var (sky, sun, _) = MakeSky();
        sky.useSkyboxColorsForLight = false;
        SetSunHeight(sun, 1f);
        sky.Apply();
        AssertColor(1f, 0.98f, 0.92f, sun.color);

        // Red is set by hand after the sun is detached, so its survival shows that Apply returned
        // without writing.
        sky.sun = null;
        sun.color = Color.red;
        sky.Apply();
        Assert.Equal(Color.red, sun.color);
    }

    [Fact]
    public void SkyController_samples_its_gradients_at_the_sun_height()
    {
        var go = new GameObject("Sun");
        var light = go.AddComponent<Light>();
        var material = new Material(Shader.Register("Tests/GradientSky"));
        RenderSettings.skybox = material;
        RenderSettings.ambientMode = AmbientMode.Flat;
        var sky = go.AddComponent<SkyController>();
        sky.overrideSkyColors = sky.overrideLightColor = sky.overrideAmbientSkyColor = true;
        // A ramp from black to white makes each colour channel equal to the sampled position, so
        // the asserts below read the position directly.
        var ramp = new Gradient();
        ramp.SetKeys([new GradientColorKey(Color.black, 0f), new GradientColorKey(Color.white, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        sky.topColor = sky.lightColor = sky.ambientSkyColor = ramp;

        go.transform.rotation = Quaternion.Euler(90f, 0f, 0f); // light straight down: position 0
        _host.Step();
        Assert.Equal(0f, light.color.r, 3);
        go.transform.rotation = Quaternion.Euler(0f, 0f, 0f); // level: 0.5
        _host.Step();
        Assert.Equal(0.5f, light.color.r, 3);
        Assert.Equal(0.5f, material.GetColor(SkyController.ColorTopId).r, 3);
        Assert.Equal(0.5f, RenderSettings.ambientLight.r, 3);
        // A zero vector has no direction, and the middle of the gradient is returned for it.
        Assert.Equal(0.5f, SkyController.GradientPosition(Vector3.Zero));

        // With useSrub on, the light's direction no longer picks the position: pointing it
        // straight up leaves the sample at 0.5.
        sky.useSrub = true;
        go.transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        _host.Step();
        Assert.Equal(0.5f, light.color.r, 3);
    }

    /// <summary>
    /// A changed renderId marks a new render, and −1 means none has started. The loop covers 1300 ×
    /// 0.01 = 13 s, enough for starts near 0.5, 5.5 and 10.5 s but not for a fourth.
    /// </summary>
    [Fact]
    public void Reflections_render_half_a_second_after_enabling_then_five_seconds_after_each_finished_one()
    {
        var go = new GameObject("Probe");
        go.SetActive(false);
        var probe = go.AddComponent<ReflectionProbe>();
        probe.mode = ReflectionProbeMode.Realtime;
        var reflection = go.AddComponent<DynamicSkyReflection>();
        go.SetActive(true);
        var starts = new List<double>();
        var enabledAt = Time.timeAsDouble;
        var last = -1;
        for (var i = 0; i < 1300; i++)
        {
            _host.Step(0.01f);
            if (reflection.renderId != -1 && reflection.renderId != last)
            {
                last = reflection.renderId;
                starts.Add(Time.timeAsDouble - enabledAt);
            }
        }

        Assert.Equal(3, starts.Count);
        // The upper bounds leave room for a few 0.01 s frames, because a start can happen only on
        // a frame.
        Assert.InRange(starts[0], 0.5, 0.52);
        // Each render finishes on the next frame; the next starts the interval after that.
        Assert.InRange(starts[1] - starts[0], 5.0, 5.03);
        Assert.InRange(starts[2] - starts[1], 5.0, 5.03);

        // Six seconds is longer than the interval, so an unchanged id means that a probe not in
        // realtime mode is not rendered.
        probe.mode = ReflectionProbeMode.Baked;
        var id = reflection.renderId;
        _host.RunFor(6.0, 0.01f);
        Assert.Equal(id, reflection.renderId);
    }

    [Fact]
    public void Water_with_eight_frames_cycles_0_to_7_and_shows_the_frame_on_its_own_material()
    {
        var go = new GameObject("Water");
        go.SetActive(false);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var shared = new Material(Shader.Standard);
        go.AddComponent<MeshRenderer>().sharedMaterial = shared;
        var water = go.AddComponent<WaterAnim2>();
        water.Textures = Enumerable.Range(0, 8).Select(i => (Texture)WaterTextures.Frame(i, 8)).ToArray();
        var seen = new List<int>();
        // Increment is called by hand while the object is inactive, so only these ten calls move
        // the counter; after 7 it wraps to 0.
        for (var i = 0; i < 10; i++)
        {
            water.Increment();
            seen.Add(water.counter);
        }

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 0, 1, 2], seen);
        water.counter = 0;
        water.fps = 10;
        go.SetActive(true);
        // At 10 frames per second a picture lasts 0.1 s, so reaching 1 after 0.001 s shows that
        // the first change comes at once on activation.
        _host.Step(0.001f);
        Assert.Equal(1, water.counter);
        _host.RunFor(0.7, 0.01f);
        Assert.InRange(water.counter, 0, 7);
        var renderer = go.GetComponent<MeshRenderer>()!;
        // The renderer must have its own material by now; otherwise the animation would change the
        // texture of everything using the shared one.
        Assert.NotSame(shared, renderer.sharedMaterial);
        Assert.Same(water.Textures[water.counter], renderer.sharedMaterial!.mainTexture);
    }
}
