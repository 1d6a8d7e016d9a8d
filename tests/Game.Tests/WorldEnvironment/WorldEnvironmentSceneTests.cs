/*
 * Boots the game scene on a headless host and checks how the world environment answers to the
 * renderer, the quality level, shop and pause events, the clock and the player's position. The
 * tests create a host, select the temporary data folder, build a run with the player and
 * environment features, and run it until the game has started; only then are scene objects looked
 * up by type. Results are read from those objects and from static state such as the render
 * settings and the current hour. The restart test boots twice on one folder, so the saved file
 * carries the hour across.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.ImageEffects;
using Calderwynfield.Sky;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.WorldEnvironment;

/// <summary>The environment in the booted game scene: clock, sky, effects, pause and the saved hour.</summary>
public sealed class WorldEnvironmentSceneTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_camera_runs_the_colour_grade_on_a_software_renderer_and_every_effect_on_a_graphics_card()
    {
        using var host = new HeadlessHost().CaptureLog();
        _folder.Use();
        // Reported before the run is built, so the scene already boots with a software renderer's
        // name.
        QualitySettings.ReportRenderer("llvmpipe (LLVM 15.0.6, 256 bits)");
        var run = new GameRun(host, features: SceneFeatures.With(typeof(Player.PlayerFeature), typeof(WorldEnvironmentFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.2f);
        var levels = Assert.Single(EngineObject.FindObjectsOfType<QualityEffectSwitch>());
        // Reads the enabled flags afresh on each call and sorts by type name, so the expected
        // arrays have to be in alphabetical order.
        string[] Running() => levels.Effects.Where(e => e.Effect.enabled).Select(e => e.Effect.GetType().Name).Order().ToArray();
        Assert.Equal([nameof(SimplePostProcessBuiltIn)], Running());

        // The renderer changes while the game is running: the switch has to notice within 0.1 s,
        // without a new boot.
        QualitySettings.ReportRenderer("NVIDIA GeForce RTX 3060/PCIe/SSE2");
        run.RunFor(0.1f);
        Assert.Equal(new[] { nameof(BrightContrastEffect), nameof(ChromaticAberrationMobile), nameof(MobileBloom), nameof(MobileSSAO), nameof(MobileTextureVignette), nameof(SimplePostProcessBuiltIn) }, Running());
        // Medium drops three of the six effects: contrast, chromatic aberration and ambient
        // occlusion.
        QualitySettings.level = GraphicsQualityLevel.Medium;
        run.RunFor(0.1f);
        Assert.Equal(new[] { nameof(MobileBloom), nameof(MobileTextureVignette), nameof(SimplePostProcessBuiltIn) }, Running());
        // The shop blur follows the shop, not the level.
        Assert.False(Assert.Single(EngineObject.FindObjectsOfType<ExtremeBlurImageEffect>()).BlurEnabled);
    }

    [Fact]
    public void Game_scene_has_the_clock_sky_and_effects_and_the_hour_survives_a_restart()
    {
        using (var host = new HeadlessHost().CaptureLog())
        {
            _folder.Use();
            var run = new GameRun(host, features: SceneFeatures.With(typeof(Player.PlayerFeature), typeof(WorldEnvironmentFeature)));
            run.RunUntilGameStarted();
            run.RunFor(0.2f);

            var clock = Assert.Single(EngineObject.FindObjectsOfType<DayNightSystem>());
            var sun = RenderSettings.sun!;
            // The sun hangs from the object the clock turns, which is how a change of hour reaches
            // the light's direction.
            Assert.Same(clock.RotationObject, sun.transform.parent);
            var sky = Assert.Single(EngineObject.FindObjectsOfType<SkyboxSunControllerV2>());
            Assert.Same(sky.skyboxMaterial, RenderSettings.skybox);
            Assert.Equal(AmbientMode.Flat, RenderSettings.ambientMode);
            Assert.Equal(8, DayNightSystem.CurrentHour);
            Assert.Single(EngineObject.FindObjectsOfType<DynamicSkyReflection>());
            Assert.Single(EngineObject.FindObjectsOfType<WaterAnim2>());
            var blur = Assert.Single(EngineObject.FindObjectsOfType<ExtremeBlurImageEffect>());
            Assert.False(blur.BlurEnabled);
            Assert.True(blur.GetComponent<Camera>()!.isActiveAndEnabled);
            // The static event is raised without opening a real shop, and no frame is stepped
            // before the checks, so blur and clock have to react inside the call.
            Shop.RaiseEnterShop();
            Assert.True(blur.BlurEnabled);
            Assert.True(clock.IsPaused);
            Shop.RaiseExitShop();

            // The sun at noon stands higher than at eight, and the light is brighter.
            var morning = sun.intensity;
            clock.SetTimeByHour(12f);
            run.RunFor(0.05f);
            // The light's forward vector points down from the sun, so its negated Y is the sun's
            // height: 0 at the horizon, 1 overhead. 0.8 is about 53 degrees.
            Assert.True(-sun.transform.forward.Y > 0.8f);
            Assert.True(sun.intensity >= morning);

            PauseUI.RaiseEnterPauseUI();
            var t = clock.CurrentCycleTimeSeconds;
            run.RunFor(0.5f);
            // Compared exactly, so a clock that creeps even slightly during the paused half second
            // fails.
            Assert.Equal(t, clock.CurrentCycleTimeSeconds);
            PauseUI.RaiseExitPauseUI();

            // Half past leaves half a game hour before the whole hour turns to 16, room for the
            // time that runs before it is read after the restart.
            clock.SetTimeByHour(15.5f);
            SaveSystem.Instance!.Save(false, true);
            run.RunFor(0.1f);
            // The type pattern covers warnings, errors and exceptions together, and the exemption
            // for messages mentioning sound then applies to all three.
            Assert.DoesNotContain(host.Log, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception
                && !l.Message.Contains("sound", StringComparison.OrdinalIgnoreCase));
        }

        using (var host = new HeadlessHost().CaptureLog())
        {
            _folder.Use();
            var run = new GameRun(host, features: SceneFeatures.With(typeof(Player.PlayerFeature), typeof(WorldEnvironmentFeature)));
            run.RunUntilGameStarted();
            run.RunFor(0.1f);
            // A new game stands at 8, as the first boot showed, so 15 can only come from the save.
            Assert.Equal(15, DayNightSystem.CurrentHour);
        }
    }

    /// <summary>
    /// Each row gives an hour and the inclusive bounds of the night factor. Equal bounds demand an
    /// exact value, 0 at noon and 1 at one in the morning, while dusk may lie anywhere from 0.05 to
    /// 0.3.
    /// </summary>
    [Theory]
    [InlineData(12f, 0f, 0f)]      // day
    [InlineData(19f, 0.05f, 0.3f)] // dusk: the sky has begun to darken, not yet night
    [InlineData(1f, 1f, 1f)]       // night
    public void The_evening_is_a_dusk_at_seven_and_the_night_keeps_a_moonlit_ambient(float hour, float leastNight, float mostNight)
    {
        using var host = new HeadlessHost().CaptureLog();
        _folder.Use();
        var run = new GameRun(host, features: SceneFeatures.With(typeof(Player.PlayerFeature), typeof(WorldEnvironmentFeature)));
        run.RunUntilGameStarted();
        var clock = Assert.Single(EngineObject.FindObjectsOfType<DayNightSystem>());
        var sky = Assert.Single(EngineObject.FindObjectsOfType<SkyboxSunControllerV2>());
        clock.SetTimeByHour(hour);
        // Applied by hand because no frame runs between setting the clock and reading the sky and
        // ambient light.
        sky.Apply();

        var night = sky.NightFactor(-sky.sun!.transform.forward.Y);
        Assert.InRange(night, leastNight, mostNight);
        // However dark, the flat ambient leaves the ground and what lies on it readable.
        var ambient = RenderSettings.ambientLight;
        // The limit is on the sum of the channels, an average of 0.3 each, so a tinted light such
        // as 0.2, 0.3, 0.5 passes with 1.0.
        Assert.True(ambient.r + ambient.g + ambient.b >= 0.9f, $"ambient {ambient} at {hour}:00");
    }

    [Fact]
    public void The_player_camera_renders_its_depth_only_near_the_rivers_lower_reach()
    {
        using var host = new HeadlessHost().CaptureLog();
        _folder.Use();
        var run = new GameRun(host, features: SceneFeatures.With(typeof(Player.PlayerFeature), typeof(WorldEnvironmentFeature)));
        run.RunUntilGameStarted();
        var player = Player.PlayerManager.Instance!;
        var camera = player.Controller!.CameraTransform!.GetComponent<Camera>()!;
        // The depth controller has to drive the very camera whose mode is read below.
        Assert.Same(camera, camera.GetComponent<Player.CameraDepthDistanceController>()!.CameraDepth);

        var yard = WorldLayout.Default.Get(WorldSiteNames.RiverStorageYard).Position;
        // The order gives on, off and on again, so switching is tested in both directions. Only Z
        // varies; the switch-off lies somewhere between 10 and 60 units before the yard.
        foreach (var (z, depth) in new[] { (yard.Z - 10f, DepthTextureMode.Depth), (yard.Z - 60f, DepthTextureMode.None), (yard.Z + 5f, DepthTextureMode.Depth) })
        {
            // The height is sampled at the target point and raised by 0.2, so the character starts
            // just above the terrain and not inside it.
            var at = new System.Numerics.Vector3(yard.X, WorldLayout.Default.Terrain.SampleHeight(yard.X, z) + 0.2f, z);
            player.PlaceCharacter(at, System.Numerics.Quaternion.Identity);
            run.RunFor(0.5f);
            Assert.Equal(depth, camera.depthTextureMode);
        }
    }
}
