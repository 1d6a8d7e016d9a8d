/*
 * Plays the furniture mini-game's stamp stage in a headless game and checks what it leaves on the
 * preview, on the finished piece and in the save. BootAtTheChairsPreview brings each test as far
 * as polishing, and the test then continues into the stamp stage itself. From there a test works
 * through the scripted mouse and the panel's buttons, or calls the game's handlers directly. The
 * host and the scripted input are shared fields that a restart replaces together, while the
 * temporary folder stays so that the second run can read the first one's save.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The mini-game's stamp stage in the booted game: the camera on the chair's seat, the panel, a press on the seat, Continue and the piece's record.</summary>
public sealed class FurnitureStampStageTests : IDisposable
{
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private ScriptedInputBackend _input = ScriptedInputBackend.Install();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // After a restart the field holds the second host; the test has already disposed the
        // first.
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>The chair assembled, its one material kept and Continue pressed after polishing: the stamp stage opens.</summary>
    private FurnitureCraftingMiniGame BootAtTheChairsPreview()
    {
        var game = FurnitureCraftingScene.Boot(_host, FurnitureCraftingScene.Document(), typeof(ToolsFeature));
        game.EnableDebugLogs = true;
        game.EnableMiniGame();
        var chair = game.Workshop!.RecipeDatabase!.Recipes.Single(r => r!.RecipeId == "chair")!;
        game.HandleRecipeCraftRequested(chair);
        // Setting the step to the number of steps puts it one past the last index, so the assembly
        // counts as finished without being played: with four steps the indices run from 0 to 3 and
        // the step becomes 4.
        game.AssemblyController!.SetStep(chair.Assembly!.Steps.Length);
        game.HandleMaterialNextRequested();
        // The helper stops here, still in polishing. A caller has to request polishing's Continue
        // to open the stamp stage.
        Assert.Equal(FurnitureCraftingStage.Polishing, game.Session!.CurrentStage);
        return game;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the stamp is optional
    public void The_stamp_stage_puts_the_stamp_on_the_seat_and_the_piece_keeps_it(bool stamp)
    {
        var game = BootAtTheChairsPreview();
        var ui = game.CraftingUI!;
        var panel = ui.StampPanel!;
        var controller = game.StampPlacementController!;
        controller.EnableDebugLogs = true;
        var service = game.StampService!;
        int spriteChanged = 0, confirmed = 0;
        // Both counters are attached before polishing is left, so the confirmation count at the
        // end includes that stage too.
        game.OnStampSpriteChanged += () => spriteChanged++;
        game.OnIntermediateStageConfirmed += () => confirmed++;

        game.HandlePolishingContinueRequested();
        Assert.Equal(FurnitureCraftingStage.Stamp, game.Session!.CurrentStage);
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(controller.IsActive);
        var seat = controller.ActiveSurface!;
        Assert.Equal("seat", seat.SurfaceBindingId);
        _host.RunFor(1.2f); // the blend into the crafting camera and its move to the seat
        Assert.True(Vector3.Distance(seat.CameraPose!.position, game.CraftingCameraController!.VirtualCamera!.transform.position) < 1e-3f);

        if (stamp)
        {
            // The press is aimed through the live camera, so it has to follow the blend above; a
            // point taken earlier would belong to another camera pose. Only X and Y go to the
            // mouse, the depth is dropped.
            var screen = controller.Camera!.WorldToScreenPoint(seat.transform.position);
            _input.MoveMouse(new Vector2(screen.X, screen.Y));
            _input.MouseButton(0, true);
            // Press and release get a frame each, so the game can see the button down in one and
            // up in the next.
            _host.Step();
            _input.MouseButton(0, false);
            _host.Step();
            Assert.True(controller.HasPlacedStamp);
            var visual = controller.CurrentVisual!;
            Assert.True(Vector3.Distance(seat.transform.position + Vector3.UnitY * 0.003f, visual.transform.position) < 0.01f);

            panel.TextInput!.text = "Ivar";
            Assert.Equal("Ivar", visual.Text!.text);
            // One press moves from the first sprite to the second, "square". The event, the
            // service and the visual must agree on it, and the Previous button shows because there
            // is now a sprite to go back to.
            panel.NextSpriteButton!.onClick.Invoke();
            Assert.Equal(1, spriteChanged);
            Assert.Same(service.GetCurrentSpriteConfig()!.Sprite, visual.SpriteRenderer!.sprite);
            Assert.Equal("square", service.CurrentSpriteId);
            Assert.True(panel.PreviousSpriteButton!.gameObject.activeSelf);
        }

        panel.ConfirmButton!.onClick.Invoke();
        Assert.Equal(2, confirmed); // polishing's Continue, then the stamp's
        Assert.Equal(FurnitureCraftingStage.FinalPreview, game.Session.CurrentStage);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(ui.FinalPreviewPanel!.gameObject.activeSelf);
        // The theory's argument is also the expected answer: a snapshot exists exactly when a
        // stamp was placed, and confirming without one still reaches the final preview.
        Assert.Equal(stamp, game.Session.StampSnapshot is not null);

        FurnitureCarryable? piece = null;
        // The finished piece is handed over only through this event, so the handler must be
        // attached before Done is pressed.
        game.OnFinalCraftCompleted += f => piece = f;
        ui.FinalPreviewPanel.DoneButton!.onClick.Invoke();
        _host.RunFor(1f);
        var record = piece!.FurnitureData!.Stamp;
        var shown = piece.GetComponent<FurnitureVisualCustomizationApplier>()!.StampVisual;
        if (stamp)
        {
            // The scale is not set anywhere in this test, so 0.15 is what placing a stamp gives by
            // itself. The recorded position is measured from the preview's root.
            Assert.Equal(("square", "Ivar", 0.15f), (record!.SpriteId, record.Text, record.Scale));
            Assert.True(Vector3.Distance(new Vector3(0f, 0.473f, 0.02f), record.LocalPosition) < 0.01f, record.LocalPosition.ToString());
            Assert.Equal("Ivar", shown!.Text!.text);
            // On the piece the stamp stands where it stood on the preview: the piece is centred on its origin, the preview stood on it.
            var (min, max) = FurnitureDesigns.Chair.Bounds();
            var onPiece = piece.transform.InverseTransformPoint(shown.transform.position);
            // Subtracting the centre of the bounds turns the preview's coordinates into the
            // piece's. If the bounds ran from 0 to 0.9 in height, a stamp recorded at 0.473 would
            // sit at 0.023 on the piece.
            Assert.True(Vector3.Distance(record.LocalPosition - (min + max) * 0.5f, onPiece) < 1e-4f, onPiece.ToString());
            Assert.True(Vector3.Distance(piece.transform.up, shown.transform.forward) < 1e-3f); // facing up out of the seat
        }
        else
        {
            Assert.Null(record);
            Assert.Null(shown);
        }
    }

    [Fact]
    public void After_a_restart_the_stamped_chair_shows_its_stamp_and_the_player_keeps_the_typed_stamp()
    {
        var game = BootAtTheChairsPreview();
        var controller = game.StampPlacementController!;
        game.HandlePolishingContinueRequested();
        _host.RunFor(1.2f);
        var seat = controller.ActiveSurface!;
        // The stamp goes 0.05 off the seat's centre on both of the surface's axes, so a stamp
        // restored merely to the centre would fail the position check after the restart.
        Assert.True(controller.TryPlaceStamp(ScreenOf(controller.Camera!, seat.transform.TransformPoint(new Vector3(0.05f, 0.05f, 0f))), true, true));
        game.CraftingUI!.StampPanel!.TextInput!.text = "Marta";
        game.CraftingUI.StampPanel.NextSpriteButton!.onClick.Invoke();
        var placed = controller.CurrentVisual!.transform;
        // Measured in the preview root's space, as the record is, and before the confirm and Done
        // calls take the game past the preview.
        var expected = game.PreviewRoot!.InverseTransformPoint(placed.position);
        game.HandleStampConfirmRequested();
        game.HandleFinalDoneRequested();
        _host.RunFor(1.5f);

        SaveSystem.Instance!.Save(false, true);
        _host.StepFrames(5);
        _host.Dispose();
        // The new host gets its own scripted input, and the folder is put to use again before the
        // save is loaded from it.
        _host = new HeadlessHost().CaptureLog();
        _input = ScriptedInputBackend.Install();
        _folder.Use();
        var saved = SaveFileStore.Load(SaveSystem.FileName, new SaveData());
        FurnitureCraftingScene.Boot(_host, saved, typeof(ToolsFeature));

        var chair = EngineObject.FindObjectsOfType<FurnitureCarryable>().Single();
        var shown = chair.GetComponent<FurnitureVisualCustomizationApplier>()!.StampVisual!;
        Assert.Equal(("Marta", "square"), (shown.Text!.text, chair.FurnitureData!.Stamp!.SpriteId));
        Assert.Same(FurnitureStampService.Instance!.Database!.Sprites[1]!.Sprite, shown.SpriteRenderer!.sprite);
        Assert.True(Vector3.Distance(expected, chair.FurnitureData.Stamp.LocalPosition) < 1e-4f);
        Assert.Equal(new Vector3(0.15f), shown.transform.localScale);
        // The player's own choice comes back in the service, apart from the chair's record: the
        // sprite, the text and the mark that the text was typed.
        Assert.Equal(("square", "Marta", true), (FurnitureStampService.Instance.CurrentSpriteId, FurnitureStampService.Instance.CurrentText,
            FurnitureStampService.Instance.IsTextEditedByPlayer));
    }

    private static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Without_a_stamp_placement_controller_the_stage_stays_with_its_error()
    {
        var game = BootAtTheChairsPreview();
        var controller = game.StampPlacementController!;
        // Removed at once and with no frame stepped in between, so the Continue handler below
        // already finds no controller.
        EngineObject.DestroyImmediate(controller.gameObject);
        game.HandlePolishingContinueRequested();
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Message == "Furniture stamp placement controller is missing.");
        Assert.NotNull(game.Session);
        // A confirm without the controller has to be refused and logged; the session stays alive
        // and must not slip on to the final preview.
        game.HandleStampConfirmRequested();
        Assert.Contains(_host.Log, l => l.Message.EndsWith("Stamp confirmation rejected.", StringComparison.Ordinal));
        Assert.NotEqual(FurnitureCraftingStage.FinalPreview, game.Session!.CurrentStage);
    }
}
