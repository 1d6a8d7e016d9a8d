using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The booted game with the workshop at its site.</summary>
public sealed class FurnitureWorkshopGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private static SaveData Document(bool polishingOpen, bool workshopOpen)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.WoodProcessingStations.Stations =
        [
            new WoodProcessingStationSaveData { StationId = "station_board_polishing", IsOpened = polishingOpen },
            new WoodProcessingStationSaveData { StationId = FurnitureWorkshopBuilder.StationId, IsOpened = workshopOpen },
        ];
        return document;
    }

    private GameRun Boot(SaveData document, params Type[] more)
    {
        SaveFileStore.Save(SaveSystem.FileName, document);
        var run = new GameRun(_host, features: SceneFeatures.With([typeof(WoodProcessingFeature), typeof(FurnitureWorkshopFeature), typeof(FurnitureWorkshopUIFeature), .. more]));
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return run;
    }

    [Fact]
    public void With_the_polishing_station_open_after_the_tutorial_the_workshop_is_for_sale_and_its_window_shows()
    {
        Boot(Document(polishingOpen: true, workshopOpen: false), typeof(SpecialOrdersFeature));
        var workshop = EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().Single();
        Assert.True(workshop.IsUnlockedByProgression);
        Assert.False(workshop.IsOpened);
        Assert.True(workshop.OpenModel!.activeSelf);
        var window = EngineObject.FindObjectsOfType<FurnitureWorkshopAvailableTutorialWindow>().Single();
        Assert.True(window.IsInitialized);
        var generator = EngineObject.FindObjectsOfType<SpecialOrderGenerator>().Single();
        Assert.Same(workshop, generator.FurnitureWorkshop);
        Assert.Same(FurnitureWorkshopAssets.DatabaseFile.Asset, generator.FurnitureRecipeDatabase);
    }
}
