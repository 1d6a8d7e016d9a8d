/*
 * Checks when each one-time feature window opens, when its button starts to work, and what
 * dismissing it does to the flags and the save. A test calls Start to store a prepared save, load
 * it and start the scene, then makes a window with Window and triggers it by a game event or a
 * direct call. Seconds moves time on in steps of 0.01 s. Most conditions depend on the save's
 * tutorial flag and playtime, so those are set before the trigger.
 */
using System.Reflection;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The one-time feature windows: the got-it delay, their show conditions, their flags and their saves.</summary>
public sealed class FeatureTutorialWindowTests : SaveSystemFixture
{
    private SaveSystem _save = null!;
    private HudCanvas _hud = null!;

    /// <summary>
    /// The document is stored before the save system is created, so the system loads it as it would
    /// a player's save. prepare runs last and can override the two values set here. The scene
    /// starts after the HUD canvas exists and gets three short frames to settle.
    /// </summary>
    private void Start(bool tutorialDone, int playtime = 0, Action<SaveData>? prepare = null)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = tutorialDone;
        document.Analytics.Playtime = playtime;
        prepare?.Invoke(document);
        Store(document);
        _save = CreateSaveSystem();
        _hud = HudCanvas.Create();
        StartGameScene();
        Host.StepFrames(3, 0.01f);
    }

    /// <summary>
    /// Needs the canvas made in Start, so it can be called only after that.
    /// </summary>
    private T Window<T>() where T : TutorialWindow, new() => TutorialWindowBuilder.Create<T>(_hud, "GotIt");

    /// <summary>
    /// Rounds to whole frames, because a float division such as 0.3 / 0.01 may land just under 30
    /// and a plain cast would then lose a frame.
    /// </summary>
    private void Seconds(float s) => Host.StepFrames((int)MathF.Round(s / 0.01f), 0.01f);

    /// <summary>
    /// C# lets only the declaring class raise an event, so the event's private static backing
    /// field, which has the same name, is read by reflection. With no subscribers the field is null
    /// and nothing happens.
    /// </summary>
    private static void RaiseToolUnlocked(ToolConfig config) =>
        (typeof(ToolsController).GetField(nameof(ToolsController.OnToolUnlocked), BindingFlags.NonPublic | BindingFlags.Static)!
            .GetValue(null) as Action<ToolConfig>)?.Invoke(config);

    [Fact]
    public void A_shown_window_takes_no_press_in_its_first_second_and_its_dismissal_deactivates_it()
    {
        Start(tutorialDone: true);
        var window = Window<FinishTutorialWindow>();
        var finish = typeof(TutorialController).GetField(nameof(TutorialController.OnFinishTutorial), BindingFlags.NonPublic | BindingFlags.Static)!;
        (finish.GetValue(null) as Action)!.Invoke();
        Assert.True(window.IsInitialized);
        Assert.True(window.CanvasGroup!.blocksRaycasts);
        Assert.False(window.GotItButton!.interactable);
        Seconds(0.3f);
        Assert.Equal(1f, window.CanvasGroup.alpha, 3);
        Seconds(0.6f);
        Assert.False(window.GotItButton.interactable);
        // The checks fall at 0.3, 0.9 and 1.1 s after opening, so the button is seen locked before
        // the one-second mark and working after it.
        Seconds(0.2f);
        Assert.True(window.GotItButton.interactable);
        window.GotItButton.onClick.Invoke();
        Assert.Equal(0f, window.CanvasGroup.alpha);
        // The object is switched off as well, not just made transparent.
        Assert.False(window.gameObject.activeSelf);
    }

    [Fact]
    public void A_window_asked_for_during_the_first_play_tutorial_waits_until_the_tutorial_s_end_window_is_dismissed()
    {
        Start(tutorialDone: false);
        // The scene's first-play tutorial, at its one stage (one that waits for a window's OK).
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialController>();
        var stages = new TutorialStagesList();
        stages.Stages.Add(new TutorialStageConfig());
        tutorial.StagesList = stages;
        Host.StepFrames(3, 0.01f);
        // A precondition of the test: if the tutorial did not hold attention, the axe window would
        // have no reason to wait.
        Assert.True(TutorialController.HoldsAttention);
        var axe = Window<AxePanelTutorial>();
        var end = Window<FinishTutorialWindow>();
        var calls = 0;
        AxePanelTutorial.OnCallToShowAxeTutorial += () => calls++;

        // The first report only sets the starting condition; the second, from 0.6 to 0.3, crosses
        // the half and asks for the window.
        axe.OnConditionChanged(0.6f, 60f);
        axe.OnConditionChanged(0.3f, 30f); // worn below the half
        Assert.False(axe.IsInitialized);
        Assert.True(axe.IsWaiting);
        // Waiting has no outward effect: the window stays invisible, its event is not raised and
        // the cursor is not asked for.
        Assert.Equal((0f, 0), (axe.CanvasGroup!.alpha, calls));
        Assert.False(CursorDemand.Any);

        // The flag is set before the event, so listeners already find the tutorial completed.
        _save.Data.Tutorial.IsTutorialCompleted = true;
        var finish = typeof(TutorialController).GetField(nameof(TutorialController.OnFinishTutorial), BindingFlags.NonPublic | BindingFlags.Static)!;
        (finish.GetValue(null) as Action)!.Invoke();
        Assert.True(end.IsInitialized);
        Assert.False(axe.IsInitialized); // one window at a time: the end of the tutorial first
        Seconds(TutorialWindow.ButtonDelay + 0.1f);
        end.GotItButton!.onClick.Invoke();

        // Nothing asks for the axe window again: dismissing the end window is what lets the
        // waiting one open.
        Assert.True(axe.IsInitialized);
        Assert.False(axe.IsWaiting);
        Assert.Equal(1, calls);
        Assert.True(CursorDemand.Any);
    }

    [Theory]
    [InlineData(0.6f, 0.49f, true)] // worn across the half
    [InlineData(0.5f, 0.49f, true)]
    [InlineData(0.6f, 0.5f, false)] // still at the half
    [InlineData(0.3f, 0.2f, false)] // already below it: the window came then or the save has it shown
    [InlineData(0.3f, 0.45f, false)] // sharpened, though not yet above it
    [InlineData(-1f, 0.3f, false)] // the first report of an axe (a load, an upgrade) is no wear
    public void The_axe_window_shows_when_wear_takes_the_axe_below_half_condition_and_its_got_it_sets_the_tools_flag(float before, float after,
        bool shown)
    {
        Start(tutorialDone: true);
        var window = Window<AxePanelTutorial>();
        var calls = 0;
        AxePanelTutorial.OnCallToShowAxeTutorial += () => calls++;
        // A negative value stands for no earlier report, so the report below is then the axe's
        // first.
        if (before >= 0f)
        {
            window.OnConditionChanged(before, before * 100f);
        }

        window.OnConditionChanged(after, after * 100f);
        // The same value again is no new wear, so a window shown once must not raise its event a
        // second time.
        window.OnConditionChanged(after, after * 100f);
        Assert.Equal(shown, window.IsInitialized);
        Assert.Equal(shown ? 1 : 0, calls);
        if (shown)
        {
            // Called directly, since only the flag matters here and not the button's delay.
            window.SetTutorialFlagPasssed();
            Assert.True(_save.Data.Tools.IsAxeConditionTutorialCompleted);
        }
    }

    [Theory]
    [InlineData(599, false)]
    [InlineData(600, true)]
    public void The_combo_window_waits_for_600_s_of_play_and_its_dismissal_saves_and_reports_hidden_twice(int playtime, bool shown)
    {
        Start(tutorialDone: true, playtime);
        var window = Window<ComboSystemTutorial>();
        var events = new List<string>();
        ComboSystemTutorial.OnComboTutorialShown += () => events.Add("shown");
        ComboSystemTutorial.OnComboTutorialHidden += () => events.Add("hidden");
        // The start of a perfect window asks for the combo tutorial; 599 s of saved playtime is
        // one short, 600 s is just enough.
        AxeRhythmController.RaisePerfectWindowStarted();
        Assert.Equal(shown, window.IsInitialized);
        if (!shown)
        {
            return;
        }

        Seconds(1.1f);
        // Emptied so that the check at the end sees only saves made from the dismissal on.
        Saves.Clear();
        window.GotItButton!.onClick.Invoke();
        Host.StepFrames(3, 0.01f);
        Assert.True(_save.Data.Tools.IsComboTutorialCompleted);
        // One dismissal raises hidden twice, so a listener must cope with the repeat.
        Assert.Equal(["shown", "hidden", "hidden"], events);
        Assert.Contains(false, Saves);
    }

    [Fact]
    public void Two_chainsaw_unlocks_within_a_second_show_one_window_and_an_axe_or_a_running_tutorial_show_none()
    {
        // A fresh Guid in the name keeps this asset apart from those of other tests.
        var chainsaw = AssetDatabase.Create<ChainsawConfig>("Saw-" + Guid.NewGuid().ToString("N"), c => c.Category = ToolCategory.ChainSaw);
        var axe = AssetDatabase.Create<AxeConfig>("Axe-" + Guid.NewGuid().ToString("N"));
        Start(tutorialDone: true, prepare: d =>
        {
            d.Tools.Tools.Add(new ToolSaveData { Id = chainsaw.Id, IsUnlocked = true });
            d.Tools.Selections.Add(new ToolSelectionSaveData(ToolCategory.ChainSaw, chainsaw.Id));
            d.Tools.IsChainsawPurchasedTutorialCompleted = true; // not at this load
        });
        // The flag was set during the load so that the chainsaw already unlocked in the save would
        // bring up no window. It is cleared now to leave the unlock events as the only trigger.
        _save.Data.Tools.IsChainsawPurchasedTutorialCompleted = false;
        var window = Window<ChainsawPurchasedTutorial>();

        RaiseToolUnlocked(axe);
        Assert.False(window.IsShowScheduled);
        RaiseToolUnlocked(chainsaw);
        Seconds(0.5f);
        RaiseToolUnlocked(chainsaw);
        Assert.False(window.IsInitialized);
        Seconds(0.6f);
        // This is 1.1 s after the first unlock but only 0.6 s after the second, so the second
        // neither restarts the wait nor schedules another window.
        Assert.True(window.IsInitialized);
        Assert.False(window.IsShowScheduled);

        // A new window with the tutorial unfinished again: the same unlock must schedule nothing.
        _save.Data.Tutorial.IsTutorialCompleted = false;
        var second = Window<ChainsawPurchasedTutorial>();
        RaiseToolUnlocked(chainsaw);
        Assert.False(second.IsShowScheduled);
    }

    [Fact]
    public void An_unlocked_selected_chainsaw_is_welcomed_at_the_next_load_after_the_tutorial()
    {
        var chainsaw = AssetDatabase.Create<ChainsawConfig>("Saw-" + Guid.NewGuid().ToString("N"), c => c.Category = ToolCategory.ChainSaw);
        Start(tutorialDone: true, prepare: d =>
        {
            d.Tools.Tools.Add(new ToolSaveData { Id = chainsaw.Id, IsUnlocked = true });
            d.Tools.Selections.Add(new ToolSelectionSaveData(ToolCategory.ChainSaw, chainsaw.Id));
        });
        Window<ChainsawPurchasedTutorial>();
        Restart();
        var document = Stored();
        // The first session must not have set the flag, or the window would have no cause to open
        // after the restart.
        Assert.False(document.Tools.IsChainsawPurchasedTutorialCompleted);
        _save = CreateSaveSystem();
        _hud = HudCanvas.Create();
        // Created before the scene starts this time, so it is already there when the load looks
        // for a chainsaw to welcome.
        var window = Window<ChainsawPurchasedTutorial>();
        StartGameScene();
        Host.StepFrames(3, 0.01f);
        Assert.True(window.IsInitialized);
        Assert.True(ChainsawPurchasedTutorial.CanShowTutorialForAnyUnlockedChainsaw());
    }

    [Fact]
    public void A_station_window_shows_only_after_the_tutorial_and_only_until_its_flag_is_set()
    {
        Start(tutorialDone: false);
        var window = Window<DebarkingStationOpenTutorial>();
        GlobalEventsManager.DebarkingStationOpened();
        Assert.False(window.IsInitialized);

        _save.Data.Tutorial.IsTutorialCompleted = true;
        // The same event as before now opens the window; the refusal during the tutorial did not
        // use it up.
        GlobalEventsManager.DebarkingStationOpened();
        Assert.True(window.IsInitialized);
        window.SetTutorialFlagPasssed();
        Assert.True(_save.Data.WoodProcessingStations.IsDebarkingOpenTutorialCompleted);
        // A second window is used because the first is already initialized and could not show
        // whether the flag holds it back.
        var again = Window<DebarkingStationOpenTutorial>();
        GlobalEventsManager.DebarkingStationOpened();
        Assert.False(again.IsInitialized);
    }

    [Fact]
    public void The_rental_expired_window_shows_again_at_every_expiry_with_its_description()
    {
        Start(tutorialDone: true);
        var window = Window<ChainsawRentalExpiredWindow>();
        window.Description = TutorialWindowBuilder.AddDescription(window);
        // Two rounds on one window: the second shows that it can open again and that its button is
        // locked anew for the delay.
        for (var expiry = 0; expiry < 2; expiry++)
        {
            ChainsawRentalService.RaiseRentalExpiredWindowRequested();
            Assert.True(window.IsInitialized);
            Assert.Equal(Localization.Get("Chainsaw_Rental_Expired_Description"), window.Description.text);
            Assert.False(window.GotItButton!.interactable);
            Seconds(1.1f);
            window.GotItButton.onClick.Invoke();
            // Unlike the windows that are switched off on dismissal, this one stays active at
            // alpha 0, ready for the next expiry.
            Assert.True(window.gameObject.activeSelf);
            Assert.Equal(0f, window.CanvasGroup!.alpha);
        }
    }

    [Fact]
    public void A_rental_start_after_the_tutorial_schedules_the_chainsaw_window_and_one_without_an_id_does_not()
    {
        Start(tutorialDone: true);
        var window = Window<ChainsawPurchasedTutorial>();
        // An id of only white space counts as none.
        ChainsawRentalService.RaiseRentalStarted(" ");
        Assert.False(window.IsShowScheduled);
        ChainsawRentalService.RaiseRentalStarted("Chainsaw_1");
        Assert.True(window.IsShowScheduled);
    }

    [Theory]
    [InlineData(299, false, false)]
    [InlineData(300, false, true)]
    [InlineData(900, true, false)]
    public void The_push_window_waits_for_300_s_of_play_and_skips_mini_chop_trees(int playtime, bool miniChop, bool shown)
    {
        // The 900 s case is well past the limit, so there only the mini chop mode can keep the
        // window shut; 299 and 300 s test the limit itself.
        Start(tutorialDone: true, playtime);
        var window = Window<PushButtonTutorial>();
        var chop = AssetDatabase.Create<Tree.TreeChopConfig>("chop-" + Guid.NewGuid().ToString("N"), c => c.IsMiniChopMode = miniChop);
        var go = new GameObject("Tree");
        var chopper = go.AddComponent<Tree.TreeChopController>();
        chopper.Setup(null, chop);
        var felling = go.AddComponent<Tree.TreeFellingController>();
        // The field is private, so reflection links the felling controller to the chop controller,
        // and through it to the config with the mini chop setting.
        typeof(Tree.TreeFellingController).GetField("_treeChopController", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(felling, chopper);
        window.OnBecamePushable(felling);
        Assert.Equal(shown, window.IsInitialized);
    }
}
