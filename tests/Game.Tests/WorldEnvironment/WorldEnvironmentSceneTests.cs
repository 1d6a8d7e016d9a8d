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
            Shop.RaiseEnterShop();
            Assert.True(blur.BlurEnabled);
            Assert.True(clock.IsPaused);
            Shop.RaiseExitShop();

            // The sun at noon stands higher than at eight, and the light is brighter.
            var morning = sun.intensity;
            clock.SetTimeByHour(12f);
            run.RunFor(0.05f);
            Assert.True(-sun.transform.forward.Y > 0.8f);
            Assert.True(sun.intensity >= morning);

            PauseUI.RaiseEnterPauseUI();
            var t = clock.CurrentCycleTimeSeconds;
            run.RunFor(0.5f);
            Assert.Equal(t, clock.CurrentCycleTimeSeconds);
            PauseUI.RaiseExitPauseUI();

            clock.SetTimeByHour(15.5f);
            SaveSystem.Instance!.Save(false, true);
            run.RunFor(0.1f);
            Assert.DoesNotContain(host.Log, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception
                && !l.Message.Contains("sound", StringComparison.OrdinalIgnoreCase));
        }

        using (var host = new HeadlessHost().CaptureLog())
        {
            _folder.Use();
            var run = new GameRun(host, features: SceneFeatures.With(typeof(Player.PlayerFeature), typeof(WorldEnvironmentFeature)));
            run.RunUntilGameStarted();
            run.RunFor(0.1f);
            Assert.Equal(15, DayNightSystem.CurrentHour);
        }
    }
}
