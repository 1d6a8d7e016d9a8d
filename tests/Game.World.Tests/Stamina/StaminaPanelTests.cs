/*
 * Checks the stamina panel at two levels: the pure calculations for bar shares and countdown text,
 * and the live panel inside a started game. The live tests go through Boot, which writes a save
 * document, starts a game from it and hands back the run and the panel. They then change the
 * stamina system and let game time pass, because the lag bar and the rewarded offer react over
 * time.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Stamina;

/// <summary>The HUD's stamina panel: bar shares, the countdown, the lag bar's timing, its hiders and the rewarded offer.</summary>
public sealed class StaminaPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // The host is shut down before the folder is deleted, so nothing still running in it loses
        // its files.
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// For 0.5 of 0.8 with a base of 1, stamina is 0.5 and fatigue is 1 - 0.8 = 0.2. A base of zero
    /// gives two empty bars instead of a division, and shares outside 0 to 1 are clamped, as in the
    /// last row.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.8f, 1f, 0.5f, 0.2f)]
    [InlineData(1f, 1f, 1f, 1f, 0f)]
    [InlineData(0.3f, 0.3f, 0f, 0f, 0f)]
    [InlineData(1.5f, -1f, 1f, 1f, 1f)]
    public void Both_bars_measure_against_the_base_maximum(float current, float max, float baseMax, float stamina, float fatigue)
    {
        var shares = StaminaPanelUI.Shares(current, max, baseMax);
        Assert.Equal(stamina, shares.Stamina, 4);
        Assert.Equal(fatigue, shares.Fatigue, 4);
    }

    /// <summary>
    /// Minutes do not roll over into hours, so 3600 seconds read 60:00.
    /// </summary>
    [Theory]
    [InlineData(330, "05:30")]
    [InlineData(59, "00:59")]
    [InlineData(3600, "60:00")]
    public void The_countdown_reads_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, StaminaPanelUI.FormatCountdown(seconds));

    /// <summary>
    /// Starts a game from a document with the given progress. Both stamina tutorials are marked as
    /// done, so the first-play tutorial is the one that can vary.
    /// </summary>
    private (GameRun Run, StaminaPanelUI Panel) Boot(bool tutorialDone, int playtime, float fatigue)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = tutorialDone;
        document.Tutorial.TutorialStage = 2;
        document.Analytics.Playtime = playtime;
        document.Stamina.AccumulatedFatigue = fatigue;
        document.Stamina.IsStaminaTutorialCompleted = true;
        document.Stamina.IsRefillTutorialCompleted = true;
        // Written before the game starts, since the start-up loads its state from this document.
        SaveFileStore.Save(SaveSystem.FileName, document);
        var run = new GameRun(_host, features: SceneFeatures.With(
            typeof(StaminaFeature), typeof(GameUIFeature), typeof(StaminaPanelFeature), typeof(TutorialFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return (run, EngineObject.FindObjectsOfType<StaminaPanelUI>().Single());
    }

    [Fact]
    public void In_the_game_the_panel_stands_on_the_hud_shows_the_loaded_fatigue_and_a_drop_moves_the_lag_bar_over_035_s()
    {
        var (run, panel) = Boot(tutorialDone: true, playtime: 100, fatigue: 0.4f);
        Assert.Same(HudCanvas.Current!.Canvas, panel.GetComponentInParent<Canvas>());
        var system = StaminaSystem.Instance!;
        var (stamina, fatigue) = StaminaPanelUI.Shares(system.CurrentStamina, system.CurrentMaxStamina, system.BaseMaxStamina);
        // Makes sure there is real fatigue to show; otherwise an empty bar would pass the next
        // comparison.
        Assert.True(fatigue > 0.1f);
        Assert.Equal(fatigue, panel.FatigueFill!.fillAmount, 3);
        Assert.Equal(stamina, panel.MainStaminaFill!.fillAmount, 3);
        Assert.Equal(1f, panel.CanvasGroup!.alpha);
        Assert.False(panel.IsOfferActive); // 100 s of play is too short

        Assert.True(system.TryConsume(StaminaAction.AxeHit));
        var after = StaminaPanelUI.Shares(system.CurrentStamina, system.CurrentMaxStamina, system.BaseMaxStamina).Stamina;
        // No frame has run since the hit: the main bar drops at once while the lag bar still
        // stands above it.
        Assert.Equal(after, panel.MainStaminaFill.fillAmount, 3);
        Assert.True(panel.LagStaminaFill!.fillAmount > after + 0.001f);
        run.RunFor(0.15f);
        Assert.True(panel.LagStaminaFill.fillAmount > after + 0.0001f);
        // 0.15 + 0.25 = 0.4 s, past the 0.35 s of the movement, so the two bars must meet.
        run.RunFor(0.25f);
        Assert.True(Math.Abs(panel.LagStaminaFill.fillAmount - panel.MainStaminaFill.fillAmount) < 0.01f);
    }

    [Fact]
    public void The_offer_needs_the_play_time_and_fatigue_above_its_threshold_and_hides_with_the_panel_during_the_tutorial()
    {
        var (run, panel) = Boot(tutorialDone: true, playtime: 1300, fatigue: 0.6f);
        Assert.True(StaminaSystem.Instance!.CurrentFatigueNormalized > 0.3f);
        Assert.True(panel.IsOfferActive);

        run.RunFor(0.2f);
        Assert.True(panel.IsOfferActive);
        // Fatigue is removed while the play time still suffices, so the offer can disappear only
        // because of the fatigue condition.
        StaminaSystem.Instance.ResetFatigue();
        run.RunFor(0.6f); // re-checked every 0.5 s
        Assert.False(panel.IsOfferActive);
    }

    [Fact]
    public void During_the_first_play_tutorial_the_panel_and_its_offer_are_hidden()
    {
        // The same play time and fatigue as in the offer test, so the unfinished tutorial is what
        // hides the panel and its offer.
        var (_, panel) = Boot(tutorialDone: false, playtime: 1300, fatigue: 0.6f);
        Assert.True(EngineObject.FindObjectsOfType<TutorialController>().Single().IsRunning);
        Assert.Equal(0f, panel.CanvasGroup!.alpha);
        Assert.False(panel.CanvasGroup.blocksRaycasts);
        Assert.False(panel.IsOfferActive);
    }
}
