/*
 * Boots a headless game with the HUD and tutorial features and checks save toasts, money widgets
 * and button visibility against game time. xUnit builds a new instance for each test, so the
 * constructor boots a fresh game and Dispose tears it down afterwards. Tests trigger changes
 * through the save system, global events or the HUD's own objects, then advance the run with Step
 * or RunFor before reading timed results. The singletons they read are reached after that boot, so
 * a test must not replace them midway.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The HUD root and the money widgets in the booted game.</summary>
public sealed class HudInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly GameRun _run;

    /// <summary>
    /// Half a second is run past the game's start, so tests begin with the HUD already up rather
    /// than on its first frame.
    /// </summary>
    public HudInGameTests()
    {
        _run = new GameRun(_host, features: SceneFeatures.With(typeof(GameUIFeature), typeof(TutorialFeature)));
        _run.RunUntilGameStarted();
        _run.RunFor(0.5f);
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Looked up on every use instead of cached; it throws if no player or HUD exists, so it is
    /// usable only once the constructor has booted the game.
    /// </summary>
    private static GameUI Hud => PlayerManager.Instance!.GameUI!;

    [Fact]
    public void The_version_label_and_the_hidden_saved_toast_in_the_players_language()
    {
        Assert.Equal("v. " + Application.version, Hud.AppVersion!.text);
        Assert.Equal(Localization.Get("Pause_SaveDone"), Hud.SavePanelText!.text);
        Assert.Equal(0f, Hud.SavePanelText.color.a);
        Assert.Equal(0f, Hud.SavePanelBack!.color.a);
    }

    /// <summary>
    /// Counts hidden-to-shown edges, not frames. The save at one second falls while the first toast
    /// is still up; if it restarted the toast, the toast would still be showing at two seconds and
    /// the second edge would be missing.
    /// </summary>
    [Fact]
    public void Saves_a_second_apart_show_one_toast_and_a_third_at_two_seconds_shows_another()
    {
        var save = SaveSystem.Instance!;
        var shown = new List<float>();
        var wasShown = false;
        void Save()
        {
            save.Save(true, true);
            _run.Step();
        }

        Save();
        // Save also steps once, so the third save comes 200 steps after the first: 1 + 98 + 2 +
        // 99. The expected gap of about 2 s therefore relies on steps of roughly 0.01 s.
        for (var i = 0; i < 250; i++)
        {
            if (Hud.IsSaveMessageShowed && !wasShown)
            {
                shown.Add(Time.time);
            }

            // Updated after the check, so a toast that stays up is recorded once.
            wasShown = Hud.IsSaveMessageShowed;
            if (i == 98 || i == 198)
            {
                Save();
            }

            _run.Step();
        }

        Assert.Equal(2, shown.Count);
        Assert.InRange(shown[1] - shown[0], 1.95f, 2.05f);
    }

    [Fact]
    public void The_toast_fades_in_over_0_3_s_and_out_after_1_3_s()
    {
        SaveSystem.Instance!.Save(true, true);
        _run.RunFor(0.35f);
        // The reached alpha is kept as the reference for the hold, since full opacity need not be
        // exactly 1.
        var full = Hud.SavePanelText!.color.a;
        Assert.True(full > 0.9f);
        _run.RunFor(0.9f); // 1.25 s: still shown
        Assert.Equal(full, Hud.SavePanelText.color.a, 3);
        _run.RunFor(0.4f); // 1.65 s: gone
        Assert.Equal(0f, Hud.SavePanelText.color.a, 3);
    }

    [Fact]
    public void The_money_counts_up_to_dollars_in_0_3_s_and_settles_at_0_4_s()
    {
        TutorialController.RaiseFinishTutorial();
        var panel = EngineObject.FindObjectsOfType<MoneyResourcePanel>().Single();
        var start = SaveSystem.Instance!.Resources.Get(CurrencyType.Soft);
        // Adds only the difference, so the balance ends at 1250 whatever the game starts with.
        SaveSystem.Instance.Resources.Add(CurrencyType.Soft, 1250 - start);
        _run.RunFor(0.15f);
        Assert.NotEqual("1250 $", panel.AmountText!.text);
        _run.RunFor(0.2f);
        Assert.Equal("1250 $", panel.AmountText.text);
        // At 0.35 s the text already reads the final amount while LastValue still lags; it catches
        // up by 0.45 s.
        Assert.NotEqual(1250f, panel.LastValue);
        _run.RunFor(0.1f);
        Assert.Equal(1250f, panel.LastValue);
        Assert.Equal(1f, panel.CanvasGroup!.alpha);
    }

    [Fact]
    public void A_panel_of_another_currency_shows_the_bare_number()
    {
        var go = new GameObject("HardPanel", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        var panel = go.AddComponent<ResourcePanel>();
        panel.Configure(null, CurrencyType.Hard, null, text, Color.white, Color.red);
        _run.Step();
        // Expecting exactly 1250 relies on this currency starting at zero, unlike the soft
        // currency test, which subtracts its start.
        SaveSystem.Instance!.Resources.Add(CurrencyType.Hard, 1250);
        _run.RunFor(0.45f);
        Assert.Equal("1250", text.text);
    }

    [Fact]
    public void Three_gains_show_three_toasts_in_order_each_three_seconds_and_a_second_out()
    {
        var spawner = EngineObject.FindObjectsOfType<ChangeMoneyPanelSpawner>().Single();
        GlobalEventsManager.Earn(ProfitTypes.SellRawLog, new CurrencyData(CurrencyType.Soft, 10));
        GlobalEventsManager.Earn(ProfitTypes.TaskReward, new CurrencyData(CurrencyType.Soft, 20));
        GlobalEventsManager.Earn(ProfitTypes.SellFurniture, new CurrencyData(CurrencyType.Soft, 30));

        var seen = new List<(string Amount, string Reason, float At)>();
        // At roughly 0.01 s a step this covers about 14 s, enough for three toasts of 4 s each and
        // for the queue to drain.
        for (var t = 0; t < 1400; t++)
        {
            var toasts = spawner.GetComponentsInChildren<ChangeMoneyPanel>().Where(p => p.gameObject.activeSelf).ToArray();
            Assert.True(toasts.Length <= 1, "toasts overlap");
            // A toast is told from the previous one by its amount alone, so neighbouring gains
            // need different amounts; two equal ones would be recorded as one.
            if (toasts.Length == 1 && (seen.Count == 0 || seen[^1].Amount != toasts[0].Amount!.text))
            {
                seen.Add((toasts[0].Amount!.text, toasts[0].Reason!.text, Time.time));
            }

            _run.Step();
        }

        Assert.Equal(["+10$", "+20$", "+30$"], seen.Select(s => s.Amount));
        Assert.Equal(
            [Localization.Get("Profit_SellRawLog"), Localization.Get("Profit_TaskReward"), Localization.Get("Profit_SellFurniture")],
            seen.Select(s => s.Reason));
        // Three seconds shown plus one fading out gives 4 s between starts, with 0.26 s of slack
        // for the handover.
        Assert.InRange(seen[1].At - seen[0].At, 4f, 4.26f);
        Assert.InRange(seen[2].At - seen[1].At, 4f, 4.26f);
        Assert.Empty(spawner.Queue);
    }

    /// <summary>
    /// The smallest concrete mini-game: it runs the shared entry setup only when the base class
    /// accepts the attempt.
    /// </summary>
    private sealed class Station : MiniGame
    {
        public override void EnableMiniGame()
        {
            if (TryToEnterMiniGame())
            {
                EnterMiniGameSetup();
            }
        }
    }

    /// <summary>
    /// One long sequence in which each check depends on the state left by the previous step, so the
    /// order matters. Tuples read as (pause, shop).
    /// </summary>
    [Fact]
    public void The_pause_and_shop_buttons_follow_mini_games_the_shop_and_vehicles_and_the_rewarded_group_hides_for_mini_games()
    {
        TutorialController.RaiseFinishTutorial();
        var pause = Hud.PauseButton!;
        var shop = Hud.ShopButton!.gameObject;
        var rewarded = EngineObject.FindObjectsOfType<RewardedButtonsGroup>().Single().CanvasGroup!;
        (bool, bool) Buttons() => (pause.activeSelf, shop.activeSelf);
        Assert.Equal((true, true), Buttons());

        var station = new GameObject("Station").AddComponent<Station>();
        station.Configure(MiniGames.Sharpen);
        station.EnableMiniGame();
        Assert.Equal((false, false), Buttons());
        Assert.Equal(0f, rewarded.alpha);
        Tools.Shop.RaiseExitShop(); // leaving the shop during a mini-game changes nothing
        Assert.Equal((false, false), Buttons());
        station.FinishMiniGame(true, 0f);
        Assert.False(SaveSystem.Instance!.IsTutorialCompleted); // a fresh game: the first play is not saved as done
        Assert.Equal((false, false), Buttons());
        // The rewarded group returns as soon as the mini-game ends, while the two buttons stay
        // hidden because the saved tutorial flag is still false.
        Assert.Equal(1f, rewarded.alpha);

        var mode = new GameObject("Car").AddComponent<Vehicles.VehicleDriverMode>();
        Vehicles.VehicleDriverMode.RaiseVehicleEnterStarted(mode);
        Assert.Equal((false, false), Buttons());
        // With the flag set, raising the same vehicle event again now changes the buttons: pause
        // returns and the shop stays hidden until the exit.
        SaveSystem.Instance.Data.Tutorial.IsTutorialCompleted = true;
        Vehicles.VehicleDriverMode.RaiseVehicleEnterStarted(mode);
        Assert.Equal((true, false), Buttons());
        Vehicles.VehicleDriverMode.RaiseVehicleExited(mode);
        Assert.Equal((true, true), Buttons());
        Tools.Shop.RaiseEnterShop();
        Assert.Equal((false, false), Buttons());
        Tools.Shop.RaiseExitShop();
        Assert.Equal((true, true), Buttons());
    }
}
