using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The mini-game's stamp stage in the booted game: the camera on the chair's seat, the panel, a press on the seat, Continue and the piece's record.</summary>
public sealed class FurnitureStampStageTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ScriptedInputBackend _input = ScriptedInputBackend.Install();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The chair's session with the chair's preview on the bench, as the customisation stages work on it: the parts
    /// gone and the preview, standing on the assembled root, the root the stages work on.
    /// </summary>
    private FurnitureCraftingMiniGame BootAtTheChairsPreview()
    {
        var game = FurnitureCraftingScene.Boot(_host, FurnitureCraftingScene.Document(), typeof(ToolsFeature));
        game.EnableDebugLogs = true;
        game.EnableMiniGame();
        var workshop = game.Workshop!;
        game.HandleRecipeCraftRequested(workshop.RecipeDatabase!.Recipes.Single(r => r!.RecipeId == "chair"));
        game.AssemblyController!.ClearWorkspace(); // the parts go, as at the end of assembly
        var preview = EngineObject.Instantiate(game.Session!.Recipe!.CustomizationPreviewTemplate!, game.AssemblyController.AssembledRoot);
        preview.SetActive(true);
        game.AssemblyController.AssembledRoot = preview.transform;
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
        game.OnStampSpriteChanged += () => spriteChanged++;
        game.OnIntermediateStageConfirmed += () => confirmed++;

        game.StartStampStage();
        Assert.Equal(FurnitureCraftingStage.Stamp, game.Session!.CurrentStage);
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(controller.IsActive);
        var seat = controller.ActiveSurface!;
        Assert.Equal("seat", seat.SurfaceBindingId);
        _host.RunFor(1.2f); // the blend into the crafting camera and its move to the seat
        Assert.True(Vector3.Distance(seat.CameraPose!.position, game.CraftingCameraController!.VirtualCamera!.transform.position) < 1e-3f);

        if (stamp)
        {
            var screen = controller.Camera!.WorldToScreenPoint(seat.transform.position);
            _input.MoveMouse(new Vector2(screen.X, screen.Y));
            _input.MouseButton(0, true);
            _host.Step();
            _input.MouseButton(0, false);
            _host.Step();
            Assert.True(controller.HasPlacedStamp);
            var visual = controller.CurrentVisual!;
            Assert.True(Vector3.Distance(seat.transform.position + Vector3.UnitY * 0.003f, visual.transform.position) < 0.01f);

            panel.TextInput!.text = "Ivar";
            Assert.Equal("Ivar", visual.Text!.text);
            panel.NextSpriteButton!.onClick.Invoke();
            Assert.Equal(1, spriteChanged);
            Assert.Same(service.GetCurrentSpriteConfig()!.Sprite, visual.SpriteRenderer!.sprite);
            Assert.Equal("square", service.CurrentSpriteId);
            Assert.True(panel.PreviousSpriteButton!.gameObject.activeSelf);
        }

        panel.ConfirmButton!.onClick.Invoke();
        Assert.Equal(1, confirmed);
        Assert.Equal(FurnitureCraftingStage.FinalPreview, game.Session.CurrentStage);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(ui.FinalPreviewPanel!.gameObject.activeSelf);
        Assert.Equal(stamp, game.Session.StampSnapshot is not null);

        FurnitureCarryable? piece = null;
        game.OnFinalCraftCompleted += f => piece = f;
        ui.FinalPreviewPanel.DoneButton!.onClick.Invoke();
        _host.RunFor(1f);
        var record = piece!.FurnitureData!.Stamp;
        if (stamp)
        {
            Assert.Equal(("square", "Ivar", 0.15f), (record!.SpriteId, record.Text, record.Scale));
            Assert.True(Vector3.Distance(new Vector3(0f, 0.473f, 0.02f), record.LocalPosition) < 0.01f, record.LocalPosition.ToString());
        }
        else
        {
            Assert.Null(record);
        }
    }

    [Fact]
    public void Without_a_stamp_placement_controller_the_stage_stays_with_its_error()
    {
        var game = BootAtTheChairsPreview();
        var controller = game.StampPlacementController!;
        EngineObject.DestroyImmediate(controller.gameObject);
        game.StartStampStage();
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Message == "Furniture stamp placement controller is missing.");
        Assert.NotNull(game.Session);
        game.HandleStampConfirmRequested();
        Assert.Contains(_host.Log, l => l.Message.EndsWith("Stamp confirmation rejected.", StringComparison.Ordinal));
        Assert.NotEqual(FurnitureCraftingStage.FinalPreview, game.Session!.CurrentStage);
    }
}
