/*
 * Boots a headless game with an axe condition bar and checks how the bar reacts to wear, axe
 * changes, play time and running mini-games. Apart from the colour test, each test starts with
 * Boot, which writes a save, starts the game from it and hands back the live tools controller and
 * panel. A test then changes one thing, runs simulated time and reads the panel's alpha, colour or
 * repair offer. The run lengths are part of what is tested: they sit just before or after the
 * panel's own times, so changing one moves the checks after it.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Tools.Sharpening;

/// <summary>The HUD bar of the axe in hand: its colours, when it shows and fades, and the repair-all offer with its reward.</summary>
public sealed class AxeConditionPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // The build type is static, so the value set by the reward test would otherwise carry over
        // into later tests.
        Initializer.DeveloperBuildType = null;
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>A station of another kind, entered and left the way the base protocol does.</summary>
    private sealed class Workshop : MiniGame
    {
        /// <summary>
        /// Calls the inherited setup step directly, so a mini-game other than sharpening becomes
        /// active without any entry conditions of its own.
        /// </summary>
        public void Open() => EnterMiniGameSetup();
    }

    /// <summary>
    /// The given condition goes to the hatchet only. The optional second axe is saved with -1 and
    /// still comes into the hands full, which the wear test confirms by its green bar.
    /// </summary>
    private (GameRun Run, ToolsController Tools, AxeConditionPanelUI Panel) Boot(float condition, int playtime, bool secondAxe)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Tutorial.TutorialStage = 2;
        document.Analytics.Playtime = playtime;
        document.Tools.IsAxeConditionTutorialCompleted = true;
        document.Tools.Tools.Add(new ToolSaveData("Axe_Hatchet", true) { Condition = condition });
        if (secondAxe)
        {
            document.Tools.Tools.Add(new ToolSaveData("Axe_Woodsman", true) { Condition = -1f });
        }

        // The save has to be on disk before the run starts, because the condition and play time
        // reach the game through it.
        SaveFileStore.Save(SaveSystem.FileName, document);
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(ToolsFeature), typeof(AxeSharpeningFeature), typeof(AxeConditionPanelFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1.5f);
        var tools = EngineObject.FindObjectsOfType<PlayerManager>().Single().GetComponent<ToolsController>()!;
        return (run, tools, EngineObject.FindObjectsOfType<AxeConditionPanelUI>().Single());
    }

    /// <summary>
    /// The cases straddle each limit: 0.33 and 0.66 themselves belong to the lower band, and 0.0001
    /// more moves up to the next.
    /// </summary>
    [Theory]
    [InlineData(0f, "bad")]
    [InlineData(0.33f, "bad")]
    [InlineData(0.3301f, "medium")]
    [InlineData(0.66f, "medium")]
    [InlineData(0.6601f, "good")]
    [InlineData(1f, "good")]
    public void The_colour_steps_from_green_to_yellow_at_066_and_to_red_at_033(float condition, string band)
    {
        var panel = new GameObject("Panel").AddComponent<AxeConditionPanelUI>();
        var expected = band switch
        {
            "bad" => new Color(1f, 0f, 0f, 1f),
            "medium" => new Color(1f, 0.92156863f, 0.015686275f, 1f),
            _ => new Color(0f, 1f, 0f, 1f),
        };
        Assert.Equal(expected, panel.GetFillColor(condition));
    }

    [Fact]
    public void A_worn_axe_shows_for_3_s_after_each_change_fading_in_015_s_and_a_full_one_only_for_2_s_after_an_axe_change()
    {
        var (run, tools, panel) = Boot(0.5f, 100, secondAxe: true);
        var axe = tools.GetActiveAxe()!;
        // Lets the bar that may be up after the start fade out, so the next rise can only come
        // from the wear below.
        run.RunFor(3.5f);
        Assert.Equal(0f, panel.Group!.alpha);

        axe.ApplyConditionWear(0.25f);
        // 0.07 s is about half of the 0.15 s fade, so the alpha must be strictly between its ends;
        // 0.1 s more takes it past the fade.
        run.RunFor(0.07f);
        Assert.InRange(panel.Group.alpha, 0.05f, 0.95f);
        run.RunFor(0.1f);
        Assert.Equal(1f, panel.Group.alpha);
        Assert.Equal(0.25f, panel.FillImage!.fillAmount, 4);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), panel.ColorImage!.color);
        // 0.07 + 0.1 + 2.7 = 2.87 s since the wear, still inside the 3 s.
        run.RunFor(2.7f);
        Assert.Equal(1f, panel.Group.alpha);
        axe.ApplyConditionWear(0.01f); // a new change starts the 3 s again
        run.RunFor(2.9f);
        Assert.Equal(1f, panel.Group.alpha);
        // 2.9 + 0.35 = 3.25 s since the second change, which covers the 3 s of showing and the
        // 0.15 s fade.
        run.RunFor(0.35f);
        Assert.Equal(0f, panel.Group.alpha);

        // The other axe comes full into the hands: it shows for the 2 s of an axe change only.
        Assert.True(tools.EquipTool("Axe_Woodsman", true));
        run.RunFor(1.8f);
        Assert.Equal(1f, panel.Group.alpha);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), panel.ColorImage.color);
        // 1.8 + 0.4 = 2.2 s, just past the 2 s of showing plus the 0.15 s fade.
        run.RunFor(0.4f);
        Assert.Equal(0f, panel.Group.alpha);
    }

    [Fact]
    public void The_repair_offer_needs_a_badly_worn_axe_more_than_one_axe_1200_s_of_play_and_no_sharpening_or_furniture_crafting()
    {
        var (run, tools, panel) = Boot(0.2f, 1300, secondAxe: false);
        var save = SaveSystem.Instance!;
        // Unlocks and play time are each followed by a 0.6 s run before the offer is read, while
        // the condition changes further down must show without a single frame in between.
        run.RunFor(0.6f);
        Assert.False(panel.IsRepairRewardedButtonActive); // the only axe

        tools.UnlockTool("Axe_Woodsman", false);
        run.RunFor(0.6f);
        Assert.True(panel.IsRepairRewardedButtonActive);
        Assert.True(panel.RepairAllButton!.RewardedButton!.gameObject.activeInHierarchy);
        Assert.Equal(1f, panel.Group!.alpha); // the offer keeps the bar up

        save.Data.Analytics.Playtime = 1199;
        run.RunFor(0.6f);
        Assert.False(panel.IsRepairRewardedButtonActive);
        // The play time limit is inclusive: 1199 withdraws the offer and exactly 1200 brings it
        // back.
        save.Data.Analytics.Playtime = 1200;
        run.RunFor(0.6f);
        Assert.True(panel.IsRepairRewardedButtonActive);

        var axe = tools.GetActiveAxe()!;
        // The wear limit is exclusive: 0.3 gives no offer, 0.29 does.
        axe.ConditionController!.SetCondition(0.3f);
        Assert.False(panel.IsRepairRewardedButtonActive);
        axe.ConditionController.SetCondition(0.29f);
        Assert.True(panel.IsRepairRewardedButtonActive);

        var grindstone = EngineObject.FindObjectsOfType<AxeSharpeningMiniGame>().Single();
        // The axe is prepared first because entry is refused without one.
        grindstone.SetPreparedAxe(axe);
        Assert.True(grindstone.TryToEnterMiniGame());
        grindstone.EnableMiniGame();
        Assert.False(panel.IsRepairRewardedButtonActive);
        // Checks again after a while, so that a later refresh cannot bring the offer back during
        // sharpening.
        run.RunFor(0.6f);
        Assert.False(panel.IsRepairRewardedButtonActive);
        Assert.Equal(1f, panel.Group.alpha); // the bar stays up while sharpening
        Assert.False(tools.IsBlocked); // the tools stay unblocked at the grindstone
        ((AxeSharpeningMiniGameUI)grindstone.UI!).ExitButton!.onClick.Invoke();
        Assert.True(panel.IsRepairRewardedButtonActive);

        var workshop = new GameObject("Workshop").AddComponent<Workshop>();
        workshop.Configure(MiniGames.FurnitureCrafting);
        workshop.Open();
        Assert.False(panel.IsRepairRewardedButtonActive);
        // Unlike sharpening, furniture crafting hides the whole bar along with the offer.
        Assert.Equal(0f, panel.Group.alpha);
        workshop.FinishMiniGame(false, 0f);
        run.RunFor(0.1f);
        Assert.True(panel.IsRepairRewardedButtonActive);
    }

    [Fact]
    public void The_repair_reward_restores_every_unlocked_axe_and_saves_only_when_something_was_restored()
    {
        Initializer.DeveloperBuildType = BuildTypes.Test; // rewarded advertisements are granted at once
        var (run, tools, panel) = Boot(0.2f, 1300, secondAxe: true);
        run.RunFor(0.6f);
        Assert.True(panel.IsRepairRewardedButtonActive);
        // Counting starts after Boot, so saves made while the game starts are left out.
        var saves = 0;
        SaveSystem.OnSave += _ => saves++;
        var shown = new List<Monetization.RewardedPlacementTypes>();
        Monetization.AdsSystem.OnShowRewarded += shown.Add;
        panel.RepairAllButton!.RewardedButton!.onClick.Invoke();
        run.RunFor(0.5f);
        Assert.True(tools.GetActiveAxe()!.ConditionController!.IsFull);
        Assert.Equal(1, saves);
        Assert.False(panel.IsRewardInProgress);
        Assert.False(panel.IsRepairRewardedButtonActive);
        Assert.Equal([Monetization.RewardedPlacementTypes.AxeRepairAll], shown);

        // Calls the reward handler directly, since the offer is no longer active. With each axe
        // full, the save count must stay at 1.
        panel.OnRepairAllAxesRewardedSuccess(); // nothing left to restore
        run.RunFor(0.1f);
        Assert.Equal(1, saves);
    }
}
