using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The saves and the booted game the crafting tests start from.</summary>
internal static class FurnitureCraftingScene
{
    /// <summary>After the tutorial and the workshop's windows, the processing chain open, the workshop open or not, with or without pine boards in its slot.</summary>
    public static SaveData Document(bool workshopOpen = true, bool boards = true)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.WoodProcessingStations.IsFurnitureWorkshopAvailableTutorialCompleted = true;
        document.WoodProcessingStations.IsFurnitureWorkshopOpenTutorialCompleted = true;
        document.WoodProcessingStations.Stations = WoodProcessingStationsBuilder.Stations
            .Select(s => new WoodProcessingStationSaveData { StationId = s.StationId, IsOpened = true })
            .Append(new WoodProcessingStationSaveData { StationId = FurnitureWorkshopBuilder.StationId, IsOpened = workshopOpen }).ToList();
        if (boards)
        {
            document.Carryables.Carryables =
            [
                new CarryableSaveData
                {
                    Id = "boards", TemplateId = CarryableId.Log_Pine_Boards_Polished_Bundle, State = CarryableState.ContainerSlot,
                    ContainerId = FurnitureWorkshopBuilder.StationId + "_input", SlotIndex = 0,
                },
            ];
        }

        return document;
    }

    /// <summary>The game scene with the workshop, the player and the features named, booted on the document; the workshop's crafting.</summary>
    public static FurnitureCraftingMiniGame Boot(HeadlessHost host, SaveData document, params Type[] more)
    {
        SaveFileStore.Save(SaveSystem.FileName, document);
        var run = new GameRun(host, features: SceneFeatures.With([typeof(WoodProcessingFeature), typeof(FurnitureWorkshopFeature), typeof(Player.PlayerFeature), .. more]));
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return EngineObject.FindObjectsOfType<FurnitureCraftingMiniGame>(true).Single();
    }
}
