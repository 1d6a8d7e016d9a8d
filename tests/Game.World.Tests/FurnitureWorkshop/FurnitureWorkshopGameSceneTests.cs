/*
 * Boots the game from prepared saves and checks the workshop's station, site, tutorial windows and
 * part in special orders. Document sets the two flags that matter, polishing open and workshop
 * bought, and Boot writes that document to the save file and runs the game until it has started.
 * The tests then find scene objects by type, read their state and, for the windows, raise the
 * global events by hand. One test starts a second run by swapping the host and keeping the folder,
 * so the order of disposing, folder use and loading matters there.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;
using Calderwynfield.World.Building;
using Calderwynfield.WorldObjectsBehaviour;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The booted game with the workshop at its site.</summary>
public sealed class FurnitureWorkshopGameSceneTests : IDisposable
{
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// An open polishing station puts the workshop up for sale once the tutorial is done; the
    /// workshop's own flag means it is already bought. The tutorial is set as completed here, and a
    /// test that needs it unfinished must reset it before Boot.
    /// </summary>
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
        // The document goes through the save file rather than straight into the game, so what a
        // test sees has also been written and loaded. It replaces the save that is in the folder.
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
        // The generator must hold the very station and recipe database of the scene, since its
        // orders are built from them.
        Assert.Same(workshop, generator.FurnitureWorkshop);
        Assert.Same(FurnitureWorkshopAssets.DatabaseFile.Asset, generator.FurnitureRecipeDatabase);
    }

    [Fact]
    public void The_site_holds_the_hall_with_its_door_the_trestle_and_the_bench_and_no_marker_or_sign()
    {
        // The signs feature is added so that the missing sign means something; without it, the
        // search below would prove little.
        Boot(Document(polishingOpen: false, workshopOpen: false), typeof(DeveloperSignsFeature));
        var world = EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().Single();
        var site = WorldLayout.Create().Get(WorldSiteNames.FurnitureWorkshop);
        Assert.False(SiteMarkers.IsMarked(site.Kind));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<DeveloperSign>(true), s => s.name.Contains(WorldSiteNames.FurnitureWorkshop, StringComparison.Ordinal));
        // The station hangs under a root object that carries the site's name and position, and the
        // door belongs to that root rather than to the station.
        var root = world.transform.parent!;
        Assert.Equal((site.Position, site.Name), (root.position, root.name));
        var door = root.GetComponentsInChildren<Door>(true).Single();
        Assert.Equal(FurnitureWorkshopBuilder.DoorName, door.name);
        Assert.Equal(2, door.Doors.Length);
        Assert.True(door.GetComponent<Collider>()!.isTrigger);
        var input = world.transform.Find(FurnitureWorkshopBuilder.InputName)!;
        Assert.NotNull(input.GetComponentInChildren<FurnitureWorkshopReceiverZone>(true));
        // The container under the trestle has to be the one the station reads, or boards laid
        // there would not become its input.
        Assert.Same(world.WorkshopInputContainer, input.GetComponentInChildren<StationInputContainer>(true));
        var bench = world.transform.Find(FurnitureWorkshopBuilder.BenchName)!;
        var clearance = bench.GetComponent<FurnitureWorkshopWorkspaceClearance>()!;
        Assert.Equal(3, clearance.RelocationPoints.Length);
        Assert.True(world.HasFurnitureOutputPoint);
        Assert.True(world.FurnitureOutputPoint.IsChildOf(bench));

        // Locked until the polishing station is open: neither the for-sale bench nor the workbench shows.
        Assert.False(world.IsUnlockedByProgression);
        Assert.Equal((false, false), (world.OpenModel!.activeSelf, world.WorkingModel!.activeSelf));
        Assert.Equal(FurnitureWorkshopState.Locked, world.WorkshopState);
    }

    [Fact]
    public void Boards_saved_in_the_slot_come_back_into_it_and_each_window_shows_once_per_save()
    {
        var document = Document(polishingOpen: true, workshopOpen: true);
        document.Carryables.Carryables =
        [
            new CarryableSaveData
            {
                // The container id is the station's id with "_input" added. It has to match the
                // trestle's container for the boards to return to slot 0 and become the current
                // input.
                Id = "boards", TemplateId = CarryableId.Log_Spruce_Boards_Polished_Bundle, State = CarryableState.ContainerSlot,
                ContainerId = FurnitureWorkshopBuilder.StationId + "_input", SlotIndex = 0,
            },
        ];
        Boot(document);
        var workshop = EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().Single();
        Assert.Equal(("boards", FurnitureWorkshopState.ReadyWithInput), (workshop.CurrentInput?.UniqueId, workshop.WorkshopState));
        Assert.True(workshop.WorkingModel!.activeSelf);
        var opened = EngineObject.FindObjectsOfType<FurnitureWorkshopOpenedTutorialWindow>().Single();
        var available = EngineObject.FindObjectsOfType<FurnitureWorkshopAvailableTutorialWindow>().Single();
        Assert.Equal((true, false), (opened.IsInitialized, available.IsInitialized)); // bought before its window was acknowledged

        _host.RunFor(1.1f);
        opened.OnGotItButtonClick();
        _host.RunFor(0.2f);
        Assert.True(SaveSystem.Instance!.Data.WoodProcessingStations.IsFurnitureWorkshopOpenTutorialCompleted);
        // The file is read again although the test has not asked for a save, so acknowledging the
        // window must itself have written the flag to disk.
        Assert.True(SaveFileStore.Load(SaveSystem.FileName, new SaveData()).WoodProcessingStations.IsFurnitureWorkshopOpenTutorialCompleted);
        var saved = SaveFileStore.Load(SaveSystem.FileName, new SaveData());
        Assert.Equal(FurnitureWorkshopBuilder.StationId + "_input", saved.Carryables.Carryables.Single(c => c.Id == "boards").ContainerId);
        var record = saved.WoodProcessingStations.Stations.Single(s => s.StationId == FurnitureWorkshopBuilder.StationId);
        // Boards waiting in the slot are not work in progress: the station's record stays open,
        // with no processing and no processing input.
        Assert.Equal((true, false, ""), (record.IsOpened, record.WasProcessingOnSave, record.ProcessingInputCarryableId));

        // The next run: the window stays hidden, also when the event comes again.
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        _folder.Use();
        // Boot writes the loaded save back before it starts, so the second run begins with exactly
        // what the first one left.
        Boot(SaveFileStore.Load(SaveSystem.FileName, new SaveData()));
        // The window is looked up again because the earlier one belonged to the disposed host.
        opened = EngineObject.FindObjectsOfType<FurnitureWorkshopOpenedTutorialWindow>().Single();
        GlobalEventsManager.FurnitureWorkshopOpened();
        Assert.False(opened.IsInitialized);
        Assert.Equal("boards", EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().Single().CurrentInput?.UniqueId);
    }

    [Fact]
    public void The_windows_wait_for_the_first_play_tutorial()
    {
        var document = Document(polishingOpen: true, workshopOpen: false);
        // Document marks the tutorial as done, so it is undone here, before the save is written.
        document.Tutorial.IsTutorialCompleted = false;
        Boot(document);
        var workshop = EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().Single();
        var available = EngineObject.FindObjectsOfType<FurnitureWorkshopAvailableTutorialWindow>().Single();
        var opened = EngineObject.FindObjectsOfType<FurnitureWorkshopOpenedTutorialWindow>().Single();
        Assert.False(workshop.IsUnlockedByProgression); // offered only after the tutorial
        // Both events are raised while the tutorial is unfinished, and neither window may open.
        GlobalEventsManager.FurnitureWorkshopAvailableToOpen();
        GlobalEventsManager.FurnitureWorkshopOpened();
        Assert.Equal((false, false), (available.IsInitialized, opened.IsInitialized));

        // The flag changes in the running game and only one event is raised again. That window
        // opens, so the tutorial is checked when the event arrives and not just at the start; the
        // other stays shut, so an event that came too early is not kept for later.
        SaveSystem.Instance!.Data.Tutorial.IsTutorialCompleted = true;
        GlobalEventsManager.FurnitureWorkshopOpened();
        Assert.Equal((false, true), (available.IsInitialized, opened.IsInitialized));
    }

    [Fact]
    public void Orders_ask_the_open_workshop_for_the_kinds_of_its_recipes_the_player_may_craft_at_their_prices()
    {
        Boot(Document(polishingOpen: true, workshopOpen: true), typeof(SpecialOrdersFeature), typeof(TimberTruckFeature)); // the order prices need the truck
        var generator = EngineObject.FindObjectsOfType<SpecialOrderGenerator>().Single();
        // The name gets a fresh identifier, so it cannot clash with a template created by an
        // earlier run of the test.
        var template = AssetDatabase.Create<SpecialOrderTemplateConfig>("furniture" + Guid.NewGuid().ToString("N"), t =>
        {
            // Equal minimum and maximum fix both counts: an order has one line of two pieces, and
            // only the kind of furniture is left to vary.
            t.AllowFurnitureLines = true;
            t.AllowedProcessingStages = [WoodProcessingStage.Furniture]; // no wood line
            (t.MinOrderLinesCount, t.MaxOrderLinesCount, t.MinFurnitureItemsPerLine, t.MaxFurnitureItemsPerLine) = (1, 1, 2, 2);
        });
        var snapshot = generator.AvailabilityService!.BuildSnapshot();
        Assert.Equal([FurnitureCategory.Chair, FurnitureCategory.Cabinet, FurnitureCategory.Shelf],
            generator.CollectLineCandidates(template, snapshot).Select(c => c.FurnitureCategory)); // the table waits for its advertisements
        // Unlocking the second recipe adds the table. The snapshot built before it is passed in
        // again, so the unlock takes effect without a new one.
        Assert.True(FurnitureRecipeUnlockService.UnlockRewardedRecipe(generator.FurnitureRecipeDatabase!.Recipes[1]));
        Assert.Contains(FurnitureCategory.Table, generator.CollectLineCandidates(template, snapshot).Select(c => c.FurnitureCategory));

        var prices = new Dictionary<FurnitureCategory, int>
        {
            [FurnitureCategory.Chair] = 300, [FurnitureCategory.Table] = 450, [FurnitureCategory.Cabinet] = 600, [FurnitureCategory.Shelf] = 200,
        };
        // The kind may differ from draw to draw, so several orders are built and each is priced by
        // the kind it got: two cabinets give 600 * 2 = 1200, two shelves 200 * 2 = 400.
        for (var draw = 0; draw < 8; draw++)
        {
            Assert.True(generator.TryBuildOrderFromTemplate(template, snapshot, out var order));
            var line = Assert.Single(order!.Lines);
            Assert.Equal((SpecialOrderLineRequirementType.Furniture, 2), (line.RequirementType, line.RequiredAmount));
            Assert.Equal(prices[line.FurnitureCategory] * 2, order.BaseRewardSnapshot);
        }
    }
}
