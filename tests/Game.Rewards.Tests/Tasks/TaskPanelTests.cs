/*
 * Runs the task panel and its reward window against a real task system and bus. Build wires the
 * three together, the tests push progress through the bus, and the button clicks are raised
 * through onClick as a player's would be. Results are read from the panel's texts, the active
 * state of its objects, the task's status and the soft currency in the save. StartServices has to
 * come before Build, since it makes the save data and, when asked, a loaded advertisement.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Rewards;
using Calderwynfield.Monetization;
using Calderwynfield.Tasks;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Tasks;

/// <summary>The task panel and its reward window on a HUD of their own.</summary>
public sealed class TaskPanelTests : RewardsFixture
{
    /// <summary>
    /// The system is configured while its object is inactive and activated before the panel is
    /// created, so the panel finds a running system; the frames after that let both start.
    /// </summary>
    private (TaskSystem System, TaskProgressEventBus Bus, TaskPanelUI Panel) Build(params TaskConfig[] tasks)
    {
        var go = new GameObject("Tasks");
        go.SetActive(false);
        var bus = go.AddComponent<TaskProgressEventBus>();
        var system = go.AddComponent<TaskSystem>();
        system.Configure(new TaskSequenceConfig { Tasks = [.. tasks] }, bus, null);
        go.SetActive(true);
        var panel = TaskPanelBuilder.Create(HudCanvas.Create());
        Run(0.1f);
        return (system, bus, panel);
    }

    /// <summary>
    /// Differs per task only in id, target, reward and advertisement permission, so the title is
    /// the same for all and progress always comes from ReportSellLogToTruck.
    /// </summary>
    private static TaskConfig Task(string id, int target, int reward, bool allowAd = true) =>
        new() { name = id, TaskId = id, TitleLocalizationKey = "Task_Title_SellLogs", GoalType = TaskGoalType.SellLogToTruck, TargetProgress = target, RewardSoftCurrency = reward, AllowRewardMultiplierAd = allowAd };

    [Fact]
    public void Before_the_tutorial_the_panel_is_transparent_and_untouchable_its_finish_shows_the_first_task_at_0_of_1()
    {
        StartServices(tutorialDone: false);
        var (_, _, panel) = Build(Task("a", 0, 60));
        Assert.Equal((0f, false, false), (panel.CanvasGroup!.alpha, panel.CanvasGroup.interactable, panel.CanvasGroup.blocksRaycasts));

        // The saved flag is set before the event is raised, because the event is the signal on
        // which the tutorial state is looked at again.
        Save.Data.Tutorial.IsTutorialCompleted = true;
        TutorialController.RaiseFinishTutorial();
        Assert.Equal((1f, true, true), (panel.CanvasGroup.alpha, panel.CanvasGroup.interactable, panel.CanvasGroup.blocksRaycasts));
        // The task was made with a target of 0, yet the panel shows 0/1: a target below one is
        // treated as one, which also keeps the fill at 0.
        Assert.Equal(("Sell logs", "0/1", 0f), (panel.TitleText!.text, panel.ProgressText!.text, panel.ProgressFillImage!.fillAmount));
    }

    [Fact]
    public void The_window_offers_x5_300_for_a_reward_of_60_and_an_advertisement_closed_early_leaves_the_task_unclaimed_with_both_buttons_back()
    {
        StartServices(ads: true);
        var (system, bus, panel) = Build(Task("a", 2, 60), Task("b", 1, 10, allowAd: false));
        bus.ReportSellLogToTruck();
        Assert.Equal("1/2", panel.ProgressText!.text);
        Assert.Equal(0.5f, panel.ProgressFillImage!.fillAmount, 3);
        bus.ReportSellLogToTruck();
        Assert.True(panel.CompletedRoot!.activeSelf);
        panel.ShowRewardWindowButton!.onClick.Invoke();
        var window = panel.RewardWindow!;
        Assert.True(window.Root!.activeSelf && !panel.CompletedRoot.activeSelf);
        Assert.Equal("60", window.RewardAmountText!.text);
        Assert.True(window.MultiplierPanel!.IsActive);
        // The label carries the factor and the resulting sum: 60 x 5 = 300.
        Assert.Equal("x5 300", window.MultiplierPanel.Label!.text);
        Assert.Equal(RewardedPlacementTypes.TaskReward, window.MultiplierPanel.PlacementType);

        // The outcome is scripted before the click; it arrives 0.2 s into the show, so the 1 s run
        // below outlasts it.
        Sdk.ScriptShows(new AdShowOutcome(AdShowResult.ClosedEarly, 0.2));
        window.MultiplierPanel.RewardedButton!.onClick.Invoke();
        Assert.True(window.IsWaitingRewardedResult);
        Assert.False(window.ClaimButton!.interactable);
        Run(1f);
        Assert.False(window.IsWaitingRewardedResult);
        Assert.True(window.ClaimButton.interactable);
        Assert.Equal(TaskSaveStatus.CompletedWaitingReward, system.ActiveTaskProgress!.Status);
        // The show used up the loaded advertisement, so another must be ready before the window
        // can offer the multiplier again.
        Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(Ads!.RewardedAdUnitId), 600, Frame));
        window.Show(system.ActiveTaskConfig);
        Assert.True(window.MultiplierPanel.IsActive, "the x5 button is offered again once an advertisement is ready");

        // The plain claim pays exactly 60, which also shows that the advertisement closed early
        // had paid nothing.
        window.ClaimButton.onClick.Invoke();
        Assert.Equal(60, Soft);
        Assert.False(window.Root.activeSelf);
        // Claiming moved the system on to task b, whose target is 1, so one sale completes it; b
        // forbids the advertisement, so its window hides the multiplier although the rest works as
        // before.
        bus.ReportSellLogToTruck();
        panel.ShowRewardWindowButton.onClick.Invoke();
        Assert.False(window.MultiplierPanel.gameObject.activeSelf);
    }
}
