/*
 * Boots the game headless with the carryable, wood processing and environment features and follows
 * one debarking station from closed to open to upgraded. The clock is set before the boot, then
 * money is earned, and each step is checked through what the presentation controller shows: lamp,
 * level label and belt speed.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Sky;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>The booted game's stations with their presentation: opening and upgrading the debarking station in the evening.</summary>
public sealed class StationPresentationGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Opening_the_debarking_station_at_19_lights_its_lamp_and_label_and_an_upgrade_speeds_its_belt()
    {
        // Set before the run is created, so the booted clock already stands at 19, an hour at
        // which the lamp may burn.
        DayNightSystem.DeveloperHour = 19f;
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(CarryableFeature), typeof(WoodProcessingFeature), typeof(WorldEnvironmentFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.5f);
        var controllers = EngineObject.FindObjectsOfType<WoodProcessingStationPresentationController>();
        Assert.Equal(4, controllers.Length);
        var debarker = controllers.Single(c => c.Station is DebarkingStation);
        Assert.Equal(19, DayNightSystem.CurrentHour);
        // The hour alone is not enough: the lamp and label stay hidden because the station is
        // still closed.
        Assert.False(debarker.TimeDependentVisualObject!.activeSelf);
        Assert.False(debarker.LevelText!.gameObject.activeSelf);
        Assert.Single(debarker.ConveyorMaterialInstances);
        Assert.NotNull(debarker.Config!.InputCapturedClip);

        // Earned first, because both TryOpen and TryUpgrade below have to succeed.
        GlobalEventsManager.Earn(ProfitTypes.TaskReward, new CurrencyData(CurrencyType.Soft, 1_000_000));
        Assert.True(debarker.Station!.TryOpen());
        Assert.True(debarker.TimeDependentVisualObject.activeSelf);
        Assert.True(debarker.LevelText.gameObject.activeSelf);
        Assert.Equal(Localization.Get("Station_Level") + " 1/10", debarker.LevelText.text);

        var belt = debarker.ConveyorMaterialInstances[0];
        // Kept as a number, since the property gives a higher value after the upgrade and the old
        // one is needed for comparison.
        var before = debarker.Station.CurrentProcessingSpeedMultiplier;
        Assert.Equal(StationPresentationBuilder.BeltScrollSpeed * before, belt.GetVector("_ScrollSpeed").Y, 4);
        Assert.True(debarker.Station.TryUpgrade());
        Assert.Equal(Localization.Get("Station_Level") + " 2/10", debarker.LevelText.text);
        Assert.True(debarker.Station.CurrentProcessingSpeedMultiplier > before);
        Assert.Equal(StationPresentationBuilder.BeltScrollSpeed * debarker.Station.CurrentProcessingSpeedMultiplier, belt.GetVector("_ScrollSpeed").Y, 4);
    }
}
