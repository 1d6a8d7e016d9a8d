using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Tools.Sharpening;

/// <summary>The booted game: the grindstone on its site beside the tools shop, the axe's bar on the HUD and the wiring between them.</summary>
public sealed class SharpeningInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private (GameRun Run, PlayerManager Player) Boot(float condition, bool axeTutorialDone = true)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Tutorial.TutorialStage = 2;
        document.Tools.IsAxeConditionTutorialCompleted = axeTutorialDone;
        document.Tools.Tools.Add(new ToolSaveData("Axe_Hatchet", true) { Condition = condition });
        SaveFileStore.Save(SaveSystem.FileName, document);
        var run = new GameRun(_host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return (run, EngineObject.FindObjectsOfType<PlayerManager>().Single());
    }

    [Fact]
    public void A_hit_shows_the_worn_axe_on_the_hud_bar_in_its_colour_for_3_s()
    {
        var (run, player) = Boot(0.5f);
        var panel = EngineObject.FindObjectsOfType<AxeConditionPanelUI>().Single();
        Assert.Same(HudCanvas.Current!.Canvas, panel.GetComponentInParent<Canvas>());
        var axe = player.GetComponent<ToolsController>()!.GetActiveAxe()!;
        run.RunFor(3.5f);
        Assert.Equal(0f, panel.Group!.alpha);

        axe.ApplyConditionWear(0.25f);
        run.RunFor(0.3f);
        Assert.Equal(1f, panel.Group.alpha);
        Assert.Equal(0.25f, panel.FillImage!.fillAmount, 4);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), panel.ColorImage!.color);
        run.RunFor(3f);
        Assert.Equal(0f, panel.Group.alpha);
    }
}
