using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Systems;
using Calderwynfield.Tasks;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.InGame;

/// <summary>The tasks in the whole game: the HUD's first task, a felled pine counting, the claim and the next task.</summary>
public sealed class TasksInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public TasksInGameTests() => AudioSystem.SetBackend(new RecordingAudioBackend());

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void After_the_tutorial_the_hud_shows_the_first_task_a_felled_pine_counts_and_the_claim_pays_and_shows_the_next()
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        var player = new RoadPlayer(_host);
        player.Boot(document);
        var system = TaskSystem.Instance!;
        var panel = EngineObject.FindObjectsOfType<TaskPanelUI>().Single();
        Assert.Equal("task.001.Fell.Pines", system.ActiveTaskConfig!.TaskId);
        Assert.Equal(("Fell pines", "0/3"), (panel.TitleText!.text, panel.ProgressText!.text));
        Assert.Equal(1f, panel.CanvasGroup!.alpha);
        Assert.True(panel.ActiveRoot!.activeSelf);

        var pine = EngineObject.FindObjectsOfType<TreeFellingController>().First(t => t.TreeChopController?.TreeConfig?.Wood?.WoodType == WoodType.Pine);
        system.GameplayAdapters!.OnTreeFelled(pine, default);
        Assert.Equal("1/3", panel.ProgressText.text);
        Assert.Equal(1f / 3f, panel.ProgressFillImage!.fillAmount, 3);

        player.Run(3f);
        Assert.True(system.DebugCompleteActiveTask());
        Assert.True(panel.CompletedRoot!.activeSelf && panel.ShowRewardWindowButton!.interactable);
        player.Click("the claim button", panel.ShowRewardWindowButton.GetComponent<RectTransform>()!);
        var window = panel.RewardWindow!;
        Assert.True(window.Root!.activeSelf);
        Assert.Equal("100", window.RewardAmountText!.text);
        var soft = SaveSystem.Instance!.Data.Resources.Get(CurrencyType.Soft);
        player.Click("claim", window.ClaimButton!.GetComponent<RectTransform>()!);
        Assert.Equal(soft + 100, SaveSystem.Instance.Data.Resources.Get(CurrencyType.Soft));
        Assert.False(window.Root.activeSelf);
        Assert.Equal(("Sell logs", "0/3"), (panel.TitleText.text, panel.ProgressText.text));

        // Hidden in a mini-game's place: the tools shop.
        Tools.Shop.RaiseEnterShop();
        Assert.Equal(0f, panel.CanvasGroup.alpha);
        Tools.Shop.RaiseExitShop();
        Assert.Equal(1f, panel.CanvasGroup.alpha);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
