/*
 * Checks the task panel in the booted game, from the first task's progress through its completion
 * and claim to the next task. One test clicks through the claim and watches the panel hide while
 * the shop is open; the other uses the desktop key and follows the cursor lock. Both boot from a
 * save with a finished tutorial and complete the task through the system's debug call. TaskSystem,
 * the panel and its reward window must agree at each step, and the payout is read from the save
 * data.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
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

    /// <summary>
    /// Set after the host field is built and before a test boots the game, so playback goes to a
    /// recorder.
    /// </summary>
    public TasksInGameTests() => AudioSystem.SetBackend(new RecordingAudioBackend());

    /// <summary>
    /// The host is disposed before the folder, so the game has ended by then.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>The game booted from a save whose first-play tutorial is done, so the task panel is unlocked.</summary>
    private RoadPlayer BootAfterTutorial()
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        var player = new RoadPlayer(_host);
        player.Boot(document);
        return player;
    }

    [Fact]
    public void After_the_tutorial_the_hud_shows_the_first_task_a_felled_pine_counts_and_the_claim_pays_and_shows_the_next()
    {
        var player = BootAfterTutorial();
        var system = TaskSystem.Instance!;
        var panel = EngineObject.FindObjectsOfType<TaskPanelUI>().Single();
        Assert.Equal("task.001.Fell.Pines", system.ActiveTaskConfig!.TaskId);
        // Title and progress are compared as a pair, so a failure shows both texts at once.
        Assert.Equal(("Fell pines", "0/3"), (panel.TitleText!.text, panel.ProgressText!.text));
        Assert.Equal(1f, panel.CanvasGroup!.alpha);
        Assert.True(panel.ActiveRoot!.activeSelf);

        // The null-conditional chain skips trees without a chop controller or configuration
        // instead of throwing during the search.
        var pine = EngineObject.FindObjectsOfType<TreeFellingController>().First(t => t.TreeChopController?.TreeConfig?.Wood?.WoodType == WoodType.Pine);
        // Reports the felled tree straight to the adapter, so counting is tested without chopping.
        // One pine of three gives 1/3.
        system.GameplayAdapters!.OnTreeFelled(pine, default);
        Assert.Equal("1/3", panel.ProgressText.text);
        // Compared to three decimals, since a third has no exact float value.
        Assert.Equal(1f / 3f, panel.ProgressFillImage!.fillAmount, 3);

        player.Run(3f);
        // Completes the task without felling the two remaining pines.
        Assert.True(system.DebugCompleteActiveTask());
        Assert.True(panel.CompletedRoot!.activeSelf && panel.ShowRewardWindowButton!.interactable);
        player.Click("the claim button", panel.ShowRewardWindowButton.GetComponent<RectTransform>()!);
        var window = panel.RewardWindow!;
        Assert.True(window.Root!.activeSelf);
        Assert.Equal("100", window.RewardAmountText!.text);
        // Read after completion and before the claim, so the 100 can come from nothing but the
        // claim.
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

    [Fact]
    public void On_a_desktop_the_claim_button_names_its_key_the_key_opens_the_reward_window_and_its_buttons_take_a_plain_click()
    {
        var player = BootAfterTutorial();
        // Lets the first seconds after boot pass before any input is sent.
        player.Run(3f);
        var system = TaskSystem.Instance!;
        var panel = EngineObject.FindObjectsOfType<TaskPanelUI>().Single();
        Assert.True(system.DebugCompleteActiveTask());
        // One frame passes so the panel can show the completed state before its labels are read.
        player.Step();
        // Passing true includes inactive labels. Filtering on the KeyHint parent leaves out the
        // button's own caption, and the next check then requires exactly one label.
        var plate = panel.ShowRewardWindowButton!.GetComponentsInChildren<Text>(true).Where(t => t.transform.parent?.name == "KeyHint").Select(t => t.text);
        Assert.Equal([TaskFeature.ClaimKey.ToString()], plate);

        // In play the mouse look holds the cursor, so the key is how the claim button is pressed.
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        player.Press(TaskFeature.ClaimKey);
        var window = panel.RewardWindow!;
        Assert.True(window.Root!.activeSelf, "the key opens the reward window");
        // Gives the game a few frames to release the cursor after the window opens.
        player.Run(0.2f);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        // The open window lets the cursor go: its claim takes a click without Alt.
        var soft = SaveSystem.Instance!.Data.Resources.Get(CurrencyType.Soft);
        // Move, press and release each get a frame of their own, because a press and release
        // within one frame could go unseen. Sending raw input instead of using Click shows that no
        // modifier key is needed.
        player.Input.MoveMouse(RectTransformUtility.GetScreenCenter(window.ClaimButton!.GetComponent<RectTransform>()!));
        player.Step();
        player.Input.MouseButton(0, true);
        player.Step();
        player.Input.MouseButton(0, false);
        player.Step();
        Assert.Equal(soft + 100, SaveSystem.Instance.Data.Resources.Get(CurrencyType.Soft));
        Assert.False(window.Root.activeSelf);
        player.Run(0.2f);
        // Closing the window must give the cursor back to the mouse look, or the player couldn't
        // turn.
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);

        // With the next task running the key presses nothing.
        player.Press(TaskFeature.ClaimKey);
        // The same key opened the window earlier, so this shows that it depends on a completed
        // task.
        Assert.False(window.Root.activeSelf);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
