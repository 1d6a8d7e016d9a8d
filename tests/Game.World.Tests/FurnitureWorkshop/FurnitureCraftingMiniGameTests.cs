/*
 * Drives the crafting mini-game by calling its enter, recipe and Done handlers directly, without
 * key or mouse input. Each test boots a headless game from a prepared save, takes the mini-game
 * and its workshop from Boot, and then reads the outcome from the session, the workshop state, the
 * tool block and the captured log. The boards in the workshop's input slot are the thread through
 * the tests: starting a session reserves them, a commit that succeeds consumes them, and a
 * cancelled session releases them. Expected refusals are checked by their exact log text, so
 * rewording a message in the game breaks these tests.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The crafting mini-game in the booted game: entering, the session, the commit of the finished piece and the ways a session ends.</summary>
public sealed class FurnitureCraftingMiniGameTests : IDisposable
{
    /// <summary>
    /// Lines keeps only messages that start with this and cuts it off, trailing space included. The
    /// messages matched through Problems are compared whole and carry no such prefix.
    /// </summary>
    private const string Prefix = "[FurnitureCraftingMiniGame:Furniture crafting] ";

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // The host goes first, so the data folder outlives the game that was booted on it.
        _host.Dispose();
        _folder.Dispose();
    }

    private static SaveData Document(bool workshopOpen = true, bool boards = true) => FurnitureCraftingScene.Document(workshopOpen, boards);

    private (FurnitureCraftingMiniGame Game, FurnitureWorkshopStation Workshop) Boot(SaveData document)
    {
        // ToolsFeature is added to the features the scene boot names, because the tests read block
        // reasons from the player's ToolsController.
        var game = FurnitureCraftingScene.Boot(_host, document, typeof(ToolsFeature));
        // Switched on after the boot, so the debug lines that depend on it begin with the test's
        // own calls.
        game.EnableDebugLogs = true;
        return (game, game.Workshop!);
    }

    /// <summary>
    /// Single throws when the id is missing or occurs twice. The result is the object held in the
    /// workshop's database, so a test that edits it has to put the old values back.
    /// </summary>
    private static FurnitureRecipeConfig Recipe(FurnitureWorkshopStation workshop, string id) =>
        workshop.RecipeDatabase!.Recipes.Single(r => r!.RecipeId == id)!;

    private List<string> Lines() =>
        _host.Log.Where(l => l.Message.StartsWith(Prefix, StringComparison.Ordinal)).Select(l => l.Message[Prefix.Length..]).ToList();

    /// <summary>
    /// Warnings count as problems too, so an assert that this list is empty also fails on a mere
    /// warning.
    /// </summary>
    private List<string> Problems() =>
        _host.Log.Where(l => l.Type is LogType.Error or LogType.Warning or LogType.Exception).Select(l => l.Message).ToList();

    /// <summary>
    /// Looked up on every use; it can be read only after Boot, once a player exists.
    /// </summary>
    private static ToolsController Tools => PlayerManager.Instance!.Interaction!.ToolsController!;

    [Fact]
    public void It_opens_only_while_the_workshop_is_open_and_not_crafting_blocks_the_tools_at_once_and_leaves_only_from_the_list()
    {
        var (game, workshop) = Boot(Document());
        Assert.Equal(Localization.Get("Cursor_FurnitureCrafting"), game.GetCursorText());
        Assert.Equal(MiniGames.FurnitureCrafting, game.Type);
        Assert.True(game.TryToEnterMiniGame());
        // TryToEnterMiniGame gives the answer and EnableMiniGame does the opening. Other tests
        // call EnableMiniGame without asking first.
        game.EnableMiniGame();
        Assert.True(game.IsActive);
        Assert.Equal(FurnitureWorkshopState.RecipeSelection, workshop.WorkshopState);
        Assert.True(Tools.HasBlockReason(ToolBlockReason.MiniGame) && Tools.IsBlocked);
        Assert.False(game.TryToEnterMiniGame());
        var ui = game.CraftingUI!;
        Assert.True(ui.ExitButton!.gameObject.activeSelf);

        game.HandleRecipeCraftRequested(Recipe(workshop, "chair"));
        Assert.NotNull(game.Session);
        Assert.Equal(FurnitureWorkshopState.CraftingInProgress, workshop.WorkshopState);
        Assert.False(game.TryToEnterMiniGame());
        ui.OnExitButtonClicked(); // inert while a session runs
        Assert.True(game.IsActive);
        game.HandleRecipeCraftRequested(Recipe(workshop, "wall_shelf")); // a session runs: ignored
        Assert.Equal("chair", game.Session!.RecipeId);

        // Disabled mid-session: the boards are let go and the workshop is ready again.
        var boards = workshop.CurrentInput!;
        // The boards are fetched before this call so that their pickup block can be read once the
        // session that held them is gone.
        game.gameObject.SetActive(false);
        Assert.Null(game.Session);
        Assert.False(boards.IsPickupBlockedByGameplay);
        Assert.Equal(FurnitureWorkshopState.ReadyWithInput, workshop.WorkshopState);
        Assert.False(Tools.HasBlockReason(ToolBlockReason.MiniGame));
        game.gameObject.SetActive(true);
        _host.RunFor(0.3f);

        Assert.True(game.TryToEnterMiniGame());
        game.EnableMiniGame();
        game.CraftingUI!.OnExitButtonClicked();
        Assert.False(game.IsActive);
        Assert.Equal(FurnitureWorkshopState.ReadyWithInput, workshop.WorkshopState);
        Assert.False(Tools.HasBlockReason(ToolBlockReason.MiniGame));

        // The boards are back in the slot and no session runs, so closing the workshop is what
        // turns the accepted entry above into a refusal.
        workshop.ApplyOpenedState(false, false);
        Assert.False(game.TryToEnterMiniGame());
    }

    [Fact]
    public void A_refused_recipe_stays_on_the_list_and_the_oak_cabinet_is_refused_for_pine_boards()
    {
        var (game, workshop) = Boot(Document());
        game.EnableMiniGame();
        // The save puts pine boards in the slot and the cabinet asks for oak, hence WrongWoodType.
        // A refusal leaves the window open, unlike a cancelled session, which closes it.
        game.HandleRecipeCraftRequested(Recipe(workshop, "cabinet"));
        Assert.Null(game.Session);
        Assert.True(game.IsActive);
        Assert.Contains("Furniture crafting session rejected. Recipe='cabinet', State=WrongWoodType", Problems());
        // A null recipe is refused with a logged line rather than an exception, and the list stays
        // usable.
        game.HandleRecipeCraftRequested(null);
        Assert.Contains("Furniture crafting session rejected. Recipe='NULL', State=InvalidConfig", Problems());
        Assert.Equal(FurnitureWorkshopState.RecipeSelection, workshop.WorkshopState);
    }

    [Fact]
    public void Done_makes_the_piece_at_the_output_point_with_its_record_and_physics_then_consumes_the_boards_once()
    {
        var (game, workshop) = Boot(Document());
        var crafted = new List<FurnitureCraftedEventData>();
        FurnitureCraftingMiniGame.OnFurnitureCrafted += crafted.Add;
        FurnitureCarryable? completed = null;
        game.OnFinalCraftCompleted += f => completed = f;
        // Taken before the commit, because CurrentInput is null afterwards and the test still has
        // to see what became of the boards.
        var boards = workshop.CurrentInput!;
        game.EnableMiniGame();
        game.HandleRecipeCraftRequested(Recipe(workshop, "chair"));
        // The material and the stamp are written straight into the session, so the test needs none
        // of the stages where a player would choose them.
        game.Session!.SetSelectedMaterial("wood", "honey");
        game.Session.SetStampSnapshot(new FurnitureStampSnapshot
        {
            SpriteId = "oak", Text = "Ivar", LocalPosition = new Vector3(0f, 0.47f, 0.05f), LocalEulerAngles = new Vector3(90f, 180f, 0f), Scale = 0.15f,
        });

        // Done is requested while the session is still at assembly, so there is no preview and the
        // delivery animation is skipped. The commit therefore finishes inside this call, and the
        // piece can be read with no frame run. The second call finds it completed and is only
        // logged, which is why a single crafted event arrives.
        game.HandleFinalDoneRequested();
        game.HandleFinalDoneRequested();
        var piece = Assert.IsType<FurnitureCarryable>(completed);
        // Compared exactly before any frame runs; the body is not kinematic, so physics may move
        // the piece later.
        Assert.Equal(workshop.FurnitureOutputPoint.position, piece.transform.position);
        Assert.Equal(("chair", WoodType.Pine), (piece.FurnitureData!.RecipeId, piece.FurnitureData.InputWoodType));
        Assert.Equal(("wood", "honey"), (piece.FurnitureData.Materials.Single().SlotId, piece.FurnitureData.Materials.Single().MaterialId));
        var stamp = piece.FurnitureData.Stamp!;
        Assert.Equal(("oak", "Ivar", new Vector3(0f, 0.47f, 0.05f), new Vector3(90f, 180f, 0f), 0.15f),
            (stamp.SpriteId, stamp.Text, stamp.LocalPosition, stamp.LocalEulerAngles, stamp.Scale));
        Assert.False(piece.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Null(workshop.CurrentInput);
        Assert.Equal(FurnitureWorkshopState.IdleWithoutInput, workshop.WorkshopState);
        // The slot is empty at once, but the boards object is checked only after a few frames,
        // which gives its destruction time to take effect.
        _host.RunFor(0.1f);
        Assert.False(EngineObject.Alive(boards));
        var craftedEvent = Assert.Single(crafted);
        Assert.Equal(("chair", FurnitureCategory.Chair), (craftedEvent.RecipeId, craftedEvent.Category));
        Assert.False(game.IsActive);
        Assert.Contains("Delivery animation skipped because preview or workshop is missing.", Lines());
        Assert.Contains("Final commit ignored because it is already running or completed.", Lines());
        Assert.Contains("Input boards consumed.", Lines());
        // The cast throws if another analytics service is installed. The started event belongs to
        // the accepted recipe and the completed one to the commit.
        var design = ((AnalyticsStandIn)PlatformServices.analytics).Events.Where(e => e.Kind == "design").Select(e => e.Name).ToList();
        Assert.Contains("Stats:Furniture:CraftStarted_chair", design);
        Assert.Contains("Stats:Furniture:CraftCompleted_chair", design);
    }

    [Fact]
    public void A_commit_without_the_boards_in_the_slot_makes_nothing_and_a_failed_piece_is_destroyed_with_the_boards_kept()
    {
        var (game, workshop) = Boot(Document());
        var crafted = 0;
        FurnitureCraftingMiniGame.OnFurnitureCrafted += _ => crafted++;
        game.EnableMiniGame();
        var chair = Recipe(workshop, "chair");
        game.HandleRecipeCraftRequested(chair);
        var boards = workshop.CurrentInput!;
        // Taken as a baseline, so the later checks hold however many pieces the scene already
        // contains.
        var pieces = EngineObject.FindObjectsOfType<FurnitureCarryable>().Length;

        // The piece cannot take its record (a recipe id gone blank): it is destroyed and the boards stay reserved.
        var id = chair.RecipeId;
        chair.RecipeId = " ";
        // The commit is called directly here, not through Done, so its result and its out value
        // can both be checked.
        Assert.False(game.TryCommitFurniture(out var none));
        // Restored before the asserts, since the second half of the test needs a valid recipe
        // again.
        chair.RecipeId = id;
        Assert.Null(none);
        _host.RunFor(0.1f);
        Assert.Equal(pieces, EngineObject.FindObjectsOfType<FurnitureCarryable>().Length);
        Assert.Same(boards, workshop.CurrentInput);
        Assert.True(boards.IsPickupBlockedByGameplay);

        // The boards taken out of the slot: Done is refused and offered again.
        workshop.WorkshopInputContainer!.Remove(boards);
        game.HandleFinalDoneRequested();
        Assert.Contains("Furniture commit validation failed because reserved input is missing.", Problems());
        // Cleared after the refusal, so Done can be pressed again; after a successful commit a
        // second press is ignored instead.
        Assert.False(game.IsCommitInProgress);
        Assert.Equal(0, crafted);
        Assert.True(game.IsActive);
        Assert.Equal(pieces, EngineObject.FindObjectsOfType<FurnitureCarryable>().Length);
    }

    [Fact]
    public void A_session_that_cannot_go_on_is_cancelled_with_its_line_and_the_boards_are_released()
    {
        var (game, workshop) = Boot(Document());
        var boards = workshop.CurrentInput!;

        // A recipe with a step whose part the layout does not hold could never be finished.
        var chair = Recipe(workshop, "chair");
        // The old collections are kept by reference. The edits below build new ones instead of
        // adding to them, so putting these back restores the recipe fully.
        var steps = chair.Assembly!.Steps;
        var parts = chair.Assembly.Parts;
        chair.Assembly.Parts = [.. parts, new FurnitureAssemblyPartConfig { PartId = "armrest_07" }];
        chair.Assembly.Steps = [.. steps, new FurnitureAssemblyStepConfig { SourcePartId = "armrest_07" }];
        game.EnableMiniGame();
        game.HandleRecipeCraftRequested(chair);
        chair.Assembly.Parts = parts;
        chair.Assembly.Steps = steps;
        // One line names the recipe that could not start, the other tells that the session ends
        // because of it. Cancelling closes the window and returns the workshop to ReadyWithInput,
        // not to the recipe list.
        Assert.Contains("Furniture assembly cannot start: invalid recipe 'chair'.", Problems());
        Assert.Contains("Furniture assembly stage failed to start. Furniture crafting session will be cancelled.", Problems());
        Assert.False(game.IsActive);
        Assert.Null(game.Session);
        Assert.False(boards.IsPickupBlockedByGameplay);
        Assert.Equal(FurnitureWorkshopState.ReadyWithInput, workshop.WorkshopState);
        Assert.False(Tools.HasBlockReason(ToolBlockReason.MiniGame));
        Assert.Empty(game.AssemblyController!.Parts);

        // Without an assembly controller.
        _host.RunFor(0.3f);
        // Destroyed and cleared by hand, so the recipe, valid again by now, can fail only for want
        // of a controller.
        EngineObject.DestroyImmediate(game.AssemblyController!);
        game.AssemblyController = null;
        game.EnableMiniGame();
        game.HandleRecipeCraftRequested(chair);
        Assert.Contains("Furniture assembly controller is missing. Furniture crafting session will be cancelled.", Problems());
        Assert.False(game.IsActive);
        Assert.False(boards.IsPickupBlockedByGameplay);
    }

    [Fact]
    public void The_assembled_chair_is_swapped_for_its_preview_and_the_material_stage_starts_on_it()
    {
        var (game, workshop) = Boot(Document());
        var boards = workshop.CurrentInput!;
        game.EnableMiniGame();
        game.HandleRecipeCraftRequested(Recipe(workshop, "chair"));
        var assembly = game.AssemblyController!;
        Assert.Equal(FurnitureCraftingStage.Assembly, game.Session!.CurrentStage);
        Assert.Equal(6, assembly.Parts.Count);
        // The chair has six parts, so step 6 lies past the last one (0 to 5) and completes the
        // assembly without a drag.
        assembly.SetStep(6);
        Assert.Equal("FurniturePreview_Chair", game.PreviewObject!.name);
        Assert.Same(game.PreviewObject.transform, game.PreviewRoot);
        Assert.Empty(assembly.Parts);
        Assert.Equal(FurnitureCraftingStage.MaterialSelection, game.Session.CurrentStage);
        Assert.True(game.MaterialSelectionController!.IsActive);
        Assert.True(game.CraftingUI!.MaterialSelectionPanel!.gameObject.activeSelf);
        Assert.True(game.IsActive);
        // Still reserved: finishing the assembly does not use up the boards, only the final commit
        // does.
        Assert.True(boards.IsPickupBlockedByGameplay);
        Assert.Equal(FurnitureWorkshopState.CraftingInProgress, workshop.WorkshopState);
        Assert.Contains("Stage started: " + FurnitureCraftingStage.MaterialSelection, Lines());
        Assert.Empty(Problems());
    }
}
